using System.Globalization;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

/// <summary>
/// "playthrough DIR [--levels N] [--breaks 6,12] [--audio-levels]": a new player plays the first wonder from the real
/// start in the window, as one would: the searching player's move each turn with the pointer (board refills pinned), the
/// tutorials' moves, a continue bought when the moves run out and the coins allow, every reward claimed, the income
/// collected, each stage built. After the levels of <c>--breaks</c> the player quits, the device's clock moves a day
/// ahead and the game starts again over the same data folder. It writes into DIR what the player earned and spent,
/// by source, after levels 5, 10 and 16 (docs/economy.md holds the figures) in "ledger.txt", and a picture of each
/// screen met into DIR/shots. Exits 1 when the player did not get through or the game logged a fault (see
/// <see cref="LoggedFaults"/>). With <c>--audio-levels</c> the game hears its mix and prints the audio log.
/// "playthrough DIR --first N" plays instead the first N levels of each wonder in one session (see
/// <see cref="FirstLevels"/>).
/// </summary>
public static class Playthrough
{
    private const int Seed = 5;
    private const int MaxContinues = 3;
    private const int MaxAttempts = 5;

    private sealed class Ledger
    {
        public readonly SortedDictionary<string, long> Earned = new(), Spent = new();
        public readonly StringBuilder Lines = new();
        public int Started = -1, Won;

        public void Book(string source, int before, int after)
        {
            if (after > before) Earned[source] = Earned.GetValueOrDefault(source) + after - before;
            else if (after < before) Spent[source] = Spent.GetValueOrDefault(source) + before - after;
        }

        public void Line(string text)
        {
            Lines.AppendLine(text);
            Console.WriteLine(text);
        }
    }

