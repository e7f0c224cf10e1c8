namespace Brimvale.Engine;

/// <summary>
/// A listener on the engine's mix: keeps the last seconds of mixed output and measures their level. On a
/// machine with a sound device it hears what the device is given; without one it is the device itself
/// (<see cref="StartAsDevice"/>): it pulls the mix each frame at the frame's real duration, so tests and
/// headless runs hear exactly what a player would.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    private readonly float[] m_Mono;
    private readonly float[] m_Gain;
    private long m_Written;
    private readonly bool m_IsDevice;
    private readonly AudioMix m_Mix;
    private float[] m_Buffer = [];
    private double m_Carry;
    private bool m_Disposed;

    private AudioRecorder(World world, double keepSeconds, bool isDevice)
    {
        m_Mono = new float[Math.Max(1, (int)(keepSeconds * AudioEngine.SampleRate))];
        m_Gain = new float[m_Mono.Length];
        m_IsDevice = isDevice;
        // The recorder hears the mix of its world; a device pulls it in that world's frames.
        m_Mix = world.Audio;
        m_Mix.AddTap(this);
        if (!isDevice) return;
        m_Mix.HasDevice = true;
        m_Mix.World.Loop.AddSystem(FramePoint.TimeUpdate, Pull);
    }

    /// <summary>Listens to the mix a device pulls in <paramref name="world"/>; keeps <paramref name="keepSeconds"/> of it.</summary>
    public static AudioRecorder Listen(World world, double keepSeconds = 10) => new(world, keepSeconds, false);

    /// <summary>Becomes the sound device of <paramref name="world"/> (there must be no other) and keeps what it mixes.</summary>
    public static AudioRecorder StartAsDevice(World world, double keepSeconds = 10)
    {
        if (world.Audio.HasDevice) throw new InvalidOperationException("A sound device is already pulling the mix");
        return new AudioRecorder(world, keepSeconds, true);
    }

    /// <summary>Seconds of output heard so far.</summary>
    public double SecondsHeard => m_Written / (double)AudioEngine.SampleRate;

    private void Pull()
    {
        if (m_Disposed) return;
        m_Carry += m_Mix.World.Clock.UnscaledDeltaTime * AudioEngine.SampleRate;
        var frames = (int)Math.Min(m_Carry, AudioEngine.SampleRate);
        m_Carry -= frames;
        if (m_Carry > AudioEngine.SampleRate) m_Carry = 0;
        if (frames <= 0) return;
        if (m_Buffer.Length < frames * 2) m_Buffer = new float[frames * 2];
        m_Mix.Mix(m_Buffer.AsSpan(0, frames * 2));
    }

    internal void Heard(ReadOnlySpan<float> stereo, ReadOnlySpan<float> gains)
    {
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            m_Mono[m_Written % m_Mono.Length] = (stereo[i] + stereo[i + 1]) * 0.5f;
            m_Gain[m_Written % m_Gain.Length] = gains[i / 2];
            m_Written++;
        }
    }

    /// <summary>
    /// How far the mix's limiter turned everything down in the last <paramref name="seconds"/>, in decibels (0 when
    /// it never had to): the dip the music took under sounds that added up past the ceiling.
    /// </summary>
    public float LimiterCut(double seconds)
    {
        var n = (int)Math.Min(Math.Min(seconds * AudioEngine.SampleRate, m_Written), m_Gain.Length);
        var lowest = 1f;
        for (var i = 0; i < n; i++) lowest = Math.Min(lowest, m_Gain[(m_Written - n + i) % m_Gain.Length]);
        return 20f * MathF.Log10(lowest);
    }

    /// <summary>The last <paramref name="seconds"/> of output (mono), oldest first.</summary>
    public float[] Last(double seconds)
    {
        var n = (int)Math.Min(Math.Min(seconds * AudioEngine.SampleRate, m_Written), m_Mono.Length);
        var result = new float[n];
        for (var i = 0; i < n; i++) result[i] = m_Mono[(m_Written - n + i) % m_Mono.Length];
        return result;
    }

    /// <summary>Root mean square of the last <paramref name="seconds"/> of output; 0 for silence or nothing heard.</summary>
    public float Rms(double seconds)
    {
        var samples = Last(seconds);
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The largest magnitude in the last <paramref name="seconds"/>.</summary>
    public float Peak(double seconds)
    {
        var peak = 0f;
        foreach (var s in Last(seconds)) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>A level in decibels full scale; silence is -inf.</summary>
    public static float ToDbfs(float level) => level <= 0 ? float.NegativeInfinity : 20f * MathF.Log10(level);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Mix.RemoveTap(this);
        if (!m_IsDevice) return;
        m_Mix.World.Loop.RemoveSystem(FramePoint.TimeUpdate, Pull);
        m_Mix.HasDevice = false;
    }
}
