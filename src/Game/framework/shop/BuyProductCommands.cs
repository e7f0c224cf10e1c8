using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;

namespace Brimvale.Framework.Shop;

/// <summary>The answers of a pre-purchase screen or a product card.</summary>
public interface IShopProductActions
{
    void BuyProduct(ShopProductSettingsId shopProductId);
    void CloseProduct(ShopProductSettingsId shopProductId);
}

/// <summary>The base of every command that finishes a purchase: the reward screen and the shop's post-processing steps.</summary>
public abstract class BuyProductCommand : CommandAsync
{
    protected ISceneryService? m_SceneryManager;
    protected IInputBlockingService? m_InputBlockingService;

    protected BuyProductCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important) { }

    protected override void OnGameContexts(IContext context)
    {
        m_SceneryManager = context.Need<ISceneryService>(this);
        m_InputBlockingService = context.Need<IInputBlockingService>(this);
    }

    /// <summary>Shows the product's reward screen with the reward (not awaited); null when the product shows none.</summary>
    public IShowSceneryOperation? ShowProductReward(ShopProductSettingsId productId, object? rewardInfo) =>
        ShopFlow.ShowProductReward(World, m_SceneryManager, productId, rewardInfo);

    public Task PostProcessProduct(ShopCommonSetting shopSettings, ShopProductSettingsId shopProductId) =>
        ShopFlow.PostProcessProduct(shopSettings, shopProductId, GetCurrentSceneContext);

    public Task PostProcessReward(ShopCommonSetting shopSettings, List<object?> rewards) =>
        ShopFlow.PostProcess(shopSettings.m_RPP, rewards, GetCurrentSceneContext);

    public Task PostProcessProductReward(ShopCommonSetting shopSettings, List<object?> rewards) =>
        ShopFlow.PostProcess(shopSettings.m_PRPP, rewards, GetCurrentSceneContext);

    /// <summary>Shows the OK dialog with the text; null when there is no dialog to show.</summary>
    protected IShowSceneryOperation? ShowOkDialog(ShopCommonSetting? common, string text) => ShopFlow.ShowOkDialog(m_SceneryManager, common, text);
}

/// <summary>
/// What every buy flow shares (the buy command, the shop's direct buy, the offers): the player's yes on the
/// pre-purchase screen before anything is paid, and one handling of a purchase's result.
/// </summary>
internal static class ShopFlow
{
    /// <summary>
    /// Shows the pre-purchase screen and waits for the player's answer. Buy only on the player's yes, or when
    /// the screen is switched off (the card's own tap was the yes); a screen that should show and cannot means no.
    /// </summary>
    public static async Task<(bool buy, IScreen? screen)> AskPrePurchase(World world, ISceneryService? scenery, ShopCommonSetting? common,
        ShopProductSettingsId id, IShopProductActions receiver, Func<ShopProductAnswer> answer)
    {
        var product = id.GetSettings();
        if (product is null) return (false, null);
        if (common is not null && (!common.CanShowPrePurchaseProductScreen() || !product.CanShowPrePurchaseProductScreen())) return (true, null);
        if (scenery is null || common is null || !common.BuyShopProduct.HasSettings())
        {
            Log.Error($"BuyShopProduct: no pre-purchase screen for {id}; nothing is bought");
            return (false, null);
        }
        IScreen? screen;
        try
        {
            screen = await scenery.Show(common.BuyShopProduct, [id, receiver]).WaitForShow();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            screen = null;
        }
        if (screen is null)
        {
            Log.Error($"BuyShopProduct: the pre-purchase screen of {id} did not show; nothing is bought");
            return (false, null);
        }
        while (answer() == ShopProductAnswer.None) await GameTask.Yield(world, FramePoint.Update);
        return answer() == ShopProductAnswer.Buy ? (true, screen) : (false, null);
    }

    /// <summary>
    /// Pays for the product behind the wait-for-store screen and handles the result (<see cref="HandleResult"/>),
    /// up to the reward screen or dialog shown. On every path the wait screen closes, and a paid store purchase
    /// left without its grant (something threw on the way) goes to the completion command, which grants it.
    /// </summary>
    public static async Task<(List<object?> rewards, IShowSceneryOperation? shown)> Pay(World world, IPurchaseService purchaseService, ISceneryService? scenery,
        ShopCommonSetting? common, ShopProductSettingsId id, Guid offerId, Action? beforeGrant = null)
    {
        IPurchaseRequest? request = null;
        try
        {
            await purchaseService.ShowWaitForStore(id);
            request = purchaseService.ProcessPurchase(id, offerId);
            var finished = request.WaitForFinish();
            if (!await FinishedOrLeft(world, finished))
            {
                // The player went back: the store may still answer, and what it pays then is granted by the completion.
                GrantWhenFinished(purchaseService, request, finished).Forget();
                request = null;
                var told = ShowOkDialog(scenery, common, common?.PurchaseTimedOutText.GetTranslation(world) ?? "");
                if (told is not null) await told.WaitForShow();
                return ([], told);
            }
            var result = HandleResult(world, request, purchaseService, scenery, common, id, beforeGrant);
            if (result.shown is not null) await result.shown.WaitForShow();
            return result;
        }
        finally
        {
            purchaseService.CloseWaitForStore(id);
            if (request is not null) purchaseService.ReleaseGrant(request);
        }
    }

