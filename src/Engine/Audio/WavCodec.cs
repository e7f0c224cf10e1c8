using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>Reads and writes RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float in; 16-bit PCM out.</summary>
public static class WavCodec
{
    public static (int Channels, int SampleRate, float[] Samples) Read(byte[] wav, string name = "wav") => Read(new MemoryStream(wav, false), name);

    /// <summary>
    /// Reads a seekable stream (a file) chunk by chunk: the samples are decoded in small pieces, so a long piece
    /// of music never sits in memory twice (its bytes and its samples).
    /// </summary>
    public static (int Channels, int SampleRate, float[] Samples) Read(Stream wav, string name = "wav")
    {
        var (channels, rate, format, bits, length) = ReadHeader(wav, name);
        return (channels, rate, Decode(wav, length, format, bits, name));
    }

    /// <summary>16-bit samples of more bytes than this are read from the file as they play (music), not held.</summary>
    public const int StreamedBytes = 512 * 1024;

    /// <summary>
    /// Reads a file into a clip named <paramref name="clipName"/>: 16-bit samples stay 16-bit, other formats
    /// become floats. With <paramref name="streamFrom"/>, the stream's file, long 16-bit samples stay there and
    /// are read as the clip plays. More than two channels is an error naming <paramref name="name"/>.
    /// </summary>
    public static AudioClip ReadClip(Stream wav, string clipName, string name = "wav", string? streamFrom = null)
    {
        var (channels, rate, format, bits, length) = ReadHeader(wav, name);
        if (channels > 2) throw new InvalidDataException($"{name}: {channels} channels (mono or stereo only)");
        if ((format, bits) != (1, 16)) return new AudioClip(clipName, channels, rate, Decode(wav, length, format, bits, name));
        if (streamFrom is not null && length > StreamedBytes)
            return new AudioClip(clipName, channels, rate, new AudioClip.Streamed(streamFrom, wav.Position, length / 2));
        return new AudioClip(clipName, channels, rate, DecodePcm16(wav, length));
    }

    /// <summary>Reads up to the samples of the data chunk, leaving the stream at its first sample.</summary>
    private static (int Channels, int SampleRate, int Format, int Bits, int Length) ReadHeader(Stream wav, string name)
    {
        Span<byte> head = stackalloc byte[12];
        if (wav.ReadAtLeast(head, 12, false) < 12 || head[0] != 'R' || head[1] != 'I' || head[2] != 'F' || head[3] != 'F' || head[8] != 'W' || head[9] != 'A')
            throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        Span<byte> chunk = stackalloc byte[8];
        while (wav.Length - wav.Position >= 8)
        {
            wav.ReadExactly(chunk);
            var id = System.Text.Encoding.ASCII.GetString(chunk[..4]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
            var left = wav.Length - wav.Position;
            // A file cut short plays what it holds, and is named: its end is missing. (A size of -1 is a stream's.)
            if (id == "data" && size > left) EngineLog.Warning($"{name}: the sound is cut short ({left} of its {size} bytes); what is there plays");
            if (size < 0 || size > left) size = (int)left;
            if (id == "fmt ")
            {
                var body = new byte[size];
                wav.ReadExactly(body);
                if (size < 16) throw new InvalidDataException($"{name}: format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(24));
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: data before a valid format chunk");
                return (channels, rate, format, bits, size);
            }
            else wav.Seek(size, SeekOrigin.Current);
            if ((size & 1) == 1 && wav.Position < wav.Length) wav.Seek(1, SeekOrigin.Current);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static short[] DecodePcm16(Stream wav, int length)
    {
        var s = new short[length / 2];
        ReadPcm16(wav, s);
        return s;
    }

    /// <summary>Reads 16-bit little-endian samples at <paramref name="offset"/> of a file; past its end they are left as they were.</summary>
    internal static void ReadPcm16(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, Span<short> into)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(into);
        for (int done = 0, n; done < bytes.Length && (n = RandomAccess.Read(file, bytes[done..], offset + done)) > 0; done += n) { }
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReverseEndianness(into[i]);
    }

    /// <summary>Reads 16-bit little-endian samples into <paramref name="into"/>; past the stream's end they are left as they were.</summary>
    internal static void ReadPcm16(Stream wav, Span<short> into)
    {
        wav.ReadAtLeast(System.Runtime.InteropServices.MemoryMarshal.AsBytes(into), 2 * into.Length, false);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReverseEndianness(into[i]);
    }

    private static float[] Decode(Stream wav, int length, int format, int bits, string name)
    {
        var bytes = bits / 8;
        if (bytes == 0) throw new InvalidDataException($"{name}: {bits}-bit samples are not supported");
        if ((format, bits) is not ((1, 8) or (1, 16) or (1, 24) or (1, 32) or (3, 32)))
            throw new InvalidDataException($"{name}: WAVE format {format} with {bits} bits is not supported");
        var n = length / bytes;
        var s = new float[n];
        // Whole samples per piece, so none straddles two reads.
        var piece = new byte[4096 / bytes * bytes];
        for (var done = 0; done < n;)
        {
            var count = Math.Min(piece.Length / bytes, n - done);
            var data = piece.AsSpan(0, count * bytes);
            wav.ReadExactly(data);
            for (var i = 0; i < count; i++)
            {
                var at = data.Slice(i * bytes, bytes);
                s[done + i] = (format, bits) switch
                {
                    (1, 8) => (at[0] - 128) / 128f,
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                    (1, 24) => ((at[0] | (at[1] << 8) | ((sbyte)at[2] << 16))) / 8388608f,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                    _ => BinaryPrimitives.ReadSingleLittleEndian(at),
                };
            }
            done += count;
        }
        return s;
    }

    /// <summary>Encodes interleaved samples (-1..1) as 16-bit PCM.</summary>
    public static byte[] Write(int channels, int sampleRate, ReadOnlySpan<float> samples)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        void Tag(int at, string t) { for (var i = 0; i < 4; i++) wav[at + i] = (byte)t[i]; }
        Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data); Tag(8, "WAVE");
        Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), 16);
        Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return wav;
    }
}
