using System.Numerics;
using Brimvale.Engine.Tests.UI;

namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// Input is a queue of events: whatever came between two frames is taken in order, a press and release together
/// are a click of one frame where it was made, a press or release stays where it was made (a move after it waits), and a
/// second press or release of the same button or key waits for the next frame.
/// </summary>
public class InputQueueTests
{
    // p/r: pointer press/release where the pointer is, pX/rX: made at (x, 0), m: a move to (x, 0), A+/A-: the key A
    // pressed/released.
    private static InputEvent Parse(string e) => e switch
    {
        "p" => InputEvent.Press,
        "r" => InputEvent.Release,
        ['p', .. var x] => InputEvent.PressAt(new Vector2(int.Parse(x), 0)),
        ['r', .. var x] => InputEvent.ReleaseAt(new Vector2(int.Parse(x), 0)),
        ['m', .. var x] => InputEvent.Move(new Vector2(int.Parse(x), 0)),
        [var k, '+'] => InputEvent.KeyDown(Key.A + (k - 'A')),
        [var k, '-'] => InputEvent.KeyUp(Key.A + (k - 'A')),
        _ => throw new ArgumentException(e),
    };

    // One frame as the game reads it: the pointer's down/up/held and x, and key A's down/up/held.
    private static string Frame(InputQueue q) =>
        $"{(q.PointerDown ? "D" : "")}{(q.PointerUp ? "U" : "")}{(q.PointerHeld ? "H" : "")}@{q.PointerPosition.X}"
        + $" A:{(q.GetKeyDown(Key.A) ? "D" : "")}{(q.GetKeyUp(Key.A) ? "U" : "")}{(q.GetKey(Key.A) ? "H" : "")}";

