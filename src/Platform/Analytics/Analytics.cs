namespace Brimvale.Platform.Analytics;

/// <summary>One typed event parameter: text, a whole number or a real number.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Text(string name, string value) => new(name, value);
    public static AnalyticsParameter Number(string name, long value) => new(name, value);
    public static AnalyticsParameter Number(string name, double value) => new(name, value);
}

/// <summary>Names of the predefined events and parameters.</summary>
public static class AnalyticsNames
{
    public const string AdImpression = "ad_impression";
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";

    public const string AdPlatform = "ad_platform";
    public const string AdSource = "ad_source";
    public const string AdFormat = "ad_format";
    public const string AdUnitName = "ad_unit_name";
    public const string Currency = "currency";
    public const string Value = "value";
    public const string LevelName = "level_name";
}

/// <summary>The hosted analytics' event logging. It never reports failures to the caller.</summary>
public interface IAnalyticsClient
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, long value);
    void LogEvent(string name, string parameter, double value);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>
/// The local stand-in for analytics: each event is one JSON line in "analytics.log" in the data folder,
/// {"time", "name", "params"}. While failing, events are dropped (and counted), as an unreachable service
/// would lose them.
/// </summary>
public sealed class LocalAnalytics : StandIn, IAnalyticsClient
{
    public static class Ops
    {
        public const string Log = "log";
    }

    public const string FileName = "analytics.log";

    /// <summary>The log keeps its newest entries, about half of this, once it grows past it: a player's disk never fills with it.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly JsonLines m_Log;

    public LocalAnalytics(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        m_Log = new JsonLines(System.IO.Path.Combine(DataFolder, FileName), MaxFileBytes);
    }

    public string LogPath => m_Log.Path;

    public int Dropped { get; private set; }

    public void LogEvent(string name) => Write(name, Array.Empty<AnalyticsParameter>());
    public void LogEvent(string name, string parameter, string value) => Write(name, new[] { AnalyticsParameter.Text(parameter, value) });
    public void LogEvent(string name, string parameter, long value) => Write(name, new[] { AnalyticsParameter.Number(parameter, value) });
    public void LogEvent(string name, string parameter, double value) => Write(name, new[] { AnalyticsParameter.Number(parameter, value) });
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Write(name, parameters);

    private void Write(string name, AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Failures.ShouldFail(Ops.Log, out _)) { Dropped++; return; }
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in parameters) values[p.Name] = p.Value;
        try { m_Log.Append(new { time = PlatformClock.UtcNow, name, @params = values }); }
        catch (IOException e)
        {
            Dropped++;
            Brimvale.Engine.EngineLog.Warning("Analytics: could not write the event log: " + e.Message);
        }
    }

    /// <summary>The events written so far (for tests and the debug console).</summary>
    public List<Newtonsoft.Json.Linq.JObject> ReadEvents() => m_Log.ReadAll();
}
