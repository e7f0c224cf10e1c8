/*
 * Plays ads in-process: one owner object keeps the started units, the caps, the show history and
 * the revenue table, and hands itself to a banner, an interstitial and a rewarded-video object
 * that ask it for all of these. Init has to finish before a load or show can succeed, since each
 * checks that its unit is started. Loads and shows return at once, wait in an async method, test
 * the refusals in a fixed order and then answer through events. Interstitials and rewarded videos
 * share one base class that runs the load, show, prompt and close sequence, with the subclasses
 * supplying the prompt, the events and the reward.
 */
using Brimvale.Engine;

namespace Brimvale.Platform.Ads;

/// <summary>
/// The local stand-in for the ad-mediation service. Ads load after a short wait; a full-screen ad shows a
/// prompt (a rewarded video pays out only when watched to the end); every impression reports revenue;
/// placements can be capped to a number of shows per period. Loads and shows fail through
/// <see cref="StandIn.Failures"/>.
/// </summary>
public sealed class LocalAdMediation : StandIn, IAdMediation
{
    /// <summary>
    /// Keys under which each step asks Failures whether it should fail. Loading and showing a
    /// consent view ask under the same key.
    /// </summary>
    public static class Ops
    {
        public const string Init = "init";
        public const string BannerLoad = "banner_load";
        public const string InterstitialLoad = "interstitial_load";
        public const string InterstitialShow = "interstitial_show";
        public const string RewardedLoad = "rewarded_load";
        public const string RewardedShow = "rewarded_show";
        public const string ConsentView = "consent_view";
    }

    public const string NetworkName = "LocalAds";
    public const string InstanceName = "local";

    private readonly Dictionary<string, string> m_MetaData = new(StringComparer.Ordinal);
    /// <summary>
    /// A placement without an entry here is uncapped; setting a cap again replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, (int MaxShows, TimeSpan Period)> m_Caps = new(StringComparer.Ordinal);
    /// <summary>
    /// One history for all three units, so a placement name used by both a banner and an
    /// interstitial counts towards a single cap.
    /// </summary>
    private readonly List<(string Placement, DateTime AtUtc)> m_Shows = new();
    private readonly LocalBannerAds m_Banner;
    private readonly LocalInterstitialAds m_Interstitial;
    private readonly LocalRewardedVideoAds m_RewardedVideo;
    /// <summary>
    /// Grows with each successful Init and is never cleared, so a later Init adds units to those
    /// already started.
    /// </summary>
    private AdUnits m_Units;

    public LocalAdMediation(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        // The unit objects receive this owner while it is still being built; their constructors
        // only store the reference, and must not call into it.
        m_Banner = new LocalBannerAds(this);
        m_Interstitial = new LocalInterstitialAds(this);
        m_RewardedVideo = new LocalRewardedVideoAds(this);
    }

    public IBannerAds Banner => m_Banner;

    /// <summary>The player clicked the banner strip (the window's banner calls this).</summary>
    public void ClickBanner() => m_Banner.Click();
    public IInterstitialAds Interstitial => m_Interstitial;
    public IRewardedVideoAds RewardedVideo => m_RewardedVideo;

    public bool IsInitialized { get; private set; }
    public bool PauseGameWhileAdShown { get; set; }
    public bool IsApplicationPaused { get; private set; }

    /// <summary>The clock placement capping counts by.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => PlatformClock.UtcNow;

    /// <summary>Revenue (USD) reported per impression of each unit; null reports none.</summary>
    public Dictionary<string, double?> RevenuePerImpression { get; } = new(StringComparer.Ordinal)
    {
        [AdUnitNames.Banner] = 0.0005,
        [AdUnitNames.Interstitial] = 0.004,
        [AdUnitNames.RewardedVideo] = 0.012,
    };

    /// <summary>How long a rewarded video plays before its reward can be collected (unscaled seconds).</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>How long an interstitial runs before it can be closed (unscaled seconds).</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>What a rewarded placement pays, as the mediation's dashboard would configure it.</summary>
    public Func<string, AdPlacement> RewardOf { get; set; } = placement => new AdPlacement(placement, "Reward", 1);