    public static TheoryData<string, string, string> Cases => new()
    {
        // what came between two frames, what the next frames show
        { "a press and a release are a click of one frame", "m5 p r", "DU@5 A: | @5 A:" },
        { "a double click is two clicks, one a frame", "p r p r", "DU@0 A: | DU@0 A: | @0 A:" },
        { "a release and a new press are the release, then the press", "p | r p", "DH@0 A: | U@0 A: | DH@0 A:" },
        { "a press where the button is held is no second press", "p | p r", "DH@0 A: | U@0 A: | @0 A:" },
        { "a move after a press is the next frame's: the press stays where it was made", "m3 p m7", "DH@3 A: | H@7 A:" },
        { "a move after a release is the next frame's: the click stays where it was made", "m1 p r m2", "DU@1 A: | @2 A:" },
        { "a press that waits takes the moves before it, and those after it wait again", "m1 p r m2 p m3", "DU@1 A: | DH@2 A: | H@3 A:" },
        { "a press and a release made at one point are a click there", "p4 r4", "DU@4 A: | @4 A:" },
        { "a swipe between two frames is a drag over two: pressed where it began, released where it ended", "p1 m2 r3", "DH@1 A: | U@3 A: | @3 A:" },
        { "a release made away from the press is the next frame's", "p1 r3", "DH@1 A: | U@3 A: | @3 A:" },
        { "two taps at two points are a click at each, one a frame", "p1 r1 p2 r2", "DU@1 A: | DU@2 A: | @2 A:" },
        { "a key tapped is down and up in one frame", "A+ A-", "@0 A:DU | @0 A:" },
        { "a key tapped twice is two taps", "A+ A- A+ A-", "@0 A:DU | @0 A:DU | @0 A:" },
        { "a key held through frames is down once", "A+ | A+ | A-", "@0 A:DH | @0 A:H | @0 A:U" },
        { "a waiting key holds back a click behind it", "A+ A- A+ p r", "@0 A:DU | DU@0 A:DH | @0 A:H" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_between_two_frames_are_taken_in_order(string what, string events, string frames)
    {
        var q = new InputQueue();
        var seen = new List<string>();
        // "|" ends a frame: the events after it come during the next one.
        foreach (var batch in events.Split('|'))
        {
            foreach (var e in batch.Split(' ', StringSplitOptions.RemoveEmptyEntries)) q.Enqueue(Parse(e));
            q.BeginFrame();
            seen.Add(Frame(q));
        }
        while (seen.Count < frames.Split('|').Length)
        {
            q.BeginFrame();
            seen.Add(Frame(q));
        }
        Assert.True(frames == string.Join(" | ", seen), what + ": " + string.Join(" | ", seen));
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void Each_frame_lists_the_events_it_took_and_the_text_typed()
    {
        var q = new InputQueue();
        q.Enqueue(InputEvent.Typed("h"));
        q.Enqueue(InputEvent.Wheel(1));
        q.Enqueue(InputEvent.Typed("i"));
        q.Enqueue(InputEvent.Wheel(2));
        q.BeginFrame();
        Assert.Equal(("hi", 3f, 4), (q.TextTyped, q.ScrollDelta, q.Events.Count));
        q.BeginFrame();
        Assert.Equal(("", 0f, 0), (q.TextTyped, q.ScrollDelta, q.Events.Count));
    }

    [Fact]
    public void Each_event_keeps_the_time_it_was_queued_at_or_the_time_it_came_with()
    {
        var q = new InputQueue();
        q.Enqueue(InputEvent.PressAt(new Vector2(1, 0)));
        q.Enqueue(InputEvent.ReleaseAt(new Vector2(1, 0)) with { Time = 12.5 });
        q.Enqueue(InputEvent.KeyDown(Key.A));
        var after = q.Now;
        q.BeginFrame();
        var times = q.Events.Select(e => e.Time).ToList();
        Assert.Equal(12.5, times[1]);
        Assert.InRange(times[0], double.Epsilon, times[2]);
        Assert.InRange(times[2], times[0], after);
    }

    private static readonly Vector2 Centre = new(360, 640);

    // Two buttons side by side, 200 pixels apart on the screen, a frame already taken with the pointer between them.
    private static (UITestScene Scene, List<string> Clicks, Vector2 Left, Vector2 Right) TwoButtons()
    {
        var s = new UITestScene();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("left", -100f), ("right", 100f) })
            UITestScene.ButtonNode(s.Root, name, new Vector2(150, 100), new Vector2(x, 0)).OnClick.AddListener(() => clicks.Add(name));
        s.Host.PointerMove(Centre);
        s.Host.Step();
        return (s, clicks, Centre - new Vector2(100, 0), Centre + new Vector2(100, 0));
    }

    [Fact]
    public void Taps_on_two_buttons_between_two_frames_press_each_once_in_order()
    {
        var (s, clicks, left, right) = TwoButtons();
        Input.PressPointer(left);
        Input.ReleasePointer(left);
        Input.PressPointer(right);
        Input.ReleasePointer(right);
        s.Host.Step(3);
        Assert.Equal(["left", "right"], clicks);
    }

    [Fact]
    public void A_press_slid_off_its_button_and_released_on_another_between_two_frames_presses_neither()
    {
        var (s, clicks, left, right) = TwoButtons();
        Input.MovePointer(left);
        Input.PressPointer();
        Input.MovePointer(right);
        Input.ReleasePointer();
        s.Host.Step(3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Clicks_that_came_between_two_frames_press_the_button_once_each()
    {
        var s = new UITestScene();
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Host.PointerMove(Centre);
        s.Host.Step();

        Input.PressPointer();
        Input.ReleasePointer();
        s.Host.Step(2);
        Assert.Equal(1, clicks);

        // A double tap during one long frame.
        Input.PressPointer();
        Input.ReleasePointer();
        Input.PressPointer();
        Input.ReleasePointer();
        s.Host.Step(3);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void The_back_key_tapped_twice_between_two_frames_goes_back_twice()
    {
        var host = new HeadlessHost();
        var backs = 0;
        host.World.BackKey.Pressed += () => backs++;
        host.Step();
        Input.PressKey(Key.Escape);
        Input.ReleaseKey(Key.Escape);
        Input.PressKey(Key.Escape);
        Input.ReleaseKey(Key.Escape);
        host.Step(3);
        Assert.Equal(2, backs);
    }
}
