using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// The game container: drives the game services and fans scene and application events out to the
/// services that listen for them.
/// </summary>
public class GameDependencyManager : AppEventsDependencyManager, IGameDependencyManager<object>
{
    private readonly List<ISceneState> m_SceneState = new(k_ListCapacity);

    public GameDependencyManager(IContext context, bool registerDependenciesSelf) : base(context, registerDependenciesSelf) { }

    public bool IsInitialized => m_Initialized;
    public bool IsInitRunning => m_InitRunning;
    public bool IsStarted => m_Started;
    public bool IsActivated => m_Activated;

    /// <summary>The services that hear scene events, in the order they hear them.</summary>
    public IReadOnlyList<ISceneState> SceneStateListeners => m_SceneState;

    // Application events reach the services only once they have started: a pause during the start flow
    // would otherwise land on services that have not read their settings or user data yet.
    protected override bool ReadyForAppEvents => m_Initialized && m_Started;

    protected override void OnDependencyInitialize(object dependency)
    {
        if (dependency is ISceneState sceneState) m_SceneState.Add(sceneState);
        base.OnDependencyInitialize(dependency);
    }

    protected override void OnDeinitialize()
    {
        m_SceneState.Clear();
        base.OnDeinitialize();
    }

    public void SceneStarted(IScene scene)
    {
        RequireStarted("SceneStarted");
        foreach (var listener in m_SceneState) listener.SceneStarted(scene);
    }

    public void SceneFinished(IScene scene)
    {
        RequireStarted("SceneFinished");
        foreach (var listener in m_SceneState) listener.SceneFinished(scene);
    }

    public void SceneActivated(IScene scene, ILocator<object> dataDelivery)
    {
        RequireStarted("SceneActivated");
        foreach (var listener in m_SceneState) listener.SceneActivated(scene, dataDelivery);
    }

    public void SceneDeActivated(IScene scene)
    {
        RequireStarted("SceneDeActivated");
        foreach (var listener in m_SceneState) listener.SceneDeActivated(scene);
    }

    private void RequireStarted(string operation)
    {
        if (!m_Initialized || !m_Started)
            throw new InvalidOperationException(operation + " called too early. Init and start services first! in scene " + ActiveSceneName);
    }
}
