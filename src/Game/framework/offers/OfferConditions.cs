using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Offers;

/// <summary>True when the scene has an offer service exactly when it should; made by the offer commands only.</summary>
[HiddenCondition]
public class ConditionHasSpecialOfferService : Condition
{
    public bool m_HasSpecialOfferService;

    [NonSerialized] private SpecialOfferService? m_SpecialOfferService;

    public ConditionHasSpecialOfferService() { }

    public ConditionHasSpecialOfferService(bool hasSpecialOfferService) => m_HasSpecialOfferService = hasSpecialOfferService;

    protected override void OnGameContexts(IContext context) => m_SpecialOfferService = context.Optional<SpecialOfferService>();

    public override bool IsTrue() => m_HasSpecialOfferService == (m_SpecialOfferService is not null);
}

/// <summary>Whether an offer of the id is stored (whatever its end time) equals the wanted answer; made by the offer commands only.</summary>
[HiddenCondition]
public class ConditionSpecialOfferRunning : Condition
{
    public SpecialOfferSettingID m_OfferId = new();
    public bool m_SpecialOfferRunning;

    [NonSerialized] private SpecialOfferService? m_SpecialOfferService;

    public ConditionSpecialOfferRunning() { }

    public ConditionSpecialOfferRunning(SpecialOfferSettingID offerId, bool specialOfferRunning)
    {
        m_OfferId = offerId;
        m_SpecialOfferRunning = specialOfferRunning;
    }

    protected override void OnGameContexts(IContext context) => m_SpecialOfferService = context.Optional<SpecialOfferService>();

    public override bool IsTrue()
    {
        if (m_SpecialOfferService is null)
        {
            Log.Error(string.Format("Offer {0} is requesting offer service but it doesn't exists in current scene!!!", m_OfferId));
            return !m_SpecialOfferRunning;
        }
        return m_SpecialOfferService.IsOfferExist(m_OfferId) == m_SpecialOfferRunning;
    }
}

/// <summary>The time since the offer was last seen (never: a very long time), compared with a span.</summary>
public class ConditionOfferLastSeen : Condition
{
    public SpecialOfferSettingID m_OfferId = new();
    public ConditionCompare m_Compare = ConditionCompare.BiggerEqual;
    public CTimeSpan m_Time = new(TimeSpan.FromSeconds(300));

    [NonSerialized] private ITimeService? m_TimeService;
    [NonSerialized] private SpecialOfferService? m_SpecialOfferService;

    protected override void OnGameContexts(IContext context)
    {
        m_TimeService = context.Need<ITimeService>(this);
        m_SpecialOfferService = context.Optional<SpecialOfferService>();
    }

    public override bool IsTrue()
    {
        // Without the offer service nothing was ever seen.
        var lastSeen = m_SpecialOfferService?.GetLastSeenTime(m_OfferId) ?? DateTime.MinValue;
        var clock = m_TimeService ?? throw new InvalidOperationException("ConditionOfferLastSeen has no game clock: SetContexts was not called!!!");
        var now = clock.UtcNow();
        var span = m_Time.TimeSpan;
        // A sight this clock has not reached yet was written by a clock that ran ahead: as for every timer, the wait
        // ends now rather than lasting until the clock catches up.
        var waitEnds = lastSeen <= DateTime.MaxValue - span ? lastSeen + span : DateTime.MaxValue;
        var elapsed = now - (TimerDue.Read(waitEnds, now, span) - span);
        return m_Compare.Compare(elapsed.TotalSeconds, span.TotalSeconds, 0.000001);
    }
}
