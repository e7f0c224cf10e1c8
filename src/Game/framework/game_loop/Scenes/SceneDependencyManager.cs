using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>One scene's own container: drives the scene's services and passes application events to them.</summary>
public class SceneDependencyManager : DependencyManager<object, IContext>, ISceneDependencyManager<object>
{
    private const int k_ListCapacity = 64;

    private readonly List<IGameState> m_GameState;
    private readonly List<IGameMemory> m_GameMemory;

    public SceneDependencyManager(IContext context, bool registerDependenciesSelf) : base(context, registerDependenciesSelf)
    {
        m_GameState = new List<IGameState>(k_ListCapacity);
        m_GameMemory = new List<IGameMemory>(k_ListCapacity);
    }

    public bool IsInitialized => m_Initialized;
    public bool IsStarted => m_Started;

    /// <summary>Makes objects (the game services) visible to the scene's services without driving them.</summary>
    public void RegisterForLookup(IList<object>? objects) => FileForLookup(objects);

    protected override void OnDependencyInitialize(object dependency)
    {
        if (dependency is IGameState gameState) m_GameState.Add(gameState);
        if (dependency is IGameMemory gameMemory) m_GameMemory.Add(gameMemory);
    }

    protected override void OnDeinitialize()
    {
        m_GameState.Clear();
        m_GameMemory.Clear();
    }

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
        if (!m_Initialized)
        {
            EngineLog.Warning(string.Format("{0}: OnMemoryUsageChanged {1} called too early. Init and start services first! in scene {2}", GetType().Name, usage, GameDependencyManager.ActiveSceneName));
            return;
        }
        foreach (var listener in m_GameMemory) listener.OnMemoryUsageChanged(usage);
    }

    private bool Ready(string operation)
    {
        if (m_Initialized) return true;
        EngineLog.Warning(GetType().Name + ": " + operation + " called too early. Init and start services first! in scene " + GameDependencyManager.ActiveSceneName);
        return false;
    }
}

/// <summary>A component that hands extra dependencies to the container of the scene that holds it.</summary>
public class DependencyInstallerComponent : ScriptBehaviour
{
    public virtual object[] GetDependencies() => [this];
}
