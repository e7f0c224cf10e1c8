/*
 * Drives a scene root through a headless host and judges it by what it leaves in shared lists: the
 * journal of calls, the engine's warnings and errors, and the exceptions given to the crash
 * service. NewRoot hands the root its services, Open takes it through the load steps, and a test
 * then steps frames or raises application events. Tests clear the journal once set up, so that
 * later asserts can compare it whole. xUnit builds a new instance for each test, so the lists
 * start empty, but the engine log is static and has to be restored in Dispose.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The scene root on its own, over a small game context: what its container drives and in which order,
/// when frames and application events reach the scene's services, and what a failing service does.
/// </summary>
public sealed class SceneRootTests : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body turns the console off,
    /// so Dispose can put back the value found here.
    /// </summary>
    private readonly bool m_Console = EngineLog.WriteToConsole;
    private readonly HeadlessHost m_Host = new();
    private readonly List<string> m_Journal = new();
    private readonly List<string> m_Warnings = new();
    private readonly List<string> m_Errors = new();
    private readonly Crashes m_Crashes = new();
    /// <summary>
    /// Field initialisers run in textual order, so the current world is read only after the host
    /// above has been constructed. Keep this order.
    /// </summary>
    private readonly GameContext m_GameContext = new() { World = Brimvale.Engine.World.Current };
    private readonly DependencyLocator<object> m_GameServices = new(true);

    public SceneRootTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
        // Registered before anything a test adds, so it comes first when a test lists the services
        // by position.
        m_GameServices.Register(m_Crashes);
        m_GameContext.SetServices(m_GameServices);
        m_GameContext.SetUserData(new DependencyLocator<object>(true));
        m_GameContext.SetSettings(new DependencyLocator<object>(true));
    }

    public void Dispose()
    {
        // The handler is an instance method on a static event: left subscribed, it would keep this
        // instance alive and go on collecting the messages of later tests.
        EngineLog.Message -= OnMessage;
        EngineLog.WriteToConsole = m_Console;
        FrameLoop.ResetWorld();
    }

    private void OnMessage(LogLevel level, string message, Exception? e)
    {
        if (level == LogLevel.Warning) m_Warnings.Add(message);
        // The exception's text is joined to the message, so a search finds words from either one;
        // a null exception adds nothing.
        if (level >= LogLevel.Error) m_Errors.Add(message + e);
    }

    private sealed class Crashes : ICrashService
    {
        public readonly List<Exception> Logged = new();
        public void LogException(Exception e) => Logged.Add(e);
        public void LogException(Exception e, string message) => Logged.Add(e);
    }

    /// <summary>A service that writes every call it receives; <see cref="FailsIn"/> names the call it throws in.</summary>
    private sealed class Service(List<string> journal, string name) :
        IInitializeWithContextAsync<IContext>, IStartableWithContext<IContext>, IActivate,
        IUpdateable, ILateUpdateable, IFixedUpdatable, IGameState, IGameMemory
    {
        /// <summary>
        /// Compared with the whole call text, argument included: a pause would need "OnAppGamePause
        /// True", not just the method's name.
        /// </summary>
        public string? FailsIn;
        /// <summary>
        /// While this is set and not completed, Initialize stays pending after it has written its
        /// journal line; null lets it finish at once.
        /// </summary>
        public TaskCompletionSource? HoldInitialize;
        /// <summary>The time each frame update and fixed update was given.</summary>
        public readonly List<float> UpdateTimes = new(), FixedTimes = new();
        public IContext? Context;

        private void Note(string call)
        {
            // Written before the throw, so a failing call still shows in the journal as received.
            journal.Add(name + " " + call);
            if (FailsIn == call) throw new InvalidOperationException(name + " failed in " + call);
        }

        /// <summary>
        /// Being async, it puts a failure into the returned task. SetupBeforeActivate is not async
        /// and throws straight at its caller, so the two cover both ways a task-returning step can
        /// fail.
        /// </summary>
        public async Task Initialize(IContext context)
        {
            Context = context;
            Note("Initialize");
            if (HoldInitialize is not null) await HoldInitialize.Task;
        }

        public void DeInitialize() => Note("DeInitialize");
        public void OnStart(IContext context) => Note("Start");
        public void OnFinish(IContext context) => Note("Finish");
        public Task SetupBeforeActivate(ILocator<object> dataDelivery) { Note("Setup"); return Task.CompletedTask; }
        public void Activate() => Note("Activate");
        public void DeActivate() => Note("DeActivate");
        public void OnUpdate(float time)
        {
            UpdateTimes.Add(time);
            Note("OnUpdate");
        }
        public void OnLateUpdate(float time) => Note("OnLateUpdate");
        public void OnFixedUpdate(float time)
        {
            FixedTimes.Add(time);
            Note("OnFixedUpdate");
        }
        public void OnAppGamePause(bool isPaused) => Note("OnAppGamePause " + isPaused);
        public void OnAppGameFocus(bool hasFocus) => Note("OnAppGameFocus " + hasFocus);
        public void OnAppWantsToQuit() => Note("OnAppWantsToQuit");
        public void OnMemoryUsageChanged(MemoryLevel usage) => Note("OnMemoryUsageChanged " + usage);
    }

    /// <summary>
    /// A scene whose own services come from a field, so they have to be assigned before Initialize
    /// asks for them. Its hooks write to the same journal as the services, which makes the order
    /// between the two visible.
    /// </summary>
    private sealed class Root : BaseScene
    {
        public object[] Services = [];
        public List<string>? Journal;
        public string? FailsIn;

        protected override object[] RegisterServices() => Services;

        protected override Task OnSetupBeforeActivate(ILocator<object> dataDelivery) { Note("OnSetupBeforeActivate"); return Task.CompletedTask; }
        protected override void OnActivate() => Note("OnActivate");
        protected override void OnDeActivate() => Note("OnDeActivate");

        private void Note(string call)
        {
            // The journal is assigned only after AddComponent has returned, hence the null check.
            Journal?.Add("root " + call);
            if (FailsIn == call) throw new InvalidOperationException("root failed in " + call);
        }
    }

    private sealed class Installer : DependencyInstallerComponent
    {
        public object[] Gives = [];
        public override object[] GetDependencies() => Gives;
    }

    /// <summary>
    /// Passes on the transform it is asked with and may return null, which stands for a provider
    /// with nothing for this scene.
    /// </summary>
    private sealed class Provider(Func<Transform, object[]?> create) : Brimvale.Framework.GameLoop.IServiceProvider
    {
        public object[]? CreateServices(Transform sceneRoot) => create(sceneRoot);
    }

    private Service NewService(string name) => new(m_Journal, name);

    private Root NewRoot(params object[] services)
    {
        var root = new GameObject("SceneRoot").AddComponent<Root>();
        root.Services = services;
        root.Journal = m_Journal;
        return root;
    }

    /// <summary>
    /// Makes a new setting id on each call, so a root initialised twice gets two different ids.
    /// </summary>
    private CurrentSceneInfo InfoOf(Root root) => new(root.GetScene(), new SceneSettingId(Guid.NewGuid()), root);

    /// <summary>
    /// Meant for an initialise that can finish by itself. Tests that hold one open enqueue the call
    /// on the loop and keep its task instead.
    /// </summary>
    private void Initialize(Root root) => m_Host.Run(() => root.Initialize(InfoOf(root), m_GameContext));

    /// <summary>Initialise, start, set up and activate, as a scene load does.</summary>
    private void Open(Root root)
    {
        Initialize(root);
        m_Host.Run(root.StartScene);
        m_Host.Run(() => root.SetupBeforeActivate(new DependencyLocator<object>(true)));
        root.Activate();
    }

    [Fact]
    public void The_container_drives_scene_info_own_services_installers_then_provider_services_and_leaves_game_services_alone()
    {
        var gameService = NewService("game");
        m_GameServices.Register(gameService);
        Transform? askedWith = null;
        m_GameServices.Register(new Provider(t => { askedWith = t; return [NewService("provided")]; }));
        // A provider that gives null must add nothing and must not break the load.
        m_GameServices.Register(new Provider(_ => null));
        var root = NewRoot(NewService("own1"), NewService("own2"));
        var installer = root.GameObject.AddComponent<Installer>();
        installer.Gives = [NewService("installed")];
        root.SetInstallers([installer]);

        Open(root);

        // Each phase runs through all four services before the next phase begins, and the root's
        // own hook follows its services in setup and activation.
        Assert.Equal(
            ["own1 Initialize", "own2 Initialize", "installed Initialize", "provided Initialize",
             "own1 Start", "own2 Start", "installed Start", "provided Start",
             "own1 Setup", "own2 Setup", "installed Setup", "provided Setup", "root OnSetupBeforeActivate",
             "own1 Activate", "own2 Activate", "installed Activate", "provided Activate", "root OnActivate"],
            m_Journal);
        Assert.Same(root.Transform, askedWith);
        var services = root.GetContext()!.Services!;
        // The game's service is still found through the scene's locator, ahead of the scene's own,
        // though the journal shows that the scene never drives it.
        Assert.Same(gameService, services.GetAll<Service>(true)![0]);
        Assert.Same(root, services.Get<CurrentSceneInfo>()!.CurrentScene);
        Assert.Same(m_GameContext.UserData, root.GetContext()!.UserData);
        Assert.Same(m_GameContext.Settings, root.GetContext()!.Settings);
        Assert.DoesNotContain(m_Journal, line => line.StartsWith("game "));
        Assert.Empty(m_Crashes.Logged);
    }

    [Fact]
    public void A_scene_without_installers_or_providers_registers_its_info_and_own_services_only()
    {
        var root = NewRoot(NewService("own"));
        Initialize(root);

        var all = root.GetContext()!.Services!.GetAllBase();
        Assert.Equal(3, all.Length); // the crash service, looked up only, then the info and the own service
        Assert.IsType<CurrentSceneInfo>(all[1]);
        Assert.IsType<Service>(all[2]);
        Assert.Same(root.GetContext(), ((Service)all[2]).Context);
    }

    [Fact]
    public void Activate_twice_activates_once_and_deactivate_mirrors_it_and_may_be_undone()
    {
        var root = NewRoot(NewService("s"));
        Open(root);
        m_Journal.Clear();

        root.Activate();
        Assert.Empty(m_Journal);
        root.DeActivate();
        root.DeActivate();
        // Two calls leave one pair of lines, in the reverse of activation: the root's hook first,
        // then the service.
        Assert.Equal(["root OnDeActivate", "s DeActivate"], m_Journal);
        Assert.False(root.IsActivated);

        m_Journal.Clear();
        root.Activate();
        Assert.Equal(["s Activate", "root OnActivate"], m_Journal);
        Assert.True(root.IsActivated);
        Assert.Empty(m_Crashes.Logged);
    }

    [Fact]
    public void A_deactivate_before_any_activate_does_nothing()
    {
        var root = NewRoot(NewService("s"));
        Initialize(root);
        m_Journal.Clear();
        root.DeActivate();
        Assert.Empty(m_Journal);
        Assert.Empty(m_Crashes.Logged);
    }

    /// <summary>
    /// Matches whole lines for the service named "s", so calls to services with other names are not
    /// counted.
    /// </summary>
    private int Frames(string call) => m_Journal.Count(line => line == "s " + call);

    [Fact]
    public void Frame_updates_flow_only_while_activated_but_pause_focus_memory_and_quit_always_reach_the_scene()
    {
        var root = NewRoot(NewService("s"));
        Initialize(root);
        m_Host.Run(root.StartScene);
        m_Journal.Clear();

        m_Host.Step(5);
        World.Current.Application.SetPaused(true);
        World.Current.Application.SetFocus(false);
        World.Current.Application.ReportMemory(MemoryLevel.High);
        // Five frames passed before activation without an update, yet the three application events
        // arrived, as initialising and starting were enough for those.
        Assert.Equal(0, Frames("OnUpdate") + Frames("OnLateUpdate") + Frames("OnFixedUpdate"));
        Assert.Equal(["s OnAppGamePause True", "s OnAppGameFocus False", "s OnMemoryUsageChanged High"], m_Journal);

        root.Activate();
        m_Host.Step(5);
        Assert.Equal(5, Frames("OnUpdate"));
        Assert.Equal(5, Frames("OnLateUpdate"));
        // The number of fixed updates depends on the ratio of fixed step to frame time, so only
        // their presence is checked.
        Assert.True(Frames("OnFixedUpdate") > 0);

        root.DeActivate();
        m_Journal.Clear();
        m_Host.Step(5);
        World.Current.Application.SetPaused(false);
        // Comparing the whole journal also proves that the five frames after deactivation brought
        // no update of any kind.
        Assert.Equal(["s OnAppGamePause False"], m_Journal);
    }

    [Fact]
    public void A_fixed_update_is_given_the_fixed_step_and_a_frame_update_the_frame_s_time()
    {
        var service = NewService("s");
        var root = NewRoot(service);
        Open(root);
        // A fixed step unlike the frame's, so the one cannot pass for the other.
        m_Host.World.Clock.FixedDeltaTime = 0.005f;

        m_Host.Step(6);

        Assert.NotEmpty(service.FixedTimes);
        Assert.All(service.FixedTimes, t => Assert.Equal(0.005f, t));
        Assert.Equal(6, service.UpdateTimes.Count);
        Assert.All(service.UpdateTimes, t => Assert.Equal(m_Host.World.Clock.DeltaTime, t));
        // Guards the test itself: with equal times, the checks above could not tell a swapped
        // argument.
        Assert.NotEqual(0.005f, m_Host.World.Clock.DeltaTime);
    }

    [Fact]
    public void A_service_failing_in_its_frame_update_is_reported_each_frame_and_the_other_phases_go_on()
    {
        var failing = NewService("s");
        failing.FailsIn = "OnUpdate";
        var root = NewRoot(failing);
        Open(root);
        m_Journal.Clear();

        m_Host.Step(4);

        // Four frames give four reports, so the service is not dropped after its first failure,
        // and its late updates keep the same count.
        Assert.Equal(4, m_Crashes.Logged.Count);
        Assert.Equal(4, Frames("OnLateUpdate"));
        Assert.True(root.IsActivated);
    }

    [Fact]
    public void A_quit_request_is_allowed_and_heard_even_when_a_scene_service_throws()
    {
        var failing = NewService("s");
        failing.FailsIn = "OnAppWantsToQuit";
        var root = NewRoot(failing);
        Open(root);

        // The throw happens inside the request, yet the answer stays true: a failing listener
        // cannot block quitting.
        Assert.True(World.Current.Application.RequestQuit());
        Assert.Contains("s OnAppWantsToQuit", m_Journal);
        Assert.Single(m_Crashes.Logged);
    }

    /// <summary>
    /// A failure before activation is reported and activation still follows, so the scene ends up
    /// activated. A throw during activation itself, by a service or the root, leaves it not
    /// activated.
    /// </summary>
    public static TheoryData<string, string, bool> FailingSteps => new()
    {
        // the call that throws, whose step it is, whether the scene counts as activated afterwards
        { "Initialize", "service", true },
        { "Start", "service", true },
        { "Setup", "service", true },
        { "OnSetupBeforeActivate", "root", true },
        { "Activate", "service", false },
        { "OnActivate", "root", false },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_failing_step_goes_to_the_crash_service_and_the_scene_load_goes_on(string call, string who, bool activated)
    {
        var service = NewService("s");
        var root = NewRoot(service, NewService("next"));
        if (who == "root") root.FailsIn = call; else service.FailsIn = call;

        Open(root);

        // Exactly one report: the failing step is not repeated, and the steps after it add no
        // failures of their own.
        var crash = Assert.Single(m_Crashes.Logged);
        Assert.Contains("failed in " + call, crash.Message);
        Assert.Equal(activated, root.IsActivated);
        // Telling mainly for the "Initialize" row, where it shows that the next service still gets
        // its turn; in the other rows this line was written before the failure.
        Assert.Contains("next Initialize", m_Journal);
    }

    [Fact]
    public void A_failing_deactivate_is_reported_and_still_stops_the_frame_updates()
    {
        var root = NewRoot(NewService("s"));
        // The root's hook runs first on deactivation, so this throws before the service's turn.
        root.FailsIn = "OnDeActivate";
        Open(root);

        root.DeActivate();
        m_Journal.Clear();
        m_Host.Step(3);

        Assert.Single(m_Crashes.Logged);
        Assert.False(root.IsActivated);
        Assert.Equal(0, Frames("OnUpdate"));
    }

    /// <summary>
    /// Each text stops before the scene's name, which the test appends at run time. The memory text
    /// contains the level, so it must agree with what Raise reports for true.
    /// </summary>
    public static TheoryData<string, string> EarlyEvents => new()
    {
        { "pause", "SceneDependencyManager: OnAppGamePause called too early. Init and start services first! in scene " },
        { "focus", "SceneDependencyManager: OnAppGameFocus called too early. Init and start services first! in scene " },
        { "memory", "SceneDependencyManager: OnMemoryUsageChanged High called too early. Init and start services first! in scene " },
    };

    /// <summary>
    /// True followed by false moves a state away and back: paused then resumed, focus lost then
    /// regained, memory High then Low. Focus is negated for that reason.
    /// </summary>
    private static void Raise(string what, bool on)
    {
        if (what == "pause") World.Current.Application.SetPaused(on);
        else if (what == "focus") World.Current.Application.SetFocus(!on);
        else World.Current.Application.ReportMemory(on ? MemoryLevel.High : MemoryLevel.Low);
    }

    [Theory]
    [MemberData(nameof(EarlyEvents))]
    public void An_event_before_the_container_has_initialised_warns_and_reaches_nobody(string what, string warning)
    {
        var slow = NewService("slow");
        slow.HoldInitialize = new TaskCompletionSource();
        var listener = NewService("s");
        var root = NewRoot(slow, listener);
        Task? initializing = null;
        // Enqueued and not awaited, because the task cannot complete until the test releases the
        // slow service; the two steps let the queued call run.
        m_Host.Loop.Enqueue(FramePoint.Update, () => initializing = root.Initialize(InfoOf(root), m_GameContext));
        m_Host.Step(2);
        m_Journal.Clear();

        Raise(what, true);

        Assert.Contains(warning + World.Current.Scenes.ActiveScene!.Name, m_Warnings);
        Assert.Empty(m_Journal);
        Assert.False(initializing!.IsCompleted);

        slow.HoldInitialize.SetResult();
        m_Host.RunUntil(() => initializing.IsCompleted, 10, "the initialise");
        Raise(what, false);
        // The journal is not cleared after the release, so a late "s Initialize" would make it
        // three. The second service was therefore initialised while the first was still held.
        Assert.Equal(2, m_Journal.Count); // both services hear it now
    }

    [Fact]
    public void A_de_initialise_that_the_container_refuses_is_logged_not_reported()
    {
        var slow = NewService("slow");
        slow.HoldInitialize = new TaskCompletionSource();
        var root = NewRoot(slow);
        m_Host.Loop.Enqueue(FramePoint.Update, () => _ = root.Initialize(InfoOf(root), m_GameContext));
        m_Host.Step(2);

        root.DeInitialize();

        // The refusal arrives through the engine log, while the crash service hears nothing of it.
        Assert.Contains(m_Errors, e => e.Contains("Was not fully Initialized"));
        Assert.Empty(m_Crashes.Logged);
    }

    [Fact]
    public void Destroying_the_root_ends_a_stuck_initialise_instead_of_holding_the_load_for_ever()
    {
        var stuck = NewService("stuck");
        // Nothing completes this source, so only the destruction of the root can end the wait.
        stuck.HoldInitialize = new TaskCompletionSource();
        var root = NewRoot(stuck);
        Task? initializing = null;
        m_Host.Loop.Enqueue(FramePoint.Update, () => initializing = root.Initialize(InfoOf(root), m_GameContext));
        m_Host.Step(2);
        Assert.False(initializing!.IsCompleted);

        EngineObject.Destroy(root.GameObject);
        m_Host.RunUntil(() => initializing.IsCompleted, 10, "the initialise to end");

        // The cancellation does not escape through the task, which ends as a success so that a
        // load awaiting it can go on; the exception is handed to the crash service instead.
        Assert.True(initializing.IsCompletedSuccessfully);
        Assert.IsAssignableFrom<OperationCanceledException>(Assert.Single(m_Crashes.Logged));
    }

    [Fact]
    public void A_root_hears_the_application_once_however_often_it_initialises_and_no_more_once_de_initialised()
    {
        var root = NewRoot(NewService("s"));
        Initialize(root);
        Initialize(root);
        m_Journal.Clear();
        World.Current.Application.ReportMemory(MemoryLevel.Medium);
        Assert.True(World.Current.Application.RequestQuit());
        // One line for each event after two initialises shows that the second did not subscribe
        // the root again.
        Assert.Equal(["s OnMemoryUsageChanged Medium", "s OnAppWantsToQuit"], m_Journal);

        root.DeInitialize();
        Initialize(root);
        m_Journal.Clear();
        World.Current.Application.ReportMemory(MemoryLevel.Medium);
        Assert.Equal(["s OnMemoryUsageChanged Medium"], m_Journal);

        root.DeInitialize();
        m_Journal.Clear();
        m_Warnings.Clear();
        World.Current.Application.ReportMemory(MemoryLevel.High);
        Assert.True(World.Current.Application.RequestQuit());
        Assert.Empty(m_Journal);
        // An event that reaches a root too early shows as a warning and not in the journal, so
        // both lists must be empty to prove that the root no longer listens.
        Assert.Empty(m_Warnings);
    }
}
