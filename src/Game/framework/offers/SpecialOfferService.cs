using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;

namespace Brimvale.Framework.Offers;

/// <summary>
/// Owns the life of special offers: keeps the running ones in the saved module, starts and removes them,
/// applies the return rule after a purchase, records when each was last seen, turns every enabled offer's
/// settings into commands at start-up, opens an offer on request and announces every change on
/// "SPECIAL_OFFER_CHANGED". Starts, ends and running tests use the game clock's local time; last-seen times
/// and unavailable periods use UTC.
/// </summary>
public class SpecialOfferService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, ISlowUpdate, ISceneState, IOfferPurchaseListener
{
    public static readonly MessageChannel SPECIAL_OFFER_CHANGED = new("SPECIAL_OFFER_CHANGED");

    private SpecialOfferUserData? m_OfferUserData;
    private ITimeService? m_TimeService;
    private ICommandService? m_CommandService;
    private readonly bool m_MainService;
    private SpecialOfferSettingCollection? m_OfferSettingsCollection;
    private IContextProvider? m_ContextProvider;
    private IContext? m_Context;

    public SpecialOfferService(bool mainService) => m_MainService = mainService;

    /// <summary>The one instance the game registers; others skip the start-up work.</summary>
    public bool MainService => m_MainService;

    public SpecialOfferUserData? UserData => m_OfferUserData;

    public void Initialize(IContext context)
    {
        m_Context = context;
        m_TimeService = context.Need<ITimeService>(this);
        m_CommandService = context.Need<ICommandService>(this);
        m_ContextProvider = context.Need<IContextProvider>(this);
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_OfferUserData = context.UserData?.Get<SpecialOfferUserData>();
        m_OfferSettingsCollection = context.Settings?.Get<SpecialOfferSettingCollection>() ?? BaseSettingsManager.Get<SpecialOfferSettingCollection>();
        if (!m_MainService) return;
        UpdateOffers(false);
        ConstructOfferCommands();
    }

    public void OnFinish(IContext context) { }

    public void OnSlowUpdate(float time) => UpdateOffers(true);

    private SpecialOfferUserData Data => m_OfferUserData ?? throw new InvalidOperationException("SpecialOfferService: used before its start!!!");
    private ITimeService Clock => m_TimeService ?? throw new InvalidOperationException("SpecialOfferService: no game clock!!!");
    // The hub of the world the service was made for.
    private MessageHub Hub => Messages.Of((m_Context ?? throw new InvalidOperationException("SpecialOfferService: used before Initialize!!!")).World);

    private IContext CurrentContext => m_ContextProvider?.GetCurrentSceneContext() ?? m_Context!;

    /// <summary>
    /// Removes the timed offers that ended, were disabled or may no longer run; one whose end lies further ahead
    /// than its own length (the clock ran ahead when it started, or was set back since) runs on from now for its
    /// length, so no countdown shows more than the offer's own time.
    /// </summary>
    public void UpdateOffers(bool sendMessage)
    {
        if (m_OfferUserData is null) return;
        var context = CurrentContext;
        var now = Clock.Now();
        var timed = m_OfferUserData.TimedSpecialOffers;
        var changed = false;
        for (var i = timed.Count - 1; i >= 0; i--)
        {
            var offer = timed[i];
            var setting = offer.SpecialOffer.GetSettings();
            // A record whose setting was removed from the content can never be shown again.
            if (offer.IsEnded(now) || setting is null || !setting.Enabled || !KeepsRunning(setting, context))
            {
                m_OfferUserData.RemoveOffer(offer);
                changed = true;
            }
            else if (offer.IsTooFarAhead(now))
            {
                offer.RestartAt(now);
                changed = true;
            }
        }
        if (!changed) return;
        m_OfferUserData.Save();
        if (sendMessage) Hub.Publish(SPECIAL_OFFER_CHANGED);
    }

    private static bool KeepsRunning(SpecialOfferSetting setting, IContext context)
    {
        if (setting.KeepRunningCondition is not { } condition) return true;
        condition.SetContexts(context);
        condition.Prepare();
        return condition.IsTrue();
    }

    /// <summary>Registers the start-up and announcement commands of every enabled, activated offer.</summary>
    public void ConstructOfferCommands()
    {
        if (m_OfferSettingsCollection is null || m_CommandService is null) return;
        var context = CurrentContext;
        foreach (var key in m_OfferSettingsCollection.GetChildKeys())
        {
            if (m_OfferSettingsCollection.GetChild(key) is not { Enabled: true } setting) continue;
            if (setting.ActivationCondition is { } activation)
            {
                activation.SetContexts(context);
                activation.Prepare();
                if (!activation.IsTrue()) continue;
            }
            if (setting.CreateStartUpCommand() is { } startUp) m_CommandService.RegisterCommand(startUp);
            if (setting.Type != SpecialOfferType.Instant && setting.m_HasAnnouncementCommand && setting.CreateAnnouncementCommand() is { } announcement)
                m_CommandService.RegisterCommand(announcement);
        }
    }

