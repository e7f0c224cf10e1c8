using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Platform.Billing;
using Brimvale.Framework.Notifications;

namespace Brimvale.Framework.Shop;

/// <summary>A product widget that refreshes itself after every finished purchase.</summary>
public interface IProductChange
{
    void UpdateStatus();
}

/// <summary>Hears of a store purchase made from an offer and granted by the completion command, so the offer counts it as bought.</summary>
public interface IOfferPurchaseListener
{
    void OfferProductGranted(Guid offerId, ShopProductSettingsId shopProductId);
}

/// <summary>The one entry for buying a shop product, whatever its price.</summary>
public interface IPurchaseService
{
    ShopCommonSetting? GetCommonShopSetting();
    IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId);

    /// <summary>A purchase made from an offer: a store payment granted later (after a restart) still counts for the offer.</summary>
    IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId, Guid offerId) => ProcessPurchase(shopProductId);
    object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser);

    /// <summary>
    /// Grants what <paramref name="request"/> paid for: a paid store transaction of the request is removed in
    /// the same save as the grant, and the store is told only once that save is on disk.
    /// </summary>
    object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser, IPurchaseRequest request) => AddProductReward(shopProductId, saveUser);

    /// <summary>
    /// Grants a paid store transaction the completion command took up: only the steps of its grant not given yet
    /// (a grant that broke half-way gave some), each recorded in the transaction. The caller removes and saves it.
    /// </summary>
    object? AddTransactionReward(ShopProductSettingsId shopProductId, ProductTransaction transaction) => AddProductReward(shopProductId, false);

    /// <summary>
    /// The caller of a finished request will not grant it (its flow failed): a paid store transaction it still
    /// holds goes to the completion command, which grants it.
    /// </summary>
    void ReleaseGrant(IPurchaseRequest request) { }
    void BlockPurchaseAvailability(bool block);
    void RegisterChanges(IProductChange change);
    void UnRegisterChanges(IProductChange change);
    (int, int) GetNumberOfTimesToUnlock(ShopProductSettingsId shopProductId);
    (bool, DateTime) CanBuyProduct(ShopProductSettingsId shopProductSettingsId, bool checkAvailability);

    /// <summary>Whether the product only takes the ads away and they are gone already: buying it again would buy nothing.</summary>
    bool IsNoAdsOwned(ShopProductSettingsId shopProductId) => false;
    string GetStorePrice(string storeProductId, int editorPrice);
    ShopProductSettingsId? GetSuggestedProduct(object? data);
    Task ShowWaitForStore(ShopProductSettingsId shopProductId);
    void CloseWaitForStore(ShopProductSettingsId shopProductId);

    /// <summary>True while a finished request's caller has still to grant this paid transaction.</summary>
    bool IsAwaitingGrant(ProductTransaction transaction);

    /// <summary>Tells the store that a granted (and saved) transaction is done with, so it stops delivering it.</summary>
    void ConfirmStoreTransaction(ProductTransaction transaction);
}

/// <summary>
/// Buys shop products: for nothing, for items, through the store, after a rewarded video or through the
/// offer wall. Owns the store connection; a paid store purchase is saved before the player's flow hears
/// of it, granted once, and confirmed to the store only after the grant is saved, so neither a restart nor
/// a second delivery by the store loses or doubles it.
/// </summary>
public class PurchaseService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, IPurchaseService, IBillingDetailedListener, IBillingStoreEvents
{
    private IBillingClient? m_BillingClient;
    private IStoreController? m_StoreController;
    private readonly Dictionary<string, ShopProductSettingsId> m_ShopProducts = new();
    private ICommandService? m_CommandService;
    private IInventoryController? m_InventoryController;
    private AdvertisementService? m_AdvertisementService;
    private ITimeService? m_TimeService;
    private ShopUserData? m_ShopUserData;
    private bool m_PurchaseBlocker = true;
    private PurchasesRecordData? m_PurchasesRecordData;
    private IMMPAnalytics? m_MMPAnalytics;
    private IShopProductNotifications? m_DeviceNotificationService;
    private ShopCommonSetting? m_CommonSetting;
    private IUserSave? m_UserSave;
    private IContext? m_Context;
    private ISceneryService? m_SceneryService;
    private readonly Dictionary<ShopProductSettingsId, PurchaseRequest> m_PurchaseRequests = new();
    private readonly Dictionary<string, PurchaseRequest> m_InAppPurchases = new();
    private readonly List<IProductChange> m_Changes = new(32);
    // Only asks whether a rewarded video is ready.
    private readonly AdvertisementPlayer m_AdvertisementPlayer = new();
    // Paid store transactions of finished requests whose callers have not granted them yet, by the
    // transaction itself: two paid purchases of one product are two grants.
    private readonly HashSet<ProductTransaction> m_AwaitingGrant = new(ReferenceEqualityComparer.Instance);
    // Delivered store purchases not confirmed yet, by the store's transaction id.
    private readonly Dictionary<string, StoreProduct> m_UnconfirmedProducts = new();

