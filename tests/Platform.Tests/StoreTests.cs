/*
 * Checks LocalStore from initialisation through purchase, delivery, deferral, restore and recovery
 * of its file. StartStore builds a store over the fixture's folder, and calling it again in a test
 * plays a restart, since only saved state carries over. A purchase goes from StartPurchase to a
 * sheet the test answers, then to the Listener, whose answer decides the rest: Complete closes the
 * transaction, Pending keeps it for the next start. Ask-to-buy requests wait apart from paid
 * transactions until they are approved or declined.
 */
using Brimvale.Engine;
using Brimvale.Platform.Billing;

namespace Brimvale.Platform.Tests;

public sealed class StoreTests : PlatformFixture
{
    /// <summary>
    /// Records what the store reports, so that tests can run frames until an entry appears and then
    /// inspect it. Answer and Throw must be set before the delivery they are meant for.
    /// </summary>
    private sealed class Listener : IBillingDetailedListener, IBillingStoreEvents
    {
        public readonly List<string> Deferred = new();
        /// <summary>
        /// One array for each holdings report, in the order they came. An empty array means that
        /// the store said it holds nothing.
        /// </summary>
        public readonly List<string[]> Held = new();
        public IStoreController? Controller;
        public string? InitFailure;
        public readonly List<(string Product, string? Transaction, bool HasReceipt)> Completed = new();
        public readonly List<StoreProduct> Delivered = new();
        public readonly List<PurchaseFailure?> Failed = new();
        public PurchaseAnswer Answer = PurchaseAnswer.Complete;
        public bool Throw;

        public void OnInitialized(IStoreController controller) => Controller = controller;
        public void OnInitializeFailed(BillingInitFailure reason, string message) => InitFailure = reason + ": " + message;

        public PurchaseAnswer OnPurchaseCompleted(StoreProduct product)
        {
            // Recorded before the throw, so a test of the crash can still wait for the delivery
            // and read its transaction.
            Completed.Add((product.Definition.Id, product.TransactionId, product.HasReceipt));
            Delivered.Add(product);
            if (Throw) throw new InvalidOperationException("crash while granting");
            return Answer;
        }

