namespace Brimvale.Platform.Billing;

/// <summary>The kind of a store product; the numbers are kept in saved purchase records.</summary>
public enum ProductKind { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public enum BillingInitFailure { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
    /// <summary>The purchase waits for someone else's approval ("ask to buy"); told only to listeners without <see cref="IBillingStoreEvents"/>.</summary>
    Deferred,
}

/// <summary>What the listener tells the store about a delivered purchase.</summary>
public enum PurchaseAnswer
{
    /// <summary>The game has recorded the purchase; the store may forget the transaction.</summary>
    Complete,
    /// <summary>The store keeps the transaction and delivers it again until it is confirmed.</summary>
    Pending,
}

/// <summary>The products the game wants to sell, each by store product id and kind.</summary>
public sealed class BillingConfiguration
{
    private readonly List<(string Id, ProductKind Kind)> m_Products = new();

    public IReadOnlyList<(string Id, ProductKind Kind)> Products => m_Products;

    public BillingConfiguration AddProduct(string id, ProductKind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        if (m_Products.Exists(p => p.Id == id)) throw new ArgumentException($"Product '{id}' is already in the configuration", nameof(id));
        m_Products.Add((id, kind));
        return this;
    }
}

public sealed record StoreProductDefinition(string Id, string StoreSpecificId, ProductKind Kind);

public sealed record StoreProductMetadata(string LocalizedPriceString, string IsoCurrencyCode, decimal LocalizedPrice, string Title, string Description);

/// <summary>A product as the store knows it, with the purchase it was last delivered with.</summary>
public sealed class StoreProduct
{
    internal StoreProduct(StoreProductDefinition definition, StoreProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public StoreProductDefinition Definition { get; }
    public StoreProductMetadata Metadata { get; }
    public bool AvailableToPurchase { get; }

    /// <summary>The store's id of the purchase being delivered; null outside a delivery.</summary>
    public string? TransactionId { get; internal set; }

    /// <summary>The store's proof of the purchase. Never write it to a log.</summary>
    public string? Receipt { get; internal set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    /// <summary>Safe to log: ids and flags, never the receipt.</summary>
    public override string ToString() =>
        $"{Definition.Id} transaction:{TransactionId ?? ""} hasReceipt:{HasReceipt} available:{AvailableToPurchase}";
}

public sealed record PurchaseFailure(string ProductId, PurchaseFailureReason Reason, string Message);

/// <summary>The store after initialisation: its products and the purchase start.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product with this store product id, or null.</summary>
    StoreProduct? FindProduct(string productId);

    /// <summary>Starts a purchase; the outcome arrives later through the listener.</summary>
    void StartPurchase(string productId);

    /// <summary>Lets the store forget a purchase the listener answered <see cref="PurchaseAnswer.Pending"/>.</summary>
    void ConfirmPendingPurchase(StoreProduct product);

    /// <summary>
    /// Delivers again, through <see cref="IBillingListener.OnPurchaseCompleted"/>, every purchase the store
    /// holds for the player: the paid ones not confirmed yet and the owned non-consumables and subscriptions
    /// (with their first transaction id, so a game that granted them already recognises them). Then
    /// <paramref name="done"/> is called with true, or with false and the reason when the store cannot be reached.
    /// </summary>
    void RestorePurchases(Action<bool, string?>? done = null);
}

/// <summary>Receives the store's answers, always on the main thread and later than the call.</summary>
public interface IBillingListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(BillingInitFailure reason, string message);

    /// <summary>
    /// A purchase was paid: new, or one that was never confirmed (delivered again after every
    /// initialisation until it is).
    /// </summary>
    PurchaseAnswer OnPurchaseCompleted(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>A listener that wants the failure's product id and message as well; called instead of the plain form.</summary>
public interface IBillingDetailedListener : IBillingListener
{
    void OnPurchaseFailed(StoreProduct product, PurchaseFailure? failure);
}

/// <summary>
/// What the store tells a listener beyond the basic answers: a purchase waiting for approval, and which
/// products it still holds something for once its kept purchases are delivered.
/// </summary>
public interface IBillingStoreEvents : IBillingListener
{
    /// <summary>
    /// The player asked someone else to approve the purchase: nothing is paid yet. When it is approved
    /// (while the game runs or before a later start) it arrives through <see cref="IBillingListener.OnPurchaseCompleted"/>;
    /// a refused one never arrives.
    /// </summary>
    void OnPurchaseDeferred(StoreProduct product);

    /// <summary>
    /// After an initialisation has delivered every kept purchase, and whenever a waiting approval is refused:
    /// the store product ids the store still holds a paid-unconfirmed or waiting purchase for. A purchase the
    /// game asked for whose product is not listed will never be answered.
    /// </summary>
    void OnHeldPurchases(IReadOnlyCollection<string> productIds);
}

/// <summary>The store's in-app billing client.</summary>
public interface IBillingClient
{
    /// <summary>Connects to the store; answered later by <see cref="IBillingListener.OnInitialized"/> or the failure callback.</summary>
    void Initialize(IBillingListener listener, BillingConfiguration configuration);
}