    public PurchaseService() { }

    /// <summary>A service over another billing client than the platform's.</summary>
    public PurchaseService(IBillingClient billingClient) => m_BillingClient = billingClient;

    public bool IsPurchaseBlocked => m_PurchaseBlocker;
    public bool IsStoreReady => m_StoreController is not null;
    public IReadOnlyDictionary<string, ShopProductSettingsId> StoreProducts => m_ShopProducts;

    public virtual void Initialize(IContext context)
    {
        m_Context = context;
        var services = context.Services;
        m_CommandService = services?.Get<ICommandService>();
        m_InventoryController = services?.Get<IInventoryController>();
        m_AdvertisementService = services?.Get<AdvertisementService>();
        m_TimeService = services?.Get<ITimeService>();
        m_MMPAnalytics = services?.Get<IMMPAnalytics>();
        m_UserSave = services?.Get<IUserSave>();
        m_SceneryService = services?.Get<ISceneryService>();
        m_DeviceNotificationService = services?.Get<IShopProductNotifications>();
        m_BillingClient ??= services?.Get<IPlatformHolder>()?.Platform.Store;
    }

    public virtual void DeInitialize() { }

    public virtual void OnStart(IContext context)
    {
        m_ShopUserData = context.UserData?.Get<ShopUserData>() ?? throw new InvalidOperationException("PurchaseService: ShopUserData is missing!!!");
        m_PurchasesRecordData = context.UserData?.Get<PurchasesRecordData>() ?? throw new InvalidOperationException("PurchaseService: PurchasesRecordData is missing!!!");
        m_CommonSetting = context.Settings?.Get<ShopCommonSetting>();
        m_ShopUserData.CleanUpOldShopProducts(UtcNow);
        SetupStore();
        var completion = new ProcessInAppPurchase(int.MaxValue, [m_CommonSetting?.ProcessInAppPurchaseEvent ?? new CommandEventId()],
            new ConditionShopFinishedTransaction(), true, false, true);
        m_CommandService?.ProcessCommand(completion, m_CommonSetting?.ProcessInAppPurchaseEvent);
        m_PurchaseBlocker = false;
    }

    public virtual void OnFinish(IContext context) { }

    private DateTime Now => m_TimeService!.Now();
    // Unlock slots are kept in UTC: a clock change or a trip across time zones neither shortens nor stretches a wait.
    private DateTime UtcNow => m_TimeService!.UtcNow();

    private void SetupStore()
    {
        var enabled = m_CommonSetting?.IsPurchasingEnabled() ?? false;
        var configuration = enabled ? new BillingConfiguration() : null;
        m_ShopProducts.Clear();
        if (BaseSettingsManager.Get<IShopSettingCollection>() is { } collection)
        {
            foreach (var key in collection.GetChildKeys())
            {
                if (collection.GetChild(key) is not ShopProductSettings product || !product.Enabled || product.PriceType != PriceType.InAppPurchase) continue;
                if (string.IsNullOrWhiteSpace(product.m_AndroidProductId))
                {
                    Log.Error("ShopProduct " + product.GetName + " is set as " + nameof(PriceType.InAppPurchase) + " but doesn't have store productId");
                    continue;
                }
                // Two enabled products with one store id would share every store answer: the second is refused.
                if (!m_ShopProducts.TryAdd(product.m_AndroidProductId, new ShopProductSettingsId(key)))
                {
                    Log.Error("ShopProduct " + product.GetName + " has the store productId " + product.m_AndroidProductId + " of another product!!!");
                    continue;
                }
                configuration?.AddProduct(product.m_AndroidProductId, product.ProductType);
            }
        }
        if (configuration is null) return;
        if (m_BillingClient is null)
        {
            Log.Error("PurchaseService: no billing client!!!");
            return;
        }
        m_BillingClient.Initialize(this, configuration);
    }

