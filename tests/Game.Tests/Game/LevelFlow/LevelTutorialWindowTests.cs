using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player's level 1, and the first levels of the lighthouse that bring a blocker, each show their tutorial
/// over the board once the goals have gone: the spotlight on the cells it is about and its message beside them.
/// A tap in the spotlight goes on with the move the spotlight shows, and the tutorial is not shown again. The
/// board is pinned to a seed whose first deal of level 11 leaves no match beside the chocolate: the tutorial
/// deals again and still teaches.
/// </summary>
public class LevelTutorialWindowTests
{
    private const int BoardSeed = 28;

    public static TheoryData<int, BoardSpot, string> Levels => new()
    {
        { 1, BoardSpot.Swap, "tut_first_swap" },
        { 4, BoardSpot.Honey, "tut_honey" },
        { 6, BoardSpot.Ice, "tut_ice" },
        { 9, BoardSpot.Syrup, "tut_syrup" },
        { 10, BoardSpot.Egg, "tut_eggs" },
        { 11, BoardSpot.Chocolate, "tut_chocolate" },
    };

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void A_level_that_brings_something_new_shows_it_on_the_board_once(int levelId, BoardSpot spot, string term)
    {
        var shot = Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep
            ? Path.Combine(keep, $"tutorial-level{levelId}.png") : null;
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        string? message = null;
        var coveredCells = new List<int>();
        int movesBefore = 0, movesAfter = 0;
        bool finished = false, shownAgain = true;
        var dealtAgain = false;
        void Heard(Brimvale.Engine.LogLevel level, string text, Exception? e) => dealtAgain |= text.Contains("the board was dealt again");
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = 360, Height = 640, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            EngineLog.Message += Heard;
            try { await Tour(); }
            finally { EngineLog.Message -= Heard; }
        }

        async Task Tour()
        {
            // A new player's home points at Play first: the tap on it is what opens level 1.
            TutorialOverlay? overlay = null;
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = AnyOverlay()) is not null);
            overlay!.ButtonClick();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            stage = "start popup";
            if (levelId == 1)
            {
                game.Top<StartGamePopup>()!.OnPlayButtonPressed();
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning
                    && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true);
            }
            else
            {
                game.Top<StartGamePopup>()!.OnCloseButtonPressed();
                await LevelWindow.OpenLevel(game, HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!.GetLevel(levelId - 1), s => stage = s);
            }
            stage = "level";
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = Overlay(scene)) is not null && overlay.m_Hint!.GameObject.ActiveInHierarchy);
            stage = "tutorial shown";
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            if (shot is not null) World.Current.Captures.CaptureScreenshot(shot);
            message = overlay!.m_Hint!.GameObject.GetComponentInChildren<TextGraphic>()!.Text;
            // Which cells the spotlight's button covers, in screen pixels.
            var board = scene.Board!;
            var button = overlay.m_Button!.GameObject.RectTransform!;
            var corners = button.GetWorldCorners();
            float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
            for (var i = 0; i < board.tiles.Length; i++)
            {
                var p = scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[i]);
                if (p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY) coveredCells.Add(i);
            }
            movesBefore = board.currentLimit;
            // A tap in the spotlight, pressed and released within one frame.
            // The window's own mouse: the host reads it every frame.
            WindowHost.WarpPointer(new System.Numerics.Vector2((minX + maxX) / 2, (minY + maxY) / 2));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            Input.PressPointer();
            Input.ReleasePointer();
            stage = "tapped";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => Overlay(scene) is null);
            stage = "tutorial closed";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => board.IsResting);
            movesAfter = board.currentLimit;
            var id = Tutorial(spot);
            finished = game.Context.Services!.Get<TutorialService>()!.IsTutorialFinished(id);
            // The goals of the level again: no second showing.
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.LevelGoalsPopup, scene.level!);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<Brimvale.Game.Popups.LevelGoalsPopup>() is not null);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            shownAgain = Overlay(scene) is not null;
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the tutorial did not run its course, at " + stage + ": " + flow?.Exception + string.Join(" | ", game.Errors));
        Assert.Equal(new LocalizedTermId(term).GetTranslation(World.Current), message);
        // The move's two candies and at least the third of its line.
        Assert.True(coveredCells.Count >= 3, "the spotlight covers " + coveredCells.Count + " cells");
        Assert.Equal(movesBefore - 1, movesAfter);
        Assert.True(finished, "the tutorial is not recorded as finished");
        Assert.False(shownAgain, "the tutorial showed a second time");
        if (spot == BoardSpot.Chocolate) Assert.True(dealtAgain, "the pinned board offered a teaching move at once: the case of a bare first deal is not played");
    }

    private static TutorialOverlay? AnyOverlay() =>
        World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();

    private static TutorialOverlay? Overlay(GameScene scene) =>
        scene.GameObject.Scene?.RootObjects.SelectMany(o => o.GetComponentsInChildren<TutorialOverlayManager>(true))
            .Select(m => m.Overlay).FirstOrDefault(o => o is not null);

    private static TutorialSettingId Tutorial(BoardSpot spot)
    {
        var name = spot switch { BoardSpot.Swap => "FirstSwap", BoardSpot.Egg => "Eggs", _ => spot.ToString() };
        return Brimvale.Framework.Settings.BaseSettingsManager.Get<TutorialCmdSettingCollection>()!.GetSettings()
            .OfType<TutorialSetting>().First(s => s.GetName == name).GetTutorialId();
    }
}
