/*
 * Sorts services into two listener lists by the interfaces they implement, as each is initialized,
 * and forwards application events to them in that order. Every event first checks
 * ReadyForAppEvents, which the subclass decides; one that comes too early is logged and dropped,
 * not kept for later. Deinitializing empties both lists.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// A container that passes the application's pause, focus, quit and memory events to the services that listen
/// for them, once it is ready for them.
/// </summary>
public abstract class AppEventsDependencyManager : DependencyManager<object, IContext>
{
    /// <summary>
    /// Only a starting size; the lists grow past 64.
    /// </summary>
    protected const int k_ListCapacity = 64;

    private readonly List<IGameState> m_GameState = new(k_ListCapacity);
    private readonly List<IGameMemory> m_GameMemory = new(k_ListCapacity);

    protected AppEventsDependencyManager(IContext context, bool registerDependenciesSelf) : base(context, registerDependenciesSelf) { }

    /// <summary>Whether the services have come far enough to hear application events.</summary>
    protected abstract bool ReadyForAppEvents { get; }

    protected override void OnDependencyInitialize(object dependency)
    {
        // Two separate checks, so a service with both interfaces joins both lists and one with
        // neither is skipped.
        if (dependency is IGameState gameState) m_GameState.Add(gameState);
        if (dependency is IGameMemory gameMemory) m_GameMemory.Add(gameMemory);
    }

    protected override void OnDeinitialize()
    {
        // Without this, services from an earlier run would still be called and would be listed
        // again after a new initialization.
        m_GameState.Clear();
        m_GameMemory.Clear();
    }

    public void OnAppGamePause(bool isPaused)
    {
        if (!Ready("OnAppGamePause")) return;
        // Listeners must not add or clear services during the call, since changing a list inside
        // its foreach throws.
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
        // Checked here instead of through Ready so that the warning can include the memory level.
        if (!ReadyForAppEvents)
        {
            EngineLog.Warning(string.Format("{0}: OnMemoryUsageChanged {1} called too early. Init and start services first! in scene {2}", GetType().Name, usage, ActiveSceneName));
            return;
        }
        foreach (var listener in m_GameMemory) listener.OnMemoryUsageChanged(usage);
    }

    /// <summary>
    /// Logs the refusal itself, so callers only need to return on false.
    /// </summary>
    private bool Ready(string operation)
    {
        if (ReadyForAppEvents) return true;
        EngineLog.Warning(GetType().Name + ": " + operation + " called too early. Init and start services first! in scene " + ActiveSceneName);
        return false;
    }
}
