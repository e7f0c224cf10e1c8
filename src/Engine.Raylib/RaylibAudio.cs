using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through the sound device: one stereo float stream, refilled from the main loop
/// whenever a buffer has been played. Without a device the game runs silent after one warning.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int BufferFrames = 2048;
    private readonly AudioStream m_Stream;
    private readonly float[] m_Buffer = new float[BufferFrames * 2];
    private readonly bool m_Open;
    // The mix of the window's world, which this device plays.
    private readonly AudioMix m_Mix;

    private RaylibAudio(AudioMix mix, AudioStream stream) { m_Mix = mix; m_Stream = stream; m_Open = true; }

    private RaylibAudio(AudioMix mix) => m_Mix = mix;

    public static RaylibAudio Open(AudioMix mix)
    {
        AudioClip.ExternalDecoder = DecodeWithDevice;
        if (!MayHaveDevice())
        {
            EngineLog.Warning("No sound device: the game runs silent");
            return new RaylibAudio(mix);
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.Warning("No sound device: the game runs silent");
            return new RaylibAudio(mix);
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream(AudioEngine.SampleRate, 32, 2);
        RL.PlayAudioStream(stream);
        mix.HasDevice = true;
        return new RaylibAudio(mix, stream);
    }

    /// <summary>
    /// Whether the machine may have a sound device. On Linux the device library probes each of its back ends, and
    /// a failing probe prints lines of its own (some thirty from ALSA on a machine without sound); with no sound
    /// card and no sound server there is nothing to find, so the library is not asked.
    /// </summary>
    internal static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Refills the stream's played buffers; called once per frame.</summary>
    public void Pump()
    {
        if (!m_Open) return;
        while (RL.IsAudioStreamProcessed(m_Stream))
        {
            m_Mix.Mix(m_Buffer);
            fixed (float* p = m_Buffer) RL.UpdateAudioStream(m_Stream, p, BufferFrames);
        }
    }

    /// <summary>Decodes formats the engine does not read itself (OGG) with the device library.</summary>
    private static AudioClip? DecodeWithDevice(string path)
    {
        var wave = RL.LoadWave(path);
        if (wave.SampleCount == 0 || wave.Channels is < 1 or > 2) { RL.UnloadWave(wave); return null; }
        try
        {
            var samples = RL.LoadWaveSamples(wave);
            var data = new float[wave.SampleCount * wave.Channels];
            Marshal.Copy((nint)samples, data, 0, data.Length);
            RL.UnloadWaveSamples(samples);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), (int)wave.Channels, (int)wave.SampleRate, data);
        }
        finally { RL.UnloadWave(wave); }
    }

    public void Dispose()
    {
        m_Mix.HasDevice = false;
        if (!m_Open) return;
        RL.UnloadAudioStream(m_Stream);
        RL.CloseAudioDevice();
    }
}
