using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// The one component that lives for the whole run: it builds the game context and container, registers the
/// services, starts the start flow, forwards frames and application events, and tears the services down
/// when it is destroyed.
/// </summary>
public abstract class BaseGame : ScriptBehaviour
{
    private const int k_ServiceCapacity = 64;
    /// <summary>The settings group the game loads (the host may read it ahead: <see cref="Settings.BaseSettingsManager.Preload"/>).</summary>
    public const uint SettingsGroup = 0;

    private sealed class Held { public BaseGame? Root; }

    /// <summary>The game root of <paramref name="world"/> (each world has its own, and it goes with its world).</summary>
    public static BaseGame? Of(World world) => PerWorld<Held>.Of(world).Root;

    internal static void Use(World world, BaseGame? root) => PerWorld<Held>.Of(world).Root = root;

    [NonSerialized] protected GameContext? m_GameContext;
    [NonSerialized] protected GameDependencyManager? m_DependencyManager;
    [NonSerialized] protected bool m_Unload = true;
    [NonSerialized] protected bool m_Started;
    [NonSerialized] protected ICrashService? m_CrashService;
    [NonSerialized] private AppEventSubscription? m_AppEvents;
    [NonSerialized] private Task? m_StartFlow;
    [NonSerialized] private Exception? m_StartFailure;

    public GameContext? Context => m_GameContext;
    public IGameDependencyManager<object>? DependencyManager => m_DependencyManager;
    /// <summary>The services run (they may have started before a later stage of the start failed).</summary>
    public bool IsStarted => m_Started;

    /// <summary>Why the start flow ended early, or null while it runs and once it has reached the first screen.</summary>
    public Exception? StartFailure => m_StartFailure;

    /// <summary>The start flow reached the first screen: the game is there for the player.</summary>
    public bool HasStarted => m_Started && m_StartFailure is null && m_StartFlow is { IsCompletedSuccessfully: true };

    /// <summary>The running start flow (null for a duplicate root).</summary>
    public Task? StartFlowTask => m_StartFlow;

    protected virtual void PreInit() { }

    protected abstract Task StartFlow(CancellationToken gameCancellationToken);

    protected abstract void RegisterGameComponents(List<object> services);

    protected override void Start() => InitInstance();

    private void InitInstance()
    {
        if (Of(World) is { } other && other != null && other != this)
        {
            EngineLog.Error("Game object is already exist! Destroying!!!");
            m_Unload = false;
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        Use(World, this);
        m_Unload = true;
        PreInit();
        m_GameContext = new GameContext { World = World };
        m_DependencyManager = new GameDependencyManager(m_GameContext, true);
        m_GameContext.SetServices(m_DependencyManager);
        FindGameComponents();
        m_CrashService = m_GameContext.Optional<ICrashService>(); // without one, failures are only logged
        m_DependencyManager.SetCrashService(m_CrashService);
        m_StartFlow = StartFlowInternal();
        (m_AppEvents ??= new AppEventSubscription(World.Application, OnMemoryUsageChanged, WantsToQuit)).Subscribe();
    }

    private void FindGameComponents()
    {
        var services = new List<object>(k_ServiceCapacity);
        RegisterGameComponents(services);
        m_DependencyManager!.Register(services);
    }

    private async Task StartFlowInternal()
    {
        var token = DestroyCancellationToken;
        try
        {
            await StartFlow(token).AttachExternalCancellation(token);
        }
        catch (Exception e)
        {
            m_StartFailure = e;
            Report(e);
        }
    }

    protected async Task InitializeAsync() => await m_DependencyManager!.Initialize();

    protected void LoadSettings()
    {
        var root = BaseSettingsManager.LoadSetting(SettingsGroup);
        m_GameContext!.SetSettings(root?.GetLocator());
    }

    protected async Task StartAsync(ILocator<object> dataDelivery)
    {
        await m_DependencyManager!.Start();
        await m_DependencyManager.SetupBeforeActivate(dataDelivery);
        m_DependencyManager.Activate();
        m_Started = true;
    }

    protected override void Update()
    {
        if (!m_Started || m_DependencyManager is null) return;
        try { m_DependencyManager.OnUpdate(Clock.DeltaTime); }
        catch (Exception e) { Report(e); }
    }

    protected override void LateUpdate()
    {
        if (!m_Started || m_DependencyManager is null) return;
        try { m_DependencyManager.OnLateUpdate(Clock.DeltaTime); }
        catch (Exception e) { Report(e); }
    }

    protected override void FixedUpdate()
    {
        if (!m_Started || m_DependencyManager is null) return;
        try { m_DependencyManager.OnFixedUpdate(Clock.FixedDeltaTime); }
        catch (Exception e) { Report(e); }
    }

    // Pause and focus wait for the start flow like every other event: the container warns and drops them earlier.
    protected override void OnApplicationPause(bool paused)
    {
        if (m_DependencyManager is null) return;
        try { m_DependencyManager.OnAppGamePause(paused); }
        catch (Exception e) { Report(e); }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (m_DependencyManager is null) return;
        try { m_DependencyManager.OnAppGameFocus(focused); }
        catch (Exception e) { Report(e); }
    }

    private bool WantsToQuit()
    {
        try
        {
            if (m_Started && m_DependencyManager is not null) m_DependencyManager.OnAppWantsToQuit();
        }
        catch (Exception e) { Report(e); }
        return true;
    }

    private void OnMemoryUsageChanged(MemoryLevel usage)
    {
        try
        {
            if (m_Started && m_DependencyManager is not null) m_DependencyManager.OnMemoryUsageChanged(usage);
        }
        catch (Exception e) { Report(e); }
    }


    protected override void OnDestroy()
    {
        if (!m_Unload) return;
        m_AppEvents?.Unsubscribe();
        if (Of(World) == this) Use(World, null);
        m_Started = false;
        TearDown();
    }

    /// <summary>
    /// Takes down whatever the start flow reached, each step on its own: a root destroyed before its services
    /// were activated still finishes the started ones, unloads the settings and de-initialises.
    /// </summary>
    protected virtual void TearDown()
    {
        var container = m_DependencyManager;
        if (container is not null)
        {
            if (container.IsActivated) Step(container.DeActivate);
            if (container.IsStarted) Step(container.Finish);
        }
        Step(BaseSettingsManager.Unload);
        if (container is not null)
        {
            if (container.IsInitRunning) EngineLog.Warning("Game: destroyed while the services were still initialising; they are not de-initialised");
            else if (container.IsInitialized) Step(container.DeInitialize);
        }
        m_DependencyManager = null;
    }

    private static void Step(Action step)
    {
        try { step(); }
        catch (Exception e) { EngineLog.Error(e.ToString()); }
    }

    protected void Report(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else EngineLog.Exception(e);
    }
}
