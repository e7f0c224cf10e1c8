/*
 * Turns an offer's settings into commands and runs the offer's screen from showing to paying and
 * closing. GameSpecialOfferSetting builds the start-up, announcement and direct commands, whose
 * conditions decide on the offer's running state. Each command gets the offer's data from
 * SpecialOfferService and passes it to ProcessOffer, which shows the scenery with the command
 * itself as the receiver of the player's answer. The screen writes that answer into m_HasAnswer
 * through the Offer methods, a loop polls it each frame, and a Buy goes through ShopFlow.Pay.
 * OnGameContexts must have run first, because the last-seen time needs the time service.
 */
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Shop;

namespace Brimvale.Framework.Offers;

/// <summary>The game's offer settings: builds the start-up, announcement and direct commands of its offer.</summary>
public class GameSpecialOfferSetting : SpecialOfferSetting
{
    /// <summary>
    /// Returns null after logging an error when the setup lists no events, since nothing could then
    /// trigger the command; callers must accept null. Otherwise the setup's own condition is joined
    /// with the fixed ones, and all must hold.
    /// </summary>
    public override Command? CreateStartUpCommand()
    {
        var setup = m_StartUpCmdSetup;
        if (setup.Events is not { Length: > 0 })
        {
            Log.Error("StartUpCommand is not working. Missing Event! " + GetName);
            return null;
        }
        var id = new SpecialOfferSettingID(Guid);
        // The false asks for an offer that is not running yet, the reverse of the true in the
        // announcement and direct commands, so start-up and re-showing exclude each other.
        var conditions = new List<Condition?> { new ConditionHasSpecialOfferService(true), new ConditionSpecialOfferRunning(id, false) };
        if (setup.Condition is not null) conditions.Add(setup.Condition);
        // Only a timed offer is limited by its time condition, and only at its start; the other
        // two commands show a running offer without testing it.
        if (Type == SpecialOfferType.Timed && TimeCondition is not null) conditions.Add(TimeCondition);
        return new StartUpSpecialOfferCommand(id, setup.CmdPriority, setup.Events, new ANDCondition(conditions.ToArray()),
            setup.Repeatable, setup.Blocking, setup.Important);
    }

    public override Command? CreateAnnouncementCommand()
    {
        // An instant offer is finished as soon as its screen closes, so there is no running offer
        // left to announce. This test comes before the event check, so an offer without an
        // announcement logs no error.
        if (Type == SpecialOfferType.Instant || !m_HasAnnouncementCommand) return null;
        var setup = m_AnnouncementCmdSetup;
        if (setup.Events is not { Length: > 0 })
        {
            Log.Error("AnnouncementCommand is not working. Missing Event! " + GetName);
            return null;
        }
        var id = new SpecialOfferSettingID(Guid);
        var conditions = new List<Condition?> { new ConditionHasSpecialOfferService(true), new ConditionSpecialOfferRunning(id, true) };
        if (setup.Condition is not null) conditions.Add(setup.Condition);
        return new AnnouncementSpecialOfferCommand(id, setup.CmdPriority, setup.Events, new ANDCondition(conditions.ToArray()),
            setup.Repeatable, setup.Blocking, setup.Important);
    }

    /// <summary>
    /// Builds a command for one given event, taking nothing from the start-up or announcement
    /// setup. Null for an instant offer, which has no running state to return to.
    /// </summary>
    public override Command? CreateDirectCommand(CommandEventId eventId)
    {
        if (Type == SpecialOfferType.Instant) return null;
        var id = new SpecialOfferSettingID(Guid);
        var condition = new ANDCondition([new ConditionHasSpecialOfferService(true), new ConditionSpecialOfferRunning(id, true)]);
        // The highest possible priority, then not repeatable, blocking and important, in the order
        // of the constructor's parameters.
        return new DirectSpecialOfferCommand(id, int.MaxValue, [eventId], condition, false, true, true);
    }
}

