/*
 * Drives store purchases and one item-priced purchase through their screens and checks what moved.
 * xUnit builds a new instance for each test, so each one starts on its own ShopWorld, already run
 * until the store is ready. StartBuy asks for the product and answers the pre-purchase screen; the
 * test then waits for the store's sheet, answers it, and runs on until the commands are idle. Only
 * then are the wallet, the saved transactions and the store's own lists compared, since a running
 * command could still change them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// Each way a store purchase of the coins (1000 for the player's yes) can go, driven to its end through the
/// pre-purchase screen and the store's sheet: no coin or gem moves without a yes.
/// </summary>
public class ShopBuyFlowTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public ShopBuyFlowTests() => m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");

    public void Dispose() => m_World.Dispose();

    private bool Idle => m_World.Idle;

    /// <summary>
    /// Both currencies are read together, so a check for coins also catches a gem that moved.
    /// </summary>
    private (int coins, int gems) Wallet => (m_World.Count("Coins"), m_World.Count("Gems"));

    /// <summary>
    /// Returns once the pre-purchase screen is answered. After a yes, the caller still has to wait
    /// for the store's sheet, which opens some frames later.
    /// </summary>
    private void StartBuy(bool yes)
    {
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("CoinsSmall")));
        m_World.AnswerPrePurchase(yes);
    }

    /// <summary>
    /// Also a check in itself: Assert.Single fails the test when no dialog was shown or when more
    /// than one was.
    /// </summary>
    private string DialogText() => ((OkDialogData)Assert.Single(m_World.Scenery.Named("OkDialog")).Data![0]).Text;

    [Theory]
    [InlineData(PromptAnswer.Accept, 1500)]
    [InlineData(PromptAnswer.Decline, 500)]
    [InlineData(PromptAnswer.Fail, 500)]
    [InlineData(PromptAnswer.Dismiss, 500)]
    // A cancel (or the sheet closed) says the purchase was cancelled; only a declined card says it failed.
    public void The_sheets_answer_decides_and_only_a_yes_pays(PromptAnswer answer, int coins)
    {
        var gems = m_World.Count("Gems");
        StartBuy(yes: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        // The yes on the pre-purchase screen has been given by now, yet the balance is still 500:
        // only the sheet's answer may pay.
        Assert.Equal((500, gems), Wallet);
        m_World.Sheet().Respond(answer);
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal((coins, gems), Wallet);
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.Store.PendingTransactions);
        // An accepted sheet ends at 500 + 1000 = 1500 and shows one reward screen; the other
        // answers leave 500 and must explain themselves in a dialog.
        if (coins > 500) Assert.Single(m_World.Scenery.Named("RewardScenery"));
        else
        {
            var common = m_World.Purchases.GetCommonShopSetting()!;
            Assert.Equal((answer == PromptAnswer.Fail ? common.PurchaseFailedText : common.PurchaseCancelledText).GetTranslation(World.Current), DialogText());
        }
    }

    [Fact]
    public void A_no_on_the_pre_purchase_screen_never_reaches_the_store()
    {
        StartBuy(yes: false);
        m_World.RunUntil(() => Idle, "the buy command");

        Assert.Equal(500, m_World.Count("Coins"));
        Assert.DoesNotContain(m_World.Prompts.History, p => p.Kind == PromptKind.PurchaseSheet);
        Assert.Empty(m_World.ShopData.Transactions);
    }

    [Fact]
    public void An_ask_to_buy_pays_nothing_until_it_is_approved_and_then_grants_once_in_the_same_run()
    {
        m_World.Store.DeferredApprovalDelay = null;
        StartBuy(yes: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Defer);
        m_World.RunUntil(() => Idle, "the buy command");

        // Waiting for approval: told it comes later, never that it failed; the request is kept.
        Assert.Equal(500, m_World.Count("Coins"));
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseDeferredText.GetTranslation(World.Current), DialogText());
        Assert.Single(m_World.Store.DeferredPurchases);

        Assert.True(m_World.Store.ApproveDeferred());
        // The buy command has already ended, so the grant arrives by itself later. Waiting for the
        // coins alone could stop while the granting command still runs, hence Idle as well.
        m_World.RunUntil(() => m_World.Count("Coins") == 1500 && Idle, "the approved purchase");
        // The extra frames give a second grant time to show itself, which would make the balance
        // 2500.
        m_World.Host.Step(30);
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.Store.PendingTransactions);
        Assert.Single(m_World.Records.Records);
    }

    [Fact]
    public void A_purchase_killed_with_its_sheet_open_pays_nothing_and_the_next_run_can_buy_again()
    {
        StartBuy(yes: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        // The transaction is recorded while the sheet is still unanswered, so the restart does
        // have something left over to clear.
        Assert.Single(m_World.ShopData.Transactions);

        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady && Idle, "the restart");
        m_World.Host.Step(30);
        Assert.Equal(500, m_World.Count("Coins"));
        // The store holds nothing for the killed request, so its transaction is cleared.
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Empty(m_World.Store.PendingTransactions);

        // Buying the same product again shows that nothing left by the killed request blocks it.
        StartBuy(yes: true);
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => Idle && m_World.Count("Coins") == 1500, "the second purchase");
        Assert.Single(m_World.Records.Records);
    }

    [Fact]
    public void An_item_price_moves_no_coin_without_the_players_yes()
    {
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("BombsForCoins")));
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count > 0, "the pre-purchase screen");
        // The 300 here counts frames, not the price: with the screen left unanswered all that
        // time, coins and bombs must stay as they were.
        m_World.Host.Step(300);
        Assert.Equal((500, 2), (m_World.Count("Coins"), m_World.Count("Bomb")));
        var data = m_World.Scenery.Named("BuyShopProduct")[0].Data!;
        // The screen's data carries the product first and the object that buys it second; calling
        // BuyProduct on that pair gives the player's yes.
        m_World.OnLoop(() => ((IShopProductActions)data[1]).BuyProduct((ShopProductSettingsId)data[0]));
        m_World.RunUntil(() => Idle, "the buy command");
        // The price of 300 leaves 500 - 300 = 200 coins, and three bombs join the two already
        // owned.
        Assert.Equal((200, 5), (m_World.Count("Coins"), m_World.Count("Bomb")));
    }
}
