using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A playthrough, found only when BRIMVALE_PLAYTHROUGH names a folder (with <see cref="OptInAttribute"/>): it takes
/// many minutes, so a normal run leaves it out rather than skipping it. Skipped without a display.
/// </summary>
public sealed class PlaythroughFactAttribute : FactAttribute
{
    public const string Variable = "BRIMVALE_PLAYTHROUGH";

    public PlaythroughFactAttribute()
    {
        if (!WindowHost.DisplayAvailable()) Skip = Brimvale.Game.Tests.Framework.Screens.WindowFactAttribute.NoDisplay;
    }
}

/// <summary>
/// A new player plays the first wonder from the real start in the window, as one would: the searching player's move
/// each turn with the pointer, the tutorials' moves, a continue bought when the moves run out and the coins allow,
/// every reward claimed, the income collected, each stage built. It writes what the player earned and spent, by
/// source, after each won level (economy.md holds the figures) and a picture of each screen met into the folder
/// BRIMVALE_PLAYTHROUGH names; BRIMVALE_PLAYTHROUGH_LEVELS sets the last level (16).
/// </summary>
public class NewPlayerPlaythroughWindowTests
{
    private const int Seed = 5;
    private const int MaxContinues = 3;

    private sealed class Ledger
    {
        public readonly SortedDictionary<string, long> Earned = new(), Spent = new();
        public readonly StringBuilder Lines = new();

        public void Book(string source, int before, int after)
        {
            if (after > before) Earned[source] = Earned.GetValueOrDefault(source) + after - before;
            else if (after < before) Spent[source] = Spent.GetValueOrDefault(source) + before - after;
        }
    }

    [PlaythroughFact, OptIn(PlaythroughFactAttribute.Variable)]
    public void A_new_player_plays_the_first_wonder()
    {
        var folder = Environment.GetEnvironmentVariable(PlaythroughFactAttribute.Variable)!;
        Directory.CreateDirectory(folder);
        var last = int.TryParse(Environment.GetEnvironmentVariable("BRIMVALE_PLAYTHROUGH_LEVELS"), out var n) ? n : 16;
        var ledger = new Ledger();
        var player = new RealPlayer();
        try { Play(player, ledger, last); }
        finally { File.WriteAllText(Path.Combine(folder, "ledger.txt"), ledger.Lines.ToString()); }
    }

    private const int FirstLevels = 6;
    private const int MaxAttempts = 5;

    /// <summary>
    /// The first six levels of each wonder as a player meets them: the lighthouse from the real start, each later
    /// wonder as a player who arrives at it with the wonders before it finished. Writes a line per level (its limit,
    /// its goals, won or not, the attempts, the moves made and continues bought, what was left of the limit at the
    /// win) into "first-levels.md" in the folder BRIMVALE_PLAYTHROUGH names; the pictures go where
    /// BRIMVALE_WINDOW_SHOT says, named by wonder and level.
    /// </summary>
    [PlaythroughFact, OptIn(PlaythroughFactAttribute.Variable)]
    public void A_new_player_plays_the_first_six_levels_of_each_wonder()
    {
        var folder = Environment.GetEnvironmentVariable(PlaythroughFactAttribute.Variable)!;
        Directory.CreateDirectory(folder);
        var table = new StringBuilder("| wonder | level | limit | goals | won | attempts | moves | continues | left at the win |\n|---|---|---|---|---|---|---|---|---|\n");
        var ledger = new Ledger();
        var player = new RealPlayer();
        try
        {
            player.Play(async p =>
            {
                using var pinned = RealPlayer.PinBoardSeed(Seed);
                var search = new RandomMovePlayer(Seed, PlayStyle.Search);
                // The wonders in the map's order; the game makes them once it has started.
                for (var w = 0; w == 0 || w < PuzzleMatchManager.instance!.allWonders.Length; w++)
                {
                    if (w == 0) await p.IntoLevelOne("lighthouse-");
                    else await ArriveAt(p, PuzzleMatchManager.instance!.allWonders[w]);
                    var id = PuzzleMatchManager.instance!.allWonders[w].WonderID;
                    for (var n = 1; n <= FirstLevels; n++)
                    {
                        Visit visit;
                        var attempts = 0;
                        Level level;
                        do
                        {
                            attempts++;
                            var scene = GameScene.Current!;
                            level = scene.level!;
                            Assert.True(level.id == n, $"{id}: level {level.id} came where level {n} should");
                            await p.Shot($"{id}-level-{n:00}-start");
                            visit = await PlayLevel(p, scene, search, ledger, n, id + "-");
                            if (!visit.Won && attempts >= MaxAttempts) throw new InvalidOperationException($"{id}/{n} lost {attempts} times");
                            await ToNextLevel(p, ledger, visit.Won && n == FirstLevels, id + "-");
                        }
                        while (!visit.Won);
                        table.AppendLine($"| {id} | {n} | {level.limit} {level.limitType} | {string.Join(", ", level.goals)} | yes | {attempts} | {visit.Moves} | {visit.Continues} | {visit.Left} |");
                    }
                }
            });
        }
        finally { File.WriteAllText(Path.Combine(folder, "first-levels.md"), table.ToString()); }
    }

