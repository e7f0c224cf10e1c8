namespace Brimvale.Platform.Crash;

/// <summary>The hosted crash reporting: custom keys that describe the moment, and non-fatal reports.</summary>
public interface ICrashReporter
{
    /// <summary>Sets a key sent with every later report; it keeps its value until set again.</summary>
    void SetCustomKey(string key, string value);

    IReadOnlyDictionary<string, string> CustomKeys { get; }

    /// <summary>A line kept with the next reports (the last ones only).</summary>
    void Log(string message);

    /// <summary>Reports a caught exception as a non-fatal error.</summary>
    void RecordException(Exception exception);
}

/// <summary>
/// The local stand-in for crash reporting: each report is one JSON line in "crash_reports.log" in the data
/// folder with the exception, its stack, the custom keys and the recent log lines. While failing, reports
/// are dropped (and counted).
/// </summary>
public sealed class LocalCrashReporter : StandIn, ICrashReporter
{
    public static class Ops
    {
        public const string Report = "report";
    }

    public const string FileName = "crash_reports.log";
    public const int KeptLogLines = 64;

    /// <summary>The report log past this size keeps its newest half.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> m_Keys = new(StringComparer.Ordinal);
    private readonly Queue<string> m_Lines = new();
    private readonly JsonLines m_Reports;

    public LocalCrashReporter(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        // Reports pile up over months of play; the newest are the ones worth reading.
        m_Reports = new JsonLines(System.IO.Path.Combine(DataFolder, FileName), MaxFileBytes);
    }

    public IReadOnlyDictionary<string, string> CustomKeys => m_Keys;

    public int Dropped { get; private set; }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Keys[key] = value ?? "";
    }

    public void Log(string message)
    {
        m_Lines.Enqueue(message ?? "");
        while (m_Lines.Count > KeptLogLines) m_Lines.Dequeue();
    }

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Failures.ShouldFail(Ops.Report, out _)) { Dropped++; return; }
        try
        {
            m_Reports.Append(new
            {
                time = PlatformClock.UtcNow,
                type = exception.GetType().FullName,
                message = exception.Message,
                stack = exception.ToString(),
                keys = new Dictionary<string, string>(m_Keys),
                log = m_Lines.ToArray(),
            });
        }
        catch (IOException) { Dropped++; }
    }

    public List<Newtonsoft.Json.Linq.JObject> ReadReports() => m_Reports.ReadAll();
}
