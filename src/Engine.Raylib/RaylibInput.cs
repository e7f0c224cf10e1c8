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

    /// <summary>Reads this frame's input; the pointer in the game's rectangle <paramref name="game"/> of the window, y-up.</summary>
    public static void Poll(RectInt game)
    {
        var mouse = RL.GetMousePosition();
        Input.MovePointer(new Vector2(mouse.X - game.X, game.YMax - mouse.Y));
        if (RL.IsMouseButtonPressed(MouseButton.Left)) Input.PressPointer();
        if (RL.IsMouseButtonReleased(MouseButton.Left)) Input.ReleasePointer();
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.Scroll(wheel);
        foreach (var (key, rl) in s_Keys)
        {
            if (RL.IsKeyPressed(rl)) Input.PressKey(key);
            if (RL.IsKeyReleased(rl)) Input.ReleaseKey(key);
        }
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            Input.Type(char.ConvertFromUtf32(c));
    }
}
