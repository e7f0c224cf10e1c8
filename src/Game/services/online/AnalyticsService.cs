using Brimvale.Framework.Core;
using Brimvale.Platform.Analytics;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The one sink of the game's analytics events.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, int value);
    void LogEvent(string name, string parameter, long value);
    void LogEvent(string name, string parameter, double value);
    void LogEvent(AdsAnalyticsData data);
}

/// <summary>One ad impression with its revenue, filled by the ad mediation provider.</summary>
public class AdsAnalyticsData
{
    public string AdPlatform = "";
    public string AdSource = "";
    public string AdFormat = "";
    public string AdUnitName = "";
    public string Currency = "";
    public double Revenue;
}

/// <summary>
/// Passes every event unchanged to the platform's analytics client; it keeps no state. Without a client
/// (no platform) events are dropped with a warning.
/// </summary>
public class AnalyticsService : IInitializeWithContext<IContext>, IAnalyticsService
{
    private IAnalyticsClient? m_Client;

    public AnalyticsService() { }

    public AnalyticsService(IAnalyticsClient client) => m_Client = client;

    public virtual void Initialize(IContext context) =>
        m_Client ??= context.Services?.Get<PlatformUtilities>()?.Platform.Analytics;

    public virtual void DeInitialize() { }

    void IAnalyticsService.LogEvent(string name) => Client(name)?.LogEvent(name);

    void IAnalyticsService.LogEvent(string name, string parameter, string value) => Client(name)?.LogEvent(name, parameter, value);

    void IAnalyticsService.LogEvent(string name, string parameter, int value) => Client(name)?.LogEvent(name, parameter, (long)value);

    void IAnalyticsService.LogEvent(string name, string parameter, long value) => Client(name)?.LogEvent(name, parameter, value);

    void IAnalyticsService.LogEvent(string name, string parameter, double value) => Client(name)?.LogEvent(name, parameter, value);

    /// <summary>The predefined ad-impression event with its six parameters, the revenue as a real number.</summary>
    public virtual void LogEvent(AdsAnalyticsData data)
    {
        Client(AnalyticsNames.AdImpression)?.LogEvent(AnalyticsNames.AdImpression,
            AnalyticsParameter.Text(AnalyticsNames.AdPlatform, data.AdPlatform),
            AnalyticsParameter.Text(AnalyticsNames.AdSource, data.AdSource),
            AnalyticsParameter.Text(AnalyticsNames.AdFormat, data.AdFormat),
            AnalyticsParameter.Text(AnalyticsNames.AdUnitName, data.AdUnitName),
            AnalyticsParameter.Text(AnalyticsNames.Currency, data.Currency),
            AnalyticsParameter.Number(AnalyticsNames.Value, data.Revenue));
    }

    // The name-based overloads stay reachable on the class itself, not only through the interface.
    public void LogEvent(string name) => ((IAnalyticsService)this).LogEvent(name);

    public void LogLevelStart(string levelName) =>
        Client(AnalyticsNames.LevelStart)?.LogEvent(AnalyticsNames.LevelStart, AnalyticsNames.LevelName, levelName);

    public void LogLevelEnd(string levelName) =>
        Client(AnalyticsNames.LevelEnd)?.LogEvent(AnalyticsNames.LevelEnd, AnalyticsNames.LevelName, levelName);

    private IAnalyticsClient? Client(string name)
    {
        if (m_Client is null) Log.Warning("AnalyticsService: no analytics client, event dropped: " + name);
        return m_Client;
    }
}