/// <summary>
/// Shows an offer's scenery, waits for the player's answer and buys the offer's products through the purchase
/// flow: one product for a simple offer, several in order for a multi-product offer.
/// </summary>
public abstract class GameSpecialOfferCommand : BuyProductCommand, ISpecialOfferActions
{
    /// <summary>
    /// None means that the player has not answered yet. The processing methods reset it before
    /// showing the screen, and the multi-product loop resets it again after each purchase; a
    /// leftover Buy would otherwise pay without a new tap.
    /// </summary>
    protected OfferAnswer m_HasAnswer;
    protected readonly SpecialOfferSettingID m_SpecialOfferSettingID;
    /// <summary>
    /// Null until OnGameContexts fills it; UtcNow reads it without a check.
    /// </summary>
    protected ITimeService? m_TimeService;

    protected GameSpecialOfferCommand(SpecialOfferSettingID offerId, int priority, CommandEventId[]? events, Condition? condition,
        bool repeatable, bool blocking, bool important) : base(priority, events, condition, repeatable, blocking, important)
    {
        m_SpecialOfferSettingID = offerId;
    }

    public SpecialOfferSettingID OfferId => m_SpecialOfferSettingID;

    public OfferAnswer Answer => m_HasAnswer;

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_TimeService = context.Need<ITimeService>(this);
    }

    public void OfferBuy(SpecialOfferSettingID specialOfferSettingID) => SetAnswer(specialOfferSettingID, OfferAnswer.Buy);

    public void OfferClose(SpecialOfferSettingID specialOfferSettingID) => SetAnswer(specialOfferSettingID, OfferAnswer.Close);

    /// <summary>A detail request on the open offer screen is ignored.</summary>
    public void OfferDetail(SpecialOfferSettingID specialOfferSettingID) => SetAnswer(specialOfferSettingID, OfferAnswer.None);

    /// <summary>
    /// All three screen callbacks end here. An answer for another offer's id throws instead of
    /// being taken for this one. The last value written before the polling loop looks is the one
    /// that counts.
    /// </summary>
    private void SetAnswer(SpecialOfferSettingID offerId, OfferAnswer answer)
    {
        if (!m_SpecialOfferSettingID.Equals(offerId))
            throw new InvalidOperationException(string.Format("Different OfferId {0} vs {1}", m_SpecialOfferSettingID, offerId));
        m_HasAnswer = answer;
    }

    /// <summary>
    /// Looked up at each call and never null to the caller: a missing service throws with the
    /// offer's id in the message.
    /// </summary>
    protected SpecialOfferService OfferService() =>
        GetService<SpecialOfferService>() ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " command has no offer service!!!");

    private DateTime UtcNow => m_TimeService!.UtcNow();

    /// <summary>
    /// Picks the flow by the number of products in the settings: 1 takes the simple flow, 3 the
    /// multi-product loop. Missing settings count as 0 products and throw, as does data of another
    /// offer, before any purchase block is set.
    /// </summary>
    public Task ProcessOffer(SpecialOfferData specialOfferData)
    {
        if (!specialOfferData.SpecialOffer.Equals(m_SpecialOfferSettingID))
            throw new InvalidOperationException(string.Format("Offer {0} command {1} has broken data with different offerId {2}",
                m_SpecialOfferSettingID, GetType().Name, specialOfferData));
        var count = specialOfferData.SpecialOffer.GetSettings()?.GetProductCount() ?? 0;
        if (count == 0)
            throw new InvalidOperationException(string.Format("Offer {0} command {1} has 0 products!!!", m_SpecialOfferSettingID, GetType().Name));
        return count == 1 ? ProcessSimpleOffer(specialOfferData) : ProcessMultiOffer(specialOfferData);
    }

    private IPurchaseService PurchaseService() =>
        GetService<IPurchaseService>() ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " command has no purchase service!!!");

    private SpecialOfferSetting Setting(SpecialOfferData data) =>
        data.SpecialOffer.GetSettings() ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " has no settings!!!");

    /// <summary>
    /// Shows the offer's scenery and returns its id once it is shown, so that the caller can close
    /// the same one. The command passes itself along with the data, which is how the screen reaches
    /// OfferBuy and OfferClose.
    /// </summary>
    private async Task<ScenerySettingId> ShowOfferScenery(SpecialOfferData specialOfferData)
    {
        var sceneryId = Setting(specialOfferData).SceneryId;
        var scenery = m_SceneryManager ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " command has no navigation!!!");
        var show = scenery.Show(sceneryId, [specialOfferData, this]);
        // An operation that is already finished is taken to mean the scenery was open before;
        // waiting for an answer there could go on forever, so it throws.
        if (show is FinishedOperation)
            throw new InvalidOperationException(string.Format("Offer {0} command {1} is trying to open scenery {2}, but scenery is already opened!!! This should not happen!",
                m_SpecialOfferSettingID, GetType().Name, sceneryId));
        await show.WaitForShow();
        return sceneryId;
    }

    /// <summary>
    /// Polls once a frame and has no time limit, so the command stays here until the screen
    /// answers. An answer given while the scenery was still appearing ends the wait at once.
    /// </summary>
    private async Task WaitForAnswer()
    {
        while (m_HasAnswer == OfferAnswer.None) await Brimvale.Engine.GameTask.NextFrame(World);
    }

    public async Task ProcessSimpleOffer(SpecialOfferData specialOfferData)
    {
        // Must come before the scenery is shown: a reset afterwards would drop an answer given
        // while it was opening.
        m_HasAnswer = OfferAnswer.None;
        var purchaseService = PurchaseService();
        purchaseService.BlockPurchaseAvailability(true);
        // This flag and the next record which blocks are still held, so that the finally block
        // releases just those and a normal run does not release them twice.
        var purchaseBlocked = true;
        var inputBlocked = false;
        try
        {
            var sceneryId = await ShowOfferScenery(specialOfferData);
            var offerService = OfferService();
            await WaitForAnswer();

            if (m_HasAnswer == OfferAnswer.Close)
            {
                purchaseService.BlockPurchaseAvailability(false);
                purchaseBlocked = false;
                offerService.SetLastSeenTime(m_SpecialOfferSettingID, UtcNow);
                if (m_SceneryManager is not null) await m_SceneryManager.Close(sceneryId, false, null).WaitForFinish();
                return;
            }

            // The index is read only after the answer, so it is the product selected at the moment
            // of buying.
            var shopProductId = Setting(specialOfferData).GetProductSettingsId(specialOfferData.GetSelectedProductIndex())
                ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " has no product at its selected index!!!");
            var common = purchaseService.GetCommonShopSetting();
            m_InputBlockingService?.AddBlocker(this, false);
            inputBlocked = true;
            var (rewards, showOperation) = await Purchase(purchaseService, offerService, specialOfferData, shopProductId, common);

            // Input and purchases are released before the wait for the reward or failure screen to
            // hide; keeping input blocked could leave the player unable to dismiss it.
            m_InputBlockingService?.RemoveBlocker(this);
            inputBlocked = false;
            purchaseService.BlockPurchaseAvailability(false);
            purchaseBlocked = false;
            // Closing only starts here and is awaited at the end, so the offer screen goes away
            // while the reward steps run.
            var closeOp = m_SceneryManager?.Close(sceneryId, false, null);
            offerService.SetLastSeenTime(m_SpecialOfferSettingID, UtcNow);

            if (showOperation is not null) await showOperation.WaitForHide();
            // An empty reward list marks a purchase that did not succeed; the offer still closes,
            // but the reward steps are skipped.
            if (rewards.Count > 0 && common is not null)
            {
                await PostProcessProduct(common, shopProductId);
                await PostProcessProductReward(common, rewards);
                await PostProcessReward(common, rewards);
            }
            if (closeOp is not null) await closeOp.WaitForFinish();
        }
        finally
        {
            // A failure leaves the shop usable.
            if (inputBlocked) m_InputBlockingService?.RemoveBlocker(this);
            if (purchaseBlocked) purchaseService.BlockPurchaseAvailability(false);
        }
    }

    /// <summary>Buys the product at the selected index behind the wait screen, up to the reward or the failure dialog shown.</summary>
    private Task<(List<object?> rewards, IShowSceneryOperation? shown)> Purchase(IPurchaseService purchaseService, SpecialOfferService offerService,
        SpecialOfferData specialOfferData, ShopProductSettingsId shopProductId, ShopCommonSetting? common) =>
        ShopFlow.Pay(World, purchaseService, m_SceneryManager, common, shopProductId, m_SpecialOfferSettingID.GetID(), () =>
        {
            // The index moves on before the service is told, so SpecialOfferBought sees the data
            // already pointing to the next product. BuyOfferLoop relies on this step to know when
            // the last product is bought.
            specialOfferData.SetSelectedProductIndex(specialOfferData.GetSelectedProductIndex() + 1);
            offerService.SpecialOfferBought(specialOfferData);
        });

    /// <summary>
    /// Keeps the scenery open over several purchases and closes it once, after the loop. Only the
    /// purchase block is handled here; BuyOfferLoop adds and removes the input block around each
    /// purchase.
    /// </summary>
    public async Task ProcessMultiOffer(SpecialOfferData specialOfferData)
    {
        m_HasAnswer = OfferAnswer.None;
        var purchaseService = PurchaseService();
        purchaseService.BlockPurchaseAvailability(true);
        var purchaseBlocked = true;
        try
        {
            var sceneryId = await ShowOfferScenery(specialOfferData);
            var offerService = OfferService();
            var rewards = await BuyOfferLoop(offerService, purchaseService, specialOfferData);

            purchaseService.BlockPurchaseAvailability(false);
            purchaseBlocked = false;
            var closeOp = m_SceneryManager?.Close(sceneryId, false, null);
            offerService.SetLastSeenTime(m_SpecialOfferSettingID, UtcNow);
            // Runs once for the rewards of all purchases together, while the steps for each single
            // product have already run inside the loop.
            if (rewards.Count > 0 && purchaseService.GetCommonShopSetting() is { } common) await PostProcessReward(common, rewards);
            if (closeOp is not null) await closeOp.WaitForFinish();
        }
        finally
        {
            if (purchaseBlocked) purchaseService.BlockPurchaseAvailability(false);
        }
    }

    /// <summary>
    /// Repeats answer and purchase until the player closes or the products run out, and returns the
    /// rewards gathered so far. With 3 products starting at index 0, the purchases move the index
    /// to 1, 2 and 3, and 3 &lt; 3 ends the loop.
    /// </summary>
    public async Task<List<object?>> BuyOfferLoop(SpecialOfferService specialOfferService, IPurchaseService purchaseService, SpecialOfferData specialOfferData)
    {
        var common = purchaseService.GetCommonShopSetting();
        var productCount = Setting(specialOfferData).GetProductCount();
        var waitForNextBuy = true;
        var rewardInfos = new List<object?>();
        while (waitForNextBuy)
        {
            await WaitForAnswer();
            if (m_HasAnswer == OfferAnswer.Close) break;

            m_InputBlockingService?.AddBlocker(this, false);
            try
            {
                var shopProductId = Setting(specialOfferData).GetProductSettingsId(specialOfferData.GetSelectedProductIndex())
                    ?? throw new InvalidOperationException("Offer " + m_SpecialOfferSettingID + " has no product at its selected index!!!");
                var (rewards, shown) = await Purchase(purchaseService, specialOfferService, specialOfferData, shopProductId, common);
                rewardInfos.AddRange(rewards);
                m_InputBlockingService?.RemoveBlocker(this);
                if (shown is not null) await shown.WaitForHide();
                var success = rewards.Count > 0;
                if (success && common is not null)
                {
                    await PostProcessProduct(common, shopProductId);
                    // Only the first reward of this product is shown here; the full list goes back
                    // to the caller.
                    await PostProcessProductReward(common, [rewards[0]]);
                }
                // Answers given while the purchase ran are dropped.
                m_HasAnswer = OfferAnswer.None;
                // After a failed purchase the loop goes on, so the player can try the same product
                // again or close.
                if (success) waitForNextBuy = specialOfferData.GetSelectedProductIndex() < productCount;
            }
            catch
            {
                m_InputBlockingService?.RemoveBlocker(this);
                throw;
            }
        }
        return rewardInfos;
    }
}

