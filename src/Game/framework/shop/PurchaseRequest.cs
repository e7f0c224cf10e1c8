using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Billing;
using Brimvale.Framework.Notifications;

namespace Brimvale.Framework.Shop;

/// <summary>One running purchase as its caller sees it: await the end, then read the outcome.</summary>
public interface IPurchaseRequest
{
    Task WaitForFinish();
    PurchaseStatus GetResult();
}

/// <summary>
/// One purchase of one product: pays its price by price type and books the product's unlock slot. It grants
/// nothing: the caller grants with <see cref="IPurchaseService.AddProductReward(ShopProductSettingsId, bool)"/> once the result is
/// <see cref="PurchaseStatus.Success"/>. A store purchase keeps its saved transaction until that grant.
/// </summary>
public class PurchaseRequest : IPurchaseRequest
{
    /// <summary>How long a store purchase waits for the store's answer, in unscaled seconds.</summary>
    public const double StoreAnswerTimeoutSeconds = 120;

    private readonly ShopProductSettingsId m_ShopProductId;
    private readonly IInventoryController? m_InventoryController;
    private readonly AdvertisementService? m_AdvertisementService;
    private readonly ITimeService? m_TimeService;
    private readonly IStoreController? m_StoreController;
    private readonly ShopUserData m_ShopUserData;
    private readonly IShopProductNotifications? m_DeviceNotificationService;
    private readonly AdvertisementPlayer m_AdvertisementPlayer = new();
    private readonly IContext m_Context;
    private PurchaseProgressStatus m_ProcessPurchaseDone;
    private bool m_ProcessFinished;
    private PurchaseStatus m_ProcessResult;
    private ProductTransaction? m_Transaction;

    private readonly Guid m_OfferId;

    public PurchaseRequest(ShopProductSettingsId shopProductId, IContext context, IInventoryController? inventoryController,
        AdvertisementService? advertisementService, ITimeService? timeService, IStoreController? storeController, ShopUserData shopUserData,
        IShopProductNotifications? deviceNotificationService)
        : this(shopProductId, Guid.Empty, context, inventoryController, advertisementService, timeService, storeController, shopUserData, deviceNotificationService) { }

    public PurchaseRequest(ShopProductSettingsId shopProductId, Guid offerId, IContext context, IInventoryController? inventoryController,
        AdvertisementService? advertisementService, ITimeService? timeService, IStoreController? storeController, ShopUserData shopUserData,
        IShopProductNotifications? deviceNotificationService)
    {
        m_ShopProductId = shopProductId;
        m_OfferId = offerId;
        m_Context = context;
        m_InventoryController = inventoryController;
        m_AdvertisementService = advertisementService;
        m_TimeService = timeService;
        m_StoreController = storeController;
        m_ShopUserData = shopUserData;
        m_DeviceNotificationService = deviceNotificationService;
    }

    public ShopProductSettingsId ShopProductId => m_ShopProductId;

    // The world of the purchase service's context, whose frames and clock the purchase waits on.
    private World World => m_Context.World;

    /// <summary>The saved transaction of a store purchase, from the moment it is saved; null for other prices.</summary>
    public ProductTransaction? Transaction => m_Transaction;

    public bool IsFinished => m_ProcessFinished;

    public async Task WaitForFinish()
    {
        while (!m_ProcessFinished) await GameTask.Yield(World, FramePoint.Update);
    }

    public PurchaseStatus GetResult() => m_ProcessResult;

    public void PurchaseSuccess() => m_ProcessPurchaseDone = PurchaseProgressStatus.Success;

    public void PurchaseFailed() => m_ProcessPurchaseDone = PurchaseProgressStatus.Failed;

    /// <summary>The player cancelled on the store's sheet: nothing was paid.</summary>
    public void PurchaseCancelled() => m_ProcessPurchaseDone = PurchaseProgressStatus.Cancelled;

    /// <summary>The store waits for someone's approval: the request ends, its transaction kept for the approved payment.</summary>
    public void PurchaseDeferred() => m_ProcessPurchaseDone = PurchaseProgressStatus.Deferred;

    public async Task Process()
    {
        m_ProcessFinished = false;
        try
        {
            var status = await PurchaseInternal(m_ShopProductId);
            m_ProcessResult = status;
            // Paid is paid: a slot or notification that cannot be booked never turns the purchase into a failure.
            if (status == PurchaseStatus.Success)
            {
                try
                {
                    BuyProduct(m_ShopProductId);
                }
                catch (Exception e)
                {
                    Log.Error("PurchaseRequest: the unlock slot of " + m_ShopProductId + " was not booked: " + e);
                }
            }
        }
        catch (Exception e)
        {
            m_ProcessResult = PurchaseStatus.Failed;
            Log.Error(e.ToString());
        }
        finally
        {
            m_ProcessFinished = true;
        }
    }