    /// <summary>
    /// Waits for the store's answer (the request gives up by itself after its time limit) unless the player goes
    /// back first: the back key of the paying world while no sheet of its store or another service is up. False when the player left.
    /// </summary>
    private static async Task<bool> FinishedOrLeft(World world, Task finished)
    {
        var left = false;
        void OnBack()
        {
            if (Brimvale.Framework.Core.DevicePlatform.Of(world).Prompts.Open.Count == 0) left = true;
        }
        var backKey = world.BackKey;
        backKey.Pressed += OnBack;
        try
        {
            while (!finished.IsCompleted && !left) await GameTask.Yield(world, FramePoint.Update);
        }
        finally
        {
            backKey.Pressed -= OnBack;
        }
        return finished.IsCompleted;
    }

    private static async Task GrantWhenFinished(IPurchaseService purchaseService, IPurchaseRequest request, Task finished)
    {
        await finished;
        purchaseService.ReleaseGrant(request);
    }

    /// <summary>
    /// Whether the product can still be bought when its flow runs: taps queued behind a running purchase were
    /// all checked before it booked its slot. A refused one tells the player; nothing is paid.
    /// </summary>
    public static async Task<bool> StillBuyable(World world, IPurchaseService purchaseService, ISceneryService? scenery, ShopCommonSetting? common, ShopProductSettingsId id)
    {
        if (purchaseService.CanBuyProduct(id, true).Item1) return true;
        Log.Info($"BuyShopProduct: {id} cannot be bought any more; nothing is bought");
        if (ShowOkDialog(scenery, common, common?.PurchaseUnavailableText.GetTranslation(world) ?? "") is { } dialog) await dialog.WaitForHide();
        return false;
    }

    /// <summary>
    /// The one handling of a finished purchase: a paid one is granted (after <paramref name="beforeGrant"/>) and
    /// its reward screen shown; any other result shows the OK dialog with its text. Nothing is shown or awaited here.
    /// </summary>
    public static (List<object?> rewards, IShowSceneryOperation? shown) HandleResult(World world, IPurchaseRequest request, IPurchaseService purchaseService,
        ISceneryService? scenery, ShopCommonSetting? common, ShopProductSettingsId id, Action? beforeGrant = null)
    {
        var rewards = new List<object?>();
        var status = request.GetResult();
        switch (status)
        {
            case PurchaseStatus.Success:
                beforeGrant?.Invoke();
                var reward = purchaseService.AddProductReward(id, true, request);
                rewards.Add(reward);
                return (rewards, ShowProductReward(world, scenery, id, reward));
            case PurchaseStatus.TimedOut:
                // The store may still answer; a payment that arrives later is granted by the completion command.
                return (rewards, ShowOkDialog(scenery, common, common?.PurchaseTimedOutText.GetTranslation(world) ?? ""));
            case PurchaseStatus.Deferred:
                // Asked for approval: the approved payment is granted by the completion command when it comes.
                return (rewards, ShowOkDialog(scenery, common, common?.PurchaseDeferredText.GetTranslation(world) ?? ""));
            case PurchaseStatus.Cancelled:
                // The player's own no: said as such, not as a payment that failed.
                return (rewards, ShowOkDialog(scenery, common, common?.PurchaseCancelledText.GetTranslation(world) ?? ""));
            default:
                if (status != PurchaseStatus.Failed) Log.Error($"Purchase of {id} ended with {status}");
                return (rewards, ShowOkDialog(scenery, common, common?.PurchaseFailedText.GetTranslation(world) ?? ""));
        }
    }

