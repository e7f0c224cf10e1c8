using static Brimvale.Game.Tests.Architecture.IdleComponents;
using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Commands;
using Brimvale.Game.Screens;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;
using Brimvale.Platform;
using Brimvale.Kit.Core;
using Wonder = Brimvale.Game.Wonders.Wonder;
using DecorationRoom = Brimvale.Game.Wonders.DecorationRoom;
using LevelScene = Brimvale.Game.Wonders.LevelScene;
using WonderService = Brimvale.Game.Wonders.WonderService;
using Brimvale.Services.Audio;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game's "current" pieces belong to the object world they were made in: a second world in the same
/// process sees none of the first's, the first keeps its own meanwhile, and a world dropped takes them with it.
/// </summary>
public class WorldStateTests
{
    // A piece of the game's state: put makes it in the current world and answers what was made; read answers what the current world has.
    // Piece of the UI: its canvas joins the engine's UI system, which is still the process's and holds on to its world.
    public sealed record Piece(string Name, Func<object> Put, Func<object?> Read, bool OfTheUi = false)
    {
        public override string ToString() => Name;
    }

    private static readonly Piece[] s_Pieces =
    [
        new("the kit's clock", () => KitClock.Of(World.Current).Utc = ClockOf(World.Current), () => KitClock.Of(World.Current).Utc),
        new("the kit's sound player", () => PerWorld<SoundManager.Held>.Of(World.Current).Sounds = Idle<SoundManager>(), () => SoundManager.Of(World.Current)),
        new("the background music", () => PerWorld<SoundManager.Held>.Of(World.Current).Music = Idle<BackgroundMusic>(), () => BackgroundMusic.Of(World.Current)),
        new("the listener of the kit's sounds", () => PutListener(heard => KitSound.Of(World.Current).Requested += (_, _) => heard()), () => Heard(() => KitSound.Of(World.Current).Play("Plumtide"))),
        new("the audio manager", () => { var manager = new AudioManager(); ((IInitializeWithContext<IContext>)manager).Initialize(new GameContext { World = World.Current }); return manager; }, () => AudioManager.Of(World.Current)),
        new("the blur service", () => { var blur = new KawaseBlurService(); blur.Initialize(new GameContext { World = World.Current }); return blur; }, () => KawaseBlurService.Of(World.Current)),
        new("the device performance service", () => { var service = new DevicePerformanceService(); ((IInitializeWithContext<IContext>)service).Initialize(new GameContext { World = World.Current }); return service; }, () => DevicePerformanceService.Of(World.Current)),
        new("the resource analyzer", () => ResourceAnalyzerHolder.CreateAnalyzerHolder(World.Current), () => ResourceAnalyzerHolder.Of(World.Current)),
        new("the localization tables and language", () => { var table = new LocalizationTable([], new Dictionary<string, Dictionary<string, string>>()); LocalizationManager.Of(World.Current).Use(table); return table; }, () => LocalizationManager.Of(World.Current).Table),
        new("the player's wonder records", () => { UserData.Of(World.Current).Initialize(["Lighthouse"], []); return UserData.Of(World.Current).GetWonderData("Lighthouse"); }, () => Loaded("Lighthouse")),
        new("the play time counted", () => { UserData.Of(World.Current).PlayTimer.Update(12.5f); return UserData.Of(World.Current).PlayTimer.PlayTime; }, () => UserData.Of(World.Current).PlayTimer.PlayTime),
        new("the device's memory as the game reads it", () => DeviceQuality.Of(World.Current).SystemMemorySize = MemoryOf(World.Current), () => DeviceQuality.Of(World.Current).SystemMemorySize),
        new("the outside services' stand-ins", () => { var platform = new LocalPlatform(new PlatformPrompts(World.Current)); DevicePlatform.Use(World.Current, platform); return platform; }, () => DevicePlatform.IfMade(World.Current)),
        new("the save folder", () => { Application.PersistentDataPath = FolderOf(World.Current); return LocalDataUtility.Storage; }, () => LocalDataUtility.Storage),
    ];

    // A clock of its own (a lambda that captures nothing would be one cached delegate).
    private static Func<DateTime> ClockOf(World world) => () => new DateTime(2031, 5, 1).AddTicks(world.GetHashCode());

