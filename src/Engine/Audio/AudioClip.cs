namespace Brimvale.Engine;

/// <summary>
/// Decoded sound: interleaved samples with their rate and channel count, as floats or, for a 16-bit file, as the
/// file's own 16-bit values (half the memory for a long piece of music, and not a bit of it lost).
/// </summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip?> s_Cache = new(StringComparer.Ordinal);
    private readonly float[]? m_Floats;
    private float[]? m_Expanded;

    public AudioClip(string name, int channels, int frequency, float[] data) : this(name, channels, frequency) => m_Floats = data;

    /// <summary>A clip of 16-bit samples, kept as they are and scaled to -1..1 as they are mixed.</summary>
    public AudioClip(string name, int channels, int frequency, short[] pcm16) : this(name, channels, frequency) => Pcm16 = pcm16;

    private AudioClip(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive");
        Name = name; Channels = channels; Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples => SampleValues / Channels;
    public float Length => Samples / (float)Frequency;

    /// <summary>The samples as floats (-1..1); a 16-bit clip makes this copy when first asked.</summary>
    public float[] Data => m_Floats ?? (m_Expanded ??= Expand(Pcm16!));

    /// <summary>The 16-bit samples of a clip read from a 16-bit file; null for a float clip.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>Bytes the clip's samples take in memory.</summary>
    public long SizeInBytes => m_Floats is not null ? m_Floats.LongLength * sizeof(float) : Pcm16!.LongLength * sizeof(short) + (m_Expanded?.LongLength ?? 0) * sizeof(float);

    private int SampleValues => m_Floats?.Length ?? Pcm16!.Length;

    /// <summary>Interleaved sample <paramref name="index"/> in -1..1.</summary>
    internal float this[int index] => m_Floats is { } f ? f[index] : Pcm16![index] * (1f / 32768f);

    private static float[] Expand(short[] pcm)
    {
        var data = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) data[i] = pcm[i] * (1f / 32768f);
        return data;
    }

    /// <summary>Decoders for formats the engine does not read itself (OGG); the window host adds one.</summary>
    public static Func<string, AudioClip?>? ExternalDecoder { get; set; }

    /// <summary>Loads "sounds/name" (.wav, else .ogg) from the content folder; cached; null with an error logged when missing.</summary>
    public static AudioClip? Load(string path)
    {
        if (s_Cache.TryGetValue(Application.ContentPath + "|" + path, out var known)) return known;
        AudioClip? clip = null;
        try
        {
            var bare = Path.HasExtension(path) ? Path.ChangeExtension(path, null)! : path;
            var wav = Graphics.ContentFile(bare, ".wav");
            var ogg = Graphics.ContentFile(bare, ".ogg");
            if (File.Exists(wav))
            {
                using var file = File.OpenRead(wav);
                clip = WavCodec.ReadClip(file, Path.GetFileName(bare), wav);
            }
            else if (File.Exists(ogg))
            {
                clip = ExternalDecoder?.Invoke(ogg);
                if (clip is null) EngineLog.Error($"Sound '{path}': no decoder for OGG here");
            }
            else EngineLog.Error($"Sound '{path}' not found");
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            EngineLog.Error($"Sound '{path}' cannot be loaded: {e.Message}");
        }
        return s_Cache[Application.ContentPath + "|" + path] = clip;
    }

    internal static void ClearCache() => s_Cache.Clear();

    public override string ToString() => $"AudioClip {Name} ({Length:0.##} s)";
}
