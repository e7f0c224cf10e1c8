namespace Brimvale.Engine;

/// <summary>
/// Decoded sound: interleaved samples with their rate and channel count, as floats or, for a 16-bit file, as the
/// file's own 16-bit values (half the memory, and not a bit lost). A long 16-bit file (music) is not held at
/// all: each voice playing it reads the samples it is about to mix from the file (<see cref="Streamed"/>).
/// </summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip?> s_Cache = new(StringComparer.Ordinal);
    private readonly float[]? m_Floats;
    private float[]? m_Expanded;

    public AudioClip(string name, int channels, int frequency, float[] data) : this(name, channels, frequency) => m_Floats = data;

    /// <summary>A clip of 16-bit samples, kept as they are and scaled to -1..1 as they are mixed.</summary>
    public AudioClip(string name, int channels, int frequency, short[] pcm16) : this(name, channels, frequency) => Pcm16 = pcm16;

    /// <summary>A clip whose 16-bit samples stay in their file and are read as they play.</summary>
    internal AudioClip(string name, int channels, int frequency, Streamed samples) : this(name, channels, frequency) => m_Streamed = samples;

    private readonly Streamed? m_Streamed;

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
    public float[] Data => m_Floats ?? (m_Expanded ??= Expand(Pcm16 ?? m_Streamed!.ReadAll()));

    /// <summary>Whether the samples are read from the file as the clip plays (see <see cref="OpenCursor"/>).</summary>
    public bool IsStreamed => m_Streamed is not null;

    /// <summary>The 16-bit samples of a clip read from a 16-bit file; null for a float clip.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>Bytes the clip's samples take in memory.</summary>
    public long SizeInBytes =>
        (m_Floats?.LongLength ?? 0) * sizeof(float) + (Pcm16?.LongLength ?? 0) * sizeof(short) + (m_Expanded?.LongLength ?? 0) * sizeof(float);

    private int SampleValues => m_Floats?.Length ?? Pcm16?.Length ?? m_Streamed!.Count;

    /// <summary>Interleaved sample <paramref name="index"/> in -1..1, of a clip held in memory.</summary>
    internal float this[int index] => m_Floats is { } f ? f[index] : Pcm16![index] * Pcm16Scale;

    // A 16-bit sample times this is its value in -1..1 (a power of two: the scaling is exact).
    private const float Pcm16Scale = 1f / 32768f;

    /// <summary>A reader of a streamed clip's samples for one voice: each voice keeps its own place in the file.</summary>
    internal Streamed.Cursor OpenCursor() => new(m_Streamed!);

    /// <summary>Where a streamed clip's samples are: a 16-bit data chunk of a file.</summary>
    internal sealed class Streamed(string filePath, long dataStart, int count)
    {
        private bool m_Reported;
        // Opened on the first read and kept: a window read while the music plays makes no stream or handle.
        private Microsoft.Win32.SafeHandles.SafeFileHandle? m_File;
        private readonly Lock m_Gate = new();

        public string FilePath { get; } = filePath;
        public int Count { get; } = count;

        public short[] ReadAll()
        {
            var all = new short[Count];
            Read(0, all);
            return all;
        }

        /// <summary>Reads samples from <paramref name="first"/> on; what the file no longer holds reads as silence.</summary>
        private void Read(int first, Span<short> into)
        {
            into.Clear();
            lock (m_Gate)
            {
                try
                {
                    m_File ??= File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    WavCodec.ReadPcm16(m_File, dataStart + 2L * first, into);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    m_File?.Dispose();
                    m_File = null;
                    // Once: the mix asks again every window.
                    if (!m_Reported) EngineLog.Error($"Sound '{FilePath}' cannot be read as it plays: {e.Message}");
                    m_Reported = true;
                }
            }
        }

        /// <summary>A window of samples (a second or more) round the place being mixed, read again as the place moves on.</summary>
        internal sealed class Cursor(Streamed samples)
        {
            private const int Window = 32768;
            // A little before the asked sample, so a loop's step back to its start and a slower pitch stay inside.
            private const int Lead = 256;
            private readonly short[] m_Window = new short[Math.Min(Window, Math.Max(1, samples.Count))];
            private int m_Start = -1;

            public float this[int index]
            {
                get
                {
                    if (m_Start < 0 || (uint)(index - m_Start) >= (uint)m_Window.Length)
                    {
                        m_Start = Math.Clamp(index - Lead, 0, Math.Max(0, samples.Count - m_Window.Length));
                        samples.Read(m_Start, m_Window.AsSpan(0, Math.Min(m_Window.Length, samples.Count - m_Start)));
                    }
                    return m_Window[index - m_Start] * Pcm16Scale;
                }
            }
        }
    }

    private static float[] Expand(short[] pcm)
    {
        var data = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) data[i] = pcm[i] * Pcm16Scale;
        return data;
    }

    /// <summary>Decoders for formats the engine does not read itself (OGG); the window host adds one.</summary>
    public static Func<string, AudioClip?>? ExternalDecoder { get; set; }

    /// <summary>Loads "sounds/name" (.wav, else .ogg) from the content folder; cached; null with an error logged when missing.</summary>
    public static AudioClip? Load(string path)
    {
        lock (Graphics.ContentGate) return LoadFromContent(path);
    }

    private static AudioClip? LoadFromContent(string path)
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
                clip = WavCodec.ReadClip(file, Path.GetFileName(bare), wav, streamFrom: wav);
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

    internal static void ClearCache()
    {
        lock (Graphics.ContentGate) s_Cache.Clear();
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.##} s)";
}