    // A data folder of the world's own, inside the test process's, which goes with the process.
    private static string FolderOf(World world) =>
        Path.Combine(Brimvale.Tests.TestProcess.DataFolder ?? Path.GetTempPath(), $"world-state-{world.GetHashCode()}");

    private static Func<int> MemoryOf(World world) => () => 4000 + world.GetHashCode() % 1000;

    // A listener subscribed in the current world: it hears as the name of that world.
    private static object PutListener(Action<Action> subscribe)
    {
        var heard = s_Heard ??= new StrongBox<string?>();
        var mark = $"heard in {World.Current.GetHashCode()}";
        subscribe(() => heard.Value = mark);
        return mark;
    }

    [ThreadStatic] private static StrongBox<string?>? s_Heard;

    // Who heard what was raised in the current world.
    private static object? Heard(Action raise)
    {
        if (s_Heard is null) return null;
        s_Heard.Value = null;
        raise();
        return s_Heard.Value;
    }

    private static WonderData? Loaded(string wonder)
    {
        try { return UserData.Of(World.Current).GetWonderData(wonder); }
        catch (KeyNotFoundException) { return null; }
    }

    public static TheoryData<Piece> Pieces() => new(s_Pieces);

    public static TheoryData<Piece> PiecesBesideTheUi() => new(s_Pieces.Where(p => !p.OfTheUi));

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_second_world_sees_none_of_the_first_worlds_piece_and_the_first_keeps_its_own(Piece piece)
    {
        using var first = new World();
        using var second = new World();
        var before = first.MakeCurrent();
        try
        {
            var made = piece.Put();
            Assert.Equal(made, piece.Read());

            second.MakeCurrent();
            Assert.NotEqual(made, piece.Read());
            var other = piece.Put();

            first.MakeCurrent();
            Assert.Equal(made, piece.Read());
            second.MakeCurrent();
            Assert.Equal(other, piece.Read());
        }
        finally
        {
            s_Heard = null;
            before?.MakeCurrent();
        }
    }

    [Fact]
    public void Two_worlds_stepped_in_turns_each_read_their_own_pieces_in_their_own_frames()
    {
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        var before = World.Current;
        var made = new Dictionary<(World, string), object>();
        var wrong = new List<string>();
        void Put(HeadlessHost host) => host.Loop.Enqueue(FramePoint.Update, () =>
        {
            foreach (var piece in s_Pieces) made[(host.World, piece.Name)] = piece.Put();
            World.Current.Preferences.SetInt("world_state_test", host.World.GetHashCode());
        });
        // Each frame reads every piece, as that world's own code would, and notes what is not its own.
        void Watch(HeadlessHost host) => host.Loop.AddSystem(FramePoint.Update, () =>
        {
            foreach (var piece in s_Pieces)
                if (made.TryGetValue((host.World, piece.Name), out var own) && !Equals(own, piece.Read()))
                    wrong.Add($"{piece.Name} in frame {host.World.Clock.FrameCount}");
            if (made.Count == 2 * s_Pieces.Length && World.Current.Preferences.GetInt("world_state_test") != host.World.GetHashCode())
                wrong.Add($"the preferences in frame {host.World.Clock.FrameCount}");
        });
        try
        {
            Watch(a);
            Watch(b);
            Put(a);
            a.Step();
            Put(b);
            // Frames of the two worlds in turns, as two hosts on one thread would take them.
            for (var i = 0; i < 6; i++)
            {
                b.Step();
                if (i % 2 == 0) a.Step();
            }
        }
        finally { s_Heard = null; }

        Assert.Equal(2 * s_Pieces.Length, made.Count);
        Assert.Empty(wrong);
        Assert.Equal((4, 6), (first.Clock.FrameCount, second.Clock.FrameCount));
        Assert.Same(before, World.Current);
    }

    /// <summary>
    /// Game code that reads the preferences, made in a world's frame: <see cref="Reader.Make"/> answers how it reads
    /// "current_level" and "num_lives" as that code does.
    /// </summary>
    public sealed record Reader(string Name, Func<World, Func<int>> Make)
    {
        public override string ToString() => Name;
    }

