using Brimvale.Engine;
using Brimvale.Platform.Billing;

namespace Brimvale.Platform.Tests;

public sealed class StoreTests : PlatformFixture
{
    private sealed class Listener : IBillingDetailedListener
    {
        public IStoreController? Controller;
        public string? InitFailure;
        public readonly List<(string Product, string? Transaction, bool HasReceipt)> Completed = new();
        public readonly List<PurchaseFailure?> Failed = new();
        public PurchaseAnswer Answer = PurchaseAnswer.Complete;
        public bool Throw;

        public void OnInitialized(IStoreController controller) => Controller = controller;
        public void OnInitializeFailed(BillingInitFailure reason, string message) => InitFailure = reason + ": " + message;

        public PurchaseAnswer OnPurchaseCompleted(StoreProduct product)
        {
            Completed.Add((product.Definition.Id, product.TransactionId, product.HasReceipt));
            if (Throw) throw new InvalidOperationException("crash while granting");
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => throw new InvalidOperationException("plain form called");
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailure? failure) => Failed.Add(failure);
    }

    private static BillingConfiguration Config() =>
        new BillingConfiguration().AddProduct("coins_small", ProductKind.Consumable).AddProduct("no_ads", ProductKind.NonConsumable);

    private (LocalStore Store, Listener Listener) StartStore(Action<LocalStore>? configure = null)
    {
        var store = new LocalStore(Prompts, DataFolder);
        store.Catalogue["coins_small"] = new StoreCatalogueEntry("coins_small", 1.99m, "EUR", "Pile of coins");
        configure?.Invoke(store);
        var listener = new Listener();
        store.Initialize(listener, Config());
        Assert.Null(listener.Controller); // answers come later, never inside the call
        Host.RunUntil(() => listener.Controller is not null || listener.InitFailure is not null, 600, "store initialisation");
        return (store, listener);
    }

    [Fact]
    public void Catalogue_gives_localized_prices_and_purchase_delivers_transaction_and_receipt()
    {
        var (_, listener) = StartStore();
        var product = listener.Controller!.FindProduct("coins_small")!;
        Assert.Equal("€1.99", product.Metadata.LocalizedPriceString);
        Assert.Equal(1.99m, product.Metadata.LocalizedPrice);
        Assert.Equal("EUR", product.Metadata.IsoCurrencyCode);
        Assert.Equal("$0.99", listener.Controller.FindProduct("no_ads")!.Metadata.LocalizedPriceString);
        Assert.Null(listener.Controller.FindProduct("unknown"));

        listener.Controller.StartPurchase("coins_small");
        var sheet = Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Assert.Equal("€1.99", sheet.Details["price"]);
        Host.RunUntil(() => listener.Completed.Count > 0, 600);

        var (id, transaction, hasReceipt) = listener.Completed.Single();
        Assert.Equal("coins_small", id);
        Assert.StartsWith("LS.", transaction);
        Assert.True(hasReceipt);
        Assert.DoesNotContain(product.Receipt!, product.ToString());
    }

    [Fact]
    public void Unconfirmed_purchase_survives_a_restart_and_is_delivered_until_completed()
    {
        var (firstStore, first) = StartStore();
        first.Answer = PurchaseAnswer.Pending;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        var transaction = first.Completed[0].Transaction;
        Assert.Equal(transaction, firstStore.PendingTransactions.Single().TransactionId);

        // The game restarts: the store hands the same purchase over again.
        var (store, second) = StartStore();
        Host.RunUntil(() => second.Completed.Count > 0, 600, "redelivery");
        Assert.Equal(("coins_small", transaction, true), second.Completed.Single());
        Assert.Empty(store.PendingTransactions);

        // Answered Complete this time: the next start has nothing to deliver.
        var (third, thirdListener) = StartStore();
        Host.Step(60);
        Assert.Empty(thirdListener.Completed);
        Assert.Empty(third.PendingTransactions);
    }

    [Fact]
    public void A_crash_while_the_game_records_the_purchase_keeps_it_for_the_next_start()
    {
        var (_, first) = StartStore();
        first.Throw = true;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);

        var (_, second) = StartStore();
        Host.RunUntil(() => second.Completed.Count > 0, 600, "redelivery");
        Assert.Equal(first.Completed[0].Transaction, second.Completed[0].Transaction);
    }

    [Fact]
    public void Paused_game_still_gets_store_answers()
    {
        var (_, listener) = StartStore();
        Time.TimeScale = 0;
        listener.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => listener.Completed.Count > 0, 600);
    }

    public static TheoryData<string, PurchaseFailureReason> FailureCases => new()
    {
        { "declined", PurchaseFailureReason.UserCancelled },
        { "dismissed", PurchaseFailureReason.UserCancelled },
        { "payment", PurchaseFailureReason.PaymentDeclined },
        { "unknown product", PurchaseFailureReason.ProductUnavailable },
        { "unavailable product", PurchaseFailureReason.ProductUnavailable },
        { "second purchase", PurchaseFailureReason.ExistingPurchasePending },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Purchase_failures_arrive_as_failures_and_keep_nothing(string @case, PurchaseFailureReason expected)
    {
        var (store, listener) = StartStore(s => { if (@case == "unavailable product") s.UnavailableProducts.Add("no_ads"); });
        var controller = listener.Controller!;
        switch (@case)
        {
            case "declined": controller.StartPurchase("coins_small"); Answer(PromptKind.PurchaseSheet, PromptAnswer.Decline); break;
            case "dismissed": controller.StartPurchase("coins_small"); Answer(PromptKind.PurchaseSheet, PromptAnswer.Dismiss); break;
            case "payment":
                store.Failures.Fail(LocalStore.Ops.Purchase, reason: "card declined");
                controller.StartPurchase("coins_small");
                Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
                break;
            case "unknown product": controller.StartPurchase("gems_huge"); break;
            case "unavailable product": controller.StartPurchase("no_ads"); break;
            case "second purchase":
                controller.StartPurchase("coins_small");
                Host.RunUntil(() => Prompts.Open.Count > 0, 600);
                controller.StartPurchase("no_ads");
                break;
        }
        Host.RunUntil(() => listener.Failed.Count > 0, 600, "the failure");
        Assert.Equal(expected, listener.Failed[0]!.Reason);
        Assert.Empty(listener.Completed);
        Assert.Empty(store.PendingTransactions);
    }

    [Fact]
    public void Initialisation_failure_is_reported_and_gives_no_controller()
    {
        var store = new LocalStore(Prompts, DataFolder);
        store.Failures.Fail(LocalStore.Ops.Initialize, times: 1, reason: "store offline");
        var listener = new Listener();
        store.Initialize(listener, Config());
        Host.RunUntil(() => listener.InitFailure is not null, 600);
        Assert.Equal("PurchasingUnavailable: store offline", listener.InitFailure);
        Assert.Null(listener.Controller);
        Assert.False(store.IsInitialized);

        // Armed for one call only: the next attempt works.
        store.Initialize(listener, Config());
        Host.RunUntil(() => listener.Controller is not null, 600);
    }

    [Fact]
    public void Owned_non_consumable_cannot_be_bought_twice()
    {
        var (_, listener) = StartStore();
        listener.Controller!.StartPurchase("no_ads");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => listener.Completed.Count > 0, 600);

        var (_, after) = StartStore();
        after.Controller!.StartPurchase("no_ads");
        Host.RunUntil(() => after.Failed.Count > 0, 600);
        Assert.Equal(PurchaseFailureReason.DuplicateTransaction, after.Failed[0]!.Reason);
    }
}
