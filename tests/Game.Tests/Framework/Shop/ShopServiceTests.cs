/*
 * Drives ShopService.OpenShop in a ShopWorld, with the buy flow switched off and on. Calls are
 * made on the world's loop through OnLoop, and RunUntil or Step then moves the frames on until the
 * awaited state is reached. The tests play the player by taking the IShopProductActions from the
 * pre-purchase screen's data and calling BuyProduct or CloseProduct on it. Outcomes are read from
 * the recorded scenery, the item counts, the blockers and the purchase block. The store has to be
 * ready first, so the constructor waits for it.
 */
using Brimvale.Framework.Shop;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>Opening the shop on an item or a product, with and without the buy flow.</summary>
public class ShopServiceTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public ShopServiceTests() => m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The cast drops any part frame and two frames are added on top: with frames of 0.1 seconds,
    /// 0.25 seconds gives 2 + 2 = 4.
    /// </summary>
    private int Frames(float seconds) => (int)(seconds / m_World.Host.FrameSeconds) + 2;

    [Fact]
    public void Opening_on_an_item_without_the_buy_flow_shows_the_shop_for_that_item_and_buys_nothing()
    {
        var coins = m_World.Item("Coins");
        m_World.OnLoop(() => m_World.Shop.OpenShop(coins, false));
        m_World.RunUntil(() => !m_World.Shop.IsShowInProgress, "the opening");

        var shop = Assert.Single(m_World.Scenery.Named("ShopScenery"));
        // The first data entry is the item the shop was opened on, not a product.
        Assert.Equal(coins, shop.Data![0]);
        Assert.Empty(m_World.Scenery.Named("BuyShopProduct"));
        Assert.Empty(m_World.Scenery.Blockers);
        Assert.Equal(500, m_World.Count("Coins"));
    }

    [Fact]
    public void The_buy_flow_buys_the_suggested_product_through_the_store_and_closes_the_shop()
    {
        m_World.OnLoop(() => m_World.Shop.OpenShop(m_World.Item("Coins"), true));
        // A second opening while the first runs is ignored.
        m_World.OnLoop(() => m_World.Shop.OpenShop(m_World.Product("GemsPack"), true));
        m_World.Host.Step(Frames(0.5f));
        // After half a second the shop is still shown alone; the pre-purchase screen follows
        // later.
        Assert.Empty(m_World.Scenery.Named("BuyShopProduct"));
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count == 1, "the pre-purchase screen", Frames(1));
        // The flow was opened on an item, so the product here is the one suggested for Coins.
        // GemsPack would mean the second opening had got through.
        Assert.Equal(m_World.Product("CoinsSmall"), m_World.Scenery.Named("BuyShopProduct")[0].Data![0]);

        // The flow waits for the player's tap, however long it takes.
        m_World.Host.Step(Frames(5));
        Assert.Null(m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet));
        Assert.Empty(m_World.Scenery.Named("WaitForStoreScenery"));
        // While the flow waits for the tap the shop must not be a blocker, although the flow
        // itself is still running.
        Assert.DoesNotContain(m_World.Shop, m_World.Scenery.Blockers);
        var screen = m_World.Scenery.Named("BuyShopProduct")[0];
        // The second data entry is the screen's way back into the flow. Answering with the product
        // the screen was opened for ends the wait and brings up the store's sheet.
        m_World.OnLoop(() => ((IShopProductActions)screen.Data![1]).BuyProduct(m_World.Product("CoinsSmall")));
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        Assert.Single(m_World.Scenery.Named("WaitForStoreScenery"));
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => !m_World.Shop.IsShowInProgress, "the flow");

        // The starting 500 coins plus 1000 from CoinsSmall.
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Scenery.Named("ShopScenery"));
        Assert.Single(m_World.Scenery.Named("RewardScenery"));
        Assert.Contains("ShopScenery", m_World.Scenery.Closed);
        Assert.Contains("BuyShopProduct", m_World.Scenery.Closed);
        Assert.Empty(m_World.Scenery.Blockers);
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        Assert.Empty(m_World.Store.PendingTransactions);
    }

    [Fact]
    public void Closing_the_pre_purchase_screen_buys_nothing_and_leaves_the_shop_open()
    {
        var product = m_World.Product("BombsForCoins");
        m_World.OnLoop(() => m_World.Shop.OpenShop(product, true));
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count == 1, "the pre-purchase screen", Frames(1.5f));
        var actions = (IShopProductActions)m_World.Scenery.Named("BuyShopProduct")[0].Data![1];
        var other = m_World.Product("CoinsSmall");
        // An answer for another product throws at once and does not end the flow: three seconds
        // later nothing is bought, and the right product can still be closed.
        Assert.Equal($"Different OfferId {product} vs {other}", Assert.Throws<InvalidOperationException>(() => actions.CloseProduct(other)).Message);
        m_World.Host.Step(Frames(3));
        Assert.Equal(500, m_World.Count("Coins"));
        m_World.OnLoop(() => actions.CloseProduct(product));
        m_World.RunUntil(() => !m_World.Shop.IsShowInProgress, "the flow");

        // BombsForCoins is paid in coins, so both sides of the trade are checked: no coins taken
        // and no bombs added.
        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.DoesNotContain("ShopScenery", m_World.Scenery.Closed);
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        Assert.Empty(m_World.Scenery.Blockers);
    }

    [Fact]
    public void A_pre_purchase_screen_that_cannot_show_buys_nothing()
    {
        // A screen that fails to show can never give an answer, so the flow has to end without
        // one. The failure must be registered before the shop opens.
        m_World.Scenery.FailToShow.Add("BuyShopProduct");
        m_World.OnLoop(() => m_World.Shop.OpenShop(m_World.Product("BombsForCoins"), true));
        m_World.RunUntil(() => !m_World.Shop.IsShowInProgress, "the flow");

        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.Single(m_World.Scenery.Named("ShopScenery"));
        Assert.DoesNotContain("ShopScenery", m_World.Scenery.Closed);
        Assert.False(m_World.Purchases.IsPurchaseBlocked);
        Assert.Empty(m_World.Scenery.Blockers);
    }
}
