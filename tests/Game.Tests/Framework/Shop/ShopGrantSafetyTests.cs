using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Platform;
using Brimvale.Platform.Billing;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>A purchase service that throws once, at the payment or at the grant of a buy flow.</summary>
internal sealed class ThrowingPurchaseService(IBillingClient store, string throwAt) : PurchaseService(store)
{
    public bool Thrown;

    public override IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId, Guid offerId) =>
        Throw("buy") ? throw new InvalidOperationException("the buy broke") : base.ProcessPurchase(shopProductId, offerId);

    public override object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser, IPurchaseRequest request) =>
        Throw("grant") ? throw new InvalidOperationException("the grant broke") : base.AddProductReward(shopProductId, saveUser, request);

    private bool Throw(string at)
    {
        if (at != throwAt || Thrown) return false;
        Thrown = true;
        return true;
    }
}

/// <summary>An inventory whose add of one item throws while it is broken, as a grant's later reward may.</summary>
internal sealed class BreakingInventory : InventoryController
{
    public ItemSettingsID? BreakOn;
    public bool Once;
    public int Breaks;

    public override int AddItem(InventoryItemCreateData item, bool allowInventoryLimitOverflow)
    {
        if (BreakOn is not { } id || !item.Sid.Equals(id)) return base.AddItem(item, allowInventoryLimitOverflow);
        Breaks++;
        if (Once) BreakOn = null;
        throw new InvalidOperationException("the inventory broke");
    }
}

