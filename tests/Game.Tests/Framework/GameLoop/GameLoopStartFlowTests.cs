/*
 * Runs the game's real start flow and checks its order, its result, and what happens when it is
 * held up or cut short. Each test picks how far to go: Launch with one frame is enough for
 * registration, LaunchAndStart runs to the first screen, and WaitAtTheGate stops at the internet
 * check with services initialised but not started. From there the tests step frames through the
 * fixture's Host and compare the root's state, the analytics events, the crash reports and the
 * log. The expected service and event orders are kept in static arrays, so a change to the start
 * has to be matched there.
 */
using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The real start, from the first scene to the first screen, over the shipped content.</summary>
public class GameLoopStartFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own game;
    /// nothing is launched until the test asks for it.
    /// </summary>
    private readonly GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    // The game's services in their fixed order: the order of every life-cycle call.
    private static readonly string[] s_ServiceOrder =
    [
        "PlatformUtilities", "StaticContext", "GameCommandService", "DialogService", "DevicePerformanceService", "BaseDebugService",
        "TimeService", "SceneService", "SceneryManager", "OnlineService", "EventSystemService", "CameraService", "ATTDialogService",
        "TutorialService", "KawaseBlurService", "SpecialOfferService", "GameUser", "CloudServicesController", "AnalyticsService",
        "FirebaseService", "AuthenticateService", "SingularMMPService", "InventoryController", "PurchaseService", "ShopService",
        "AudioManager", "OptionsService", "StatisticService", "DeviceNotificationService", "GameConfigLoader", "GameCurrencyInventory",
        "RollTableService", "ChestService", "DailyRewardService", "WonderService", "CrossPromoService", "AdvertisementService",
    ];


    /// <summary>
    /// The analytics events of one full start, in order. A start held at the internet gate has sent
    /// the first two; once let through, it must end with this same list, with nothing repeated.
    /// </summary>
    private static readonly string[] s_StepEvents =
    [
        "Korvo_Start_Flow", "Korvo_Init", "Korvo_Online", "Korvo_Authenticated", "Korvo_Firebase_SignIn", "Korvo_User", "Korvo_Started", "ad_impression", "Korvo_FirstScreen",
    ];

    /// <summary>
    /// Reads the names of all recorded events afresh on each call, so a comparison with an expected
    /// list also fails on an extra or repeated event.
    /// </summary>
    private string[] Events() => m_Game.Platform.Analytics.ReadEvents().Select(e => (string)e["name"]!).ToArray();

    [Fact]
    public void The_start_runs_its_stages_in_order_and_lands_on_the_first_screen()
    {
        m_Game.LaunchAndStart();

        // LaunchAndStart returns with the flow already finished, so the task can be checked
        // without stepping more frames.
        Assert.True(m_Game.Root.StartFlowTask!.IsCompletedSuccessfully);
        Assert.Equal(
            ["backend check", "services initialised", "first scene initialised", "online", "authenticated", "backend signed in", "user loaded", "services started", "first scene started", "first screen"],
            m_Game.Root.CompletedStages);
        Assert.Equal(s_StepEvents, Events());
        Assert.True(m_Game.Root.IsStarted);
        Assert.Empty(m_Game.Errors);

        // The first scenery: the home scene is current, alone with the game root, its first screen on top.
        var current = m_Game.Scenes.GetCurrentScene()!;
        Assert.Equal("MainScene", current.SceneName);
        Assert.Equal(["MainScene"], m_Game.Scenes.LoadedScenes.Values.Select(s => s.SceneName));
        Assert.Null(World.Current.Scenes.GetSceneByName("InitScene"));
        // The loading scene goes with the last jobs of the load, after the first screen is up.
        m_Game.Host.RunUntil(() => World.Current.Scenes.GetSceneByName("LoadingScene") is null, 60, "the loading scene to go");
        var top = current.ScreenHolder!.GetTopOnStack() as ScreenView;
        // The expected screen comes from the settings' first scenery, so the check follows the
        // content. If the top of the stack were not a ScreenView, top would be null and the test
        // would fail here.
        Assert.Equal(SettingsManager.Sceneries!.FirstScenery.GetSettings()!.ScreenId, top!.ScreenId);
        Assert.True(top.GameObject.ActiveInHierarchy);
        // The first root object of the active scene that carries an IScene must be the very object
        // the scene service holds as MainScene.
        Assert.Same(current.MainScene, World.Current.Scenes.ActiveScene!.RootObjects.Select(o => o.GetComponent<IScene>()).First(s => s is not null));
    }

    [Fact]
    public void The_services_register_in_their_fixed_order()
    {
        m_Game.Launch();
        // One frame after the launch is enough: the services are registered well before the start
        // flow ends.
        m_Game.Host.Step();

        var registered = ((GameDependencyManager)m_Game.Root.DependencyManager!).GetAllBase().Select(s => s.GetType().Name).ToArray();
        // The count is tied to s_ServiceOrder, which has 37 names. A new service needs its place
        // in that list and a new number here.
        Assert.Equal(37, registered.Length);
        Assert.Equal(s_ServiceOrder, registered);
    }

    [Fact]
    public void Scene_events_reach_their_listeners_in_the_fixed_order_and_an_activation_adds_in_game_time()
    {
        m_Game.LaunchAndStart();
        var manager = (GameDependencyManager)m_Game.Root.DependencyManager!;

        // These five are a part of s_ServiceOrder in the same relative order, at places 5, 7, 16,
        // 26 and 37, so moving a service there can change the order in which scene events arrive.
        Assert.Equal(["DevicePerformanceService", "TimeService", "SpecialOfferService", "AudioManager", "AdvertisementService"],
            manager.SceneStateListeners.Select(l => l.GetType().Name));

        var clock = manager.GetAllBase().OfType<Brimvale.Framework.Clock.TimeService>().Single();
        var data = m_Game.Root.Context!.UserData!.Get<Brimvale.Framework.Clock.TimeProviderData>()!;
        // The slow update also adds in-game time, every 30 s: wait for it first, so that in the 20 s after it only
        // the activation can.
        var before = data.m_InGameTime.TimeSpan;
        // The limits count frames at 60 a second: 40 * 60 is 40 s, longer than the 30 s between
        // slow updates, so one is bound to fall inside. The later 20 * 60 is 20 s, too short to
        // reach the next one.
        m_Game.Host.RunUntil(() => data.m_InGameTime.TimeSpan != before, 40 * 60, "the slow update's in-game time");
        // The baseline is taken again right after the slow update; the old one would already
        // satisfy the last wait.
        before = data.m_InGameTime.TimeSpan;
        // Going to the wonder map activates its scene.
        var map = new Brimvale.Framework.Scenery.ScenerySettingId(Brimvale.Framework.Core.ShortGuid.Decode("GMNfor3ry0e3cpvgLgEA8A"));
        m_Game.OnMainThread(() => manager.Get<Brimvale.Framework.Scenery.SceneryManager>()!.Show(map, null));
        m_Game.Host.RunUntil(() => data.m_InGameTime.TimeSpan > before, 20 * 60, "in-game time after the map scene's activation");
    }

    [Fact]
    public void A_second_game_root_destroys_itself_and_leaves_the_first_running()
    {
        m_Game.LaunchAndStart();
        var first = m_Game.Root;

        var second = new GameObject("Game").AddComponent<Brimvale.Game.Composition.Game>();
        // The second root needs frames to notice the first and for its destruction to take effect.
        m_Game.Host.Step(2);

        // The == operator is what counts a destroyed component as null. The variable still holds
        // its reference, so Assert.Null would not do here.
        Assert.True(second == null);
        Assert.Same(first, BaseGame.Of(Brimvale.Engine.World.Current));
        Assert.Contains("Game object is already exist! Destroying!!!", m_Game.Errors);
        // The second root's teardown must not reach the first one's services, which have to stay
        // activated.
        Assert.True(((GameDependencyManager)first.DependencyManager!).IsActivated);
    }

    [Fact]
    public void The_internet_gate_waits_offline_and_goes_on_once_a_check_address_answers()
    {
        m_Game.WaitAtTheGate();
        // 400 frames offline show that the gate really holds, and doesn't just delay the flow for
        // a moment.
        m_Game.Host.Step(400);
        Assert.Equal(["Korvo_Start_Flow", "Korvo_Init"], Events());
        Assert.False(m_Game.Root.IsStarted);

        // The player sees the waiting screen, and its retry button checks at once.
        var screen = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<WaitForInternetConnectionScreen>(false)).Single();
        var gate = m_Game.Root.Context!.Services!.Get<OnlineService>()!;
        m_Game.Host.Step(30);
        var attempts = gate.Attempts;
        // The click goes to the button's position on the screen, so the button has to be shown and
        // reachable, not only wired up.
        m_Game.Host.Click(screen.m_RetryButton!.GameObject.RectTransform!.Position);
        m_Game.Host.Step(5);
        // The count was read right before the click and is compared five frames later, so the
        // retry has to happen within that short time: 3 attempts become 4.
        Assert.Equal(attempts + 1, gate.Attempts);

        m_Game.Platform.Web.SimulateOffline = false;
        // Nobody clicks after the connection returns, so the gate has to find it by its own
        // repeated checks.
        m_Game.Host.RunUntil(() => m_Game.Root.StartFlowTask!.IsCompleted, 2000, "the start flow");
        Assert.Equal(s_StepEvents, Events());
    }

    [Fact]
    public void A_root_destroyed_while_the_flow_waits_ends_the_flow_and_still_tears_down()
    {
        m_Game.WaitAtTheGate();
        var root = m_Game.Root;
        var container = (GameDependencyManager)root.DependencyManager!;
        // These two checks give the ones at the end their meaning: the container and the settings
        // must be up before the root is destroyed.
        Assert.True(container.IsInitialized);
        Assert.NotNull(BaseSettingsManager.Instance);

        EngineObject.Destroy(root.GameObject);
        m_Game.Host.Step(3);

        // Only completion is asked for, since a flow that was cut short doesn't end successfully;
        // the crash report below tells how it ended.
        Assert.True(root.StartFlowTask!.IsCompleted);
        Assert.Equal(["Korvo_Start_Flow", "Korvo_Init"], Events());
        var report = Assert.Single(m_Game.Platform.Crashes.ReadReports());
        // Matches cancellation types such as OperationCanceledException and TaskCanceledException
        // alike.
        Assert.Contains("Cancel", (string)report["type"]!);
        // Services that were only initialised are de-initialised, and the settings are unloaded.
        Assert.False(container.IsInitialized);
        Assert.Null(BaseSettingsManager.Instance);
        Assert.Null(BaseGame.Of(Brimvale.Engine.World.Current));
    }

    [Fact]
    public void Application_events_before_the_start_reach_no_service()
    {
        m_Game.WaitAtTheGate();

        World.Current.Application.SetPaused(true);
        World.Current.Application.SetFocus(false);
        World.Current.Application.ReportMemory(MemoryLevel.High);
        // The answer is kept because a quit before the start must still be allowed, even though no
        // service is asked.
        var quit = World.Current.Application.RequestQuit();

        Assert.Contains("GameDependencyManager: OnAppGamePause called too early. Init and start services first! in scene InitScene", m_Game.Warnings);
        Assert.Contains("GameDependencyManager: OnAppGameFocus called too early. Init and start services first! in scene InitScene", m_Game.Warnings);
        Assert.True(quit);
        // The crash keys stay as the backend set them: the quit and memory never reached its service.
        Assert.False(m_Game.Platform.Crashes.CustomKeys.ContainsKey(FirebaseService.QuitKey));
    }

    [Fact]
    public void The_runtimes_memory_pressure_reaches_the_crash_service_as_it_changes()
    {
        m_Game.LaunchAndStart();
        long load = 10;
        // The reader captures the local variable, not its value, so setting load below changes
        // what the next reading returns. Against the total of 100, a load of 10 is Low, 70 is
        // Medium and 95 is High.
        var watch = m_Game.OnMainThread(() => MemoryWatch.Start(m_Game.Host.World, () => (load, 100)));
        m_Game.Host.Step(90);
        // A first reading of low memory is no news.
        Assert.Equal(MemoryLevel.Low, watch.Level);
        // Passes when the key is missing and when it still reads "Unknown"; a first reading of Low
        // must not have written it.
        Assert.Equal("Unknown", m_Game.Platform.Crashes.CustomKeys.GetValueOrDefault(FirebaseService.MemoryKey, "Unknown"));

        load = 95;
        m_Game.Host.Step(90);
        Assert.Equal("High", m_Game.Platform.Crashes.CustomKeys[FirebaseService.MemoryKey]);
        Assert.Contains("CrashService: Memory: High", m_Game.Errors);

        load = 70;
        m_Game.Host.Step(90);
        // Falling from High to Medium is reported as well, so the key follows the level in both
        // directions.
        Assert.Equal("Medium", m_Game.Platform.Crashes.CustomKeys[FirebaseService.MemoryKey]);
    }

    [Fact]
    public void The_event_system_service_gives_the_roots_event_system_while_it_lives()
    {
        m_Game.LaunchAndStart();
        var provider = m_Game.Root.Context!.Services!.Get<IEventSystemProvider>()!;
        Assert.Same(m_Game.Root.m_EventSystem, provider.Get());

        // With no event system of its own, the service falls back to the engine's current one.
        var own = new EventSystemService(null);
        Assert.Same(Brimvale.Engine.UI.EventSystem.Current, own.Get());
    }
}
