using System.Buffers.Binary;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// Checks a TrueType or OpenType file before the native rasteriser reads it: that library trusts every offset in
/// the file, so a damaged or cut-short font ends the process instead of failing. What is checked is what it
/// reads: the header, the table directory, the tables it needs, the glyph locations and the character maps.
/// </summary>
internal static class FontFile
{
    private const uint TrueType = 0x00010000, AppleTrue = 0x74727565, OpenTypeCff = 0x4F54544F, Collection = 0x74746366;

    /// <summary>What makes the bytes no usable font, or null when they can be handed to the rasteriser.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "it is too short to be a font";
        var kind = U32(data, 0);
        if (kind == Collection) return "it is a font collection, which the game does not read";
        if (kind is not (TrueType or AppleTrue or OpenTypeCff)) return "it has no font header";
        var count = U16(data, 4);
        if (count is 0 or > 512 || 12 + count * 16 > data.Length) return "its table directory is cut short";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length) return $"its table '{tag}' lies beyond the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        string[] required = kind == OpenTypeCff ? ["cmap", "head", "hhea", "hmtx", "maxp"] : ["cmap", "head", "hhea", "hmtx", "maxp", "glyf", "loca"];
        foreach (var tag in required)
            if (!tables.ContainsKey(tag)) return $"it has no '{tag}' table";

        var head = tables["head"];
        if (head.Length < 54) return "its 'head' table is cut short";
        var locFormat = (short)U16(data, head.Offset + 50);
        if (locFormat is not (0 or 1)) return "its 'head' table names no glyph location format";
        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "its 'maxp' table is cut short";
        var glyphs = U16(data, maxp.Offset + 4);
        if (glyphs == 0) return "it holds no glyphs";
        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its 'hhea' table is cut short";
        var metrics = U16(data, hhea.Offset + 34);
        if (metrics == 0 || metrics > glyphs || tables["hmtx"].Length < metrics * 4) return "its 'hmtx' table does not cover its glyphs";
        if (kind != OpenTypeCff && GlyphProblem(data, tables["loca"], tables["glyf"], glyphs, locFormat) is { } glyph) return glyph;
        return MapProblem(data, tables["cmap"]);
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> data, (int Offset, int Length) loca, (int Offset, int Length) glyf, int glyphs, int format)
    {
        var entry = format == 0 ? 2 : 4;
        if (loca.Length < (glyphs + 1) * entry) return "its 'loca' table is cut short";
        var previous = Location(data, loca.Offset, 0, format);
        for (var i = 1; i <= glyphs; i++)
        {
            var next = Location(data, loca.Offset, i, format);
            if (next < previous || next > glyf.Length) return $"its glyph {i - 1} lies outside the 'glyf' table";
            var length = next - previous;
            if (length > 0)
            {
                if (length < 10) return $"its glyph {i - 1} is cut short";
                var at = glyf.Offset + (int)previous;
                var contours = (short)U16(data, at);
                if (contours > 0)
                {
                    // The contour ends and the instruction count come first; the rasteriser walks the points from there.
                    if (10 + contours * 2 + 2 > length) return $"its glyph {i - 1} is cut short";
                    var instructions = U16(data, at + 10 + contours * 2);
                    if (10 + contours * 2 + 2 + instructions > length) return $"its glyph {i - 1} is cut short";
                }
            }
            previous = next;
        }
        return null;
    }

    private static long Location(ReadOnlySpan<byte> data, int loca, int i, int format) =>
        format == 0 ? U16(data, loca + i * 2) * 2L : U32(data, loca + i * 4);

    private static string? MapProblem(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is cut short";
        var maps = U16(data, cmap.Offset + 2);
        if (maps == 0 || 4 + maps * 8 > cmap.Length) return "its 'cmap' table is cut short";
        for (var i = 0; i < maps; i++)
        {
            long at = U32(data, cmap.Offset + 4 + i * 8 + 4);
            if (at + 8 > cmap.Length) return "a character map lies outside the 'cmap' table";
            var start = cmap.Offset + (int)at;
            var format = U16(data, start);
            long length = format is 8 or 10 or 12 or 13 ? U32(data, start + 4) : format == 14 ? U32(data, start + 2) : U16(data, start + 2);
            if (at + length > cmap.Length) return "a character map lies outside the 'cmap' table";
        }
        return null;
    }

    /// <summary>
    /// The characters the file has glyphs for, from its Unicode character map (the full-range groups when it has
    /// them, else the basic plane's segments); for a file <see cref="Problem"/> passed.
    /// </summary>
    public static HashSet<int> Characters(ReadOnlySpan<byte> file)
    {
        var covered = new HashSet<int>();
        var tables = U16(file, 4);
        var cmap = -1;
        for (var t = 0; t < tables; t++)
            if (file.Slice(12 + 16 * t, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(file, 12 + 16 * t + 8);
        if (cmap < 0) return covered;
        // The full-range map when there is one, else the basic plane's.
        int best = -1, bestFormat = 0;
        for (var r = 0; r < U16(file, cmap + 2); r++)
        {
            var record = cmap + 4 + 8 * r;
            var (platform, encoding) = (U16(file, record), U16(file, record + 2));
            if (platform is not (0 or 3) || (platform == 3 && encoding is not (1 or 10))) continue;
            var at = cmap + (int)U32(file, record + 4);
            var format = U16(file, at);
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) (best, bestFormat) = (at, format);
        }
        if (bestFormat == 12)
        {
            var groups = (int)U32(file, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = best + 16 + 12 * g;
                var (start, end, glyph) = (U32(file, group), U32(file, group + 4), U32(file, group + 8));
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) covered.Add((int)c);
            }
        }
        else if (bestFormat == 4)
        {
            var segments = U16(file, best + 6) / 2;
            var ends = best + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                var (start, end, delta, offset) = (U16(file, starts + 2 * s), U16(file, ends + 2 * s), U16(file, deltas + 2 * s), U16(file, offsets + 2 * s));
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = U16(file, offsets + 2 * s + offset + 2 * (c - start));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) covered.Add(c);
                }
            }
        }
        return covered;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
