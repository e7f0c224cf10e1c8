/*
 * Plays out a store purchase that is cut off between payment and grant, then restarts the world
 * and counts what the player got. DyingPurchaseService throws at a chosen step to stand for the
 * program's death, and a plain PurchaseService takes over at the next Restart. Three places hold
 * the state that survives: the user's save, the store's list of pending payments and the purchase
 * records. A payment leaves the store's list only when it is confirmed, so the tests use that list
 * to see whether the purchase has been settled.
 */
using Brimvale.Framework.Offers;
using Brimvale.Framework.Shop;
using Brimvale.Platform;
using Brimvale.Platform.Billing;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>A purchase service whose run ends (the program dies) at one step of a store purchase.</summary>
internal sealed class DyingPurchaseService(IBillingClient store, string dieAt) : PurchaseService(store)
{
    /// <summary>
    /// Throws before the base method runs, so the game keeps nothing of the store's answer and the
    /// store keeps the payment as pending. Any value of dieAt but "delivery" and "grant" leaves the
    /// service working as usual.
    /// </summary>
    public override PurchaseAnswer OnPurchaseCompleted(StoreProduct product) =>
        dieAt == "delivery" ? throw new InvalidOperationException("power cut while the store answered") : base.OnPurchaseCompleted(product);

    /// <summary>
    /// The three grant methods all throw for "grant". If one were left out, a purchase that took
    /// that path would be granted and the restart would have nothing to repair.
    /// </summary>
    public override object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser) =>
        dieAt == "grant" ? throw new InvalidOperationException("power cut before the grant") : base.AddProductReward(shopProductId, saveUser);

    public override object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser, IPurchaseRequest request) =>
        dieAt == "grant" ? throw new InvalidOperationException("power cut before the grant") : base.AddProductReward(shopProductId, saveUser, request);

    /// <summary>
    /// Grants from the transaction and not from the product's settings alone.
    /// </summary>
    public override object? AddTransactionReward(ShopProductSettingsId shopProductId, ProductTransaction transaction) =>
        dieAt == "grant" ? throw new InvalidOperationException("power cut before the grant") : base.AddTransactionReward(shopProductId, transaction);
}