    // ---- The store's answers ----

    public virtual void OnInitialized(IStoreController controller)
    {
        Log.Info("In-App Purchasing successfully initialized");
        m_StoreController = controller;
    }

    public virtual void OnInitializeFailed(BillingInitFailure reason, string message) =>
        Log.Error($"In-App Purchasing initialize failed: {reason} {message}");

    public virtual PurchaseAnswer OnPurchaseCompleted(StoreProduct product)
    {
        // The product's text form leaves the receipt out.
        Log.Info("OnPurchaseCompleted: " + product);
        var userData = m_ShopUserData ?? throw new InvalidOperationException("PurchaseService: a store answer before the start!!!");
        var storeProductId = product.Definition.Id;
        var transactionId = product.TransactionId;
        if (!string.IsNullOrEmpty(transactionId)) m_UnconfirmedProducts[transactionId] = product;

        // Delivered again (after a restart, or while its grant waits): it is saved already.
        if (userData.FindByStoreTransaction(transactionId) is { } known)
        {
            Log.Info("OnPurchaseCompleted: transaction is already saved " + known);
            if (!IsAwaitingGrant(known) && !m_InAppPurchases.ContainsKey(storeProductId)) RaiseCompletion();
            return PurchaseAnswer.Pending;
        }
        // Granted in an earlier run whose confirmation never reached the store.
        if (m_PurchasesRecordData!.HasTransaction(transactionId))
        {
            Log.Info("OnPurchaseCompleted: transaction was granted already; confirming " + transactionId);
            m_UnconfirmedProducts.Remove(transactionId!);
            return PurchaseAnswer.Complete;
        }

        m_InAppPurchases.TryGetValue(storeProductId, out var request);
        ProductTransaction? transaction = null;
        if (request?.Transaction is { Status: ProductTransStatus.Requested } own)
        {
            own.Status = ProductTransStatus.BuySuccess;
            transaction = own;
        }
        transaction ??= userData.FinishTransaction(storeProductId, ProductTransStatus.BuySuccess);
        if (transaction is null)
        {
            transaction = new ProductTransaction { TransID = storeProductId, Status = ProductTransStatus.BuySuccess };
            if (m_ShopProducts.TryGetValue(storeProductId, out var sid))
            {
                transaction.Sid = new ShopProductSettingsId(sid.GetID());
                if (sid.GetSettings<GameShopProductSettings>() is { } sold) transaction.Rw = RewardsOnSale(sold);
            }
            else Log.Error("Missing settingId for transaction id " + storeProductId);
            userData.AddTransaction(transaction);
        }
        transaction.StTr = transactionId ?? "";
        userData.MarkAsDirty();
        m_PurchasesRecordData.AddRecord(product);
        userData.Save();
        m_MMPAnalytics?.RecordInApp(product);
        if (request is not null && ReferenceEquals(request.Transaction, transaction)) request.PurchaseSuccess();
        else RaiseCompletion();
        // Kept by the store until the grant is saved.
        return PurchaseAnswer.Pending;
    }

