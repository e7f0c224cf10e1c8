using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// Turns what the window library reports each frame into the engine's input events: the mouse as the pointer
/// (a move when it moved), its left button, the wheel, keys and typed text.
/// </summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Rl)[] s_Keys = BuildKeys();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    // The window's rectangle on the display.
    private static RectInt Window()
    {
        var at = RL.GetWindowPosition();
        return new RectInt((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static readonly bool[] s_Queued = new bool[512];

    /// <summary>The watcher of clicks too quick for the library, while a window is open (null without one).</summary>
    private static QuickClicks? s_Clicks;

    // The pointer as last queued; null reports the next poll's wherever it is.
    private static Vector2? s_Reported;

    /// <summary>Starts reading a newly opened window.</summary>
    public static void Open()
    {
        s_Clicks = QuickClicks.Open();
        s_Reported = null;
    }

    public static void Close()
    {
        s_Clicks?.Dispose();
        s_Clicks = null;
    }

    /// <summary>Queues this frame's input; the pointer in the game's rectangle <paramref name="game"/> of the window, y-up.</summary>
    public static void Poll(RectInt game, InputQueue input)
    {
        var mouse = RL.GetMousePosition();
        // Only a pointer that moved (or a game rectangle that moved under it) is news: a test's own moves in the
        // queue stand until the library reports another.
        var pointer = new Vector2(mouse.X - game.X, game.YMax - mouse.Y);
        if (pointer != s_Reported) input.Enqueue(InputEvent.Move(pointer));
        s_Reported = pointer;
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left), released = RL.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) input.Enqueue(InputEvent.Press);
        if (released) input.Enqueue(InputEvent.Release);
        // A press and release between two polls is a click the library did not see: both go in the queue, a click of
        // one frame.
        if (s_Clicks?.LostClick(pressed, released, RL.IsMouseButtonDown(MouseButton.Left), Window()) == true)
        {
            input.Enqueue(InputEvent.Press);
            input.Enqueue(InputEvent.Release);
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(InputEvent.Wheel(wheel));
        // The library keeps each key's state at the poll only, so a key pressed and released between two polls (a
        // quick tap, or a normal one during a long frame) shows neither; its press still reaches the queue of keys
        // pressed, and a queued press of a key that is up again is a whole tap: its press and its release.
        for (var k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
            if (k < s_Queued.Length) s_Queued[k] = true;
        foreach (var (key, rl) in s_Keys)
        {
            var queued = s_Queued[(int)rl];
            bool held = RL.IsKeyDown(rl), keyPressed = RL.IsKeyPressed(rl);
            if (keyPressed || queued) input.Enqueue(InputEvent.KeyDown(key));
            if (RL.IsKeyReleased(rl) || (queued && !keyPressed && !held)) input.Enqueue(InputEvent.KeyUp(key));
        }
        Array.Clear(s_Queued);
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            input.Enqueue(InputEvent.Typed(char.ConvertFromUtf32(c)));
    }
}
