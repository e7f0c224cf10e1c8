using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Platform.Billing;

/// <summary>A product's price and texts as the local store sells it.</summary>
public sealed record StoreCatalogueEntry(string Id, decimal Price, string Currency = "USD", string Title = "", string Description = "");

/// <summary>
/// The local stand-in for the store's billing. Prices come from <see cref="Catalogue"/> (products it does
/// not list sell at <see cref="DefaultPrice"/>); a purchase shows a purchase sheet (buy, ask to buy, cancel,
/// a declined card); a paid purchase is kept on disk until the listener answers
/// <see cref="PurchaseAnswer.Complete"/> or confirms it, and is delivered again after every initialisation
/// until then, across restarts too. An "ask to buy" waits on disk for the approver, whose sheet (the family
/// organiser's device: approve / decline) is put up at once and again at every initialisation while the
/// request waits; an approval is paid and delivered once, a decline pays nothing and is told to the player.
/// </summary>
public sealed class LocalStore : StandIn, IBillingClient
{
    public static class Ops
    {
        public const string Initialize = "initialize";
        public const string Purchase = "purchase";
        public const string Restore = "restore";
    }

    public const string FileName = "store.json";

    private readonly JsonFile<StoreState> m_File;
    private IBillingListener? m_Listener;
    private Controller? m_Controller;
    private string? m_PurchaseInFlight;

    public LocalStore(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        // Two full copies: a damaged file falls back to a copy that holds every paid purchase.
        m_File = new JsonFile<StoreState>(KeptFile(FileName), mirrored: true);
        // Entries without a product are no purchases (a hand-edited or damaged list).
        m_File.Data.Pending.RemoveAll(t => t is null || string.IsNullOrEmpty(t.ProductId));
        m_File.Data.Deferred.RemoveAll(d => d is null || string.IsNullOrEmpty(d.ProductId));
        m_File.Data.OwnedTransactions.RemoveAll(t => t is null);
        m_File.Data.Owned.RemoveAll(string.IsNullOrEmpty);
    }

