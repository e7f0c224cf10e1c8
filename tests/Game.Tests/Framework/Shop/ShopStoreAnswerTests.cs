/*
 * Checks what becomes of a purchase request when the store's answer comes late, comes after a
 * restart or never comes, and what the restore button tells the player. The store answer tests
 * bring a purchase up to the payment sheet in a ShopWorld, then restart, defer or approve by hand.
 * They compare the saved transactions, the store's pending list, the coins and the purchase
 * records, which together show whether a purchase was granted and how often. The restore test runs
 * the whole game through its fixture and presses the real button with the pointer.
 */
using Brimvale.Engine;
using Brimvale.Framework.Shop;
using Brimvale.Game.Composition;
using Brimvale.Platform;
using Brimvale.Platform.Billing;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>The store's later answers as the shop sees them: an approved "ask to buy", and requests the store holds nothing for.</summary>
public class ShopStoreAnswerTests : IDisposable
{
    // Approvals only by hand, looked for every frame.
    private readonly ShopWorld m_World = new(configureStore: store => { store.DeferredApprovalDelay = null; store.ApprovalCheckSeconds = 0; });

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Both parts are needed: a command may still be queued while none is running. The processor
    /// must exist by the time this is read.
    /// </summary>
    private bool Idle => m_World.Commands.Processor!.RunningCommand is null && m_World.Commands.Processor.QueuedCount == 0;

    /// <summary>
    /// Stops with the sheet open and unanswered, so each test picks its own answer or restarts
    /// instead.
    /// </summary>
    private void BuyCoinsUpToTheSheet()
    {
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("CoinsSmall")));
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count > 0, "the pre-purchase screen");
        var data = m_World.Scenery.Named("BuyShopProduct")[^1].Data!;
        // The product comes from the screen's own data, so the answer names the one the screen was
        // opened for.
        m_World.OnLoop(() => ((IShopProductActions)data[1]).BuyProduct((ShopProductSettingsId)data[0]));
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
    }

    [Fact]
    public void A_purchase_killed_before_the_player_paid_leaves_no_request_behind_after_the_next_start()
    {
        BuyCoinsUpToTheSheet();
        // The request is stored before any payment, which is what lets it outlive the restart
        // below.
        Assert.Single(m_World.ShopData.Transactions, t => t.Status == ProductTransStatus.Requested);

        // The program dies with the sheet open: the store never took a payment.
        m_World.Restart();
        Assert.Single(m_World.ShopData.Transactions); // read back from the save
        m_World.RunUntil(() => m_World.ShopData.Transactions.Count == 0, "the stale request to be cleared");
        // The save is checked as well as the memory: a request left in it would be read back at
        // the next start.
        Assert.Empty(m_World.SavedModule("Shop")["m_Transactions"]!);
        Assert.Equal(500, m_World.Count("Coins"));
        Assert.Empty(m_World.Records.Records);
    }

    [Fact]
    public void An_ask_to_buy_approved_while_the_game_runs_is_granted_once()
    {
        BuyCoinsUpToTheSheet();
        m_World.Sheet().Respond(PromptAnswer.Defer);
        // Deferring ends the command but not the purchase; the request stays until the grant.
        m_World.RunUntil(() => Idle, "the buy command to end");
        // Nothing paid, nothing granted; the player was told the purchase waits for approval.
        Assert.Equal(500, m_World.Count("Coins"));
        var dialog = Assert.Single(m_World.Scenery.Named("OkDialog"));
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseDeferredText.GetTranslation(World.Current), ((Brimvale.Framework.Screens.OkDialogData)dialog.Data![0]).Text);
        Assert.Single(m_World.ShopData.Transactions, t => t.Status == ProductTransStatus.Requested);

        Assert.True(m_World.Store.ApproveDeferred());
        // Coins alone would not be enough: the command must also have ended and the store must
        // hold nothing pending before the lists are checked.
        m_World.RunUntil(() => m_World.Count("Coins") == 1500 && Idle && m_World.Store.PendingTransactions.Count == 0, "the approved purchase's grant");
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Single(m_World.Records.Records);
        // Thirty more frames in which the store is asked again; a second grant would show as 2500
        // coins.
        m_World.Host.Step(30);
        Assert.Equal(1500, m_World.Count("Coins"));
    }

    [Fact]
    public void An_ask_to_buy_survives_a_restart_and_is_granted_when_approved_later()
    {
        BuyCoinsUpToTheSheet();
        m_World.Sheet().Respond(PromptAnswer.Defer);
        m_World.RunUntil(() => m_World.Store.DeferredPurchases.Count == 1 && Idle, "the deferral");

        // The store still holds the request: its transaction is not stale.
        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        // These frames give the clearing of stale requests time to run. Unlike the request of the
        // killed purchase, this one has to remain.
        m_World.Host.Step(30);
        Assert.Single(m_World.ShopData.Transactions, t => t.Status == ProductTransStatus.Requested);

        // Approved by the store's own product id, with no frame run before the restart, so the new
        // session has to find the approval and grant it.
        m_World.Store.ApproveDeferred("brimvale.coins.small");
        m_World.Restart();
        m_World.RunUntil(() => m_World.Count("Coins") == 1500 && Idle && m_World.Store.PendingTransactions.Count == 0, "the grant after the approval");
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Single(m_World.Records.Records);
    }
}

