using Brimvale.Engine.Raylib;
using Brimvale.Tests;

namespace Brimvale.Engine.Tests.Window;

/// <summary>A small real window worked by the display's own pointer and keyboard.</summary>
internal static class DisplayWindow
{
    /// <summary>Opens the window, runs the script in its frames and closes it; fails with the script's failure and the pointer's last steps.</summary>
    public static void Run(string title, Func<WindowMouse.Xdotool, Task> script)
    {
        var mouse = new WindowMouse.Xdotool(title);
        Exception? failure = null;
        var code = WindowHost.Run(new WindowOptions
        {
            Width = 200, Height = 200, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false, Title = title,
        }, _ => World.Current.Loop.Enqueue(FramePoint.Update, () => Drive().Forget()));

        async Task Drive()
        {
            try { await script(mouse); }
            catch (Exception e) { failure = e; }
            finally { World.Current.Application.Quit(); }
        }

        Assert.Equal(0, code);
        Assert.True(failure is null, "the script failed: " + failure + " " + mouse.LastTrace);
    }
}
