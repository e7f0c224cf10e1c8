using System.Globalization;
using System.Security.Cryptography;
using Brimvale.Engine;

namespace Brimvale.Platform.Billing;

/// <summary>A product's price and texts as the local store sells it.</summary>
public sealed record StoreCatalogueEntry(string Id, decimal Price, string Currency = "USD", string Title = "", string Description = "");

/// <summary>
/// The local stand-in for the store's billing. Prices come from <see cref="Catalogue"/> (products it does
/// not list sell at <see cref="DefaultPrice"/>); a purchase shows a purchase sheet; a paid purchase is kept
/// on disk until the listener answers <see cref="PurchaseAnswer.Complete"/> or confirms it, and is delivered
/// again after every initialisation until then, across restarts too.
/// </summary>
public sealed class LocalStore : StandIn, IBillingClient
{
    public static class Ops
    {
        public const string Initialize = "initialize";
        public const string Purchase = "purchase";
    }

    public const string FileName = "store.json";

    private readonly JsonFile<StoreState> m_File;
    private IBillingListener? m_Listener;
    private Controller? m_Controller;
    private string? m_PurchaseInFlight;

    public LocalStore(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        m_File = new JsonFile<StoreState>(KeptFile(FileName));
    }

    public Dictionary<string, StoreCatalogueEntry> Catalogue { get; } = new(StringComparer.Ordinal);

    public decimal DefaultPrice { get; set; } = 0.99m;
    public string DefaultCurrency { get; set; } = "USD";

    /// <summary>Products the store lists but does not sell right now.</summary>
    public HashSet<string> UnavailableProducts { get; } = new(StringComparer.Ordinal);

    public bool IsInitialized => m_Controller is not null;

    /// <summary>Paid purchases the game has not confirmed yet, oldest first.</summary>
    public IReadOnlyList<KeptTransaction> PendingTransactions => m_File.Data.Pending;

    public void Initialize(IBillingListener listener, BillingConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        m_Listener = listener;
        m_Controller = null;
        InitializeLater(listener, configuration).Forget();
    }

    private async Task InitializeLater(IBillingListener listener, BillingConfiguration configuration)
    {
        await Later();
        if (Failures.ShouldFail(Ops.Initialize, out var reason))
        {
            listener.OnInitializeFailed(BillingInitFailure.PurchasingUnavailable, reason);
            return;
        }
        if (configuration.Products.Count == 0)
        {
            listener.OnInitializeFailed(BillingInitFailure.NoProductsAvailable, "No products in the configuration");
            return;
        }
        var controller = new Controller(this, configuration.Products.Select(p => MakeProduct(p.Id, p.Kind)).ToList());
        m_Controller = controller;
        listener.OnInitialized(controller);

        // Purchases paid for but never confirmed come back once the store is up again.
        foreach (var kept in m_File.Data.Pending.ToList())
        {
            await Later();
            if (m_Controller != controller || !m_File.Data.Pending.Contains(kept)) return;
            if (controller.FindProduct(kept.ProductId) is { } product) Deliver(listener, product, kept);
        }
    }

    private StoreProduct MakeProduct(string id, ProductKind kind)
    {
        var entry = Catalogue.TryGetValue(id, out var e) ? e : new StoreCatalogueEntry(id, DefaultPrice, DefaultCurrency);
        var metadata = new StoreProductMetadata(FormatPrice(entry.Price, entry.Currency), entry.Currency, entry.Price,
            string.IsNullOrEmpty(entry.Title) ? id : entry.Title, entry.Description);
        return new StoreProduct(new StoreProductDefinition(id, id, kind), metadata, !UnavailableProducts.Contains(id));
    }

    internal static string FormatPrice(decimal price, string currency)
    {
        var amount = price.ToString("0.00", CultureInfo.InvariantCulture);
        return currency switch
        {
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            _ => amount + " " + currency,
        };
    }

