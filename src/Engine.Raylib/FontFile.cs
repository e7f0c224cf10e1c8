/*
 * Works through the font from the outside in, each step resting on the bounds the one before it
 * proved. Problem reads the header and table directory, then takes the location format from
 * 'head', the glyph count from 'maxp' and the metric count from 'hhea'. GlyphProblem uses the
 * first two to walk the glyph outlines, and MapProblem checks the character maps last. The first
 * fault found is returned as a phrase and ends the check. A length test must come before the reads
 * it covers, because U16 and U32 throw when asked for bytes past the end.
 */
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
        // The directory follows the 12-byte header with 16 bytes for each table, so 10 tables need
        // 172 bytes.
        if (count is 0 or > 512 || 12 + count * 16 > data.Length) return "its table directory is cut short";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            // Held as long so that the sum of two 32-bit values cannot wrap; once it is known to
            // fit the data, the casts to int lose nothing.
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length) return $"its table '{tag}' lies beyond the end of the file";
            // When a tag is repeated the first record is kept, though later ones must still lie
            // within the file.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        // The CFF kind may lack 'glyf' and 'loca', which is why the glyph walk below is skipped
        // for it.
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
        // There may be fewer metrics than glyphs but not more, at 4 bytes each.
        if (metrics == 0 || metrics > glyphs || tables["hmtx"].Length < metrics * 4) return "its 'hmtx' table does not cover its glyphs";
        if (kind != OpenTypeCff && GlyphProblem(data, tables["loca"], tables["glyf"], glyphs, locFormat) is { } glyph) return glyph;
        return MapProblem(data, tables["cmap"]);
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> data, (int Offset, int Length) loca, (int Offset, int Length) glyf, int glyphs, int format)
    {
        var entry = format == 0 ? 2 : 4;
        // One entry more than there are glyphs, since a glyph ends where the next begins: 100
        // glyphs in the 2-byte format need 202 bytes.
        if (loca.Length < (glyphs + 1) * entry) return "its 'loca' table is cut short";
        var previous = Location(data, loca.Offset, 0, format);
        for (var i = 1; i <= glyphs; i++)
        {
            var next = Location(data, loca.Offset, i, format);
            // Entry i closes glyph i - 1. Locations may not run backwards, which also keeps the
            // previous one within the table.
            if (next < previous || next > glyf.Length) return $"its glyph {i - 1} lies outside the 'glyf' table";
            var length = next - previous;
            // Two equal locations mean a glyph without an outline, such as a space.
            if (length > 0)
            {
                if (length < 10) return $"its glyph {i - 1} is cut short";
                var at = glyf.Offset + (int)previous;
                // Signed, as a negative count marks a composite glyph, which has no contour ends
                // here.
                var contours = (short)U16(data, at);
                if (contours > 0)
                {
                    // The contour ends and the instruction count come first; the rasteriser walks the points from there.
                    if (10 + contours * 2 + 2 > length) return $"its glyph {i - 1} is cut short";
                    var instructions = U16(data, at + 10 + contours * 2);
                    // With 2 contours the instruction count sits at byte 14, so 20 instructions
                    // need 36 bytes.
                    if (10 + contours * 2 + 2 + instructions > length) return $"its glyph {i - 1} is cut short";
                }
            }
            previous = next;
        }
        return null;
    }

    /// <summary>
    /// The short format stores half the offset: 300 means byte 600.
    /// </summary>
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
            // Eight bytes reach the end of the furthest length field read below.
            if (at + 8 > cmap.Length) return "a character map lies outside the 'cmap' table";
            var start = cmap.Offset + (int)at;
            var format = U16(data, start);
            // The length's place and width depend on the format.
            long length = format is 8 or 10 or 12 or 13 ? U32(data, start + 4) : format == 14 ? U32(data, start + 2) : U16(data, start + 2);
            if (at + length > cmap.Length) return "a character map lies outside the 'cmap' table";
        }
        return null;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
