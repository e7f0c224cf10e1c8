using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Conditions;

/// <summary>A condition that tells when a time-limited feature using it ends.</summary>
public interface ITimeCondition
{
    DateTime GetEndTime(DateTime timeNow);
}

/// <summary>Base of the conditions that read the game clock.</summary>
public abstract class TimeServiceCondition : Condition
{
    [NonSerialized] protected ITimeService? m_TimeService;

    protected override void OnGameContexts(IContext context) => m_TimeService = context.Optional<ITimeService>();

    protected ITimeService Clock =>
        m_TimeService ?? throw new InvalidOperationException($"{GetType().Name} has no time service: SetContexts was not called!!!");
}

/// <summary>Compares the time since the clock started with a configured span.</summary>
public class ConditionTimeSinceAppStart : TimeServiceCondition
{
    public ConditionCompare m_Compare = ConditionCompare.BiggerEqual;
    public CTimeSpan m_Time = new(TimeSpan.FromSeconds(300));

    public override bool IsTrue() => m_Compare.Compare(Clock.TimeSinceStartUp(), m_Time.TimeSpan);
}

/// <summary>Always true; a feature using it ends <see cref="m_Duration"/> after the start of the day.</summary>
[TimeCondition]
public class ConditionTimeTodayStartOfDay : TimeServiceCondition, ITimeCondition
{
    public CTimeSpan m_Duration = new(TimeSpan.FromDays(1));

    public override bool IsTrue() => true;

    public DateTime GetEndTime(DateTime timeNow) => timeNow.Date + m_Duration.TimeSpan;
}

/// <summary>
/// True when the local day of the year (1 to 366), taken modulo <see cref="m_Divider"/>, equals
/// <see cref="m_Modulo"/>; a divider of 0 compares the day itself.
/// </summary>
public class ConditionDayOfYear : TimeServiceCondition
{
    public CInt32 m_Divider = new(1);
    public CInt32 m_Modulo = new(0);

    public override bool IsTrue()
    {
        var day = Clock.Now().DayOfYear;
        var divider = m_Divider.Get();
        var value = divider == 0 ? day : day % divider;
        return value == m_Modulo.Get();
    }
}
