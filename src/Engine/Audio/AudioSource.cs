namespace Brimvale.Engine;

/// <summary>
/// Plays a clip through a mixer group: play now, after a delay or at a time on the audio clock; stop, pause,
/// loop, volume (0..1) and pitch. One-shots mix over the main clip. Stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NotCopied] private AudioEngine.Voice? m_Voice;
    // The voice of the last play, out of the mix: the next play starts it again rather than making one (a pooled
    // sound player plays a clip every few moves).
    [NotCopied] private AudioEngine.Voice? m_SpareVoice;
    [NotCopied] private readonly List<AudioEngine.Voice> m_OneShots = new();

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Playing or scheduled and not paused.</summary>
    public bool IsPlaying => m_Voice is { Paused: false } v && v.Mix.Contains(v);

    /// <summary>Play position in seconds of the clip.</summary>
    public float Time
    {
        get => m_Voice is { } v && Clip is { } c && v.Mix.Contains(v) ? (float)(v.Position / c.Frequency) : m_PendingTime;
        set
        {
            var t = Math.Max(0, value);
            if (m_Voice is { } v && Clip is { } c) lock (v.Mix.Lock) v.Position = Math.Min(t * c.Frequency, c.Samples);
            else m_PendingTime = t;
        }
    }

    private float m_PendingTime;

    public int TimeSamples
    {
        get => Clip is null ? 0 : (int)(Time * Clip.Frequency);
        set => Time = Clip is null ? 0 : value / (float)Clip.Frequency;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    // A source plays in the mix of the world whose code asks it to.
    // The mix of the source's own world: its voices play there whichever world's frame started them.
    private AudioMix CurrentMix => World.Audio;

    public void Play() => StartAt(CurrentMix.DspFrameNow());

    public void PlayDelayed(float seconds) => StartAt(CurrentMix.DspFrameNow() + (long)(Math.Max(0, seconds) * AudioEngine.SampleRate));

    /// <summary>Starts at <paramref name="dspTime"/> on the audio clock (a time already past starts at once).</summary>
    public void PlayScheduled(double dspTime) => StartAt((long)Math.Round(dspTime * AudioEngine.SampleRate));

    private void StartAt(long frame)
    {
        Stop();
        if (Clip is null) return;
        var start = m_PendingTime;
        m_PendingTime = 0;
        var mix = CurrentMix;
        var position = Math.Min(start * Clip.Frequency, Clip.Samples);
        if (m_SpareVoice is { } spare)
        {
            m_SpareVoice = null;
            spare.Restart(Clip, mix, frame, position);
            m_Voice = spare;
        }
        else m_Voice = new AudioEngine.Voice { Clip = Clip, Source = this, Mix = mix, StartFrame = frame, Position = position };
        m_Voice.Mix.Add(m_Voice);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        m_OneShots.RemoveAll(v => !v.Mix.Contains(v));
        var mix = CurrentMix;
        var voice = new AudioEngine.Voice { Clip = clip, Source = this, Mix = mix, StartFrame = mix.DspFrameNow(), VolumeScale = volumeScale, OneShot = true };
        m_OneShots.Add(voice);
        mix.Add(voice);
    }

    public void Stop()
    {
        if (m_Voice is not { } voice) return;
        // Out of the mix (under its lock), so no mixing thread holds it while the next play sets it up.
        voice.Mix.Remove(voice);
        m_Voice = null;
        m_SpareVoice = voice;
    }

    public void Pause()
    {
        if (m_Voice is not null) lock (m_Voice.Mix.Lock) m_Voice.Paused = true;
    }

    public void UnPause()
    {
        if (m_Voice is not null) lock (m_Voice.Mix.Lock) m_Voice.Paused = false;
    }

    private void StopAll()
    {
        Stop();
        foreach (var v in m_OneShots) v.Mix.Remove(v);
        m_OneShots.Clear();
    }
}
