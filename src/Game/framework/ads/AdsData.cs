using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Ads;

/// <summary>The kind of an ad action (stored in settings by number).</summary>
public enum AdsActionType { None = 0, RewardedVideo = 1, Interstitial = 2, Banner = 3 }

/// <summary>The ad being shown now.</summary>
public enum AdsStats { None = 0, Interstitial = 1, RewardedVideo = 2, Banner = 3 }

/// <summary>The kind of a counted impression (stored in settings by number).</summary>
public enum AdsImpressionType { None = 0, Interstitial = 1, RewardedVideo = 2, Banner = 3, OfferWall = 4 }

/// <summary>
/// The player's advertising record (save document key "Ads"): the UTC end of the no-ads window, the total
/// impressions of each kind and the UTC time each kind was last seen.
/// </summary>
public class AdvertisementUserData : DataModule
{
    public CDateTime m_NAT = new(DateTime.MinValue);
    public CVector4Int I = new(0, 0, 0, 0);
    public CDateTime LS_Ban = new(DateTime.MinValue);
    public CDateTime LS_Int = new(DateTime.MinValue);
    public CDateTime LS_RV = new(DateTime.MinValue);
    public CDateTime LS_OW = new(DateTime.MinValue);

    /// <summary>Stores the end and marks the module dirty; the next user save writes it.</summary>
    public void SetTimeToNoAds(DateTime endTime)
    {
        m_NAT = new CDateTime(endTime);
        MarkAsDirty();
    }

    public DateTime GetEndTimeNoAdsUTC() => m_NAT.DateTime;

    /// <summary>Adds to the total and records the time; the caller saves.</summary>
    public void AddImpression(AdsImpressionType type, DateTime utcTime, int count)
    {
        if (type == AdsImpressionType.None) return;
        var component = AdsImpressionsData.ComponentOf(type, nameof(type));
        I.Set_Internal(unchecked(AdsImpressionsData.Read(I, component) + count), component);
        SetLastSeen(type, utcTime);
    }

    public DateTime GetImpressionTimeUTC(AdsImpressionType type) => type switch
    {
        AdsImpressionType.None => DateTime.MinValue,
        AdsImpressionType.Interstitial => LS_Int.DateTime,
        AdsImpressionType.RewardedVideo => LS_RV.DateTime,
        AdsImpressionType.Banner => LS_Ban.DateTime,
        AdsImpressionType.OfferWall => LS_OW.DateTime,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>The saved total of one kind.</summary>
    public int GetTotalImpressions(AdsImpressionType type) =>
        type == AdsImpressionType.None ? 0 : AdsImpressionsData.Read(I, AdsImpressionsData.ComponentOf(type, nameof(type)));

    private void SetLastSeen(AdsImpressionType type, DateTime utcTime)
    {
        var time = new CDateTime(utcTime);
        switch (type)
        {
            case AdsImpressionType.Interstitial: LS_Int = time; break;
            case AdsImpressionType.RewardedVideo: LS_RV = time; break;
            case AdsImpressionType.Banner: LS_Ban = time; break;
            case AdsImpressionType.OfferWall: LS_OW = time; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }
}

public sealed class AdvertisementUserDataLoader : DataModuleLoader<AdvertisementUserData>;

/// <summary>Today's impression counts, in memory only; components as in the saved totals.</summary>
public class AdsImpressionsData
{
    public CVector4Int Impressions = new(0, 0, 0, 0);

    public int Get(AdsImpressionType type) =>
        type == AdsImpressionType.None ? 0 : Read(Impressions, ComponentOf(type, nameof(type)));

    public void Add(AdsImpressionType impressionType, int count)
    {
        if (impressionType == AdsImpressionType.None) return;
        var component = ComponentOf(impressionType, nameof(impressionType));
        Impressions.Set_Internal(unchecked(Read(Impressions, component) + count), component);
    }

    public void Reset() => Impressions = new CVector4Int(0, 0, 0, 0);

    // Interstitial, rewarded video, banner, offer wall: the order of the saved vector.
    internal static int ComponentOf(AdsImpressionType type, string parameter) => type switch
    {
        AdsImpressionType.Interstitial => 0,
        AdsImpressionType.RewardedVideo => 1,
        AdsImpressionType.Banner => 2,
        AdsImpressionType.OfferWall => 3,
        _ => throw new ArgumentOutOfRangeException(parameter, type, null),
    };

    internal static int Read(CVector4Int vector, int component) => component switch
    {
        0 => vector.Get0(),
        1 => vector.Get1(),
        2 => vector.Get2(),
        _ => vector.Get3(),
    };
}
