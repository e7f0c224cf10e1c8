using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// The game container: drives the game services and fans scene and application events out to the
/// services that listen for them.
/// </summary>
public class GameDependencyManager : DependencyManager<object, IContext>, IGameDependencyManager<object>
{
    private const int k_ListCapacity = 64;

    private readonly List<ISceneState> m_SceneState = new(k_ListCapacity);
    private readonly List<IGameState> m_GameState = new(k_ListCapacity);
    private readonly List<IGameMemory> m_GameMemory = new(k_ListCapacity);

    public GameDependencyManager(IContext context, bool registerDependenciesSelf) : base(context, registerDependenciesSelf) { }

    public bool IsInitialized => m_Initialized;
    public bool IsInitRunning => m_InitRunning;
    public bool IsStarted => m_Started;
    public bool IsActivated => m_Activated;

    /// <summary>The services that hear scene events, in the order they hear them.</summary>
    public IReadOnlyList<ISceneState> SceneStateListeners => m_SceneState;

    protected override void OnDependencyInitialize(object dependency)
    {
        if (dependency is ISceneState sceneState) m_SceneState.Add(sceneState);
        if (dependency is IGameState gameState) m_GameState.Add(gameState);
        if (dependency is IGameMemory gameMemory) m_GameMemory.Add(gameMemory);
    }

    protected override void OnDeinitialize()
    {
        m_SceneState.Clear();
        m_GameState.Clear();
        m_GameMemory.Clear();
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

    // Application events reach the services only once they have started: a pause during the start flow
    // would otherwise land on services that have not read their settings or user data yet.
    public void OnAppGamePause(bool isPaused)
    {
        if (!Ready("OnAppGamePause")) return;
        foreach (var listener in m_GameState) listener.OnAppGamePause(isPaused);
    }

    public void OnAppGameFocus(bool hasFocus)
    {
        if (!Ready("OnAppGameFocus")) return;
        foreach (var listener in m_GameState) listener.OnAppGameFocus(hasFocus);
    }

    public void OnAppWantsToQuit()
    {
        if (!Ready("OnAppWantsToQuit")) return;
        foreach (var listener in m_GameState) listener.OnAppWantsToQuit();
    }

    public void OnMemoryUsageChanged(MemoryLevel usage)
    {
        if (!m_Initialized || !m_Started)
        {
            EngineLog.Warning(string.Format("{0}: OnMemoryUsageChanged {1} called too early. Init and start services first! in scene {2}", GetType().Name, usage, ActiveSceneName));
            return;
        }
        foreach (var listener in m_GameMemory) listener.OnMemoryUsageChanged(usage);
    }

    private bool Ready(string operation)
    {
        if (m_Initialized && m_Started) return true;
        EngineLog.Warning(GetType().Name + ": " + operation + " called too early. Init and start services first! in scene " + ActiveSceneName);
        return false;
    }

    private void RequireStarted(string operation)
    {
        if (!m_Initialized || !m_Started)
            throw new InvalidOperationException(operation + " called too early. Init and start services first! in scene " + ActiveSceneName);
    }

    internal static string ActiveSceneName => SceneManager.ActiveScene?.Name ?? "";
}
