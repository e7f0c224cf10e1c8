/*
 * Ties one engine scene to its services: it builds a context and a container, then passes each
 * step of the scene's life and each engine event on to the container. The expected order is
 * Initialize, StartScene, SetupBeforeActivate and Activate, then DeActivate, FinishScene and
 * DeInitialize. m_Activated decides whether frame updates get through. Errors thrown by the
 * container in these steps are caught and logged here, so the caller is not stopped by them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// The scene root: the one component of an engine scene that owns the scene's context and container,
/// registers the scene's services and drives them when the scene jobs say so.
/// </summary>
public abstract class BaseScene : ScriptBehaviour, IScene
{
    public DependencyInstallerComponent[]? m_Installers;
    [NonSerialized] protected SceneSettingId? m_SceneSettingId;
    [NonSerialized] protected IScreenHolder? m_BaseScreenHolder;
    [NonSerialized] protected IContext? m_SceneContext;
    [NonSerialized] protected SceneDependencyManager? m_SceneDependencyManager;
    [NonSerialized] protected bool m_Activated;
    [NonSerialized] protected CurrentSceneInfo? m_SceneInfo;
    [NonSerialized] protected ICrashService? m_CrashService;
    [NonSerialized] private AppEventSubscription? m_AppEvents;

    public bool IsActivated => m_Activated;
    public ISceneDependencyManager<object>? DependencyManager => m_SceneDependencyManager;
    public SceneSettingId? SceneSettingId => m_SceneSettingId;

    public void SetInstallers(DependencyInstallerComponent[]? installers) => m_Installers = installers;

    public IContext? GetContext() => m_SceneContext;

    public IScreenHolder? GetScreenHolder() => m_BaseScreenHolder;

    public Scene? GetScene() => GameObject.Scene;

    public virtual async Task Initialize(CurrentSceneInfo sceneInfo, IContext gameContext)
    {
        m_SceneInfo = sceneInfo;
        m_SceneSettingId = sceneInfo.SceneSettingId;
        // Must follow the two assignments above, because the scene info is registered in the
        // container here. It is outside the try, so an error while building goes to the caller,
        // whereas a failed container initialisation is reported and the method still completes.
        ConstructContextAndLocator(gameContext);
        (m_AppEvents ??= new AppEventSubscription(World.Application, OnMemoryUsageChanged, WantsToQuit)).Subscribe();
        try
        {
            await m_SceneDependencyManager!.Initialize().AttachExternalCancellation(DestroyCancellationToken);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>
    /// The context and the container refer to each other, so both exist before anything is
    /// registered, and RegisterServices can already use them. Registration order counts: scene
    /// info, own services, installers, then what the game's providers create. m_CrashService is set
    /// last, so an override of RegisterServices must not count on it.
    /// </summary>
    protected virtual void ConstructContextAndLocator(IContext gameContext)
    {
        var context = new SceneContext { World = World };
        m_SceneContext = context;
        var container = new SceneDependencyManager(context, true);
        m_SceneDependencyManager = container;
        context.SetServices(container);
        context.SetUserData(gameContext.UserData);
        context.SetSettings(gameContext.Settings);
        var gameServices = gameContext.Services;
        if (gameServices is not null) container.RegisterForLookup(gameServices.GetAllBase());
        container.Register(m_SceneInfo);
        container.Register(RegisterServices());
        if (m_Installers is not null)
            foreach (var installer in m_Installers)
                if (installer != null) container.Register(installer.GetDependencies());
        var providers = gameServices?.GetAll<IServiceProvider>(true);
        if (providers is not null)
        {
            // Room for two services per provider, so 3 providers give 6; this is a starting size
            // and the list grows past it. A provider that returns null adds nothing.
            var extra = new List<object>(providers.Length * 2);
            foreach (var provider in providers)
                if (provider.CreateServices(Transform) is { } created) extra.AddRange(created);
            container.Register(extra);
        }
        m_CrashService = gameContext.Optional<ICrashService>(); // without one, failures are only logged
        container.SetCrashService(m_CrashService);
    }

    public virtual void DeInitialize()
    {
        // The scene is going: it must stop hearing the application's events.
        m_AppEvents?.Unsubscribe();
        // An error here goes to the engine log and not to the crash service, unlike in the other
        // steps.
        try
        {
            m_SceneDependencyManager?.DeInitialize();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    public virtual async Task StartScene()
    {
        try
        {
            await m_SceneDependencyManager!.Start().AttachExternalCancellation(DestroyCancellationToken);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public virtual void FinishScene()
    {
        try
        {
            m_SceneDependencyManager?.Finish();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>
    /// The container is set up before the root's own hook, so the hook can build on it; if the
    /// container fails, the hook is skipped and the error reported.
    /// </summary>
    public async Task SetupBeforeActivate(ILocator<object> dataDelivery)
    {
        try
        {
            await m_SceneDependencyManager!.SetupBeforeActivate(dataDelivery).AttachExternalCancellation(DestroyCancellationToken);
            await OnSetupBeforeActivate(dataDelivery).AttachExternalCancellation(DestroyCancellationToken);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public void Activate()
    {
        if (m_Activated) return;
        try
        {
            m_SceneDependencyManager?.Activate();
            OnActivate();
            // Set last: if a step above throws, the scene counts as inactive, gets no updates, and
            // Activate can be called again.
            m_Activated = true;
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public void DeActivate()
    {
        if (!m_Activated) return;
        // Cleared first, so a throw below cannot leave the scene marked active. The order then
        // mirrors Activate: root hook first, services after.
        m_Activated = false;
        try
        {
            OnDeActivate();
            m_SceneDependencyManager?.DeActivate();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    protected abstract Task OnSetupBeforeActivate(ILocator<object> dataDelivery);

    protected abstract void OnActivate();

    protected abstract void OnDeActivate();

    /// <summary>The scene's own services, in the order its container drives them.</summary>
    protected abstract object[] RegisterServices();

    /// <summary>
    /// An error is reported and ends only this frame's pass; the next frame calls the container
    /// again.
    /// </summary>
    protected override void Update()
    {
        if (!m_Activated || m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnUpdate(Clock.DeltaTime); }
        catch (Exception e) { Report(e); }
    }

    protected override void LateUpdate()
    {
        if (!m_Activated || m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnLateUpdate(Clock.DeltaTime); }
        catch (Exception e) { Report(e); }
    }

    protected override void FixedUpdate()
    {
        if (!m_Activated || m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnFixedUpdate(Clock.FixedDeltaTime); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>
    /// Depends on the container only, not on m_Activated, so the container of an inactive scene
    /// hears of it too. The same goes for focus, memory and quit events.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnAppGamePause(paused); }
        catch (Exception e) { Report(e); }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnAppGameFocus(focused); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>
    /// Covers a root destroyed without DeInitialize; after DeInitialize the call does nothing.
    /// </summary>
    protected override void OnDestroy() => m_AppEvents?.Unsubscribe();

    private void OnMemoryUsageChanged(MemoryLevel usage)
    {
        if (m_SceneDependencyManager is null) return;
        try { m_SceneDependencyManager.OnMemoryUsageChanged(usage); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>
    /// The container is told but cannot hold the application back: the answer is true even when the
    /// call throws.
    /// </summary>
    private bool WantsToQuit()
    {
        if (m_SceneDependencyManager is null) return true;
        try { m_SceneDependencyManager.OnAppWantsToQuit(); }
        catch (Exception e) { Report(e); }
        return true;
    }


    protected void Report(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else EngineLog.Exception(e);
    }
}