    // Home, and the wonder's first level as a player who has finished the wonders before it: its start popup's Play.
    private static async Task ArriveAt(RealPlayer p, Wonder wonder)
    {
        for (var step = 0; step < 20; step++)
        {
            await p.AnsweringSheets(p.Idle, "the screens to settle", 60);
            await WindowMouse.Frames(30);
            if (p.Top() is HomeScreen) break;
            if (!SceneryTourTests.CloseWithOwnButton(p.Top())) await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
        }
        var manager = PuzzleMatchManager.instance!;
        foreach (var before in manager.allWonders.TakeWhile(w => !ReferenceEquals(w, wonder)))
        {
            UserData.SetLevelsCompleted(before.WonderID, before.TotalLevelCount);
            UserData.SetStageBuildInProgress(before.WonderID, before.StageCount);
            UserData.SetWonderFinished(before.WonderID, true);
        }
        manager.currentWonder = wonder;
        await WindowMouse.Frames(3);
        var home = p.Top() as HomeScreen ?? throw new InvalidOperationException("not home but " + p.TopScenery());
        await p.Click(home.GameObject.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "PlayButton"));
        await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of " + wonder.WonderID + " 1");
        await WindowMouse.Frames(10);
        await p.Shot(wonder.WonderID + "-level-01-goals");
        await p.Click(((StartGamePopup)p.Top()!).playButton!);
        await p.WaitFor(() => GameScene.Current is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), wonder.WonderID + " 1's board");
    }

    private static void Play(RealPlayer player, Ledger ledger, int last)
    {
        var started = -1;
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(Seed);
            var search = new RandomMovePlayer(Seed, PlayStyle.Search);
            await p.IntoLevelOne();
            started = Coins();
            ledger.Lines.AppendLine($"start: {started} coins");
            var won = 0;
            while (won < last)
            {
                var scene = GameScene.Current!;
                var levelId = scene.level!.id;
                await p.Shot($"level-{levelId:00}-start");
                var (win, moves, continues, _) = await PlayLevel(p, scene, search, ledger, levelId);
                ledger.Lines.AppendLine($"level {levelId}: {(win ? "won" : "lost")} in {moves} moves, {continues} continues bought, {Coins()} coins held");
                if (win) won++;
                await ToNextLevel(p, ledger, won >= last);
                if (won is 5 or 10 or 16 || won >= last) Totals(ledger, $"by level {won}", started);
            }
        });
    }

    private static int Coins() => StaticContext.Context!.Services!.Get<GameCurrencyInventory>()!.GetCoinsCount();

    private static void Totals(Ledger ledger, string when, int started)
    {
        string Of(IDictionary<string, long> d) => d.Count == 0 ? "nothing" : string.Join(", ", d.Select(e => $"{e.Key} {e.Value}"));
        ledger.Lines.AppendLine($"{when}: held {Coins()} (start {started}); earned {ledger.Earned.Values.Sum()}: {Of(ledger.Earned)}; spent {ledger.Spent.Values.Sum()}: {Of(ledger.Spent)}");
    }

    /// <summary>One visit of a level: won or lost, the moves made, the continues bought and what was left of the limit at the win.</summary>
    private sealed record Visit(bool Won, int Moves, int Continues, int Left);

    // One visit of a level: moves until it is won, or lost once no continue can be bought (then replayed).
    private static async Task<Visit> PlayLevel(RealPlayer p, GameScene scene, RandomMovePlayer search, Ledger ledger, int levelId, string shots = "")
    {
        var board = scene.Board!;
        int moves = 0, continues = 0;
        var time = scene.level!.limitType == LimitType.Time;
        while (true)
        {
            await p.WaitFor(() => p.Top() is WinPopup or LosePopup or NoMovesOrTimePopup && p.Idle() || RealPlayer.Spotlight() is not null
                || board.IsResting && !board.HasKeptInput && p.Top() is GameScreen && !scene.gameFinished && board.currentLimit > 0 && p.Idle(),
                $"level {levelId}: the board to rest", 120);
            if (RealPlayer.Spotlight() is { } spotlight)
            {
                await p.Shot($"{shots}level-{levelId:00}-tutorial-{moves}");
                await p.Click(spotlight.m_Button!);
                moves++;
                await WindowMouse.Frames(30);
                continue;
            }
            switch (p.Top())
            {
                case WinPopup win:
                    await p.WaitFor(() => !win.Celebrating, "the win popup's count", 30);
                    await p.Shot($"{shots}level-{levelId:00}-won");
                    // The moves left are paid as the moves bonus; a time level's clock stops at the win.
                    var perMove = StaticContext.Context!.Services!.Get<GameConfigLoader>()!.Rules.scorePerRemainingMove;
                    var left = time ? board.currentLimit : (int)(board.gameState.movesScore / Math.Max(perMove, 1));
                    return new Visit(true, moves, continues, left);
                case NoMovesOrTimePopup noMoves:
                    await p.Shot($"{shots}level-{levelId:00}-no-moves");
                    var before = Coins();
                    if (continues < MaxContinues && before >= StaticContext.Context!.Services!.Get<GameConfigLoader>()!.Rules.extraMovesCost)
                    {
                        continues++;
                        noMoves.OnPlayButtonPressed();
                        await p.WaitFor(() => p.Top() is GameScreen && !scene.gameFinished && p.Idle(), "the level again", 30);
                        ledger.Book("continues", before, Coins());
                        continue;
                    }
                    noMoves.OnExitButtonPressed();
                    continue;
                case LosePopup lose:
                    await p.Shot($"{shots}level-{levelId:00}-lost");
                    return new Visit(false, moves, continues, 0);
            }
            // A person looks at the board before a move while the clock runs, as the levels benchmark's players do.
            if (time)
            {
                await WindowMouse.Frames(70);
                if (!board.IsResting || scene.gameFinished || p.Top() is not GameScreen) continue;
            }
            var move = search.ChooseMove(board);
            if (move is not { } m) { await WindowMouse.Frames(10); continue; }
            var a = Cell(scene, m.A);
            if (m.B < 0 || m.B == m.A) await p.Mouse.Click(a);
            else await p.Mouse.Drag(a, Cell(scene, m.B), 6);
            moves++;
            await WindowMouse.Frames(20);
        }
    }

    // From the end of a level to the next level's board, through whatever the game shows on the way.
    private static async Task ToNextLevel(RealPlayer p, Ledger ledger, bool finished, string shots = "")
    {
        var seen = new HashSet<string>();
        for (var step = 0; step < 60; step++)
        {
            // An interstitial's sheet is answered as a player closes it.
            await p.AnsweringSheets(p.Idle, "the screens to settle", 60);
            await WindowMouse.Frames(30);
            var top = p.Top();
            var name = top?.GetType().Name ?? "none";
            if (seen.Add(name)) await p.Shot($"{shots}after-{p.Notes.Count:000}-{name}");
            p.Notes.Add(name);
            var before = Coins();
            switch (top)
            {
                case GameScreen when GameScene.Current is { gameFinished: false, Board.IsResting: true }:
                    return;
                case WinPopup win:
                    await p.Click(win.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
                    break;
                case LosePopup lose:
                    // Again, with a life left; the lives popup follows otherwise.
                    lose.OnReplayButtonPressed();
                    break;
                case StartGamePopup start:
                    if (finished) return;
                    await p.Shot($"{shots}level-{PuzzleMatchManager.instance!.lastSelectedLevel!.id:00}-goals");
                    await p.Click(start.playButton!);
                    break;
                case LevelUpPopup levelUp:
                    levelUp.OnClaimButton();
                    await WindowMouse.Frames(120);
                    ledger.Book("level-up awards", before, Coins());
                    break;
                case DailyBonusPopup bonus:
                    bonus.OnButtonPressed();
                    await WindowMouse.Frames(120);
                    ledger.Book("daily bonus", before, Coins());
                    break;
                case WonderPopup wonder:
                    await p.WaitFor(() => !ReferenceEquals(p.Top(), wonder) || !wonder.IsStarFlying && !wonder.IsBuilding, "the wonder's star and build", 60);
                    // The build's stage-up popup has come over it.
                    if (!ReferenceEquals(p.Top(), wonder)) break;
                    await WindowMouse.Frames(90);
                    ledger.Book("coins per goal (star)", before, Coins());
                    before = Coins();
                    // The income lying on the picture, collected by moving onto each pickup.
                    foreach (var coin in wonder.CoinRewards?.Coins ?? [])
                        if (coin != null)
                            ledger.Lines.AppendLine($"  income pickup: {coin._coinCount} h, \"{coin._countText?.Text}\" at {RectTransformUtility.GetScreenRect((RectTransform)coin.Transform)}, shown {coin.GameObject.ActiveInHierarchy}");
                    foreach (var coin in wonder.CoinRewards?.Coins.Where(c => c != null && c.GameObject.ActiveInHierarchy).ToList() ?? [])
                    {
                        await p.Mouse.Click(RealPlayer.Centre((RectTransform)coin!.Transform));
                        await WindowMouse.Frames(10);
                    }
                    await WindowMouse.Frames(120);
                    ledger.Book("income", before, Coins());
                    if (wonder._buildStageButton is { } build && build.GameObject.ActiveInHierarchy)
                    {
                        await p.Shot($"build-{p.Notes.Count:000}");
                        wonder.OnBuildStageButton();
                        await WindowMouse.Frames(60);
                    }
                    else if (finished) return;
                    else if (wonder._playButton is { } play && play.GameObject.ActiveInHierarchy) await p.Click(play);
                    else wonder.Close();
                    break;
                case HomeScreen home:
                    if (finished) return;
                    home.OnPlayButtonPressed();
                    break;
                case BuyLivesPopup lives:
                    lives.OnRefillFullButtonPressed();
                    await WindowMouse.Frames(60);
                    ledger.Book("lives", before, Coins());
                    break;
                default:
                    if (top is MainScreen && HomeScreen.CurrentWonder() is { } current)
                        StaticContext.Context!.Services!.Get<WonderService>()!.OpenWonder(current);
                    else if (!SceneryTourTests.CloseWithOwnButton(top)) await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
                    break;
            }
        }
        throw new InvalidOperationException("no next level after: " + string.Join(" > ", p.Notes.TakeLast(20)));
    }

    private static System.Numerics.Vector2 Cell(GameScene scene, int cell) =>
        scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);
}
