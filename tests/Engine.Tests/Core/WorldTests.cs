using System.Runtime.CompilerServices;
using Brimvale.Engine.Tests.Content;
using Brimvale.Engine.Tests.UI;
using Brimvale.Engine.UI;
using static Brimvale.Tests.WorldFrames;

namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// A world is an object: two in one process keep their own frames, clock, input, screen, cameras, tweens, scenes and
/// application events. An object reads its own world through itself, whichever world's frame runs; what is left of
/// the engine's statics reads the world whose frame runs.
/// </summary>
public sealed class WorldTests : IDisposable
{
    // A content and data folder of the test's own, for the parts that read and write files.
    private readonly TempContent m_Content = new();

    public WorldTests() => m_Content.Write("note.txt", "a text asset", quotes: false);

    public void Dispose() => m_Content.Dispose();

    // Two worlds of the test's own beside the current one, each with a headless host, reading the test's content;
    // disposed together.
    private sealed class TwoWorlds : IDisposable
    {
        private readonly World m_First = new() { ContentPath = Application.ContentPath }, m_Second = new() { ContentPath = Application.ContentPath };

        public void Deconstruct(out World first, out World second, out HeadlessHost a, out HeadlessHost b) =>
            (first, second, a, b) = (m_First, m_Second, new HeadlessHost(m_First), new HeadlessHost(m_Second));

        public void Dispose()
        {
            m_First.Dispose();
            m_Second.Dispose();
        }
    }

    private sealed record Seen(int Frame, bool PointerDown, int Width, int TaskFrames);

    // Each frame of the world, as code inside it reads the engine's statics.
    private static List<Seen> Watch(HeadlessHost host)
    {
        var seen = new List<Seen>();
        var taskFrames = -1;
        host.Loop.Enqueue(FramePoint.Update, () => Wait().Forget());
        async Task Wait()
        {
            var start = host.World.Clock.FrameCount;
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 2);
            taskFrames = host.World.Clock.FrameCount - start;
        }
        host.Loop.AddSystem(FramePoint.Update, () => seen.Add(new Seen(host.World.Clock.FrameCount, Input.PointerDown, host.World.Screen.Width, taskFrames)));
        return seen;
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_frames_clock_input_and_screen()
    {
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        var current = World.Current;
        var seenA = Watch(a);
        var seenB = Watch(b);
        first.Screen.SetSize(300, 500);
        first.Input.Enqueue(InputEvent.Press);

        // Frames of the two worlds taken in turns, as two hosts on one thread would.
        for (var i = 0; i < 4; i++)
        {
            a.Step();
            if (i % 2 == 0) b.Step();
        }

        Assert.Equal([new(1, true, 300, -1), new(2, false, 300, -1), new(3, false, 300, 2), new(4, false, 300, 2)], seenA);
        // The other world's two frames: its own count, no press, its own screen, its wait two of its own frames.
        Assert.Equal([new(1, false, 720, -1), new(2, false, 720, -1)], seenB);
        Assert.Equal((4, 2), (first.Clock.FrameCount, second.Clock.FrameCount));
        Assert.Same(current, World.Current);
    }

    private sealed class PauseRecorder : Behaviour
    {
        public readonly List<bool> Pauses = new();
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    // What a world's own code sees of its scenes and application, through SceneManager and Application.
    private sealed class Inside
    {
        public readonly List<string> Loaded = new();
        public readonly List<bool> Paused = new();
        public PauseRecorder? Recorder;
        public Camera? Camera;
        public Camera? MainSeen;
    }

