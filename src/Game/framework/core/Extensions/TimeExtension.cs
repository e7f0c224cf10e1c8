using System.Text;

namespace Brimvale.Framework.Core;

/// <summary>The compact countdown text of timers: "1d 05h 07m", "9m 05s", "0m".</summary>
public static class TimeExtension
{
    public static string ToReadableStringShort(this TimeSpan span, bool useSeconds, int addSecondsUnder) =>
        span.ToReadableStringShort(new StringBuilder(18), useSeconds, addSecondsUnder);

    /// <summary>Builds in the caller's builder, so running timers can call it every frame.</summary>
    public static string ToReadableStringShort(this TimeSpan span, StringBuilder sb, bool useSeconds, int addSecondsUnder)
    {
        sb.Clear();
        span = span.Duration();
        var begun = false;
        if (span.Days > 0)
        {
            sb.Append(span.Days).Append('d');
            begun = true;
        }
        if (span.Hours > 0) { AppendPart(sb, span.Hours, begun, 'h'); begun = true; }
        if (span.Minutes > 0) { AppendPart(sb, span.Minutes, begun, 'm'); begun = true; }
        if (useSeconds && span.TotalSeconds < addSecondsUnder) { AppendPart(sb, span.Seconds, begun, 's'); begun = true; }
        if (begun) return sb.ToString();
        return useSeconds ? "0s" : "0m";
    }

    private static void AppendPart(StringBuilder sb, int value, bool begun, char unit)
    {
        if (begun)
        {
            sb.Append(' ');
            if (value < 10) sb.Append('0');
        }
        sb.Append(value).Append(unit);
    }
}
