using Brimvale.Engine;

namespace Brimvale.App;

/// <summary>
/// With --audio-levels: hears the mix (as the sound device when the machine has none) and prints its level
/// and the mixer's music and sound volumes every two seconds, so a silent machine still shows what plays.
/// </summary>
internal static class AudioLevelLog
{
    private const double k_Every = 2;

    public static void Start(World world)
    {
        var clock = world.Clock;
        var recorder = world.Audio.HasDevice ? AudioRecorder.Listen(world, k_Every) : AudioRecorder.StartAsDevice(world, k_Every);
        var next = k_Every;
        world.Loop.AddSystem(FramePoint.PreLateUpdate, () =>
        {
            if (clock.UnscaledTime < next) return;
            next += k_Every;
            var mixer = world.Audio.Mixer;
            mixer.GetFloat("MusicVolume", out var music);
            mixer.GetFloat("SoundVolume", out var sound);
            var rms = AudioRecorder.ToDbfs(recorder.Rms(k_Every));
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Audio {clock.UnscaledTime:F0}s: mix {(float.IsNegativeInfinity(rms) ? "silent" : $"{rms:F1} dBFS")}, peak {recorder.Peak(k_Every):F2}, limiter {recorder.LimiterCut(k_Every):F1} dB; MusicVolume {music:F0} dB, SoundVolume {sound:F0} dB; scene {world.Scenes.ActiveScene?.Name}"));
        });
    }
}
