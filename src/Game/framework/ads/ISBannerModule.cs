using Brimvale.Engine;
using Brimvale.Platform.Ads;

namespace Brimvale.Framework.Ads;

/// <summary>
/// The smart banner at the bottom of the screen. The first load after each request reports the strip's
/// height in pixels to the banner receiver; a removal or a failed load reports 0.
/// </summary>
public class ISBannerModule : AdsBannerModule, IAdMediationClient
{
    private readonly MediationSlot m_Mediation;
    private IBannerInfo? m_BannerInfo;
    private bool m_LoadCalled;
    private BannerSize? m_Banner;

    /// <summary>The density cap in dots per inch; 0 or less means none.</summary>
    public int m_TargetDPI = -1;

    public ISBannerModule() : this(null) { }

    public ISBannerModule(IAdMediation? mediation) => m_Mediation = new MediationSlot(mediation);

    public bool HasMediation => m_Mediation.IsSet;

    public void SetMediation(IAdMediation mediation) => m_Mediation.Set(mediation);

    /// <summary>A load was requested and its first loaded report is still due.</summary>
    public bool IsLoadCalled => m_LoadCalled;

    private IBannerAds Banner => m_Mediation.Get.Banner;

    protected override void OnInitialize()
    {
        var banner = Banner;
        banner.Loaded += BannerOnAdLoadedEvent;
        banner.LoadFailed += BannerOnAdLoadFailedEvent;
        banner.Clicked += BannerOnAdClickedEvent;
        banner.ScreenPresented += BannerOnAdScreenPresentedEvent;
        banner.ScreenDismissed += BannerOnAdScreenDismissedEvent;
        banner.LeftApplication += BannerOnAdLeftApplicationEvent;
        m_LoadCalled = false;
    }

    protected override void OnDeInitialize()
    {
        var banner = Banner;
        banner.Loaded -= BannerOnAdLoadedEvent;
        banner.LoadFailed -= BannerOnAdLoadFailedEvent;
        banner.Clicked -= BannerOnAdClickedEvent;
        banner.ScreenPresented -= BannerOnAdScreenPresentedEvent;
        banner.ScreenDismissed -= BannerOnAdScreenDismissedEvent;
        banner.LeftApplication -= BannerOnAdLeftApplicationEvent;
    }

    protected override void OnStartModule(string appKey) => m_Mediation.Get.Init(appKey, AdUnits.Banner);

    public override void SetBannerInfo(IBannerInfo bannerInfo) => m_BannerInfo = bannerInfo;

    public override void SetTargetDpi(int targetDpi) => m_TargetDPI = targetDpi;

    public override bool IsBannerPlacementCapped(string placement) => Banner.IsPlacementCapped(placement);

    public override void LoadBanner() => Load(null);

    public override void LoadBanner(string placement) => Load(placement);

    private void Load(string? placement)
    {
        m_LoadCalled = true;
        m_Banner = BannerSize.Smart;
        Banner.Load(m_Banner, BannerPosition.Bottom, placement);
        LogInfo(string.Format("Banner Height:{0}", m_Banner.Height));
    }

    public override void UnLoadBanner()
    {
        Banner.Destroy();
        m_BannerInfo?.BannerLoadFailed();
        LogInfo("Banner Destroy");
    }

    /// <summary>The banner's height in screen pixels for the screen's density, capped by the target density.</summary>
    public int GetHeight(BannerSize size)
    {
        // The banner sits on the screen of the world its mediation serves.
        var screen = m_Mediation.Get.World.Screen;
        var dpi = screen.Dpi;
        var density = m_TargetDPI >= 1 ? Math.Clamp(dpi, 0f, m_TargetDPI) : dpi;
        var dp = density / 160f;
        // The smart banner is 50 points high on screens up to 720 points wide, 90 on wider ones.
        var heightInPoints = size.IsSmart ? (dp * 720f >= screen.Width ? 50 : 90) : size.Height;
        var bannerHeight = (int)MathF.Round(dp * heightInPoints, MidpointRounding.ToEven);
        LogInfo(string.Format("ScreenHeight:{0}, ScreenCurrentResolution:{1}, bannerHeight:{2}, ScreenSafeAreaHeight:{3}",
            screen.Height, screen.Height, bannerHeight, screen.SafeArea.Height));
        LogInfo(string.Format("ScreenHeight: {0}, dpi: {1}, dp: {2}, height: {3} bannerHeight: {4}",
            screen.Height, dpi, dp, heightInPoints, bannerHeight));
        return bannerHeight;
    }

    private void BannerOnAdLoadedEvent(AdInfo adInfo)
    {
        LogInfo("AdsBanner: BannerOnAdLoadedEvent");
        if (!m_LoadCalled) return;
        m_LoadCalled = false;
        m_BannerInfo?.BannerLoadedFirst(GetHeight(m_Banner ?? BannerSize.Smart));
    }

    private void BannerOnAdLoadFailedEvent(AdError error)
    {
        LogError("AdsBanner: BannerOnAdLoadFailedEvent " + error);
        m_BannerInfo?.BannerLoadFailed();
    }

    private void BannerOnAdClickedEvent(AdInfo adInfo) => LogInfo("AdsBanner: BannerOnAdClickedEvent");

    private void BannerOnAdScreenPresentedEvent(AdInfo adInfo) => LogInfo("AdsBanner: BannerOnAdScreenPresentedEvent");

    private void BannerOnAdScreenDismissedEvent(AdInfo adInfo) => LogInfo("AdsBanner: BannerOnAdScreenDismissedEvent");

    private void BannerOnAdLeftApplicationEvent(AdInfo adInfo) => LogInfo("AdsBanner: BannerOnAdLeftApplicationEvent");

    private static void LogInfo(string message) => EngineLog.Info(message);

    private static void LogError(string message) => EngineLog.Error(message);
}
