/*
 * Splits the life of a scene into jobs that work on one shared LoadedSceneContext. Loading fills
 * in its Scene, and initialising finds the scene root and stores it as MainScene. Outside a
 * warm-up, the jobs from start to de-initialise get that root through SceneRoot.Of, which throws
 * while MainScene is null, so initialising has to come first. Starting, activating, deactivating
 * and finishing also notify the game container when there is one. The SceneLoaderJob family
 * instead passes the context to the scene registry or polls it.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>Loads an engine scene, by name or from content packages, reporting the load's progress.</summary>
public class LoadSceneJob : Job
{
    private readonly LoadSceneMode m_LoadMode;
    private readonly bool m_LoadAsync;
    private readonly bool m_MainScene;
    /// <summary>
    /// Set only by an asynchronous engine load; it stays null for a blocking load and for content
    /// packages.
    /// </summary>
    private SceneOperation? m_Operation;
    /// <summary>
    /// Ends the wait in OnExecute. Accept sets it from the loaded event or from the finished
    /// operation, whichever comes first; the content-package path sets it itself.
    /// </summary>
    private bool m_ProcessDone;
    private LoadedSceneContext? m_LoadContext;

    public LoadSceneJob(LoadedSceneContext loadContext, LoadSceneMode loadMode, bool loadAsync, bool mainScene, float progressWeight)
    {
        m_LoadContext = loadContext;
        m_LoadMode = loadMode;
        m_LoadAsync = loadAsync;
        m_MainScene = mainScene;
        LoadProgressWeight = progressWeight;
    }

    /// <summary>
    /// An asynchronous load reports its operation's progress, or 0 before there is one. A blocking
    /// load has no steps in between and jumps from 0 to 1.
    /// </summary>
    public float CurrentProgress()
    {
        if (m_LoadAsync) return m_Operation?.Progress ?? 0f;
        return m_ProcessDone ? 1f : 0f;
    }

    /// <summary>
    /// Scenes from content packages take their own path. Otherwise the engine loads by name and the
    /// job waits, frame by frame, until Accept has stored the scene in the context.
    /// </summary>
    protected override async Task OnExecute()
    {
        var context = m_LoadContext!;
        var settings = context.SceneId.GetSettings()
            ?? throw new InvalidOperationException("LoadSceneJob: the scene has no settings!!! " + context.SceneId);
        if (settings.LoadFromContentPackages)
        {
            await LoadFromContentPackages(context, settings);
            return;
        }
        var scenes = context.World.Scenes;
        // Subscribed before the load is requested, so an event raised during that very call is not
        // missed. In that case the loop below does not run at all.
        scenes.SceneLoaded += SceneLoaded;
        try
        {
            if (m_LoadAsync) m_Operation = scenes.LoadSceneAsync(context.SceneName, m_LoadMode);
            else scenes.LoadScene(context.SceneName, m_LoadMode);
            while (!m_ProcessDone)
            {
                await GameTask.NextFrame(context.World);
                m_Progress = CurrentProgress();
                // A load the engine gave up on raises no loaded event: end the job with its error instead of waiting for ever.
                if (m_Operation is { IsDone: true } operation && !m_ProcessDone)
                {
                    // The operation is done but no event was accepted: its error comes first, then
                    // a scene it holds is accepted without the event, and with neither the job
                    // throws.
                    if (operation.Error is not null)
                        throw new InvalidOperationException("LoadSceneJob: loading scene " + context.SceneName + " failed!!!", operation.Error);
                    if (operation.Scene is { } loaded) Accept(loaded);
                    else throw new InvalidOperationException("LoadSceneJob: scene " + context.SceneName + " did not load!!!");
                }
            }
        }
        finally
        {
            // Runs on success and failure alike, so the engine's event does not keep calling a job
            // that has ended.
            scenes.SceneLoaded -= SceneLoaded;
        }
    }

    /// <summary>The engine's scene-loaded event: only the scene this job asked for ends its wait.</summary>
    public void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // The event can still arrive after the scene was accepted or the job was reset; both cases
        // are ignored.
        if (m_ProcessDone || m_LoadContext is null) return;
        if (scene.Name != m_LoadContext.SceneName) return;
        // Names need not be unique. If two scenes share a name and the operation has finished with
        // one of them, an event for the other is ignored. While the operation still runs, a
        // matching name is enough.
        if (m_Operation is { IsDone: true, Scene: { } ours } && ours != scene) return;
        Accept(scene);
    }

    /// <summary>
    /// Shared end of both engine routes: it releases the wait and publishes the scene to the later
    /// jobs. Only a main scene becomes the engine's active scene here; others wait for
    /// ActivateSceneJob.
    /// </summary>
    private void Accept(Scene scene)
    {
        m_ProcessDone = true;
        m_LoadContext!.Scene = scene;
        if (m_MainScene) scene.World.Scenes.SetActiveScene(scene);
    }

    /// <summary>
    /// The context gets its Scene and SceneInstance only after the load, and a main scene's
    /// activation, have succeeded. A failure therefore leaves both as they were.
    /// </summary>
    private async Task LoadFromContentPackages(LoadedSceneContext context, SceneSetting settings)
    {
        // Through the settings' counting reference, which the unload lets go of whatever else held it.
        SceneInstance? instance;
        try
        {
            instance = await settings.SceneRef.LoadScene(context.World, m_LoadMode, activateOnLoad: true, priority: 100);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Wraps the error to name the scene's path. Cancellation passes through unwrapped, so
            // a caller can tell it from a failed load.
            throw new InvalidOperationException("LoadSceneJob: loading scene " + settings.SceneRef.Path + " failed!!!", e);
        }
        // A load can fail without throwing: the handle carries an error, or no instance came back.
        // The first is reported as "failed" with the error inside, the second as "did not load".
        if (settings.SceneRef.OperationHandle(context.World)?.Error is { } error || instance is null)
        {
            // A failed load holds nothing the next try could use.
            var failure = settings.SceneRef.OperationHandle(context.World)?.Error;
            // The failure was read before this call because the handle carrying it is reached
            // through the reference being released.
            settings.SceneRef.ReleaseAssetForced(context.World);
            throw new InvalidOperationException("LoadSceneJob: " + (failure is null ? "scene " + settings.SceneRef.Path + " did not load!!!" : "loading scene " + settings.SceneRef.Path + " failed!!!"), failure);
        }
        if (m_MainScene)
        {
            // Activation is awaited first, because the scene is made the engine's active one right
            // after it.
            await instance.ActivateAsync();
            if (instance.Scene is { } active) active.World.Scenes.SetActiveScene(active);
        }
        m_ProcessDone = true;
        context.Scene = instance.Scene;
        context.SceneInstance = instance;
    }

    protected override void OnReset()
    {
        m_LoadContext = null;
        m_Operation = null;
    }
}

/// <summary>Finds the scene root of a loaded scene and initialises it with the game context.</summary>
public class InitializeSceneJob : Job
{
    private IContext? m_Context;
    private LoadedSceneContext? m_LoadContext;

    public InitializeSceneJob(LoadedSceneContext loadContext, IContext context, float progressWeight)
    {
        m_LoadContext = loadContext;
        m_Context = context;
        LoadProgressWeight = progressWeight;
    }

    protected override async Task OnExecute()
    {
        var context = m_LoadContext!;
        // Null means the loaded scene holds no IScene root; the job then throws before anything is
        // initialised.
        var root = context.FindRootObject<IScene>()
            ?? throw new InvalidOperationException("Scene object is missing in scene!!! " + context.SceneName);
        // The root is passed in the info directly, since context.MainScene is still null while the
        // root's services initialise.
        var info = new CurrentSceneInfo(context.Scene, context.SceneId, root);
        await root.Initialize(info, m_Context!);
        // Only now: the loader's init wait relies on MainScene staying null until the root is initialised.
        context.MainScene = root;
        // Read after Initialize, once the root has had its chance to set the holder up; null for a
        // scene without screens.
        context.ScreenHolder = root.GetScreenHolder();
    }

    protected override void OnReset()
    {
        m_Context = null;
        m_LoadContext = null;
    }
}

/// <summary>
/// Starts the scene's own root, then notifies the game's scene listeners. The root's start is
/// awaited, so listeners only hear of a scene that has finished starting; if it throws, they are
/// not told.
/// </summary>
public class StartSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;

    public StartSceneJob(LoadedSceneContext loadContext, float progressWeight)
    {
        m_LoadContext = loadContext;
        LoadProgressWeight = progressWeight;
    }

    protected override async Task OnExecute()
    {
        var context = m_LoadContext!;
        var root = SceneRoot.Of(context);
        await root.StartScene();
        // GameDependencyManager throws here unless the game services are initialised and started.
        // A context without a container skips the notice.
        context.GameDependencyManager?.SceneStarted(root);
    }

    protected override void OnReset() => m_LoadContext = null;
}

/// <summary>
/// Hands the delivered data to the scene root and waits for its setup, which belongs before
/// ActivateSceneJob. The game container is not told of this step.
/// </summary>
public class SetupBeforeActivateSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;
    private ILocator<object>? m_DataDelivery;

    public SetupBeforeActivateSceneJob(LoadedSceneContext loadContext, ILocator<object> dataDelivery, float progressWeight)
    {
        m_LoadContext = loadContext;
        m_DataDelivery = dataDelivery;
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute() => SceneRoot.Of(m_LoadContext!).SetupBeforeActivate(m_DataDelivery!);

    protected override void OnReset()
    {
        m_LoadContext = null;
        m_DataDelivery = null;
    }
}

/// <summary>Makes the scene active, shows the root objects it hid and activates it (unless only warming up).</summary>
public class ActivateSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;
    private ILocator<object>? m_DataDelivery;
    /// <summary>
    /// When true, the root objects are still shown again but neither the scene root nor the game's
    /// listeners are activated.
    /// </summary>
    private readonly bool m_WarmUpOnly;

    public ActivateSceneJob(LoadedSceneContext loadContext, ILocator<object> dataDelivery, bool warmUpOnly, float progressWeight)
    {
        m_LoadContext = loadContext;
        m_DataDelivery = dataDelivery;
        m_WarmUpOnly = warmUpOnly;
        LoadProgressWeight = progressWeight;
    }

    protected override async Task OnExecute()
    {
        var context = m_LoadContext!;
        var settings = context.SceneId.GetSettings();
        // A scene from content packages has its instance activated before it is made the active
        // scene and its objects are touched.
        if (settings is { LoadFromContentPackages: true } && context.SceneInstance is { } instance) await instance.ActivateAsync();
        if (context.Scene is { } scene)
        {
            scene.World.Scenes.SetActiveScene(scene);
            // Restores what DeActivateSceneJob recorded: a root stored as true is switched on, one
            // stored as false stays hidden. Roots with no entry are left alone, so an empty table
            // changes nothing.
            foreach (var root in scene.RootObjects)
                if (context.RootObjectsState.TryGetValue(root, out var active) && root.ActiveSelf != active) root.SetActive(active);
        }
        // Cleared once used, so a later activation cannot apply old states over changes made
        // since.
        context.RootObjectsState.Clear();
        if (m_WarmUpOnly) return;
        // The engine has no baked light probes: the stored probe data stays in the settings for the renderers that read it.
        var sceneRoot = SceneRoot.Of(context);
        // The root activates before the listeners hear of it, so they meet a scene that is already
        // active.
        sceneRoot.Activate();
        context.GameDependencyManager?.SceneActivated(sceneRoot, m_DataDelivery!);
    }

    protected override void OnReset()
    {
        m_LoadContext = null;
        m_DataDelivery = null;
    }
}

/// <summary>Deactivates the scene and hides its root objects, recording which were active.</summary>
public class DeActivateSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;
    private readonly bool m_WarmUpOnly;

    public DeActivateSceneJob(LoadedSceneContext loadContext, bool warmUpOnly, float progressWeight)
    {
        m_LoadContext = loadContext;
        m_WarmUpOnly = warmUpOnly;
        LoadProgressWeight = progressWeight;
    }

    /// <summary>
    /// The order matters: the root deactivates while its objects are still showing, then they are
    /// recorded and hidden, and the game's listeners are told last. A warm-up does only the middle
    /// part.
    /// </summary>
    protected override Task OnExecute()
    {
        var context = m_LoadContext!;
        if (!m_WarmUpOnly) SceneRoot.Of(context).DeActivate();
        context.RootObjectsState.Clear();
        if (context.Scene is { } scene)
            foreach (var root in scene.RootObjects)
            {
                // Recorded before hiding, or each root would be stored as inactive. With A on and
                // B off the table holds A true and B false, and the next activation shows only A.
                context.RootObjectsState[root] = root.ActiveSelf;
                if (root.ActiveSelf) root.SetActive(false);
            }
        if (!m_WarmUpOnly) context.GameDependencyManager?.SceneDeActivated(SceneRoot.Of(context));
        return Task.CompletedTask;
    }

    protected override void OnReset() => m_LoadContext = null;
}

/// <summary>
/// Finishes the scene root first and then tells the game's listeners, the same order as at the
/// start.
/// </summary>
public class FinishSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;

    public FinishSceneJob(LoadedSceneContext loadContext, float progressWeight)
    {
        m_LoadContext = loadContext;
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute()
    {
        var context = m_LoadContext!;
        var root = SceneRoot.Of(context);
        root.FinishScene();
        context.GameDependencyManager?.SceneFinished(root);
        return Task.CompletedTask;
    }

    protected override void OnReset() => m_LoadContext = null;
}

/// <summary>
/// De-initialises the scene root without telling the game container. It leaves context.MainScene
/// set, which UnloadSceneJob's engine path checks before it unloads.
/// </summary>
public class DeInitializeSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;

    public DeInitializeSceneJob(LoadedSceneContext loadContext, float progressWeight)
    {
        m_LoadContext = loadContext;
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute()
    {
        SceneRoot.Of(m_LoadContext!).DeInitialize();
        return Task.CompletedTask;
    }

    protected override void OnReset() => m_LoadContext = null;
}

/// <summary>Unloads an engine scene, reporting the unload's progress.</summary>
public class UnloadSceneJob : Job
{
    private LoadedSceneContext? m_LoadContext;
    private SceneOperation? m_Operation;
    private bool m_ProcessDone;

    public UnloadSceneJob(LoadedSceneContext loadContext, float progressWeight)
    {
        m_LoadContext = loadContext;
        LoadProgressWeight = progressWeight;
    }

    /// <summary>
    /// Counts as complete while no operation exists, as when there is nothing to unload.
    /// </summary>
    public float CurrentProgress() => m_Operation?.Progress ?? 1f;

    protected override async Task OnExecute()
    {
        var context = m_LoadContext!;
        var settings = context.SceneId.GetSettings();
        if (settings is { LoadFromContentPackages: true })
        {
            // The instance can be missing; the reference below is released in either case.
            if (context.SceneInstance is { } instance) await instance.UnloadScene(UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, autoReleaseHandle: true);
            // The scene is gone, so every holder of its reference lets it go: a later load starts afresh.
            settings.SceneRef.ReleaseAssetForced(context.World);
            return;
        }
        // Without an initialised root or a loaded scene this path ends at once, and nothing is
        // unloaded.
        if (context.MainScene is null || context.Scene is null) return;
        var scenes = context.Scene.World.Scenes;
        // Subscribed before the unload begins, so an event raised during the call still ends the
        // wait.
        scenes.SceneUnloaded += SceneUnloaded;
        try
        {
            if (!context.Scene.IsLoaded)
            {
                // No operation is started in this case: the error is logged and the done flag
                // skips the wait, so the job ends normally rather than throwing.
                Log.Error("Probably unloading last scene!!! The engine does not support unloading a scene that is not loaded: " + context.SceneName);
                m_ProcessDone = true;
            }
            else m_Operation = scenes.UnloadSceneAsync(context.Scene);
            while (!m_ProcessDone)
            {
                await GameTask.NextFrame(context.World);
                m_Progress = CurrentProgress();
                // An unload of a scene that is already gone raises no event: the operation's end is enough.
                if (m_Operation is { IsDone: true } operation)
                {
                    // A failed unload throws with the operation's error inside; a finished one
                    // without an error ends the wait even if no event came.
                    if (operation.Error is not null)
                        throw new InvalidOperationException("UnloadSceneJob: unloading scene " + context.SceneName + " failed!!!", operation.Error);
                    m_ProcessDone = true;
                }
            }
        }
        finally
        {
            scenes.SceneUnloaded -= SceneUnloaded;
        }
    }

    /// <summary>
    /// Compares the scene itself rather than its name, so the unload of another scene does not end
    /// this job's wait.
    /// </summary>
    public void SceneUnloaded(Scene scene)
    {
        if (m_LoadContext?.Scene == scene) m_ProcessDone = true;
    }

    protected override void OnReset()
    {
        m_LoadContext = null;
        m_Operation = null;
        m_ProcessDone = false;
    }
}

/// <summary>Collects garbage and lets go of assets nothing uses any more, between frames.</summary>
public class LoadCleanupJob : Job
{
    /// <summary>
    /// Time slice in nanoseconds: 4,000,000 ns is 4 ms. The job asks for two such slices, one
    /// before and one after unused assets are unloaded.
    /// </summary>
    private const long k_CollectSliceNs = 4_000_000;
    private readonly World m_World;

    public LoadCleanupJob(World world, float progressWeight)
    {
        m_World = world;
        LoadProgressWeight = progressWeight;
    }

    protected override async Task OnExecute()
    {
        // One frame, so what the unloaded scene destroyed is gone; no more: every frame spent here holds back
        // the next scene (and, at start, the first screen).
        await GameTask.NextFrame(m_World);
        Application.CollectIncremental(k_CollectSliceNs);
        var unload = m_World.Assets.UnloadUnused();
        // Half the work is counted as done once the unload has been requested; the loop below then
        // waits for it without blocking a frame.
        m_Progress = 0.5f;
        while (!unload.IsDone) await GameTask.NextFrame(m_World);
        // The second slice comes after the unload, so it can also collect objects that only the
        // released assets kept alive.
        Application.CollectIncremental(k_CollectSliceNs);
    }

    /// <summary>
    /// Nothing to drop: the job holds the world rather than a scene context.
    /// </summary>
    protected override void OnReset() { }
}

/// <summary>A step that tells the scene loader about one loaded scene.</summary>
public abstract class SceneLoaderJob : Job
{
    protected LoadedSceneContext? m_LoadContext;
    protected ISceneLoadingInfo? m_SceneLoader;

    protected SceneLoaderJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float progressWeight)
    {
        m_SceneLoader = sceneLoader;
        m_LoadContext = loadContext;
        LoadProgressWeight = progressWeight;
    }

    /// <summary>
    /// Lets go of the loader and the context, so a finished job does not keep a scene's data alive.
    /// The derived jobs need both fields and cannot run after this.
    /// </summary>
    protected override void OnReset()
    {
        m_LoadContext = null;
        m_SceneLoader = null;
    }
}

/// <summary>
/// Adds the scene to the registry in one direct call, so the job is complete as soon as
/// RegisterLoaded returns.
/// </summary>
public class RegisterLoadedSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float progressWeight)
    : SceneLoaderJob(sceneLoader, loadContext, progressWeight)
{
    protected override Task OnExecute()
    {
        m_SceneLoader!.RegisterLoaded(m_LoadContext!);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Counterpart of RegisterLoadedSceneJob: takes the same context out of the registry, also without
/// waiting.
/// </summary>
public class UnRegisterLoadedSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float progressWeight)
    : SceneLoaderJob(sceneLoader, loadContext, progressWeight)
{
    protected override Task OnExecute()
    {
        m_SceneLoader!.UnRegisterLoaded(m_LoadContext!);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Makes this scene the registry's current one. That is also what can release a
/// WaitForCurrentSceneJob waiting on a different scene.
/// </summary>
public class SetCurrentSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float progressWeight)
    : SceneLoaderJob(sceneLoader, loadContext, progressWeight)
{
    protected override Task OnExecute()
    {
        m_SceneLoader!.SetCurrentScene(m_LoadContext!);
        return Task.CompletedTask;
    }
}

/// <summary>Ends once the scene is no longer the current one.</summary>
public class WaitForCurrentSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float progressWeight)
    : SceneLoaderJob(sceneLoader, loadContext, progressWeight)
{
    /// <summary>
    /// Checks before the first wait, so a scene that is not current costs no frame. The job only
    /// polls; the current scene has to be changed elsewhere for it to end.
    /// </summary>
    protected override async Task OnExecute()
    {
        while (m_SceneLoader!.IsSceneCurrent(m_LoadContext!.SceneId)) await GameTask.NextFrame(m_LoadContext.World);
    }
}

/// <summary>
/// Gives the scene jobs one way to reach the root, turning a root that was never initialised into
/// an error naming the scene instead of a null reference.
/// </summary>
internal static class SceneRoot
{
    public static IScene Of(LoadedSceneContext context) =>
        context.MainScene ?? throw new InvalidOperationException("Scene object is missing in scene!!! " + context.SceneName);
}
