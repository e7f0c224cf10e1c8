using StbImageSharp;
using StbImageWriteSharp;

namespace Brimvale.Engine;

/// <summary>
/// Reads and writes PNGs for tools, tests, screenshots and texture sizes, over the stb image reader and writer.
/// The window host decodes art on the GPU side itself.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes RGBA bytes (rows from the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A PNG needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width x height x 4");
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba[..(width * height * 4)].ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>
    /// Encodes RGBA bytes (rows from the top) as a baseline JPEG of <paramref name="quality"/> (1 to 100). JPEG
    /// keeps no alpha: the colours are written as they are, over nothing.
    /// </summary>
    public static byte[] EncodeJpg(int width, int height, ReadOnlySpan<byte> rgba, int quality = 90)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A JPEG needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width x height x 4");
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba[..(width * height * 4)].ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>Reads the pixel size from a PNG header without decoding it.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[8];
        if (f.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8 || !head.SequenceEqual(Signature))
            throw new InvalidDataException($"{path}: not a PNG file");
        f.Position = 0;
        var info = ImageInfo.FromStream(f) ?? throw new InvalidDataException($"{path}: not a PNG file");
        return (info.Width, info.Height);
    }

    /// <summary>Decodes a PNG to RGBA bytes, rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        ImageResult image;
        try { image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        // The reader reports a broken file with a plain exception.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("PNG cannot be decoded: " + e.Message, e);
        }
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("PNG has no valid header");
        return (image.Width, image.Height, image.Data);
    }
}
