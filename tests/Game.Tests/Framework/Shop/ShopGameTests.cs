/*
 * Plays the shop in the whole game: a purchase paid and granted directly through the service, the
 * same product bought through the shipped screens, and the cards the shop puts up. Each test
 * launches its own game, takes the services from the root context and waits for the store before
 * it touches a product. Calls into the game go through OnMainThread, and the host is then run
 * until the awaited state is reached. The inventory, the store and the screens are read after
 * that.
 */
using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Shop;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.GameLoop;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>The shop in the running game over the shipped content; the store's sheet is accepted.</summary>
public class ShopGameTests : IDisposable
{
    private readonly GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void A_new_player_buys_coins_from_the_store_and_the_purchase_is_granted_and_confirmed()
    {
        m_Game.LaunchAndStart();
        var services = m_Game.Root.Context!.Services!;
        var purchases = services.Get<PurchaseService>()!;
        var inventory = services.Get<IInventoryController>()!;
        m_Game.Host.RunUntil(() => purchases.IsStoreReady, 300, "the store");
        // Coins are taken to be the first entry of the currency collection, so a change in that
        // order would make this test count something else.
        var coins = new ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);
        Assert.Equal(500, InventoryExtension.GetCount(inventory.GetFirstItemByID(coins)));

        // Paid and granted the way the buy flows do it (the first tutorial holds the command pipeline meanwhile).
        var product = purchases.StoreProducts["brimvale.coins.small"];
        // ProcessPurchase only takes the payment. Granting is left to the caller, which is why the
        // same request is handed to AddProductReward below.
        var request = m_Game.OnMainThread(() => purchases.ProcessPurchase(product));
        // The wait ends on any result, so a refused purchase fails at the next check with its
        // status instead of as a timeout.
        m_Game.Host.RunUntil(() => request.GetResult() != PurchaseStatus.None, 600, "the purchase");
        Assert.Equal(PurchaseStatus.Success, request.GetResult());
        // Paid, not granted yet: the store still keeps it.
        Assert.Single(m_Game.Platform.Store.PendingTransactions);
        // The true asks for the user to be saved with the grant. The store is told only once the
        // grant is on disk, so this one call must both add the 1000 coins and empty the store's
        // pending list.
        m_Game.OnMainThread(() => purchases.AddProductReward(product, true, request));
        Assert.Equal(1500, InventoryExtension.GetCount(inventory.GetFirstItemByID(coins)));

        Assert.Empty(m_Game.Platform.Store.PendingTransactions);
        Assert.Empty(m_Game.Root.Context.UserData!.Get<ShopUserData>()!.Transactions);
        Assert.Single(m_Game.Root.Context.UserData.Get<PurchasesRecordData>()!.Records);
        // Only errors that mention an exception fail this test; the screen tests below accept no
        // error at all.
        Assert.DoesNotContain(m_Game.Errors, e => e.Contains("Exception"));
    }
}

/// <summary>The shipped shop screens in the running game.</summary>
public class ShopScreensGameTests : IDisposable
{
    private readonly GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_shop_opens_on_the_coins_and_its_buy_flow_buys_through_the_shipped_screens()
    {
        m_Game.LaunchAndStart();
        var services = m_Game.Root.Context!.Services!;
        var shop = services.Get<ShopService>()!;
        var scenery = services.Get<Brimvale.Framework.Scenery.SceneryManager>()!;
        var inventory = services.Get<IInventoryController>()!;
        var common = shop.Common!;
        m_Game.Host.RunUntil(() => services.Get<PurchaseService>()!.IsStoreReady, 300, "the store");
        var coins = new ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);