    /// <summary>The timed offers, then the session offers, in stored order (instant offers are not listed).</summary>
    public List<SpecialOfferData> GetRunningOffers() => Data.GetRunningOffers(false);

    /// <summary>The stored record (also when it no longer runs) and whether it runs at the local time now.</summary>
    public (bool, SpecialOfferData?) IsOfferRunning(SpecialOfferSettingID offerId)
    {
        var offer = Data.GetOffer(offerId);
        return (offer is not null && offer.IsRunning(Clock.Now()), offer);
    }

    public bool IsOfferExist(SpecialOfferSettingID offerId) => Data.IsExists(offerId);

    public bool CanAddOffer(SpecialOfferSettingID offerId)
    {
        if (Data.IsExists(offerId)) return false;
        if (offerId.GetSettings() is { } setting && !setting.IsAvailabilityAfterTime()) return true;
        return !Data.IsOfferUnavailablePeriodValid(offerId, Clock.UtcNow());
    }

    public SpecialOfferData StartNewOfferNow(SpecialOfferSettingID offerId)
    {
        var now = Clock.Now();
        var setting = offerId.GetSettings() ?? throw new InvalidOperationException("SpecialOfferService: offer " + offerId + " has no settings!!!");
        var end = DateTime.MaxValue;
        if (setting.Type == SpecialOfferType.Timed)
        {
            if (setting.TimeCondition is not ITimeCondition timeCondition)
                throw new InvalidOperationException("SpecialOfferService: timed offer " + setting.GetName + " has no time condition!!!");
            setting.TimeCondition.SetContexts(CurrentContext);
            end = timeCondition.GetEndTime(now);
        }
        var offer = new SpecialOfferData(now, end, offerId, setting.Type);
        Data.AddSpecialOffer(offer);
        Data.Save();
        Hub.Publish(SPECIAL_OFFER_CHANGED);
        return offer;
    }

    /// <summary>Records the purchase of the offer's current product; the command has advanced the index already.</summary>
    public void SpecialOfferBought(SpecialOfferData specialOfferData)
    {
        var setting = specialOfferData.SpecialOffer.GetSettings();
        var count = setting?.GetProductCount() ?? 0;
        if (count >= 2 && specialOfferData.GetSelectedProductIndex() < count)
        {
            // A step bought, the offer goes on: its screen opens the next step when told (without it the player
            // could buy no further step).
            Hub.Publish(SPECIAL_OFFER_CHANGED);
            return;
        }
        if (setting is not null && setting.IsAvailabilityAfterTime())
            Data.SetOfferUnavailablePeriod(specialOfferData.SpecialOffer, setting.GetAvailabilityAfterBuyEndTime(Clock.UtcNow(), Clock.TimeZoneOffset()));
        Data.RemoveOffer(specialOfferData);
    }

    /// <summary>
    /// A store purchase made from the offer and granted later (after a time-out or a restart): it advances the
    /// offer like a purchase on its screen, and an offer no longer stored still gets its no-repeat period.
    /// </summary>
    public void OfferProductGranted(Guid offerId, ShopProductSettingsId shopProductId)
    {
        if (!m_MainService || m_OfferUserData is null) return;
        var id = new SpecialOfferSettingID(offerId);
        var setting = id.GetSettings();
        if (setting is null)
        {
            Log.Error("SpecialOfferService: a purchase of " + shopProductId + " from the unknown offer " + offerId);
            return;
        }
        if (Data.GetOffer(id) is { } offer)
        {
            if (!shopProductId.Equals(setting.GetProductSettingsId(offer.GetSelectedProductIndex()))) return;
            offer.SetSelectedProductIndex(offer.GetSelectedProductIndex() + 1);
            SpecialOfferBought(offer);
        }
        else if (setting.IsAvailabilityAfterTime() && shopProductId.Equals(setting.GetProductSettingsId(setting.GetProductCount() - 1)))
            Data.SetOfferUnavailablePeriod(id, setting.GetAvailabilityAfterBuyEndTime(Clock.UtcNow(), Clock.TimeZoneOffset()));
        else return;
        Data.MarkAsDirty();
        Hub.Publish(SPECIAL_OFFER_CHANGED);
    }

    public void FinishSpecialOffer(SpecialOfferData specialOfferData) => Data.RemoveOffer(specialOfferData);

    public void SetLastSeenTime(SpecialOfferSettingID offerId, DateTime time) => Data.SetLastSeenTime(offerId, time);

    public DateTime GetLastSeenTime(SpecialOfferSettingID offerId) => Data.GetLastSeenTime(offerId);

    /// <summary>Opens a running offer through its direct command.</summary>
    public void BuySpecialOffer(SpecialOfferSettingID specialOfferId)
    {
        var collection = m_OfferSettingsCollection ?? throw new InvalidOperationException("SpecialOfferService: used before its start!!!");
        var eventId = collection.ProcessDirectBuySpecialOffer;
        if (specialOfferId.GetSettings()?.CreateDirectCommand(eventId) is { } command) m_CommandService?.ProcessCommand(command, eventId);
    }

    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery) { }
    public void SceneDeActivated(IScene scene) { }
}
