namespace Brimvale.Engine;

/// <summary>
/// The engine's software mixer: its sample rate, its ceiling and the voices it plays. Each world has its own mix and
/// audio clock (<see cref="World.Audio"/>, an <see cref="AudioMix"/>). Voices start on exact sample frames of the
/// clock, so a clip scheduled at the end time of another follows it without a gap. A host with a sound device pulls
/// mixed stereo frames with <see cref="AudioMix.Mix"/>; without one the clock follows real frame time and the mix is
/// thrown away, so the game behaves the same, silently.
/// </summary>
public static class AudioEngine
{
    public const int SampleRate = 44100;

    /// <summary>The mix's ceiling, a little under -1 dBFS: what sounds at once never reaches full scale and clips.</summary>
    public const float Ceiling = 0.88f;

    /// <summary>One clip playing (or waiting for its start frame) on behalf of a source.</summary>
    internal sealed class Voice
    {
        public required AudioClip Clip;
        public required AudioSource Source;
        /// <summary>The mix of the world the voice plays in.</summary>
        public required AudioMix Mix;
        public long StartFrame;
        public double Position;      // in clip frames
        public bool Paused;
        public bool OneShot;
        public float VolumeScale = 1f;
        // This voice's own place in a streamed clip's file.
        private AudioClip.Streamed.Cursor? m_Cursor;

        public bool Loops => !OneShot && Source.Loop;

        /// <summary>Sets a voice out of every mix up to play <paramref name="clip"/> afresh for its source.</summary>
        public void Restart(AudioClip clip, AudioMix mix, long startFrame, double position)
        {
            // A streamed clip's window belongs to its file.
            if (!ReferenceEquals(Clip, clip)) m_Cursor = null;
            Clip = clip;
            Mix = mix;
            StartFrame = startFrame;
            Position = position;
            Paused = false;
        }

        /// <summary>Adds this voice into the buffer; false when it has finished.</summary>
        public bool Render(Span<float> stereo, int frames, long bufferStart)
        {
            if (Paused) return true;
            var first = (int)Math.Clamp(StartFrame - bufferStart, 0, frames);
            if (first >= frames) return true;
            var gain = Source.Mute ? 0 : Math.Clamp(Source.Volume, 0, 1) * VolumeScale * (Source.OutputAudioMixerGroup?.Gain ?? Mix.Mixer.Master.Gain);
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
                    if (!Loops) return false;
                    Position %= length;
                }
                var i0 = (int)Position;
                var i1 = i0 + 1 < length ? i0 + 1 : (Loops ? 0 : i0);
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
            return Loops || Position < length;
        }
    }
}

/// <summary>
/// One world's mix: the voices playing, its audio clock, its default mixer and who listens to the mix. Without a
/// device the clock follows the world's frames from its first use.
/// </summary>
public sealed class AudioMix
{
    private readonly object m_Lock = new();
    private readonly List<AudioEngine.Voice> m_Voices = new();
    private readonly List<AudioRecorder> m_Taps = new();
    private readonly World m_World;
    private long m_Frame;
    private double m_Carry;
    private bool m_Driven;
    private float[] m_Scratch = [];
    private float[] m_Gains = [];
    private AudioMixer? m_Mixer;

    internal AudioMix(World world) => m_World = world;

    /// <summary>The world this mix plays in.</summary>
    public World World => m_World;

    /// <summary>Set by a host that calls <see cref="Mix"/> itself from its sound device.</summary>
    public bool HasDevice { get; set; }

    /// <summary>The mixer a source without a group of its own plays through ("Music" and "Sound" under "Master").</summary>
    public AudioMixer Mixer => m_Mixer ??= AudioMixer.CreateDefault();

    /// <summary>The audio clock in seconds: frames mixed so far / <see cref="AudioEngine.SampleRate"/>.</summary>
    public double DspTime
    {
        get { EnsureDriven(); lock (m_Lock) return m_Frame / (double)AudioEngine.SampleRate; }
    }

    public long DspFrame { get { lock (m_Lock) return m_Frame; } }

    internal long DspFrameNow() { EnsureDriven(); return DspFrame; }

    internal int VoiceCount { get { lock (m_Lock) return m_Voices.Count; } }

