/*
 * Runs the game in a real window twice, once on the loading scene alone and once from launch to a
 * won level, and judges it by captured pixels and by the positions and scales of its transforms.
 * In both tests an async local function, enqueued on the loop's Update point, drives the game and
 * leaves its findings in captured locals. When it ends it quits the application, so that
 * WindowHost.Run returns and the assertions can read those locals. Frame captures the pictures,
 * while Box and Px turn transforms into rectangles and pixel positions to look up in them.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// A new player in the window: the loading bar shows its track and a fill from the start, the first tutorial's
/// message sits in a panel with an arrow at the play button, the home sky moves, and the win popup shows the
/// chosen avatar. BRIMVALE_WINDOW_SHOTS names a folder that keeps the pictures.
/// </summary>
public class LookAndFeelWindowTests
{
    /// <summary>
    /// Both tests open their window at this size, and Px maps from it through the Window rectangle,
    /// so the distances allowed in the layout assertions are in these units.
    /// </summary>
    private const int Width = 450, Height = 800;

    /// <summary>
    /// Null or empty means that no pictures are written; the pixel checks run either way.
    /// </summary>
    private static string? Keep => Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOTS");

    /// <summary>
    /// Holds the bar at 0 and then at 0.5, and compares single pixels along its middle line at
    /// fractions of its width.
    /// </summary>
    [WindowFact]
    public void The_loading_bar_shows_its_track_and_a_fill_from_the_start_and_grows_with_the_load()
    {
        // This test loads its scene directly instead of launching the game through the fixture, so
        // it sets the content path and registers the components itself, before the scene needs
        // them.
        Application.ContentPath = ContentRoot.Locate();
        Brimvale.Game.Composition.GameComponents.Register();
        Task? flow = null;
        FramePixels? empty = null, half = null;
        ProgressBarWidget? bar = null;
        int code;
        try
        {
            // MaxFrames bounds the wait: if the bar never appears the run ends anyway, flow is
            // left incomplete and the assertion on it fails.
            code = WindowHost.Run(new WindowOptions { Width = Width, Height = Height, MaxFrames = 600, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                World.Current.Scenes.LoadScene("LoadingScene");
                // Enqueued rather than called here, so that Play starts inside the running loop,
                // which its waits depend on.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }

        async Task Play()
        {
            // Quitting in the finally ends the window run on failure too; the exception stays in
            // the flow task and is printed by the assertion after the run.
            try
            {
                // The condition also assigns bar, so the wait ends with the widget already in
                // hand.
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (bar = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
                    .SelectMany(o => o.GetComponentsInChildren<ProgressBarWidget>(false)).FirstOrDefault()) is not null);
                bar!.SetProgress(0);
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.2f);
                empty = await Frame("loading-0");
                bar.SetProgress(0.5f);
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.1f);
                half = await Frame("loading-50");
            }
            finally { World.Current.Application.Quit(); }
        }

        // These two checks come first because bar, empty and half are only sure to be set once
        // Play has finished.
        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the loading scene did not show: " + flow?.Exception);
        // Taking the minimum and maximum gives the edges whatever order the corners come in; y is
        // the bar's middle line.
        var corners = bar!.GameObject.RectTransform!.GetWorldCorners();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X), y = (corners.Min(c => c.Y) + corners.Max(c => c.Y)) / 2;
        bool Orange(FramePixels f, float x)
        {
            // Screen units are scaled to the frame's pixels and y is flipped, since the frame
            // counts rows from the top. On a 450x800 screen with a 900x1600 frame, the point (100,
            // 200) is read at (200, 1200).
            var c = f.GetPixel((int)(x * f.Width / World.Current.Screen.Width), (int)(f.Height - y * f.Height / World.Current.Screen.Height));
            // The green range tells orange from red below it and from yellow or white above it.
            return c.R > 0.85f && c.G > 0.35f && c.G < 0.85f && c.B < 0.4f;
        }
        // A fraction of the bar's width as a screen x: with edges at 50 and 400, At(0.4) is 190.
        float At(float t) => left + (right - left) * t;
        // The background is read near the window's left edge at half height, and the track at 0.7
        // of the bar, well past the short fill shown at progress 0.
        var background = empty!.GetPixel(4, empty.Height / 2);
        var track = empty.GetPixel((int)(At(0.7f) * empty.Width / World.Current.Screen.Width), (int)(empty.Height - y * empty.Height / World.Current.Screen.Height));
        // The three channel differences are summed, so 0.03 in each gives 0.09 and passes.
        Assert.True(MathF.Abs(track.R - background.R) + MathF.Abs(track.G - background.G) + MathF.Abs(track.B - background.B) > 0.08f,
            $"the empty bar's track ({track}) does not stand out from the background ({background})");
        // Progress 0 must still draw a short piece of fill: orange at 4% of the width, but not at
        // 40%.
        Assert.True(Orange(empty, At(0.04f)), "at 0 the bar shows no fill at its start");
        Assert.False(Orange(empty, At(0.4f)), "at 0 the fill reaches far into the bar");
        Assert.True(Orange(half!, At(0.4f)), "at a half the fill does not reach the bar's middle");
        Assert.False(Orange(half!, At(0.8f)), "at a half the fill reaches the bar's end");
    }

    /// <summary>
    /// One continuous session, in which each part starts from the screen the last one left. The
    /// stage variable names the part under way, so a failure tells where the flow stopped.
    /// </summary>
    [WindowFact]
    public void The_tutorial_points_at_its_button_from_a_panel_the_sky_drifts_and_the_win_popup_shows_the_avatar()
    {
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        FramePixels? tutorial = null, skyA = null, skyB = null, won = null;
        Rect screen = default, button = default, arrow = default, message = default, portrait = default;
        (int X, int Y) tipAt = default, capAt = default;
        // The starting values here and on the next line are ones the assertions reject, so a step
        // that never ran cannot pass for a good result.
        bool girlShown = true, boyShown = false;
        float pressedScale = 1, releasedScale = 0;
        int code;
        try
        {
            code = WindowHost.Run(new WindowOptions { Width = Width, Height = Height, MaxFrames = 6000, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                game.Game.Launch();
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }

        async Task Play()
        {
            try { await PlayAll(); }
            finally { World.Current.Application.Quit(); }
        }

        async Task PlayAll()
        {
            // A screen can be on top while navigation is still working, so the waits here also ask
            // for IsProcessRunning to be false before going on.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
            stage = "tutorial";
            TutorialOverlay? overlay = null;
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(sc => sc.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault()) is not null);
            // The overlay can exist before its pointer is active, and the arrow is measured only
            // after both.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => overlay!.m_Pointer!.GameObject.ActiveInHierarchy);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            var pointer = overlay!.m_Pointer!;
            screen = Box(RootCanvas(pointer));
            button = Box(game.Top<HomeScreen>()!.GameObject.GetComponentsInChildren<TutorialButtonReference>(true).First().GameObject.RectTransform!);
            arrow = Box(pointer);
            message = Box(overlay.m_Hint!);
            tutorial = await Frame("tutorial");
            // The sample point is 40% of the way up the arrow's box, on its centre line. For an
            // arrow at y 300 and 100 high that is 340, which is row 460 of an 800-pixel frame.
            tipAt = Px(tutorial, Window, new Vector2(arrow.Center.X, arrow.Y + arrow.Height * 0.4f));
            // Calls the overlay's handler directly, without a pointer event; the start popup it
            // leads to is closed again to get back to home.
            overlay.ButtonClick();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            game.Top<StartGamePopup>()!.OnCloseButtonPressed();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && !game.Navigation.IsProcessRunning);

            stage = "home sky";
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            skyA = await Frame("home-a");
            await GameTask.Delay(Brimvale.Engine.World.Current, 3f);
            skyB = await Frame("home-b");

            // The shop shortcut, a plain button once, shrinks under the mouse; released off it, nothing opens.
            stage = "press";
            var shop = game.Top<HomeScreen>()!.GameObject.GetComponentsInChildren<OpenShopButton>(true).First().GameObject.RectTransform!;
            var shopBox = Box(shop);
            MoveMouse(shopBox.Center);
            Input.PressPointer(shopBox.Center);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            pressedScale = shop.LocalScale.X;
            // The host reads the moved pointer only at its next frame, so a frame passes before
            // the release; otherwise the release could still count as a click on the shop.
            MoveMouse(new Vector2(4, 4));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            Input.ReleasePointer();
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.2f);
            releasedScale = shop.LocalScale.X;

            stage = "level";
            // Stored before the win popup is shown; the value 1 is the choice for which the boy is
            // expected below.
            World.Current.Preferences.SetInt(LevelKeys.AvatarSelected, 1);
            var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
            // A player past the level tutorials: this flow is about the win popup, not the board's spotlight.
            LevelFlowFixture.SeeLevelTutorials(Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!);
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, game.Sceneries.StartGamePopup, level);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            game.Top<StartGamePopup>()!.OnPlayButtonPressed();
            // The swipe needs a board at rest with nothing over it, so this also waits for the
            // transition's canvas and the goals popup to be gone.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning
                && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true && game.Top<LevelGoalsPopup>() is null);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            await Frame("level");
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            // Tile positions are stored row by row: on a board 7 wide, cell (2, 3) is index 2 + 3
            // * 7 = 23. The board camera turns that world position into a screen point.
            Vector2 Cell(int x, int y) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[x + y * scene.Board!.Width]);
            // A drag from one cell to its neighbour is the only move made, and it has to win the
            // level, as the next wait is for the win popup.
            MoveMouse(Cell(2, 3));
            Input.PressPointer(Cell(2, 3));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            MoveMouse(Cell(2, 2));
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.1f);
            Input.ReleasePointer();

            stage = "win popup";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<WinPopup>() is { } w && w.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f);
            var girl = game.Top<WinPopup>()!.girl!;
            var boy = game.Top<WinPopup>()!.boy!;
            (girlShown, boyShown) = (girl.ActiveInHierarchy, boy.ActiveInHierarchy);
            won = await Frame("win");
            portrait = Box(boy.RectTransform!);
            capAt = Px(won, Window, new Vector2(portrait.Center.X, portrait.Y + portrait.Height * 0.78f));
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the flow stopped at " + stage + ": " + flow?.Exception + " | " + string.Join(" | ", game.Errors));

        // The arrow sits between the message and the play button, the message clear of the button.
        Assert.True(arrow.Y >= button.YMax - 2 && arrow.Y < button.YMax + 60, $"the arrow {arrow} is not just above the button {button}");
        Assert.True(message.Y >= arrow.YMax - 30, $"the message {message} covers the arrow {arrow}");
        Assert.False(message.Overlaps(button), $"the message {message} covers the button {button}");
        Assert.True(message.X >= screen.X && message.XMax <= screen.XMax && message.YMax <= screen.YMax, $"the message {message} leaves the screen {screen}");
        var tip = tutorial!.GetPixel(tipAt.X, tipAt.Y);
        Assert.True(tip.R > 0.8f && tip.G > 0.4f && tip.B < 0.4f, $"the arrow is not drawn orange ({tip})");

        // Between two moments a few seconds apart the home sky differs while the buttons stay.
        var moved = 0;
        // Covers the top third of the picture, every fourth pixel both ways: 67 rows of 113
        // samples for a 450x800 frame, of which more than 20 must change.
        for (var y = 0; y < skyA!.Height / 3; y += 4)
            for (var x = 0; x < skyA.Width; x += 4)
            {
                Color a = skyA.GetPixel(x, y), b = skyB!.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.03f) moved++;
            }
        Assert.True(moved > 20, $"the home sky did not move ({moved} samples changed)");

        // Compared to three decimals: the button must be at 0.93 of its size while held and back
        // at full size after the release.
        Assert.Equal(0.93f, pressedScale, 3);
        Assert.Equal(1f, releasedScale, 3);

        // The boy was chosen: his portrait shows (a red cap on top), the girl's is hidden.
        Assert.True(boyShown && !girlShown, "the win popup does not show the boy alone");
        var cap = won!.GetPixel(capAt.X, capAt.Y);
        Assert.True(cap.R > 0.75f && cap.G < 0.4f && cap.B < 0.4f, $"the boy's portrait is not drawn on the win popup ({cap} at {portrait})");
    }

    /// <summary>
    /// The upright rectangle around the transform's world corners, so scale and any rotation are
    /// already included.
    /// </summary>
    private static Rect Box(RectTransform r)
    {
        var c = r.GetWorldCorners();
        return Rect.FromMinMax(new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
    }

    // A screen-space canvas's world units are the window's pixels (y-up); the home and level canvases leave the
    // banner's strip at the bottom, so the window, not the canvas, is the frame.
    private static readonly Rect Window = new(0, 0, Width, Height);

    // Window pixels (y-up) to the frame's pixels.
    private static (int X, int Y) Px(FramePixels f, Rect canvas, Vector2 world) =>
        ((int)((world.X - canvas.X) / canvas.Width * f.Width), (int)((1 - (world.Y - canvas.Y) / canvas.Height) * f.Height));

    /// <summary>
    /// Walks up to the root and overwrites top at each canvas, so the outermost one wins over
    /// nested ones. The transform must lie under a canvas, or the result is null.
    /// </summary>
    private static RectTransform RootCanvas(Transform from)
    {
        RectTransform? top = null;
        for (var t = from; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null && t is RectTransform r) top = r;
        return top!;
    }

    // The window's own pointer, which the host reads at its next frame: a press queued at once comes before that
    // move, so a press says where it is made.
    private static void MoveMouse(Vector2 screen) => WindowHost.WarpPointer(screen);

    /// <summary>
    /// The capture arrives through a callback, so this waits until it has come; call it only from a
    /// flow the running loop drives.
    /// </summary>
    private static async Task<FramePixels> Frame(string name)
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
        if (Keep is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            pixels!.SavePng(Path.Combine(folder, name + ".png"));
        }
        return pixels!;
    }
}