/// <summary>
/// Nothing is granted twice or lost on the way: limits checked again when the buy runs, the wait screen
/// closed on every path, the store told only once the grant is on disk.
/// </summary>
public class ShopGrantSafetyTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public ShopGrantSafetyTests() => m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");

    public void Dispose() => m_World.Dispose();

    /// <summary>A command of the pipeline that runs until released, as a popup's command does while it shows.</summary>
    private sealed class HoldingCommand(Brimvale.Framework.Commands.CommandEventId on)
        : Brimvale.Framework.Commands.CommandAsync(int.MaxValue, [on], null, false, false, true)
    {
        public bool Released;

        protected override async Task OnExecuteAsync()
        {
            while (!Released) await Brimvale.Engine.GameTask.Yield(Brimvale.Engine.World.Current);
        }
    }

    private string DialogText() => ((OkDialogData)Assert.Single(m_World.Scenery.Named("OkDialog")).Data![0]).Text;

    private void BuyCoinsThroughTheStore()
    {
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("CoinsSmall")));
        m_World.AnswerPrePurchase(true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => m_World.Idle, "the buy command");
        m_World.Host.Step(5);
        m_World.RunUntil(() => m_World.Idle, "the completion");
    }

    [Fact]
    public void The_second_of_two_queued_taps_of_the_daily_free_coins_is_refused_and_the_player_told()
    {
        var daily = m_World.Product("DailyFreeCoins");
        var coins = m_World.Count("Coins");
        // Both taps queue behind a running command, so both pass the card's check before either buys.
        var on = m_World.Purchases.GetCommonShopSetting()!.ProcessBuyShopProductEvent;
        var holding = new HoldingCommand(on);
        m_World.OnLoop(() => m_World.Commands.ProcessCommand(holding, on));
        m_World.RunUntil(() => m_World.Commands.Processor!.RunningCommand == holding, "the running command");
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(daily));
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(daily));
        holding.Released = true;
        m_World.RunUntil(() => m_World.Idle, "the two buy commands");

        var reward = m_World.Purchases.GetProductRewards(daily).Single().Count.Get();
        Assert.Equal(coins + reward, m_World.Count("Coins"));
        Assert.Equal((1, 1), m_World.Purchases.GetNumberOfTimesToUnlock(daily));
        Assert.Single(m_World.Scenery.Named("RewardScenery"));
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseUnavailableText.GetTranslation(World.Current), DialogText());
        Assert.Equal("This cannot be bought right now.", DialogText());
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
    }

    [Fact]
    public void A_request_that_comes_to_its_payment_after_the_last_slot_was_booked_pays_nothing()
    {
        var daily = m_World.Product("DailyFreeCoins");
        // Both were asked for before the first one booked the day's one slot; the second pays only if it checks again.
        var first = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(daily));
        var second = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(daily));
        m_World.RunUntil(() => ((PurchaseRequest)first).IsFinished && ((PurchaseRequest)second).IsFinished, "both requests");

        Assert.Equal(PurchaseStatus.Success, first.GetResult());
        Assert.Equal(PurchaseStatus.Failed, second.GetResult());
        Assert.Equal((1, 1), m_World.Purchases.GetNumberOfTimesToUnlock(daily));
    }

    private IPurchaseRequest PayThroughTheStore(ShopProductSettingsId product)
    {
        var request = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(product));
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => ((PurchaseRequest)request).IsFinished, "the payment");
        Assert.Equal(PurchaseStatus.Success, request.GetResult());
        return request;
    }

    [Fact]
    public void Two_paid_purchases_of_one_product_waiting_for_their_grants_are_each_granted_and_confirmed()
    {
        // A store that sells a consumable again before its last payment is finished, as the iOS store does.
        m_World.Store.OneUnconfirmedPaymentPerProduct = false;
        var small = m_World.Product("CoinsSmall");
        var coins = m_World.Count("Coins");
        // The second is paid before the first one's caller has granted it.
        var first = PayThroughTheStore(small);
        var second = PayThroughTheStore(small);
        Assert.Equal(2, m_World.Store.PendingTransactions.Count);

        m_World.OnLoop(() => m_World.Purchases.AddProductReward(small, true, first));
        m_World.OnLoop(() => m_World.Purchases.AddProductReward(small, true, second));
        m_World.Host.Step(5);

        Assert.Equal(coins + 2000, m_World.Count("Coins"));
        Assert.Empty(m_World.Store.PendingTransactions);
        Assert.Empty(m_World.ShopData.Transactions);
    }

    [Fact]
    public void A_paid_purchase_whose_unlock_slot_cannot_be_booked_stays_paid_and_is_granted()
    {
        using var world = new ShopWorld(content => ShopWorld.EditProduct(content, "CoinsSmall", product =>
        {
            // One slot, and a wait that runs past the calendar's end: booking the slot throws.
            product["NumberOfTimesToUnlock"] = ShopWorld.Stored(new Brimvale.Framework.Values.CInt32(1));
            product["TimeToUnlockAfterBuyMinutes"] = ShopWorld.Stored(new Brimvale.Framework.Values.CTimeSpan(TimeSpan.MaxValue));
        }));
        world.RunUntil(() => world.Purchases.IsStoreReady, "the store");
        world.OnLoop(() => world.Purchases.BuyShopProduct(world.Product("CoinsSmall")));
        world.AnswerPrePurchase(true);
        world.RunUntil(() => world.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        world.Sheet().Respond(PromptAnswer.Accept);
        world.RunUntil(() => world.Idle, "the buy command");

        Assert.Equal(1500, world.Count("Coins"));
        Assert.Single(world.Scenery.Named("RewardScenery"));
        Assert.Empty(world.Scenery.Named("OkDialog"));
        Assert.Empty(world.Store.PendingTransactions);
    }

    [Theory]
    [InlineData("buy", 0)]
    [InlineData("grant", 1000)]
    public void A_throw_in_the_buy_or_the_grant_closes_the_wait_screen_loses_nothing_and_leaves_the_product_buyable(string throwAt, int granted)
    {
        m_World.NewPurchaseService = store => new ThrowingPurchaseService(store, throwAt);
        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("CoinsSmall")));
        m_World.AnswerPrePurchase(true);
        if (throwAt == "grant")
        {
            m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
            m_World.Sheet().Respond(PromptAnswer.Accept);
        }
        m_World.RunUntil(() => m_World.Idle && ((ThrowingPurchaseService)m_World.Purchases).Thrown, "the broken buy");
        m_World.Host.Step(5);
        m_World.RunUntil(() => m_World.Idle, "the completion");

        Assert.Contains("WaitForStoreScenery", m_World.Scenery.Closed);
        Assert.All(m_World.Scenery.Named("WaitForStoreScenery"), s => Assert.True(s.Hidden));
        Assert.Empty(m_World.Scenery.Blockers);
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        // A paid purchase whose flow broke is granted once by the completion, and the store forgets it.
        Assert.Equal(500 + granted, m_World.Count("Coins"));
        Assert.Empty(m_World.Store.PendingTransactions);
        Assert.Empty(m_World.ShopData.Transactions);

        BuyCoinsThroughTheStore();
        Assert.Equal(1500 + granted, m_World.Count("Coins"));
        Assert.Empty(m_World.Store.PendingTransactions);
    }

    /// <summary>
    /// The starter pack gives gems, then coins; the coins' add throws after the gems are in. "at once": the completion
    /// command takes it up in the same run. "saved, then killed": it throws there too, a later save writes the
    /// half-given grant, the program is killed and starts again whole. "killed before a save": nothing reached the disk.
    /// </summary>
    [Theory]
    [InlineData("at once")]
    [InlineData("saved, then killed")]
    [InlineData("killed before a save")]
    public void A_grant_that_throws_half_way_gives_each_reward_once_when_it_is_completed_again(string retry)
    {
        var inventory = new BreakingInventory();
        m_World.NewInventory = () => inventory;
        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        var (gems, coins) = (m_World.Count("Gems"), m_World.Count("Coins"));
        inventory.BreakOn = m_World.Item("Coins");
        inventory.Once = retry == "at once";

        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("StarterPackOffer")));
        m_World.AnswerPrePurchase(true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => m_World.Idle && inventory.Breaks > 0, "the broken grant");
        m_World.Host.Step(5);
        m_World.RunUntil(() => m_World.Idle, "the completion");
        Assert.Equal(gems + 150, m_World.Count("Gems"));
        if (retry != "at once")
        {
            // Tried again in the run and broken again: still paid, held by the store, the gems given once.
            Assert.Equal(2, inventory.Breaks);
            Assert.Equal(coins, m_World.Count("Coins"));
            Assert.Single(m_World.Store.PendingTransactions);
            if (retry == "saved, then killed") m_World.OnLoop(() => m_World.User.Save(true));
            m_World.NewInventory = () => new InventoryController();
            m_World.Restart();
            m_World.RunUntil(() => m_World.Store.PendingTransactions.Count == 0 && m_World.Idle, "the redelivery");
        }

        Assert.Equal((gems + 150, coins + 3000), (m_World.Count("Gems"), m_World.Count("Coins")));
        Assert.Empty(m_World.Store.PendingTransactions);
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Single(m_World.Records.Records);
        // Started once more: nothing is given again.
        m_World.Restart();
        m_World.Host.Step(20);
        m_World.RunUntil(() => m_World.Idle, "a quiet start");
        Assert.Equal((gems + 150, coins + 3000), (m_World.Count("Gems"), m_World.Count("Coins")));
    }

    [Theory]
    [InlineData("saving off")]
    [InlineData("write fails")]
    public void A_grant_whose_save_did_not_reach_the_disk_is_kept_by_the_store_and_granted_once_at_the_next_start(string fault)
    {
        var remote = (LocalUserDatabaseProvider)m_World.Context.Services!.Get<Brimvale.Framework.UserData.IUserDatabaseProvider>()!;
        var blocker = Brimvale.Framework.Core.LocalDataUtility.GetUnfinishedCopyPath(Brimvale.Framework.UserData.BaseUser.UserDataKey);
        // From the payment on, no save of the user reaches the disk.
        if (fault == "saving off") remote.SavingAllowed = false;
        else Directory.CreateDirectory(blocker);
        BuyCoinsThroughTheStore();
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Store.PendingTransactions);
        Assert.Contains(m_World.Errors, e => e.Contains("is not on disk"));

        // The program is killed; the next start gets the purchase again from the store and grants it once.
        if (fault == "write fails") Directory.Delete(blocker);
        m_World.Restart();
        m_World.RunUntil(() => m_World.Store.PendingTransactions.Count == 0 && m_World.Idle, "the redelivery");
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Records.Records);
        Assert.Empty(m_World.ShopData.Transactions);

        m_World.Restart();
        m_World.Host.Step(20);
        m_World.RunUntil(() => m_World.Idle, "a quiet start");
        Assert.Equal(1500, m_World.Count("Coins"));
    }
}