    internal object Lock => m_Lock;

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved L, R) and advances the clock.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        lock (m_Lock)
        {
            for (var v = m_Voices.Count - 1; v >= 0; v--)
            {
                var voice = m_Voices[v];
                if (!voice.Render(stereo, frames, m_Frame)) m_Voices.RemoveAt(v);
            }
            m_Frame += frames;
        }
        if (m_Gains.Length < frames) m_Gains = new float[frames];
        var gains = m_Gains.AsSpan(0, frames);
        Limit(stereo, gains);
        AudioRecorder[] taps;
        lock (m_Lock) taps = m_Taps.Count == 0 ? [] : m_Taps.ToArray();
        // Only a device's mix is heard: without one the clock's silent catch-up is not output.
        if (HasDevice) foreach (var tap in taps) tap.Heard(stereo, gains);
    }

    // How long the limiter takes to give back most (1 - 1/e) of a cut once the mix is quiet again.
    private const float k_ReleaseSeconds = 0.25f;
    private static readonly float s_Release = 1f - MathF.Exp(-1f / (k_ReleaseSeconds * AudioEngine.SampleRate));
    private float m_LimiterGain = 1f;

    // Effects and music that add up past the ceiling are turned down together, on both channels alike, at once where
    // they would pass it, and given back slowly: a mix under the ceiling passes untouched, and a loud moment is
    // heard quieter, not cut flat at full scale.
    // The gain of each frame goes to the listeners: how far the music dipped under the loud moment.
    private void Limit(Span<float> stereo, Span<float> gains)
    {
        var gain = m_LimiterGain;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            gain += (1f - gain) * s_Release;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > AudioEngine.Ceiling) gain = AudioEngine.Ceiling / peak;
            stereo[i] = l * gain;
            stereo[i + 1] = r * gain;
            gains[i / 2] = gain;
        }
        m_LimiterGain = gain;
    }

    internal void AddTap(AudioRecorder recorder) { lock (m_Lock) m_Taps.Add(recorder); }

    internal void RemoveTap(AudioRecorder recorder) { lock (m_Lock) m_Taps.Remove(recorder); }

    /// <summary>Advances the clock by <paramref name="seconds"/> without a device (headless, or no sound card).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        m_Carry += seconds * AudioEngine.SampleRate;
        var frames = (int)Math.Min(m_Carry, AudioEngine.SampleRate);
        m_Carry -= frames;
        if (m_Carry > AudioEngine.SampleRate) m_Carry = 0;
        if (frames <= 0) return;
        if (m_Scratch.Length < frames * 2) m_Scratch = new float[frames * 2];
        Mix(m_Scratch.AsSpan(0, frames * 2));
    }

    private void EnsureDriven()
    {
        if (m_Driven) return;
        m_Driven = true;
        m_World.Loop.AddSystem(FramePoint.TimeUpdate, () => { if (!HasDevice) Advance(m_World.Clock.UnscaledDeltaTime); });
    }

    /// <summary>
    /// Starts of one clip closer together than this are heard once. A move clears several groups and blocks in one
    /// frame and asks for the same effect for each: started on the same sample they add in phase, one sound at two
    /// or three times its level, which the limiter can only answer by ducking the music under it.
    /// </summary>
    public const int SameClipFrames = AudioEngine.SampleRate * 30 / 1000;

    internal void Add(AudioEngine.Voice voice)
    {
        EnsureDriven();
        lock (m_Lock)
        {
            if (!voice.Loops && StartedJustNow(voice)) return;
            m_Voices.Add(voice);
        }
    }

    // Another start of the voice's clip within the same-clip window (a loop, not a lambda: a cascade plays a few
    // sounds a move).
    private bool StartedJustNow(AudioEngine.Voice voice)
    {
        foreach (var v in m_Voices)
            if (ReferenceEquals(v.Clip, voice.Clip) && !v.Loops && !v.Paused && Math.Abs(v.StartFrame - voice.StartFrame) < SameClipFrames)
                return true;
        return false;
    }

    internal void Remove(AudioEngine.Voice voice)
    {
        lock (m_Lock) m_Voices.Remove(voice);
    }

    internal bool Contains(AudioEngine.Voice voice)
    {
        lock (m_Lock) return m_Voices.Contains(voice);
    }

    // A disposed world falls silent: its voices and listeners go.
    internal void Clear()
    {
        lock (m_Lock) { m_Voices.Clear(); m_Taps.Clear(); }
    }
}
