namespace Brimvale.Engine;

/// <summary>
/// Where a portrait game sits in a window of any shape. A window as tall as the game's shape or taller gives
/// the game all of it (the game's own layout adapts to a taller screen); a wider one gives it the largest
/// rectangle of the game's shape, centred, and the bars beside it show a backdrop. The game only ever sees
/// the size of its rectangle, so a window resized to landscape and back lays the game out as before.
/// </summary>
public static class Letterbox
{
    /// <summary>The game's rectangle in window pixels (top-left origin) for a window and the game's widest shape (width / height).</summary>
    public static RectInt Fit(int windowWidth, int windowHeight, float maxAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new RectInt(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        if (!(maxAspect > 0) || windowWidth <= windowHeight * maxAspect + 0.5f) return new RectInt(0, 0, windowWidth, windowHeight);
        var width = Math.Clamp((int)MathF.Round(windowHeight * maxAspect), 1, windowWidth);
        return new RectInt((windowWidth - width) / 2, 0, width, windowHeight);
    }
}

/// <summary>A rectangle in whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