/// <summary>Starts the offer on its events (when it may start) and shows it unless it starts silently.</summary>
public class StartUpSpecialOfferCommand(SpecialOfferSettingID offerId, int priority, CommandEventId[]? events, Condition? condition,
    bool repeatable, bool blocking, bool important) : GameSpecialOfferCommand(offerId, priority, events, condition, repeatable, blocking, important)
{
    /// <summary>
    /// Does nothing when the service refuses the offer. The offer is started before its settings
    /// are checked, so a silent one runs without a screen and can be shown later by an announcement
    /// or direct command.
    /// </summary>
    protected override async Task OnExecuteAsync()
    {
        var specialOfferService = OfferService();
        if (!specialOfferService.CanAddOffer(m_SpecialOfferSettingID)) return;
        var offerData = specialOfferService.StartNewOfferNow(m_SpecialOfferSettingID);
        var setting = m_SpecialOfferSettingID.GetSettings();
        if (setting is null || setting.HasSilentStart()) return;
        try
        {
            await ProcessOffer(offerData);
        }
        finally
        {
            // An instant offer lives only while its screen is open.
            if (setting.Type == SpecialOfferType.Instant && specialOfferService.IsOfferExist(m_SpecialOfferSettingID))
                specialOfferService.FinishSpecialOffer(offerData);
        }
    }
}