    public static IShowSceneryOperation? ShowProductReward(World world, ISceneryService? scenery, ShopProductSettingsId productId, object? rewardInfo)
    {
        var settings = productId.GetSettings();
        if (settings is null || !settings.ShowRewardScenery() || scenery is null) return null;
        // Only the ads taken away: no items for the reward screen, so the player is told in words.
        if (settings is GameShopProductSettings { NoAdsReward: true } noAds && (!noAds.ItemRewards || noAds.Rewards.Length == 0)
            && BaseSettingsManager.Get<ShopCommonSetting>() is { } common)
            return ShowOkDialog(scenery, common, common.NoAdsGrantedText.GetTranslation(world));
        var id = settings.OverrideRewardScenery ? settings.RewardSceneryOverride : BaseSettingsManager.Get<ShopCommonSetting>()?.RewardScenery;
        if (!id.HasSettings()) return null;
        return scenery.Show(id!, rewardInfo is null ? null : [rewardInfo]);
    }

    public static IShowSceneryOperation? ShowOkDialog(ISceneryService? scenery, ShopCommonSetting? common, string text)
    {
        if (scenery is null || common is null || !common.OkDialog.HasSettings()) return null;
        return scenery.Show(common.OkDialog, [new OkDialogData(text)]);
    }

    public static async Task PostProcessProduct(ShopCommonSetting shopSettings, ShopProductSettingsId shopProductId, Func<IContext?> context)
    {
        if (shopSettings.m_PBPP is null) return;
        foreach (var step in shopSettings.m_PBPP) await step.ProcessReward(context(), shopProductId);
    }

    public static async Task PostProcess(IRewardPostProcess[]? steps, List<object?> rewards, Func<IContext?> context)
    {
        if (steps is null) return;
        foreach (var step in steps) await step.ProcessReward(context(), rewards);
    }
}

/// <summary>One purchase of one product from a product card: pre-purchase screen, payment, reward screen or error dialog.</summary>
public class ProcessBuyShopProduct : BuyProductCommand, IShopProductActions
{
    private readonly ShopProductSettingsId m_ShopProductId;
    private ShopProductAnswer m_HasAnswer;

    public ProcessBuyShopProduct(ShopProductSettingsId shopProductId, int priority, CommandEventId[]? events, Condition? condition,
        bool repeatable, bool blocking, bool important) : base(priority, events, condition, repeatable, blocking, important)
    {
        m_ShopProductId = shopProductId;
    }

    public ShopProductSettingsId ShopProductId => m_ShopProductId;

    public void BuyProduct(ShopProductSettingsId shopProductId) => Answer(shopProductId, ShopProductAnswer.Buy);

    public void CloseProduct(ShopProductSettingsId shopProductId) => Answer(shopProductId, ShopProductAnswer.Close);

    private void Answer(ShopProductSettingsId shopProductId, ShopProductAnswer answer)
    {
        if (!m_ShopProductId.Equals(shopProductId)) throw new InvalidOperationException($"Different OfferId {m_ShopProductId} vs {shopProductId}");
        m_HasAnswer = answer;
    }

    protected override async Task OnExecuteAsync()
    {
        m_HasAnswer = ShopProductAnswer.None;
        var purchaseService = GetService<IPurchaseService>() ?? throw new InvalidOperationException("ProcessBuyShopProduct: no purchase service!!!");
        purchaseService.BlockPurchaseAvailability(true);
        var common = purchaseService.GetCommonShopSetting();
        var purchaseBlocked = true;
        var blocked = false;
        try
        {
            if (!await ShopFlow.StillBuyable(World, purchaseService, m_SceneryManager, common, m_ShopProductId)) return;
            // Nothing is paid without the player's yes.
            var (buy, screen) = await ShopFlow.AskPrePurchase(World, m_SceneryManager, common, m_ShopProductId, this, () => m_HasAnswer);
            if (!buy) return;

            m_InputBlockingService?.AddBlocker(this, false);
            blocked = true;
            var (rewards, shown) = await ShopFlow.Pay(World, purchaseService, m_SceneryManager, common, m_ShopProductId, Guid.Empty);

            purchaseService.BlockPurchaseAvailability(false);
            purchaseBlocked = false;
            m_InputBlockingService?.RemoveBlocker(this);
            blocked = false;
            HidePurchaseProductScreen(common, screen);
            if (shown is not null) await shown.WaitForHide();

            if (rewards.Count > 0 && common is not null)
            {
                await PostProcessProductReward(common, rewards);
                await PostProcessReward(common, rewards);
            }
        }
        finally
        {
            // Whatever failed, the shop stays usable: the block and the blocker never outlive the command.
            if (purchaseBlocked) purchaseService.BlockPurchaseAvailability(false);
            if (blocked) m_InputBlockingService?.RemoveBlocker(this);
        }
    }

