using System.Diagnostics;

namespace Brimvale.Engine;

/// <summary>
/// The start's timeline, for finding what a slow start waits on: with BRIMVALE_START_MARKS=1 each step of the start
/// prints "start +MS ms [thread] step" on standard error, timed from the process's exec. Off, a mark costs a read of
/// one field.
/// </summary>
public static class StartMarks
{
    public const string Variable = "BRIMVALE_START_MARKS";

    /// <summary>Whether marks are printed.</summary>
    public static bool On { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    // When the process was made, on the stopwatch's clock; the kernel keeps it in ticks of 1/100 s since boot.
    private static readonly double s_ExecMs = ExecMs();

    public static void Mark(string step)
    {
        if (!On) return;
        var now = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        var thread = Environment.CurrentManagedThreadId;
        Console.Error.WriteLine(FormattableString.Invariant($"start +{now - s_ExecMs:0} ms [{thread}] {step}"));
    }

    /// <summary>Each of the process's threads still running, with the CPU it has used (Linux; in steps of 10 ms).</summary>
    public static void ThreadTimes()
    {
        if (!On || !Directory.Exists("/proc/self/task")) return;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // User and system time, the 14th and 15th fields, in ticks of 1/100 s.
                var ms = (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) * 10;
                if (ms > 0) Console.Error.WriteLine(FormattableString.Invariant($"start thread {name} ({Path.GetFileName(task)}): CPU {ms} ms"));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
    }

    private static double ExecMs()
    {
        if (!On) return 0;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // Fields after the command's closing parenthesis; the start time is the 22nd field of the line.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture) * 10.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        }
    }
}
