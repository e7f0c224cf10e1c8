using Brimvale.Engine;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Shop;

/// <summary>
/// Opens the shop on an item's or a product's section and, with the buy flow, goes on to buy the product
/// suggested for the item (or the product): pre-purchase screen, payment, reward screen or error dialog,
/// post-processing, and the shop closed after a successful purchase.
/// </summary>
public class ShopService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, IShopProductActions
{
    /// <summary>Game seconds between the shop's show and its pre-purchase screen in the buy flow.</summary>
    public const float StepDelaySeconds = 1f;

    private ISceneryService? m_SceneryManager;
    private bool m_ShowInProgress;
    private ShopCommonSetting? m_ShopCommonSetting;
    private ShopProductAnswer m_HasAnswer;
    private IPurchaseService? m_PurchaseService;
    private IContext? m_Context;
    private IContextProvider? m_ContextProvider;
    private IInputBlockingService? m_InputBlockingService;
    private ShopProductSettingsId? m_ShopProductId;

    public ShopCommonSetting? Common => m_ShopCommonSetting;
    public bool IsShowInProgress => m_ShowInProgress;

    public virtual void Initialize(IContext context)
    {
        m_Context = context;
        m_SceneryManager = context.Need<ISceneryService>(this);
        m_PurchaseService = context.Need<IPurchaseService>(this);
        m_ContextProvider = context.Need<IContextProvider>(this);
        m_InputBlockingService = context.Need<IInputBlockingService>(this);
    }

    public virtual void DeInitialize() { }

    // The world of the context the service was initialised with, whose frames its waits count.
    private Brimvale.Engine.World World => (m_Context ?? throw new InvalidOperationException("ShopService: used before Initialize!!!")).World;

    public virtual void OnStart(IContext context) => m_ShopCommonSetting = m_Context?.Settings?.Get<ShopCommonSetting>();

    public virtual void OnFinish(IContext context) { }

    public void OpenShop(ItemSettingsID? itemSid, bool useBuyFlow)
    {
        if (m_ShowInProgress) return;
        OpenFlow(itemSid, useBuyFlow ? () => m_PurchaseService?.GetSuggestedProduct(itemSid) : null, s => s.ShowShopSetup(itemSid!)).Forget();
    }

    public void OpenShop(ShopProductSettingsId? shopProductId, bool useBuyFlow)
    {
        if (m_ShowInProgress) return;
        OpenFlow(shopProductId, useBuyFlow ? () => shopProductId : null, s => s.ShowShopSetup(shopProductId!)).Forget();
    }

    public void BuyProduct(ShopProductSettingsId shopProductId) => Answer(shopProductId, ShopProductAnswer.Buy);

    public void CloseProduct(ShopProductSettingsId shopProductId) => Answer(shopProductId, ShopProductAnswer.Close);

    private void Answer(ShopProductSettingsId shopProductId, ShopProductAnswer answer)
    {
        if (m_ShopProductId is null || !m_ShopProductId.Equals(shopProductId))
            throw new InvalidOperationException($"Different OfferId {m_ShopProductId} vs {shopProductId}");
        m_HasAnswer = answer;
    }

    private async Task OpenFlow(object? target, Func<ShopProductSettingsId?>? buyProduct, Action<IShopScreen> scrollOpenShop)
    {
        if (m_ShowInProgress) return;
        m_ShowInProgress = true;
        m_InputBlockingService?.AddBlocker(this, false);
        try
        {
            var common = m_ShopCommonSetting ?? throw new InvalidOperationException("ShopService: the shop settings are missing!!!");
            if (!common.ShopScenery.HasSettings())
            {
                Log.Error("ShopService: the shop scenery is not set!!!");
                return;
            }
            var show = m_SceneryManager!.Show(common.ShopScenery, target is null ? null : [target]);
            var screen = await show.WaitForShow();
            // Already on top: the screen does not set itself up again, so it is told directly.
            if (show is FinishedOperation && target is not null && screen is IShopScreen shopScreen) scrollOpenShop(shopScreen);
            if (buyProduct is not null) await BuyFlow(buyProduct());
        }
        finally
        {
            // Whatever failed, the shop can be opened again and input comes back.
            m_InputBlockingService?.RemoveBlocker(this);
            m_ShowInProgress = false;
        }
    }

    private async Task BuyFlow(ShopProductSettingsId? id)
    {
        if (id is null) return;
        // The shop shows first; the pre-purchase screen follows a moment later and waits for the tap.
        await GameTask.Delay(World, StepDelaySeconds);
        if (await ProcessProductPurchase(id) == PurchaseStatus.Success)
            m_SceneryManager!.Close(m_ShopCommonSetting!.ShopScenery, false, null);
    }

    private async Task<PurchaseStatus> ProcessProductPurchase(ShopProductSettingsId id)
    {
        var purchaseService = m_PurchaseService ?? throw new InvalidOperationException("ShopService: no purchase service!!!");
        m_ShopProductId = id;
        m_HasAnswer = ShopProductAnswer.None;
        purchaseService.BlockPurchaseAvailability(true);
        var purchaseBlocked = true;
        var common = purchaseService.GetCommonShopSetting() ?? m_ShopCommonSetting!;
        try
        {
            // The pre-purchase screen waits for the player's tap: the shop never buys on its own.
            m_InputBlockingService?.RemoveBlocker(this);
            (bool buy, IScreen? screen) answer;
            try
            {
                answer = await ShopFlow.AskPrePurchase(World, m_SceneryManager, common, id, this, () => m_HasAnswer);
            }
            finally
            {
                m_InputBlockingService?.AddBlocker(this, false);
            }
            var (buy, screen) = answer;
            if (!buy)
            {
                purchaseService.BlockPurchaseAvailability(false);
                purchaseBlocked = false;
                return PurchaseStatus.Failed;
            }
            var (rewards, shown) = await ShopFlow.Pay(m_Context?.World ?? throw new InvalidOperationException("ShopService is used before it was initialised!!!"), purchaseService, m_SceneryManager, common, id, Guid.Empty);
            var status = rewards.Count > 0 ? PurchaseStatus.Success : PurchaseStatus.Failed;
            purchaseService.BlockPurchaseAvailability(false);
            purchaseBlocked = false;
            // The player dismisses the reward screen or the dialog with input unblocked.
            m_InputBlockingService?.RemoveBlocker(this);
            HidePurchaseProductScreen(common, screen);
            try
            {
                if (shown is not null) await shown.WaitForHide();
            }
            finally
            {
                m_InputBlockingService?.AddBlocker(this, false);
            }
            if (rewards.Count > 0)
            {
                await ShopFlow.PostProcessProduct(common, id, GetCurrentSceneContext);
                await ShopFlow.PostProcess(common.m_PRPP, rewards, GetCurrentSceneContext);
                await ShopFlow.PostProcess(common.m_RPP, rewards, GetCurrentSceneContext);
            }
            return status;
        }
        finally
        {
            if (purchaseBlocked) purchaseService.BlockPurchaseAvailability(false);
        }
    }

    private void HidePurchaseProductScreen(ShopCommonSetting common, IScreen? screen)
    {
        if (screen is not null) m_SceneryManager?.Close(common.BuyShopProduct, false, null);
    }

    public IContext? GetCurrentSceneContext() => m_ContextProvider?.GetCurrentSceneContext() ?? m_Context;
}
