using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Services.Audio;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Services.Audio;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game's services keep their quality, sound and clock state in the world they belong to: two worlds stepped in
/// turns each keep their own, whichever world's frame a service acts in.
/// </summary>
public class ServiceWorldTests
{
    /// <summary>Two headless worlds on one thread, each taking its frames from its own host.</summary>
    private sealed class TwoWorlds : IDisposable
    {
        public readonly World First = new();
        public readonly World Second = new();
        private readonly HeadlessHost m_First;
        private readonly HeadlessHost m_Second;

        public TwoWorlds()
        {
            m_First = new HeadlessHost(First);
            m_Second = new HeadlessHost(Second);
        }

        /// <summary>Runs <paramref name="act"/> in one frame of <paramref name="world"/>, where it is the current world.</summary>
        public T InFrameOf<T>(World world, Func<T> act)
        {
            var host = ReferenceEquals(world, First) ? m_First : m_Second;
            T result = default!;
            var ran = false;
            host.Loop.Enqueue(FramePoint.Update, () => { result = act(); ran = true; });
            host.Step();
            Assert.True(ran, "the frame did not run the act");
            return result;
        }

        public void InFrameOf(World world, Action act) => InFrameOf(world, () => { act(); return 0; });

        public void Step(World world, int frames) => (ReferenceEquals(world, First) ? m_First : m_Second).Step(frames);

        public void Dispose()
        {
            First.Dispose();
            Second.Dispose();
        }
    }

    private static IContext Context(World world) => new Brimvale.Game.Tests.Services.TestContext { World = world };

    [Fact]
    public void Each_worlds_performance_service_sets_the_quality_of_its_own_world_from_its_own_memory_in_the_other_worlds_frames()
    {
        using var worlds = new TwoWorlds();
        DeviceQuality.Of(worlds.First).SystemMemorySize = () => 2048;
        DeviceQuality.Of(worlds.Second).SystemMemorySize = () => 8192;
        var first = new DevicePerformanceService();
        var second = new DevicePerformanceService();

        // Each world's service initialised in the other world's frame.
        worlds.InFrameOf(worlds.Second, () => ((IInitializeWithContext<IContext>)first).Initialize(Context(worlds.First)));
        worlds.InFrameOf(worlds.First, () => ((IInitializeWithContext<IContext>)second).Initialize(Context(worlds.Second)));

        Assert.Equal((PerformanceDetails.Low, PerformanceDetails.High), (first.Details, second.Details));
        Assert.Equal((1, 0), (worlds.First.Quality.GlobalTextureMipmapLimit, worlds.Second.Quality.GlobalTextureMipmapLimit));
        Assert.Equal((true, false), (worlds.First.Quality.ReducedEffects, worlds.Second.Quality.ReducedEffects));
        Assert.Equal((DeviceQuality.NeverSleep, DeviceQuality.NeverSleep), (DeviceQuality.Of(worlds.First).SleepTimeout, DeviceQuality.Of(worlds.Second).SleepTimeout));
        Assert.Same(first, DevicePerformanceService.Of(worlds.First));
        Assert.Same(second, DevicePerformanceService.Of(worlds.Second));

        // The second world's frame rate set from the first world's frame leaves the first's as it was.
        worlds.First.Quality.TargetFrameRate = 50;
        worlds.InFrameOf(worlds.First, () => second.SetFrameRate(30));
        Assert.Equal((50, 30), (worlds.First.Quality.TargetFrameRate, worlds.Second.Quality.TargetFrameRate));
    }

    // An audio manager started in its world's frame, over the test's two source groups ("Music" and "Sound").
    private static AudioManager StartedAudio(TwoWorlds worlds, World world)
    {
        var settings = new DependencyLocator<object>(true);
        settings.Register(AudioWorld.NewSettings());
        var context = new Brimvale.Game.Tests.Services.TestContext { World = world };
        context.SetSettings(settings);
        var manager = new AudioManager();
        var start = worlds.InFrameOf(world, () =>
        {
            ((IInitializeWithContext<IContext>)manager).Initialize(context);
            return ((IStartableWithContextAsync<IContext>)manager).OnStart(context);
        });
        worlds.Step(world, 2);
        Assert.True(start.IsCompletedSuccessfully, "the audio manager's start");
        return manager;
    }

    private static float Decibels(World world, string volume)
    {
        Assert.True(world.Audio.Mixer.GetFloat(volume, out var db), volume);
        return db;
    }

    [Fact]
    public void Each_worlds_audio_manager_mutes_and_sets_the_volumes_of_its_own_worlds_mixer_from_the_other_worlds_frames()
    {
        using var worlds = new TwoWorlds();
        var first = StartedAudio(worlds, worlds.First);
        var second = StartedAudio(worlds, worlds.Second);
        Assert.Same(first, AudioManager.Of(worlds.First));
        Assert.Same(second, AudioManager.Of(worlds.Second));
        Assert.Same(worlds.First, first.GetMainController()!.World);
        Assert.Same(worlds.Second, second.GetMainController()!.World);

        worlds.InFrameOf(worlds.Second, () =>
        {
            first.SetMuteSound(true);
            first.SetMusicVolume(0.5f);
        });
        worlds.InFrameOf(worlds.First, () => second.SetMusicVolume(0.1f));

        Assert.Equal((true, false), (first.SoundMuted, second.SoundMuted));
        Assert.Equal((-100f, 0f), (Decibels(worlds.First, "SoundVolume"), Decibels(worlds.Second, "SoundVolume")));
        Assert.Equal(AudioManager.ToDecibels(0.5f), Decibels(worlds.First, "MusicVolume"), 3);
        Assert.Equal(AudioManager.ToDecibels(0.1f), Decibels(worlds.Second, "MusicVolume"), 3);
    }

    [Fact]
    public void A_board_asks_its_own_worlds_sound_player_for_its_sounds_in_the_other_worlds_frame_too()
    {
        using var worlds = new TwoWorlds();
        var heard = new List<string>();
        KitSound.Of(worlds.First).Requested += (name, _) => heard.Add("first heard " + name);
        KitSound.Of(worlds.Second).Requested += (name, _) => heard.Add("second heard " + name);
        var board = worlds.InFrameOf(worlds.First, () =>
        {
            var go = new GameObject("Board");
            go.SetActive(false);
            return (IBoardPresenter)go.AddComponent<GameBoardView>();
        });

        worlds.InFrameOf(worlds.Second, () => board.PlaySound("Plumtide"));
        worlds.InFrameOf(worlds.First, () => board.PlaySound("Error"));

        Assert.Equal(["first heard Plumtide", "first heard Error"], heard);
    }
}
