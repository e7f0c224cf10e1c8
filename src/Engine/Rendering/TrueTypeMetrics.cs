/*
 * Turns the bytes of a TrueType font into a codepoint-to-glyph map and a table of glyph advances.
 * Both Read overloads end in Parse, which walks the table directory, takes the metrics, then picks
 * one Unicode character map and expands it into the dictionary. The map is filled only there, so
 * HasGlyph and Advance are plain lookups afterwards.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (cmap, hmtx, hhea, head), so text can be measured
/// without a GPU. Sizes follow the window host's convention: the font size is the ascender-to-descender height.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, ushort> m_Glyphs = new();
    private readonly ushort[] m_Advances;

    private TrueTypeMetrics(ushort[] advances, int ascender, int descender, int lineGap, int unitsPerEm)
    {
        m_Advances = advances; Ascender = ascender; Descender = descender; LineGap = lineGap; UnitsPerEm = unitsPerEm;
    }

    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    public bool HasGlyph(int codepoint) => m_Glyphs.ContainsKey(codepoint);

    /// <summary>Advance of one codepoint at <paramref name="size"/> pixels, rounded as a rasterised font at that size rounds it.</summary>
    public float Advance(int codepoint, float size)
    {
        m_Glyphs.TryGetValue(codepoint, out var glyph);
        // An unmapped codepoint leaves glyph at 0 and gets that glyph's advance. Glyphs past the
        // end share the last entry: with 3 advances, glyph 7 uses index 2.
        var adv = m_Advances.Length == 0 ? 0 : m_Advances[Math.Min(glyph, m_Advances.Length - 1)];
        // Descender is normally negative, so the subtraction adds: 1600 and -400 give 2000, and an
        // advance of 1000 at size 20 becomes 10.
        return MathF.Round(adv * size / Math.Max(1, Ascender - Descender));
    }

    public static TrueTypeMetrics Read(string path) => Read(File.ReadAllBytes(path), path);

    public static TrueTypeMetrics Read(byte[] data, string name = "font")
    {
        // Parse leaves bounds checks to the span and array reads, so a truncated file shows up as
        // one of these range exceptions.
        try { return Parse(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: not a readable TrueType font");
        }
    }

    private static TrueTypeMetrics Parse(byte[] d)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
        int U32(int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));

        var tables = new Dictionary<string, int>();
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(d, rec, 4)] = U32(rec + 8);
        }
        int Table(string tag) => tables.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"font has no '{tag}' table");

        var head = Table("head");
        var hhea = Table("hhea");
        var hmtx = Table("hmtx");
        var metricsCount = U16(hhea + 34);
        var advances = new ushort[metricsCount];
        // Each entry is four bytes, the advance and then a side bearing that is skipped.
        for (var i = 0; i < metricsCount; i++) advances[i] = (ushort)U16(hmtx + i * 4);
        var m = new TrueTypeMetrics(advances, S16(hhea + 4), S16(hhea + 6), S16(hhea + 8), U16(head + 18));

        var cmap = Table("cmap");
        int best = -1, bestFormat = 0;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2), sub = cmap + U32(rec + 4);
            var format = U16(sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over 4 whatever their order, because it can reach codepoints above
            // 0xFFFF.
            if (format == 12 || (format == 4 && bestFormat != 12)) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (bestFormat == 4)
        {
            var segs = U16(best + 6) / 2;
            // Four parallel arrays follow the 14-byte header, with two padding bytes after the
            // ends. With 2 segments, starts lies at best + 20, deltas at 24 and ranges at 28.
            int ends = best + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
            for (var s = 0; s < segs; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = S16(deltas + s * 2), range = U16(ranges + s * 2);
                if (start == 0xFFFF) break;
                for (var c = start; c <= end; c++)
                {
                    int g;
                    // The sum wraps at 16 bits: codepoint 65 with delta -36 gives glyph 29.
                    if (range == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range value is a byte offset counted from its own slot in the ranges
                        // array.
                        var at = ranges + s * 2 + range + (c - start) * 2;
                        g = U16(at);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    // Glyph 0 means missing, so it is not stored and HasGlyph stays false.
                    if (g != 0) m.m_Glyphs[c] = (ushort)g;
                }
            }
        }
        else
        {
            var groups = U32(best + 12);
            for (var gi = 0; gi < groups; gi++)
            {
                var rec = best + 16 + gi * 12;
                int start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
                // Glyphs run in step with codepoints; the cap stops a corrupt group after 65536
                // entries.
                for (var c = start; c <= end && c - start < 0x10000; c++) m.m_Glyphs[c] = (ushort)(glyph + c - start);
            }
        }
        return m;
    }
}
