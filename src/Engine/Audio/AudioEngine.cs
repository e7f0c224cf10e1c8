namespace Brimvale.Engine;

/// <summary>
/// The engine's software mixer and audio clock. Voices start on exact sample frames of the clock, so a
/// clip scheduled at the end time of another follows it without a gap. A host with a sound device pulls
/// mixed stereo frames with <see cref="Mix"/>; without one the clock follows real frame time and the mix is
/// thrown away, so the game behaves the same, silently.
/// </summary>
public static class AudioEngine
{
    public const int SampleRate = 44100;

    private static readonly object s_Lock = new();
    private static readonly List<Voice> s_Voices = new();
    private static long s_Frame;
    private static double s_Carry;
    private static FrameLoop? s_DrivenLoop;
    private static float[] s_Scratch = [];
    private static readonly List<AudioRecorder> s_Taps = new();

    static AudioEngine() => FrameLoop.WorldReset += Reset;

    /// <summary>Set by a host that calls <see cref="Mix"/> itself from its sound device.</summary>
    public static bool HasDevice { get; set; }

    /// <summary>The audio clock in seconds: frames mixed so far / <see cref="SampleRate"/>.</summary>
    public static double DspTime
    {
        get { EnsureDriven(); lock (s_Lock) return s_Frame / (double)SampleRate; }
    }

    public static long DspFrame { get { lock (s_Lock) return s_Frame; } }

    internal static long DspFrameNow() { EnsureDriven(); return DspFrame; }

    internal static int VoiceCount { get { lock (s_Lock) return s_Voices.Count; } }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved L, R) and advances the clock.</summary>
    public static void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        lock (s_Lock)
        {
            for (var v = s_Voices.Count - 1; v >= 0; v--)
            {
                var voice = s_Voices[v];
                if (!voice.Render(stereo, frames, s_Frame)) s_Voices.RemoveAt(v);
            }
            s_Frame += frames;
        }
        Limit(stereo);
        AudioRecorder[] taps;
        lock (s_Lock) taps = s_Taps.Count == 0 ? [] : s_Taps.ToArray();
        // Only a device's mix is heard: without one the clock's silent catch-up is not output.
        if (HasDevice) foreach (var tap in taps) tap.Heard(stereo);
    }

    /// <summary>The mix's ceiling, a little under -1 dBFS: what sounds at once never reaches full scale and clips.</summary>
    public const float Ceiling = 0.88f;

    // How long the limiter takes to give back most (1 - 1/e) of a cut once the mix is quiet again.
    private const float k_ReleaseSeconds = 0.25f;
    private static readonly float s_Release = 1f - MathF.Exp(-1f / (k_ReleaseSeconds * SampleRate));
    private static float s_LimiterGain = 1f;

    // Effects and music that add up past the ceiling are turned down together, on both channels alike, at once where
    // they would pass it, and given back slowly: a mix under the ceiling passes untouched, and a loud moment is
    // heard quieter, not cut flat at full scale.
    private static void Limit(Span<float> stereo)
    {
        var gain = s_LimiterGain;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            gain += (1f - gain) * s_Release;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            stereo[i] = l * gain;
            stereo[i + 1] = r * gain;
        }
        s_LimiterGain = gain;
    }

    internal static void AddTap(AudioRecorder recorder) { lock (s_Lock) s_Taps.Add(recorder); }

    internal static void RemoveTap(AudioRecorder recorder) { lock (s_Lock) s_Taps.Remove(recorder); }

    /// <summary>Advances the clock by <paramref name="seconds"/> without a device (headless, or no sound card).</summary>
    public static void Advance(double seconds)
    {
        if (seconds <= 0) return;
        s_Carry += seconds * SampleRate;
        var frames = (int)Math.Min(s_Carry, SampleRate);
        s_Carry -= frames;
        if (s_Carry > SampleRate) s_Carry = 0;
        if (frames <= 0) return;
        if (s_Scratch.Length < frames * 2) s_Scratch = new float[frames * 2];
        Mix(s_Scratch.AsSpan(0, frames * 2));
    }

    internal static void EnsureDriven()
    {
        var loop = FrameLoop.Current;
        if (ReferenceEquals(s_DrivenLoop, loop)) return;
        s_DrivenLoop = loop;
        loop.AddSystem(FramePoint.TimeUpdate, () => { if (!HasDevice) Advance(Time.UnscaledDeltaTime); });
    }

    internal static void Add(Voice voice)
    {
        EnsureDriven();
        lock (s_Lock) s_Voices.Add(voice);
    }

    internal static void Remove(Voice voice)
    {
        lock (s_Lock) s_Voices.Remove(voice);
    }

    internal static bool Contains(Voice voice)
    {
        lock (s_Lock) return s_Voices.Contains(voice);
    }

    internal static object Lock => s_Lock;

    private static void Reset()
    {
        lock (s_Lock) { s_Voices.Clear(); s_Frame = 0; s_Carry = 0; s_LimiterGain = 1f; }
        s_DrivenLoop = null;
        AudioMixer.ResetDefault();
    }

    /// <summary>One clip playing (or waiting for its start frame) on behalf of a source.</summary>
    internal sealed class Voice
    {
        public required AudioClip Clip;
        public required AudioSource Source;
        public long StartFrame;
        public double Position;      // in clip frames
        public bool Paused;
        public bool OneShot;
        public float VolumeScale = 1f;
        // This voice's own place in a streamed clip's file.
        private AudioClip.Streamed.Cursor? m_Cursor;

        private bool Loop => !OneShot && Source.Loop;

        /// <summary>Adds this voice into the buffer; false when it has finished.</summary>
        public bool Render(Span<float> stereo, int frames, long bufferStart)
        {
            if (Paused) return true;
            var first = (int)Math.Clamp(StartFrame - bufferStart, 0, frames);
            if (first >= frames) return true;
            var gain = Source.Mute ? 0 : Math.Clamp(Source.Volume, 0, 1) * VolumeScale * (Source.OutputAudioMixerGroup?.Gain ?? AudioMixer.Default.Master.Gain);
            var step = Math.Max(0, Source.Pitch) * Clip.Frequency / (double)SampleRate;
            var clip = Clip;
            var ch = clip.Channels;
            var length = clip.Samples;
            if (length == 0) return false;
            var cursor = clip.IsStreamed ? m_Cursor ??= clip.OpenCursor() : null;
            float Sample(int index) => cursor is null ? clip[index] : cursor[index];
            for (var i = first; i < frames; i++)
            {
                if (Position >= length)
                {
                    if (!Loop) return false;
                    Position %= length;
                }
                var i0 = (int)Position;
                var i1 = i0 + 1 < length ? i0 + 1 : (Loop ? 0 : i0);
                var t = (float)(Position - i0);
                float l, r;
                if (ch == 1)
                {
                    float a = Sample(i0), b = Sample(i1);
                    l = r = a + (b - a) * t;
                }
                else
                {
                    float al = Sample(i0 * 2), ar = Sample(i0 * 2 + 1), bl = Sample(i1 * 2), br = Sample(i1 * 2 + 1);
                    l = al + (bl - al) * t;
                    r = ar + (br - ar) * t;
                }
                stereo[i * 2] += l * gain;
                stereo[i * 2 + 1] += r * gain;
                Position += step;
            }
            return Loop || Position < length;
        }
    }
}

/// <summary>The audio clock, under its usual name.</summary>
public static class AudioSettings
{
    public static double DspTime => AudioEngine.DspTime;
    public static int OutputSampleRate => AudioEngine.SampleRate;
}