    private async Task PurchaseLater(Controller controller, string productId)
    {
        await Later();
        var listener = m_Listener!;
        var product = controller.FindProduct(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            Fail(listener, product ?? MakeProduct(productId, ProductKind.Consumable), PurchaseFailureReason.ProductUnavailable, "The store does not sell this product");
            return;
        }
        if (m_PurchaseInFlight is not null)
        {
            Fail(listener, product, PurchaseFailureReason.ExistingPurchasePending, "Another purchase is in progress");
            return;
        }
        if (m_File.Data.Owned.Contains(productId) || m_File.Data.Pending.Exists(t => t.ProductId == productId))
        {
            Fail(listener, product, PurchaseFailureReason.DuplicateTransaction, "The product is already owned");
            return;
        }

        m_PurchaseInFlight = productId;
        try
        {
            var answer = await Ask(new PlatformPrompt(PromptKind.PurchaseSheet, product.Metadata.Title,
                $"Buy {product.Metadata.Title} for {product.Metadata.LocalizedPriceString}?", "Buy", "Cancel",
                new Dictionary<string, string> { ["productId"] = productId, ["price"] = product.Metadata.LocalizedPriceString }));
            await Later();
            if (answer != PromptAnswer.Accept)
            {
                Fail(listener, product, PurchaseFailureReason.UserCancelled, "The player cancelled the purchase");
                return;
            }
            if (Failures.ShouldFail(Ops.Purchase, out var reason))
            {
                Fail(listener, product, PurchaseFailureReason.PaymentDeclined, reason);
                return;
            }
            var kept = new KeptTransaction
            {
                TransactionId = "LS." + Guid.NewGuid().ToString("N"),
                ProductId = productId,
                Receipt = NewReceipt(),
                PurchasedUtc = DateTime.UtcNow,
            };
            // The payment is on disk before anyone is told, so a crash from here on loses nothing.
            m_File.Data.Pending.Add(kept);
            m_File.Save();
            Deliver(listener, product, kept);
        }
        finally
        {
            m_PurchaseInFlight = null;
        }
    }

    private static string NewReceipt() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private void Deliver(IBillingListener listener, StoreProduct product, KeptTransaction kept)
    {
        product.TransactionId = kept.TransactionId;
        product.Receipt = kept.Receipt;
        PurchaseAnswer answer;
        try { answer = listener.OnPurchaseCompleted(product); }
        catch (Exception e)
        {
            // Unconfirmed: it stays kept and comes back at the next initialisation.
            EngineLog.Exception(e);
            return;
        }
        if (answer == PurchaseAnswer.Complete) Forget(kept.TransactionId);
    }

    private void Forget(string? transactionId)
    {
        var index = m_File.Data.Pending.FindIndex(t => t.TransactionId == transactionId);
        if (index < 0) return;
        var kept = m_File.Data.Pending[index];
        m_File.Data.Pending.RemoveAt(index);
        if (m_Controller?.FindProduct(kept.ProductId)?.Definition.Kind is ProductKind.NonConsumable or ProductKind.Subscription)
            m_File.Data.Owned.Add(kept.ProductId);
        m_File.Save();
    }

    private static void Fail(IBillingListener listener, StoreProduct product, PurchaseFailureReason reason, string message)
    {
        product.TransactionId = null;
        product.Receipt = null;
        if (listener is IBillingDetailedListener detailed) detailed.OnPurchaseFailed(product, new PurchaseFailure(product.Definition.Id, reason, message));
        else listener.OnPurchaseFailed(product, reason);
    }

    private sealed class Controller : IStoreController
    {
        private readonly LocalStore m_Store;
        private readonly List<StoreProduct> m_Products;

        public Controller(LocalStore store, List<StoreProduct> products) { m_Store = store; m_Products = products; }

        public IReadOnlyList<StoreProduct> Products => m_Products;

        public StoreProduct? FindProduct(string productId) => m_Products.Find(p => p.Definition.Id == productId);

        public void StartPurchase(string productId)
        {
            ArgumentNullException.ThrowIfNull(productId);
            if (m_Store.m_Controller != this) throw new InvalidOperationException("The store was initialised again; use the new controller");
            m_Store.PurchaseLater(this, productId).Forget();
        }

        public void ConfirmPendingPurchase(StoreProduct product)
        {
            ArgumentNullException.ThrowIfNull(product);
            m_Store.Forget(product.TransactionId);
        }
    }
}

/// <summary>A paid purchase the store keeps until the game confirms it.</summary>
public sealed class KeptTransaction
{
    public string TransactionId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public string Receipt { get; set; } = "";
    public DateTime PurchasedUtc { get; set; }
}

internal sealed class StoreState
{
    public List<KeptTransaction> Pending { get; set; } = new();
    /// <summary>Non-consumables and subscriptions bought and confirmed.</summary>
    public List<string> Owned { get; set; } = new();
}