    public event Action? InitializationCompleted;
    public event Action<ImpressionData?>? ImpressionDataReady;
    public event Action<string>? ConsentViewLoaded;
    public event Action<string, AdError>? ConsentViewLoadFailed;
    public event Action<string>? ConsentViewShown;
    public event Action<string, AdError>? ConsentViewShowFailed;
    public event Action<string>? ConsentViewAccepted;
    public event Action<string>? ConsentViewDismissed;

    public void Init(string appKey, AdUnits units)
    {
        // The key is checked here, outside the async part, so a null or empty one throws straight
        // to the caller.
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        InitLater(units).Forget();
    }

    private async Task InitLater(AdUnits units)
    {
        await Later();
        // A failed start raises no event and leaves the units and IsInitialized as they were; only
        // the log tells of it, and Init may be called again.
        if (Failures.ShouldFail(Ops.Init, out var reason))
        {
            EngineLog.Warning("LocalAds: initialisation failed: " + reason);
            return;
        }
        // Read before the flag is set, so that the completion event comes once. Init with Banner
        // (1) and then Interstitial (2) leaves m_Units at 3 but raises the event only after the
        // first.
        var first = !IsInitialized;
        m_Units |= units;
        IsInitialized = true;
        if (first) InitializationCompleted?.Invoke();
        // Rewarded videos load by themselves once their unit is up, as the real mediation does.
        if (units.HasFlag(AdUnits.RewardedVideo)) m_RewardedVideo.Load();
    }

    internal bool IsStarted(AdUnits unit) => IsInitialized && m_Units.HasFlag(unit);

    public void SetMetaData(string key, string value) => m_MetaData[key] = value;

    public string? GetMetaData(string key) => m_MetaData.TryGetValue(key, out var v) ? v : null;

    public void ValidateIntegration() =>
        EngineLog.Info($"LocalAds integration: initialised:{IsInitialized} units:{m_Units} metadata:{string.Join(",", m_MetaData.Select(p => p.Key + "=" + p.Value))}");

    public void OnApplicationPause(bool paused) => IsApplicationPaused = paused;

    /// <summary>Caps a placement to <paramref name="maxShows"/> shows in any <paramref name="period"/>.</summary>
    public void SetPlacementCapping(string placement, int maxShows, TimeSpan period)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxShows);
        m_Caps[placement] = (maxShows, period);
    }

    /// <summary>
    /// Counts shows in a sliding window ending now. With a cap of 2 per hour and shows at 10:00 and
    /// 10:40, 10:50 finds 2 and is capped; at 11:00 the window starts at 10:00, the strict
    /// comparison drops that show, and 1 is left, so it is allowed.
    /// </summary>
    internal bool IsCapped(string placement)
    {
        if (!m_Caps.TryGetValue(placement, out var cap)) return false;
        var since = UtcNow() - cap.Period;
        // Asked every frame by a video button on screen: counted without a closure.
        var shows = 0;
        foreach (var (shown, at) in m_Shows)
            if (shown == placement && at > since) shows++;
        // A cap of 0 blocks the placement outright, because 0 shows already reach it.
        return shows >= cap.MaxShows;
    }

    /// <summary>
    /// Stamps with the same replaceable clock that IsCapped reads; the two must stay on one clock
    /// for the window to hold.
    /// </summary>
    internal void CountShow(string placement) => m_Shows.Add((placement, UtcNow()));

    internal AdInfo InfoFor(string unit, string? placement) => new(unit, NetworkName, InstanceName, placement);

    internal void ReportImpression(AdInfo info)
    {
        // A unit missing from the table is reported like one set to null: the event is still
        // raised, with no revenue.
        var revenue = RevenuePerImpression.TryGetValue(info.AdUnit, out var r) ? r : null;
        ImpressionDataReady?.Invoke(new ImpressionData(info.AdUnit, info.AdNetwork, info.InstanceName, info.Placement, revenue));
    }

    public void LoadConsentView(string viewName) => AnswerLater(() =>
    {
        if (Failures.ShouldFail(Ops.ConsentView, out var reason)) ConsentViewLoadFailed?.Invoke(viewName, new AdError(AdError.LoadFailed, reason));
        else ConsentViewLoaded?.Invoke(viewName);
    });

    public void ShowConsentView(string viewName) => ShowConsentViewLater(viewName).Forget();

    /// <summary>
    /// Raises either the show failure alone, or shown, then accepted if the player agreed, then
    /// dismissed. Dismissed follows acceptance too, so it does not mean refusal.
    /// </summary>
    private async Task ShowConsentViewLater(string viewName)
    {
        await Later();
        if (Failures.ShouldFail(Ops.ConsentView, out var reason))
        {
            ConsentViewShowFailed?.Invoke(viewName, new AdError(AdError.ShowFailed, reason));
            return;
        }
        ConsentViewShown?.Invoke(viewName);
        var answer = await Ask(new PlatformPrompt(PromptKind.ConsentForm, "Privacy", "Allow the ad networks to use your data for personalised ads?",
            "Accept", "Close", new Dictionary<string, string> { ["view"] = viewName }));
        if (answer == PromptAnswer.Accept) ConsentViewAccepted?.Invoke(viewName);
        ConsentViewDismissed?.Invoke(viewName);
    }
}

