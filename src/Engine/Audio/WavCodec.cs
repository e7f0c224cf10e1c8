using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>Reads and writes RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float in; 16-bit PCM out.</summary>
public static class WavCodec
{
    public static (int Channels, int SampleRate, float[] Samples) Read(byte[] wav, string name = "wav")
    {
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F' || wav[8] != 'W' || wav[9] != 'A')
            throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (size < 0 || pos + 8 + size > wav.Length) size = wav.Length - pos - 8;
            var body = wav.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: data before a valid format chunk");
                return (channels, rate, Decode(body, format, bits, name));
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, string name)
    {
        var bytes = bits / 8;
        if (bytes == 0) throw new InvalidDataException($"{name}: {bits}-bit samples are not supported");
        var n = data.Length / bytes;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var at = data.Slice(i * bytes, bytes);
            s[i] = (format, bits) switch
            {
                (1, 8) => (at[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                (1, 24) => ((at[0] | (at[1] << 8) | ((sbyte)at[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(at),
                _ => throw new InvalidDataException($"{name}: WAVE format {format} with {bits} bits is not supported"),
            };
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