    private async Task<PurchaseStatus> PurchaseInternal(ShopProductSettingsId id)
    {
        Log.Info($"PurchaseInternal START {id}");
        if (!id.HasSettings())
        {
            Log.Error("productSettingsId has no settings - probably not initialized!!!");
            return PurchaseStatus.Failed;
        }
        if (id.GetSettings<GameShopProductSettings>() is not { } settings)
        {
            Log.Error($"{id} has no GameShopProductSettings - probably not initialized!!!");
            return PurchaseStatus.Failed;
        }
        // Checked again as the price is paid: a limit reached since the tap (another purchase of the product
        // that booked its last slot) refuses this one before anything is paid.
        if (!settings.Enabled || !UnlockSlotFree(settings))
        {
            Log.Warning($"PurchaseInternal: {id} has no unlock slot free; nothing is paid");
            return PurchaseStatus.Failed;
        }
        var status = PurchaseStatus.Success;
        switch (settings.PriceType)
        {
            case PriceType.Free:
                break;
            case PriceType.InventoryItem:
                if (m_InventoryController is null || !m_InventoryController.Consume(settings.PriceItem, settings.ItemCount.Get(), false))
                    status = PurchaseStatus.Failed;
                break;
            case PriceType.InAppPurchase:
                status = await ProcessInAppPurchase(settings);
                break;
            case PriceType.RewardedVideo:
                m_AdvertisementPlayer.Init(m_Context, settings.AdsRewardedAction);
                if (!await m_AdvertisementPlayer.Show()) status = PurchaseStatus.Failed;
                break;
            case PriceType.OfferWall:
                if (m_AdvertisementService is null || !await m_AdvertisementService.ShowOfferWallReward()) status = PurchaseStatus.Failed;
                break;
            default:
                status = PurchaseStatus.Failed;
                break;
        }
        Log.Info($"PurchaseInternal: END status:{status} productId:{id}");
        return status;
    }

    private async Task<PurchaseStatus> ProcessInAppPurchase(GameShopProductSettings settings)
    {
        if (m_StoreController is null)
        {
            Log.Error("m_StoreController is null - probably not initialized!!!");
            return PurchaseStatus.Failed;
        }
        // On disk before the store is asked: a payment the game never heard of is matched to it later.
        m_Transaction = new ProductTransaction
        {
            Sid = new ShopProductSettingsId(m_ShopProductId.GetID()),
            TransID = settings.GetProductId(),
            Status = ProductTransStatus.Requested,
            Org = m_OfferId == Guid.Empty ? "" : m_OfferId.ToString(),
            Rw = PurchaseService.RewardsOnSale(settings),
        };
        m_ShopUserData.AddTransaction(m_Transaction);
        m_ShopUserData.Save();
        m_ProcessPurchaseDone = PurchaseProgressStatus.None;
        // Unscaled: a game paused (time scale 0) behind the store's sheet still times out.
        var deadline = World.Clock.UnscaledTime + StoreAnswerTimeoutSeconds;
        m_StoreController.StartPurchase(settings.GetProductId());
        while (m_ProcessPurchaseDone == PurchaseProgressStatus.None && World.Clock.UnscaledTime < deadline)
            await GameTask.Yield(World, FramePoint.Update);
        switch (m_ProcessPurchaseDone)
        {
            case PurchaseProgressStatus.Success:
                // The transaction stays saved as paid until the caller has granted the product; only then
                // is it removed and the store told (the purchase service does both).
                return PurchaseStatus.Success;
            case PurchaseProgressStatus.Failed or PurchaseProgressStatus.Cancelled:
                m_ShopUserData.RemoveTransaction(m_Transaction);
                m_ShopUserData.Save();
                return m_ProcessPurchaseDone == PurchaseProgressStatus.Cancelled ? PurchaseStatus.Cancelled : PurchaseStatus.Failed;
            case PurchaseProgressStatus.Deferred:
                // Requested until the approved payment arrives (granted by the completion command) or the
                // store says it holds nothing for it.
                return PurchaseStatus.Deferred;
            default:
                // The request transaction stays saved for a later answer of the store.
                m_ProcessPurchaseDone = PurchaseProgressStatus.TimedOut;
                return PurchaseStatus.TimedOut;
        }
    }

    private bool UnlockSlotFree(ShopProductSettings settings)
    {
        var slots = settings.NumberOfTimesToUnlock.Get();
        if (slots <= 0 || ((TimeSpan)settings.TimeToUnlockAfterBuyMinutes).TotalSeconds < 1) return true;
        return m_ShopUserData.IsShopProductSafeTimeEnded(m_ShopProductId, m_TimeService!.UtcNow(), slots).Item1;
    }

    private void BuyProduct(ShopProductSettingsId id)
    {
        var settings = id.GetSettings()!;
        if (settings.NumberOfTimesToUnlock.Get() <= 0) return;
        TimeSpan span = settings.TimeToUnlockAfterBuyMinutes;
        if (span.TotalSeconds < 1) return;
        // The slot is kept in UTC; the notification is booked on the game clock's local time.
        var endUtc = m_TimeService!.UtcNow() + span;
        var endLocal = m_TimeService!.Now() + span;
        var slots = m_ShopUserData.AddProductTimeToUnlock(id, endUtc);
        if (slots == 1 && settings.HasNotification) m_DeviceNotificationService?.CreateShopProductNotification(settings.NotificationSettingId, endLocal);
    }
}
