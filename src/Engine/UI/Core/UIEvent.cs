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

    private const BindingFlags k_Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Why the call can make no call on its target for an event of <paramref name="argumentType"/> (null: an event
    /// without one), or null when it can: it has a target and a method, and the target has that method taking the
    /// event's argument or nothing.
    /// </summary>
    public string? Fault(Type? argumentType)
    {
        if (Target is null) return "the call has no target";
        if (string.IsNullOrEmpty(Method)) return "the call names no method";
        if (Find(Target.GetType(), argumentType) is not null) return null;
        var takes = argumentType is null ? "taking nothing" : $"taking a {argumentType.Name} or nothing";
        return $"the target ({Target.GetType().Name} of '{Target.Name}') has no method {Method} {takes}";
    }

    private MethodInfo? Find(Type type, Type? argumentType) =>
        (argumentType is null ? null : type.GetMethod(Method, k_Flags, [argumentType])) ?? type.GetMethod(Method, k_Flags, Type.EmptyTypes);

    internal void Invoke(object? argument, bool hasArgument)
    {
        if (!EngineObject.IsAlive(Target) || string.IsNullOrEmpty(Method)) return;
        var type = Target!.GetType();
        var m = Find(type, hasArgument ? argument?.GetType() : null);
        if (m is null)
        {
            EngineLog.Error($"Listener {type.Name}.{Method} not found on {Target.Name}");
            return;
        }
        var result = m.Invoke(Target, m.GetParameters().Length == 0 ? null : [argument]);
        if (result is Task t) _ = t.ContinueWith(x => EngineLog.Exception(x.Exception!), TaskContinuationOptions.OnlyOnFaulted);
    }
}

/// <summary>An event whose calls are authored in content, each of which its document's reader checks.</summary>
public interface IAuthoredCalls
{
    /// <summary>Each call that can make no call, with its field in the event and why.</summary>
    IEnumerable<(string Field, string Problem)> Faults();

    internal static IEnumerable<(string Field, string Problem)> Of(List<PersistentCall> calls, Type? argumentType)
    {
        for (var i = 0; i < calls.Count; i++)
            if (calls[i].Fault(argumentType) is { } problem) yield return ($"{nameof(UIEvent.PersistentCalls)}[{i}]", problem);
    }
}

/// <summary>
/// An event of a UI control. Listeners added in code can all be removed at once; calls authored in content
/// (<see cref="PersistentCalls"/>) stay, as screens rely on both surviving each other.
/// </summary>
[Serializable]
public class UIEvent : IAuthoredCalls
{
    public List<PersistentCall> PersistentCalls = new();

    IEnumerable<(string Field, string Problem)> IAuthoredCalls.Faults() => IAuthoredCalls.Of(PersistentCalls, null);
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
public class UIEvent<T> : IAuthoredCalls
{
    public List<PersistentCall> PersistentCalls = new();

    IEnumerable<(string Field, string Problem)> IAuthoredCalls.Faults() => IAuthoredCalls.Of(PersistentCalls, typeof(T));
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
