using Brimvale.Framework.Scenery;
using Brimvale.Framework.Shop;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// Two shops in one process, each over the shipped content with its own world, player and store: a purchase paid in
/// one world from code running in the other world's frame lands in the paying world only, its store's charge is
/// acknowledged there, and the other world's time and back key leave it alone.
/// </summary>
public sealed class ShopTwoWorldTests : IDisposable
{
    private readonly ShopWorld m_Paying = new();
    private readonly ShopWorld m_Other = new();

    public ShopTwoWorldTests()
    {
        foreach (var shop in new[] { m_Paying, m_Other }) shop.RunUntil(() => shop.Purchases.IsStoreReady, "the store");
    }

    public void Dispose()
    {
        m_Other.Dispose();
        m_Paying.Dispose();
    }

    // Frames of the two worlds in turns, as two hosts on one thread would run them.
    private void RunBoth(Func<bool> condition, string what)
    {
        for (var i = 0; i < 600 && !condition(); i++)
        {
            m_Other.Host.Step();
            m_Paying.Host.Step();
        }
        Assert.True(condition(), "gave up waiting for " + what);
    }

    [Fact]
    public void A_purchase_paid_from_the_other_worlds_frame_lands_in_the_paying_world_and_its_store_is_answered_there()
    {
        var paying = m_Paying;
        var product = paying.Product("CoinsSmall");
        var common = paying.Purchases.GetCommonShopSetting();
        Task<(List<object?> rewards, IShowSceneryOperation? shown)>? pay = null;
        m_Other.OnLoop(() => pay = ShopFlow.Pay(paying.Context.World, paying.Purchases, paying.Scenery, common, product, Guid.Empty));

        RunBoth(() => paying.Prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the paying world's purchase sheet");
        // Over two minutes of the other world's time pass while the sheet is up: the wait for the store counts the
        // paying world's clock, so it has not given up.
        m_Other.Host.FrameSeconds = 1f / 3f;
        m_Other.Host.Step(400);
        // The other world's player goes back: that is not the paying player leaving the wait for the store.
        m_Other.OnLoop(m_Other.Host.World.BackKey.Raise);
        paying.Sheet().Respond(PromptAnswer.Accept);
        RunBoth(() => pay!.IsCompleted, "the payment");

        Assert.True(pay!.IsCompletedSuccessfully);
        Assert.Empty(paying.Scenery.Named("OkDialog"));
        Assert.Single(paying.Scenery.Named("RewardScenery"));
        Assert.Equal((1500, 500), (paying.Count("Coins"), m_Other.Count("Coins")));
        // The charge is acknowledged in the paying world's store; the other store never saw a sheet.
        RunBoth(() => paying.Store.PendingTransactions.Count == 0, "the paying store's acknowledgement");
        Assert.Single(paying.Records.Records);
        Assert.Empty(m_Other.Records.Records);
        Assert.DoesNotContain(m_Other.Prompts.History, p => p.Kind == PromptKind.PurchaseSheet);
        Assert.Empty(m_Other.Store.PendingTransactions);
    }
}