    // Registers a scene in the world and, in its next frame, listens and loads it as game code does.
    private static Inside LoadFromInside(HeadlessHost host, string scene)
    {
        var inside = new Inside();
        host.World.Scenes.RegisterBuilder(scene, _ =>
        {
            var root = new GameObject(scene);
            inside.Recorder = root.AddComponent<PauseRecorder>();
            inside.Camera = root.AddComponent<Camera>();
        });
        host.Loop.Enqueue(FramePoint.Update, () =>
        {
            World.Current.Scenes.SceneLoaded += (s, _) => inside.Loaded.Add(s.Name);
            World.Current.Application.PauseChanged += inside.Paused.Add;
            World.Current.Scenes.LoadSceneAsync(scene);
        });
        host.RunUntil(() => host.World.Scenes.ActiveScene?.Name == scene, 10, scene);
        host.Loop.Enqueue(FramePoint.Update, () => inside.MainSeen = Camera.MainOf(host.World));
        host.Step();
        return inside;
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_scenes_and_application_events()
    {
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        var current = World.Current;

        var level = LoadFromInside(a, "Level");
        var home = LoadFromInside(b, "Home");
        a.Loop.Enqueue(FramePoint.Update, () => World.Current.Application.SetPaused(true));
        a.Step();
        b.Loop.Enqueue(FramePoint.Update, () => World.Current.Application.Quit());
        b.Step();

        Assert.Equal(["Level"], level.Loaded);
        Assert.Equal(["Home"], home.Loaded);
        Assert.Equal(["Level"], first.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(["Home"], second.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(first.Scenes.ActiveScene, level.Recorder!.GameObject.Scene);
        // Each world draws with its own camera.
        Assert.Same(level.Camera, level.MainSeen);
        Assert.Same(home.Camera, home.MainSeen);
        // The pause was the first world's: its listeners and behaviours heard it, the other's did not.
        Assert.Equal([true], level.Paused);
        Assert.Equal([true], level.Recorder.Pauses);
        Assert.Empty(home.Paused);
        Assert.Empty(home.Recorder!.Pauses);
        Assert.Equal((true, false), (first.Application.IsPaused, second.Application.IsPaused));
        // The quit was the second's: the first plays on.
        Assert.Equal((false, true), (first.Application.IsQuitting, second.Application.IsQuitting));
        Assert.Same(current, World.Current);
        Assert.DoesNotContain(current.Scenes.LoadedScenes, s => s.Name is "Level" or "Home");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseAndDispose()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        Watch(host);
        LoadFromInside(host, "Level");
        world.Input.Enqueue(InputEvent.Press);
        host.Step(3);
        world.Input.Enqueue(InputEvent.KeyDown(Key.A));
        host.Loop.Enqueue(FramePoint.Update, () => { });
        world.Dispose();
        Assert.Equal(0, world.Input.Pending);
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        return new WeakReference(world);
    }

    [Fact]
    public void A_world_disposed_is_let_go_of_with_its_frames_waits_input_and_scenes()
    {
        var current = World.Current;
        var gone = UseAndDispose();
        for (var i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "something still holds the disposed world");
        Assert.Same(current, World.Current);
    }

    [Fact]
    public void The_current_world_disposed_gives_way_to_a_new_one()
    {
        var host = new HeadlessHost();
        host.Step(5);
        var world = World.Current;
        Assert.Equal(5, World.Current.Clock.FrameCount);
        world.Dispose();
        Assert.NotSame(world, World.Current);
        Assert.Equal(0, World.Current.Clock.FrameCount);
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates;
        public int Waited = -1;
        protected override void Update() => Updates++;

        public System.Collections.IEnumerator WaitASecond()
        {
            yield return new WaitForSeconds(1);
            Waited = World.Clock.FrameCount;
        }
    }

    [Fact]
    public void An_object_keeps_to_the_world_of_its_scene_when_another_worlds_frame_shows_plays_or_destroys_it()
    {
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        var home = first.Scenes.CreateScene("Home");
        var go = new GameObject("Ticker", false, home);
        go.SetActive(false);
        var ticker = go.AddComponent<Ticker>();
        var doomed = new GameObject("Doomed", false, home);
        var speaker = doomed.AddComponent<AudioSource>();
        speaker.Clip = new AudioClip("hum", 1, AudioEngine.SampleRate, new float[AudioEngine.SampleRate]);
        Assert.Same(first, ticker.World);

        // The other world's frame shows the object, starts its wait and asks for the second one to go.
        b.Loop.Enqueue(FramePoint.Update, () =>
        {
            go.SetActive(true);
            ticker.StartCoroutine(ticker.WaitASecond());
            speaker.Play();
            EngineObject.Destroy(doomed);
        });
        b.Step(80);
        Assert.Equal((0, -1), (ticker.Updates, ticker.Waited));
        Assert.False(doomed.IsDestroyed);
        // Its sound plays in its own world's mix.
        Assert.Equal((1, 0), (first.Audio.VoiceCount, second.Audio.VoiceCount));

        // Its own world's frames run it, time its wait and destroy the other at their end.
        a.Step(60);
        Assert.Equal(60, ticker.Updates);
        Assert.Equal(60, ticker.Waited);
        Assert.True(doomed.IsDestroyed);
    }

    // An object of a world as game code meets it: what it reads of its world, and a tween it starts.
    private sealed class Reader : Behaviour
    {
        public (int Frame, float TimeScale, int Width, Camera? Main) Read() =>
            (Clock.FrameCount, Clock.TimeScale, Screen.Width, Camera.MainOf(World));

        public Tween Turn() => Transform.RotateLocalTo(90, 0.5f).SetEase(Ease.Linear);
    }

    private static Reader ReaderIn(World world, string scene)
    {
        var go = new GameObject(scene, false, world.Scenes.CreateScene(scene));
        go.AddComponent<Camera>();
        return go.AddComponent<Reader>();
    }

    [Fact]
    public void An_object_reads_its_own_worlds_clock_screen_and_camera_and_tweens_in_its_own_world_from_either_worlds_frame()
    {
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        var inFirst = ReaderIn(first, "Home");
        var inSecond = ReaderIn(second, "Level");
        first.Screen.SetSize(300, 500);
        first.Clock.TimeScale = 0.5f;
        a.Step(3);
        b.Step();

        // The second world's frame reads both objects and starts a tween on the first world's.
        ((int, float, int, Camera?) First, (int, float, int, Camera?) Second) seen = default;
        Tween? turn = null;
        b.Loop.Enqueue(FramePoint.Update, () =>
        {
            seen = (inFirst.Read(), inSecond.Read());
            turn = inFirst.Turn();
        });
        b.Step();
        Assert.Equal(((3, 0.5f, 300, inFirst.GetComponent<Camera>()), (2, 1f, 720, inSecond.GetComponent<Camera>())), seen);

        // The tween is the first world's: the second's frames leave it, the first's play it on their clock.
        Assert.Equal((1, 0), (first.Tweens.ActiveCount, second.Tweens.ActiveCount));
        b.Step(60);
        Assert.Equal(0f, inFirst.Transform.LocalRotation);
        a.Step(30);
        Assert.InRange(inFirst.Transform.LocalRotation, 44f, 46f);
        a.Step(40);
        Assert.False(turn!.IsActive);
        Assert.Equal(90f, inFirst.Transform.LocalRotation);
    }

    /// <summary>
    /// One of the world's parts as its own code meets it through the engine's statics: <see cref="Use"/> leaves
    /// something in it (and answers what it holds on to, if anything), <see cref="Show"/> reads what it shows
    /// (none for a part whose own test shows it apart).
    /// </summary>
    public sealed record Part(string Name, Func<object?> Use, Func<object?>? Show)
    {
        public override string ToString() => Name;
    }

    private static readonly Part[] s_Parts =
    [
        new("quality", () => { World.Current.Quality.TargetFrameRate = 30; World.Current.Quality.ReducedEffects = true; return null; },
            () => (World.Current.Quality.TargetFrameRate, World.Current.Quality.ReducedEffects)),
        new("screen capture", () => { var asker = new object(); World.Current.Captures.ReadPixels(_ => GC.KeepAlive(asker)); return asker; },
            () => World.Current.Captures.HasPending),
        new("content templates", () => World.Current.Templates, () => World.Current.Templates),
        // A load polled at the next frame's early update: the world is disposed before that.
        new("asset loads", () => World.Current.Assets.LoadAssetAsync<Version>("nowhere"), null),
        new("tweens", () =>
            {
                var target = new float[1];
                World.Current.Tweens.To(() => target[0], v => target[0] = v, 1, 5).SetTarget(target);
                World.Current.Tweens.DefaultAutoPlay = false;
                return target;
            },
            () => (World.Current.Tweens.ActiveCount, World.Current.Tweens.DefaultAutoPlay)),
        new("canvases", () => new GameObject("Canvas").AddComponent<Canvas>(), () => World.Current.Canvases.Canvases.Count),
        new("layout", () => { World.Current.Canvases.UpdateCanvases(); return null; }, () => World.Current.Canvases.LayoutDirty),
        new("layout count", () =>
            {
                new GameObject("Canvas", true).AddComponent<Canvas>();
                World.Current.Canvases.UpdateCanvases();
                return null;
            },
            () => World.Current.Canvases.LayoutRebuilds),
        // A blur asked for the next drawn frame: its pass joins the world's passes and holds the request.
        new("render passes", () =>
            {
                var blur = new BlurPass();
                World.Current.RenderPasses.ScreenBlur.RenderAsync(blur);
                return blur;
            },
            () => World.Current.RenderPasses.Passes.Count),
        new("text measurer", () => World.Current.Canvases.MeasuringDevice = new RecordingDevice(), () => World.Current.Canvases.MeasuringDevice is null),
        new("audio", () =>
            {
                var clip = new AudioClip("hum", 1, AudioEngine.SampleRate, new float[AudioEngine.SampleRate]);
                var source = new GameObject("Speaker").AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = true;
                source.Play();
                World.Current.Audio.Mixer.SetFloat("MusicVolume", -20);
                return clip;
            },
            () => (World.Current.Audio.VoiceCount, World.Current.Audio.Mixer.GetFloat("MusicVolume", out var db) ? db : float.NaN)),
        new("assets", () => World.Current.Assets.Load<string>("note"), () => World.Current.AssetStore.IsCached(World.Current, "note", typeof(string))),
        // Set and not saved: a store of its own is read from the file afresh.
        new("preferences", () => { World.Current.Preferences.SetInt("world_test", 7); return World.Current.Preferences; }, () => World.Current.Preferences.GetInt("world_test", -1)),
        new("back key", () => { var ear = new Ear(); World.Current.BackKey.Pressed += ear.Hear; return ear; }, () => Pressing(World.Current.BackKey.Raise)),
        new("log", () => { var ear = new Ear(); World.Current.Log.Message += (_, _, _) => ear.Hear(); return ear; },
            () => Pressing(() => EngineLog.Info("a line of the world test"))),
    ];

    // A listener; the presses heard are counted across all of them.
    private sealed class Ear
    {
        public static int Heard;
        public void Hear() => Heard++;
    }

    private static int Pressing(Action press)
    {
        var before = Ear.Heard;
        press();
        return Ear.Heard - before;
    }

    public static TheoryData<string> Parts => new(s_Parts.Select(p => p.Name));

    public static TheoryData<string> PartsShown => new(s_Parts.Where(p => p.Show is not null).Select(p => p.Name));

    private static Part PartNamed(string name) => s_Parts.Single(p => p.Name == name);

    [Theory, MemberData(nameof(PartsShown))]
    public void Two_worlds_in_one_process_keep_their_own_part(string name)
    {
        var part = PartNamed(name);
        var show = part.Show!;
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        var fresh = In(b, show);

        In(a, part.Use);

        Assert.NotEqual(fresh, In(a, show));
        Assert.Equal(fresh, In(b, show));
    }

    [Fact]
    public void Two_worlds_in_one_process_play_from_their_own_data_folders_and_each_saves_into_its_own()
    {
        var folders = new[] { Path.Combine(m_Content.Root, "first"), Path.Combine(m_Content.Root, "second") };
        using var first = new World(folders[0]);
        using var second = new World(folders[1]);
        var hosts = new[] { new HeadlessHost(first), new HeadlessHost(second) };

        // Each world's own code saves its player, in turns, through the engine's statics.
        for (var i = 0; i < 2; i++)
        {
            var player = i == 0 ? "first" : "second";
            In(hosts[i], () =>
            {
                World.Current.Preferences.SetString("player", player);
                World.Current.Preferences.Save();
                File.WriteAllText(Path.Combine(Application.PersistentDataPath, "save.txt"), player);
                return 0;
            });
        }

        Assert.Equal(folders, hosts.Select(h => In(h, () => Application.PersistentDataPath)));
        Assert.Equal(["first", "second"], folders.Select(f => File.ReadAllText(Path.Combine(f, "save.txt"))));
        // A later start on each folder reads its own player back.
        foreach (var (folder, player) in folders.Zip(["first", "second"]))
        {
            using var again = new World(folder);
            Assert.Equal(player, In(new HeadlessHost(again), () => World.Current.Preferences.GetString("player")));
        }
    }

    [Fact]
    public void A_world_made_by_a_hosts_reset_plays_from_the_folder_of_the_world_it_replaces()
    {
        var folder = Path.Combine(m_Content.Root, "player");
        Application.PersistentDataPath = folder;
        try
        {
            Assert.Equal(folder, new HeadlessHost().World.DataPath);
        }
        finally { Application.PersistentDataPath = Application.DefaultDataPath; }
    }

    /// <summary>
    /// An engine piece handed a world (<see cref="Given.Make"/>, in that world's frame) and then used in the other
    /// world's frame; <see cref="Given.Seen"/> answers what a world shows of the use.
    /// </summary>
    public sealed record Given(string Name, Func<World, Action> Make, Func<World, object> Seen)
    {
        public override string ToString() => Name;
    }

    // The memory levels each world's application reported.
    private static readonly ConditionalWeakTable<World, List<MemoryLevel>> s_MemoryHeard = new();

    private static readonly Given[] s_Given =
    [
        new("a recorder made the sound device", world =>
            {
                AudioRecorder? ear = null;
                return () => ear ??= AudioRecorder.StartAsDevice(world, 1);
            },
            world => world.Audio.HasDevice),
        new("a memory watch", world =>
            {
                var watch = new MemoryWatch(world, () => (95, 100));
                var heard = s_MemoryHeard.GetOrCreateValue(world);
                world.Application.MemoryUsageChanged += heard.Add;
                return watch.Poll;
            },
            world => s_MemoryHeard.TryGetValue(world, out var heard) ? heard.Count : 0),
    ];

    public static TheoryData<string> GivenPieces => new(s_Given.Select(g => g.Name));

    [Theory, MemberData(nameof(GivenPieces))]
    public void An_engine_piece_given_a_world_acts_in_it_from_the_other_worlds_frame(string name)
    {
        var piece = s_Given.Single(g => g.Name == name);
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        var before = (In(a, () => piece.Seen(first)), In(b, () => piece.Seen(second)));
        var use = In(a, () => piece.Make(first));

        In(b, () => { use(); return 0; });
        a.Step();
        b.Step();

        Assert.NotEqual(before.Item1, In(a, () => piece.Seen(first)));
        Assert.Equal(before.Item2, In(b, () => piece.Seen(second)));
    }

    [Fact]
    public void A_load_asked_of_one_world_finishes_in_that_worlds_frames_only_whichever_worlds_frame_asked()
    {
        using var worlds = new TwoWorlds();
        var (first, second, a, b) = worlds;
        In(a, () => second.Assets.LoadAssetAsync<Version>("nowhere"));
        var load = In(b, () => first.Assets.LoadAssetAsync<Version>("nowhere"));

        b.Step(2);
        Assert.False(load.IsDone);
        a.Step();
        Assert.True(load.IsDone);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference World, WeakReference? Held) UseAndDispose(Part part)
    {
        var world = new World { ContentPath = Application.ContentPath };
        var host = new HeadlessHost(world);
        var held = In(host, part.Use);
        world.Dispose();
        return (new WeakReference(world), held is null ? null : new WeakReference(held));
    }

    [Theory, MemberData(nameof(Parts))]
    public void A_world_disposed_lets_go_of_what_its_part_held(string name)
    {
        var current = World.Current;
        var (world, held) = UseAndDispose(PartNamed(name));
        for (var i = 0; i < 3 && (world.IsAlive || held?.IsAlive == true); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(world.IsAlive, "something still holds the disposed world");
        Assert.False(held?.IsAlive == true, "something still holds what the disposed world's part held");
        Assert.Same(current, World.Current);
    }
}
