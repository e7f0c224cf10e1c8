using System.Numerics;

namespace Brimvale.Engine;

public enum Key
{
    None, Escape, Back = Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, LeftControl,
}

/// <summary>
/// The player's pointer (mouse or one touch, in screen pixels, y-up from the bottom-left) and keys, as of
/// this frame. Hosts and tests add events to the queue (<see cref="Enqueue"/> or the feeding methods); each frame
/// takes them in order (<see cref="BeginFrame"/>); "down" and "up" hold for exactly one frame.
/// </summary>
public static class Input
{
    private static InputQueue Current => World.Current.Input;

    /// <summary>The queue and frame state of the current world.</summary>
    public static InputQueue Queue => Current;

    public static Vector2 PointerPosition => Current.PointerPosition;
    public static Vector2 PointerDelta => Current.PointerDelta;
    public static bool PointerHeld => Current.PointerHeld;
    public static bool PointerDown => Current.PointerDown;
    public static bool PointerUp => Current.PointerUp;
    public static float ScrollDelta => Current.ScrollDelta;
    /// <summary>Characters typed this frame.</summary>
    public static string TextTyped => Current.TextTyped;
    /// <summary>Whether a pointer exists (false until the host reports one).</summary>
    public static bool PointerPresent => Current.PointerPresent;
    /// <summary>The events this frame took, in the order they came.</summary>
    public static IReadOnlyList<InputEvent> Events => Current.Events;

    public static bool GetKey(Key key) => Current.GetKey(key);
    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    /// <summary>Set while a host shows something modal over the game (a store sheet, say); blocks game input.</summary>
    public static bool Suspended { get => Current.Suspended; set => Current.Suspended = value; }

    // ---- fed by hosts and tests ----

    public static void Enqueue(InputEvent e) => Current.Enqueue(e);
    public static void MovePointer(Vector2 screenPosition) => Current.Enqueue(InputEvent.Move(screenPosition));
    public static void PressPointer() => Current.Enqueue(InputEvent.Press);
    public static void ReleasePointer() => Current.Enqueue(InputEvent.Release);
    public static void PressPointer(Vector2 screenPosition) => Current.Enqueue(InputEvent.PressAt(screenPosition));
    public static void ReleasePointer(Vector2 screenPosition) => Current.Enqueue(InputEvent.ReleaseAt(screenPosition));
    public static void Scroll(float amount) => Current.Enqueue(InputEvent.Wheel(amount));
    public static void PressKey(Key key) => Current.Enqueue(InputEvent.KeyDown(key));
    public static void ReleaseKey(Key key) => Current.Enqueue(InputEvent.KeyUp(key));
    public static void Type(string text) => Current.Enqueue(InputEvent.Typed(text));

    /// <summary>Takes this frame's events from the queue. Called by the host before each frame.</summary>
    public static void BeginFrame() => Current.BeginFrame();
}

public enum InputEventKind { PointerMove, PointerPress, PointerRelease, Scroll, KeyPress, KeyRelease, Text }

/// <summary>
/// One thing the player did: a pointer move, press or release, a wheel turn, a key pressed or released, text typed.
/// A press or release made somewhere (<see cref="Placed"/>) moves the pointer there first; one that is not is made
/// where the pointer is. <see cref="Time"/> is when it was queued, in seconds of the queue's clock.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Amount = 0,
    string? Text = null, bool Placed = false, double Time = 0)
{
    public static InputEvent Move(Vector2 screenPosition) => new(InputEventKind.PointerMove, Position: screenPosition, Placed: true);
    public static InputEvent Press => new(InputEventKind.PointerPress);
    public static InputEvent Release => new(InputEventKind.PointerRelease);
    public static InputEvent PressAt(Vector2 screenPosition) => new(InputEventKind.PointerPress, Position: screenPosition, Placed: true);
    public static InputEvent ReleaseAt(Vector2 screenPosition) => new(InputEventKind.PointerRelease, Position: screenPosition, Placed: true);
    public static InputEvent Wheel(float amount) => new(InputEventKind.Scroll, Amount: amount);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyPress, Key: key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyRelease, Key: key);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}

