/*
 * Checks how transactions found in the save at a start are settled, how a store id leads to a
 * product, and when the purchase service tells its listeners or refuses a buy. SaveAndRestart puts
 * the transactions on disk, restarts the world and waits for the command pipeline to empty. The
 * tests then read the inventory, the screens shown and the transactions left. The listener and
 * refusal tests need no restart and call the service directly.
 */
using Brimvale.Engine;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>The completion command over transactions saved by an earlier run, and the purchase service's listeners.</summary>
public class ShopCompletionTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Both parts are needed: between two commands nothing runs, but the next one is still queued.
    /// </summary>
    private bool Idle => m_World.Commands.Processor!.RunningCommand is null && m_World.Commands.Processor.QueuedCount == 0;

    private void SaveAndRestart(params ProductTransaction[] transactions)
    {
        m_World.OnLoop(() =>
        {
            foreach (var t in transactions) m_World.ShopData.AddTransaction(t);
            m_World.User.Save(true);
        });
        m_World.Restart();
        // The pipeline is also empty before the completion has been queued, so Idle alone could
        // end the wait too early; a few frames must have run too.
        m_World.RunUntil(() => Idle && m_World.Host.FramesRun > 3, "the completion");
    }

    [Fact]
    public void A_paid_and_a_failed_transaction_of_an_earlier_run_are_granted_and_reported_in_order()
    {
        SaveAndRestart(
            new ProductTransaction { TransID = "brimvale.coins.small", Sid = m_World.Product("CoinsSmall"), Status = ProductTransStatus.BuySuccess },
            new ProductTransaction { TransID = "brimvale.gems.pack", Sid = m_World.Product("GemsPack"), Status = ProductTransStatus.BuyFailed });

        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Equal(0, m_World.Count("Gems"));
        // The screens follow the order in which the transactions were saved, and the dialog check
        // below relies on it by taking the second one shown.
        Assert.Equal(["RewardScenery", "OkDialog"], m_World.Scenery.Shown.Select(s => s.Id.GetSettings()!.GetName));
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.PurchaseFailedText.GetTranslation(World.Current), ((OkDialogData)m_World.Scenery.Shown[1].Data![0]).Text);
        Assert.Empty(m_World.ShopData.Transactions);
        // The file is checked as well as the memory: a transaction cleared only in memory would be
        // settled again at the next start.
        Assert.Empty(m_World.SavedModule("Shop")["m_Transactions"]!);
    }

    [Fact]
    public void A_paid_transaction_without_its_product_is_found_by_its_store_id_and_one_of_no_product_is_kept()
    {
        SaveAndRestart(
            new ProductTransaction { TransID = "brimvale.coins.large", Status = ProductTransStatus.BuySuccess },
            new ProductTransaction { TransID = "brimvale.unknown", Status = ProductTransStatus.BuySuccess });

        // The first transaction has no Sid, so its TransID has to lead to the product: 500 + 6000
        // = 6500. The second matches nothing and adds no coins.
        Assert.Equal(6500, m_World.Count("Coins"));
        Assert.Equal("brimvale.unknown", Assert.Single(m_World.ShopData.Transactions).TransID);
    }

    [Fact]
    public void A_disabled_product_is_not_matched_by_its_store_id()
    {
        var collection = BaseSettingsManager.Get<ShopSettingCollection>();
        // The lookup must succeed first, so that the null below can only come from the product
        // being disabled.
        Assert.Equal(m_World.Product("CoinsLarge"), ProcessInAppPurchase.FindProductSettings("brimvale.coins.large", collection));
        m_World.Product("CoinsLarge").GetSettings()!.Enabled = false;
        Assert.Null(ProcessInAppPurchase.FindProductSettings("brimvale.coins.large", collection));
    }

    /// <summary>
    /// Counts its calls and, if told to leave, unregisters inside the callback, which changes the
    /// service's listeners while they are being told.
    /// </summary>
    private sealed class Listener(ShopWorld world, bool leave) : IProductChange
    {
        public int Told;

        public void UpdateStatus()
        {
            Told++;
            if (leave) world.Purchases.UnRegisterChanges(this);
        }
    }

    [Fact]
    public void Every_finished_request_tells_each_listener_once_and_a_listener_may_leave_while_told()
    {
        var staying = new Listener(m_World, false);
        var leaving = new Listener(m_World, true);
        // The leaving listener goes in ahead of the staying one, so a removal that made the
        // service skip the next listener would show in the staying count. The staying one is
        // registered twice and must still be told once per request.
        m_World.Purchases.RegisterChanges(leaving);
        m_World.Purchases.RegisterChanges(staying);
        m_World.Purchases.RegisterChanges(staying);

        for (var i = 0; i < 2; i++)
        {
            var request = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(m_World.Product("BombsForCoins")));
            // Any result but None ends the wait, so a failed request counts as finished too.
            m_World.RunUntil(() => request.GetResult() != PurchaseStatus.None, "the request");
            m_World.Host.Step();
        }

        // Two requests make two calls for the staying listener, not four; the leaving one hears
        // only of the first.
        Assert.Equal((2, 1), (staying.Told, leaving.Told));
    }

    [Fact]
    public void Buying_while_purchases_are_blocked_or_a_disabled_product_does_nothing()
    {
        var free = m_World.Product("DailyFreeCoins");
        m_World.Purchases.BlockPurchaseAvailability(true);
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(free));
        // The block is lifted before the five frames run, so the coins stay at 500 only if the
        // call itself was refused and not merely put off.
        m_World.Purchases.BlockPurchaseAvailability(false);
        m_World.Host.Step(5);
        Assert.Equal(500, m_World.Count("Coins"));

        free.GetSettings()!.Enabled = false;
        // The refusal comes with the clock's current time, not a later moment.
        Assert.Equal((false, m_World.Clock.Current), m_World.Purchases.CanBuyProduct(free, false));
    }
}