internal sealed class LocalBannerAds : IBannerAds
{
    private readonly LocalAdMediation m_Owner;
    /// <summary>
    /// Number of the newest request. Load and Destroy both raise it, which makes older pending
    /// loads stale: after two quick Loads, the first wakes with 1, sees 2 and ends without an
    /// event.
    /// </summary>
    private int m_Request;

    public LocalBannerAds(LocalAdMediation owner) => m_Owner = owner;

    public bool IsShowing { get; private set; }
    public BannerSize? Size { get; private set; }
    public BannerPosition Position { get; private set; }
    public string? Placement { get; private set; }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? ScreenPresented;
    public event Action<AdInfo>? ScreenDismissed;
    public event Action<AdInfo>? LeftApplication;

    public void Load(BannerSize size, BannerPosition position, string? placement = null)
    {
        ArgumentNullException.ThrowIfNull(size);
        LoadLater(++m_Request, size, position, placement).Forget();
    }

    private async Task LoadLater(int request, BannerSize size, BannerPosition position, string? placement)
    {
        await m_Owner.Later();
        if (request != m_Request) return; // destroyed or asked again meanwhile
        // The first check that fails decides the single LoadFailed event. A failed load changes no
        // state, so a banner already on screen stays with its size and placement.
        if (!m_Owner.IsStarted(AdUnits.Banner)) { LoadFailed?.Invoke(new AdError(AdError.NotInitialized, "Banner unit is not initialised")); return; }
        if (placement is not null && IsPlacementCapped(placement)) { LoadFailed?.Invoke(new AdError(AdError.PlacementCapped, "Placement " + placement + " is capped")); return; }
        if (m_Owner.Failures.ShouldFail(LocalAdMediation.Ops.BannerLoad, out var reason)) { LoadFailed?.Invoke(new AdError(AdError.LoadFailed, reason)); return; }
        // State is set before Loaded is raised, so a handler that reads IsShowing or Size sees the
        // new banner.
        IsShowing = true;
        Size = size;
        Position = position;
        Placement = placement;
        // A banner counts as shown as soon as it loads, since there is no separate show call;
        // without a placement there is nothing to cap.
        if (placement is not null) m_Owner.CountShow(placement);
        var info = m_Owner.InfoFor(AdUnitNames.Banner, placement);
        Loaded?.Invoke(info);
        m_Owner.ReportImpression(info);
    }

    public void Destroy()
    {
        // Cancels a load still waiting, which would otherwise put the banner back on screen after
        // it was destroyed.
        m_Request++;
        IsShowing = false;
        Size = null;
        Placement = null;
    }

    public bool IsPlacementCapped(string placement) => m_Owner.IsCapped(placement);

    /// <summary>The player clicked the banner strip (the window calls this).</summary>
    public void Click()
    {
        if (!IsShowing) return;
        var info = m_Owner.InfoFor(AdUnitNames.Banner, Placement);
        // A click has no real page to open, so the whole visit, from click to dismissal, is
        // reported in one go with the same info.
        Clicked?.Invoke(info);
        ScreenPresented?.Invoke(info);
        LeftApplication?.Invoke(info);
        ScreenDismissed?.Invoke(info);
    }
}

/// <summary>What interstitials and rewarded videos share: loading, capping and the show with its prompt.</summary>
internal abstract class LocalFullScreenAds
{
    protected readonly LocalAdMediation m_Owner;
    private bool m_Loading;
    /// <summary>
    /// Needed besides IsLoaded: the game may load the next ad while one is up, and only this flag
    /// then stops a second show on top of it.
    /// </summary>
    private bool m_Showing;

