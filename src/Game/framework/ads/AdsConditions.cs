using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Ads;

/// <summary>The sum of today's impressions of the listed kinds, compared with a value.</summary>
public class ConditionAdsImpressionsDaily : Condition
{
    public AdsImpressionType[] It = [];
    public ConditionCompare Co = ConditionCompare.BiggerEqual;
    public CInt32 C = new(1);

    [NonSerialized] private AdvertisementService? m_AdvertisementService;

    protected override void OnGameContexts(IContext context) => m_AdvertisementService = context.Optional<AdvertisementService>();

    public override bool IsTrue()
    {
        var sum = 0;
        if (m_AdvertisementService is { } service)
            foreach (var kind in It) sum += service.GetTodayImpression(kind);
        return Co.Compare(sum, C.Get());
    }
}

/// <summary>The time since an ad of a kind was last seen, compared with a span; a kind never seen counts from the minimum date.</summary>
public class ConditionAdsLastSeen : Condition
{
    public AdsImpressionType It = AdsImpressionType.None;
    public ConditionCompare Co = ConditionCompare.BiggerEqual;
    public CTimeSpan TS = new(TimeSpan.FromMinutes(1));

    [NonSerialized] private ITimeService? m_TimeService;
    [NonSerialized] private AdvertisementUserData? m_AdvertisementUserData;

    protected override void OnGameContexts(IContext context)
    {
        m_TimeService = context.Optional<ITimeService>();
        m_AdvertisementUserData = context.UserData?.Get<AdvertisementUserData>();
    }

    public override bool IsTrue()
    {
        var clock = m_TimeService ?? throw new InvalidOperationException("ConditionAdsLastSeen has no game clock: SetContexts was not called!!!");
        var lastSeen = m_AdvertisementUserData?.GetImpressionTimeUTC(It) ?? DateTime.MinValue;
        return Co.Compare(clock.UtcNow() - lastSeen, TS.TimeSpan);
    }
}

/// <summary>Whether the no-ads window is open equals <see cref="m_Active"/>; reads the saved module, so it answers before the ads start.</summary>
public class ConditionIsNoAds : Condition
{
    public CBool m_Active = new(true);

    [NonSerialized] private ITimeService? m_ITimeProvider;
    [NonSerialized] private AdvertisementUserData? m_AdvertisementUserData;

    protected override void OnGameContexts(IContext context)
    {
        m_ITimeProvider = context.Optional<ITimeService>();
        m_AdvertisementUserData = context.UserData?.Get<AdvertisementUserData>();
    }

    public override bool IsTrue()
    {
        var clock = m_ITimeProvider ?? throw new InvalidOperationException("ConditionIsNoAds has no game clock: SetContexts was not called!!!");
        var open = m_AdvertisementUserData is not null && m_AdvertisementUserData.GetEndTimeNoAdsUTC() > clock.UtcNow();
        return open == m_Active.Get();
    }
}