    private static readonly Reader[] s_Readers =
    [
        new("a component, through its object's world", _ =>
            {
                var go = new GameObject("Lives");
                go.SetActive(false);
                var lives = go.AddComponent<LivesSystem>();
                return () => lives.Lives;
            }),
        new("a condition, through the world of its context", world =>
            {
                var level = new ConditionCurrentGameLevel { m_LevelID = world.Preferences.GetInt(LevelKeys.CurrentLevel) };
                level.SetContexts(new GameContext { World = world });
                return () => level.IsTrue() ? level.m_LevelID : -1;
            }),
        new("a context, through the world it was made in", _ =>
            {
                var context = new GameContext { World = Brimvale.Engine.World.Current };
                return () => context.World.Preferences.GetInt(LevelKeys.CurrentLevel);
            }),
        new("the outside services' stand-ins, through their world's store", world =>
            {
                var platform = DevicePlatform.Of(world);
                return () => platform.Preferences.GetInt(LevelKeys.NumLives);
            }),
        new("the consent provider, through the world of its ads service's context, first asked in the other world's frame", world =>
            {
                var consent = new Google_GDPR_CMP_ConsentManagementProvider();
                new AdvertisementService(new IronSourceProvider(), null, null, null, consent).Initialize(new GameContext { World = world });
                return () => consent.HasIronSourceConsent() ? 5 : 3;
            }),
    ];

    public static TheoryData<Reader> Readers() => new(s_Readers);

    [Theory]
    [MemberData(nameof(Readers))]
    public void Game_code_reads_the_preferences_of_its_own_world_in_the_other_worlds_frames_too(Reader reader)
    {
        // Each world's store holds its own (not saved: neither reads the other's from the file).
        var seen = ReadInTurns(reader, (world, second) =>
        {
            world.Preferences.SetInt(LevelKeys.CurrentLevel, second ? 5 : 3);
            world.Preferences.SetInt(LevelKeys.NumLives, second ? 5 : 3);
            world.Preferences.SetString(Google_GDPR_CMP_ConsentManagementProvider.AdditionalConsentKey, second ? "2~2878~dv." : "2~1~dv.");
        });
        Assert.Equal([(3, 5), (3, 5), (3, 5)], seen);
    }

    // Two worlds on one host each: the reader made in each world's frame once that world is prepared, then both
    // read in three frames of the two worlds taken in turns.
    private static List<(int First, int Second)> ReadInTurns(Reader reader, Action<World, bool> prepare)
    {
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        Func<int>? inFirst = null, inSecond = null;
        a.Loop.Enqueue(FramePoint.Update, () => { prepare(first, false); inFirst = reader.Make(first); });
        a.Step();
        b.Loop.Enqueue(FramePoint.Update, () => { prepare(second, true); inSecond = reader.Make(second); });
        b.Step();

        var seen = new List<(int First, int Second)>();
        foreach (var host in new[] { b, a, b })
        {
            host.Loop.Enqueue(FramePoint.Update, () => seen.Add((inFirst!(), inSecond!())));
            host.Step();
        }
        return seen;
    }

    /// <summary>
    /// Game code that reads the player's records and the app manager's wonders and rooms, made in a world's frame:
    /// <see cref="Reader.Make"/> answers 1 where it reads its first wonder as finished or a decoration open, else 0.
    /// </summary>
    private static readonly Reader[] s_RecordReaders =
    [
        new("the level map's decoration mark, through its object's world", _ =>
            {
                var map = Idle<LevelScene>();
                return () => map.HasDecorationNotification() ? 1 : 0;
            }),
        new("the wonder service, through the world of its context", world =>
            {
                var services = new DependencyLocator<object>(true);
                services.Register(new Brimvale.Game.Tests.Services.Online.FakeScenery());
                var wonders = new WonderService();
                wonders.Initialize(new GameContext { World = world, Services = services });
                return () => wonders.IsFirstWonderFinished() ? 1 : 0;
            }),
    ];

    public static TheoryData<Reader> RecordReaders() => new(s_RecordReaders);

