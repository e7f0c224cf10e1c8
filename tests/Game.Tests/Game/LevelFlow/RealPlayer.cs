using System.Numerics;
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Platform;
using Brimvale.Services.Platform;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start (<see cref="AppMain.Run"/> in this process, in its window, over a fresh data
/// folder), playing through the engine's input queue, or with the display's own pointer and keyboard where a test
/// asks for them (<see cref="WithDisplay"/>). Every wait is bounded in game seconds and names what it waited for.
/// </summary>
internal sealed class RealPlayer(WindowMouse mouse)
{
    public const string Title = "Brimvale";

    public RealPlayer() : this(new WindowMouse.Queued()) { }

    /// <summary>A player on the display's pointer and keyboard (xdotool) where it is installed.</summary>
    public static RealPlayer WithDisplay() => new(WindowMouse.Display(Title));

    public readonly WindowMouse Mouse = mouse;
    public string Stage = "start";
    public readonly List<string> Notes = new();
    /// <summary>Where <see cref="Shot"/> writes its pictures (BRIMVALE_WINDOW_SHOT names a folder); none without it.</summary>
    public readonly string? ShotFolder = Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep ? keep : null;

    /// <summary>The game's navigation; null until the game has made its context.</summary>
    public SceneryManager? Navigation => StaticContext.Of(Brimvale.Engine.World.Current)?.Services?.Get<SceneryManager>();

    /// <summary>
    /// The board seed of every level a window script plays unless it pins its own: a test that meets a random
    /// board passes or fails by the board it drew.
    /// </summary>
    public const int DefaultBoardSeed = 1;

    /// <summary>
    /// Level scenes loaded while the returned scope lasts draw the same refills every run, so a script's moves meet
    /// the same board each time. A pin made later wins over one made before it.
    /// </summary>
    public static IDisposable PinBoardSeed(int seed)
    {
        void Pin(Scene scene, LoadSceneMode mode)
        {
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<GameScene>(true) is { } level) level.boardSeed = seed;
        }
        World.Current.Scenes.SceneLoaded += Pin;
        return new Unpin(() => World.Current.Scenes.SceneLoaded -= Pin);
    }

    private sealed class Unpin(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Runs the program over a new data folder with the script; fails with the stage and the last steps.</summary>
    /// <param name="more">More of the program's command line (<c>--content DIR</c> for a content folder of the test's own).</param>
    public void Play(Func<RealPlayer, Task> script, params string[] more)
    {
        var data = Directory.CreateTempSubdirectory("brimvale-player-").FullName;
        try { Play(data, script, more); }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs the program over <paramref name="data"/> (kept, so a second run is the same player coming back) with the script.</summary>
    public void Play(string data, Func<RealPlayer, Task> script, params string[] more)
    {
        var run = RealStart.Run(AppMain.Run, data, async () =>
        {
            // Pinned inside the run: the start resets the world's events.
            using var pinned = PinBoardSeed(DefaultBoardSeed);
            await script(this);
        }, more: more);
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the player did not get through, at " + Stage + ": "
            + (run.Script?.Exception?.InnerException?.ToString() ?? "the script never ran") + "\nnotes: " + string.Join(" | ", Notes)
            + "\npointer: " + Mouse.LastTrace);
    }

    public ScreenView? Top() =>
        (BaseGame.Of(Brimvale.Engine.World.Current) as Brimvale.Game.Composition.Game)?.Context?.Services?.Get<SceneService>()?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() as ScreenView;

    public string? TopScenery() => Navigation?.GetTopScenery()?.GetSettings()?.GetName;

    /// <summary>Nothing under way: no navigation, no transition, the top scenery shown.</summary>
    public bool Idle() => Navigation is { IsProcessRunning: false, PendingOperations: 0 } navigation && navigation.IsTopSceneryReady()
        && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null;

    /// <param name="act">Done each frame while waiting; true when it acted (it then waits its own frames).</param>
    public async Task WaitFor(Func<bool> condition, string what, float seconds = 30, Func<Task<bool>>? act = null)
    {
        Stage = what;
        var until = World.Current.Clock.UnscaledTime + seconds;
        while (!condition())
        {
            if (World.Current.Clock.UnscaledTime > until)
            {
                await Shot("timeout");
                throw new TimeoutException($"waited {seconds} s for {what}; top {TopScenery()} ({Top()?.GetType().Name})");
            }
            if (act is null || !await act()) await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
    }

    /// <summary>The player's click on the middle of a UI element.</summary>
    public Task Click(Component target) => Mouse.Click(Centre((RectTransform)target.Transform));

    public static Vector2 Centre(RectTransform target) => RectTransformUtility.GetScreenRect(target).Center;

    /// <summary>A sheet of the outside services drawn in the window, with its buttons.</summary>
    public PlatformSheets? Sheets => StaticContext.Of(Brimvale.Engine.World.Current)?.Services?.Get<PlatformUtilities>()?.Sheets;

    /// <summary>The tutorial overlay shown anywhere, with its hint up (the spotlight has shrunk).</summary>
    public static TutorialOverlay? Spotlight() =>
        World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false))
            .FirstOrDefault(o => o.m_Hint is { } hint && hint.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Runs until <paramref name="condition"/> holds, answering every sheet the start shows on the way (the
    /// notification permission, the privacy consent) with its accepting button, as a new player who agrees.
    /// </summary>
    public Task AnsweringSheets(Func<bool> condition, string what, float seconds = 60) => WaitFor(condition, what, seconds, AnswerSheet);

    private async Task<bool> AnswerSheet()
    {
        if (Sheets is not { m_Sheet.ActiveSelf: true } sheets || sheets.ShownButtons.Count == 0) return false;
        var (choice, button) = sheets.ShownButtons.FirstOrDefault(b => b.Choice.Answer == PromptAnswer.Accept);
        button ??= sheets.ShownButtons[0].Button;
        Notes.Add("sheet: " + (choice?.Label ?? button.GameObject.Name));
        await Click(button);
        await WindowMouse.Frames(3);
        return true;
    }

    /// <summary>From the start to home past its first tutorial: the sheets, the spotlight on Play, the start popup closed.</summary>
    public async Task HomePastTheFirstTutorial()
    {
        await AnsweringSheets(() => Spotlight() is not null && TopScenery() == "MainScenery", "the spotlight on Play");
        await Click(Spotlight()!.m_Button!);
        await WaitFor(() => Top() is StartGamePopup && Idle(), "the start popup of level 1");
        ((StartGamePopup)Top()!).OnCloseButtonPressed();
        await WaitFor(() => Top() is HomeScreen && Idle(), "home again");
    }

    /// <summary>Presses Play on <paramref name="level"/>'s start popup, shown as the wonder's level buttons show it.</summary>
    public async Task PressPlayOn(Level level)
    {
        PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
        Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
        await WaitFor(() => Top() is StartGamePopup && Idle(), "the start popup of level " + level.id);
        await WindowMouse.Frames(10);
        await Click(((StartGamePopup)Top()!).playButton!);
    }

    /// <summary>From the start into level 1 as a new player: the sheets, the spotlight on Play, the start popup's Play.</summary>
    /// <param name="shots">The start of the names of the pictures taken on the way.</param>
    public async Task IntoLevelOne(string shots = "")
    {
        await AnsweringSheets(() => Spotlight() is not null && TopScenery() == "MainScenery", "the spotlight on Play");
        await Shot(shots + "home-spotlight");
        await Click(Spotlight()!.m_Button!);
        await WaitFor(() => Top() is StartGamePopup && Idle(), "the start popup of level 1");
        await WindowMouse.Frames(10);
        await Shot(shots + "level-01-goals");
        await Click(((StartGamePopup)Top()!).playButton!);
        await WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && Top() is GameScreen && TopScenery() == "GameScenery" && Idle(),
            "level 1's board");
    }

    /// <summary>
    /// Plays the level on screen to its win with the window's pointer, each move the one that clears most of what the
    /// goals ask; out of moves it buys more once with the coins a new player has. <paramref name="afterMove"/> runs
    /// each time the board comes to rest after a move.
    /// </summary>
    public Task WinGreedily(Func<Task>? afterMove = null) =>
        PlayToWin((board, wanted, cells) => -(cells.Count(c => board.tiles[c] is Candy candy && wanted.Contains(candy.color)) * 100 + cells.Count), afterMove);

    /// <summary>
    /// Plays the level on screen to its win with the window's pointer, weakly: each move the smallest match that takes
    /// candies the goals ask for, else the smallest match; out of moves it buys more once.
    /// </summary>
    public Task WinWeakly() =>
        PlayToWin((board, wanted, cells) => (cells.Any(c => board.tiles[c] is Candy candy && wanted.Contains(candy.color)) ? 0 : 100) + cells.Count);

    // Each move the one whose cells rank lowest (the first of those ranked alike), until the win popup.
    private async Task PlayToWin(Func<GameBoard, HashSet<CandyColor>, List<int>, int> rank, Func<Task>? afterMove = null)
    {
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        var board = scene.Board!;
        var continued = false;
        while (Top() is not WinPopup)
        {
            await WaitFor(() => Top() is WinPopup || scene.gameFinished
                || board.IsResting && !board.HasKeptInput && Top() is GameScreen && board.currentLimit > 0, "the board to rest", 60);
            if (afterMove is not null && !scene.gameFinished && Top() is GameScreen) await afterMove();
            if (scene.gameFinished)
            {
                await WaitFor(() => Top() is WinPopup or LosePopup or NoMovesOrTimePopup && Idle(), "the level's end", 90);
                if (Top() is NoMovesOrTimePopup noMoves && !continued)
                {
                    continued = true;
                    noMoves.OnPlayButtonPressed();
                    await WaitFor(() => Top() is GameScreen && !scene.gameFinished, "the level again", 30);
                    continue;
                }
                Assert.True(Top() is WinPopup, $"level {scene.level!.id} was not won within its moves");
                break;
            }
            if (Top() is WinPopup) break;
            var wanted = scene.level!.goals.OfType<CollectCandyGoal>().Select(g => g.candyType).ToHashSet();
            var best = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB))
                .OrderBy(s => rank(board, wanted, board.CellsMatchedBy(s.tileA!, s.tileB!))).First();
            await Mouse.Drag(Cell(board.IndexOf(best.tileA)), Cell(board.IndexOf(best.tileB)), 6);
            await WindowMouse.Frames(20);
        }
    }

    /// <summary>From the start into level 1 as a new player, past its first swap (the spotlight tapped), the board at rest.</summary>
    public async Task<GameScene> IntoLevelOnePastTheFirstSwap()
    {
        await IntoLevelOne();
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        await WaitFor(() => Spotlight() is not null, "the first-swap spotlight");
        await Click(Spotlight()!.m_Button!);
        await WaitFor(() => scene.Board is { IsResting: true, HasKeptInput: false }, "the tutorial's move to settle");
        return scene;
    }

    /// <summary>A board cell's centre in window pixels.</summary>
    public static Vector2 Cell(int cell) =>
        GameScene.Of(Brimvale.Engine.World.Current)!.boardCamera!.WorldToScreenPoint(GameScene.Of(Brimvale.Engine.World.Current)!.gameBoard!.tilePositions[cell]);

    public async Task Shot(string name)
    {
        if (ShotFolder is null) return;
        Directory.CreateDirectory(ShotFolder);
        World.Current.Captures.CaptureScreenshot(Path.Combine(ShotFolder, name + ".png"));
        await WindowMouse.Frames(2);
    }
}
