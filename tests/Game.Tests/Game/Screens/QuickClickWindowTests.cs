using System.Runtime.InteropServices;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// A click whose press and release reach the window between two frames (a quick mouse click, a tap on a touch
/// pad) is a click: the display's own input, both button events sent at once, presses the button under it.
/// </summary>
public class QuickClickWindowTests
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);

    // Both events in one request batch: the window's next poll finds the press and the release together.
    private static void ClickAtOnce()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    [WindowFact]
    public void A_press_and_release_within_one_frame_presses_the_button_under_the_pointer()
    {
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = 360, Height = 640, MaxFrames = 2000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            // A new player's home: the spotlight on Play, whose tap opens the first level's start popup.
            TutorialOverlay? overlay = null;
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault()) is not null
                && overlay.m_Hint!.GameObject.ActiveInHierarchy);
            stage = "spotlight";
            var corners = overlay!.m_Button!.GameObject.RectTransform!.GetWorldCorners();
            var x = (corners.Min(c => c.X) + corners.Max(c => c.X)) / 2;
            var y = (corners.Min(c => c.Y) + corners.Max(c => c.Y)) / 2;
            WindowHost.WarpPointer(new System.Numerics.Vector2(x, y));
            for (var i = 0; i < 5; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
            ClickAtOnce();
            stage = "clicked";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the quick click was not taken, at " + stage + ": " + flow?.Exception + string.Join(" | ", game.Errors));
    }
}
