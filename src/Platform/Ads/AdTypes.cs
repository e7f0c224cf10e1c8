namespace Brimvale.Platform.Ads;

/// <summary>The ad units the mediation is started for.</summary>
[Flags]
public enum AdUnits { None = 0, Banner = 1, Interstitial = 2, RewardedVideo = 4, All = Banner | Interstitial | RewardedVideo }

public static class AdUnitNames
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string RewardedVideo = "rewarded_video";
}

/// <summary>Which ad answered: unit, network, instance and placement.</summary>
public sealed record AdInfo(string AdUnit, string AdNetwork, string InstanceName, string? Placement)
{
    public override string ToString() => $"adUnit:{AdUnit} network:{AdNetwork} instance:{InstanceName} placement:{Placement ?? ""}";
}

public sealed record AdError(int Code, string Description)
{
    public const int NotInitialized = 508;
    public const int NoAdsToShow = 509;
    public const int LoadFailed = 510;
    public const int ShowFailed = 520;
    public const int PlacementCapped = 524;

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>A rewarded placement as the mediation reports it with the reward.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>Revenue report of one impression; <see cref="Revenue"/> is null when the network gave none.</summary>
public sealed record ImpressionData(string AdUnit, string AdNetwork, string InstanceName, string? Placement, double? Revenue, string Country = "", string Precision = "");

public enum BannerPosition { Top, Bottom }

/// <summary>A banner size in points; the smart size adapts to the screen (its numbers are 0).</summary>
public sealed record BannerSize(string Description, int Width, int Height)
{
    public static readonly BannerSize Smart = new("SMART", 0, 0);
    public static readonly BannerSize Banner = new("BANNER", 320, 50);
    public static readonly BannerSize Large = new("LARGE", 320, 90);
    public static readonly BannerSize Rectangle = new("RECTANGLE", 300, 250);

    public bool IsSmart => Description == Smart.Description;
}

/// <summary>The ad-mediation service as a whole.</summary>
public interface IAdMediation
{
    /// <summary>The world the mediation serves: its ads are shown over that world's screen and answer in its frames.</summary>
    Brimvale.Engine.World World { get; }

    IBannerAds Banner { get; }
    IInterstitialAds Interstitial { get; }
    IRewardedVideoAds RewardedVideo { get; }

    /// <summary>Starts the given units; <see cref="InitializationCompleted"/> follows.</summary>
    void Init(string appKey, AdUnits units);

    bool IsInitialized { get; }

    /// <summary>Privacy and regulation flags passed to the networks (for instance "do_not_sell").</summary>
    void SetMetaData(string key, string value);

    string? GetMetaData(string key);

    /// <summary>Pause the game's loop while a full-screen ad is up.</summary>
    bool PauseGameWhileAdShown { get; set; }

    /// <summary>Writes the integration report to the log.</summary>
    void ValidateIntegration();

    void OnApplicationPause(bool paused);

    event Action? InitializationCompleted;

    /// <summary>Revenue data of each impression; the argument may be null.</summary>
    event Action<ImpressionData?>? ImpressionDataReady;

    // The mediation's own consent view (the game uses the separate consent form; these are forwarded only).
    void LoadConsentView(string viewName);
    void ShowConsentView(string viewName);
    event Action<string>? ConsentViewLoaded;
    event Action<string, AdError>? ConsentViewLoadFailed;
    event Action<string>? ConsentViewShown;
    event Action<string, AdError>? ConsentViewShowFailed;
    event Action<string>? ConsentViewAccepted;
    event Action<string>? ConsentViewDismissed;
}

public interface IBannerAds
{
    void Load(BannerSize size, BannerPosition position, string? placement = null);
    void Destroy();
    bool IsPlacementCapped(string placement);

    /// <summary>A banner is on screen (for the window to draw its strip).</summary>
    bool IsShowing { get; }
    BannerSize? Size { get; }
    BannerPosition Position { get; }

    event Action<AdInfo>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? ScreenPresented;
    event Action<AdInfo>? ScreenDismissed;
    event Action<AdInfo>? LeftApplication;
}

public interface IInterstitialAds
{
    void Load();
    bool IsReady();
    void Show(string placement);
    bool IsPlacementCapped(string placement);

    event Action<AdInfo>? Opened;
    event Action<AdInfo>? Closed;
    event Action<AdInfo>? Ready;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? ShowSucceeded;
    event Action<AdError, AdInfo>? ShowFailed;
    event Action<AdError>? LoadFailed;
}

public interface IRewardedVideoAds
{
    void Load();
    bool IsAvailable();
    void Show(string placement);
    bool IsPlacementCapped(string placement);

    event Action<AdInfo>? Opened;
    event Action<AdInfo>? Closed;
    event Action<AdInfo>? Available;
    event Action? Unavailable;
    event Action<AdPlacement, AdInfo>? Clicked;
    event Action<AdPlacement, AdInfo>? Rewarded;
    event Action<AdError, AdInfo>? ShowFailed;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Ready;
}
