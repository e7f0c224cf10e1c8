/*
 * Pays for products through the purchase service and checks what is booked, granted and announced.
 * Product finds an id by its settings name, and Pay starts the purchase on the game's main thread
 * and steps the game until a result arrives. The outside world is steered from the test: prompts
 * get a scripted answer and an offer wall is replaced by a small class. One test makes no purchase
 * and compares the offers with the store's catalogue.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>The prices paid outside the game (a rewarded video, the offer wall) and the no-ads reward, in the shipped game.</summary>
public class ShopPricesGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own started game and
    /// disposes of it.
    /// </summary>
    private readonly LevelFlowFixture m_Game = new();

    public ShopPricesGameTests() => m_Game.Start();

    public void Dispose() => m_Game.Dispose();

    private PurchaseService Purchases => m_Game.Context.Services!.Get<PurchaseService>()!;
    private AdvertisementService Ads => m_Game.Context.Services!.Get<AdvertisementService>()!;
    private PlatformPrompts Prompts => (PlatformPrompts)m_Game.Game.Platform.Prompts;


    /// <summary>
    /// The collection is keyed by id, so the name is compared on each child. A name that does not
    /// exist makes First throw.
    /// </summary>
    private static ShopProductSettingsId Product(string name)
    {
        var collection = BaseSettingsManager.Get<ShopSettingCollection>()!;
        return new ShopProductSettingsId(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == name));
    }

    /// <summary>
    /// None means that the payment is still open. The game has to be stepped, as prompts and ads
    /// are answered over its frames, and the wait gives up at its limit of 900.
    /// </summary>
    private PurchaseStatus Pay(ShopProductSettingsId id)
    {
        IPurchaseRequest? request = null;
        m_Game.OnMainThread(() => request = Purchases.ProcessPurchase(id));
        m_Game.Run(() => request!.GetResult() != PurchaseStatus.None, 900, "the payment");
        return request!.GetResult();
    }

    [Theory]
    [InlineData(PromptAnswer.Accept, PurchaseStatus.Success)]
    [InlineData(PromptAnswer.Decline, PurchaseStatus.Failed)]
    public void A_video_price_is_paid_only_by_a_video_watched_to_the_end(PromptAnswer answer, PurchaseStatus status)
    {
        var id = Product("VideoCoins");
        // The card asks for a video; it is buyable once one has loaded.
        m_Game.Run(() => Purchases.CanBuyProduct(id, true).Item1, 600, "a video to load");
        // Only the video gets the answer of the case. Other prompts are accepted, so a failure can
        // come from the video alone.
        Prompts.AutoAnswer = p => p.Kind == PromptKind.RewardedVideo ? answer : PromptAnswer.Accept;
        // Earlier videos may already be in the history, so the check is on the difference: exactly
        // one more.
        var videos = Prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo);

        Assert.Equal(status, Pay(id));
        Assert.Equal(videos + 1, Prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo));
        // A paid video books one of the product's three slots; a closed one books none.
        Assert.Equal(status == PurchaseStatus.Success ? 1 : 0, Purchases.GetNumberOfTimesToUnlock(id).Item1);
    }

    [Fact]
    public void Each_offer_is_worth_more_than_its_price_at_the_shops_prices_and_the_store_names_every_product_as_the_game_does()
    {
        var catalogue = m_Game.Game.Platform.Store.Catalogue;
        var shop = BaseSettingsManager.Get<ShopSettingCollection>()!;
        // Products sold for real money, still including those that belong to offers. They are
        // separated below, once the offers are known.
        var paid = shop.GetChildKeys().Select(k => shop.GetChild(k)).OfType<GameShopProductSettings>().Where(p => p.IsInAppPurchase()).ToList();
        // The sheet says what the game calls the product.
        foreach (var product in paid)
            Assert.Equal(product.ProductName.GetTranslation(World.Current), catalogue[product.GetProductId()].Title);

        var offers = BaseSettingsManager.Get<Brimvale.Framework.Offers.SpecialOfferSettingCollection>()!;
        // Flattens the offers into their products: an offer of three steps gives the indexes 0, 1
        // and 2.
        var offerProducts = offers.GetChildKeys().Select(k => (Brimvale.Framework.Offers.SpecialOfferSetting)offers.GetChild(k)!)
            .SelectMany(o => Enumerable.Range(0, o.GetProductCount()).Select(i => (GameShopProductSettings)o.GetProductSettingsId(i)!.GetSettings()!)).ToList();
        // The starter pack, the coin deal and the bundle's three steps.
        Assert.Equal(5, offerProducts.Count);
        // Offers are left out, or an offer could set the very unit price it is measured against.
        var shopProducts = paid.Where(p => !offerProducts.Contains(p)).ToList();
        // What one of an item costs in the shop, bought the cheapest way.
        decimal UnitPrice(ItemSettingsID item) => shopProducts.Where(p => p.Rewards.Any(r => r.Sid.Equals(item)))
            .Min(p => catalogue[p.GetProductId()].Price / p.Rewards.Where(r => r.Sid.Equals(item)).Sum(r => (int)r.Count));
        foreach (var offer in offerProducts)
        {
            // Its own product, not one of the shop's, worth more at the shop's prices than it costs.
            Assert.DoesNotContain(shopProducts, p => p.GetProductId() == offer.GetProductId());
            var price = catalogue[offer.GetProductId()].Price;
            // If the shop sells 100 coins for 2.00 and 500 for 5.00, one coin costs 0.01 at best,
            // and an offer of 300 coins is worth 3.00. A pack's full price is charged to each item
            // in it. An item that no shop product contains makes Min throw, which fails the test.
            var worth = offer.Rewards.Sum(r => (int)r.Count * UnitPrice(r.Sid));
            Assert.True(worth > price, $"{offer.ProductName.GetTranslation(World.Current)} costs {price} for what the shop sells for {worth:F2}");
        }
    }

    /// <summary>
    /// A wall that is ready at once and answers immediately with the given outcome.
    /// </summary>
    private sealed class ScriptedWall(bool completes) : IOfferWall
    {
        public bool IsAvailable() => true;
        public Task<bool> ShowUntilCompleted() => Task.FromResult(completes);
    }

    [Theory]
    [InlineData(null, PurchaseStatus.Failed)]
    [InlineData(false, PurchaseStatus.Failed)]
    [InlineData(true, PurchaseStatus.Success)]
    public void An_offer_wall_price_is_paid_only_when_the_wall_reports_the_offer_completed(bool? completes, PurchaseStatus status)
    {
        var id = Product("DailyFreeCoins");
        // The free product is switched to the wall in its loaded settings, so the purchase takes
        // the offer wall's path.
        id.GetSettings()!.PriceType = PriceType.OfferWall;
        // With null no wall is set. The product then cannot be bought, and paying anyway must end
        // as Failed.
        if (completes is { } done) Ads.OfferWall = new ScriptedWall(done);

        Assert.Equal(completes is not null, Purchases.CanBuyProduct(id, true).Item1);
        Assert.Equal(status, Pay(id));
    }

    [Fact]
    public void The_no_ads_reward_opens_the_no_ads_window_and_extends_it()
    {
        var id = Product("GemsPack");
        var settings = id.GetSettings<GameShopProductSettings>()!;
        // The gems pack is given a no-ads reward of seven days for this test.
        settings.NoAdsReward = true;
        settings.NoAdsTimeOut = new CTimeSpan(TimeSpan.FromDays(7));
        Assert.False(Ads.IsNoAdsActive());

        // Grants the reward directly, without a payment.
        m_Game.OnMainThread(() => Purchases.AddProductReward(id, true));
        Assert.True(Ads.IsNoAdsActive());
        var end = Ads.GetNoAdsEndTime();
        m_Game.OnMainThread(() => Purchases.AddProductReward(id, true));
        // The second week is added to the end of the first and not to the present moment, so two
        // grants give fourteen days.
        Assert.Equal(end + TimeSpan.FromDays(7), Ads.GetNoAdsEndTime());
        Assert.False(Ads.IsInterstitialPlacementAvailable("Win", false));
    }

    [Fact]
    public void The_free_coins_book_a_notification_for_the_moment_they_are_free_again()
    {
        var id = Product("DailyFreeCoins");
        var device = m_Game.Game.Platform.Notifications;
        var clock = m_Game.Context.Services!.Get<Brimvale.Framework.Clock.ITimeService>()!;
        // Only notifications booked after this count belong to the purchase.
        var before = device.Scheduled.Count;
        // Taken before the payment, so the booked time lies slightly later than one day from here.
        // A payment of two seconds gives a difference of two seconds, inside the allowed thirty.
        var now = clock.Now();

        Assert.Equal(PurchaseStatus.Success, Pay(id));
        var booked = Assert.Single(device.Scheduled.Skip(before));
        Assert.Equal(new Brimvale.Framework.Localization.LocalizedTermId("notification_product_ready_title").GetTranslation(World.Current), booked.Notification.Title);
        // A day after the purchase, on the game clock's local time.
        Assert.InRange(booked.Notification.FireTime - now.AddDays(1), TimeSpan.Zero, TimeSpan.FromSeconds(30));
        // The notification and the purchase service must name the same moment, or the player would
        // be called back to a card that is still locked.
        Assert.Equal(booked.Notification.FireTime, Purchases.CanBuyProduct(id, false).Item2, TimeSpan.FromSeconds(1));
    }
}
