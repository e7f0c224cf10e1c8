namespace Brimvale.Framework.Clock;

/// <summary>
/// A saved time a timer waits for, read against the clock now. A time further ahead than the timer's own period
/// was written by a clock that ran ahead, or the clock was set back since: it counts as now, so no reward, chest,
/// slot or offer locks for longer than its period when the clock is right again.
/// </summary>
public static class TimerDue
{
    public static DateTime Read(DateTime due, DateTime now, TimeSpan period) => TooFarAhead(due, now, period) ? now : due;

    /// <summary>Whether the time lies further ahead than the timer's period: it cannot have been written by this clock.</summary>
    public static bool TooFarAhead(DateTime due, DateTime now, TimeSpan period) => due > now && due - now > period;

    /// <summary>Whether the time has come (or counts as come).</summary>
    public static bool IsDue(DateTime due, DateTime now, TimeSpan period) => Read(due, now, period) <= now;
}
