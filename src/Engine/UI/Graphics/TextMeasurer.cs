using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Measures text for layout. With a graphics device (a text's world measures with the one its canvases last drew
/// with, <see cref="CanvasSet.MeasuringDevice"/>) the device measures; without one (headless) a fixed-pitch
/// estimate keeps layouts deterministic.
/// </summary>
public static class TextMeasurer
{
    /// <summary>Advance of one character, as a fraction of the font size, when there is no device.</summary>
    public const float HeadlessAdvance = 0.5f;

    public static Vector2 Measure(IGraphicsDevice? device, IFont? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (device is { } d) return d.MeasureText(font, text, size, spacing);
        var n = text.Length;
        return new Vector2(n * size * HeadlessAdvance + Math.Max(0, n - 1) * spacing, size);
    }
}
