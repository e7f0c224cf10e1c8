using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Platform.Analytics;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>
/// Passes every event unchanged to the platform's analytics client; it keeps no state.
/// </summary>
public class AnalyticsService : IInitializeWithContext<IContext>, IAnalyticsService
{
    private IAnalyticsClient? m_Client;
    // The world of the game that made the service, then its context's.
    private World? m_World;

    /// <summary>A service of <paramref name="world"/>'s game: until it is initialised, that world's platform takes its events.</summary>
    public AnalyticsService(World world) => m_World = world;

    public AnalyticsService(IAnalyticsClient client) => m_Client = client;

    public virtual void Initialize(IContext context)
    {
        m_World = context.World;
        if (context.Optional<PlatformUtilities>()?.Platform is { } platform) m_Client = platform.Analytics;
    }

    public virtual void DeInitialize() { }

    void IAnalyticsService.LogEvent(string name) => Client().LogEvent(name);

    void IAnalyticsService.LogEvent(string name, string parameter, string value) => Client().LogEvent(name, parameter, value);

    void IAnalyticsService.LogEvent(string name, string parameter, int value) => Client().LogEvent(name, parameter, (long)value);

    void IAnalyticsService.LogEvent(string name, string parameter, long value) => Client().LogEvent(name, parameter, value);

    void IAnalyticsService.LogEvent(string name, string parameter, double value) => Client().LogEvent(name, parameter, value);

    /// <summary>The predefined ad-impression event with its six parameters, the revenue as a real number.</summary>
    public virtual void LogEvent(AdsAnalyticsData data)
    {
        Client().LogEvent(AnalyticsNames.AdImpression,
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
        Client().LogEvent(AnalyticsNames.LevelStart, AnalyticsNames.LevelName, levelName);

    public void LogLevelEnd(string levelName) =>
        Client().LogEvent(AnalyticsNames.LevelEnd, AnalyticsNames.LevelName, levelName);

    // The start flow sends its first step event before the services are initialised: the default platform takes it.
    private IAnalyticsClient Client() =>
        m_Client ??= DevicePlatform.Of(m_World ?? throw new InvalidOperationException("AnalyticsService has neither a client nor a world")).Analytics;
}
