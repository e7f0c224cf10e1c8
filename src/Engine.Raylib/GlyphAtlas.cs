using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// A face's glyph pictures in one atlas: in rows, tallest first, the atlas as wide as the smallest power of two
/// whose square holds them and only as tall as its rows, each glyph <c>padding</c> empty pixels from the next.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>
    /// Packs the glyphs' one-channel pictures and writes where each landed into <paramref name="recs"/> (the
    /// picture alone, without its padding, as the text drawing reads it). With <paramref name="coverageOnly"/> a
    /// pixel is the glyph's coverage alone; otherwise it is a white and the coverage as its alpha.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int padding, bool coverageOnly)
    {
        // On the stack for a face's usual glyphs: a face let go and drawn again (a HUD counter) is packed without
        // making garbage in the middle of play.
        const int OnStack = 512;
        var sizesPool = count > OnStack ? System.Buffers.ArrayPool<(int W, int H)>.Shared.Rent(count) : null;
        var atPool = count > OnStack ? System.Buffers.ArrayPool<(int X, int Y)>.Shared.Rent(count) : null;
        var keysPool = count > OnStack ? System.Buffers.ArrayPool<long>.Shared.Rent(count) : null;
        try
        {
            var sizes = sizesPool is null ? stackalloc (int W, int H)[count] : sizesPool.AsSpan(0, count);
            var at = atPool is null ? stackalloc (int X, int Y)[count] : atPool.AsSpan(0, count);
            var keys = keysPool is null ? stackalloc long[count] : keysPool.AsSpan(0, count);
            return Pack(glyphs, recs, count, padding, coverageOnly, sizes, at, keys);
        }
        finally
        {
            if (sizesPool is not null) System.Buffers.ArrayPool<(int W, int H)>.Shared.Return(sizesPool);
            if (atPool is not null) System.Buffers.ArrayPool<(int X, int Y)>.Shared.Return(atPool);
            if (keysPool is not null) System.Buffers.ArrayPool<long>.Shared.Return(keysPool);
        }
    }

    private static Image Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int padding, bool coverageOnly,
        Span<(int W, int H)> sizes, Span<(int X, int Y)> at, Span<long> keys)
    {
        long area = 0;
        var width = 16;
        for (var i = 0; i < count; i++)
        {
            var picture = glyphs[i].Image;
            sizes[i] = (picture.Data is null ? 0 : picture.Width, picture.Data is null ? 0 : picture.Height);
            area += (long)(sizes[i].W + 2 * padding) * (sizes[i].H + 2 * padding);
            while (sizes[i].W + 2 * padding > width) width *= 2;
        }
        while ((long)width * width < area) width *= 2;

        // Tallest first, then in the glyphs' order: the height (inverted) above, the index below.
        for (var i = 0; i < count; i++) keys[i] = ((long)(int.MaxValue - sizes[i].H) << 32) | (uint)i;
        keys.Sort();
        int x = 0, y = 0, row = 0;
        foreach (var key in keys)
        {
            var i = (int)(key & 0xFFFFFFFF);
            var (w, h) = (sizes[i].W + 2 * padding, sizes[i].H + 2 * padding);
            if (x + w > width) { y += row; x = 0; row = 0; }
            at[i] = (x + padding, y + padding);
            x += w;
            row = Math.Max(row, h);
        }
        var height = Math.Max(1, y + row);

        var bytes = coverageOnly ? 1 : 2;
        // The library's allocator, so that unloading the image frees it; it comes zeroed: empty padding.
        var data = (byte*)RL.MemAlloc((uint)(width * height * bytes));
        if (!coverageOnly)
            for (var k = 0; k < width * height; k++) data[2 * k] = 255;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var (gx, gy) = at[i];
            recs[i] = new Rectangle(gx, gy, w, h);
            var source = (byte*)glyphs[i].Image.Data;
            for (var r = 0; r < h; r++)
                for (var c = 0; c < w; c++)
                    data[((gy + r) * width + gx + c) * bytes + bytes - 1] = source[r * w + c];
        }
        return new Image
        {
            Data = data, Width = width, Height = height, Mipmaps = 1,
            Format = coverageOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
    }

    /// <summary>
    /// Whether a one-channel atlas can be drawn as white with the coverage as alpha: the GL library is at hand and
    /// the context has texture swizzles (OpenGL 3.3 on).
    /// </summary>
    public static bool CoverageAsAlpha => s_Gl.Value is { } && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>Makes the one-channel texture read as (1, 1, 1, coverage), as the two-channel atlas did.</summary>
    public static void ReadCoverageAsAlpha(uint texture)
    {
        var gl = s_Gl.Value!;
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        gl.BindTexture(GlTexture2D, texture);
        gl.TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        gl.BindTexture(GlTexture2D, 0);
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1, GlRed = 0x1903;

    private static readonly Lazy<GlFunctions?> s_Gl = new(GlFunctions.Load);

    /// <summary>The two GL 1.1 calls the library leaves out, from the system's GL library.</summary>
    private sealed class GlFunctions
    {
        public delegate* unmanaged<uint, uint, void> BindTexture;
        public delegate* unmanaged<uint, uint, int*, void> TexParameteriv;

        public static GlFunctions? Load()
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var library)) return null;
            if (!NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
                || !NativeLibrary.TryGetExport(library, "glTexParameteriv", out var parameters))
                return null;
            return new GlFunctions
            {
                BindTexture = (delegate* unmanaged<uint, uint, void>)bind,
                TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)parameters,
            };
        }
    }
}
