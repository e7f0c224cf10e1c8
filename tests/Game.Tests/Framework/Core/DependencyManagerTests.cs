/*
 * Drives a DependencyManager through its life cycle with small recording services and checks which
 * calls reach them, in what order, and how it answers failures and calls made out of turn.
 * Recording services append their steps to one shared list, so a single sequence covers several
 * services. NewManager prepares the world and its active scene; RunToActive then takes the manager
 * through the steps in the order it demands. Where no service waits, the returned tasks are
 * complete at once and Finished.Ok can check them; tests with waiting services step a HeadlessHost
 * instead.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class DependencyManagerTests
{
    /// <summary>
    /// The manager ends its refusal messages with the active scene's name, so NewManager creates a
    /// scene with this name and the message checks reuse the constant.
    /// </summary>
    private const string k_Scene = "ContainerScene";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty
    /// without clearing between tests.
    /// </summary>
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// An entry is the service's name, a dot and the step, so service A noting Init gives "A.Init".
    /// The expected sequences and the Contains("Update") filters depend on that format.
    /// </summary>
    private class Recorder
    {
        public Recorder(string name, List<string> calls) { Name = name; Calls = calls; }
        public string Name { get; }
        public List<string> Calls { get; }
        protected void Note(string call) => Calls.Add(Name + "." + call);
    }

    /// <summary>
    /// Implements both the synchronous and the asynchronous form of initialise and start. The two
    /// forms share method names and parameters and differ at most in return type, which C# cannot
    /// overload, so they are implemented explicitly; the Async suffix in the notes tells which form
    /// was called.
    /// </summary>
    private sealed class FullService(string name, List<string> calls) : Recorder(name, calls),
        IInitializeWithContext<IContext>, IInitializeWithContextAsync<IContext>,
        IStartableWithContext<IContext>, IStartableWithContextAsync<IContext>, IActivate,
        IUpdateable, ILateUpdateable, IFixedUpdatable
    {
        /// <summary>
        /// Kept so that a test can check that the manager hands on the very context it was built
        /// with.
        /// </summary>
        public IContext? Context;
        void IInitializeWithContext<IContext>.Initialize(IContext context) { Context = context; Note("Init"); }
        void IInitializeWithContext<IContext>.DeInitialize() => Note("DeInit");
        Task IInitializeWithContextAsync<IContext>.Initialize(IContext context) { Note("InitAsync"); return Task.CompletedTask; }
        void IInitializeWithContextAsync<IContext>.DeInitialize() => Note("DeInitAsync");
        void IStartableWithContext<IContext>.OnStart(IContext context) => Note("Start");
        void IStartableWithContext<IContext>.OnFinish(IContext context) => Note("Finish");
        Task IStartableWithContextAsync<IContext>.OnStart(IContext context) { Note("StartAsync"); return Task.CompletedTask; }
        void IStartableWithContextAsync<IContext>.OnFinish(IContext context) => Note("FinishAsync");
        public Task SetupBeforeActivate(ILocator<object> dataDelivery) { Note("Setup"); return Task.CompletedTask; }
        public void Activate() => Note("Activate");
        public void DeActivate() => Note("DeActivate");
        public void OnUpdate(float time) => Note("Update");
        public void OnLateUpdate(float time) => Note("LateUpdate");
        public void OnFixedUpdate(float time) => Note("FixedUpdate");
    }

    /// <summary>
    /// Has no asynchronous initialise or start and takes no frame updates, so it cannot hold up a
    /// step of the manager.
    /// </summary>
    private sealed class SyncService(string name, List<string> calls) : Recorder(name, calls),
        IInitializeWithContext<IContext>, IStartableWithContext<IContext>, IActivate
    {
        public void Initialize(IContext context) => Note("Init");
        public void DeInitialize() => Note("DeInit");
        public void OnStart(IContext context) => Note("Start");
        public void OnFinish(IContext context) => Note("Finish");
        public Task SetupBeforeActivate(ILocator<object> dataDelivery) { Note("Setup"); return Task.CompletedTask; }
        public void Activate() => Note("Activate");
        public void DeActivate() => Note("DeActivate");
    }

    /// <summary>An asynchronous initialisation that lasts a number of frames, or fails after them.</summary>
    private sealed class SlowInitService(string name, List<string> calls, int frames, bool fail = false) : Recorder(name, calls),
        IInitializeWithContextAsync<IContext>
    {
        /// <summary>
        /// The part before the await runs inside the manager's own call, so InitBegin is noted in
        /// registration order. The rest runs on a later frame; with fail set, the task ends in an
        /// exception and InitEnd is not noted.
        /// </summary>
        public async Task Initialize(IContext context)
        {
            Note("InitBegin");
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, frames);
            if (fail) throw new InvalidOperationException(Name + " failed");
            Note("InitEnd");
        }

        public void DeInitialize() => Note("DeInit");
    }

    /// <summary>
    /// Fails in two ways: OnStart returns a task that has already failed, while SetupBeforeActivate
    /// throws before any task exists. The manager has to catch both forms to carry on with the next
    /// service.
    /// </summary>
    private sealed class FailingStart : IStartableWithContextAsync<IContext>, IActivate
    {
        public Task OnStart(IContext context) => Task.FromException(new InvalidOperationException("start failed"));
        public void OnFinish(IContext context) { }
        public Task SetupBeforeActivate(ILocator<object> dataDelivery) => throw new InvalidOperationException("setup failed");
        public void Activate() { }
        public void DeActivate() { }
    }

    private sealed class ThrowingInit : IInitializeWithContext<IContext>
    {
        public void Initialize(IContext context) => throw new InvalidOperationException("init failed");
        public void DeInitialize() { }
    }

    /// <summary>
    /// Stores the time it is handed beside its name, so a test can check both who was served and
    /// how much time had built up.
    /// </summary>
    private sealed class SlowUpdater(string name, List<(string, float)> served) : ISlowUpdate
    {
        public void OnSlowUpdate(float time) => served.Add((name, time));
    }

    /// <summary>
    /// Both overloads write to one list, so a failure counts the same whichever one is used, and a
    /// double report shows up as a second entry.
    /// </summary>
    private sealed class CrashRecorder : ICrashService
    {
        public readonly List<Exception> Logged = new();
        public void LogException(Exception e) => Logged.Add(e);
        public void LogException(Exception e, string message) => Logged.Add(e);
    }

    /// <summary>
    /// The host is constructed for its effect on World.Current, so it must come before the scene is
    /// created there. Tests that need a host to step build a second one with resetWorld: false,
    /// which keeps this scene active.
    /// </summary>
    private static DependencyManager<object, IContext> NewManager(IContext? context = null)
    {
        new HeadlessHost();
        World.Current.Scenes.SetActiveScene(World.Current.Scenes.CreateScene(k_Scene));
        return new DependencyManager<object, IContext>(context ?? new GameContext { World = Brimvale.Engine.World.Current }, true);
    }

    /// <summary>
    /// Setup must come before Activate, because the manager refuses it once activated. With
    /// services that do not wait, the whole run ends before this method returns.
    /// </summary>
    private static async Task RunToActive(DependencyManager<object, IContext> manager)
    {
        await manager.Initialize();
        await manager.Start();
        await manager.SetupBeforeActivate(new RuntimeDataDelivery());
        manager.Activate();
    }

    [Fact]
    public void Every_step_calls_the_services_in_registration_order()
    {
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var manager = NewManager(context);
        var a = new FullService("A", m_Calls);
        manager.Register(a);
        // Implements none of the life-cycle interfaces, so the manager must pass over it without
        // disturbing the calls to its neighbours.
        manager.Register(new object());
        manager.Register([new SyncService("B", m_Calls)]);

        Finished.Ok(RunToActive(manager));
        manager.OnUpdate(0.1f);
        manager.OnLateUpdate(0.1f);
        manager.OnFixedUpdate(0.02f);
        manager.DeActivate();
        manager.Finish();
        manager.DeInitialize();

        Assert.Same(context, a.Context);
        // Initialise, start and finish handle one service completely, synchronous form first,
        // before moving to the next. DeInitialize differs: it makes one pass over the synchronous
        // forms and then another over the asynchronous ones, so B.DeInit comes before
        // A.DeInitAsync.
        Assert.Equal(
        [
            "A.Init", "A.InitAsync", "B.Init",
            "A.Start", "A.StartAsync", "B.Start",
            "A.Setup", "B.Setup",
            "A.Activate", "B.Activate",
            "A.Update", "A.LateUpdate", "A.FixedUpdate",
            "A.DeActivate", "B.DeActivate",
            "A.Finish", "A.FinishAsync", "B.Finish",
            "A.DeInit", "B.DeInit", "A.DeInitAsync",
        ], m_Calls);
    }

    [Fact]
    public void Services_are_found_through_the_container_as_through_a_locator()
    {
        var manager = NewManager();
        var service = new SyncService("A", m_Calls);
        manager.Register(service);

        Assert.Same(service, manager.Get<SyncService>());
        Assert.Same(service, manager.Get<IActivate>());
    }

    /// <summary>
    /// Callers may rely on this to go on in the same frame; the other tests do so through
    /// Finished.Ok.
    /// </summary>
    [Fact]
    public void Initialise_without_asynchronous_services_completes_at_once()
    {
        var manager = NewManager();
        manager.Register(new SyncService("A", m_Calls));

        Assert.True(manager.Initialize().IsCompletedSuccessfully);
    }

    [Fact]
    public void Asynchronous_initialisations_run_side_by_side_and_initialise_completes_after_the_slowest()
    {
        var manager = NewManager();
        manager.Register(new SlowInitService("A", m_Calls, frames: 3));
        manager.Register(new SlowInitService("B", m_Calls, frames: 1));
        manager.Register(new SyncService("C", m_Calls));
        // Keeps the world and scene that NewManager set up; a reset here would lose the scene name
        // expected in the refusal below.
        var host = new HeadlessHost(resetWorld: false);
        Task? init = null;
        // Initialize is started from within a frame of the loop, so that the services' frame
        // delays are counted by the steps of this host. The task is kept in a local because it
        // outlives the step.
        host.Loop.Enqueue(FramePoint.Update, () => init = manager.Initialize());
        host.Step();

        // C is initialised while A and B still wait; a refused teardown leaves initialisation running.
        Assert.Equal(["A.InitBegin", "B.InitBegin", "C.Init"], m_Calls);
        var refused = Assert.Throws<InvalidOperationException>(manager.DeInitialize);
        Assert.Equal("Was not fully Initialized!!! Wait for init to finish!!! in scene " + k_Scene, refused.Message);

        host.RunUntil(() => init!.IsCompleted, 10);
        Assert.True(init!.IsCompletedSuccessfully);
        // B waits one frame and A three, so B ends first although A was registered first. Order of
        // registration fixes the beginnings, not the ends.
        Assert.Equal(["A.InitBegin", "B.InitBegin", "C.Init", "B.InitEnd", "A.InitEnd"], m_Calls);
    }

    /// <summary>
    /// The failed service does not fail the step: Initialize still completes, and B goes on to
    /// Activate. The crash service receives the service's own exception, not an AggregateException
    /// around it, as the message check shows.
    /// </summary>
    [Fact]
    public void A_failing_asynchronous_initialise_is_reported_once_and_the_container_still_starts()
    {
        var manager = NewManager();
        var crash = new CrashRecorder();
        manager.SetCrashService(crash);
        manager.Register(new SlowInitService("A", m_Calls, frames: 1, fail: true));
        manager.Register(new SyncService("B", m_Calls));

        new HeadlessHost(resetWorld: false).Run(() => RunToActive(manager));

        var reported = Assert.Single(crash.Logged);
        Assert.Equal("A failed", reported.Message);
        Assert.Contains("B.Activate", m_Calls);
    }

    [Fact]
    public void Failing_asynchronous_starts_and_setups_go_to_the_engine_log_without_a_crash_service()
    {
        var manager = NewManager();
        var logged = new List<Exception>();
        // A named local function rather than a lambda, so that the same handler can be removed in
        // the finally block. The event is static and would otherwise keep calling this listener
        // during later tests.
        void Listen(LogLevel level, string message, Exception? e) { if (e is not null) logged.Add(e); }
        EngineLog.Message += Listen;
        try
        {
            manager.Register(new FailingStart());
            manager.Register(new SyncService("B", m_Calls));
            var run = RunToActive(manager);

            Assert.True(run.IsCompletedSuccessfully);
            // One entry for the failed task from OnStart and one for the exception thrown by
            // SetupBeforeActivate, in the order of the steps.
            Assert.Equal(["start failed", "setup failed"], logged.Select(e => e.Message));
            Assert.Contains("B.Activate", m_Calls);
        }
        finally { EngineLog.Message -= Listen; }
    }

    /// <summary>
    /// Unlike an asynchronous failure, this one ends the step: the exception comes back in the
    /// returned task, and B, registered later, is not initialised. The manager still counts as not
    /// initialised, so DeInitialize refuses.
    /// </summary>
    [Fact]
    public void A_failing_synchronous_initialise_fails_the_step_and_leaves_it_unfinished()
    {
        var manager = NewManager();
        manager.Register(new ThrowingInit());
        manager.Register(new SyncService("B", m_Calls));

        var init = manager.Initialize();

        Assert.True(init.IsFaulted);
        Assert.Empty(m_Calls);
        Assert.StartsWith("Was not fully Initialized!!!", Assert.Throws<InvalidOperationException>(manager.DeInitialize).Message);
    }

    /// <summary>
    /// Pairs a label with the expected message, without the scene suffix that the test adds. A
    /// label must match a case of the switch in the test, or building the action throws
    /// ArgumentException and the case fails.
    /// </summary>
    public static TheoryData<string, string> OutOfOrderCalls => new()
    {
        { "start before initialise", "Start is called too early!!! Wait for Init to finish!!!" },
        { "finish before start", "Finish is called too early!!! Wait for Init and Start to finish!!!" },
        { "deinitialise before initialise", "You are destroying before Initialize!!!" },
        { "activate twice", "Multiple Activate call on already Activated manager!!! Call only once or call DeActivate!!!" },
        { "setup while activated", "Multiple Activate call on already Activated manager!!! Call only once or call DeActivate!!!" },
        { "deactivate while not activated", "Multiple DeActivate call on already DeActivated manager!!! Call only once or call Activate!!!" },
    };

    [Theory]
    [MemberData(nameof(OutOfOrderCalls))]
    public void Out_of_order_calls_are_refused_with_the_scene_name(string call, string message)
    {
        var manager = NewManager();
        manager.Register(new SyncService("A", m_Calls));
        Action refused = call switch
        {
            "start before initialise" => () => Finished.Ok(manager.Start()),
            "finish before start" => () => { Finished.Ok(manager.Initialize()); manager.Finish(); },
            "deinitialise before initialise" => manager.DeInitialize,
            "activate twice" => () => { Finished.Ok(RunToActive(manager)); manager.Activate(); },
            "setup while activated" => () => { Finished.Ok(RunToActive(manager)); Finished.Ok(manager.SetupBeforeActivate(new RuntimeDataDelivery())); },
            "deactivate while not activated" => manager.DeActivate,
            _ => throw new ArgumentException(call),
        };
        // Finished.Ok rethrows a task's own exception unwrapped, so a refusal is caught here
        // whether it was thrown directly or came back in a task. Assert.Throws accepts exactly
        // this type, not a derived one.
        var e = Assert.Throws<InvalidOperationException>(refused);
        Assert.Equal(message + " in scene " + k_Scene, e.Message);
    }

    [Fact]
    public void A_scene_may_be_deactivated_and_activated_again_while_started()
    {
        var manager = NewManager();
        manager.Register(new SyncService("A", m_Calls));
        Finished.Ok(RunToActive(manager));

        manager.DeActivate();
        Finished.Ok(manager.SetupBeforeActivate(new RuntimeDataDelivery()));
        manager.Activate();

        // Skips A.Init, A.Start and A.Setup from the first run. Neither Init nor Start appears
        // again, so a second activation repeats just the setup.
        Assert.Equal(["A.Activate", "A.DeActivate", "A.Setup", "A.Activate"], m_Calls.Skip(3));
    }

    [Fact]
    public void Frame_updates_reach_nobody_until_start_has_finished_and_stop_after_finish()
    {
        var manager = NewManager();
        manager.Register(new FullService("A", m_Calls));
        Finished.Ok(manager.Initialize());
        manager.OnUpdate(0.1f);
        manager.OnLateUpdate(0.1f);
        manager.OnFixedUpdate(0.1f);
        // The filter also matches LateUpdate and FixedUpdate, since both contain "Update".
        Assert.DoesNotContain(m_Calls, c => c.Contains("Update"));

        Finished.Ok(manager.Start());
        manager.OnUpdate(0.1f);
        manager.Finish();
        manager.OnUpdate(0.1f);
        // Of the three OnUpdate calls, the one between Start and Finish is the one that counts.
        // Activate was not called, so updates depend on Start alone.
        Assert.Single(m_Calls, c => c.Contains("Update"));
    }

    [Fact]
    public void No_frame_call_reaches_a_service_after_deinitialise_even_without_finish()
    {
        var manager = NewManager();
        var served = new List<(string, float)>();
        manager.Register(new FullService("A", m_Calls));
        manager.Register(new SlowUpdater("S", served));
        Finished.Ok(manager.Initialize());
        Finished.Ok(manager.Start());
        manager.DeInitialize();
        m_Calls.Clear();

        // Ten frames of 0.5 make 5 seconds, well past the 3 seconds after which slow updates
        // begin, so a slow updater still on the list would have been served.
        for (var i = 0; i < 10; i++)
        {
            manager.OnUpdate(0.5f);
            manager.OnLateUpdate(0.5f);
            manager.OnFixedUpdate(0.5f);
        }

        Assert.Empty(m_Calls);
        Assert.Empty(served);
    }

    /// <summary>
    /// The registration happens while the manager is going through its services. It must neither
    /// break that pass nor join it, yet the late service can be found afterwards.
    /// </summary>
    [Fact]
    public void Services_registered_during_initialise_are_not_initialised()
    {
        var manager = NewManager();
        var late = new SyncService("Late", m_Calls);
        manager.Register(new LateRegistrar(manager, late));
        Finished.Ok(manager.Initialize());

        Assert.Empty(m_Calls);
        Assert.Same(late, manager.Get<SyncService>());
    }

    private sealed class LateRegistrar(DependencyManager<object, IContext> manager, object late) : IInitializeWithContext<IContext>
    {
        public void Initialize(IContext context) => manager.Register(late);
        public void DeInitialize() { }
    }

    // ---- slow updates ----

    private static (DependencyManager<object, IContext>, List<(string, float)>) StartedWithSlowUpdaters(int count)
    {
        var manager = NewManager();
        var served = new List<(string, float)>();
        // Names follow registration order: index 0 is A and index 11 is L, so the expected lists
        // can be read as positions.
        for (var i = 0; i < count; i++) manager.Register(new SlowUpdater(((char)('A' + i)).ToString(), served));
        Finished.Ok(manager.Initialize());
        Finished.Ok(manager.Start());
        return (manager, served);
    }

    [Fact]
    public void Slow_updates_begin_after_three_seconds_last_registered_first_one_per_frame()
    {
        var (manager, served) = StartedWithSlowUpdaters(2);

        // Five frames give 2.5 seconds, short of the first period of 3. Multiples of 0.5 are exact
        // in a float, so the sums below can be compared for equality.
        for (var i = 0; i < 5; i++) manager.OnUpdate(0.5f);
        Assert.Empty(served);

        manager.OnUpdate(0.5f);
        Assert.Equal([("B", 3.0f)], served);
        // A is served a frame after B and so gets 3.0 + 0.5 = 3.5 seconds.
        manager.OnUpdate(0.5f);
        Assert.Equal([("B", 3.0f), ("A", 3.5f)], served);

        // The next period lasts one second and gets the first one's length plus the time spent in it.
        manager.OnUpdate(0.5f);
        Assert.Equal([("B", 3.0f), ("A", 3.5f), ("B", 1.0f)], served);
        manager.OnUpdate(0.5f);
        Assert.Equal(("A", 1.5f), served[^1]);
    }

    /// <summary>
    /// With two services one per frame is enough; with twelve the manager takes two per frame,
    /// still from the last registered backwards.
    /// </summary>
    [Fact]
    public void Twelve_slow_updates_are_served_two_per_frame()
    {
        var (manager, served) = StartedWithSlowUpdaters(12);
        for (var i = 0; i < 6; i++) manager.OnUpdate(0.5f);
        Assert.Equal(["L", "K"], served.Select(s => s.Item1));
        // A quarter of a second does not complete the second period, so this frame just continues
        // with the next two.
        manager.OnUpdate(0.25f);
        Assert.Equal(["L", "K", "J", "I"], served.Select(s => s.Item1));
    }

    [Fact]
    public void Services_left_over_at_the_end_of_a_period_are_served_at_once_with_an_error_each()
    {
        var (manager, served) = StartedWithSlowUpdaters(12);
        var errors = new List<string>();
        void Listen(LogLevel level, string message, Exception? e) { if (level == LogLevel.Error) errors.Add(message); }
        EngineLog.Message += Listen;
        try
        {
            // The sixth frame ends the first period and serves L and K, the seventh serves J and
            // I. Eight services, H down to A, are still unserved when the eighth frame completes
            // the one-second period.
            for (var i = 0; i < 7; i++) manager.OnUpdate(0.5f);
            served.Clear();
            manager.OnUpdate(0.5f);
        }
        finally { EngineLog.Message -= Listen; }

        var type = typeof(SlowUpdater).FullName;
        Assert.Equal(8, errors.Count);
        Assert.Equal($"Updates are too slow 7 Type: {type}", errors[0]);
        // The number in the message counts down from 7 to 0 as H to A are caught up.
        Assert.Equal($"Updates are too slow 0 Type: {type}", errors[^1]);
        // The eight overdue ones, last first, with the old period plus this one; then this frame's share of the new period.
        Assert.Equal(["H", "G", "F", "E", "D", "C", "B", "A", "L", "K"], served.Select(s => s.Item1));
        // The overdue services get 3.0 + 2 × 0.5 = 4.0 seconds. L and K were served at the end of
        // the first period, so they get just the 1.0 since then.
        Assert.All(served.Take(8), s => Assert.Equal(4.0f, s.Item2));
        Assert.All(served.Skip(8), s => Assert.Equal(1.0f, s.Item2));
    }
    private sealed class NeedsTheRules : IInitializeWithContext<IContext>
    {
        public void Initialize(IContext context) => context.Need<Brimvale.Kit.Board.GameConfigLoader>(this);
        public void DeInitialize() { }
    }

    /// <summary>A needed service that is not there stops the start there, naming it and who needed it; nothing plays on without it.</summary>
    [Fact]
    public void A_service_missing_from_the_container_stops_its_initialisation_naming_it_and_who_needs_it()
    {
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var manager = NewManager(context);
        // The manager serves as the context's own locator, so the lookup made during Initialize
        // searches the services registered here.
        context.SetServices(manager);
        manager.Register(new NeedsTheRules());

        var init = manager.Initialize();

        // A task wraps its failure in an AggregateException, hence InnerException. The message
        // uses simple type names, without namespace or enclosing class.
        var missing = Assert.IsType<MissingServiceException>(init.Exception?.InnerException);
        Assert.Equal("NeedsTheRules needs the service GameConfigLoader, which its context does not have", missing.Message);
    }
}
