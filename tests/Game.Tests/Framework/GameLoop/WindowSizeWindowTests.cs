using Brimvale.Engine.Raylib;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The real start's `--size WxH`: a window that fits the display opens at the size asked for.</summary>
public class WindowSizeWindowTests
{
    // The test display is 1280 x 1400: each of these fits it, the first as wide as it is.
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(600, 600)]
    public void A_window_that_fits_the_display_opens_at_the_size_asked_for(int width, int height)
    {
        (int Width, int Height) opened = default;
        new RealPlayer().Play(async player =>
        {
            await player.WaitFor(() => player.Navigation is not null && WindowHost.GameRect.Width > 0, "the first frames");
            opened = WindowHost.WindowSize;
        }, "--size", $"{width}x{height}");
        Assert.Equal((width, height), opened);
    }
}