        /// <summary>
        /// A listener with the detailed form must be called through that one, so a call to the
        /// plain form throws.
        /// </summary>
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => throw new InvalidOperationException("plain form called");
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailure? failure) => Failed.Add(failure);
        public void OnPurchaseDeferred(StoreProduct product) => Deferred.Add(product.Definition.Id);
        /// <summary>
        /// Copied and sorted, so that comparisons do not depend on the order of the collection.
        /// </summary>
        public void OnHeldPurchases(IReadOnlyCollection<string> productIds) => Held.Add(productIds.Order().ToArray());
    }

    private static BillingConfiguration Config() =>
        new BillingConfiguration().AddProduct("coins_small", ProductKind.Consumable).AddProduct("no_ads", ProductKind.NonConsumable);

    /// <summary>
    /// Returns once the store has given a controller or a failure. Redelivery of kept purchases
    /// comes later, which leaves tests time to set the listener's Answer first.
    /// </summary>
    private (LocalStore Store, Listener Listener) StartStore(Action<LocalStore>? configure = null)
    {
        var store = new LocalStore(Prompts, DataFolder);
        store.Catalogue["coins_small"] = new StoreCatalogueEntry("coins_small", 1.99m, "EUR", "Pile of coins");
        // Runs after the default catalogue entry and before Initialize, so a test can replace the
        // price or mark products unavailable in time.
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
        // This product has no catalogue entry here and falls back to a default price.
        Assert.Equal("$0.99", listener.Controller.FindProduct("no_ads")!.Metadata.LocalizedPriceString);
        Assert.Null(listener.Controller.FindProduct("unknown"));

        listener.Controller.StartPurchase("coins_small");
        var sheet = Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        // The sheet must show the same price as the product's metadata.
        Assert.Equal("€1.99", sheet.Details["price"]);
        Host.RunUntil(() => listener.Completed.Count > 0, 600);

        var (id, transaction, hasReceipt) = listener.Completed.Single();
        Assert.Equal("coins_small", id);
        Assert.StartsWith("LS.", transaction);
        Assert.True(hasReceipt);
        var delivered = listener.Delivered.Single();
        // The receipt must stay out of the text form, which could end up in a log.
        Assert.DoesNotContain(delivered.Receipt!, delivered.ToString());
    }

    [Fact]
    public void Unconfirmed_purchase_survives_a_restart_and_is_delivered_until_completed()
    {
        var (firstStore, first) = StartStore();
        // Pending means that the game has not yet recorded the purchase, so the store has to keep
        // it.
        first.Answer = PurchaseAnswer.Pending;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        var transaction = first.Completed[0].Transaction;
        Assert.Equal(transaction, firstStore.PendingTransactions.Single().TransactionId);

        // The game restarts: the store hands the same purchase over again.
        var (store, second) = StartStore();
        Host.RunUntil(() => second.Completed.Count > 0, 600, "redelivery");
        // The same transaction comes back, not a new one, which lets a game recognise a purchase
        // it has already granted. This listener answers Complete by default, and that empties the
        // pending list.
        Assert.Equal(("coins_small", transaction, true), second.Completed.Single());
        Assert.Empty(store.PendingTransactions);

        // Answered Complete this time: the next start has nothing to deliver.
        var (third, thirdListener) = StartStore();
        // Frames in which a redelivery would have shown up, so that the empty list means
        // something.
        Host.Step(60);
        Assert.Empty(thirdListener.Completed);
        Assert.Empty(third.PendingTransactions);
    }

    [Fact]
    public void A_crash_while_the_game_records_the_purchase_keeps_it_for_the_next_start()
    {
        var (_, first) = StartStore();
        // An exception from the listener counts as no confirmation: the purchase must stay and
        // come again under the same transaction.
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
        // With game time stopped, the store's waits have to run on unscaled time or the purchase
        // would never arrive.
        Host.World.Clock.TimeScale = 0;
        listener.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => listener.Completed.Count > 0, 600);
    }

    /// <summary>
    /// Pairs each way a purchase can fail with the reason the listener must get. The switch in the
    /// test turns the name into steps.
    /// </summary>
    public static TheoryData<string, PurchaseFailureReason> FailureCases => new()
    {
        { "declined", PurchaseFailureReason.UserCancelled },
        { "dismissed", PurchaseFailureReason.UserCancelled },
        { "payment", PurchaseFailureReason.PaymentDeclined },
        { "declined card", PurchaseFailureReason.PaymentDeclined },
        { "unknown product", PurchaseFailureReason.ProductUnavailable },
        { "unavailable product", PurchaseFailureReason.ProductUnavailable },
        { "second purchase", PurchaseFailureReason.ExistingPurchasePending },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Purchase_failures_arrive_as_failures_and_keep_nothing(string @case, PurchaseFailureReason expected)
    {
        // Availability is set through configure because it has to be in place before the store
        // initialises.
        var (store, listener) = StartStore(s => { if (@case == "unavailable product") s.UnavailableProducts.Add("no_ads"); });
        var controller = listener.Controller!;
        switch (@case)
        {
            case "declined": controller.StartPurchase("coins_small"); Answer(PromptKind.PurchaseSheet, PromptAnswer.Decline); break;
            case "dismissed": controller.StartPurchase("coins_small"); Answer(PromptKind.PurchaseSheet, PromptAnswer.Dismiss); break;
            case "payment":
                // The sheet still opens and is accepted; the armed failure strikes at the payment
                // after it.
                store.Failures.Fail(LocalStore.Ops.Purchase, reason: "card declined");
                controller.StartPurchase("coins_small");
                Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
                break;
            // Same reason as the armed failure, but here it is the sheet's own answer that
            // declines the card.
            case "declined card": controller.StartPurchase("coins_small"); Answer(PromptKind.PurchaseSheet, PromptAnswer.Fail); break;
            // This id is missing from Config, so the purchase fails without a sheet.
            case "unknown product": controller.StartPurchase("gems_huge"); break;
            case "unavailable product": controller.StartPurchase("no_ads"); break;
            case "second purchase":
                controller.StartPurchase("coins_small");
                // The first sheet is left open and unanswered, so the second purchase meets one
                // under way and is the one refused.
                Host.RunUntil(() => Prompts.Open.Count > 0, 600);
                controller.StartPurchase("no_ads");
                break;
        }
        Host.RunUntil(() => listener.Failed.Count > 0, 600, "the failure");
        Assert.Equal(expected, listener.Failed[0]!.Reason);
        // A failed purchase must neither be delivered nor leave a transaction that the next start
        // would hand over.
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
        // The listener joins reason and message, so this checks both at once.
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
        // No sheet is answered here: the refusal comes from the ownership saved by the first
        // store.
        Host.RunUntil(() => after.Failed.Count > 0, 600);
        Assert.Equal(PurchaseFailureReason.DuplicateTransaction, after.Failed[0]!.Reason);
    }

    [Fact]
    public void The_purchase_sheet_offers_buy_ask_to_buy_cancel_and_a_declined_card_at_the_catalogue_price()
    {
        var (_, listener) = StartStore();
        listener.Controller!.StartPurchase("coins_small");
        // Declining closes the sheet without a purchase and returns it for inspection.
        var sheet = Answer(PromptKind.PurchaseSheet, PromptAnswer.Decline);
        Assert.Equal([PromptAnswer.Accept, PromptAnswer.Defer, PromptAnswer.Decline, PromptAnswer.Fail], sheet.Choices.Select(c => c.Answer));
        Assert.Equal("Buy for €1.99", sheet.AcceptLabel);
        Assert.Equal("Pile of coins", sheet.Title);
    }

    /// <summary>
    /// The clock for stores made by StartClockedStore. Tests move it by hand.
    /// </summary>
    private DateTime m_Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The lambda reads m_Now at each call, so moving the field moves the time of a store that is
    /// already running. With zero seconds between approval checks, a change is picked up without a
    /// further wait. A null delay means that time alone approves nothing.
    /// </summary>
    private (LocalStore Store, Listener Listener) StartClockedStore(TimeSpan? approvalDelay) => StartStore(s =>
    {
        s.UtcNow = () => m_Now;
        s.DeferredApprovalDelay = approvalDelay;
        s.ApprovalCheckSeconds = 0;
    });

    [Fact]
    public void Ask_to_buy_pays_nothing_until_approved_and_is_delivered_while_the_game_runs()
    {
        var (store, listener) = StartClockedStore(TimeSpan.FromMinutes(10));
        listener.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => listener.Deferred.Count > 0, 600, "the deferral");
        Assert.Equal(["coins_small"], listener.Deferred);
        // A deferred request is not a paid transaction, so it is listed only under
        // DeferredPurchases.
        Assert.Empty(store.PendingTransactions);
        Assert.Single(store.DeferredPurchases);

        // While it waits, the product cannot be asked for again, and nothing arrives.
        listener.Controller.StartPurchase("coins_small");
        Host.RunUntil(() => listener.Failed.Count > 0, 600);
        Assert.Equal(PurchaseFailureReason.ExistingPurchasePending, listener.Failed[0]!.Reason);
        // The clock stands still during these frames, so the delay cannot run out and nothing may
        // arrive.
        Host.Step(30);
        Assert.Empty(listener.Completed);

        // Approved ten minutes later: paid and delivered without a restart.
        m_Now += TimeSpan.FromMinutes(10);
        // Asked for at 12:00 and now exactly 12:10: reaching the delay is enough for the approval.
        Host.RunUntil(() => listener.Completed.Count > 0, 600, "the approved purchase");
        Assert.Equal("coins_small", listener.Completed.Single().Product);
        Assert.True(listener.Completed[0].HasReceipt);
        Assert.Empty(store.DeferredPurchases);
        Assert.Empty(store.PendingTransactions); // the listener answered Complete
    }

    [Fact]
    public void Ask_to_buy_is_approved_and_charged_at_the_price_it_was_asked_for()
    {
        var (_, first) = StartStore();
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => first.Deferred.Count > 0, 600, "the deferral");
        // Dismissing is no decision. The request stays saved and its sheet is raised again by the
        // next store.
        Answer(PromptKind.PurchaseApproval, PromptAnswer.Dismiss);

        // The next start sells the product dearer; the waiting request goes to the approver again.
        var (store, second) = StartStore(s => s.Catalogue["coins_small"] = new StoreCatalogueEntry("coins_small", 9.99m, "EUR", "Pile of coins"));
        // Pending keeps the transaction listed after delivery, so the price charged can be read
        // from it below.
        second.Answer = PurchaseAnswer.Pending;
        var approval = Answer(PromptKind.PurchaseApproval, PromptAnswer.Accept);
        // The catalogue now says 9.99, yet the request keeps the 1.99 it was made at, on the sheet
        // and in the payment.
        Assert.Equal("€1.99", approval.Details["price"]);
        Assert.Contains("€1.99", approval.Message);
        Host.RunUntil(() => second.Completed.Count > 0, 600, "the approved purchase");
        Assert.Equal("€1.99", store.PendingTransactions.Single().Price);
    }

    [Fact]
    public void Ask_to_buy_approved_while_the_game_was_away_arrives_at_the_next_start_and_a_refusal_never_does()
    {
        var (store, first) = StartClockedStore(approvalDelay: null);
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => first.Deferred.Count > 0, 600);
        // No frame runs after this, so the first store never acts on the approval. Only the saved
        // decision reaches the next one.
        Assert.True(store.ApproveDeferred("coins_small"));

        // The game was closed before the store looked again: the next start pays and delivers it.
        var (second, again) = StartClockedStore(approvalDelay: null);
        Host.RunUntil(() => again.Completed.Count > 0, 600, "the approved purchase after a restart");
        Assert.Equal("coins_small", again.Completed.Single().Product);
        Assert.Empty(second.DeferredPurchases);

        // A refused request is forgotten, and the store says it holds nothing for the product.
        again.Controller!.StartPurchase("no_ads");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => again.Deferred.Count > 0, 600);
        // Counted before the decline, because reports from the start are already in the list and a
        // new one has to be told apart from them.
        var reports = again.Held.Count;
        Assert.True(second.DeclineDeferred("no_ads"));
        Host.RunUntil(() => again.Held.Count > reports, 600, "the holdings report");
        Assert.Empty(again.Held[^1]);
        Host.Step(30);
        // Still just the approved coins: the refused request led to no delivery in the frames
        // after it.
        Assert.Single(again.Completed);
    }

    [Theory]
    [InlineData(PromptAnswer.Accept)]
    [InlineData(PromptAnswer.Decline)]
    public void The_approvers_sheet_decides_an_ask_to_buy_an_approval_is_paid_once_a_decline_pays_nothing_and_is_told(PromptAnswer approver)
    {
        // The approval delay is left at its default here, and the decision comes from the sheet
        // alone.
        var (store, listener) = StartStore(s => s.ApprovalCheckSeconds = 0);
        listener.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => listener.Deferred.Count > 0, 600, "the deferral");
        // Nothing comes by itself: the request waits for the approver.
        Host.Step(120);
        // After 120 frames without an answer the request is neither approved nor dropped.
        Assert.Empty(listener.Completed);

        var sheet = Answer(PromptKind.PurchaseApproval, approver);
        Host.Step(60);

        Assert.Equal("approver", sheet.Details["page"]);
        Assert.Equal([PromptAnswer.Accept, PromptAnswer.Decline, PromptAnswer.Dismiss], sheet.Choices.Select(c => c.Answer));
        // Holds for both answers: a decline forgets the request, and an approval is paid,
        // delivered and confirmed by the listener's Complete.
        Assert.Empty(store.DeferredPurchases);
        Assert.Empty(store.PendingTransactions);
        if (approver == PromptAnswer.Accept)
        {
            Assert.Equal("coins_small", Assert.Single(listener.Completed).Product);
            // An approval is followed by no further sheet, whereas a decline raises one to tell
            // the buyer.
            Assert.Null(Prompts.FirstOpen(PromptKind.PurchaseApproval));
        }
        else
        {
            Assert.Empty(listener.Completed);
            // The notice has the same prompt kind as the approver's sheet, so the page detail is
            // what tells them apart.
            var told = Prompts.FirstOpen(PromptKind.PurchaseApproval)!;
            Assert.Equal("declined", told.Details["page"]);
            Assert.Contains("Nothing was charged", told.Message);
            Assert.Empty(listener.Held[^1]);
        }
    }

    [Fact]
    public void An_unanswered_approvers_sheet_comes_again_at_the_next_start_and_its_approval_arrives_once()
    {
        var (_, first) = StartStore(s => s.ApprovalCheckSeconds = 0);
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Defer);
        Host.RunUntil(() => first.Deferred.Count > 0, 600);
        // Nobody answers on the approver's device before the game closes.
        Answer(PromptKind.PurchaseApproval, PromptAnswer.Dismiss);

        var (second, again) = StartStore(s => s.ApprovalCheckSeconds = 0);
        // The request outlived both the dismissed sheet and the restart.
        Assert.Single(second.DeferredPurchases);
        Answer(PromptKind.PurchaseApproval, PromptAnswer.Accept);
        Host.RunUntil(() => again.Completed.Count > 0, 600, "the approved purchase");
        Host.Step(30);
        // A third start shows that the approval was used up: no second delivery and no sheet
        // asking again.
        var (_, third) = StartStore();
        Host.Step(60);

        Assert.Single(again.Completed);
        Assert.Empty(third.Completed);
        Assert.Null(Prompts.FirstOpen(PromptKind.PurchaseApproval));
    }

    [Fact]
    public void After_its_kept_deliveries_the_store_names_what_it_still_holds()
    {
        var (_, first) = StartStore();
        first.Answer = PurchaseAnswer.Pending;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        // One report that names nothing, made at a start with an empty folder. The later purchase
        // adds no second report here.
        Assert.Equal([[]], first.Held); // the first start held nothing

        var (_, second) = StartStore(s => s.DeferredApprovalDelay = null);
        second.Answer = PurchaseAnswer.Pending;
        Host.RunUntil(() => second.Held.Count > 0, 600, "the holdings report");
        // The report comes after the kept purchase was delivered again.
        Assert.Single(second.Completed);
        // Answered Pending again, so the purchase is still held after its redelivery and the
        // report has to name it.
        Assert.Equal(["coins_small"], second.Held.Single());
    }

    [Fact]
    public void Restore_delivers_owned_products_with_their_first_transaction_and_unconfirmed_payments()
    {
        var (_, first) = StartStore();
        first.Controller!.StartPurchase("no_ads");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        // Remembered so that the restore can be checked to hand over the first transaction and not
        // a new one.
        var owned = first.Completed[0].Transaction;
        first.Answer = PurchaseAnswer.Pending;
        first.Controller.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 1, 600);
        var unconfirmed = first.Completed[1].Transaction;

        // A new install: the restore hands both over again.
        var (store, restored) = StartStore();
        // Pending keeps the coins unconfirmed. With Complete the kept delivery would close them
        // and the restore would have only the owned product left.
        restored.Answer = PurchaseAnswer.Pending;
        Host.RunUntil(() => restored.Completed.Count > 0, 600, "the kept delivery");
        // Drops the delivery made at the start, so that only what the restore delivers is
        // compared.
        restored.Completed.Clear();
        // Null until the callback comes, which tells "no answer yet" apart from a failed restore.
        bool? ok = null;
        restored.Controller!.RestorePurchases((success, _) => ok = success);
        Host.RunUntil(() => ok is not null, 600, "the restore");
        Assert.True(ok);
        // Sorted by product, so the order in which the restore delivers is left open.
        Assert.Equal([("coins_small", unconfirmed, true), ("no_ads", owned, true)], restored.Completed.OrderBy(c => c.Product));

        store.Failures.Fail(LocalStore.Ops.Restore, reason: "store offline");
        string? error = null;
        restored.Controller.RestorePurchases((success, reason) => { ok = success; error = reason; });
        // Waits on the error, since ok still holds true from the first restore and would end the
        // wait at once.
        Host.RunUntil(() => error is not null, 600);
        Assert.False(ok);
    }

    /// <summary>
    /// Contents of three sorts: text that does not parse, valid JSON without the expected object or
    /// fields, and fields of the wrong type or null. None of them may be taken for a store without
    /// purchases.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "{\"Pending\": [{\"TransactionId\": \"LS.1\"" },
        { "empty", "" },
        { "random bytes", "\u0001\u00ff\u0013garbage\u0000" },
        { "an empty object", "{}" },
        { "the wrong shape", "[1, 2, 3]" },
        { "a wrong-typed field", "{\"Pending\": 5, \"Owned\": []}" },
        { "a null list", "{\"Pending\": null, \"Owned\": []}" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_file_never_drops_a_paid_purchase_and_is_kept_aside(string damage, string content)
    {
        var (_, first) = StartStore();
        first.Answer = PurchaseAnswer.Pending;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        var paid = first.Completed[0].Transaction;

        // The only write so far was this purchase's: its copy already holds it.
        var file = Path.Combine(DataFolder, StandIn.FolderName, LocalStore.FileName);
        // Only the main file is overwritten. The copy beside it stays whole and is what the next
        // start has to read from.
        File.WriteAllText(file, content);

        var (_, second) = StartStore();
        Host.RunUntil(() => second.Completed.Count > 0, 600, "the purchase kept through " + damage);
        Assert.Equal(paid, second.Completed.Single().Transaction);
        // The damaged file is kept for a look, never written over.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "store.damaged-*.json"));
        // The kept file holds the damaged text unchanged, and there is just one of it.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_damaged_copy_is_put_right_at_the_next_write_and_the_good_file_wins()
    {
        var (_, first) = StartStore();
        first.Answer = PurchaseAnswer.Pending;
        first.Controller!.StartPurchase("coins_small");
        Answer(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        Host.RunUntil(() => first.Completed.Count > 0, 600);
        var file = Path.Combine(DataFolder, StandIn.FolderName, LocalStore.FileName);
        // The reverse case: the copy is broken and the main file is good, so the purchase must
        // come from the main file.
        File.WriteAllText(AtomicFile.BackupPath(file), "{");

        var (store, second) = StartStore();
        // The listener answers Complete, and saving that is the write which also repairs the copy.
        Host.RunUntil(() => second.Completed.Count > 0, 600);
        // Confirmed: both copies now say so, whole.
        Assert.Empty(store.PendingTransactions);
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(AtomicFile.BackupPath(file)));
    }

    [Fact]
    public void The_catalogue_file_gives_each_product_its_price_and_names_bad_entries_by_file_and_field()
    {
        var file = Path.Combine(DataFolder, "catalogue.json");
        // Entry 0 gives no currency, entry 1 has text for a price, entry 2 lacks an id, and entry
        // 3 is complete but for a title. The two bad ones must not stop the entry after them from
        // loading.
        File.WriteAllText(file, """
            {"products": [
              {"id": "coins_small", "price": 1.99, "title": "Pile of coins"},
              {"id": "gems", "price": "cheap"},
              {"price": 3},
              {"id": "no_ads", "price": 3.49, "currency": "EUR"}
            ]}
            """);
        var errors = new List<string>();
        void Log(LogLevel level, string message, Exception? e) { if (level >= LogLevel.Error) errors.Add(message); }
        // The test's own world's lines: tests beside it log too.
        Host.World.Log.Message += Log;
        var store = new LocalStore(Prompts, DataFolder);
        // True although two entries are bad: loading succeeds with the good ones and reports the
        // others in the log.
        try { Assert.True(store.LoadCatalogue(file)); }
        finally { Host.World.Log.Message -= Log; }
        Assert.Equal(1.99m, store.Catalogue["coins_small"].Price);
        Assert.Equal(("EUR", 3.49m), (store.Catalogue["no_ads"].Currency, store.Catalogue["no_ads"].Price));
        Assert.False(store.Catalogue.ContainsKey("gems"));
        // Entries are counted from 0 and reported in file order, with the path in front, so a
        // reader can find the field at fault.
        Assert.Equal([file + ": products[1]: field 'price' must be a number of 0 or more", file + ": products[2]: field 'id' must be a product id"], errors);
    }
}