    protected LocalFullScreenAds(LocalAdMediation owner) => m_Owner = owner;

    protected abstract AdUnits Unit { get; }
    protected abstract string UnitName { get; }
    protected abstract string LoadOp { get; }
    protected abstract string ShowOp { get; }

    /// <summary>
    /// True from a finished load until a show uses the ad up.
    /// </summary>
    protected bool IsLoaded { get; private set; }

    public void Load()
    {
        // A repeated call while an ad is loaded or loading is ignored and raises no event of its
        // own.
        if (IsLoaded || m_Loading) return;
        m_Loading = true;
        LoadLater().Forget();
    }

    private async Task LoadLater()
    {
        await m_Owner.Later();
        // Cleared before the outcome is raised, so a LoadFailed handler can call Load again at
        // once.
        m_Loading = false;
        if (!m_Owner.IsStarted(Unit)) { RaiseLoadFailed(new AdError(AdError.NotInitialized, UnitName + " unit is not initialised")); return; }
        if (m_Owner.Failures.ShouldFail(LoadOp, out var reason)) { RaiseLoadFailed(new AdError(AdError.LoadFailed, reason)); return; }
        IsLoaded = true;
        RaiseLoaded(m_Owner.InfoFor(UnitName, null));
    }

    public bool IsPlacementCapped(string placement) => m_Owner.IsCapped(placement);

    public void Show(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        ShowLater(placement).Forget();
    }

    private async Task ShowLater(string placement)
    {
        await m_Owner.Later();
        var info = m_Owner.InfoFor(UnitName, placement);
        AdError? error = null;
        // Order decides the reported code: a capped placement gives 524 even when no ad is loaded,
        // which alone would give 509. A refused show returns before IsLoaded is cleared, so a
        // loaded ad stays usable.
        if (!m_Owner.IsStarted(Unit)) error = new AdError(AdError.NotInitialized, UnitName + " unit is not initialised");
        else if (IsPlacementCapped(placement)) error = new AdError(AdError.PlacementCapped, "Placement " + placement + " is capped");
        else if (!IsLoaded || m_Showing) error = new AdError(AdError.NoAdsToShow, "No ads to show");
        else if (m_Owner.Failures.ShouldFail(ShowOp, out var reason)) error = new AdError(AdError.ShowFailed, reason);
        if (error is not null)
        {
            RaiseShowFailed(error, info);
            return;
        }

        m_Showing = true;
        // The ad is spent on opening, not on closing, so Load already works while the prompt is
        // up.
        IsLoaded = false;
        // Counted before Opened is raised, so a handler that asks about the cap already has this
        // show included.
        m_Owner.CountShow(placement);
        RaiseOpened(info);
        m_Owner.ReportImpression(info);
        OnOpened(info);
        var answer = await m_Owner.Ask(MakePrompt(placement));
        await m_Owner.Later();
        // Runs before RaiseClosed, so a reward always reaches the game ahead of Closed.
        OnAnswered(answer, placement, info);
        // Cleared before Closed is raised, so its handler is not refused a new show on account of
        // this one.
        m_Showing = false;
        RaiseClosed(info);
        AfterShow();
    }

    protected abstract PlatformPrompt MakePrompt(string placement);
    protected abstract void RaiseLoaded(AdInfo info);
    protected abstract void RaiseLoadFailed(AdError error);
    protected abstract void RaiseShowFailed(AdError error, AdInfo info);
    protected abstract void RaiseOpened(AdInfo info);
    protected abstract void RaiseClosed(AdInfo info);
    protected virtual void OnOpened(AdInfo info) { }
    protected virtual void OnAnswered(PromptAnswer answer, string placement, AdInfo info) { }
    protected virtual void AfterShow() { }
}

/// <summary>
/// Adds no reload after a show: the game must call Load again before each further interstitial.
/// </summary>
internal sealed class LocalInterstitialAds : LocalFullScreenAds, IInterstitialAds
{
    public LocalInterstitialAds(LocalAdMediation owner) : base(owner) { }

    protected override AdUnits Unit => AdUnits.Interstitial;
    protected override string UnitName => AdUnitNames.Interstitial;
    protected override string LoadOp => LocalAdMediation.Ops.InterstitialLoad;
    protected override string ShowOp => LocalAdMediation.Ops.InterstitialShow;