/// <summary>The shop's restore button in the running game.</summary>
public class ShopRestoreButtonTests : IDisposable
{
    private readonly Brimvale.Game.Tests.Game.LevelFlow.LevelFlowFixture m_Fixture = new();
    private Brimvale.Game.Tests.Framework.GameLoop.GameLoopFixture m_Game => m_Fixture.Game;

    public void Dispose() => m_Fixture.Dispose();

    [Theory]
    [InlineData(false, "shop_restore_done")]
    [InlineData(true, "shop_restore_failed")]
    public void The_restore_button_asks_the_store_and_tells_the_player_how_it_went(bool storeUnreachable, string term)
    {
        // A new player past the first tutorial, which holds every touch but the play button's.
        m_Fixture.Start();
        var services = m_Game.Root.Context!.Services!;
        var shop = services.Get<ShopService>()!;
        m_Game.Host.RunUntil(() => services.Get<PurchaseService>()!.IsStoreReady, 300, "the store");
        var coins = new Brimvale.Framework.Inventory.ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);
        // OnMainThread takes a function with a result, so the lambda returns a 0 that nobody
        // reads.
        m_Game.OnMainThread(() => { shop.OpenShop(coins, false); return 0; });
        var holder = m_Game.Scenes.GetCurrentScene()!.ScreenHolder!;
        m_Game.Host.RunUntil(() => holder.GetTopOnStack() is ShopScreen && !shop.IsShowInProgress, 600, "the shop");
        m_Game.Host.Step(5);
        var screen = (ShopScreen)holder.GetTopOnStack()!;
        Assert.Equal("Restore", screen.m_RestoreLabel!.GetText());
        // Set only after the shop is open, and only for the restore operation, so reaching this
        // point does not depend on it.
        if (storeUnreachable) m_Game.Platform.Store.Failures.Fail(LocalStore.Ops.Restore, reason: "offline");

        // Single throws unless exactly one button under the screen is named Restore.
        var button = screen.GameObject.GetComponentsInChildren<Brimvale.Engine.UI.Button>().Single(b => b.GameObject.Name == "Restore");
        // Pressing at the centre of the button's screen rectangle sends the touch through the
        // game's input, so anything covering the button would make the test fail.
        var at = Brimvale.Engine.UI.RectTransformUtility.GetScreenRect((Brimvale.Engine.RectTransform)button.Transform).Center;
        m_Game.Host.PointerDown(at);
        m_Game.Host.PointerUp(at);
        m_Game.Host.RunUntil(() => holder.GetTopOnStack() is Brimvale.Game.Shop.ShopOkDialog, 600, "the OK dialog");
        m_Game.Host.Step(3);
        var dialog = (Brimvale.Game.Shop.ShopOkDialog)holder.GetTopOnStack()!;
        // The expected text is translated from the term at run time, so the check does not depend
        // on the current language.
        Assert.Equal(new Brimvale.Framework.Localization.LocalizedTermId(term).GetTranslation(World.Current), dialog.m_Text!.GetText());
    }
}
