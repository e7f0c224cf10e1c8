using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Ads;

/// <summary>What concerns the ad mediation as a whole.</summary>
public interface IAdsProvider
{
    void Initialize(IContext context);
    void DeInitialize();
    void OnStart(bool hasConsent);
    /// <summary>Passes the player's consent answer to the mediation; called at start and after every later consent step.</summary>
    void ApplyConsent(bool hasConsent);
    void OnAppGamePause(bool isPaused);
}

/// <summary>An offer wall: the player completes a partner's offer to earn a product.</summary>
public interface IOfferWall
{
    bool IsAvailable();

    /// <summary>Shows the wall; true only when it reports an offer completed, false when closed without one.</summary>
    Task<bool> ShowUntilCompleted();
}

/// <summary>One kind of ad over the mediation.</summary>
public interface IAdsModule
{
    void Initialize();
    void DeInitialize();
    void OnStart(string appKey);
}

/// <summary>Told by the banner module how much of the screen the banner covers (0: none).</summary>
public interface IBannerInfo
{
    void BannerLoadedFirst(int bannerHeight);
    void BannerLoadFailed();
}

/// <summary>The log lines every module writes around its life-cycle steps.</summary>
internal static class AdsModuleLog
{
    // The key is the caller's own secret; the log says only whether one was given.
    public static void Started(string prefix, string appKey) =>
        EngineLog.Info(prefix + ": OnStart " + (string.IsNullOrEmpty(appKey) ? "<no app key>" : "<app key set>"));
}

public abstract class AdsBannerModule : IAdsModule
{
    public void Initialize()
    {
        OnInitialize();
        EngineLog.Info("AdsBannerModule: Initialize " + GetType().FullName);
    }

    public void DeInitialize()
    {
        OnDeInitialize();
        EngineLog.Info("AdsBannerModule: DeInitialize " + GetType().FullName);
    }

    public void OnStart(string appKey)
    {
        OnStartModule(appKey);
        AdsModuleLog.Started("AdsBannerModule", appKey);
    }

    protected abstract void OnInitialize();
    protected abstract void OnDeInitialize();
    protected abstract void OnStartModule(string appKey);
    public abstract void SetBannerInfo(IBannerInfo bannerInfo);
    public abstract void SetTargetDpi(int targetDpi);
    public abstract bool IsBannerPlacementCapped(string placement);
    public abstract void LoadBanner();
    public abstract void LoadBanner(string placement);
    public abstract void UnLoadBanner();
}

public abstract class AdsInterstitialModule : IAdsModule
{
    /// <summary>Raised when the mediation reports the ad on screen: the moment an impression counts.</summary>
    public event Action? AdOpened;

    protected void RaiseAdOpened() => AdOpened?.Invoke();

    public void Initialize()
    {
        OnInitialize();
        EngineLog.Info("AdsInterstitialModule: Initialize " + GetType().FullName);
    }

    public void DeInitialize()
    {
        OnDeInitialize();
        EngineLog.Info("AdsInterstitialModule: DeInitialize " + GetType().FullName);
    }

    public void OnStart(string appKey)
    {
        OnStartModule(appKey);
        AdsModuleLog.Started("AdsInterstitialModule", appKey);
    }

    protected abstract void OnInitialize();
    protected abstract void OnDeInitialize();
    protected abstract void OnStartModule(string appKey);
    public abstract void LoadInterstitial();
    public abstract Task<bool> ShowInterstitial(string placement);
    public abstract bool IsInterstitialReady();
    public abstract bool IsInterstitialPlacementCapped(string placement);
}

public abstract class AdsRewardedVideo : IAdsModule
{
    /// <summary>Raised when the mediation reports the ad on screen: the moment an impression counts.</summary>
    public event Action? AdOpened;

    protected void RaiseAdOpened() => AdOpened?.Invoke();

    public void Initialize()
    {
        OnInitialize();
        EngineLog.Info("AdsRewardedVideo: Initialize " + GetType().FullName);
    }

    public void DeInitialize()
    {
        OnDeInitialize();
        EngineLog.Info("AdsRewardedVideo: DeInitialize " + GetType().FullName);
    }

    public void OnStart(string appKey)
    {
        OnStartModule(appKey);
        AdsModuleLog.Started("AdsRewardedVideo", appKey);
    }

    protected abstract void OnInitialize();
    protected abstract void OnDeInitialize();
    protected abstract void OnStartModule(string appKey);
    public abstract void LoadRewardedVideo();
    public abstract Task<bool> ShowRewardedVideo(string placement);
    public abstract bool IsRewardedVideoAvailable();
    public abstract bool IsRewardedVideoPlacementCapped(string placement);
}
