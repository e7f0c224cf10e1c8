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
/// this frame. Hosts feed it before each frame; "down" and "up" hold for exactly one frame.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> s_Held = new(), s_Down = new(), s_Up = new();
    private static readonly HashSet<Key> s_NextPressed = new(), s_NextReleased = new();
    private static bool s_PointerHeld, s_PointerDown, s_PointerUp;
    private static bool s_NextPointerPress, s_NextPointerRelease;
    private static Vector2 s_NextPointer;
    private static float s_NextScroll;
    private static readonly System.Text.StringBuilder s_NextText = new();

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static bool PointerHeld => s_PointerHeld;
    public static bool PointerDown => s_PointerDown;
    public static bool PointerUp => s_PointerUp;
    public static float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static string TextTyped { get; private set; } = "";
    /// <summary>Whether a pointer exists (false until the host reports one).</summary>
    public static bool PointerPresent { get; private set; }

    public static bool GetKey(Key key) => s_Held.Contains(key);
    public static bool GetKeyDown(Key key) => s_Down.Contains(key);
    public static bool GetKeyUp(Key key) => s_Up.Contains(key);

    /// <summary>Set while a host shows something modal over the game (a store sheet, say); blocks game input.</summary>
    public static bool Suspended { get; set; }

    // ---- fed by hosts ----

    public static void MovePointer(Vector2 screenPosition) { s_NextPointer = screenPosition; PointerPresent = true; }
    public static void PressPointer() => s_NextPointerPress = true;
    public static void ReleasePointer() => s_NextPointerRelease = true;
    public static void Scroll(float amount) => s_NextScroll += amount;
    public static void PressKey(Key key) => s_NextPressed.Add(key);
    public static void ReleaseKey(Key key) => s_NextReleased.Add(key);
    public static void Type(string text) => s_NextText.Append(text);

    /// <summary>Applies what was fed since the last frame. Called by the host before each frame.</summary>
    public static void BeginFrame()
    {
        s_Down.Clear(); s_Up.Clear();
        foreach (var k in s_NextPressed) if (s_Held.Add(k)) s_Down.Add(k);
        foreach (var k in s_NextReleased) if (s_Held.Remove(k) || s_NextPressed.Contains(k)) s_Up.Add(k);
        s_NextPressed.Clear(); s_NextReleased.Clear();

        PointerDelta = s_NextPointer - PointerPosition;
        PointerPosition = s_NextPointer;
        s_PointerDown = s_NextPointerPress && !s_PointerHeld;
        s_PointerUp = s_NextPointerRelease && (s_PointerHeld || s_PointerDown);
        if (s_NextPointerPress) s_PointerHeld = true;
        if (s_NextPointerRelease) s_PointerHeld = false;
        s_NextPointerPress = s_NextPointerRelease = false;
        ScrollDelta = s_NextScroll; s_NextScroll = 0;
        TextTyped = s_NextText.ToString(); s_NextText.Clear();
    }

    internal static void Reset()
    {
        s_Held.Clear(); s_Down.Clear(); s_Up.Clear(); s_NextPressed.Clear(); s_NextReleased.Clear();
        s_PointerHeld = s_PointerDown = s_PointerUp = s_NextPointerPress = s_NextPointerRelease = false;
        s_NextPointer = default; PointerPosition = default; PointerDelta = default; ScrollDelta = 0; s_NextScroll = 0;
        s_NextText.Clear(); TextTyped = ""; PointerPresent = false; Suspended = false;
    }
}