        // With true, the shop goes on to the pre-purchase screen for the coins; the content test
        // passes false and stays on the shop itself. The lambda returns 0 only because
        // OnMainThread expects a result.
        m_Game.OnMainThread(() => { shop.OpenShop(coins, true); return 0; });
        m_Game.Host.RunUntil(() => scenery.GetTopScenery()?.Equals(common.BuyShopProduct) == true, 600, "the pre-purchase screen");
        // Nothing is bought until the player taps buy on it.
        m_Game.Host.Step(180);
        Assert.Equal(500, InventoryExtension.GetCount(inventory.GetFirstItemByID(coins)));
        var question = (BuyShopProductScreen)m_Game.Scenes.GetCurrentScene()!.ScreenHolder!.GetTopOnStack()!;
        // The click on the product's widget stands for the player's tap, so the purchase starts
        // from the shipped screen and not from a direct call to the service.
        m_Game.OnMainThread(() => { ((ShopProductWidget)question.Widget!).Click(); return 0; });
        // One wait covers the payment, the store's sheet and the grant; the coins must already be
        // there when the reward screen comes up.
        m_Game.Host.RunUntil(() => scenery.GetTopScenery()?.Equals(common.RewardScenery) == true, 1200, "the reward screen");
        Assert.Equal(1500, InventoryExtension.GetCount(inventory.GetFirstItemByID(coins)));
        var holder = m_Game.Scenes.GetCurrentScene()!.ScreenHolder!;
        // The wait-for-store screen closes once the reward screen is up.
        m_Game.Host.RunUntil(() => holder.GetTopOnStack() is Brimvale.Game.Shop.ShopRewardPopup, 120, "the wait screen to close");
        var popup = (Brimvale.Game.Shop.ShopRewardPopup)holder.GetTopOnStack()!;
        var rewards = popup.GameObject.GetComponentInChildren<Brimvale.Framework.Rewards.InventoryRewardsWidget>()!;
        // The small coin product gives coins and nothing else, so exactly one slot is filled.
        Assert.Single(rewards.Slots);

        m_Game.OnMainThread(() => { popup.Close(); return 0; });
        // Closing the reward must take the shop down too. The whole stack is searched, not just
        // its top, because a shop left open could lie under another screen.
        m_Game.Host.RunUntil(() => !shop.IsShowInProgress && !scenery.GetSceneryStack().Contains(common.ShopScenery), 600, "the shop to close");
        Assert.Empty(m_Game.Errors);
    }
}

/// <summary>
/// Reads the shipped shop as a new player sees it, from the widgets on the screen and not from the
/// settings, so content that fails to reach a card is noticed.
/// </summary>
public class ShopScreenContentTests : IDisposable
{
    private readonly GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_shipped_shop_shows_its_groups_of_cards_with_names_and_prices()
    {
        m_Game.LaunchAndStart();
        var services = m_Game.Root.Context!.Services!;
        var shop = services.Get<ShopService>()!;
        m_Game.Host.RunUntil(() => services.Get<PurchaseService>()!.IsStoreReady, 300, "the store");
        var coins = new ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);
        m_Game.OnMainThread(() => { shop.OpenShop(coins, false); return 0; });
        var holder = m_Game.Scenes.GetCurrentScene()!.ScreenHolder!;
        // Being on top of the stack is not enough: the shop may still be in the middle of its
        // opening, so the wait also needs IsShowInProgress to be over.
        m_Game.Host.RunUntil(() => holder.GetTopOnStack() is ShopScreen && !shop.IsShowInProgress, 600, "the shop");
        m_Game.Host.Step(5);

        var screen = (ShopScreen)holder.GetTopOnStack()!;
        var groups = screen.GameObject.GetComponentsInChildren<ShopGroupWidget>();
        // The groups hold 3 + 2 + 2 = 7 cards, matching the seven prices expected below in the
        // same order. The count also gives the checks on all cards their meaning, since Assert.All
        // passes on an empty list.
        Assert.Equal([3, 2, 2], groups.Select(g => g.Widgets.Count));
        var cards = groups.SelectMany(g => g.Widgets).ToList();
        Assert.All(cards, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.All(cards, c => Assert.NotEqual("", c.m_ProductName!.GetText()));
        // Where the price stands depends on the button's layout: the Text style writes it to
        // m_TextBefore, the other styles to m_TextBehind. Reading the wrong one would compare a
        // label that does not carry the price.
        var prices = cards.Select(c => c.m_BuyButton!.LayoutStyle == BuyButton.BuyButtonStyle.Text ? c.m_BuyButton.m_TextBefore!.GetText() : c.m_BuyButton.m_TextBehind!.GetText()).ToList();
        // Each store product at its own price from the store's catalogue.
        Assert.Equal(["$1.99", "$4.99", new Brimvale.Framework.Localization.LocalizedTermId("shop_free").GetTranslation(World.Current), "$2.99", "$3.99", "300",
            new Brimvale.Framework.Localization.LocalizedTermId("shop_watch").GetTranslation(World.Current)], prices);
        var counters = screen.GameObject.GetComponentsInChildren<Brimvale.Game.Shop.CurrencyWidget>();
        // A new player starts with 500 in the first counter and nothing in the second; opening the
        // shop must not change either.
        Assert.Equal(["500", "0"], counters.Select(c => c.m_Count!.GetText()));
        Assert.Empty(m_Game.Errors);
    }
}
