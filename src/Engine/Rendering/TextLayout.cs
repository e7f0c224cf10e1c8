using System.Numerics;
using System.Text;

namespace Brimvale.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a text looks: font, pixel size, colour, alignment, wrapping, spacing and outline.</summary>
public sealed class TextStyle
{
    public Font? Font { get; set; }
    /// <summary>Line height in pixels.</summary>
    public float Size { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; otherwise only at newlines.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Line advance as a multiple of <see cref="Size"/>.</summary>
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>Extra pixels between characters.</summary>
    public float CharacterSpacing { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public TextStyle Clone() => (TextStyle)MemberwiseClone();
}

public readonly record struct TextLine(string Text, float Width);

/// <summary>Lines of a laid-out text and the size they take.</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> Lines, Vector2 Size, float LineHeight);

/// <summary>
/// Breaks text into lines (at newlines and, when wrapping, at spaces or inside words too long for the
/// width), measures it with the device, and draws it aligned in a rectangle. Both world texts and UI texts
/// go through here, so preferred and rendered sizes agree with what is drawn.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(IGraphicsDevice device, string text, TextStyle style, float maxWidth = 0)
    {
        var font = (style.Font ?? Font.Default)?.ForSize(style.Size);
        var lines = new List<TextLine>();
        float Width(string s) => s.Length == 0 ? 0 : device.MeasureText(font, s, style.Size, style.CharacterSpacing).X;
        var wrap = style.Wrap && maxWidth > 0;

        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { lines.Add(new TextLine(paragraph, Width(paragraph))); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(candidate) <= maxWidth || (line.Length == 0 && word.Length == 0)) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { lines.Add(new TextLine(line.ToString(), Width(line.ToString()))); line.Clear(); }
                // A word wider than the line is broken where it stops fitting.
                var rest = word;
                while (rest.Length > 0 && Width(rest) > maxWidth)
                {
                    var n = FitCount(rest, maxWidth, Width);
                    lines.Add(new TextLine(rest[..n], Width(rest[..n])));
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            lines.Add(new TextLine(line.ToString(), Width(line.ToString())));
        }
        var lineHeight = style.Size * style.LineSpacing;
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        var height = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + style.Size;
        return new TextLayoutResult(lines, new Vector2(width, height), lineHeight);
    }

    private static int FitCount(string word, float maxWidth, Func<string, float> width)
    {
        var n = 1;
        while (n < word.Length)
        {
            var next = char.IsSurrogatePair(word, n - 1) ? n + 1 : n;
            if (next >= word.Length || width(word[..(next + 1)]) > maxWidth) return Math.Max(1, next);
            n = next + 1;
        }
        return word.Length;
    }

    /// <summary>The size the text would need; <paramref name="maxWidth"/> 0 means unlimited.</summary>
    public static Vector2 Measure(IGraphicsDevice device, string text, TextStyle style, float maxWidth = 0) =>
        Layout(device, text, style, maxWidth).Size;

    /// <summary>Draws the text aligned in <paramref name="rect"/> (device pixels, y down) and returns its layout.</summary>
    public static TextLayoutResult Draw(IGraphicsDevice device, string text, Rect rect, TextStyle style)
    {
        var layout = Layout(device, text, style, rect.Width);
        var font = (style.Font ?? Font.Default)?.ForSize(style.Size);
        var (h, v) = Split(style.Alignment);
        var top = v switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - layout.Size.Y) / 2,
            _ => rect.YMax - layout.Size.Y,
        };
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Text.Length == 0) continue;
            var x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            // Whole pixels keep glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * layout.LineHeight));
            if (style.OutlineWidth > 0 && style.OutlineColor.A > 0)
            {
                var steps = style.OutlineWidth > 2 ? 16 : 8;
                for (var k = 0; k < steps; k++)
                {
                    var (s, c) = MathF.SinCos(k * MathF.Tau / steps);
                    device.DrawText(font, line.Text, pos + new Vector2(c, s) * style.OutlineWidth, style.Size, style.CharacterSpacing, style.OutlineColor);
                }
            }
            device.DrawText(font, line.Text, pos, style.Size, style.CharacterSpacing, style.Color);
        }
        return layout;
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts of an anchor.</summary>
    public static (int Horizontal, int Vertical) Split(TextAnchor anchor) => ((int)anchor % 3, (int)anchor / 3);
}