/// <summary>
/// The queue of input events and the state of the frame they make. A frame takes events in order until one would
/// contradict what the frame already shows: a second press or release of the pointer or of one key waits for the
/// next frame, so a press and a release between two frames are a click of one frame (down and up both set), and a
/// double click that came between two frames is two clicks, one a frame. A move after a press or a release waits
/// too, so the press and the release each stay where they were made: a press, a move and a release between two
/// frames are a drag over two. Moves up to then set where the pointer is; wheel turns and text add up.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> m_Pending = new();
    private readonly List<InputEvent> m_Taken = new();
    private readonly HashSet<Key> m_Held = new(), m_Down = new(), m_Up = new();
    private readonly System.Text.StringBuilder m_Text = new();
    private Vector2 m_Pointer;
    private readonly long m_Start = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Seconds since the queue was made: the clock an event's <see cref="InputEvent.Time"/> is read on.</summary>
    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(m_Start).TotalSeconds;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TextTyped { get; private set; } = "";
    public bool PointerPresent { get; private set; }
    public bool Suspended { get; set; }
    public IReadOnlyList<InputEvent> Events => m_Taken;
    /// <summary>Events waiting for a frame.</summary>
    public int Pending { get { lock (m_Pending) return m_Pending.Count; } }

    public bool GetKey(Key key) => m_Held.Contains(key);
    public bool GetKeyDown(Key key) => m_Down.Contains(key);
    public bool GetKeyUp(Key key) => m_Up.Contains(key);

    /// <summary>Queues an event for the next frame, stamped with the queue's clock unless it brings its own time.</summary>
    public void Enqueue(InputEvent e)
    {
        if (e.Time == 0) e = e with { Time = Now };
        lock (m_Pending) m_Pending.Add(e);
    }

    // What a disposed world lets go of.
    internal void Clear()
    {
        lock (m_Pending) m_Pending.Clear();
        m_Taken.Clear(); m_Held.Clear(); m_Down.Clear(); m_Up.Clear(); m_Text.Clear();
        PointerHeld = PointerDown = PointerUp = false;
    }

    public void BeginFrame()
    {
        m_Down.Clear(); m_Up.Clear(); m_Taken.Clear(); m_Text.Clear();
        PointerDown = PointerUp = false;
        var scroll = 0f;
        lock (m_Pending)
        {
            var taken = 0;
            for (; taken < m_Pending.Count && Take(m_Pending[taken], ref scroll); taken++) m_Taken.Add(m_Pending[taken]);
            m_Pending.RemoveRange(0, taken);
        }
        PointerDelta = m_Pointer - PointerPosition;
        PointerPosition = m_Pointer;
        ScrollDelta = scroll;
        TextTyped = m_Text.Length == 0 ? "" : m_Text.ToString();
    }

    private void MoveTo(Vector2 position)
    {
        m_Pointer = position;
        PointerPresent = true;
    }

    // Applies one event to this frame, or answers false when it belongs to the next one.
    private bool Take(InputEvent e, ref float scroll)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                // Where the pointer goes after a press or a release is the next frame's: each stays where it was made.
                if (PointerDown || PointerUp) return false;
                MoveTo(e.Position);
                return true;
            case InputEventKind.PointerPress:
                if (PointerDown || PointerUp) return false;
                if (e.Placed) MoveTo(e.Position);
                if (!PointerHeld) PointerDown = PointerHeld = true;
                return true;
            case InputEventKind.PointerRelease:
                if (PointerUp) return false;
                // A release away from this frame's press moved after it: the next frame's, so the press is not a tap.
                if (e.Placed && PointerDown && e.Position != m_Pointer) return false;
                if (e.Placed) MoveTo(e.Position);
                if (PointerHeld) { PointerUp = true; PointerHeld = false; }
                return true;
            case InputEventKind.KeyPress:
                if (m_Down.Contains(e.Key) || m_Up.Contains(e.Key)) return false;
                if (m_Held.Add(e.Key)) m_Down.Add(e.Key);
                return true;
            case InputEventKind.KeyRelease:
                if (m_Up.Contains(e.Key)) return false;
                if (m_Held.Remove(e.Key)) m_Up.Add(e.Key);
                return true;
            case InputEventKind.Scroll:
                scroll += e.Amount;
                return true;
            case InputEventKind.Text:
                m_Text.Append(e.Text);
                return true;
            default:
                return true;
        }
    }
}
