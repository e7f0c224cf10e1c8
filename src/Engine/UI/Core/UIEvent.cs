using System.Reflection;

namespace Brimvale.Engine.UI;

/// <summary>
/// A call authored in content: a method by name on a component (or object) of the same tree. Kept as data
/// so copies of a template call the copy's component, not the template's.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";

    public PersistentCall() { }
    public PersistentCall(EngineObject target, string method) { Target = target; Method = method; }

    internal void Invoke(object? argument, bool hasArgument)
    {
        if (!EngineObject.IsAlive(Target) || string.IsNullOrEmpty(Method)) return;
        var type = Target!.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? m = null;
        if (hasArgument && argument is not null)
            m = type.GetMethod(Method, flags, [argument.GetType()]);
        m ??= type.GetMethod(Method, flags, Type.EmptyTypes);
        if (m is null)
        {
            EngineLog.Error($"Listener {type.Name}.{Method} not found on {Target.Name}");
            return;
        }
        var result = m.Invoke(Target, m.GetParameters().Length == 0 ? null : [argument]);
        if (result is Task t) _ = t.ContinueWith(x => EngineLog.Exception(x.Exception!), TaskContinuationOptions.OnlyOnFaulted);
    }
}

/// <summary>
/// An event of a UI control. Listeners added in code can all be removed at once; calls authored in content
/// (<see cref="PersistentCalls"/>) stay, as screens rely on both surviving each other.
/// </summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> PersistentCalls = new();
    [NonSerialized] private List<Action>? m_Listeners;

    public int ListenerCount => m_Listeners?.Count ?? 0;

    public void AddListener(Action listener) => (m_Listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => m_Listeners?.Remove(listener);

    /// <summary>Removes every listener added in code; authored calls are kept.</summary>
    public void RemoveAllListeners() => m_Listeners?.Clear();

    public void Invoke()
    {
        foreach (var p in PersistentCalls.ToArray()) Guard(() => p.Invoke(null, false));
        if (m_Listeners is null) return;
        foreach (var l in m_Listeners.ToArray()) Guard(l);
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>A UI event with one argument (a toggle's state, a slider's value, a scroll position).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<PersistentCall> PersistentCalls = new();
    [NonSerialized] private List<Action<T>>? m_Listeners;

    public int ListenerCount => m_Listeners?.Count ?? 0;

    public void AddListener(Action<T> listener) => (m_Listeners ??= new()).Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners?.Remove(listener);

    public void RemoveAllListeners() => m_Listeners?.Clear();

    public void Invoke(T value)
    {
        foreach (var p in PersistentCalls.ToArray()) UIEvent.Guard(() => p.Invoke(value, true));
        if (m_Listeners is null) return;
        foreach (var l in m_Listeners.ToArray()) UIEvent.Guard(() => l(value));
    }
}
