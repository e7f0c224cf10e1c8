using Brimvale.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// The window's glyph atlas holds every glyph picture exactly as the font library's own atlas does, with empty
/// padding round each (bilinear filtering reads one texel past a glyph), in a fraction of the memory.
/// </summary>
public unsafe class GlyphAtlasTests
{
    private const int Padding = 2;

    [Theory]
    [InlineData(24, false)]
    [InlineData(36, true)]
    [InlineData(112, true)] // a title face: few glyphs, each larger than a small atlas's square
    public void Every_glyph_is_the_librarys_picture_with_empty_padding_round_it(int size, bool coverageOnly)
    {
        var codepoints = Enumerable.Range(0x20, 0x7F - 0x20).Concat("äöüß–…★".Select(c => (int)c)).ToArray();
        if (size > 48) codepoints = Enumerable.Range('0', 10).ToArray();
        var file = File.ReadAllBytes(Path.Combine(ContentRoot.Locate(), "fonts", "Fredoka-Regular.ttf"));
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        Assert.True(glyphs is not null);
        var count = codepoints.Length;
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        Rectangle* libraryRecs = null;
        var atlas = GlyphAtlas.Pack(glyphs, recs, count, Padding, coverageOnly);
        var library = RL.GenImageFontAtlas(glyphs, &libraryRecs, count, size, Padding, 1);
        try
        {
            var bytes = coverageOnly ? 1 : 2;
            Assert.Equal(coverageOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var pixels = (byte*)atlas.Data;
            var theirs = new ReadOnlySpan<byte>(library.Data, library.Width * library.Height * 2);
            // Which atlas pixels some glyph (with its padding) claims: none twice, none outside.
            var claimed = new bool[atlas.Width * atlas.Height];
            for (var i = 0; i < count; i++)
            {
                var r = recs[i];
                var l = libraryRecs[i];
                Assert.Equal((l.Width, l.Height), (r.Width, r.Height));
                for (var y = (int)r.Y - Padding; y < r.Y + r.Height + Padding; y++)
                    for (var x = (int)r.X - Padding; x < r.X + r.Width + Padding; x++)
                    {
                        Assert.InRange(x, 0, atlas.Width - 1);
                        Assert.InRange(y, 0, atlas.Height - 1);
                        Assert.False(claimed[y * atlas.Width + x], $"glyph {codepoints[i]} overlaps another at {x},{y}");
                        claimed[y * atlas.Width + x] = true;
                        var inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                        var expected = inside ? theirs[(((int)(y - r.Y + l.Y)) * library.Width + (int)(x - r.X + l.X)) * 2 + 1] : (byte)0;
                        Assert.Equal(expected, pixels[(y * atlas.Width + x) * bytes + bytes - 1]);
                    }
            }
            // The two-channel form is white everywhere, as the library's is, so filtering never darkens an edge.
            if (!coverageOnly)
                for (var k = 0; k < atlas.Width * atlas.Height; k++) Assert.Equal(255, pixels[2 * k]);
            Assert.True(atlas.Width * atlas.Height * bytes < library.Width * library.Height * 2,
                $"{atlas.Width}x{atlas.Height}x{bytes} is no smaller than the library's {library.Width}x{library.Height}x2");
        }
        finally
        {
            RL.UnloadImage(atlas);
            RL.UnloadImage(library);
            RL.MemFree(recs);
            RL.MemFree(libraryRecs);
            for (var i = 0; i < count; i++) RL.UnloadImage(glyphs[i].Image);
            RL.MemFree(glyphs);
        }
    }
}
