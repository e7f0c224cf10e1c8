using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.GameLoop;
using System.Numerics;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// The whole game over the shipped content, headless, started up to the home screen, with ways to reach the
/// level flow's screens and to wait for navigation to settle.
/// </summary>
internal sealed class LevelFlowFixture : IDisposable
{
    public readonly GameLoopFixture Game;

    // The kit's app manager, records and current scene go with the object world, which the game fixture resets.
    public LevelFlowFixture() => Game = new GameLoopFixture();

    // A lid of unbreakable blocks keeps new candies out, so the board after each move is known. Swapping the red
    // candy at (2, 3) up makes a line of three reds in row 2; the bottom row keeps a swap so no reshuffle runs.
    public const string RedsBoard = """
        ub ub ub ub
        G  B  Y  O
        R  R  B  G
        B  Y  R  B
        P  P  O  P
        """;

    /// <summary>The fixture board as a moves level whose one goal is <paramref name="reds"/> red candies.</summary>
    public static Level RedsLevel(int limit, int reds) =>
        Brimvale.Game.Tests.Kit.BoardFixtures.ParseLevel(RedsBoard, limit: limit, goals: new CollectCandyGoal { candyType = CandyColor.Red, amount = reds });

    public HeadlessHost Host => Game.Host;
    public List<string> Errors => Game.Errors;

    /// <summary>A new player's start to home, past the first tutorial; <paramref name="seeLevelTutorials"/> also sees the level tutorials.</summary>
    public void Start(bool seeLevelTutorials = true)
    {
        Game.LaunchAndStart();
        Run(() => PuzzleMatchManager.Of(Brimvale.Engine.World.Current) && Top<HomeScreen>() is not null, 300, "the home screen");
        // A new player's first tutorial points at the play button through its overlay and holds input until the
        // player taps it: tap it, then close the start popup it opens.
        TutorialOverlay? overlay = null;
        Run(() => (overlay = World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault()) is not null, 300, "the first tutorial");
        OnMainThread(overlay!.ButtonClick);
        var start = WaitFor<StartGamePopup>();
        OnMainThread(start.OnCloseButtonPressed);
        WaitFor<HomeScreen>();
        var blocking = new BlockingWatch();
        Navigation.Register(blocking);
        Run(() => !blocking.Blocking, 300, "the tutorial to end");
        Navigation.UnRegister(blocking);
        // This player has seen the level tutorials too: the tests here are about the level flow, and a spotlight
        // over their first board would wait for a tap (LevelTutorialWindowTests shows those).
        if (seeLevelTutorials) OnMainThread(() => SeeLevelTutorials(Context));
    }

    /// <summary>Records the tutorials shown on a level's board as seen, as for a player past them.</summary>
    public static void SeeLevelTutorials(IContext context)
    {
        var service = context.Services!.Get<TutorialService>()!;
        foreach (var tutorial in SettingsManager.Tutorial!.Tutorials!.GetSettings().OfType<TutorialSetting>())
            if (tutorial.GetFirstStepSetting() is Brimvale.Game.LevelFlow.BoardSpotStep) service.SetTutorialFinished(tutorial.GetTutorialId());
    }

    public IContext Context => StaticContext.Of(Brimvale.Engine.World.Current)!;
    public SceneryManager Navigation => Context.Services!.Get<SceneryManager>()!;
    public GameScenerySettingCollection Sceneries => Brimvale.Game.LevelFlow.Sceneries.Collection!;

    /// <summary>The top screen of the current scene when it is a <typeparamref name="T"/>.</summary>
    public T? Top<T>() where T : ScreenView =>
        (BaseGame.Of(Brimvale.Engine.World.Current) as Brimvale.Game.Composition.Game)?.Context?.Services?.Get<SceneService>()?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() as T;

    /// <summary>Runs frames until navigation is idle with a <typeparamref name="T"/> on top and shown.</summary>
    public T WaitFor<T>(int frames = 600) where T : ScreenView
    {
        Run(() => Top<T>() is { } t && t.GameObject.ActiveInHierarchy && !Navigation.IsProcessRunning && Transition.CanvasOf(Brimvale.Engine.World.Current) is null,
            frames, typeof(T).Name);
        return Top<T>()!;
    }

    /// <summary>Runs frames until the condition holds; a time-out names the top screen and the errors logged.</summary>
    public void Run(Func<bool> condition, int frames, string what)
    {
        try { Host.RunUntil(condition, frames, what); }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "; top: " + (Top<ScreenView>()?.GameObject.Name ?? "none") + "; errors: " + string.Join(" | ", Errors), e);
        }
    }

    /// <summary>
    /// Opens the start popup of <paramref name="level"/> over the home screen as the map would, presses its play
    /// button and waits for the board to rest.
    /// </summary>
    public GameScene PlayLevel(Level level)
    {
        PressPlay(level);
        WaitFor<GameScreen>(2000);
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        Run(() => scene.Board is { IsResting: true }, 600, "the board to rest");
        return scene;
    }

    /// <summary>Opens the start popup of <paramref name="level"/> and presses its Play, without waiting for the level.</summary>
    public void PressPlay(Level level)
    {
        OnMainThread(() =>
        {
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Brimvale.Game.LevelFlow.Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.StartGamePopup, level);
        });
        OnMainThread(WaitFor<StartGamePopup>().OnPlayButtonPressed);
    }

    /// <summary>Drags the pointer from one cell to its neighbour through the level's camera, as a player swaps.</summary>
    public void Swap(GameScene scene, int x, int y, int toX, int toY)
    {
        var board = scene.Board!;
        Vector2 At(int cx, int cy) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cx + cy * board.Width]);
        Host.Drag(At(x, y), At(toX, toY));
    }

    public void OnMainThread(Action call) => Game.OnMainThread(() => { call(); return 0; });

    private sealed class BlockingWatch : IInputBlockingListener
    {
        public bool Blocking;
        public void UpdateBlockingStatus(bool blocking, bool interactable) => Blocking = blocking;
    }

    public void Dispose() => Game.Dispose();
}
