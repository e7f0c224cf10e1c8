/*
 * Forwards game events to two platform clients, one for analytics and one for install attribution.
 * AnalyticsService holds the default platform's client from construction and may swap it in
 * Initialize, whereas SingularMMPService has none until OnStart runs. Without a client, an
 * analytics event is dropped with a warning and an attribution event silently.
 */
using Brimvale.Framework.Core;
using Brimvale.Platform.Analytics;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The analytics sink of the game.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
}

/// <summary>Sends the game's analytics events to the platform's analytics client.</summary>
public class AnalyticsService : IAnalyticsService, IInitializeWithContext<IContext>
{
    // The start flow sends its first step event before the services are initialised.
    private IAnalyticsClient? m_Client = PlatformUtilities.DefaultPlatform.Analytics;

    /// <summary>
    /// A null anywhere along the chain keeps the client picked at construction.
    /// </summary>
    public void Initialize(IContext context) => m_Client = context.Services?.Get<PlatformUtilities>()?.Platform.Analytics ?? m_Client;

    public void DeInitialize() { }

    public void LogEvent(string name)
    {
        if (m_Client is null) Log.Warning("AnalyticsService: no analytics client, event dropped: " + name);
        else m_Client.LogEvent(name);
    }
}

/// <summary>Install-attribution reports.</summary>
public interface IMMPAnalytics
{
    void LoadToMainScenery(object? scenery);
}

/// <summary>Reports to the install-attribution client.</summary>
public class SingularMMPService : IMMPAnalytics, IStarteableWithContext<IContext>
{
    public const string LoginEvent = "sng_login";

    private Brimvale.Platform.Attribution.IAttributionClient? m_Client;

    public void OnStart(IContext context)
    {
        m_Client = context.Services?.Get<PlatformUtilities>()?.Platform.Attribution;
        try
        {
            // The pattern fails for a null client as well as an initialised one, so neither
            // reaches Initialize.
            if (m_Client is { IsInitialized: false }) m_Client.Initialize(new Brimvale.Platform.Attribution.AttributionConfig("", ""));
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void OnFinish(IContext context) { }

    /// <summary>
    /// Sends LoginEvent on every call, whatever the scenery; an exception from the client is logged
    /// and does not reach the caller.
    /// </summary>
    public void LoadToMainScenery(object? scenery)
    {
        try
        {
            m_Client?.Event(LoginEvent);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
