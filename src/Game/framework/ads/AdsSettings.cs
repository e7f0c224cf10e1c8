using Brimvale.Framework.Conditions;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Ads;

/// <summary>The "Advertisement" node: common settings and the configured ad actions.</summary>
public class AdvertisementSettingCollection : SettingsCollection
{
    [NonSerialized] public AdvertisementCommonSetting? Common;
    [NonSerialized] public AdvertisementActionSettingCollection? Actions;

    protected override void OnInitialize()
    {
        Common = ConstructSettings<AdvertisementCommonSetting>("Common");
        Actions = ConstructSettings<AdvertisementActionSettingCollection>("Actions");
    }
}

/// <summary>The mediation's app key, the banner's density cap and the default players made at start.</summary>
public class AdvertisementCommonSetting : SettingObject
{
    // The app key is handed to the mediation only; it is never written to a log.
    public string m_AndroidAppKey = "";
    public string m_iOSAppKey = "";
    public int m_TargetDpi = -1;
    public bool CreateDefaultBannerPlayer;
    public bool CreateDefaultInterstitialPlayer;
    public bool CreateDefaultRewardedVideoPlayer;
    public AdvertisementActionSettingId DefaultBanner = new();
    public AdvertisementActionSettingId DefaultInterstitial = new();
    public AdvertisementActionSettingId DefaultRewardedVideo = new();

    public string GetAppKey() => m_AndroidAppKey;

    public int GetTargetDpi() => m_TargetDpi;
}

/// <summary>One ad action: which kind of ad, for which placement, with which capping and condition.</summary>
public class AdvertisementActionSetting : SerializedSettingObject
{
    public AdsActionType Type = AdsActionType.None;
    public string PlacementId = "";
    public bool CheckCapped = true;
    public bool ReloadAfterPlay;
    public Condition? Condition;

    public static IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();
}

public class AdvertisementActionSettingCollection : SettingsCollection<AdvertisementActionSetting> { }

public class AdvertisementActionSettingId : SettingsID<AdvertisementActionSetting>
{
    public AdvertisementActionSettingId() { }
    public AdvertisementActionSettingId(Guid id) : base(id) { }
    public AdvertisementActionSettingId(AdvertisementActionSetting setting) : base(setting) { }
    public AdvertisementActionSettingId(AdvertisementActionSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<AdvertisementActionSettingCollection>();
}
