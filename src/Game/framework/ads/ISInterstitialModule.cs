/*
 * Shows full-screen interstitial ads and turns the mediation's events into one true or false per
 * show. The handlers subscribed at initialise only set flags on a shared FullScreenAdShow, whose
 * per-frame poll reads them and completes the task handed to the caller. Initialise must therefore
 * come before a show, or no event would reach the poll. One show runs at a time.
 */
using Brimvale.Engine;
using Brimvale.Platform.Ads;

namespace Brimvale.Framework.Ads;

/// <summary>The interstitial module: a show counts when the mediation reports it shown.</summary>
public class ISInterstitialModule : AdsInterstitialModule, IAdMediationClient
{
    private readonly MediationSlot m_Mediation;
    private readonly FullScreenAdShow m_Show = new();

    public ISInterstitialModule() : this(null) { }

    public ISInterstitialModule(IAdMediation? mediation) => m_Mediation = new MediationSlot(mediation);

    public bool HasMediation => m_Mediation.IsSet;

    public void SetMediation(IAdMediation mediation) => m_Mediation.Set(mediation);

    public string WantedPlacement => m_Show.WantedPlacement;

    /// <summary>
    /// Looked up on each use, so a lookup that throws inside a try block below is logged there like
    /// a failed ad call.
    /// </summary>
    private IInterstitialAds Ads => m_Mediation.Get.Interstitial;

    protected override void OnInitialize()
    {
        var ads = Ads;
        ads.Opened += InterstitialOnAdOpenedEvent;
        ads.Closed += InterstitialOnAdClosedEvent;
        ads.Ready += InterstitialOnAdReadyEvent;
        ads.Clicked += InterstitialOnAdClickedEvent;
        ads.ShowSucceeded += InterstitialOnAdShowSucceededEvent;
        ads.ShowFailed += InterstitialOnAdShowFailedEvent;
        ads.LoadFailed += InterstitialOnAdLoadFailedEvent;
    }

    protected override void OnDeInitialize()
    {
        // Unsubscribing takes effect only on the object that OnInitialize subscribed to.
        var ads = Ads;
        ads.Opened -= InterstitialOnAdOpenedEvent;
        ads.Closed -= InterstitialOnAdClosedEvent;
        ads.Ready -= InterstitialOnAdReadyEvent;
        ads.Clicked -= InterstitialOnAdClickedEvent;
        ads.ShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        ads.ShowFailed -= InterstitialOnAdShowFailedEvent;
        ads.LoadFailed -= InterstitialOnAdLoadFailedEvent;
    }

    protected override void OnStartModule(string appKey) => m_Mediation.Get.Init(appKey, AdUnits.Interstitial);

    public override void LoadInterstitial()
    {
        try { Ads.Load(); }
        catch (Exception e) { LogError(e.ToString()); }
    }

    public override Task<bool> ShowInterstitial(string placement)
    {
        // Unlike a rewarded video, a second interstitial never replaces the one still waiting.
        if (m_Show.IsWaiting)
        {
            LogError("Some interstitial placement is still waiting for result!!! " + m_Show.WantedPlacement);
            return Task.FromResult(false);
        }
        // Begin clears the flags of the last show before Run calls the mediation, so an event
        // raised during the Show call itself is kept.
        m_Show.Begin(placement);
        return m_Show.Run(m_Mediation.Get.World, () => Ads.Show(placement), "AdsInterstitial: ");
    }

    public override bool IsInterstitialReady()
    {
        try { return Ads.IsReady(); }
        catch (Exception e) { LogError(e.ToString()); return false; }
    }

    public override bool IsInterstitialPlacementCapped(string placement)
    {
        // An exception reads as "not capped", so a caller can still go on to a show, which then
        // gives its own answer.
        try { return Ads.IsPlacementCapped(placement); }
        catch (Exception e) { LogError(e.ToString()); return false; }
    }

    private void InterstitialOnAdOpenedEvent(AdInfo adInfo)
    {
        // Ends the 30-second wait for opening; from here the poll waits for the close or a
        // failure, with no time limit.
        m_Show.Opened = true;
        RaiseAdOpened();
    }

    private void InterstitialOnAdClosedEvent(AdInfo adInfo) => m_Show.Closed = true;

    /// <summary>
    /// Success alone does not complete the show: the poll also needs Closed, and accepts a success
    /// that comes up to about 5 seconds after it.
    /// </summary>
    private void InterstitialOnAdShowSucceededEvent(AdInfo adInfo) => m_Show.Success = true;

    private void InterstitialOnAdShowFailedEvent(AdError error, AdInfo adInfo)
    {
        m_Show.Failed = true;
        LogError("AdsInterstitial: InterstitialAdShowFailedEvent " + adInfo + " Error: " + error);
    }

    private void InterstitialOnAdLoadFailedEvent(AdError error)
    {
        // A load failure ends a waiting show with false; one that arrives between shows is wiped
        // by the next Begin.
        m_Show.Failed = true;
        LogError("AdsInterstitial: InterstitialAdLoadFailedEvent Error: " + error);
    }

    private static void InterstitialOnAdReadyEvent(AdInfo adInfo) { }

    private static void InterstitialOnAdClickedEvent(AdInfo adInfo) { }

    private static void LogError(string message) => EngineLog.Error(message);
}
