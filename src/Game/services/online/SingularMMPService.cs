/*
 * Forwards game events to the platform's attribution client. OnStart has to run first: it finds
 * the settings and the client, and CreateSingular then initializes that client. Each event method
 * passes its client call as a lambda to Report, which checks for the client and catches what the
 * call throws.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Attribution;
using Brimvale.Platform.Billing;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>
/// Reports purchases, arrivals at the first screen and level-ups to the install-attribution client. A
/// failing client never reaches the caller: its exception is written to the log as an error.
/// </summary>
public class SingularMMPService : IStartableWithContext<IContext>, IMMPAnalytics
{
    public const string LoginEvent = "sng_login";
    public const string LevelAchievedEvent = "sng_level_achieved";
    public const string LevelAttribute = "sng_attr_level";

    private SingularMMPSetting? m_Setting;
    private IAttributionClient? m_Client;

    public virtual void OnStart(IContext context)
    {
        // The context's own settings win; the world's are asked when the context has none or lacks
        // this entry.
        m_Setting = context.Settings?.Get<SingularMMPSetting>() ?? BaseSettingsManager.Of(context.World).Get<SingularMMPSetting>();
        m_Client = context.Optional<PlatformUtilities>()?.Platform.Attribution;
        CreateSingular();
    }

    public virtual void OnFinish(IContext context) { }

    public virtual void RecordInApp(StoreProduct product) => Report(client => client.InAppPurchase(product, false));

    /// <summary>
    /// The scenery is ignored, so every call sends the same event, null included.
    /// </summary>
    public virtual void LoadToMainScenery(ScenerySettingId? scenery) => Report(client => client.Event(LoginEvent));

    /// <summary>
    /// Level 5 goes out as "sng_level_achieved" with the pair ("sng_attr_level", 5).
    /// </summary>
    public virtual void UserLevelUp(int level) => Report(client => client.Event(LevelAchievedEvent, (LevelAttribute, level)));

    private void CreateSingular()
    {
        try
        {
            // Thrown into the catch below, so a missing client is logged and the start carries on.
            if (m_Client is null) throw new InvalidOperationException("SingularMMPService: there is no attribution client");
            if (m_Setting is null) Log.Error("SingularMMPService: the attribution settings are missing!!!");
            m_Client.Initialize(new AttributionConfig(m_Setting?.SingularAPIKey ?? "", m_Setting?.SingularAPISecret ?? ""));
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    private void Report(Action<IAttributionClient> send)
    {
        try
        {
            // The client is also null after a start that found none; each report then logs this
            // error.
            send(m_Client ?? throw new InvalidOperationException("SingularMMPService: reported before the service started"));
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