/// <summary>Shows a running offer again on other events.</summary>
public class AnnouncementSpecialOfferCommand(SpecialOfferSettingID offerId, int priority, CommandEventId[]? events, Condition? condition,
    bool repeatable, bool blocking, bool important) : GameSpecialOfferCommand(offerId, priority, events, condition, repeatable, blocking, important)
{
    protected override Task OnExecuteAsync() => ShowRunningOffer("Announcement CMD should never be started if special offer is not running!!! ");

    /// <summary>
    /// Shared by the announcement and direct commands, which differ only in the message. Their
    /// condition already asks for a running offer, so finding none here is an error and throws.
    /// </summary>
    protected async Task ShowRunningOffer(string notRunningMessage)
    {
        var specialOfferService = OfferService();
        var (running, offerData) = specialOfferService.IsOfferRunning(m_SpecialOfferSettingID);
        if (!running || offerData is null) throw new InvalidOperationException(notRunningMessage + m_SpecialOfferSettingID);
        try
        {
            await ProcessOffer(offerData);
        }
        finally
        {
            // The existence check keeps an offer that already ended, for example during the
            // purchase, from being finished twice.
            if (offerData.Type == SpecialOfferType.Instant && specialOfferService.IsOfferExist(m_SpecialOfferSettingID))
                specialOfferService.FinishSpecialOffer(offerData);
        }
    }
}

/// <summary>Shows a running offer the player tapped in a list.</summary>
public class DirectSpecialOfferCommand(SpecialOfferSettingID offerId, int priority, CommandEventId[]? events, Condition? condition,
    bool repeatable, bool blocking, bool important) : AnnouncementSpecialOfferCommand(offerId, priority, events, condition, repeatable, blocking, important)
{
    protected override Task OnExecuteAsync() => ShowRunningOffer("Direct CMD should never be started if special offer is not running!!! ");
}