/// <summary>A paid store purchase is granted exactly once, whichever step a restart cuts.</summary>
public class ShopRestartTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Both parts are needed: between two commands nothing is running although more may be queued.
    /// </summary>
    private bool Idle => m_World.Commands.Processor!.RunningCommand is null && m_World.Commands.Processor.QueuedCount == 0;

    /// <summary>
    /// Leaves the world with the coins paid for and not granted. The dying service stays in use
    /// until the caller restarts, since the factory set at the end is only read then.
    /// </summary>
    private void PayForCoinsAndDie(string dieAt)
    {
        m_World.NewPurchaseService = store => new DyingPurchaseService(store, dieAt);
        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        m_World.OnLoop(() => m_World.Purchases.BuyShopProduct(m_World.Product("CoinsSmall")));
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count > 0, "the pre-purchase screen");
        // The screen's data holds the product id first and the actions its buttons call second, so
        // the test can press buy without a real screen.
        var data = m_World.Scenery.Named("BuyShopProduct")[0].Data!;
        m_World.OnLoop(() => ((IShopProductActions)data[1]).BuyProduct((ShopProductSettingsId)data[0]));
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        // Idle is not asked for with "delivery": the answer was lost in the exception, so the buy
        // command may still be waiting for it.
        m_World.RunUntil(() => m_World.Store.PendingTransactions.Count == 1 && (dieAt == "delivery" || Idle), "the payment");
        Assert.Equal(500, m_World.Count("Coins"));
        m_World.NewPurchaseService = store => new PurchaseService(store);
    }

    /// <summary>
    /// Waits until the store has no pending payment, which means it was confirmed. The ten further
    /// steps give a wrong second grant time to show.
    /// </summary>
    private void RestartAndSettle()
    {
        m_World.Restart();
        m_World.RunUntil(() => m_World.Store.PendingTransactions.Count == 0 && Idle, "the completion after the restart");
        m_World.Host.Step(10);
    }

    [Theory]
    [InlineData("delivery")]
    [InlineData("grant")]
    public void A_purchase_cut_by_a_restart_is_granted_once_after_it(string dieAt)
    {
        PayForCoinsAndDie(dieAt);

        RestartAndSettle();
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Empty(m_World.ShopData.Transactions);
        Assert.Single(m_World.Records.Records);
        // The list of shown screens starts afresh with each restart: one reward screen here, and
        // none after the next one.
        Assert.Single(m_World.Scenery.Named("RewardScenery"));

        // Once more: nothing is delivered or granted again.
        RestartAndSettle();
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Records.Records);
        Assert.Empty(m_World.Scenery.Named("RewardScenery"));
    }

    [Theory]
    [InlineData("delivery")]
    [InlineData("grant")]
    public void A_payment_granted_after_a_restart_gives_what_was_on_sale_when_it_was_paid(string dieAt)
    {
        PayForCoinsAndDie(dieAt);
        // An update before the next start: the same product now gives 2,500 coins.
        m_World.EditContent(content => ShopWorld.EditProduct(content, "CoinsSmall",
            product => product["Rewards"]![0]!["Count"] = ShopWorld.Stored(new Brimvale.Framework.Values.CInt32(2500))));

        RestartAndSettle();
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Empty(m_World.ShopData.Transactions);
    }

    [Fact]
    public void A_grant_after_a_restart_whose_save_did_not_reach_the_disk_leaves_the_payment_with_the_store()
    {
        // The program died as the store answered: the next start hears of the payment from the store alone.
        PayForCoinsAndDie("delivery");
        // And it cannot write the save: the completion grants the delivered payment in memory only.
        var blocker = Brimvale.Framework.Core.LocalDataUtility.GetUnfinishedCopyPath(Brimvale.Framework.UserData.BaseUser.UserDataKey);
        // The hook is used for its timing: the folder appears while Restart is building the new
        // world.
        m_World.ConfigureStore = _ => Directory.CreateDirectory(blocker);
        m_World.Restart();
        // Cleared so that the later restart doesn't create the folder again after it has been
        // deleted.
        m_World.ConfigureStore = null;
        // Waits for the coins and not for an empty pending list, since the payment stays with the
        // store when the save fails.
        m_World.RunUntil(() => m_World.Count("Coins") == 1500 && Idle, "the completion's grant");
        m_World.Host.Step(10);
        Assert.Equal(1500, m_World.Count("Coins"));
        // The store still holds the payment: it comes again at the next start, which grants it from what is on disk.
        Assert.Single(m_World.Store.PendingTransactions);

        Directory.Delete(blocker);
        // The grant in memory is lost with the restart and the disk still says 500, so granting
        // again gives 1500 and not 2500.
        RestartAndSettle();
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Records.Records);
        Assert.Empty(m_World.ShopData.Transactions);
    }

    [Fact]
    public void A_purchase_granted_whose_confirmation_was_lost_is_confirmed_not_granted_again()
    {
        // The program died after the grant was saved and before the store heard of it: the store keeps it.
        PayForCoinsAndDie("grant");
        RestartAndSettle();
        Assert.Equal(1500, m_World.Count("Coins"));

        var record = Assert.Single(m_World.Records.Records);
        // Rebuilds the payment as the store would still hold it, with the transaction id from the
        // record. A different id would make it a new purchase, to be granted.
        var kept = new KeptTransaction { TransactionId = record.m_TransId, ProductId = record.m_ProductId, Receipt = "r", PurchasedUtc = DateTime.UtcNow };
        File.WriteAllText(LocalStoreFile(), Newtonsoft.Json.JsonConvert.SerializeObject(new { Pending = new[] { kept }, Owned = Array.Empty<string>() }));
        // A new store reads the file back to prove that it is understood. Otherwise the checks
        // below would pass simply because nothing was pending.
        Assert.Single(new LocalStore(new PlatformPrompts(Brimvale.Engine.World.Current), Brimvale.Engine.Application.PersistentDataPath).PendingTransactions);

        RestartAndSettle();
        // The recorded id is recognised, so the payment is confirmed without another 1000 coins.
        Assert.Equal(1500, m_World.Count("Coins"));
        Assert.Single(m_World.Records.Records);
        Assert.Empty(m_World.Store.PendingTransactions);
    }

    [Fact]
    public void An_offer_paid_before_a_restart_counts_as_bought_and_a_never_offer_cannot_come_back()
    {
        m_World.NewPurchaseService = store => new DyingPurchaseService(store, "delivery");
        m_World.Restart();
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        var collection = Brimvale.Framework.Settings.BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
        // Finds the offer's id by its name in the settings; First throws if no offer has that
        // name.
        var starter = new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == "StarterPack"));
        m_World.OnLoop(() => m_World.Offers.StartNewOfferNow(starter));
        m_World.OnLoop(() => m_World.Offers.BuySpecialOffer(starter));
        // The offer screen is recognised by the type of its first datum, so the test doesn't
        // depend on the screen's name.
        m_World.RunUntil(() => m_World.Scenery.Shown.Any(s => s.Data?.FirstOrDefault() is SpecialOfferData), "the offer screen");
        var screen = m_World.Scenery.Shown.Last(s => s.Data?.FirstOrDefault() is SpecialOfferData);
        m_World.OnLoop(() => ((ISpecialOfferActions)screen.Data![1]).OfferBuy(starter));
        m_World.RunUntil(() => m_World.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        m_World.Sheet().Respond(PromptAnswer.Accept);
        m_World.RunUntil(() => m_World.Store.PendingTransactions.Count == 1, "the payment");
        // The transaction carries the offer's id in Org. After the restart this is what ties the
        // payment to the offer and not just to a product.
        Assert.Equal(starter.GetID().ToString(), Assert.Single(m_World.ShopData.Transactions).Org);
        // Taken before the restart, so the checks below measure only what the grant adds.
        var gems = m_World.Count("Gems");
        var coins = m_World.Count("Coins");
        m_World.NewPurchaseService = store => new PurchaseService(store);

        RestartAndSettle();
        // The starter pack's own product: 150 gems and 3,000 coins, more than the bag of gems at its price.
        Assert.Equal(gems + 150, m_World.Count("Gems"));
        Assert.Equal(coins + 3000, m_World.Count("Coins"));
        // The offer is gone from the running ones and can't be added again, just as after a
        // purchase that was never cut off.
        Assert.False(m_World.Offers.IsOfferExist(starter));
        Assert.False(m_World.Offers.CanAddOffer(starter));
        Assert.Empty(m_World.Scenery.Named("OkDialog"));

        // The next run still knows: the starter pack is never offered again.
        RestartAndSettle();
        Assert.False(m_World.Offers.CanAddOffer(starter));
        Assert.Equal(gems + 150, m_World.Count("Gems"));
    }

    /// <summary>
    /// Must name the same file that LocalStore reads, or the payment written by the test would go
    /// unnoticed.
    /// </summary>
    private static string LocalStoreFile() => Path.Combine(Brimvale.Engine.Application.PersistentDataPath, "platform", LocalStore.FileName);
}
