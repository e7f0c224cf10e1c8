/*
 * Runs purchases through a whole ShopWorld and checks the inventory, the saved transactions, the
 * store and the screens shown. A typical test queues a buy command, answers the pre-purchase
 * screen, answers the store's sheet if the price is real money, and runs the loop until the world
 * is idle. Work advances only as the loop is stepped, so the order of these calls matters. Service
 * and store hooks are set first and followed by a Restart, which builds the world with them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Platform;
using Brimvale.Platform.Billing;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>Buying the shipped products: a new player holds 500 coins, 3 lollipops and 2 bombs.</summary>
public class ShopPurchaseTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xUnit makes one instance of the class per test, so counts
    /// start from the same 500 coins and 2 bombs.
    /// </summary>
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Only starts the purchase. The result is there once the loop has run until Idle, or has
    /// reached a screen that waits for an answer.
    /// </summary>
    private void Buy(string product) => m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product(product)));

    private bool Idle => m_World.Idle;

    /// <summary>
    /// True presses buy on the open pre-purchase screen and false closes it. It belongs after Buy,
    /// which brings that screen up.
    /// </summary>
    private void AnswerPrePurchase(bool buy) => m_World.AnswerPrePurchase(buy);

    [Fact]
    public void A_free_product_is_granted_at_once_and_locks_for_its_span()
    {
        Buy("DailyFreeCoins");
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal(550, m_World.Count("Coins"));
        var reward = Assert.Single(m_World.Scenery.Named("RewardScenery"));
        // The reward screen gets a RewardInfo as its first datum; its counts must add up to the 50
        // coins that were granted.
        Assert.Equal(550 - 500, ((RewardInfo)reward.Data![0]).Rewards.Sum(r => r.Count.Get()));
        Assert.Empty(m_World.ShopData.Transactions);
        var id = m_World.Product("DailyFreeCoins");
        // The pair is whether the product can be bought, and the time it unlocks. While locked,
        // that time is one day after the purchase.
        Assert.Equal((false, m_World.Clock.Current.AddDays(1)), m_World.Purchases.CanBuyProduct(id, true));

        // Locked: a second buy does nothing.
        Buy("DailyFreeCoins");
        m_World.RunUntil(() => Idle, "nothing");
        Assert.Equal(550, m_World.Count("Coins"));

        // One second past the day, so the test doesn't hang on the exact moment of unlocking. An
        // unlocked product reports the current time as its unlock time.
        m_World.Clock.Current = m_World.Clock.Current.AddDays(1).AddSeconds(1);
        Assert.Equal((true, m_World.Clock.Current), m_World.Purchases.CanBuyProduct(id, true));
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        Assert.Empty(m_World.Scenery.Blockers);
    }

    [Fact]
    public void An_unlock_wait_lasts_its_span_of_real_time_whatever_the_local_clock_does()
    {
        // Bought at 5 hours behind UTC; then the player crosses to 2 hours ahead.
        m_World.Clock.Offset = TimeSpan.FromHours(-5);
        Buy("DailyFreeCoins");
        m_World.RunUntil(() => Idle, "the buy command");
        Assert.Equal(550, m_World.Count("Coins"));
        m_World.Clock.Offset = TimeSpan.FromHours(2);
        var id = m_World.Product("DailyFreeCoins");
        var bought = m_World.Clock.Current;

        // 20 real hours have passed, but the local clock has moved 20 + 7 = 27 hours because of
        // the new offset. A wait measured in local time would already be over; this one must still
        // be locked.
        m_World.Clock.Current = bought.AddHours(20);
        var (free, unlock) = m_World.Purchases.CanBuyProduct(id, true);
        Assert.False(free);
        // Told on the local clock: a day after the purchase.
        Assert.Equal(bought.AddDays(1) + m_World.Clock.Offset, unlock);

        // A little over 24 real hours after the purchase, the wait is over in spite of the changed
        // offset.
        m_World.Clock.Current = bought.AddDays(1).AddSeconds(1);
        Assert.True(m_World.Purchases.CanBuyProduct(id, true).Item1);
    }

    [Fact]
    public void An_item_price_is_paid_from_the_inventory_and_refused_when_the_player_cannot_afford_it()
    {
        Buy("BombsForCoins");
        AnswerPrePurchase(buy: true);
        m_World.RunUntil(() => Idle, "the buy command");
        // The price is 300 coins for 3 bombs: 500 - 300 = 200 and 2 + 3 = 5.
        Assert.Equal((200, 5), (m_World.Count("Coins"), m_World.Count("Bomb")));

        var id = m_World.Product("BombsForCoins");
        // Affordability is part of availability only when asked for.
        Assert.False(m_World.Purchases.CanBuyProduct(id, true).Item1);
        // With false the price is left out of the check, so the product counts as available though
        // 200 coins can't pay 300.
        Assert.True(m_World.Purchases.CanBuyProduct(id, false).Item1);
        Buy("BombsForCoins");
        m_World.RunUntil(() => Idle, "nothing");
        // The one screen is from the first purchase: the second Buy stopped before showing any.
        Assert.Single(m_World.Scenery.Named("BuyShopProduct"));

        // Bought anyway (a caller that skipped the check): it fails and nothing changes.
        var request = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(id));
        // None means that the request has no result yet, so the loop runs until it changes.
        m_World.RunUntil(() => request.GetResult() != PurchaseStatus.None, "the request");
        Assert.Equal(PurchaseStatus.Failed, request.GetResult());
        Assert.Equal((200, 5), (m_World.Count("Coins"), m_World.Count("Bomb")));
    }

    [Fact]
    public void Closing_the_pre_purchase_screen_buys_nothing_and_lifts_the_purchase_block()
    {
        Buy("BombsForCoins");
        // The block is already up when Buy returns, before the player has answered, which keeps a
        // second purchase from starting meanwhile.
        Assert.True(m_World.Purchases.IsPurchaseBlocked);
        AnswerPrePurchase(buy: false);
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        // Closing the screen is the player's choice and not a failure, so no dialog follows.
        Assert.Empty(m_World.Scenery.Named("OkDialog"));
        Assert.Empty(m_World.Scenery.Blockers);
    }

    /// <summary>
    /// Two ways for the screen not to appear: with true its setting holds an empty id, with false
    /// the id is good but showing it fails. Both must end the command and lift the block, or the
    /// shop would stay locked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pre_purchase_screen_that_cannot_show_buys_nothing(bool unset)
    {
        // The field is found by its name in a string, so renaming it breaks this line at run time
        // and not at build time.
        if (unset) typeof(ShopCommonSetting).GetField("BuyShopProduct")!.SetValue(m_World.Purchases.GetCommonShopSetting(), new Brimvale.Framework.Scenery.ScenerySettingId());
        else m_World.Scenery.FailToShow.Add("BuyShopProduct");
        Buy("BombsForCoins");
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.Empty(m_World.Scenery.Named("RewardScenery"));
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        Assert.Empty(m_World.Scenery.Blockers);
        // Part of the logged message is matched, so a change to its wording must be made here too.
        Assert.Contains(m_World.Errors, e => e.Contains("nothing is bought"));
    }

    /// <summary>
    /// A request that is finished from the start and reports a fixed status, so the buy command
    /// passes its wait at once.
    /// </summary>
    private sealed class EndedRequest(PurchaseStatus status) : IPurchaseRequest
    {
        public Task WaitForFinish() => Task.CompletedTask;
        public PurchaseStatus GetResult() => status;
    }

    /// <summary>
    /// Ends each purchase made through this overload with None, a status that otherwise means no
    /// result yet. That brings the buy command to its branch for a finished request without an
    /// answer.
    /// </summary>
    private sealed class UnknownResultService(Brimvale.Platform.Billing.IBillingClient store) : PurchaseService(store)
    {
        public override IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId, Guid offerId) => new EndedRequest(PurchaseStatus.None);
    }

    [Fact]
    public void A_purchase_that_ends_without_a_result_tells_the_player_in_words_from_the_localisation_table()
    {
        // The factory is used when the world builds its service, so it must be set before Restart.
        m_World.NewPurchaseService = store => new UnknownResultService(store);
        m_World.Restart();
        Buy("BombsForCoins");
        AnswerPrePurchase(buy: true);
        m_World.RunUntil(() => Idle, "the buy command");

        var text = ((OkDialogData)Assert.Single(m_World.Scenery.Named("OkDialog")).Data![0]).Text;
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseFailedText.GetTranslation(World.Current), text);
        // Guards against showing the status itself, in capitals, in place of a translated
        // sentence.
        Assert.NotEqual("NONE", text);
        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
    }

    [Fact]
    public void The_pre_purchase_screen_switched_off_buys_on_the_cards_tap()
    {
        // With the flag off no screen opens, so the test goes straight from Buy to waiting for
        // Idle, with no answer in between.
        m_World.Product("BombsForCoins").GetSettings()!.m_ShowPrePurchaseScreen = false;
        Buy("BombsForCoins");
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal((200, 5), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.Empty(m_World.Scenery.Named("BuyShopProduct"));
    }

    [Fact]
    public void A_store_purchase_is_granted_once_recorded_and_then_confirmed_to_the_store()
    {
        // The store becomes ready only after some steps of the loop, and a store purchase begun
        // earlier would fail.
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        Buy("CoinsSmall");
        AnswerPrePurchase(buy: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        // While the store is asked, the purchase is on disk as requested.
        var saved = m_World.SavedModule("Shop")["m_Transactions"]!.Single();
        Assert.Equal(("brimvale.coins.small", (int)ProductTransStatus.Requested), ((string)saved["TransID"]!, (int)saved["Sta"]!));
        Assert.Single(m_World.Scenery.Named("WaitForStoreScenery"));

        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => Idle, "the buy command");

        // The pack gives 1000 coins: 500 + 1000 = 1500.
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.SavedModule("Shop")["m_Transactions"]!);
        // The transaction is gone once granted, but a record with the store's transaction id
        // stays. It lets a payment that is delivered again be recognised.
        var record = Assert.Single(m_World.Records.Records);
        Assert.Equal("brimvale.coins.small", record.m_ProductId);
        Assert.StartsWith("LS.", record.m_TransId);
        Assert.Equal(["brimvale.coins.small"], m_World.Attribution.InApps);
        Assert.Empty(m_World.Store.PendingTransactions);
        Assert.Contains("WaitForStoreScenery", m_World.Scenery.Closed);
        Assert.Single(m_World.Scenery.Named("RewardScenery"));
        Assert.DoesNotContain(m_World.Errors, e => e.Contains(m_World.Store.PendingTransactions.FirstOrDefault()?.Receipt ?? "\u0000"));
    }

    [Fact]
    public void A_cancelled_store_purchase_says_so_and_leaves_nothing_saved()
    {
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        Buy("CoinsSmall");
        AnswerPrePurchase(buy: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Decline);
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal(500, m_World.Count("Coins"));
        // The transaction was saved as requested when the sheet opened, so the cancel has to
        // remove it again.
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.Records.Records);
        var dialog = Assert.Single(m_World.Scenery.Named("OkDialog"));
        Assert.Equal("The purchase was cancelled. Nothing was charged.", ((OkDialogData)dialog.Data![0]).Text);
    }

    [Fact]
    public void A_store_purchase_without_a_store_fails_and_saves_nothing()
    {
        // Makes the store's initialisation fail. It is set before Restart, as the store is set up
        // during it.
        m_World.ConfigureStore = store => store.Failures.Fail(LocalStore.Ops.Initialize, 1, "store down");
        m_World.Restart();
        // IsStoreReady can't be waited for here, so a few steps give the initialisation time to
        // fail.
        m_World.Host.Step(5);
        var request = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(m_World.Product("CoinsSmall")));
        m_World.RunUntil(() => request.GetResult() != PurchaseStatus.None, "the request");

        Assert.Equal(PurchaseStatus.Failed, request.GetResult());
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Equal("No Store", m_World.Purchases.GetStorePrice("brimvale.coins.small", 0));
        Assert.Contains(m_World.Errors, e => e.StartsWith("In-App Purchasing initialize failed: "));
    }

    [Fact]
    public void A_store_answer_after_the_time_out_is_granted_by_the_completion_command()
    {
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        Buy("CoinsSmall");
        AnswerPrePurchase(buy: true);
        // The third argument, 60 * 130 = 7800, allows a wait long enough for the purchase to time
        // out while the sheet stays unanswered.
        m_World.RunUntil(() => m_World.Scenery.Named("OkDialog").Count > 0, "the time-out", 60 * 130);

        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseTimedOutText.GetTranslation(World.Current),
            ((OkDialogData)m_World.Scenery.Named("OkDialog")[0].Data![0]).Text);
        // The time-out ends the buy command but keeps the transaction, because the store may still
        // take the money.
        Assert.Equal(ProductTransStatus.Requested, Assert.Single(m_World.ShopData.Transactions).Status);
        Assert.Equal(500, m_World.Count("Coins"));

        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => m_World.Count("Coins") == 1500 && Idle, "the late grant");
        // More steps after the grant, so that a second grant would show up in the counts below.
        m_World.Host.Step(10);

        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.Store.PendingTransactions);
        // The time-out dialog is one of the two, so the late grant adds exactly one more screen.
        Assert.Equal(2, m_World.Scenery.Named("RewardScenery").Count + m_World.Scenery.Named("OkDialog").Count);
    }

    [Theory]
    [InlineData(PriceType.Free, false)]
    [InlineData(PriceType.InventoryItem, false)]
    [InlineData(PriceType.InAppPurchase, true)]
    [InlineData(PriceType.RewardedVideo, true)]
    [InlineData(PriceType.OfferWall, true)]
    public void The_wait_for_store_screen_shows_only_for_prices_paid_outside_the_game(PriceType price, bool shows)
    {
        var id = m_World.Product("CoinsLarge");
        var settings = id.GetSettings()!;
        var kept = settings.PriceType;
        // One product is given each price type in turn, so nothing but the price type can explain
        // a difference. The finally block puts the old value back even when a call throws.
        settings.PriceType = price;
        try
        {
            m_World.OnLoop(() => m_World.Purchases.ShowWaitForStore(id));
            m_World.OnLoop(() => m_World.Purchases.CloseWaitForStore(id));
        }
        finally
        {
            settings.PriceType = kept;
        }
        // Closing is tested for the same prices as showing: for a free or item price neither call
        // may do anything.
        Assert.Equal(shows ? 1 : 0, m_World.Scenery.Named("WaitForStoreScenery").Count);
        Assert.Equal(shows, m_World.Scenery.Closed.Contains("WaitForStoreScenery"));
    }

    [Fact]
    public void A_suggested_product_comes_from_the_item_table_only()
    {
        Assert.Equal(m_World.Product("CoinsSmall"), m_World.Purchases.GetSuggestedProduct(m_World.Item("Coins")));
        Assert.Null(m_World.Purchases.GetSuggestedProduct(m_World.Item("Switch")));
        // Only an item's id finds a product. The item's name as a string gives null and so does
        // null itself, without an exception.
        Assert.Null(m_World.Purchases.GetSuggestedProduct("Coins"));
        Assert.Null(m_World.Purchases.GetSuggestedProduct(null));
    }
}
