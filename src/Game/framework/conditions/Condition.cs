using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Conditions;

/// <summary>Gives the context of the current scene, or the game context when no scene is current (the navigation service).</summary>
public interface IContextProvider
{
    IContext GetCurrentSceneContext();
}

/// <summary>Not offered in the general condition lists of the editors.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class HiddenConditionAttribute : Attribute { }

/// <summary>A time condition.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TimeConditionAttribute : Attribute { }

/// <summary>One line of a condition's status report, for debug views.</summary>
public sealed class ConditionInfo
{
    public string Name = "";
    public bool Status;
    public List<ConditionInfo>? Childs;
}

/// <summary>
/// A predicate placed in settings and evaluated against the running game. Owners call
/// <see cref="SetContexts"/> once, then <see cref="Prepare"/> and <see cref="IsTrue"/> at each evaluation.
/// In content a condition is an object with a "Kind" tag naming one of the allowed condition classes.
/// </summary>
public abstract class Condition
{
    [NonSerialized] private IContextProvider? m_IContextProvider;

    public abstract bool IsTrue();

    public virtual void Prepare() { }

    public virtual void GetStatus(List<ConditionInfo> status) =>
        status.Add(new ConditionInfo { Name = GetType().Name, Status = IsTrue() });

    protected virtual void OnGameContexts(IContext context) { }

    [NonSerialized] private Brimvale.Engine.World? m_World;

    /// <summary>The world of the context the condition was given.</summary>
    protected Brimvale.Engine.World World => m_World ?? throw new InvalidOperationException($"{GetType().Name} has no context: SetContexts was not called!!!");

    public void SetContexts(IContext context)
    {
        m_World = context.World;
        m_IContextProvider = context.Optional<IContextProvider>(); // looked for when the condition is read, which throws without it
        OnGameContexts(context);
    }

    public IContext GetCurrentSceneContext() =>
        (m_IContextProvider ?? throw new InvalidOperationException($"{GetType().Name} has no context: SetContexts was not called!!!")).GetCurrentSceneContext();

    public T? GetService<T>() where T : class => GetCurrentSceneContext().Optional<T>();

    /// <summary>Every allowed condition class without the hidden marker.</summary>
    public static IEnumerable<Type> GetAllConditionsList() =>
        ConditionTypes().Where(t => !t.IsDefined(typeof(HiddenConditionAttribute), false));

    /// <summary>As <see cref="GetAllConditionsList"/>, also without the time marker.</summary>
    public static IEnumerable<Type> GetAllConditionsWithoutTimeList() =>
        GetAllConditionsList().Where(t => !t.IsDefined(typeof(TimeConditionAttribute), false));

    /// <summary>Every allowed time condition, hidden ones included.</summary>
    public static IEnumerable<Type> GetTimeConditionsList() =>
        ConditionTypes().Where(t => t.IsDefined(typeof(TimeConditionAttribute), false));

    private static IEnumerable<Type> ConditionTypes() =>
        SettingsTypes.Registry.GetTypes(typeof(Condition)).Where(t => !t.IsAbstract && !t.IsGenericType);
}

/// <summary>True when every operand is true; empty entries are skipped and an empty list is true.</summary>
public class ANDCondition : Condition
{
    public Condition?[] m_Operands = [];

    public ANDCondition() { }

    public ANDCondition(Condition?[] operands) => m_Operands = operands;

    public override bool IsTrue()
    {
        foreach (var operand in m_Operands)
            if (operand is not null && !operand.IsTrue()) return false;
        return true;
    }

    public override void Prepare()
    {
        foreach (var operand in m_Operands) operand?.Prepare();
    }

    public override void GetStatus(List<ConditionInfo> status)
    {
        var childs = new List<ConditionInfo>();
        foreach (var operand in m_Operands) operand?.GetStatus(childs);
        status.Add(new ConditionInfo { Name = GetType().Name, Status = IsTrue(), Childs = childs });
    }

    protected override void OnGameContexts(IContext context)
    {
        for (var i = m_Operands.Length - 1; i >= 0; i--) m_Operands[i]?.SetContexts(context);
    }
}
