using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Platform.Ads;

namespace Brimvale.Framework.Ads;

/// <summary>A part of the ads that talks to the mediation; given the context's platform when it has none of its own.</summary>
public interface IAdMediationClient
{
    bool HasMediation { get; }
    void SetMediation(IAdMediation mediation);
}

/// <summary>Holds the mediation a provider or module talks to: its own, or the one its ads service gives at initialise.</summary>
internal sealed class MediationSlot
{
    private IAdMediation? m_Mediation;

    public MediationSlot(IAdMediation? mediation) => m_Mediation = mediation;

    public bool IsSet => m_Mediation is not null;

    public IAdMediation Get => m_Mediation ?? throw new InvalidOperationException("An ads part made without a mediation is used before its ads service gave it one");

    public void Set(IAdMediation mediation) => m_Mediation = mediation;
}

/// <summary>
/// The provider over the ad mediation: logs its start and consent-view events, sets the privacy metadata at
/// start, forwards application pauses and turns each impression-revenue report into an analytics event.
/// </summary>
public class IronSourceProvider : IAdsProvider, IAdMediationClient
{
    public const string AdPlatform = "ironSource";

    private readonly MediationSlot m_Mediation;
    private IAnalyticsService? m_AnalyticsService;

    public IronSourceProvider() : this(null) { }

    public IronSourceProvider(IAdMediation? mediation) => m_Mediation = new MediationSlot(mediation);

    public bool HasMediation => m_Mediation.IsSet;

    public void SetMediation(IAdMediation mediation) => m_Mediation.Set(mediation);

    public void Initialize(IContext context)
    {
        m_AnalyticsService = context.Optional<IAnalyticsService>();
        var sdk = m_Mediation.Get;
        sdk.InitializationCompleted += SdkInitializationCompletedEvent;
        sdk.ImpressionDataReady += ImpressionDataReadyEvent;
        sdk.ConsentViewLoaded += OnConsentViewDidLoadSuccessEvent;
        sdk.ConsentViewLoadFailed += OnConsentViewDidFailToLoadWithErrorEvent;
        sdk.ConsentViewShown += OnConsentViewDidShowSuccessEvent;
        sdk.ConsentViewShowFailed += OnConsentViewDidFailToShowWithErrorEvent;
        sdk.ConsentViewAccepted += OnConsentViewDidAcceptEvent;
        sdk.ConsentViewDismissed += OnConsentViewDidDismissEvent;
    }

    public void DeInitialize() { }

    public void OnStart(bool hasConsent)
    {
        var sdk = m_Mediation.Get;
        ApplyConsent(hasConsent);
        sdk.PauseGameWhileAdShown = true;
        sdk.ValidateIntegration();
    }

    /// <summary>
    /// Without the player's consent the networks may not sell or personalise: "do_not_sell" is "true". The game is
    /// not directed at children and asks the consent form without the under-age tag, so "is_child_directed" is "false"
    /// whatever the answer; both are set again after every consent step.
    /// </summary>
    public void ApplyConsent(bool hasConsent)
    {
        var sdk = m_Mediation.Get;
        sdk.SetMetaData("do_not_sell", hasConsent ? "false" : "true");
        sdk.SetMetaData("is_child_directed", UnderAgeOfConsent ? "true" : "false");
    }

    /// <summary>The under-age-of-consent tag the consent form is asked with.</summary>
    public const bool UnderAgeOfConsent = false;

    public void OnAppGamePause(bool isPaused) => m_Mediation.Get.OnApplicationPause(isPaused);

    private static void SdkInitializationCompletedEvent() => EngineLog.Info("IronSource SdkInitializationCompletedEvent");

    private void ImpressionDataReadyEvent(ImpressionData? impressionData)
    {
        if (impressionData is null) return;
        m_AnalyticsService?.LogEvent(ToAnalytics(impressionData));
    }

    /// <summary>The analytics record of one impression; no revenue reported counts as 0.</summary>
    public static AdsAnalyticsData ToAnalytics(ImpressionData impressionData) => new()
    {
        AdPlatform = AdPlatform,
        AdSource = impressionData.AdNetwork,
        AdFormat = impressionData.AdUnit,
        AdUnitName = impressionData.InstanceName,
        Currency = "USD",
        Revenue = impressionData.Revenue ?? 0,
    };

    // The consent-view events are logged at error level, successes included, so they stand out in device logs.
    private static void OnConsentViewDidLoadSuccessEvent(string consentViewType) =>
        EngineLog.Error("IronSource OnConsentViewDidLoadSuccessEvent " + consentViewType);

    private static void OnConsentViewDidFailToLoadWithErrorEvent(string consentViewType, AdError error) =>
        EngineLog.Error(string.Format("IronSource OnConsentViewDidFailToLoadWithErrorEvent {0}, {1}", consentViewType, error));

    private static void OnConsentViewDidShowSuccessEvent(string consentViewType) =>
        EngineLog.Error("IronSource OnConsentViewDidShowSuccessEvent " + consentViewType);

    private static void OnConsentViewDidFailToShowWithErrorEvent(string consentViewType, AdError error) =>
        EngineLog.Error(string.Format("IronSource OnConsentViewDidFailToShowWithErrorEvent {0}, {1}", consentViewType, error));

    private static void OnConsentViewDidAcceptEvent(string consentViewType) =>
        EngineLog.Error("IronSource OnConsentViewDidAcceptEvent " + consentViewType);

    private static void OnConsentViewDidDismissEvent(string consentViewType) =>
        EngineLog.Error("IronSource OnConsentViewDidDismissEvent " + consentViewType);
}