    public virtual void OnPurchaseFailed(StoreProduct product, PurchaseFailure? failure)
    {
        var failureId = failure?.ProductId ?? "";
        var reason = failure?.Reason.ToString() ?? "";
        var message = failure?.Message ?? "";
        Log.Error($"OnPurchaseFailed: productId:{failureId} reason:{reason} message:{message} product:{product}");
        var storeProductId = product.Definition.Id;
        if (!MarkFailed(storeProductId, failure?.Reason == PurchaseFailureReason.UserCancelled))
            Log.Error($"OnPurchaseFailed: Purchase failed & MISSING in user!!! - Product: '{storeProductId}', failureProductId:{failureId} PurchaseFailureReason: {reason} message:{message}");
        Log.Error($"OnPurchaseFailed: Purchase failed - Product: '{storeProductId}', failureProductId:{failureId} PurchaseFailureReason: {reason} message:{message}");
    }

    public virtual void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Error($"OnPurchaseFailedOLD: reason:{reason} product:{product}");
        var storeProductId = product.Definition.Id;
        if (!MarkFailed(storeProductId, reason == PurchaseFailureReason.UserCancelled))
            Log.Error($"OnPurchaseFailedOLD: Purchase failed & MISSING in user!!! - Product: '{storeProductId}', PurchaseFailureReason: {reason}");
        Log.Error($"OnPurchaseFailedOLD: Purchase failed - Product: '{storeProductId}', PurchaseFailureReason: {reason}");
    }

    private bool MarkFailed(string storeProductId, bool cancelled)
    {
        var userData = m_ShopUserData!;
        m_InAppPurchases.TryGetValue(storeProductId, out var request);
        ProductTransaction? transaction = null;
        // The waiting request's own transaction, not an older one of the same product left by another run.
        if (request?.Transaction is { Status: ProductTransStatus.Requested } own)
        {
            own.Status = ProductTransStatus.BuyFailed;
            userData.MarkAsDirty();
            transaction = own;
        }
        transaction ??= userData.FinishTransaction(storeProductId, ProductTransStatus.BuyFailed);
        if (transaction is null) return false;
        userData.Save();
        if (request is not null && ReferenceEquals(request.Transaction, transaction))
        {
            if (cancelled) request.PurchaseCancelled();
            else request.PurchaseFailed();
        }
        else RaiseCompletion();
        return true;
    }

    public virtual void OnPurchaseDeferred(StoreProduct product)
    {
        Log.Info("OnPurchaseDeferred: " + product);
        // The transaction stays Requested: the store delivers the purchase once it is approved.
        if (m_InAppPurchases.TryGetValue(product.Definition.Id, out var request)) request.PurchaseDeferred();
    }

    /// <summary>
    /// Requested transactions the store holds nothing for will never be answered (a purchase killed before
    /// the player paid): they are removed, except those a running request still waits on.
    /// </summary>
    public virtual void OnHeldPurchases(IReadOnlyCollection<string> productIds)
    {
        if (m_ShopUserData is not { } userData) return;
        var stale = userData.Transactions.Where(t => t.Status == ProductTransStatus.Requested && !productIds.Contains(t.TransID)
            && !m_InAppPurchases.Values.Any(r => ReferenceEquals(r.Transaction, t))).ToList();
        if (stale.Count == 0) return;
        foreach (var transaction in stale)
        {
            Log.Info("OnHeldPurchases: the store holds nothing for " + transaction.TransID + "; its request is removed");
            userData.RemoveTransaction(transaction);
        }
        userData.Save();
    }

    /// <summary>Asks the store to deliver again what it holds for the player (owned products, unconfirmed payments).</summary>
    public virtual void RestorePurchases(Action<bool>? done = null)
    {
        if (m_StoreController is null)
        {
            Log.Error("RestorePurchases: the store is not ready");
            done?.Invoke(false);
            return;
        }
        m_StoreController.RestorePurchases((ok, error) =>
        {
            if (ok) Log.Info("RestorePurchases: done");
            else Log.Error("RestorePurchases failed: " + error);
            done?.Invoke(ok);
        });
    }

    private void RaiseCompletion() => m_CommandService?.ProcessEvent(m_CommonSetting?.ProcessInAppPurchaseEvent);

    // ---- Buying ----

    public ShopCommonSetting? GetCommonShopSetting() => m_CommonSetting;

    public virtual IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId) => ProcessPurchase(shopProductId, Guid.Empty);

    public virtual IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId, Guid offerId)
    {
        var request = new PurchaseRequest(shopProductId, offerId, m_Context ?? throw new InvalidOperationException("PurchaseService is not initialized!!!"),
            m_InventoryController, m_AdvertisementService, m_TimeService, m_StoreController,
            m_ShopUserData ?? throw new InvalidOperationException("PurchaseService is not started!!!"), m_DeviceNotificationService);
        Track(request).Forget();
        return request;
    }

    private async Task Track(PurchaseRequest request)
    {
        var id = request.ShopProductId;
        var storeId = id.GetSettings() is { PriceType: PriceType.InAppPurchase } product ? product.m_AndroidProductId : null;
        m_PurchaseRequests[id] = request;
        if (storeId is not null) m_InAppPurchases[storeId] = request;
        try
        {
            await request.Process();
        }
        finally
        {
            if (m_PurchaseRequests.TryGetValue(id, out var live) && live == request) m_PurchaseRequests.Remove(id);
            if (storeId is not null && m_InAppPurchases.TryGetValue(storeId, out var liveStore) && liveStore == request) m_InAppPurchases.Remove(storeId);
            if (request.GetResult() == PurchaseStatus.Success && request.Transaction is { Status: ProductTransStatus.BuySuccess } paid)
                m_AwaitingGrant.Add(paid);
        }
        TellChanges();
    }

    private void TellChanges()
    {
        // A copy: a listener that leaves while told must not make the next one miss its turn.
        foreach (var change in m_Changes.ToArray())
            if (change is not null && m_Changes.Contains(change)) change.UpdateStatus();
    }

    public virtual object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser) => Grant(shopProductId, saveUser, null);

    public virtual object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser, IPurchaseRequest request) =>
        Grant(shopProductId, saveUser, (request as PurchaseRequest)?.Transaction);

    public virtual object? AddTransactionReward(ShopProductSettingsId shopProductId, ProductTransaction transaction) =>
        Grant(shopProductId, false, transaction);

    /// <summary>
    /// Gives the product's rewards, then its no-ads time. For a paid store transaction each step given is counted
    /// in the transaction (<see cref="ProductTransaction.Gr"/>) as it is given, so every save carries the items and
    /// the count together: a grant that throws half-way and is tried again (by the completion command, or after a
    /// restart) gives only the steps still owed, never one twice.
    /// </summary>
    private object? Grant(ShopProductSettingsId shopProductId, bool saveUser, ProductTransaction? transaction)
    {
        var settings = shopProductId.GetSettings<GameShopProductSettings>()
            ?? throw new InvalidOperationException($"{shopProductId} has no GameShopProductSettings!!!");
        // A paid store purchase gives what was on sale when it was asked for.
        var rewards = transaction?.Rw is { } onSale ? onSale.ToArray() : GetProductRewards(shopProductId);
        var given = transaction is null ? 0 : Math.Clamp(transaction.Gr, 0, rewards.Length + 1);
        if (given > 0) Log.Warning($"AddProductReward: {transaction!.TransID} had {given} of its grant's steps given already; the rest follows");
        RewardInfo? result = null;
        if ((settings.ItemRewards || transaction?.Rw is not null) && m_InventoryController is not null)
        {
            result = new RewardInfo(rewards.Length);
            for (var i = given; i < rewards.Length; i++)
            {
                result.Add(m_InventoryController.ClaimReward(rewards[i], false, true));
                CountGiven(transaction, i + 1);
            }
        }
        if (settings.NoAdsReward && given <= rewards.Length)
        {
            if (m_AdvertisementService is not null) m_AdvertisementService.SetNoAds(settings.NoAdsTimeOut);
            else Log.Error($"AddProductReward: {shopProductId} grants no ads, but there is no advertising!!!");
            CountGiven(transaction, rewards.Length + 1);
            // The ads gone, what only took them away cannot be bought again: the cards look again.
            TellChanges();
        }
        // A paid store purchase: the grant and the transaction's removal reach the file in one save, then the store may forget it.
        if (transaction is not null && m_AwaitingGrant.Remove(transaction))
        {
            transaction.Status = ProductTransStatus.CompleteSuccess;
            m_ShopUserData!.RemoveTransaction(transaction);
            ConfirmWhenSaved(transaction);
        }
        else if (saveUser) m_UserSave?.Save(true);
        return result;
    }

    private void CountGiven(ProductTransaction? transaction, int steps)
    {
        if (transaction is null) return;
        transaction.Gr = steps;
        m_ShopUserData?.MarkAsDirty();
    }

    /// <summary>
    /// Saves the grant of a paid store transaction and tells the store only when the save is on disk. A save
    /// that did not happen (saving off, a failed write) leaves the store holding the payment: the next start
    /// has it delivered again and granted from what is on disk (or, when a later save carried the grant,
    /// recognised by its record and confirmed).
    /// </summary>
    private void ConfirmWhenSaved(ProductTransaction transaction)
    {
        if (m_UserSave?.SaveToDisk(true) == true) ConfirmStoreTransaction(transaction);
        else Log.Error($"PurchaseService: the grant of {transaction.TransID} is not on disk; the store keeps the purchase until the next start");
    }

    public void ReleaseGrant(IPurchaseRequest request)
    {
        if ((request as PurchaseRequest)?.Transaction is not { } paid || !m_AwaitingGrant.Remove(paid)) return;
        Log.Warning($"PurchaseService: the buy flow of {paid.TransID} ended without its grant; the completion grants it");
        RaiseCompletion();
    }

    /// <summary>A copy of the items the product gives today, kept with a store transaction; null when it gives none.</summary>
    public static List<InventoryItemCreateData>? RewardsOnSale(GameShopProductSettings settings) =>
        settings.ItemRewards ? settings.Rewards.Select(r => new InventoryItemCreateData(new ItemSettingsID(r.Sid), r.Count.Get())).ToList() : null;

    public InventoryItemCreateData[] GetProductRewards(ShopProductSettingsId shopProductId) =>
        shopProductId.GetSettings<GameShopProductSettings>() is { ItemRewards: true } settings ? settings.Rewards : [];

    // Also while its request still runs: the request's caller grants it once the request ends.
    public bool IsAwaitingGrant(ProductTransaction transaction) =>
        m_AwaitingGrant.Contains(transaction) || m_InAppPurchases.Values.Any(r => ReferenceEquals(r.Transaction, transaction));

    public void ConfirmStoreTransaction(ProductTransaction transaction)
    {
        if (string.IsNullOrEmpty(transaction.StTr) || !m_UnconfirmedProducts.Remove(transaction.StTr, out var product)) return;
        // A store not up yet delivers it again; the saved record then tells it is granted.
        m_StoreController?.ConfirmPendingPurchase(product);
    }

    public void BlockPurchaseAvailability(bool block) => m_PurchaseBlocker = block;

    public void RegisterChanges(IProductChange change)
    {
        if (!m_Changes.Contains(change)) m_Changes.Add(change);
    }

    public void UnRegisterChanges(IProductChange change) => m_Changes.Remove(change);

    public (int, int) GetNumberOfTimesToUnlock(ShopProductSettingsId shopProductId) =>
        (m_ShopUserData?.GetNumberOfTimesToUnlock(shopProductId, UtcNow) ?? 0, shopProductId.GetSettings()?.NumberOfTimesToUnlock.Get() ?? 0);

    /// <summary>Whether the product can be bought now, and when its first unlock slot frees (on the game clock's local time).</summary>
    public virtual (bool, DateTime) CanBuyProduct(ShopProductSettingsId shopProductSettingsId, bool checkAvailability)
    {
        var now = Now;
        var utcNow = UtcNow;
        if (shopProductSettingsId.GetSettings<GameShopProductSettings>() is not { Enabled: true } settings || m_ShopUserData is null) return (false, now);
        var (free, unlockUtc) = m_ShopUserData.IsShopProductSafeTimeEnded(shopProductSettingsId, utcNow, settings.NumberOfTimesToUnlock.Get());
        var unlockTime = now + (unlockUtc - utcNow);
        m_ShopUserData.CleanUpOldShopProducts(utcNow);
        if (IsNoAdsOwned(shopProductSettingsId)) free = false;
        if (checkAvailability)
        {
            free &= settings.PriceType switch
            {
                PriceType.OfferWall => m_AdvertisementService?.IsOfferWallAvailable() ?? false,
                PriceType.RewardedVideo => RewardedVideoAvailable(settings),
                PriceType.InventoryItem => m_InventoryController?.HasEnoughItems(settings.PriceItem, settings.ItemCount.Get()) ?? false,
                _ => true,
            };
        }
        return (free, unlockTime);
    }

    public virtual bool IsNoAdsOwned(ShopProductSettingsId shopProductId) =>
        shopProductId.GetSettings<GameShopProductSettings>() is { NoAdsReward: true } settings && (!settings.ItemRewards || settings.Rewards.Length == 0)
        && m_AdvertisementService?.IsNoAdsActive() == true;

    private bool RewardedVideoAvailable(ShopProductSettings settings)
    {
        m_AdvertisementPlayer.Init(m_Context!, settings.AdsRewardedAction);
        if (m_AdvertisementPlayer.IsAvailable()) return true;
        // Asks the mediation for a video, so the card turns available once one has loaded.
        m_AdvertisementPlayer.Prepare();
        return false;
    }

    public virtual string GetStorePrice(string storeProductId, int editorPrice)
    {
        if (m_StoreController is null)
        {
            Log.Error("m_StoreController is null!!! WTF!!!");
            return "No Store";
        }
        if (m_StoreController.Products is null)
        {
            Log.Error("m_StoreController.products is null!!! WTF!!!");
            return "No Products";
        }
        if (m_StoreController.FindProduct(storeProductId) is not { } product)
        {
            Log.Error("StoreProduct " + storeProductId + " is null!!! WTF!!!");
            return "No Product";
        }
        // In the player's number format, as a store shows prices in the device's language.
        return Brimvale.Framework.Localization.LocalizationManager.Of((m_Context ?? throw new InvalidOperationException("PurchaseService is not initialized!!!")).World).FormatPrice(product.Metadata.LocalizedPrice, product.Metadata.IsoCurrencyCode);
    }

    public ShopProductSettingsId? GetSuggestedProduct(object? data) =>
        data is ItemSettingsID item ? m_CommonSetting?.GetSuggestedProduct(item) : null;

    public async Task ShowWaitForStore(ShopProductSettingsId shopProductId)
    {
        // No wait screen authored: the store's own sheet is all the player sees.
        if (!PaidOutside(shopProductId) || m_CommonSetting is null || m_SceneryService is null || !m_CommonSetting.WaitForStoreScenery.HasSettings()) return;
        await m_SceneryService.Show(m_CommonSetting.WaitForStoreScenery, null).WaitForShow();
    }

    public void CloseWaitForStore(ShopProductSettingsId shopProductId)
    {
        if (!PaidOutside(shopProductId) || m_CommonSetting is null || m_SceneryService is null || !m_CommonSetting.WaitForStoreScenery.HasSettings()) return;
        m_SceneryService.Close(m_CommonSetting.WaitForStoreScenery, false, null);
    }

    private static bool PaidOutside(ShopProductSettingsId shopProductId) =>
        (shopProductId.GetSettings()?.PriceType ?? PriceType.Free) switch
        {
            PriceType.Free or PriceType.InventoryItem => false,
            PriceType.InAppPurchase or PriceType.RewardedVideo or PriceType.OfferWall => true,
            var other => throw new ArgumentOutOfRangeException(nameof(shopProductId), other, null),
        };

    /// <summary>Starts the buy command for the product unless purchases are blocked or it cannot be bought now.</summary>
    public virtual void BuyShopProduct(ShopProductSettingsId shopProductId)
    {
        // Checked again when the command runs: taps queued behind a running purchase all pass here.
        if (m_PurchaseBlocker || !CanBuyProduct(shopProductId, true).Item1) return;
        var eventId = m_CommonSetting?.ProcessBuyShopProductEvent;
        var command = new ProcessBuyShopProduct(shopProductId, int.MaxValue, [eventId ?? new CommandEventId()], null, false, false, true);
        m_CommandService?.ProcessCommand(command, eventId);
    }
}
