using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

/// <summary>Feeds the engine's input from the window once per frame: mouse as the pointer, wheel, keys, typed text.</summary>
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

    // Inside the window, by its last known pointer position: the window library's "cursor on screen" flag blinks
    // off while the server grabs the pointer for a press.
    private static bool Over(System.Numerics.Vector2 mouse) =>
        mouse.X >= 0 && mouse.Y >= 0 && mouse.X < RL.GetScreenWidth() && mouse.Y < RL.GetScreenHeight();

    private static readonly bool[] s_Queued = new bool[512];

    /// <summary>The watcher of clicks too quick for the library, while a window is open (null without one).</summary>
    public static QuickClicks? Clicks { get; set; }

    /// <summary>Reads this frame's input; the pointer in the game's rectangle <paramref name="game"/> of the window, y-up.</summary>
    public static void Poll(RectInt game)
    {
        var mouse = RL.GetMousePosition();
        Input.MovePointer(new Vector2(mouse.X - game.X, game.YMax - mouse.Y));
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left), released = RL.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) Input.PressPointer();
        if (released) Input.ReleasePointer();
        // A press and release between two polls is a click the library did not see: one of zero length.
        if (Clicks?.LostClick(pressed, released, RL.IsMouseButtonDown(MouseButton.Left), Over(mouse)) == true)
        {
            Input.PressPointer();
            Input.ReleasePointer();
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.Scroll(wheel);
        // The library keeps each key's state at the poll only, so a key pressed and released between two polls (a
        // quick tap, or a normal one during a long frame) shows neither; its press still reaches the queue of keys
        // pressed, and a queued press of a key that is up again is a whole tap of this frame.
        for (var k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
            if (k < s_Queued.Length) s_Queued[k] = true;
        foreach (var (key, rl) in s_Keys)
        {
            var queued = s_Queued[(int)rl];
            bool held = RL.IsKeyDown(rl), keyPressed = RL.IsKeyPressed(rl);
            if (keyPressed || queued) Input.PressKey(key);
            if (RL.IsKeyReleased(rl) || (queued && !keyPressed && !held)) Input.ReleaseKey(key);
        }
        Array.Clear(s_Queued);
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            Input.Type(char.ConvertFromUtf32(c));
    }
}