    public event Action<AdInfo>? Opened;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? Ready;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? ShowSucceeded;
    public event Action<AdError, AdInfo>? ShowFailed;
    public event Action<AdError>? LoadFailed;

    public bool IsReady() => IsLoaded;

    /// <summary>
    /// The only choice appears after the countdown, so the ad cannot be closed early.
    /// </summary>
    protected override PlatformPrompt MakePrompt(string placement) =>
        new(PromptKind.Interstitial, "Sponsored", "An advertisement is playing.",
            [new PromptChoice(PromptAnswer.Accept, "Close", PromptChoiceTiming.AfterCountdown)],
            new Dictionary<string, string> { ["placement"] = placement }, m_Owner.InterstitialSeconds);

    protected override void RaiseLoaded(AdInfo info) => Ready?.Invoke(info);
    protected override void RaiseLoadFailed(AdError error) => LoadFailed?.Invoke(error);
    protected override void RaiseShowFailed(AdError error, AdInfo info) => ShowFailed?.Invoke(error, info);
    protected override void RaiseOpened(AdInfo info) => Opened?.Invoke(info);
    protected override void RaiseClosed(AdInfo info) => Closed?.Invoke(info);
    protected override void OnOpened(AdInfo info) => ShowSucceeded?.Invoke(info);

    /// <summary>The player clicked the ad (the window calls this while it is up).</summary>
    public void Click(string placement) => Clicked?.Invoke(m_Owner.InfoFor(UnitName, placement));
}

internal sealed class LocalRewardedVideoAds : LocalFullScreenAds, IRewardedVideoAds
{
    public LocalRewardedVideoAds(LocalAdMediation owner) : base(owner) { }

    protected override AdUnits Unit => AdUnits.RewardedVideo;
    protected override string UnitName => AdUnitNames.RewardedVideo;
    protected override string LoadOp => LocalAdMediation.Ops.RewardedLoad;
    protected override string ShowOp => LocalAdMediation.Ops.RewardedShow;

    public event Action<AdInfo>? Opened;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? Available;
    public event Action? Unavailable;
    public event Action<AdPlacement, AdInfo>? Clicked;
    public event Action<AdPlacement, AdInfo>? Rewarded;
    public event Action<AdError, AdInfo>? ShowFailed;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Ready;

    public bool IsAvailable() => IsLoaded;

    /// <summary>
    /// Decline is offered only while the countdown runs and Accept only after it, which ties the
    /// reward to watching to the end.
    /// </summary>
    protected override PlatformPrompt MakePrompt(string placement) =>
        new(PromptKind.RewardedVideo, "Rewarded video", "Watch the video to the end to get the reward.",
            [
                new PromptChoice(PromptAnswer.Decline, "Close early (no reward)", PromptChoiceTiming.DuringCountdown),
                new PromptChoice(PromptAnswer.Accept, "Collect reward", PromptChoiceTiming.AfterCountdown),
            ],
            new Dictionary<string, string> { ["placement"] = placement },
            m_Owner.RewardedVideoSeconds);

    /// <summary>
    /// One load raises both events, so a listener to both hears of the same ad twice.
    /// </summary>
    protected override void RaiseLoaded(AdInfo info)
    {
        Available?.Invoke(info);
        Ready?.Invoke(info);
    }

    protected override void RaiseLoadFailed(AdError error) => LoadFailed?.Invoke(error);
    protected override void RaiseShowFailed(AdError error, AdInfo info) => ShowFailed?.Invoke(error, info);
    protected override void RaiseOpened(AdInfo info) => Opened?.Invoke(info);
    protected override void RaiseClosed(AdInfo info) => Closed?.Invoke(info);

    protected override void OnAnswered(PromptAnswer answer, string placement, AdInfo info)
    {
        // The reward is looked up at payout. Any answer but Accept pays nothing, and Closed still
        // follows.
        if (answer == PromptAnswer.Accept) Rewarded?.Invoke(m_Owner.RewardOf(placement), info);
    }

    protected override void AfterShow()
    {
        Unavailable?.Invoke();
        // Does nothing if a Closed or Unavailable handler has already started a load.
        Load();
    }

    /// <summary>The player clicked the video (the window calls this while it is up).</summary>
    public void Click(string placement) => Clicked?.Invoke(m_Owner.RewardOf(placement), m_Owner.InfoFor(UnitName, placement));
}
