/*
 * Checks that a service, component or clock made for one world reads and changes only that world,
 * even when it is called while the other world's frame runs. Each test builds a TwoWorlds, hands
 * its services a context naming their owner, and makes the calls through InFrameOf, mostly in the
 * frame of the world that does not own them. Results are then compared with the first world's
 * value before the second's, and the two are prepared differently so that a mix-up shows. A
 * service must be initialised with its context before it can be looked up by its world.
 */
using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Game.Tests.Services;
using Brimvale.Game.Tests.Services.Audio;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Game.Wonders;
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
            // Picks the host by reference: any world other than First, even one not made here,
            // would step the second host.
            var host = ReferenceEquals(world, First) ? m_First : m_Second;
            T result = default!;
            // Set only after the act returns, so it tells an act that gave back a default value
            // from one that never ran or threw halfway.
            var ran = false;
            // The act only waits in the queue here; the Step below takes the one frame that runs
            // it. An act that returns a task hands it back as it stands after that frame, not
            // awaited.
            host.Loop.Enqueue(FramePoint.Update, () => { result = act(); ran = true; });
            host.Step();
            Assert.True(ran, "the frame did not run the act");
            return result;
        }

        /// <summary>
        /// Returns a dummy 0 so that the lambda binds to the generic overload; one that returned
        /// nothing would bind to this method again and recurse without end.
        /// </summary>
        public void InFrameOf(World world, Action act) => InFrameOf(world, () => { act(); return 0; });

        public void Step(World world, int frames) => (ReferenceEquals(world, First) ? m_First : m_Second).Step(frames);

        public void Dispose()
        {
            First.Dispose();
            Second.Dispose();
        }
    }

    private static IContext Context(World world) => new TestContext { World = world };

    /// <summary>
    /// The memory sizes go in before the services are initialised, because the level of detail is
    /// judged from them: 2048 must give Low with a mipmap limit of 1 and reduced effects, 8192 High
    /// with a limit of 0 and full effects. Had a service read the world of the running frame, the
    /// two results would be swapped.
    /// </summary>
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
        // The first world was set to 50 directly, so a rate written to the current world instead
        // of the service's own would show up as 30 on the first.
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
        // Initialize comes before OnStart, both in one frame of the manager's world. What comes
        // back is the start's task, possibly still running.
        var start = worlds.InFrameOf(world, () =>
        {
            ((IInitializeWithContext<IContext>)manager).Initialize(context);
            return ((IStartableWithContextAsync<IContext>)manager).OnStart(context);
        });
        // Gives the pending start two more frames to finish. The check after it fails for a start
        // that threw as well as for one still waiting.
        worlds.Step(world, 2);
        Assert.True(start.IsCompletedSuccessfully, "the audio manager's start");
        return manager;
    }

    private static float Decibels(World world, string volume)
    {
        // GetFloat answers false for a volume the mixer does not know; the name is passed as the
        // failure message so that a misspelt one is easy to spot.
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
        // Muting puts the first world's sound at -100 dB, while the second, never muted, stays at
        // 0 dB.
        Assert.Equal((-100f, 0f), (Decibels(worlds.First, "SoundVolume"), Decibels(worlds.Second, "SoundVolume")));
        // The worlds were given different music volumes, 0.5 and 0.1, so a value that landed in
        // the wrong mixer cannot pass. The comparison is to three decimal places.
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
        // The board belongs to the first world because its object is made in that world's frame;
        // nothing else here ties it to one.
        var board = worlds.InFrameOf(worlds.First, () =>
        {
            var go = new GameObject("Board");
            go.SetActive(false);
            return (IBoardPresenter)go.AddComponent<GameBoardView>();
        });

        worlds.InFrameOf(worlds.Second, () => board.PlaySound("Plumtide"));
        worlds.InFrameOf(worlds.First, () => board.PlaySound("Error"));

        // The exact list proves two things: both sounds reached the first world in order, and the
        // second world's listener heard neither, not even the one played in its own frame.
        Assert.Equal(["first heard Plumtide", "first heard Error"], heard);
    }

    /// <summary>
    /// A timer answers the hours between the claim and its world's game clock. With both claims at
    /// 10:00, a clock at 12:00 gives 2 and one at 20:00 gives 10, so reading the wrong clock
    /// changes the answer.
    /// </summary>
    [Fact]
    public void Each_worlds_wonder_timers_run_on_the_game_clock_of_their_own_world_read_in_the_other_worlds_frames_too()
    {
        using var worlds = new TwoWorlds();
        var claimed = new DateTime(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        var wonder = new Wonder { _wonderID = "lighthouse" };
        var rewards = new Dictionary<World, CoinRewards>();
        // Builds one world's game: the clock is registered before Initialize, which makes it that
        // world's game clock. The records must know "lighthouse", the id the shared wonder
        // carries, before a claim time is set for it. The rewards are kept by world for the reads
        // below.
        WonderService Wonders(World world, int hour)
        {
            var services = new DependencyLocator<object>(true);
            services.Register(new FakeScenery());
            services.Register(new TestClock { Local = new DateTime(2030, 1, 1, hour, 0, 0), Offset = TimeSpan.Zero });
            var records = UserData.Of(world);
            records.Initialize(["lighthouse"], []);
            rewards[world] = new CoinRewards(records, wonder, null, null, null, null, null, null, null, null);
            var context = new TestContext { World = world };
            context.SetServices(services);
            var service = new WonderService();
            service.Initialize(context);
            return service;
        }

        // Both worlds' games take their clocks in the second world's frame: the first's game clock says 12:00, the second's 20:00.
        worlds.InFrameOf(worlds.Second, () => { Wonders(worlds.First, 12); Wonders(worlds.Second, 20); });
        worlds.InFrameOf(worlds.Second, () => UserData.Of(worlds.First).SetClaimTime("lighthouse", claimed));
        worlds.InFrameOf(worlds.First, () => UserData.Of(worlds.Second).SetClaimTime("lighthouse", claimed));

        // Reads both timers in a frame of each world in turn; the pair must be the same whichever
        // world is current.
        foreach (var frame in new[] { worlds.First, worlds.Second })
            Assert.Equal((2, 10), worlds.InFrameOf(frame, () => (rewards[worlds.First].GetHours(), rewards[worlds.Second].GetHours())));
        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 0), KitClock.Of(worlds.First).UtcNow);
    }

    [Fact]
    public void A_screens_blurred_background_takes_its_own_worlds_blur_of_its_own_worlds_screen_in_the_other_worlds_frame()
    {
        using var worlds = new TwoWorlds();
        // Sized before the blur service is initialised; the 400 by 800 is what later identifies
        // the texture as taken from this world's screen.
        worlds.First.Screen.SetSize(400, 800);
        var first = new KawaseBlurService();
        var second = new KawaseBlurService();
        worlds.InFrameOf(worlds.Second, () => first.Initialize(Context(worlds.First)));
        worlds.InFrameOf(worlds.First, () => second.Initialize(Context(worlds.Second)));
        Assert.Same(first, KawaseBlurService.Of(worlds.First));
        Assert.Same(second, KawaseBlurService.Of(worlds.Second));

        var (view, background) = worlds.InFrameOf(worlds.First, () =>
        {
            var go = new GameObject("PopupView", true);
            return (go, (IScreenBackground)go.AddComponent<KawaseBackgroundBlur>());
        });
        var setting = new ScreenSetting();
        setting.SetGuid(Guid.NewGuid());
        var popup = new ScreenSettingID(setting);
        worlds.InFrameOf(worlds.Second, () =>
        {
            background.Init();
            // The rendering is started without being awaited, so the two frames stepped below give
            // it time to finish. They are the second world's, in whose frame it began.
            background.RenderBackground(popup).Forget();
        });
        worlds.Step(worlds.Second, 2);

        // Single also demands that the view has exactly one child; that child must be in the
        // view's world although it was made in the other's frame.
        Assert.Same(worlds.First, view.Transform.Children.Single().GameObject.World);
        Assert.Equal((400, 800), (first.Blur!.GetTexture(popup)!.Width, first.Blur.GetTexture(popup)!.Height));
        Assert.False(second.Blur!.HasTexture(popup));
    }

    [Fact]
    public void A_worlds_resource_analyzer_is_kept_in_that_worlds_lasting_scene_whichever_world_asks()
    {
        using var worlds = new TwoWorlds();
        // Asked for in the second world's frame but for the first world. The repeat call from the
        // first world's own frame must find the same holder rather than make another, and the
        // second world must be left with none.
        var first = worlds.InFrameOf(worlds.Second, () => ResourceAnalyzerHolder.CreateAnalyzerHolder(worlds.First));
        Assert.Same(first, worlds.InFrameOf(worlds.First, () => ResourceAnalyzerHolder.CreateAnalyzerHolder(worlds.First)));
        Assert.Same(worlds.First.Scenes.PersistentScene, first.GameObject.Scene);
        Assert.Null(ResourceAnalyzerHolder.Of(worlds.Second));
    }

    [Fact]
    public void Each_worlds_game_clock_runs_on_the_real_time_of_its_own_world_read_in_the_other_worlds_frames_too()
    {
        using var worlds = new TwoWorlds();
        var device = new DateTime(2030, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        // The device time is a constant, so any advance in UtcNow can come only from the real time
        // of a world.
        var first = new Brimvale.Framework.Clock.TimeService(false, () => device, _ => TimeSpan.Zero);
        var second = new Brimvale.Framework.Clock.TimeService(false, () => device, _ => TimeSpan.Zero);
        // Puts the first world a second ahead before its clock is initialised; if that time were
        // counted, the result would be about 3 seconds and fall outside the range.
        worlds.Step(worlds.First, 60);
        worlds.InFrameOf(worlds.Second, () => ((IInitializeWithContext<IContext>)first).Initialize(Context(worlds.First)));
        worlds.InFrameOf(worlds.First, () => ((IInitializeWithContext<IContext>)second).Initialize(Context(worlds.Second)));

        // Two seconds of the first world's frames, none of the second's.
        worlds.Step(worlds.First, 120);

        var (firstRan, secondRan) = worlds.InFrameOf(worlds.Second, () => (first.UtcNow() - device, second.UtcNow() - device));
        // The first world ran 121 frames since its clock was initialised: the one that initialised
        // the second clock, then the 120 stepped, about 2.02 seconds at 60 a second. The second
        // ran only the frame doing this read, about 0.02 seconds.
        Assert.InRange(firstRan.TotalSeconds, 1.95, 2.1);
        Assert.InRange(secondRan.TotalSeconds, 0, 0.05);
    }

    [Fact]
    public void A_mail_of_a_worlds_game_attaches_files_of_that_worlds_data_folder_only_when_sent_in_the_other_worlds_frame()
    {
        using var worlds = new TwoWorlds();
        var folders = new[] { Directory.CreateTempSubdirectory("brimvale-mail-first-").FullName, Directory.CreateTempSubdirectory("brimvale-mail-second-").FullName };
        try
        {
            worlds.First.DataPath = folders[0];
            worlds.Second.DataPath = folders[1];
            // The same report is written to both folders, so the refusal below comes from the
            // folder it lies in and not from a missing file.
            foreach (var folder in folders) File.WriteAllText(Path.Combine(folder, "report.txt"), "twelve bytes");
            using var platform = new Brimvale.Platform.LocalPlatform(new Brimvale.Platform.PlatformPrompts(worlds.First), dataFolder: folders[0]);
            var mail = new PlatformUtilities(platform, worlds.First);
            void Send(string file) => mail.ShareMail(["dev@brimvale.example"], [], [], "Report", "see file", false, file);

            worlds.InFrameOf(worlds.Second, () =>
            {
                Send(Path.Combine(folders[0], "report.txt"));
                // Refused even though the second world is the current one: the mail goes by the
                // folder of the world it was made for.
                Assert.Throws<UnauthorizedAccessException>(() => Send(Path.Combine(folders[1], "report.txt")));
            });
        }
        finally
        {
            // Runs after the platform has been disposed, since that is declared inside the try,
            // and also when an assertion fails, so no temporary folder is left behind.
            foreach (var folder in folders) Directory.Delete(folder, true);
        }
    }
}
