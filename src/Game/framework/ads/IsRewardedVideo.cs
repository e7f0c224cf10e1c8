/*
 * Shows rewarded videos through the mediation and answers each show with a Task<bool>.
 * OnInitialize subscribes to the mediation's video events, and OnDeInitialize takes the same
 * handlers off. ShowRewardedVideo starts a show on m_Show, and the event handlers then write what
 * happened into that same object, whose Run supplies the task. The mediation must be in place
 * before OnInitialize, either from the constructor or through SetMediation, because reading an
 * empty slot throws.
 */
using Brimvale.Engine;
using Brimvale.Platform.Ads;

namespace Brimvale.Framework.Ads;

/// <summary>
/// The rewarded-video module. A show counts as watched only when the mediation grants the reward for the
/// very placement that was asked for.
/// </summary>
public class IsRewardedVideo : AdsRewardedVideo, IAdMediationClient
{
    private readonly MediationSlot m_Mediation;
    private readonly FullScreenAdShow m_Show = new();

    public IsRewardedVideo() : this(null) { }

    public IsRewardedVideo(IAdMediation? mediation) => m_Mediation = new MediationSlot(mediation);

    public bool HasMediation => m_Mediation.IsSet;

    public void SetMediation(IAdMediation mediation) => m_Mediation.Set(mediation);

    /// <summary>The placement of the show in progress; "" when none.</summary>
    public string WantedPlacement => m_Show.WantedPlacement;

    /// <summary>
    /// Read from the slot at each use, so it follows SetMediation, while handlers stay on the
    /// object they were added to. Replace the mediation only while the module is not initialised.
    /// </summary>
    private IRewardedVideoAds Ads => m_Mediation.Get.RewardedVideo;

    protected override void OnInitialize()
    {
        var ads = Ads;
        ads.Opened += RewardedVideoOnAdOpenedEvent;
        ads.Closed += RewardedVideoOnAdClosedEvent;
        ads.Available += RewardedVideoOnAdAvailable;
        ads.Unavailable += RewardedVideoOnAdUnavailable;
        ads.Clicked += RewardedVideoOnAdClickedEvent;
        ads.Rewarded += RewardedVideoOnAdRewardedEvent;
        ads.ShowFailed += RewardedVideoOnAdShowFailedEvent;
        ads.LoadFailed += RewardedVideoOnAdLoadFailedEvent;
        ads.Ready += RewardedVideoOnAdReadyEvent;
    }

    protected override void OnDeInitialize()
    {
        // Must mirror OnInitialize: a handler added there and not removed here would keep this
        // module referenced and called.
        var ads = Ads;
        ads.Opened -= RewardedVideoOnAdOpenedEvent;
        ads.Closed -= RewardedVideoOnAdClosedEvent;
        ads.Available -= RewardedVideoOnAdAvailable;
        ads.Unavailable -= RewardedVideoOnAdUnavailable;
        ads.Clicked -= RewardedVideoOnAdClickedEvent;
        ads.Rewarded -= RewardedVideoOnAdRewardedEvent;
        ads.ShowFailed -= RewardedVideoOnAdShowFailedEvent;
        ads.LoadFailed -= RewardedVideoOnAdLoadFailedEvent;
        ads.Ready -= RewardedVideoOnAdReadyEvent;
    }

    protected override void OnStartModule(string appKey) => m_Mediation.Get.Init(appKey, AdUnits.RewardedVideo);

    public override void LoadRewardedVideo()
    {
        // Ads is read inside the try, so a missing mediation is logged here like a failed load and
        // does not reach the caller.
        try { Ads.Load(); }
        catch (Exception e) { LogError(e.ToString()); }
    }

    public override Task<bool> ShowRewardedVideo(string placement)
    {
        // An overlapping show is logged, not refused. The check comes before Begin so that the
        // message can name the earlier placement.
        if (m_Show.IsWaiting)
            LogError("Some rewarded video placement is still waiting for result!!! " + m_Show.WantedPlacement);
        m_Show.Begin(placement);
        return m_Show.Run(m_Mediation.Get.World, () => Ads.Show(placement), "AdsRewardedVideo: ");
    }

    public override bool IsRewardedVideoAvailable()
    {
        // A query that throws counts as no video available.
        try { return Ads.IsAvailable(); }
        catch (Exception e) { LogError(e.ToString()); return false; }
    }

    public override bool IsRewardedVideoPlacementCapped(string placement)
    {
        // A query that throws counts as not capped, so false alone does not prove that the
        // mediation answered.
        try { return Ads.IsPlacementCapped(placement); }
        catch (Exception e) { LogError(e.ToString()); return false; }
    }

    private void RewardedVideoOnAdOpenedEvent(AdInfo adInfo)
    {
        // The flag is set before the event is raised, so listeners run with the show already
        // marked as opened.
        m_Show.Opened = true;
        RaiseAdOpened();
    }

    /// <summary>
    /// Closing leaves Success alone, as the reward arrives through its own event.
    /// </summary>
    private void RewardedVideoOnAdClosedEvent(AdInfo adInfo) => m_Show.Closed = true;

    private void RewardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo adInfo)
    {
        // A null placement gives a null name, which matches no requested placement. If "AddMoves"
        // was asked for and "AddLife" is rewarded, Success becomes false and both names are
        // logged.
        var name = placement?.PlacementName;
        m_Show.Success = name == m_Show.WantedPlacement;
        if (!m_Show.Success)
            LogError("AdsRewardedVideo: Rewarded video reward for different placement " + name + " then expected " + m_Show.WantedPlacement + " !!! " + adInfo);
    }

    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo adInfo)
    {
        m_Show.Failed = true;
        LogError("AdsRewardedVideo: RewardedVideoAdShowFailedEvent " + adInfo + " Error: " + error);
    }

    private void RewardedVideoOnAdLoadFailedEvent(AdError error)
    {
        // A failed load sets the same flag as a failed show.
        m_Show.Failed = true;
        LogError(error.ToString());
    }

    /// <summary>
    /// Availability is asked for on demand in IsRewardedVideoAvailable, so these notifications
    /// change no state.
    /// </summary>
    private static void RewardedVideoOnAdAvailable(AdInfo adInfo) { }

    private static void RewardedVideoOnAdUnavailable() { }

    private static void RewardedVideoOnAdClickedEvent(AdPlacement placement, AdInfo adInfo) { }

    private static void RewardedVideoOnAdReadyEvent(AdInfo adInfo) { }

    private static void LogError(string message) => EngineLog.Error(message);
}
