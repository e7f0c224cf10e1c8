namespace Brimvale.Engine;

/// <summary>Decoded sound: interleaved float samples with their rate and channel count.</summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip?> s_Cache = new(StringComparer.Ordinal);

    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive");
        Name = name; Channels = channels; Frequency = frequency; Data = data;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples => Data.Length / Channels;
    public float Length => Samples / (float)Frequency;
    public float[] Data { get; }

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
                int ch, rate; float[] data;
                using (var file = File.OpenRead(wav)) (ch, rate, data) = WavCodec.Read(file, wav);
                clip = ch <= 2 ? new AudioClip(Path.GetFileName(bare), ch, rate, data) : throw new InvalidDataException($"{wav}: {ch} channels (mono or stereo only)");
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
