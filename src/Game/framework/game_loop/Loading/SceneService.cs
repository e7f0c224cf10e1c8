/*
 * Turns a request for a scene into an ordered list of jobs and keeps the record of which scenes
 * are loaded and which one is current. A request goes from LoadScene or SwitchToScene to one of
 * three builders, which look at that record and fill a fresh loader; the loader is then run in the
 * background or awaited by the caller. The builders change neither the registry nor the current
 * scene, as this is left to queued jobs that hold the service. Initialize must come first, then
 * InitFirstScene, then StartFirstScene, since each uses what an earlier one has stored.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// Loads, switches and keeps track of the game's engine scenes. Every load or switch is a queue of scene
/// jobs with progress weights run by its own <see cref="SceneLoader"/>; the caller gets the loader back
/// and awaits the step it needs. All engine loads are additive: a single load unloads the others by jobs.
/// </summary>
public class SceneService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, ISceneLoadingInfo
{
    private const int k_RegistryCapacity = 16;

    private Dictionary<SceneSettingId, LoadedSceneContext> m_LoadedScenes = new(k_RegistryCapacity);
    private LoadedSceneContext? m_CurrentScene;
    private readonly IGameDependencyManager<object>? m_GameDependencyManager;
    private IContext? m_Context;
    private SceneSettingsCollection? m_Settings;
    private readonly GameObject? m_Owner;
    private ICrashService? m_CrashService;

    public SceneService(GameObject? owner, IGameDependencyManager<object>? gameDependencyManager)
    {
        m_Owner = owner;
        m_GameDependencyManager = gameDependencyManager;
    }

    public IReadOnlyDictionary<SceneSettingId, LoadedSceneContext> LoadedScenes => m_LoadedScenes;

    /// <summary>The world of the context the service was initialised with, whose scenes it loads.</summary>
    public Brimvale.Engine.World World => (m_Context ?? throw new InvalidOperationException("SceneService: used before Initialize!!!")).World;

    public virtual void Initialize(IContext context)
    {
        m_Context = context;
        m_LoadedScenes = new Dictionary<SceneSettingId, LoadedSceneContext>(k_RegistryCapacity);
        m_CrashService = context.Optional<ICrashService>(); // without one, failures are only logged
    }

    public virtual void DeInitialize() { }

    public virtual void OnStart(IContext context) => m_Settings = BaseSettingsManager.Get<SceneSettingsCollection>();

    public virtual void OnFinish(IContext context) { }

    /// <summary>
    /// Add throws on an id that is already present, so a scene has to be unregistered before a new
    /// record for it can go in.
    /// </summary>
    public virtual void RegisterLoaded(LoadedSceneContext context) => m_LoadedScenes.Add(context.SceneId, context);

    public virtual void UnRegisterLoaded(LoadedSceneContext context) => m_LoadedScenes.Remove(context.SceneId);

    public virtual void SetCurrentScene(LoadedSceneContext loadedScene) => m_CurrentScene = loadedScene;

    public virtual bool IsSceneCurrent(SceneSettingId sceneId) => m_CurrentScene is not null && m_CurrentScene.SceneId.Equals(sceneId);

    public LoadedSceneContext? GetCurrentScene() => m_CurrentScene;

    public LoadedSceneContext? GetLoadedScene(SceneSettingId sceneId) => m_LoadedScenes.GetValueOrDefault(sceneId);

    /// <summary>Takes over the scene that is open at launch: made current, registered and initialised.</summary>
    public async Task InitFirstScene()
    {
        m_Settings = BaseSettingsManager.Get<SceneSettingsCollection>()
            ?? throw new InvalidOperationException("InitFirstScene: the scene settings are missing!!!");
        var context = new LoadedSceneContext(m_Settings.InitScene, m_GameDependencyManager, m_Context!.World);
        context.Scene = context.World.Scenes.GetSceneByName(context.SceneName)
            ?? throw new InvalidOperationException("InitFirstScene: the first scene is not open!!! " + context.SceneName);
        // The scene is open already, so there is no load job. The three jobs run directly, without
        // a loader: no progress is reported, and a failure goes straight to the caller and stops
        // the steps after it.
        await new SetCurrentSceneJob(this, context, 0).Execute();
        await new RegisterLoadedSceneJob(this, context, 0).Execute();
        await new InitializeSceneJob(context, m_Context!, 0).Execute();
    }

    /// <summary>Starts, sets up and activates the first scene once the game services have started.</summary>
    public async Task StartFirstScene(object[]? sceneParams)
    {
        var context = GetLoadedScene(m_Settings!.InitScene)
            ?? throw new InvalidOperationException("StartFirstScene: the first scene was not initialised!!!");
        await new StartSceneJob(context, 0).Execute();
        // Each job gets its own bag with the same items, so an object registered into the first
        // bag is not in the second.
        await new SetupBeforeActivateSceneJob(context, Bag(sceneParams), 0).Execute();
        await new ActivateSceneJob(context, Bag(sceneParams), false, 0).Execute();
    }

    private static RuntimeDataDelivery Bag(object[]? items)
    {
        var bag = new RuntimeDataDelivery();
        if (items is not null) foreach (var item in items) bag.Register(item);
        return bag;
    }

    /// <summary>
    /// The queue is complete before it starts, and an error while building it is thrown to the
    /// caller; an error while it runs reaches the caller only through the loader's waits.
    /// additiveScenes counts for a Single load only, switchToScene for an Additive one only.
    /// </summary>
    public ISceneOperation LoadScene(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, LoadingType type, bool switchToScene, bool setWaitForClose, ILocator<object> dataDelivery)
    {
        if (IsSceneCurrent(sceneId)) return new FinishedLoad(GetLoadedScene(sceneId) ?? m_CurrentScene);
        var loader = type switch
        {
            LoadingType.Single => BuildSingleQueue(sceneId, additiveScenes, setWaitForClose, dataDelivery),
            LoadingType.Additive => BuildAdditiveQueue(sceneId, switchToScene, setWaitForClose, dataDelivery),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        // Not awaited, but the call runs up to its first real wait, so jobs may have progressed
        // before the loader is returned. A listener set during the run is told the completed share
        // at once.
        ProcessOperationQueue(loader).Forget();
        return loader;
    }

    /// <summary>
    /// Unlike LoadScene, this waits for the end of the queue and passes failures on to the caller
    /// instead of logging them. The check for the current scene comes first, so that case returns
    /// quietly even for Single.
    /// </summary>
    public async Task SwitchToScene(SceneSettingId sceneId, LoadingType type, bool setWaitForClose, ILocator<object> dataDelivery)
    {
        if (IsSceneCurrent(sceneId)) return;
        if (type == LoadingType.Single) throw new InvalidOperationException("SwitchToScene: Can't switch Single loaded Scene " + sceneId);
        if (type != LoadingType.Additive) throw new ArgumentOutOfRangeException(nameof(type));
        var loader = BuildSwitchQueue(sceneId, setWaitForClose, dataDelivery);
        try
        {
            await loader.Execute().AttachExternalCancellation(OwnerToken);
        }
        finally
        {
            loader.ResetLoader(false);
        }
    }

    private CancellationToken OwnerToken => m_Owner is null ? CancellationToken.None : m_Owner.DestroyCancellationToken;

    // The loader's waits end with a failure by themselves; the crash service hears it once here.
    private async Task ProcessOperationQueue(ISceneLoader sceneLoader)
    {
        // Cancellation is ignored only if the owner's own token asked for it; any other
        // cancellation is reported like an error.
        try
        {
            await sceneLoader.Execute().AttachExternalCancellation(OwnerToken);
        }
        catch (OperationCanceledException) when (OwnerToken.IsCancellationRequested) { }
        catch (Exception e)
        {
            if (m_CrashService is not null) m_CrashService.LogException(e);
            else EngineLog.Exception(e);
        }
        finally
        {
            // A partial reset drops the jobs left over by a failure but keeps what the waits read,
            // since callers may still be polling.
            sceneLoader.ResetLoader(false);
        }
    }

    private SceneLoader NewLoader()
    {
        var loader = new SceneLoader(m_Context!.World, m_Owner);
        loader.ResetLoader(true);
        return loader;
    }

    private LoadedSceneContext NewContext(SceneSettingId id) => new(id, m_GameDependencyManager, m_Context!.World);

    private LoadSceneJob Load(LoadedSceneContext context, float weight) => new(context, LoadSceneMode.Additive, loadAsync: true, mainScene: true, weight);

    /// <summary>
    /// Null unless the target has settings, wants a loading scene and names one whose settings
    /// exist; the builders then leave out each loading scene step.
    /// </summary>
    private SceneSettingId? LoadingSceneOf(SceneSettingId target)
    {
        var settings = target.GetSettings();
        return settings is { HasLoadingScene: true } && settings.LoadingScene.HasSettings() ? settings.LoadingScene : null;
    }

    /// <summary>
    /// Queues the whole start of the loading scene ahead of the target's jobs. It is neither
    /// registered nor made current, so the unload loop in BuildSingleQueue does not know it, and
    /// the builder has to queue its unload separately.
    /// </summary>
    private void LoadingSceneIn(SceneLoader loader, LoadedSceneContext loading, ILocator<object> dataDelivery, float startWeight, float setupWeight)
    {
        loader.RegisterJob(Load(loading, 0));
        loader.RegisterJob(new InitializeSceneJob(loading, m_Context!, 0));
        loader.RegisterJob(new StartSceneJob(loading, startWeight));
        loader.RegisterJob(new SetupBeforeActivateSceneJob(loading, dataDelivery, setupWeight));
        loader.RegisterJob(new ActivateSceneJob(loading, dataDelivery, false, 0));
    }

    private static void LoadingSceneOut(SceneLoader loader, LoadedSceneContext loading)
    {
        loader.RegisterJob(new DeActivateSceneJob(loading, false, 0));
        loader.RegisterJob(new FinishSceneJob(loading, 0));
        loader.RegisterJob(new DeInitializeSceneJob(loading, 0));
    }

    /// <summary>
    /// Order matters: the loading scene covers the gap, the old scenes go, the extra scenes come,
    /// then the target is loaded and activated, and only then does the loading scene leave. With
    /// one old scene, no extras and a new target the weights are 1 for the unload and 1 each for
    /// load, init and start, so each takes 1 / 4 = 0.25 of the bar.
    /// </summary>
    public SceneLoader BuildSingleQueue(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, bool setWaitForClose, ILocator<object> dataDelivery)
    {
        var loader = NewLoader();
        dataDelivery.Register(loader);
        var loadingId = LoadingSceneOf(sceneId);
        var loading = loadingId is null ? null : NewContext(loadingId);
        if (loading is not null) LoadingSceneIn(loader, loading, dataDelivery, 0, 0);
        if (m_CurrentScene is not null) loader.RegisterJob(new DeActivateSceneJob(m_CurrentScene, false, 0));
        // The registry is read now, while the queue is built; the jobs that change it run later,
        // so the loop is not disturbed. A scene registered after this point is not unloaded by
        // this queue.
        foreach (var other in m_LoadedScenes.Values)
        {
            if (other.SceneId.Equals(sceneId)) continue;
            loader.RegisterJob(new FinishSceneJob(other, 0));
            loader.RegisterJob(new DeInitializeSceneJob(other, 0));
            loader.RegisterJob(new UnloadSceneJob(other, 1));
            loader.RegisterJob(new UnRegisterLoadedSceneJob(this, other, 0));
            loader.RegisterJob(new LoadCleanupJob(m_Context!.World, 0));
        }
        if (additiveScenes is not null)
            foreach (var id in additiveScenes)
            {
                // Extra scenes end up loaded, registered and started but not active: each one is
                // activated and deactivated again right away. With weight 1 on four of its jobs,
                // an extra scene adds 4 to the total.
                var extra = NewContext(id);
                loader.RegisterJob(Load(extra, 1));
                loader.RegisterJob(new RegisterLoadedSceneJob(this, extra, 0));
                loader.RegisterJob(new InitializeSceneJob(extra, m_Context!, 1));
                loader.RegisterJob(new StartSceneJob(extra, 1));
                loader.RegisterJob(new ActivateSceneJob(extra, dataDelivery, true, 1));
                loader.RegisterJob(new DeActivateSceneJob(extra, true, 0));
            }
        var target = GetLoadedScene(sceneId);
        // A target that was loaded earlier was kept by the loop above and only has to become
        // current. No init job is registered here; WaitForSceneInit answers from the record that
        // SetLoader hands over.
        if (target is not null) loader.RegisterJob(new SetCurrentSceneJob(this, target, 0));
        else
        {
            target = NewContext(sceneId);
            loader.RegisterJob(Load(target, 1));
            loader.RegisterJob(new SetCurrentSceneJob(this, target, 0));
            loader.RegisterJob(new RegisterLoadedSceneJob(this, target, 0));
            loader.RegisterSceneInitJob(new InitializeSceneJob(target, m_Context!, 1));
            loader.RegisterJob(new StartSceneJob(target, 1));
        }
        loader.SetLoader(target);
        loader.RegisterJob(new SetupBeforeActivateSceneJob(target, dataDelivery, 0));
        loader.RegisterSceneActivateJob(new ActivateSceneJob(target, dataDelivery, false, 0));
        if (loading is not null) LoadingSceneOut(loader, loading);
        loader.RegisterJob(new LoadCleanupJob(m_Context!.World, 0));
        if (loading is not null) loader.RegisterJob(new UnloadSceneJob(loading, 0));
        if (setWaitForClose) loader.RegisterSceneDeActivateJob(new WaitForCurrentSceneJob(this, target, 0));
        return loader;
    }

    /// <summary>
    /// Leaves the other scenes loaded. Without switchToScene the target is only loaded and set up:
    /// no activate job is registered, so WaitForSceneActivate and WaitForFinish throw, and
    /// WaitForProcessFinish is the wait to use.
    /// </summary>
    public SceneLoader BuildAdditiveQueue(SceneSettingId sceneId, bool switchToScene, bool setWaitForClose, ILocator<object> dataDelivery)
    {
        var loader = NewLoader();
        var target = GetLoadedScene(sceneId);
        if (target is not null)
        {
            if (switchToScene)
            {
                if (m_CurrentScene is not null) loader.RegisterJob(new DeActivateSceneJob(m_CurrentScene, false, 0));
                loader.RegisterJob(new SetCurrentSceneJob(this, target, 0));
            }
            loader.SetLoader(target);
            loader.RegisterJob(new SetupBeforeActivateSceneJob(target, dataDelivery, 1));
            if (switchToScene)
            {
                loader.RegisterSceneActivateJob(new ActivateSceneJob(target, dataDelivery, false, 0));
                if (setWaitForClose) loader.RegisterSceneDeActivateJob(new WaitForCurrentSceneJob(this, target, 0));
            }
            return loader;
        }
        dataDelivery.Register(loader);
        var loadingId = LoadingSceneOf(sceneId);
        var loading = loadingId is null ? null : NewContext(loadingId);
        if (loading is not null) LoadingSceneIn(loader, loading, dataDelivery, 1, 1);
        if (switchToScene && m_CurrentScene is not null) loader.RegisterJob(new DeActivateSceneJob(m_CurrentScene, false, 0));
        target = NewContext(sceneId);
        // The load weighs as much as init, start and setup together: 3 of 6, so the bar stands at
        // 0.5 after it. With a loading scene, its start and setup add 2, and the load takes the
        // bar from 2 / 8 = 0.25 to 5 / 8 = 0.625.
        loader.RegisterJob(Load(target, 3));
        if (switchToScene) loader.RegisterJob(new SetCurrentSceneJob(this, target, 0));
        loader.RegisterJob(new RegisterLoadedSceneJob(this, target, 0));
        loader.RegisterSceneInitJob(new InitializeSceneJob(target, m_Context!, 1));
        loader.RegisterJob(new StartSceneJob(target, 1));
        loader.SetLoader(target);
        loader.RegisterJob(new SetupBeforeActivateSceneJob(target, dataDelivery, 1));
        if (switchToScene) loader.RegisterSceneActivateJob(new ActivateSceneJob(target, dataDelivery, false, 0));
        if (loading is not null) LoadingSceneOut(loader, loading);
        loader.RegisterJob(new LoadCleanupJob(m_Context!.World, 0));
        if (loading is not null) loader.RegisterJob(new UnloadSceneJob(loading, 0));
        if (switchToScene && setWaitForClose) loader.RegisterSceneDeActivateJob(new WaitForCurrentSceneJob(this, target, 0));
        return loader;
    }

    /// <summary>
    /// Needs a loaded target and throws before anything is queued if there is none. The delivery
    /// goes to the activate job only, as no setup job is queued. With weights of 0 throughout, the
    /// progress part is 0 and the bar does not move.
    /// </summary>
    public SceneLoader BuildSwitchQueue(SceneSettingId sceneId, bool setWaitForClose, ILocator<object> dataDelivery)
    {
        var target = GetLoadedScene(sceneId) ?? throw new InvalidOperationException("SwitchToScene: Scene is Not loaded " + sceneId);
        var loader = NewLoader();
        if (m_CurrentScene is not null) loader.RegisterJob(new DeActivateSceneJob(m_CurrentScene, false, 0));
        loader.RegisterJob(new SetCurrentSceneJob(this, target, 0));
        loader.SetLoader(target);
        loader.RegisterSceneActivateJob(new ActivateSceneJob(target, dataDelivery, false, 0));
        if (setWaitForClose) loader.RegisterSceneDeActivateJob(new WaitForCurrentSceneJob(this, target, 0));
        return loader;
    }
}
