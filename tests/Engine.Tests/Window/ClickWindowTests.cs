using System.Numerics;
using Brimvale.Engine.Tests.UI;
using Brimvale.Tests;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// Clicks from the display's own pointer: a click of no length over the window (its press and release reach the
/// window between two frames) is a press and a release of one frame, and a click the display sees while its pointer
/// is off the window is not the game's, though the window still knows the pointer where it last was over it.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class ClickWindowTests
{
    private const string Title = "Brimvale click test";

    [XdotoolWindowFact]
    public void A_quick_click_on_the_window_is_one_click_and_one_off_it_is_none()
    {
        var seen = new Dictionary<string, (int Down, int Up)>();
        var phase = "";
        DisplayWindow.Run(Title, async mouse =>
        {
            World.Current.Loop.AddSystem(FramePoint.PreUpdate, () =>
            {
                var (down, up) = seen.GetValueOrDefault(phase);
                seen[phase] = (down + (Input.PointerDown ? 1 : 0), up + (Input.PointerUp ? 1 : 0));
            });
            await mouse.Move(new Vector2(100, 100));
            phase = "quick, on the window";
            await mouse.QuickClick(new Vector2(100, 100));
            await WindowMouse.Frames(10);
            phase = "off the window";
            mouse.MoveOffWindow();
            await WindowMouse.Frames(10);
            mouse.PressAndRelease();
            await WindowMouse.Frames(30);
            mouse.Press();
            await WindowMouse.Frames(10);
            mouse.Release();
            await WindowMouse.Frames(30);
            phase = "back on the window";
            await mouse.Click(new Vector2(80, 80));
            await WindowMouse.Frames(10);
        });

        Assert.Equal((1, 1), seen["quick, on the window"]);
        Assert.Equal((0, 0), seen["off the window"]);
        Assert.Equal((1, 1), seen["back on the window"]);
    }
}
