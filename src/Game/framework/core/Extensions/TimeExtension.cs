using System.Text;

namespace Brimvale.Framework.Core;

/// <summary>The unit signs of a countdown, in one language ("d", "h", "m", "s" in the invariant one).</summary>
public sealed record TimeUnits(string Day, string Hour, string Minute, string Second)
{
    public static TimeUnits Invariant { get; } = new("d", "h", "m", "s");
}

/// <summary>The compact countdown text of timers: "1d 05h 07m", "9m 05s", "0m".</summary>
public static class TimeExtension
{
    public static string ToReadableStringShort(this TimeSpan span, bool useSeconds, int addSecondsUnder, TimeUnits? units = null) =>
        span.ToReadableStringShort(new StringBuilder(18), useSeconds, addSecondsUnder, units);

    /// <summary>
    /// Builds in the caller's builder, so running timers can call it every frame. The player reads it with the
    /// units of their language; logs and reports keep the invariant ones.
    /// </summary>
    public static string ToReadableStringShort(this TimeSpan span, StringBuilder sb, bool useSeconds, int addSecondsUnder, TimeUnits? units = null)
    {
        units ??= TimeUnits.Invariant;
        sb.Clear();
        span = span.Duration();
        var begun = false;
        if (span.Days > 0)
        {
            sb.Append(span.Days).Append(units.Day);
            begun = true;
        }
        if (span.Hours > 0) { AppendPart(sb, span.Hours, begun, units.Hour); begun = true; }
        if (span.Minutes > 0) { AppendPart(sb, span.Minutes, begun, units.Minute); begun = true; }
        if (useSeconds && span.TotalSeconds < addSecondsUnder) { AppendPart(sb, span.Seconds, begun, units.Second); begun = true; }
        if (begun) return sb.ToString();
        return ReferenceEquals(units, TimeUnits.Invariant) ? useSeconds ? "0s" : "0m" : "0" + (useSeconds ? units.Second : units.Minute);
    }

    private static void AppendPart(StringBuilder sb, int value, bool begun, string unit)
    {
        if (begun)
        {
            sb.Append(' ');
            if (value < 10) sb.Append('0');
        }
        sb.Append(value).Append(unit);
    }
}