    public void HidePurchaseProductScreen(ShopCommonSetting? common, IScreen? screen)
    {
        if (screen is null || common is null) return;
        m_SceneryManager?.Close(common.BuyShopProduct, false, null);
    }
}

/// <summary>
/// Completes every saved store transaction that the store has answered: grants a paid one (and tells the
/// store after the grant is saved), reports a failed one. Repeatable, highest priority.
/// </summary>
public class ProcessInAppPurchase : BuyProductCommand
{
    private IPurchaseService? m_PurchaseService;
    private ShopUserData? m_ShopUserData;
    private IUserSave? m_IUserData;
    private ShopSettingCollection? m_ShopSettingCollection;

    public ProcessInAppPurchase(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important) { }

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_IUserData = context.Need<IUserSave>(this);
        m_ShopSettingCollection = context.Settings?.Get<ShopSettingCollection>() ?? BaseSettingsManager.Get<ShopSettingCollection>();
        m_ShopUserData = context.UserData?.Get<ShopUserData>();
    }

    protected override async Task OnExecuteAsync()
    {
        m_PurchaseService = GetService<IPurchaseService>();
        var common = m_PurchaseService?.GetCommonShopSetting();
        if (m_ShopUserData is null) return;
        // Run by the start itself (a payment a run that died saved as paid, or one the store hands over as it comes
        // up), it is before the first screen: a reward screen shown now would go with the start's empty stack when
        // the first scenery comes, so the grant and its screen wait for the game to be there.
        while (BaseGame.Of(World) is { } game && game != null && !game.HasStarted && game.StartFailure is null) await GameTask.NextFrame(World);
        foreach (var transaction in m_ShopUserData.GetFinishedTransactions())
        {
            // A waiting buy flow grants its own purchase.
            if (m_PurchaseService?.IsAwaitingGrant(transaction) == true) continue;
            if (transaction.Status == ProductTransStatus.BuySuccess)
            {
                var reward = await ProcessSuccessTransaction(transaction);
                if (common is null) continue;
                var list = new List<object?> { reward };
                await PostProcessProductReward(common, list);
                await PostProcessReward(common, list);
            }
            else if (transaction.Status == ProductTransStatus.BuyFailed)
            {
                transaction.Status = ProductTransStatus.CompleteFailed;
                m_ShopUserData.RemoveTransaction(transaction);
                m_ShopUserData.Save();
                if (ShowOkDialog(common, common?.PurchaseFailedText.GetTranslation(World) ?? "") is { } dialog) await dialog.WaitForHide();
            }
        }
    }

    public async Task<object?> ProcessSuccessTransaction(ProductTransaction transaction)
    {
        var product = transaction.Sid.HasSettings() ? transaction.Sid : FindProductSettings(transaction.TransID, m_ShopSettingCollection);
        // Unknown product: kept as paid and tried again at the next run.
        if (!product.HasSettings() || m_PurchaseService is null) return null;
        var reward = m_PurchaseService.AddTransactionReward(product!, transaction);
        // Bought from an offer: the offer's progress and its no-repeat period go into the same save.
        if (Guid.TryParse(transaction.Org, out var offerId))
            foreach (var listener in GetCurrentSceneContext()?.Services?.GetAll<IOfferPurchaseListener>(true) ?? []) listener.OfferProductGranted(offerId, product!);
        transaction.Status = ProductTransStatus.CompleteSuccess;
        m_ShopUserData!.RemoveTransaction(transaction);
        // The store forgets the payment only once its grant is on disk; otherwise it delivers it again at the next start.
        if (m_IUserData?.SaveToDisk(true) == true) m_PurchaseService.ConfirmStoreTransaction(transaction);
        else Log.Error($"ProcessInAppPurchase: the grant of {transaction.TransID} is not on disk; the store keeps the purchase until the next start");
        if (ShowProductReward(product!, reward) is { } shown) await shown.WaitForHide();
        return reward;
    }

    public static ShopProductSettingsId? FindProductSettings(string transId, ShopSettingCollection? collection)
    {
        if (collection is null) return null;
        foreach (var key in collection.GetChildKeys())
            if (collection.GetChild(key) is { Enabled: true } product && product.m_AndroidProductId == transId)
                return new ShopProductSettingsId(key);
        return null;
    }
}

/// <summary>True while a saved store transaction has been answered by the store (paid or failed).</summary>
public class ConditionShopFinishedTransaction : Condition
{
    [NonSerialized] private ShopUserData? m_ShopUserData;

    public override bool IsTrue() => m_ShopUserData?.HasFinishedTransaction() ?? false;

    protected override void OnGameContexts(IContext context) => m_ShopUserData = context.UserData?.Get<ShopUserData>();
}