    public Dictionary<string, StoreCatalogueEntry> Catalogue { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a product whose last payment is not confirmed yet is refused, as the Android store does (the
    /// default). False is the iOS store, which sells a consumable again before its last payment is finished.
    /// </summary>
    public bool OneUnconfirmedPaymentPerProduct { get; set; } = true;

    /// <summary>Where the shipped catalogue lives in the content folder.</summary>
    public const string CatalogueFile = "platform/store_catalogue.json";

    /// <summary>
    /// Adds the products of a catalogue file (<c>{"products": [{"id", "price", "currency", "title",
    /// "description"}]}</c>) to <see cref="Catalogue"/>. A product that cannot be read is reported by file
    /// and field and left out; the others are kept. False when the file cannot be read at all.
    /// </summary>
    public bool LoadCatalogue(string file)
    {
        Newtonsoft.Json.Linq.JObject root;
        try { root = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            EngineLog.Error($"{file}: the store catalogue cannot be read: {e.Message}");
            return false;
        }
        if (root["products"] is not Newtonsoft.Json.Linq.JArray products)
        {
            EngineLog.Error($"{file}: field 'products' must be a list");
            return false;
        }
        for (var i = 0; i < products.Count; i++)
        {
            var where = $"{file}: products[{i}]";
            if (products[i] is not Newtonsoft.Json.Linq.JObject p) { EngineLog.Error(where + " must be an object"); continue; }
            var id = p["id"]?.Type == Newtonsoft.Json.Linq.JTokenType.String ? (string?)p["id"] : null;
            if (string.IsNullOrWhiteSpace(id)) { EngineLog.Error(where + ": field 'id' must be a product id"); continue; }
            if (Price(p["price"]) is not { } price)
            {
                EngineLog.Error(where + ": field 'price' must be a number of 0 or more");
                continue;
            }
            string Text(string key, string fallback) => p[key]?.Type == Newtonsoft.Json.Linq.JTokenType.String ? (string)p[key]! : fallback;
            if (Catalogue.ContainsKey(id)) EngineLog.Error(where + ": product '" + id + "' is listed twice; the later entry counts");
            Catalogue[id] = new StoreCatalogueEntry(id, price, Text("currency", DefaultCurrency), Text("title", ""), Text("description", ""));
        }
        return true;
    }

    /// <summary>A price of 0 or more, or null: not a number, NaN, an infinity, or beyond what money holds.</summary>
    private static decimal? Price(Newtonsoft.Json.Linq.JToken? token)
    {
        if (token?.Type is not (Newtonsoft.Json.Linq.JTokenType.Float or Newtonsoft.Json.Linq.JTokenType.Integer)) return null;
        try
        {
            var price = (decimal)token;
            return price >= 0 ? price : null;
        }
        catch (OverflowException) { return null; }
    }

    public decimal DefaultPrice { get; set; } = 0.99m;
    public string DefaultCurrency { get; set; } = "USD";

    /// <summary>Products the store lists but does not sell right now.</summary>
    public HashSet<string> UnavailableProducts { get; } = new(StringComparer.Ordinal);

    public bool IsInitialized => m_Controller is not null;

    /// <summary>Paid purchases the game has not confirmed yet, oldest first.</summary>
    public IReadOnlyList<KeptTransaction> PendingTransactions => m_File.Data.Pending;

    /// <summary>"Ask to buy" purchases waiting for approval, oldest first.</summary>
    public IReadOnlyList<DeferredPurchase> DeferredPurchases => m_File.Data.Deferred;

    /// <summary>
    /// For tests only: an approval that comes by itself this long after the request. Null (the default) waits
    /// for the approver's answer, as a real family organiser is asked.
    /// </summary>
    public TimeSpan? DeferredApprovalDelay { get; set; }

    // The approver's sheets open now, by request; an answer from elsewhere withdraws its sheet.
    private readonly Dictionary<DeferredPurchase, CancellationTokenSource> m_ApproverSheets = new();

    /// <summary>The clock approvals are timed by.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => PlatformClock.UtcNow;

    /// <summary>Unscaled seconds between two looks for approvals while the store is up.</summary>
    public float ApprovalCheckSeconds { get; set; } = 1f;

    /// <summary>
    /// Approves the oldest waiting "ask to buy" of the product (any product when null): it is paid now and
    /// delivered while the store is up, else at the next initialisation. False when none waits.
    /// </summary>
    public bool ApproveDeferred(string? productId = null)
    {
        var deferred = m_File.Data.Deferred.Find(d => !d.Approved && (productId is null || d.ProductId == productId));
        if (deferred is null) return false;
        WithdrawApproverSheet(deferred);
        deferred.Approved = true;
        Keep();
        return true;
    }

    /// <summary>Refuses the oldest waiting "ask to buy" of the product: it is forgotten and never delivered.</summary>
    public bool DeclineDeferred(string? productId = null)
    {
        var deferred = m_File.Data.Deferred.Find(d => !d.Approved && (productId is null || d.ProductId == productId));
        if (deferred is null) return false;
        WithdrawApproverSheet(deferred);
        Decline(deferred);
        return true;
    }

    private void Decline(DeferredPurchase deferred)
    {
        m_File.Data.Deferred.Remove(deferred);
        Keep();
        // The player's device hears of it, as the store tells a child whose request was declined.
        var title = m_Controller?.FindProduct(deferred.ProductId)?.Metadata.Title ?? deferred.ProductId;
        Prompts.Raise(new PlatformPrompt(PromptKind.PurchaseApproval, "Request declined",
            $"Your request to buy {title} was declined. Nothing was charged.", "OK",
            details: new Dictionary<string, string> { ["productId"] = deferred.ProductId, ["title"] = title, ["page"] = "declined" }));
        if (m_Listener is IBillingStoreEvents events && m_Controller is not null) AnswerLater(() => events.OnHeldPurchases(HeldProductIds()));
    }

    /// <summary>Puts up the approver's sheet of a waiting request (once; again after a restart while it waits).</summary>
    private void AskApprover(DeferredPurchase deferred)
    {
        if (deferred.Approved || m_ApproverSheets.ContainsKey(deferred)) return;
        var cancel = new CancellationTokenSource();
        m_ApproverSheets[deferred] = cancel;
        AnswerApprover(deferred, cancel).Forget();
    }

    private async Task AnswerApprover(DeferredPurchase deferred, CancellationTokenSource cancel)
    {
        var product = m_Controller?.FindProduct(deferred.ProductId);
        var title = product?.Metadata.Title ?? deferred.ProductId;
        // The price the player asked at: a catalogue changed since then does not change what is approved.
        var price = deferred.Price.Length > 0 ? deferred.Price : product?.Metadata.LocalizedPriceString ?? "";
        PromptAnswer answer;
        try
        {
            answer = await Ask(new PlatformPrompt(PromptKind.PurchaseApproval, "Ask to buy",
                $"The family organiser's device: the player asks to buy {title}{(price.Length > 0 ? " for " + price : "")}.",
                [new PromptChoice(PromptAnswer.Accept, "Approve"), new PromptChoice(PromptAnswer.Decline, "Decline"), new PromptChoice(PromptAnswer.Dismiss, "Not now")],
                new Dictionary<string, string> { ["productId"] = deferred.ProductId, ["title"] = title, ["price"] = price, ["page"] = "approver" }), cancel.Token);
        }
        catch (OperationCanceledException) { return; }
        finally
        {
            m_ApproverSheets.Remove(deferred);
            cancel.Dispose();
        }
        if (!m_File.Data.Deferred.Contains(deferred) || deferred.Approved) return;
        if (answer == PromptAnswer.Accept)
        {
            deferred.Approved = true;
            Keep();
        }
        else if (answer == PromptAnswer.Decline) Decline(deferred);
        // Unanswered (dismissed): the request goes on waiting, and the sheet comes again at the next start.
    }

    private void WithdrawApproverSheet(DeferredPurchase deferred)
    {
        if (m_ApproverSheets.Remove(deferred, out var cancel)) cancel.Cancel();
    }

    /// <summary>Unscaled seconds between two tries to write a store file that could not be written.</summary>
    public float RetrySeconds { get; set; } = 5f;

    /// <summary>Why the last write of the store file failed; null while the file holds what the store holds.</summary>
    public string? Unwritten { get; private set; }

    /// <summary>
    /// Writes what the store holds. A file that cannot be written (a full disk, a read-only folder) drops
    /// nothing: the store goes on holding it, as a real store's server does, tells the player once and
    /// writes it again every <see cref="RetrySeconds"/> until the file has it.
    /// </summary>
    private void Keep()
    {
        try
        {
            m_File.Save();
            if (Unwritten is null) return;
            Unwritten = null;
            EngineLog.Info($"{FileName} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var first = Unwritten is null;
            Unwritten = e.Message;
            EngineLog.Error($"{FileName} cannot be written ({e.Message}); the store keeps what it holds and tries again every {RetrySeconds} s");
            if (!first) return;
            Prompts.Raise(new PlatformPrompt(PromptKind.StoreNotice, "The store cannot save on this device",
                $"The store could not write its records ({e.Message}). Nothing is lost: a payment made is kept and its purchase arrives; " +
                "the store writes its records again as soon as the device has room.", "OK"));
            RetryKeeping().Forget();
        }
    }

    private async Task RetryKeeping()
    {
        while (Unwritten is not null)
        {
            await new FrameDelay(World.Loop, RetrySeconds, default);
            if (Unwritten is null) return;
            Keep();
        }
    }

    private IReadOnlyCollection<string> HeldProductIds() =>
        m_File.Data.Pending.Select(t => t.ProductId).Concat(m_File.Data.Deferred.Select(d => d.ProductId)).ToHashSet(StringComparer.Ordinal);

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

        // Approvals that came while the game was away are paid now; then purchases paid for but never
        // confirmed come back once the store is up again. Requests still waiting go to the approver again.
        PayApproved();
        foreach (var waiting in m_File.Data.Deferred.ToList()) AskApprover(waiting);
        foreach (var kept in m_File.Data.Pending.ToList())
        {
            await Later();
            if (m_Controller != controller || !m_File.Data.Pending.Contains(kept)) return;
            if (controller.FindProduct(kept.ProductId) is { } product) Deliver(listener, product, kept);
        }
        if (m_Controller != controller) return;
        if (listener is IBillingStoreEvents events) events.OnHeldPurchases(HeldProductIds());
        WatchApprovals(listener, controller).Forget();
    }

    /// <summary>Turns every approved "ask to buy" into a paid purchase, on disk before anyone hears of it.</summary>
    private List<KeptTransaction> PayApproved()
    {
        var now = UtcNow();
        var paid = new List<KeptTransaction>();
        foreach (var deferred in m_File.Data.Deferred.ToList())
        {
            var due = deferred.Approved || (DeferredApprovalDelay is { } delay && now >= deferred.RequestedUtc + delay);
            if (!due) continue;
            m_File.Data.Deferred.Remove(deferred);
            var kept = NewTransaction(deferred.ProductId, deferred.Price);
            m_File.Data.Pending.Add(kept);
            paid.Add(kept);
        }
        if (paid.Count > 0) Keep();
        return paid;
    }

    // While the store is up, approvals are delivered as they come.
    private async Task WatchApprovals(IBillingListener listener, Controller controller)
    {
        while (m_Controller == controller)
        {
            await new FrameDelay(World.Loop, ApprovalCheckSeconds, default);
            if (m_Controller != controller) return;
            if (m_File.Data.Deferred.Count == 0) continue;
            foreach (var kept in PayApproved())
                if (controller.FindProduct(kept.ProductId) is { } product) Deliver(listener, product, kept);
        }
    }

    private KeptTransaction NewTransaction(string productId, string price) => new()
    {
        Price = price,
        TransactionId = "LS." + Guid.NewGuid().ToString("N"),
        ProductId = productId,
        Receipt = NewReceipt(),
        PurchasedUtc = UtcNow(),
    };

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
        if (m_File.Data.Owned.Contains(productId) || (OneUnconfirmedPaymentPerProduct && m_File.Data.Pending.Exists(t => t.ProductId == productId)))
        {
            Fail(listener, product, PurchaseFailureReason.DuplicateTransaction, "The product is already owned");
            return;
        }
        if (m_File.Data.Deferred.Exists(d => d.ProductId == productId))
        {
            Fail(listener, product, PurchaseFailureReason.ExistingPurchasePending, "A request to buy this product waits for approval");
            return;
        }

        m_PurchaseInFlight = productId;
        try
        {
            var price = product.Metadata.LocalizedPriceString;
            var answer = await Ask(new PlatformPrompt(PromptKind.PurchaseSheet, product.Metadata.Title,
                $"Buy {product.Metadata.Title} for {price}?",
                [
                    new PromptChoice(PromptAnswer.Accept, "Buy for " + price),
                    new PromptChoice(PromptAnswer.Defer, "Ask to buy"),
                    new PromptChoice(PromptAnswer.Decline, "Cancel"),
                    new PromptChoice(PromptAnswer.Fail, "Test card: declined"),
                ],
                new Dictionary<string, string>
                {
                    ["productId"] = productId, ["title"] = product.Metadata.Title, ["price"] = price,
                    ["amount"] = product.Metadata.LocalizedPrice.ToString(CultureInfo.InvariantCulture), ["currency"] = product.Metadata.IsoCurrencyCode,
                }));
            await Later();
            if (answer == PromptAnswer.Defer)
            {
                var deferred = new DeferredPurchase { ProductId = productId, RequestedUtc = UtcNow(), Price = price };
                m_File.Data.Deferred.Add(deferred);
                Keep();
                product.TransactionId = null;
                product.Receipt = null;
                if (listener is IBillingStoreEvents events) events.OnPurchaseDeferred(product);
                else Fail(listener, product, PurchaseFailureReason.Deferred, "The purchase waits for approval");
                AskApprover(deferred);
                return;
            }
            if (answer == PromptAnswer.Fail)
            {
                Fail(listener, product, PurchaseFailureReason.PaymentDeclined, "The card was declined");
                return;
            }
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
            var kept = NewTransaction(productId, price);
            // The payment is on disk before anyone is told, so a crash from here on loses nothing.
            m_File.Data.Pending.Add(kept);
            Keep();
            Deliver(listener, product, kept);
        }
        finally
        {
            m_PurchaseInFlight = null;
        }
    }

    private static string NewReceipt() => Convert.ToBase64String(Brimvale.Engine.Secrets.Bytes(32));

    private void Deliver(IBillingListener listener, StoreProduct catalogued, KeptTransaction kept)
    {
        // Each delivery hands over a product of its own: a game that keeps it to confirm later confirms this
        // payment, not whichever payment of the product was delivered last.
        var product = new StoreProduct(catalogued.Definition, catalogued.Metadata, catalogued.AvailableToPurchase)
        {
            TransactionId = kept.TransactionId,
            Receipt = kept.Receipt,
        };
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
        {
            if (!m_File.Data.Owned.Contains(kept.ProductId)) m_File.Data.Owned.Add(kept.ProductId);
            m_File.Data.OwnedTransactions.Add(kept);
        }
        Keep();
    }

    private async Task RestoreLater(Controller controller, Action<bool, string?>? done)
    {
        await Later();
        if (m_Controller != controller) return;
        if (Failures.ShouldFail(Ops.Restore, out var reason))
        {
            done?.Invoke(false, reason);
            return;
        }
        var listener = m_Listener!;
        var owned = m_File.Data.Owned.Select(id => m_File.Data.OwnedTransactions.Find(t => t.ProductId == id)
            ?? new KeptTransaction { TransactionId = "LS.restored." + id, ProductId = id, Receipt = NewReceipt(), PurchasedUtc = UtcNow() });
        foreach (var kept in m_File.Data.Pending.ToList().Concat(owned.ToList()))
        {
            await Later();
            if (m_Controller != controller) return;
            if (controller.FindProduct(kept.ProductId) is { } product) Deliver(listener, product, kept);
        }
        done?.Invoke(true, null);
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

        public void RestorePurchases(Action<bool, string?>? done = null)
        {
            if (m_Store.m_Controller != this) throw new InvalidOperationException("The store was initialised again; use the new controller");
            m_Store.RestoreLater(this, done).Forget();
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
    /// <summary>The price charged, as the sheet showed it ("" in files older than it).</summary>
    public string Price { get; set; } = "";
}

/// <summary>An "ask to buy" waiting for approval; nothing is paid yet.</summary>
public sealed class DeferredPurchase
{
    public string ProductId { get; set; } = "";
    public DateTime RequestedUtc { get; set; }
    /// <summary>Approved by hand; otherwise the approval delay decides.</summary>
    public bool Approved { get; set; }
    /// <summary>The price the player asked at, as the sheet showed it; the approval charges it ("" in older files: the catalogue's).</summary>
    public string Price { get; set; } = "";
}

internal sealed class StoreState
{
    // A document without these two is not a store file (an empty object would otherwise read as "holds nothing").
    [Newtonsoft.Json.JsonProperty(Required = Newtonsoft.Json.Required.Always)]
    public List<KeptTransaction> Pending { get; set; } = new();
    /// <summary>Non-consumables and subscriptions bought and confirmed.</summary>
    [Newtonsoft.Json.JsonProperty(Required = Newtonsoft.Json.Required.Always)]
    public List<string> Owned { get; set; } = new();
    /// <summary>The confirmed purchases of <see cref="Owned"/>, for restore (older files lack them).</summary>
    public List<KeptTransaction> OwnedTransactions { get; set; } = new();
    public List<DeferredPurchase> Deferred { get; set; } = new();
}
