using System.Numerics;

namespace Brimvale.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines below the rectangle are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rectangle's height are dropped.</summary>
    Truncate,
    /// <summary>As truncate, with "..." at the end of the last line shown.</summary>
    Ellipsis,
}

/// <summary>The settings a text is laid out with, and the device that measures it (none headless).</summary>
public readonly record struct TextStyle(IFont? Font, float Size, float Spacing, float LineSpacing, bool Wrap, IGraphicsDevice? Device = null);

/// <summary>Lines of a laid-out text with the size it came out at.</summary>
public sealed class TextLines
{
    public List<(string Text, float Width)> Lines { get; } = new();
    public float FontSize { get; init; }
    public float LineHeight { get; init; }
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;
    public Vector2 Size => new(Width, Height);
    /// <summary>Whether the player misses part of the text: lines dropped below the box, or a word broken between letters.</summary>
    public bool Cut { get; set; }
}

/// <summary>Word wrapping, truncation and best-fit sizing of plain text, measured through <see cref="TextMeasurer"/>.</summary>
public static class TextLayout
{
    public static float Measure(in TextStyle style, string line) => TextMeasurer.Measure(style.Device, style.Font, line, style.Size, style.Spacing).X;

    private static readonly char[] k_LinkBreaks = ['/', '?', '&', '=', '.', '-'];

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> (when wrapping).</summary>
    public static TextLines Wrap(string text, in TextStyle style, float width)
    {
        var result = new TextLines { FontSize = style.Size, LineHeight = style.Size * style.LineSpacing };
        var wrap = style.Wrap && width > 0 && float.IsFinite(width);
        // Paragraph by paragraph, without splitting a one-line text (a counter changing in a cascade) into an array.
        var all = (text ?? "").Replace("\r\n", "\n");
        for (var start = 0; ;)
        {
            var end = all.IndexOf('\n', start);
            AddParagraph(result, style, width, wrap, end < 0 ? (start == 0 ? all : all[start..]) : all[start..end]);
            if (end < 0) break;
            start = end + 1;
        }
        return result;
    }

    private static void AddParagraph(TextLines result, in TextStyle style, float width, bool wrap, string paragraph)
    {
        var from = result.Lines.Count;
        if (!wrap) { result.Lines.Add((BidiText.Visual(paragraph, BidiText.ReadsRightToLeft(paragraph)), Measure(style, paragraph))); return; }
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(style, candidate) <= width + 0.01f) { line = candidate; continue; }
            if (line.Length > 0) result.Lines.Add((line, Measure(style, line)));
            line = word;
            // A word wider than the line is broken between characters: after a link's last '/', '?', '&', '=',
            // '.' or '-' that fits, so a link breaks between its parts, else at the last character that fits.
            while (line.Length > 1 && Measure(style, line) > width + 0.01f)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Measure(style, line[..cut]) > width + 0.01f) cut--;
                var part = line.LastIndexOfAny(k_LinkBreaks, cut - 1, cut - 1) + 1;
                if (part > 1) cut = part;
                else result.Cut = true;
                result.Lines.Add((line[..cut], Measure(style, line[..cut])));
                line = line[cut..];
            }
        }
        result.Lines.Add((line, Measure(style, line)));
        // Broken into lines in reading order; each line is then drawn in its visual order.
        if (BidiText.HasRightToLeft(paragraph))
        {
            var rightToLeft = BidiText.ReadsRightToLeft(paragraph);
            for (var i = from; i < result.Lines.Count; i++)
                result.Lines[i] = (BidiText.Visual(result.Lines[i].Text, rightToLeft), result.Lines[i].Width);
        }
    }

    /// <summary>
    /// Lays out into a rectangle: best fit picks the largest size in [min, max] whose wrapped lines fit both
    /// ways; then overflow decides what happens to lines below the rectangle.
    /// </summary>
    public static TextLines Fit(string text, TextStyle style, Vector2 box, TextOverflow overflow, bool autoSize, float minSize, float maxSize)
    {
        if (autoSize && maxSize >= minSize && minSize > 0)
        {
            var lo = minSize;
            var hi = maxSize;
            var best = minSize;
            if (Fits(text, style with { Size = hi }, box)) best = hi;
            else
            {
                for (var i = 0; i < 16 && hi - lo > 0.25f; i++)
                {
                    var mid = (lo + hi) / 2;
                    if (Fits(text, style with { Size = mid }, box)) { best = mid; lo = mid; } else hi = mid;
                }
                best = MathF.Floor(best);
                if (best < minSize) best = minSize;
            }
            style = style with { Size = best };
        }
        var lines = Wrap(text, style, box.X);
        if (overflow == TextOverflow.Overflow || lines.LineHeight <= 0) return lines;
        var fit = Math.Max(0, (int)MathF.Floor((box.Y + 0.01f) / lines.LineHeight));
        if (lines.Lines.Count <= fit) return lines;
        var kept = new TextLines { FontSize = lines.FontSize, LineHeight = lines.LineHeight, Cut = true };
        for (var i = 0; i < fit; i++) kept.Lines.Add(lines.Lines[i]);
        if (overflow == TextOverflow.Ellipsis && fit > 0)
        {
            var last = kept.Lines[^1].Text;
            var shown = last + "...";
            while (last.Length > 0 && box.X > 0 && Measure(style, shown) > box.X + 0.01f)
            {
                last = last[..^1].TrimEnd();
                shown = last + "...";
            }
            kept.Lines[^1] = (shown, Measure(style, shown));
        }
        return kept;
    }

    private static bool Fits(string text, in TextStyle style, Vector2 box)
    {
        var lines = Wrap(text, style, box.X);
        return lines.Height <= box.Y + 0.01f && lines.Width <= box.X + 0.01f;
    }
}
