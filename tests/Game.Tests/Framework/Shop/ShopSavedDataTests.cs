/*
 * Exercises the saved shop data by itself, with no store or running world: transactions, and the
 * unlock end times kept per product. Each test fills a fresh ShopUserData through its methods,
 * then checks both the returned values and the lists behind them. Reloaded passes the data through
 * the JSON serializer and Initialize, so a test can see what a later session would read. Times are
 * offsets from one fixed base time and go in as arguments, so no result depends on the wall clock.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Shop;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Shop;

public class ShopSavedDataTests : IDisposable
{
    private static readonly DateTime s_Ten = new(2026, 3, 2, 10, 0, 0);
    private readonly ShopProductSettingsId m_Product = new(Guid.NewGuid());

    public ShopSavedDataTests() => TestCipher.UseShipped();

    public void Dispose() => TestCipher.Use();

    /// <summary>
    /// Initialize runs after the overwrite, so whatever it sets up is built from the loaded lists
    /// and not from the empty ones of a new instance.
    /// </summary>
    private static ShopUserData Reloaded(ShopUserData data)
    {
        var copy = new ShopUserData();
        ObjectSerializer.FromJsonOverwrite(ObjectSerializer.ToJson(data), copy);
        copy.Initialize(new NoProvider());
        return copy;
    }

    private sealed class NoProvider : Brimvale.Framework.UserData.IUserDataProvider
    {
        public ILocator<object> GetLocator() => new DependencyLocator<object>(true);
        public void Save() { }
    }

    [Fact]
    public void Transactions_and_slots_come_back_from_the_save_and_the_lookup_finds_the_product_again()
    {
        var data = new ShopUserData();
        data.AddTransaction(new ProductTransaction { TransID = "coins", Sid = m_Product, Status = ProductTransStatus.Requested, StTr = "" });
        data.AddProductTimeToUnlock(m_Product, s_Ten);
        // A second time for the same product joins the existing entry, which is why Single() on
        // m_SPTimes holds below.
        data.AddProductTimeToUnlock(m_Product, s_Ten.AddHours(1));

        var loaded = Reloaded(data);

        var t = Assert.Single(loaded.Transactions);
        Assert.Equal(("coins", m_Product, ProductTransStatus.Requested), (t.TransID, t.Sid, t.Status));
        Assert.Equal([s_Ten, s_Ten.AddHours(1)], loaded.m_SPTimes.Single().T.Select(c => c.DateTime));
        // Two loaded times plus this one make 3. A result of 1 would mean the product was not
        // found among the loaded entries.
        Assert.Equal(3, loaded.AddProductTimeToUnlock(m_Product, s_Ten.AddHours(2)));
        Assert.Single(loaded.m_SPTimes);
    }

    [Fact]
    public void Only_the_first_requested_transaction_of_a_store_id_is_finished()
    {
        var data = new ShopUserData();
        var paid = new ProductTransaction { TransID = "coins", Status = ProductTransStatus.BuySuccess };
        var first = new ProductTransaction { TransID = "coins", Status = ProductTransStatus.Requested };
        var second = new ProductTransaction { TransID = "coins", Status = ProductTransStatus.Requested };
        data.AddTransaction(paid);
        data.AddTransaction(first);
        data.AddTransaction(second);

        // The search passes over paid, which has the same id but is not Requested, changes first
        // and stops, so second stays Requested.
        Assert.True(data.SetFinishTransaction("coins", ProductTransStatus.BuyFailed));
        Assert.Equal([ProductTransStatus.BuySuccess, ProductTransStatus.BuyFailed, ProductTransStatus.Requested], data.Transactions.Select(t => t.Status));
        Assert.Equal([paid, first], data.GetFinishedTransactions());
        Assert.False(data.SetFinishTransaction("gems", ProductTransStatus.BuySuccess));

        // This object has the same id and status as second but was never added. The count stays 3,
        // so removal does not match on those values.
        data.RemoveTransaction(new ProductTransaction { TransID = "coins", Status = ProductTransStatus.Requested });
        Assert.Equal(3, data.Transactions.Count);
    }

    [Theory]
    // limit, end times (hours after 10:00), asked at (hours after 10:00), free, unlock time (hours after 10:00)
    [InlineData(2, new[] { 0.0, 1.0 }, -1.0, false, 0.0)]
    [InlineData(2, new[] { 0.0, 1.0 }, 0.5, true, 0.5)]
    [InlineData(2, new[] { 0.0, 1.0 }, 0.0, false, 0.0)]
    [InlineData(3, new[] { 0.0, 1.0 }, -1.0, true, -1.0)]
    [InlineData(1, new double[0], -1.0, true, -1.0)]
    public void A_slot_is_free_below_the_limit_and_an_end_time_equal_to_now_is_still_in_use(int limit, double[] ends, double askedAt, bool free, double unlock)
    {
        var data = new ShopUserData();
        foreach (var end in ends) data.AddProductTimeToUnlock(m_Product, s_Ten.AddHours(end));

        // With a limit of 2 and ends at 10:00 and 11:00, asking at 9:00 finds both slots in use
        // and returns the earliest end, 10:00. At 10:30 one slot has ended, so the time asked at
        // comes back as the unlock time.
        Assert.Equal((free, s_Ten.AddHours(unlock)), data.IsShopProductSafeTimeEnded(m_Product, s_Ten.AddHours(askedAt), limit));
    }

    [Fact]
    public void Expired_slots_are_dropped_by_reads_and_empty_products_by_the_clean_up()
    {
        var data = new ShopUserData();
        data.AddProductTimeToUnlock(m_Product, s_Ten);
        data.AddProductTimeToUnlock(m_Product, s_Ten.AddHours(1));

        // Both ends lie before 12:00, so the count is 0, yet the product's entry stays until the
        // clean-up.
        Assert.Equal(0, data.GetNumberOfTimesToUnlock(m_Product, s_Ten.AddHours(2)));
        Assert.Single(data.m_SPTimes);
        data.CleanUpOldShopProducts(s_Ten.AddHours(2));
        Assert.Empty(data.m_SPTimes);
        // The lookup was rebuilt: a new booking makes a new entry.
        Assert.Equal(1, data.AddProductTimeToUnlock(m_Product, s_Ten.AddHours(3)));
        Assert.Single(data.m_SPTimes);
    }
}