    /// <summary>The device's clock a number of days ahead, for one session.</summary>
    private sealed class ShiftedClock(TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DeviceClock.System.GetUtcNow() + offset;
    }

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: playthrough DIR [--levels N] [--breaks L1,L2,...] [--audio-levels] | playthrough DIR --first N [--audio-levels]");
            return 2;
        }
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return WindowHost.ExitNoDisplay;
        }
        var folder = Path.GetFullPath(args[1]);
        var last = Option(args, "--levels") is { } levels ? int.Parse(levels, CultureInfo.InvariantCulture) : 16;
        var breaks = (Option(args, "--breaks") ?? "6,12").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(b => int.Parse(b, CultureInfo.InvariantCulture)).Where(b => b < last).Order().ToList();
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("BRIMVALE_WINDOW_SHOT", Path.Combine(folder, "shots"));
        // With --audio-levels the game hears its mix and prints the audio log's two-second reports.
        var audio = args.Contains("--audio-levels");
        if (!audio) Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", "off");
        string[] more = audio ? ["--frames", "400000", "--audio-levels"] : ["--frames", "400000"];
        EngineLog.WriteToConsole = false;
        // A change of the machine's memory level is logged as an error line; the run fails on the other ones.
        using var faults = new LoggedFaults();

        var data = Path.Combine(folder, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        var ledger = new Ledger();
        var started = DateTime.UtcNow;
        var firstLevels = Option(args, "--first") is { } first ? int.Parse(first, CultureInfo.InvariantCulture) : 0;
        try
        {
            if (firstLevels > 0) FirstLevels(folder, data, ledger, firstLevels, more);
            else SessionsApart(data, ledger, breaks, last, more);
        }
        catch (Exception e)
        {
            ledger.Line("the player did not get through: " + e.Message);
            return 1;
        }
        finally
        {
            var errors = faults.Faults;
            ledger.Line($"{errors.Count} error line(s) logged{string.Concat(errors.Distinct().Take(10).Select(e => "\n  " + e))}; {faults.MemoryNotices} memory-level line(s) beside them");
            ledger.Line($"{(DateTime.UtcNow - started).TotalMinutes:0} min, load average {LoadAverage()}");
            File.WriteAllText(Path.Combine(folder, "ledger.txt"), ledger.Lines.ToString());
        }
        return faults.Faults.Count == 0 ? 0 : 1;
    }

    // The first wonder over sessions a day apart, quitting after each break.
    private static void SessionsApart(string data, Ledger ledger, List<int> breaks, int last, string[] more)
    {
        var ends = breaks.Append(last).ToList();
        for (var session = 0; session < ends.Count; session++)
        {
            ledger.Line($"session {session + 1}: the clock {session} day(s) ahead");
            var clock = new ShiftedClock(TimeSpan.FromDays(session));
            DeviceClock.Time = clock;
            Brimvale.Platform.PlatformClock.Time = clock;
            var player = new RealPlayer();
            var until = ends[session];
            var first = session == 0;
            player.Play(data, p => Session(p, ledger, first, until, last), more);
        }
    }

    /// <summary>
    /// The first <paramref name="levels"/> levels of each wonder as a player meets them, in one session: the first
    /// wonder from the real start, each later one as a player who arrives at it with the wonders before it finished.
    /// A lost level is played again (at most <see cref="MaxAttempts"/> times). Writes "first-levels.md" in
    /// <paramref name="folder"/>: per level its limit, its goals, the attempts, the moves made and continues bought,
    /// and what was left of the limit at the win (moves, or a time level's seconds); the pictures are named by
    /// wonder and level (its start popup "-goals", its board "-start", "-won"). The window runs on the window tests'
    /// simulated clock, so the figures do not depend on the machine's load.
    /// </summary>
    private static void FirstLevels(string folder, string data, Ledger ledger, int levels, string[] more)
    {
        // Frames of 1/60 s of game time, as the window tests have them: a time level's clock and the player's look
        // at the board are game seconds, not what a loaded machine takes to draw them.
        Brimvale.Engine.Raylib.WindowOptions.DefaultFixedStep = 1f / 60f;
        var table = new StringBuilder("| wonder | level | limit | goals | attempts | moves | continues | left at the win |\n|---|---|---|---|---|---|---|---|\n");
        try
        {
            new RealPlayer().Play(data, async p =>
            {
                using var pinned = RealPlayer.PinBoardSeed(Seed);
                var search = new RandomMovePlayer(Seed, PlayStyle.Search);
                // The wonders in the map's order; the game makes them once it has started.
                for (var w = 0; w == 0 || w < PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.Length; w++)
                {
                    if (w == 0) await p.IntoLevelOne("lighthouse-");
                    else await ArriveAt(p, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[w]);
                    var id = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[w].WonderID;
                    for (var n = 1; n <= levels; n++)
                    {
                        Visit visit;
                        var attempts = 0;
                        Level level;
                        do
                        {
                            attempts++;
                            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
                            level = scene.level!;
                            if (level.id != n) throw new InvalidOperationException($"{id}: level {level.id} came where level {n} should");
                            await p.Shot($"{id}-level-{n:00}-start");
                            visit = await PlayLevel(p, scene, search, ledger, n, id + "-", think: true);
                            ledger.Line($"{id} {n}: {(visit.Won ? "won" : "lost")} in {visit.Moves} moves, {visit.Continues} continues bought, {visit.Left} left");
                            if (visit.Won) ledger.Won++;
                            if (!visit.Won && attempts >= MaxAttempts) throw new InvalidOperationException($"{id}/{n} lost {attempts} times");
                            await ToNextLevel(p, ledger, visit.Won && n == levels, id + "-");
                        }
                        while (!visit.Won);
                        table.AppendLine($"| {id} | {n} | {level.limit} {level.limitType} | {string.Join(", ", level.goals)} | {attempts} | {visit.Moves} | {visit.Continues} | {visit.Left} |");
                    }
                }
            }, more);
        }
        finally { File.WriteAllText(Path.Combine(folder, "first-levels.md"), table.ToString()); }
    }

    // Home, and the wonder's first level as a player who has finished the wonders before it: its start popup's Play.
    private static async Task ArriveAt(RealPlayer p, Wonder wonder)
    {
        for (var step = 0; step < 20; step++)
        {
            await p.AnsweringSheets(() => Settled(p), "the screens to settle", 60);
            await WindowMouse.Frames(30);
            if (p.Top() is HomeScreen) break;
            await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
        }
        var manager = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!;
        foreach (var before in manager.allWonders.TakeWhile(w => !ReferenceEquals(w, wonder)))
        {
            UserData.Of(World.Current).SetLevelsCompleted(before.WonderID, before.TotalLevelCount);
            UserData.Of(World.Current).SetStageBuildInProgress(before.WonderID, before.StageCount);
            UserData.Of(World.Current).SetWonderFinished(before.WonderID, true);
        }
        manager.currentWonder = wonder;
        await WindowMouse.Frames(3);
        var home = p.Top() as HomeScreen ?? throw new InvalidOperationException("not home but " + p.TopScenery());
        await p.Click(home.GameObject.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "PlayButton"));
        await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of " + wonder.WonderID + " 1");
        await WindowMouse.Frames(10);
        await p.Shot(wonder.WonderID + "-level-01-goals");
        await p.Click(((StartGamePopup)p.Top()!).playButton!);
        await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), wonder.WonderID + " 1's board");
    }

    // Nothing under way and no sheet up: an interstitial's sheet is answered (by the wait) once its close shows.
    private static bool Settled(RealPlayer p) => p.Idle() && p.Sheets is not { m_Sheet.ActiveSelf: true };

    private static string? Option(string[] args, string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    // One session: from the start to the level after `until` won, through whatever the game shows on the way.
    private static async Task Session(RealPlayer p, Ledger ledger, bool first, int until, int last)
    {
        using var pinned = RealPlayer.PinBoardSeed(Seed);
        var search = new RandomMovePlayer(Seed, PlayStyle.Search);
        if (first)
        {
            await p.IntoLevelOne();
            ledger.Started = Coins();
            ledger.Line($"start: {ledger.Started} coins");
        }
        else
        {
            await p.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && p.Idle() && p.Top() is not null, "the started game", 120);
            await p.Shot($"session-{ledger.Won:00}-start");
            ledger.Line($"back: {Coins()} coins held");
            await ToNextLevel(p, ledger, false);
        }
        while (ledger.Won < until)
        {
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var levelId = scene.level!.id;
            await p.Shot($"level-{levelId:00}-start");
            var (win, moves, continues, _) = await PlayLevel(p, scene, search, ledger, levelId);
            ledger.Line($"level {levelId}: {(win ? "won" : "lost")} in {moves} moves, {continues} continues bought, {Coins()} coins held");
            if (win) ledger.Won++;
            await ToNextLevel(p, ledger, ledger.Won >= until);
            if (ledger.Won is 5 or 10 or 16 || ledger.Won >= last) Totals(ledger, $"by level {ledger.Won}");
        }
        // The player quits here: what the game keeps on its way out is what the next session finds.
    }

    private static int Coins() => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameCurrencyInventory>()!.GetCoinsCount();

    private static void Totals(Ledger ledger, string when)
    {
        string Of(IDictionary<string, long> d) => d.Count == 0 ? "nothing" : string.Join(", ", d.Select(e => $"{e.Key} {e.Value}"));
        ledger.Line($"{when}: held {Coins()} (start {ledger.Started}); earned {ledger.Earned.Values.Sum()}: {Of(ledger.Earned)}; spent {ledger.Spent.Values.Sum()}: {Of(ledger.Spent)}");
    }

    /// <summary>One visit of a level: won or lost, the moves made, the continues bought and what was left of the limit at the win.</summary>
    private sealed record Visit(bool Won, int Moves, int Continues, int Left);

    // One visit of a level: moves until it is won, or lost once no continue can be bought (then replayed). The
    // pictures' names start with `shots`; with `think` the player looks at a time level's board before each move.
    private static async Task<Visit> PlayLevel(RealPlayer p, GameScene scene, RandomMovePlayer search, Ledger ledger, int levelId, string shots = "", bool think = false)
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
                    var perMove = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameConfigLoader>()!.Rules.scorePerRemainingMove;
                    return new Visit(true, moves, continues, time ? board.currentLimit : (int)(board.gameState.movesScore / Math.Max(perMove, 1)));
                case NoMovesOrTimePopup noMoves:
                    await p.Shot($"{shots}level-{levelId:00}-no-moves");
                    var before = Coins();
                    if (continues < MaxContinues && before >= StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameConfigLoader>()!.Rules.extraMovesCost)
                    {
                        continues++;
                        noMoves.OnPlayButtonPressed();
                        await p.WaitFor(() => p.Top() is GameScreen && !scene.gameFinished && p.Idle(), "the level again", 30);
                        ledger.Book("continues", before, Coins());
                        continue;
                    }
                    noMoves.OnExitButtonPressed();
                    continue;
                case LosePopup:
                    await p.Shot($"{shots}level-{levelId:00}-lost");
                    return new Visit(false, moves, continues, 0);
            }
            // A person looks at the board before a move while the clock runs, as the levels benchmark's players do.
            if (think && time)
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

    // From the end of a level (or the start of a session) to the next level's board, through whatever the game shows
    // on the way; with `finished`, only to the next level's start popup or home.
    private static async Task ToNextLevel(RealPlayer p, Ledger ledger, bool finished, string shots = "")
    {
        var seen = new HashSet<string>();
        for (var step = 0; step < 60; step++)
        {
            await p.AnsweringSheets(() => Settled(p), "the screens to settle", 60);
            await WindowMouse.Frames(30);
            var top = p.Top();
            var name = top?.GetType().Name ?? "none";
            if (seen.Add(name)) await p.Shot($"{shots}after-{ledger.Won:00}-{p.Notes.Count:000}-{name}");
            p.Notes.Add(name);
            var before = Coins();
            switch (top)
            {
                case GameScreen when GameScene.Of(Brimvale.Engine.World.Current) is { gameFinished: false, Board.IsResting: true }:
                    return;
                case GameScreen:
                    // The board still dealing in, or a level end on its way: closing the level here would pause it.
                    break;
                case WinPopup win:
                    await p.Click(win.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
                    break;
                case LosePopup lose:
                    // Again, with a life left; the lives popup follows otherwise.
                    lose.OnReplayButtonPressed();
                    break;
                case StartGamePopup start:
                    if (finished) return;
                    await p.Shot($"{shots}level-{PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id:00}-goals");
                    await p.Click(start.playButton!);
                    break;
                case LevelGoalsPopup:
                    // It goes by itself; closing the top here could land on the level behind it and pause it.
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
                    if (wonder.CoinRewards is { } rewards)
                    {
                        var map = LevelScene.GetLevelScene(Brimvale.Engine.World.Current)?.WonderButtons.Select(b => b.CoinRewards).OfType<CoinRewards>()
                            .Sum(r => r.Coins.Count(c => c != null)) ?? 0;
                        ledger.Line($"  income: {rewards.GetHours()} h accrued now, {rewards.Coins.Count} pickups spawned, {rewards.Coins.Count(c => c == null)} collected already; {map} on the map's buttons; claim time {UserData.Of(World.Current).GetClaimTime(rewards.Wonder.WonderID):u}, game clock {KitClock.Of(World.Current).UtcNow:u}, device {DeviceClock.UtcNow:u}");
                    }
                    foreach (var coin in wonder.CoinRewards?.Coins ?? [])
                        if (coin != null)
                            ledger.Line($"  income pickup: {coin._coinCount} h, \"{coin._countText?.Text}\" at {RectTransformUtility.GetScreenRect((RectTransform)coin.Transform)}, shown {coin.GameObject.ActiveInHierarchy}");
                    foreach (var coin in wonder.CoinRewards?.Coins.Where(c => c != null && c.GameObject.ActiveInHierarchy).ToList() ?? [])
                    {
                        await p.Mouse.Move(RealPlayer.Centre((RectTransform)coin!.Transform));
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
                case PrivacyPolicyScreen privacy:
                    privacy.OkButton();
                    break;
                case RateUsScreen rateUs:
                    ledger.Line($"  rate us after level {ledger.Won}");
                    rateUs.CloseButton();
                    break;
                default:
                    if (top is MainScreen && HomeScreen.CurrentWonder(Brimvale.Engine.World.Current) is { } current)
                        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(current);
                    else await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
                    break;
            }
        }
        throw new InvalidOperationException("no next level after: " + string.Join(" > ", p.Notes.TakeLast(20)));
    }

    private static System.Numerics.Vector2 Cell(GameScene scene, int cell) =>
        scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);
}
