using System.Numerics;
using Brimvale.Engine.Tests.UI;
using Brimvale.Tests;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// Keys from the display's own keyboard: a key pressed and released between two frames (a quick tap, or a normal
/// one while a frame takes long) is a press and a release of the next frame, as a held one is, and the back key
/// goes off once for each.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class KeyTapWindowTests
{
    private const string Title = "Brimvale key test";

    [XdotoolWindowFact]
    public void A_key_tapped_between_two_frames_is_seen_once_as_a_held_one_is()
    {
        var backs = 0;
        int tapDown = 0, tapUp = 0, heldDown = 0, heldUp = 0, otherDown = 0;
        var phase = "";
        DisplayWindow.Run(Title, async mouse =>
        {
            World.Current.BackKey.Pressed += () => backs++;
            World.Current.Loop.AddSystem(FramePoint.PreUpdate, () =>
            {
                if (Input.GetKeyDown(Key.Escape)) { if (phase == "tap") tapDown++; else if (phase == "held") heldDown++; }
                if (Input.GetKeyUp(Key.Escape)) { if (phase == "tap") tapUp++; else if (phase == "held") heldUp++; }
                if (Input.GetKeyDown(Key.Space)) otherDown++;
            });
            // The keyboard types into the window under the pointer.
            await mouse.Move(new Vector2(100, 100));
            phase = "tap";
            // Both events are sent while this frame runs: the window's next look finds the key up again.
            mouse.Tap(Key.Escape);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => tapUp > 0 || World.Current.Clock.FrameCount > 2900);
            await WindowMouse.Frames(10);
            phase = "held";
            await mouse.HoldKey(Key.Escape);
            await WindowMouse.Frames(10);
            phase = "";
            mouse.Tap(Key.Space);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => otherDown > 0 || World.Current.Clock.FrameCount > 2900);
        });

        Assert.Equal((1, 1), (tapDown, tapUp));
        Assert.Equal((1, 1), (heldDown, heldUp));
        Assert.Equal(1, otherDown);
        Assert.Equal(2, backs);
    }
}
