namespace Brimvale.Engine;

/// <summary>The screen (window or virtual screen) of the current world, which the game draws to.</summary>
public static class Screen
{
    private static ScreenState State => World.Current.Screen;

    public static int Width { get => State.Width; set => State.Width = value; }
    public static int Height { get => State.Height; set => State.Height = value; }
    public static float Dpi { get => State.Dpi; set => State.Dpi = value; }
    /// <summary>The area free of notches and rounded corners, in pixels, y-up.</summary>
    public static Rect SafeArea { get => State.SafeArea; set => State.SafeArea = value; }
    public static System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>Raised when the host changes the current world's size.</summary>
    public static event Action? Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }

    public static void SetSize(int width, int height) => State.SetSize(width, height);
}