    [Theory]
    [MemberData(nameof(RecordReaders))]
    public void Game_code_reads_the_player_records_of_its_own_world_in_the_other_worlds_frames_too(Reader reader)
    {
        // Each world's game with a wonder and a room of its own, and a player of its own: the first builds the
        // lighthouse and an attic whose one decoration opens at level 9, at level 7; the second the mill and a hall
        // whose decoration opens at level 4, at level 10. In both the mill is finished and the lighthouse is not, so
        // code that reads the other world's wonders, rooms or player answers otherwise.
        var seen = ReadInTurns(reader, (world, second) =>
        {
            var manager = Idle<PuzzleMatchManager>();
            manager.allWonders = [new Wonder { _wonderID = second ? "mill" : "lighthouse" }];
            manager.decorationRooms = [new DecorationRoom { _roomID = second ? "hall" : "attic", _decorations = [new() { UnlockLevel = second ? 4 : 9 }] }];
            PuzzleMatchManager.Use(world, manager);
            var records = UserData.Of(world);
            records.Initialize(["lighthouse", "mill"], [("hall", 1), ("attic", 1)]);
            records.SetLevel(second ? 10 : 7);
            records.SetWonderFinished("mill", true);
        });
        Assert.Equal([(0, 1), (0, 1), (0, 1)], seen);
    }

    /// <summary>
    /// Game code made in a world (the first of the test's worlds, all of them given) that acts on its scenes or
    /// application: <see cref="Actor.Make"/> answers the act, which tells in whose world it took effect, by the name
    /// of that world's active scene.
    /// </summary>
    public sealed record Actor(string Name, Func<World, World[], Func<string>> Make)
    {
        public override string ToString() => Name;
    }

    // The scene names of the worlds whose listeners heard, in the order they heard.
    private static Func<string> Hearing(World[] worlds, Action<World, Action> listen, Action act)
    {
        var heard = new List<string>();
        foreach (var world in worlds) listen(world, () => heard.Add(world.Scenes.ActiveScene!.Name));
        return () => { act(); return string.Join(",", heard); };
    }

    private static readonly Actor[] s_Actors =
    [
        new("a dependency manager, naming its context's scene in a call out of order", (own, _) =>
            {
                var manager = new GameDependencyManager(new GameContext { World = own }, true);
                return () =>
                {
                    try { manager.DeInitialize(); }
                    catch (InvalidOperationException e) { return e.Message[(e.Message.LastIndexOf(' ') + 1)..]; }
                    return "torn down";
                };
            }),
        new("the exit screen's yes, quitting its object's world", (_, worlds) =>
            {
                var go = new GameObject("Exit");
                go.SetActive(false);
                var screen = go.AddComponent<ExitAppScreen>();
                return Hearing(worlds, (world, heard) => world.Application.Quitting += heard, screen.YesAnswer);
            }),
        new("a memory watch, reporting to its world's application", (own, worlds) =>
            {
                var watch = new MemoryWatch(own, () => (95, 100));
                return Hearing(worlds, (world, heard) => world.Application.MemoryUsageChanged += _ => heard(), watch.Poll);
            }),
    ];

    public static TheoryData<Actor> Actors() => new(s_Actors);

    [Theory]
    [MemberData(nameof(Actors))]
    public void Game_code_acts_on_the_scenes_and_application_of_its_own_world_in_the_other_worlds_frame(Actor actor)
    {
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        first.Scenes.SetActiveScene(first.Scenes.CreateScene("Home"));
        second.Scenes.SetActiveScene(second.Scenes.CreateScene("Map"));
        Func<string>? act = null;
        a.Loop.Enqueue(FramePoint.Update, () => act = actor.Make(first, [first, second]));
        a.Step();
        string? seen = null;
        b.Loop.Enqueue(FramePoint.Update, () => seen = act!());
        b.Step();

        Assert.Equal("Home", seen);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] MadeInAWorldThenDisposed(IEnumerable<Piece> pieces)
    {
        var world = new World();
        var before = world.MakeCurrent();
        try
        {
            return [new WeakReference(world), .. pieces.Select(p => p.Put()).Where(made => made is not (string or int)).Select(made => new WeakReference(made))];
        }
        finally
        {
            world.Dispose();
            s_Heard = null;
            before?.MakeCurrent();
        }
    }

    [Theory]
    [MemberData(nameof(PiecesBesideTheUi))]
    public void A_world_disposed_and_dropped_leaves_none_of_its_pieces_behind(Piece piece)
    {
        var made = MadeInAWorldThenDisposed([piece]);
        Assert.NotEmpty(made);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = made.Where(w => w.IsAlive).Select(w => w.Target!.GetType().Name).ToList();
        Assert.True(kept.Count == 0, $"still kept after their world went: {string.Join(", ", kept)}");
    }
}
