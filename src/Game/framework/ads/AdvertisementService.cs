using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Ads;

/// <summary>
/// The one service through which the game loads and shows ads. It owns the provider, the banner,
/// interstitial and rewarded-video modules and the consent provider; runs the consent step as a system
/// dialog at start-up; answers availability per placement; counts impressions (today's in memory, totals and
/// last-seen times saved); keeps the no-ads window; and relays the banner's height to the camera. Game code
/// holds <see cref="AdvertisementPlayer"/>s made by <see cref="CreatePlayer"/>.
/// </summary>
public class AdvertisementService : IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>, IBannerInfo, IGameState,
    ISceneState, IDialogAction
{
    private readonly IAdsProvider m_Provider;
    private readonly AdsRewardedVideo? m_AdsRewardedVideo;
    private readonly AdsInterstitialModule? m_AdsInterstitialModule;
    private readonly AdsBannerModule? m_AdsBannerModule;
    private readonly List<IAdsModule> m_Modules = new(4);
    private ICameraBanner? m_CameraService;
    private bool m_TestRun;
    private bool m_Initialized;
    private AdvertisementUserData? m_AdvertisementUserData;
    private ITimeService? m_ITimeProvider;
    private IContext? m_Context;
    private AdvertisementCommonSetting? m_AdsCommonSetting;
    private AdvertisementPlayer? m_DefaultBannerPlayer;
    private bool m_BannerRequested;
    private AdvertisementPlayer? m_DefaultInterstitialPlayer;
    private AdvertisementPlayer? m_DefaultRewardedVideoPlayer;
    private CDateTime m_LastDateOfTodayImpressions;
    private readonly AdsImpressionsData m_TodayImpressions;
    private ICrashService? m_CrashService;
    private AdsStats m_ActiveAds;
    private string m_Placement;
    private readonly IGDPR_CMP_ConsentManagementProvider m_GDPR_CMP_Consent;
    private IDialogService? m_IDialogService;
    private IDialogProcess? m_DialogProcess;
    private bool m_HasConsent;
    private bool m_ConsentSettled;
    private bool m_ProviderStarted;
    private readonly Func<AdvertisementActionSettingId?, bool, IAdPlayer?> m_LevelPlayers;

    public AdvertisementService(IAdsProvider provider, AdsBannerModule? bannerModule, AdsInterstitialModule? interstitialModule,
        AdsRewardedVideo? rewardedVideo, IGDPR_CMP_ConsentManagementProvider gdprCmpConsent)
    {
        m_Provider = provider;
        m_AdsBannerModule = bannerModule;
        m_AdsInterstitialModule = interstitialModule;
        m_AdsRewardedVideo = rewardedVideo;
        m_GDPR_CMP_Consent = gdprCmpConsent;
        m_LastDateOfTodayImpressions = new CDateTime(DateTime.MinValue);
        m_TodayImpressions = new AdsImpressionsData();
        m_Placement = "";
        // An action not configured (an empty id) means no ad there: level play gets no player.
        m_LevelPlayers = (action, _) => action.HasSettings() ? CreatePlayer(action!, false) : null;
    }

    public bool IsInitialized => m_Initialized;
    /// <summary>The player consented to personalised ads (or the privacy rules do not apply); false after a refusal.</summary>
    public bool HasConsent => m_HasConsent;

    /// <summary>The consent step ended with an answer (consent or refusal); until then a show asks again.</summary>
    public bool ConsentSettled => m_ConsentSettled;
    public AdsBannerModule? BannerModule => m_AdsBannerModule;
    public AdvertisementPlayer? DefaultBannerPlayer => m_DefaultBannerPlayer;
    public AdvertisementPlayer? DefaultInterstitialPlayer => m_DefaultInterstitialPlayer;
    public AdvertisementPlayer? DefaultRewardedVideoPlayer => m_DefaultRewardedVideoPlayer;

    // ---- life cycle ----

    // The world of the context the service was initialised with, whose frames its waits count.
    private Brimvale.Engine.World World => (m_Context ?? throw new InvalidOperationException("AdsService: used before Initialize!!!")).World;

    public void Initialize(IContext context)
    {
        m_Context = context;
        var services = context.Services;
        m_ITimeProvider = services?.Get<ITimeService>();
        m_CrashService = services?.Get<ICrashService>();
        m_IDialogService = services?.Get<IDialogService>();
        m_CameraService = services?.Get<ICameraBanner>();

        m_TestRun = IsTestRun(m_CrashService);
        if (m_TestRun)
        {
            EngineLog.Error("Ads: Test Run: Stop Init!");
            return;
        }

        if (m_AdsBannerModule is not null)
        {
            m_AdsBannerModule.SetBannerInfo(this);
            m_Modules.Add(m_AdsBannerModule);
        }
        if (m_AdsRewardedVideo is not null) m_Modules.Add(m_AdsRewardedVideo);
        if (m_AdsInterstitialModule is not null) m_Modules.Add(m_AdsInterstitialModule);
        UseContextPlatform(context);

        try
        {
            if (m_IDialogService is null) throw new InvalidOperationException("Ads: no dialog service for the consent step!!!");
            m_DialogProcess = m_IDialogService.StartAction(this);
            m_Provider.Initialize(context);
            foreach (var module in m_Modules) module.Initialize();
        }
        catch (Exception e)
        {
            m_CrashService?.LogException(e);
        }
        m_Initialized = true;
    }

    // The parts made without a platform of their own talk to the context's, else to its world's.
    private void UseContextPlatform(IContext context)
    {
        var platform = context.Services?.Get<IPlatformHolder>()?.Platform ?? DevicePlatform.Of(context.World);
        foreach (var part in m_Modules.Cast<object>().Append(m_Provider))
            if (part is IAdMediationClient { HasMediation: false } client) client.SetMediation(platform.Ads);
        if (m_GDPR_CMP_Consent is Google_GDPR_CMP_ConsentManagementProvider consent) consent.UsePlatform(platform.Consent, platform.Preferences);
    }

    public void DeInitialize()
    {
        if (m_Context is { } own && AdPlayers.FactoryOf(own.World) == m_LevelPlayers) AdPlayers.Use(own.World, null);
        foreach (var module in m_Modules) module.DeInitialize();
        m_Provider.DeInitialize();
        m_Initialized = false;
    }

    public async Task OnStart(IContext context)
    {
        if (!m_Initialized) return;
        if (m_DialogProcess is not null) await m_DialogProcess.WaitForFinish();
        m_Provider.OnStart(m_HasConsent);
        m_ProviderStarted = true;
        m_AdsCommonSetting = context.Settings?.Get<AdvertisementSettingCollection>()?.Common
            ?? BaseSettingsManager.Get<AdvertisementSettingCollection>()?.Common
            ?? throw new InvalidOperationException("Ads: the common advertisement setting is missing!!!");
        m_AdvertisementUserData = context.UserData?.Get<AdvertisementUserData>()
            ?? throw new InvalidOperationException("Ads: the saved advertisement module is missing!!!");

        var appKey = m_AdsCommonSetting.GetAppKey();
        foreach (var module in m_Modules) module.OnStart(appKey);
        m_AdsBannerModule?.SetTargetDpi(m_AdsCommonSetting.m_TargetDpi);

        // Level play makes its interstitial and rewarded-video players here from now on.
        AdPlayers.Use(context.World, m_LevelPlayers);

        if (m_AdsCommonSetting.CreateDefaultBannerPlayer) m_DefaultBannerPlayer = MakeDefaultPlayer(m_AdsCommonSetting.DefaultBanner);
        if (m_AdsCommonSetting.CreateDefaultInterstitialPlayer) m_DefaultInterstitialPlayer = MakeDefaultPlayer(m_AdsCommonSetting.DefaultInterstitial);
        if (m_AdsCommonSetting.CreateDefaultRewardedVideoPlayer) m_DefaultRewardedVideoPlayer = MakeDefaultPlayer(m_AdsCommonSetting.DefaultRewardedVideo);
        UpdateBanner();
    }

    private AdvertisementPlayer MakeDefaultPlayer(AdvertisementActionSettingId id)
    {
        var player = new AdvertisementPlayer();
        player.Init(m_Context!, id);
        player.Prepare();
        return player;
    }

    public void OnFinish(IContext context) { }

    // ---- consent step (run by the dialog queue) ----

    public void Show()
    {
        m_HasConsent = false;
        m_ConsentSettled = false;
        m_GDPR_CMP_Consent.Show();
    }

    public async Task WaitForFinish()
    {
        m_ConsentSettled = await m_GDPR_CMP_Consent.WaitForAnswer();
        // A refusal settles the step and is kept as a refusal: only an answer that consents allows personalised ads.
        m_HasConsent = m_ConsentSettled && m_GDPR_CMP_Consent.HasPersonalisedConsent();
        EngineLog.Info("Ads: consent " + m_HasConsent + ", vendor consent " + m_GDPR_CMP_Consent.HasIronSourceConsent());
        if (m_ProviderStarted) ApplyConsent();
        await GameTask.NextFrame(World);
    }

    private void ApplyConsent()
    {
        try { m_Provider.ApplyConsent(m_HasConsent); }
        catch (Exception e) { m_CrashService?.LogException(e); }
    }

    /// <summary>
    /// The player's privacy choices (the Privacy page): shows the consent form again and applies the new
    /// answer at once, to the ads and the mediation's flags. Answers whether personalised ads are allowed now.
    /// </summary>
    public async Task<bool> ChangeConsent()
    {
        if (await m_GDPR_CMP_Consent.ShowPrivacyOptions())
        {
            m_ConsentSettled = true;
            m_HasConsent = m_GDPR_CMP_Consent.HasPersonalisedConsent();
            EngineLog.Info("Ads: consent changed to " + m_HasConsent + ", vendor consent " + m_GDPR_CMP_Consent.HasIronSourceConsent());
            if (m_ProviderStarted) ApplyConsent();
        }
        return m_HasConsent;
    }

    /// <summary>Queues the consent step again, behind any dialog already waiting, and waits for its end.</summary>
    public async Task WaitForConsent()
    {
        if (m_IDialogService is null) return;
        m_DialogProcess = m_IDialogService.StartAction(this);
        await m_DialogProcess.WaitForFinish();
    }

    // ---- players ----

    public AdvertisementPlayer CreatePlayer(AdvertisementActionSettingId id, bool prepare)
    {
        if (!id.HasSettings()) EngineLog.Error("AdsService: Create Ads player: Ads Action ID is INVALID!!!");
        var player = new AdvertisementPlayer();
        player.Init(m_Context ?? throw new InvalidOperationException("AdsService: CreatePlayer before Initialize!!!"), id);
        if (prepare) player.Prepare();
        return player;
    }

    // ---- availability ----

    public bool IsRewardedVideoPlacementAvailable(string placement, bool checkCapped)
    {
        if (m_ActiveAds != AdsStats.None || m_AdsRewardedVideo is null) return false;
        try
        {
            var available = m_AdsRewardedVideo.IsRewardedVideoAvailable();
            return checkCapped ? !m_AdsRewardedVideo.IsRewardedVideoPlacementCapped(placement) && available : available;
        }
        catch (Exception e)
        {
            m_CrashService?.LogException(e);
            return false;
        }
    }

    public bool IsInterstitialPlacementAvailable(string placement, bool checkCapped)
    {
        if (m_ActiveAds != AdsStats.None || m_AdsInterstitialModule is null || IsNoAdsActive()) return false;
        try
        {
            var ready = m_AdsInterstitialModule.IsInterstitialReady();
            return checkCapped ? ready && !m_AdsInterstitialModule.IsInterstitialPlacementCapped(placement) : ready;
        }
        catch (Exception e)
        {
            m_CrashService?.LogException(e);
            return false;
        }
    }

    public bool IsBannerPlacementAvailable(string placement, bool checkCapped)
    {
        if (m_ActiveAds != AdsStats.None || m_AdsBannerModule is null) return false;
        try
        {
            var noAds = IsNoAdsActive();
            return checkCapped && !noAds ? !m_AdsBannerModule.IsBannerPlacementCapped(placement) : !noAds;
        }
        catch (Exception e)
        {
            m_CrashService?.LogException(e);
            return false;
        }
    }

    // ---- loading ----

    public void LoadRewardedVideo()
    {
        if (m_AdsRewardedVideo is null || m_ActiveAds != AdsStats.None) return;
        try { m_AdsRewardedVideo.LoadRewardedVideo(); }
        catch (Exception e) { m_CrashService?.LogException(e); }
    }

    public void LoadInterstitial()
    {
        if (m_AdsInterstitialModule is null || m_ActiveAds != AdsStats.None || IsNoAdsActive()) return;
        try { m_AdsInterstitialModule.LoadInterstitial(); }
        catch (Exception e) { m_CrashService?.LogException(e); }
    }

    // ---- showing ----

    public Task<bool> ShowRewardedVideoPlacement(string placement, bool checkCapped) =>
        ShowPlacement(AdsStats.RewardedVideo, AdsImpressionType.RewardedVideo, placement,
            IsRewardedVideoPlacementAvailable(placement, checkCapped), () => m_AdsRewardedVideo!.ShowRewardedVideo(placement));

    public Task<bool> ShowInterstitialPlacement(string placement, bool checkCapped) =>
        ShowPlacement(AdsStats.Interstitial, AdsImpressionType.Interstitial, placement,
            IsInterstitialPlacementAvailable(placement, checkCapped), () => m_AdsInterstitialModule!.ShowInterstitial(placement));

    public Task<bool> ShowBannerPlacement(string placement, bool checkCapped) =>
        ShowPlacement(AdsStats.Banner, AdsImpressionType.Banner, placement,
            IsBannerPlacementAvailable(placement, checkCapped), () =>
            {
                m_AdsBannerModule!.LoadBanner(placement);
                return Task.FromResult(true);
            });

    private async Task<bool> ShowPlacement(AdsStats stats, AdsImpressionType impression, string placement, bool available, Func<Task<bool>> show)
    {
        if (!available) return false;
        var hold = new object();
        IInputBlockingService? held = null;
        try
        {
            // An unanswered step is asked again; the ad then follows the answer (not personalised after a refusal).
            if (!m_ConsentSettled) await WaitForConsent();
            // A full-screen ad holds the game's input from its request until its answer is given: a second tap on
            // its closing sheet never reaches the screen under it (a free spin under a video's "Collect reward").
            if (stats != AdsStats.Banner) held = HoldInput(hold);
            m_ActiveAds = stats;
            m_Placement = placement;
            // Counted when the ad is on screen (a video closed early counts too); an ad that never showed is no impression.
            var counted = false;
            void Count()
            {
                if (counted) return;
                counted = true;
                AddImpression(impression, Clock.UtcNow());
            }
            bool result;
            Action onOpened = Count;
            SubscribeOpened(stats, onOpened, true);
            try
            {
                result = await show();
            }
            finally
            {
                SubscribeOpened(stats, onOpened, false);
            }
            if (result) Count();
            m_AdvertisementUserData?.Save();
            m_ActiveAds = AdsStats.None;
            await GameTask.Delay(World, 0.1f);
            return result;
        }
        catch (Exception e)
        {
            m_ActiveAds = AdsStats.None;
            m_CrashService?.LogException(e);
            return false;
        }
        finally
        {
            // Let go in the frame the caller hears the answer, so its reaction comes before any new tap.
            held?.RemoveBlocker(hold);
        }
    }

    private IInputBlockingService? HoldInput(object hold)
    {
        var blocking = m_Context.Optional<IInputBlockingService>();
        blocking?.AddBlocker(hold, false);
        return blocking;
    }

    private void SubscribeOpened(AdsStats stats, Action onOpened, bool subscribe)
    {
        if (stats == AdsStats.RewardedVideo && m_AdsRewardedVideo is { } video)
        {
            if (subscribe) video.AdOpened += onOpened;
            else video.AdOpened -= onOpened;
        }
        else if (stats == AdsStats.Interstitial && m_AdsInterstitialModule is { } interstitial)
        {
            if (subscribe) interstitial.AdOpened += onOpened;
            else interstitial.AdOpened -= onOpened;
        }
    }

    public void UnloadBanner(string settingsPlacementId)
    {
        try { m_AdsBannerModule?.UnLoadBanner(); }
        catch (Exception e) { m_CrashService?.LogException(e); }
    }

    // ---- no-ads window ----

    public void SetNoAds(TimeSpan timeSpan)
    {
        if (!m_Initialized || m_AdvertisementUserData is null) return;
        var now = Clock.UtcNow();
        var stored = m_AdvertisementUserData.GetEndTimeNoAdsUTC();
        var end = (stored > now ? stored : now) + timeSpan;
        m_AdvertisementUserData.SetTimeToNoAds(end);
        if (end > now)
        {
            // One removal: the default banner player's unload is the module's.
            if (m_DefaultBannerPlayer is not null) m_DefaultBannerPlayer.Unload();
            else m_AdsBannerModule?.UnLoadBanner();
            m_BannerRequested = false;
        }
    }

    public bool IsNoAdsActive() =>
        m_Initialized && m_AdvertisementUserData is not null && m_AdvertisementUserData.GetEndTimeNoAdsUTC() > Clock.UtcNow();

    public DateTime GetNoAdsEndTime() =>
        m_Initialized && m_AdvertisementUserData is not null ? m_AdvertisementUserData.GetEndTimeNoAdsUTC() : DateTime.MinValue;

    // ---- impressions ----

    public int GetTodayImpression(AdsImpressionType type)
    {
        CheckTodayImpressions();
        return m_TodayImpressions.Get(type);
    }

    public void AddImpression(AdsImpressionType type, DateTime utcNow)
    {
        CheckTodayImpressions();
        m_TodayImpressions.Add(type, 1);
        m_AdvertisementUserData?.AddImpression(type, utcNow, 1);
    }

    /// <summary>Starts a new day's counts when the local date has moved on.</summary>
    public void CheckTodayImpressions()
    {
        var today = Clock.Now().Date;
        if (today <= m_LastDateOfTodayImpressions.Date) return;
        m_LastDateOfTodayImpressions = new CDateTime(today);
        m_TodayImpressions.Reset();
    }

    private ITimeService Clock => m_ITimeProvider ?? throw new InvalidOperationException("Ads: no game clock!!!");

    // ---- offer wall ----

    /// <summary>The offer wall, when the mediation has one; the local mediation has none, so offer-wall prices cannot be paid.</summary>
    public IOfferWall? OfferWall { get; set; }

    public bool IsOfferWallAvailable() => OfferWall?.IsAvailable() ?? false;

    /// <summary>True only when the offer wall reports the offer completed; closing it or no wall pays nothing.</summary>
    public async Task<bool> ShowOfferWallReward()
    {
        if (OfferWall is not { } wall || !wall.IsAvailable()) return false;
        try
        {
            return await wall.ShowUntilCompleted();
        }
        catch (Exception e)
        {
            m_CrashService?.LogException(e);
            return false;
        }
    }

    // ---- banner height ----

    public void BannerLoadedFirst(int bannerHeight) => m_CameraService?.SetBannerBottomSize(bannerHeight);

    public void BannerLoadFailed()
    {
        m_CameraService?.SetBannerBottomSize(0);
        // Asked for again on the next scene that has room for it.
        m_BannerRequested = false;
    }

    /// <summary>
    /// The default banner shows on the scenes that leave it a strip at the bottom (home, the map, a level) for
    /// a player without a no-ads window, under its action's capping and condition; a scene without a strip
    /// (loading) removes it.
    /// </summary>
    private void UpdateBanner()
    {
        if (m_DefaultBannerPlayer is null || m_AdsBannerModule is null) return;
        var wanted = m_CameraService?.HasBannerStrip == true;
        if (wanted && !m_BannerRequested && m_DefaultBannerPlayer.IsAvailable())
        {
            m_BannerRequested = true;
            m_DefaultBannerPlayer.Show().Forget();
        }
        else if (!wanted && m_BannerRequested)
        {
            m_BannerRequested = false;
            m_DefaultBannerPlayer.Unload();
        }
    }

    // ---- application and scenes ----

    public void OnAppGamePause(bool isPaused)
    {
        if (!m_Initialized) return;
        try { m_Provider.OnAppGamePause(isPaused); }
        catch (Exception e) { m_CrashService?.LogException(e); }
    }

    public void OnAppGameFocus(bool hasFocus) { }
    public void OnAppWantsToQuit() { }
    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery)
    {
        if (m_Initialized && m_ProviderStarted) UpdateBanner();
    }
    public void SceneDeActivated(IScene scene) { }
    public void RegisterDebugKeys(IScene scene) { }
    public void UnRegisterDebugKeys(IScene scene) { }

    // ---- crash keys ----

    /// <summary>The kind of ad showing now ("None" between shows); read for crash reports.</summary>
    public virtual string GetAdsStatus() => m_ActiveAds.ToString();

    /// <summary>The placement of the last started show, empty before the first; read for crash reports.</summary>
    public virtual string GetAdsPluginStatus() => m_Placement;

    // ---- automated test devices ----

    /// <summary>Whether the device is an automated test device; such a device shows no ads.</summary>
    public bool IsTestRun(ICrashService? crashService)
    {
        try
        {
            var testLab = IsRunningInFirebaseTestLab();
            var monkey = IsUserAMonkey();
            var harness = IsRunningInUserTestHarness();
            if (!(testLab || monkey || harness)) return false;
            EngineLog.Error(string.Format("isRunningInFirebaseTestLab {0}", testLab ? "True" : "False"));
            EngineLog.Error(string.Format("isUserAMonkey              {0}", monkey ? "True" : "False"));
            EngineLog.Error(string.Format("isRunningInUserTestHarness {0}", harness ? "True" : "False"));
            return true;
        }
        catch (Exception e)
        {
            crashService?.LogException(e);
            return false;
        }
    }

    // The desktop has no mobile test lab, monkey tester or test harness to ask, and no system level.
    public static bool IsRunningInFirebaseTestLab() => false;

    public static bool IsUserAMonkey() => GetAndroidSDKInt() > 7 && IsActivityFlagSet();

    public static bool IsRunningInUserTestHarness() => GetAndroidSDKInt() > 10 && IsActivityFlagSet();

    private static bool IsActivityFlagSet() => false;

    public static int GetAndroidSDKInt() => -1;
}
