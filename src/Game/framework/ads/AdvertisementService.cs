using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Framework.Ads;

/// <summary>The ad mediation as the advertisement service sees it.</summary>
public interface IAdsProvider
{
    Task Initialize();
}

/// <summary>The consent form in front of personalised ads.</summary>
public interface IGDPR_CMP_ConsentManagementProvider
{
    Task<bool> RequestConsent();
}

public abstract class AdsBannerModule { }

public abstract class AdsInterstitialModule { }

public abstract class AdsRewardedVideo { }

/// <summary>The provider over the platform's ad mediation.</summary>
public class IronSourceProvider : IAdsProvider
{
    public Task Initialize() => Task.CompletedTask;
}

public class ISBannerModule : AdsBannerModule
{
    /// <summary>The screen density the banner is laid out for; -1 until the device tells.</summary>
    public int m_TargetDPI = -1;
}

public class ISInterstitialModule : AdsInterstitialModule { }

public class IsRewardedVideo : AdsRewardedVideo { }

public class Google_GDPR_CMP_ConsentManagementProvider : IGDPR_CMP_ConsentManagementProvider
{
    public const int NUMBER_OF_LOAD_ATTEMPTS = 4;

    public Task<bool> RequestConsent() => Task.FromResult(false);
}

/// <summary>Configured ad actions over the mediation provider; the ads themselves come with the advertising subsystem.</summary>
public class AdvertisementService : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>, ISceneState, IGameState
{
    public AdvertisementService(IAdsProvider provider, AdsBannerModule bannerModule, AdsInterstitialModule interstitialModule,
        AdsRewardedVideo rewardedVideo, IGDPR_CMP_ConsentManagementProvider gdprCmpConsent)
    {
        Provider = provider;
        BannerModule = bannerModule;
        InterstitialModule = interstitialModule;
        RewardedVideo = rewardedVideo;
        Consent = gdprCmpConsent;
    }

    public IAdsProvider Provider { get; }
    public AdsBannerModule BannerModule { get; }
    public AdsInterstitialModule InterstitialModule { get; }
    public AdsRewardedVideo RewardedVideo { get; }
    public IGDPR_CMP_ConsentManagementProvider Consent { get; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public Task OnStart(IContext context) => Task.CompletedTask;
    public void OnFinish(IContext context) { }
    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery) { }
    public void SceneDeActivated(IScene scene) { }
    public void OnAppGamePause(bool isPaused) { }
    public void OnAppGameFocus(bool hasFocus) { }
    public void OnAppWantsToQuit() { }

    /// <summary>The kind of ad showing now ("None" between shows); read for crash reports.</summary>
    public virtual string GetAdsStatus() => "None";

    /// <summary>The placement of the last started show, empty before the first; read for crash reports.</summary>
    public virtual string GetAdsPluginStatus() => "";
}
