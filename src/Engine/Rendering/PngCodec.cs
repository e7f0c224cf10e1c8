using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Engine;

/// <summary>
/// A small PNG reader and writer for 8-bit RGBA / RGB / grey images (what our art tool writes and what
/// screenshots need). The window host decodes art on the GPU side; this one serves tools, tests and sizes.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_CrcTable = BuildCrcTable();

    /// <summary>Encodes RGBA bytes (rows from the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A PNG needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width x height x 4");
        using var output = new MemoryStream();
        output.Write(s_Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            var prev = new byte[stride];
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // Filter "up" suits gradients; it costs one subtraction per byte.
                line[0] = 2;
                for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - prev[i]);
                z.Write(line);
                row.CopyTo(prev);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Reads the pixel size from a PNG header without decoding it.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException($"{path}: not a PNG file (too short)");
        if (!head[..8].SequenceEqual(s_Signature)) throw new InvalidDataException($"{path}: not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>Decodes a non-interlaced 8-bit PNG to RGBA bytes, rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(s_Signature)) throw new InvalidDataException("Not a PNG file");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        byte[]? palette = null;
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"PNG bit depth {data[8]} is not supported (8 only)");
                    colorType = data[9];
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNGs are not supported");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        var channels = colorType switch
        {
            0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported"),
        };
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no valid header");
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? dst[i - channels] : 0, b = y > 0 ? up[i] : 0, c = i >= channels && y > 0 ? up[i - channels] : 0;
                dst[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + (a + b) / 2),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter} is not valid"),
                };
            }
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            switch (colorType)
            {
                case 6: Array.Copy(pixels, s, rgba, p * 4, 4); break;
                case 2: rgba[p * 4] = pixels[s]; rgba[p * 4 + 1] = pixels[s + 1]; rgba[p * 4 + 2] = pixels[s + 2]; rgba[p * 4 + 3] = 255; break;
                case 0: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = 255; break;
                case 4: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = pixels[s + 1]; break;
                case 3:
                    var idx = pixels[s] * 3;
                    if (palette is null || idx + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
                    rgba[p * 4] = palette[idx]; rgba[p * 4 + 1] = palette[idx + 1]; rgba[p * 4 + 2] = palette[idx + 2]; rgba[p * 4 + 3] = 255;
                    break;
            }
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
