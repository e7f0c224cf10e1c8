/*
 * Starts a game for a new player and follows the home screen's shortcuts into the screens behind
 * them. The tests share one pattern: find a widget with OnHome, act on it through the fixture's
 * OnMainThread, wait with WaitFor or Run until the screen or state arrives, then assert. Home must
 * be on top whenever OnHome is called, so widgets needed later are looked up early and kept. The
 * offer tests for the starter pack begin with StartStarterPackOnHome, and the daily reward test
 * passes its calendar to AssertCalendarFillsItsWidth before it claims anything.
 */
using Brimvale.Framework.Localization;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Widgets;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Core;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>A new player on the home screen reaches the daily reward, the chests, the shop and the offers.</summary>
public class HomeShortcutsGameTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so each test has a game
    /// of its own and no coins, chests or offers carry over.
    /// </summary>
    public HomeShortcutsGameTests() => m_Game.Start();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Searches inactive objects too, since a badge or card may be hidden. Single throws on none or
    /// on two, so a second widget of the type on home breaks the tests that look it up.
    /// </summary>
    private T OnHome<T>() where T : Component =>
        m_Game.Top<HomeScreen>()!.GameObject.GetComponentsInChildren<T>(true).Single();

    private IInventoryController Inventory => m_Game.Context.Services!.Get<IInventoryController>()!;

    /// <summary>
    /// Turns the short text form of an id into the item's settings id and counts the first
    /// inventory item that has it.
    /// </summary>
    private int Count(string id) => InventoryExtension.GetCount(Inventory.GetFirstItemByID(new ItemSettingsID(ShortGuid.Decode(id))));

    private const string Coins = "LOQGVAwfPkmKyYweqCTRIA";

    [Fact]
    public void The_shop_buttons_coin_badge_shows_while_the_free_coins_wait_and_goes_once_they_are_taken()
    {
        var badge = OnHome<ShopProductAvailableWidget>().m_GO!;
        Assert.True(badge.ActiveSelf);
        var coins = Count(Coins);

        var purchases = m_Game.Context.Services!.Get<PurchaseService>()!;
        // Buys the product named by the badge's own widget, so the badge and the purchase can't
        // come to speak of different products.
        var free = new ShopProductSettingsId(OnHome<ShopProductAvailableWidget>().m_ProductId.GetID());
        m_Game.OnMainThread(() => purchases.BuyShopProduct(free));
        var reward = m_Game.WaitFor<ShopRewardPopup>();
        // The coins are counted while the reward popup is still open: they are given before it is
        // closed.
        Assert.True(Count(Coins) > coins);
        m_Game.OnMainThread(reward.Close);
        m_Game.WaitFor<HomeScreen>();
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void The_daily_reward_gives_day_one_and_its_chest_opens_from_the_chest_button()
    {
        // The base for both coin checks below: 100 more after the claim, then at least another 50
        // after the chest.
        var coins = Count(Coins);
        var chests = OnHome<OpenChestsButton>();
        Assert.Equal(0, chests.ChestCount);
        // With no chest the button carries no "0" badge.
        Assert.False(chests.m_Badge!.ActiveInHierarchy);
        var badge = OnHome<DailyRewardAvailableWidget>().m_HasReward!;
        Assert.True(badge.ActiveSelf);

        // Forget lets the call return without awaiting the opening; the wait on the next line is
        // what sees the screen arrive.
        m_Game.OnMainThread(() => OnHome<DailyRewardButton>().Open().Forget());
        var calendar = m_Game.WaitFor<DailyRewardScreen>();
        var days = calendar.GameObject.GetComponentsInChildren<DailyRewardDayWidget>(true);
        Assert.Equal(7, days.Length);
        var service = m_Game.Context.Services!.Get<DailyRewardService>()!;
        Assert.Equal(RewardDayStatus.ReadyToClaim, service.GetRewardDayStatus(1));
        // Each card shows its own state and rewards: day one ready, the others locked; day seven holds two rewards.
        Assert.True(days[0].m_ReadyToClaimGroup!.ActiveSelf);
        Assert.All(days.Skip(1), d => Assert.True(d.m_LockedGroup!.ActiveSelf && !d.m_ReadyToClaimGroup!.ActiveSelf));
        Assert.Equal(2, days[6].m_Content!.GameObject.GetComponentsInChildren<SimpleRewardSlot>(false).Length);
        // Done before the claim, while the calendar is on top; the check puts the grid's size
        // back, so the rest sees the calendar unchanged.
        AssertCalendarFillsItsWidth(calendar.GameObject.GetComponentInChildren<DynamicGridLayoutGroup>(true)!, days);

        m_Game.OnMainThread(calendar.ClaimReward);
        var popup = m_Game.WaitFor<ShopRewardPopup>();
        // The day cards were kept from before the claim, so they can be read while the popup
        // covers the calendar.
        Assert.True(days[0].m_ClaimedGroup!.ActiveSelf);
        // The home screen's star goes out with the claim.
        Assert.False(badge.ActiveSelf);
        Assert.False(days[0].m_ReadyToClaimGroup!.ActiveSelf);
        Assert.Equal(coins + 100, Count(Coins));
        Assert.Equal(1, chests.ChestCount);
        // The chest count is right at once after the claim, but the badge and its text are read
        // only after two steps of the game.
        m_Game.Host.Step(2);
        Assert.True(chests.m_Badge.ActiveInHierarchy);
        Assert.Equal("1", chests.m_CountText!.Text);
        Assert.Equal(RewardDayStatus.Claimed, service.GetRewardDayStatus(1));
        Assert.Equal(RewardDayStatus.WaitingForTime, service.GetRewardDayStatus(2));
        m_Game.OnMainThread(popup.Close);
        m_Game.WaitFor<HomeScreen>();

        m_Game.OnMainThread(() => chests.Open().Forget());
        var screen = m_Game.WaitFor<ChestRewardScreen>();
        Assert.NotNull(screen.OpenChestWidget);
        var chestPlayer = screen.OpenChestWidget!.GameObject.GetComponent<Animation>()!;
        m_Game.Run(() => screen.Animation.IsCompleted, 300, "the chest to open");
        // The chest's visual bobbed, then popped open, through its handler.
        Assert.NotNull(chestPlayer["Idle"]);
        Assert.NotNull(chestPlayer["Open"]);
        Assert.False(chestPlayer.IsPlaying);
        // The test fixes no number of rewards for the chest, only that at least one slot is in
        // use.
        var rolled = screen.RewardSlots.Count(s => s.GameObject.ActiveSelf);
        Assert.True(rolled > 0);
        Assert.Equal(0, chests.ChestCount);
        m_Game.OnMainThread(screen.CloseScreen);
        m_Game.WaitFor<HomeScreen>();
        // A lower bound, as the chest's content is rolled: 100 from day one and at least 50 from
        // the chest.
        Assert.True(Count(Coins) >= coins + 100 + 50);
        Assert.Empty(m_Game.Errors);
    }

    // Four cards a row fill the grid between its paddings, and a wider grid gives wider cards.
    private void AssertCalendarFillsItsWidth(DynamicGridLayoutGroup grid, DailyRewardDayWidget[] days)
    {
        var rect = grid.RectTransform!;
        // Run twice, at the grid's own width and at a greater one, so cards of a fixed size can't
        // pass by fitting just one of them.
        void Check()
        {
            var cards = days.Select(d => (RectTransform)d.Transform).ToArray();
            // The position is taken as the card's centre, so an edge lies half a width away: a
            // card at 50 that is 80 wide spans 10 to 90.
            var left = cards[0].LocalPosition.X - cards[0].Rect.Width / 2;
            var right = cards[3].LocalPosition.X + cards[3].Rect.Width / 2;
            Assert.Equal(rect.Rect.X + grid.Padding.Left, left, 0.5f);
            Assert.Equal(rect.Rect.XMax - grid.Padding.Right, right, 0.5f);
            // Y grows upwards here, so the fifth card, first of the second row, must have the
            // smaller value.
            Assert.True(cards[4].LocalPosition.Y < cards[0].LocalPosition.Y, "day five is not on the second row");
        }
        var width = 0f;
        m_Game.OnMainThread(() => { LayoutRebuilder.ForceRebuildLayoutImmediate(rect); Check(); width = grid.CellSize.X; });
        var size = rect.SizeDelta;
        // Shared by four cards, 160 more units make each 40 wider while paddings and spacing stay
        // the same; the assert below asks for more than 30.
        m_Game.OnMainThread(() => { rect.SizeDelta = size + new System.Numerics.Vector2(160, 0); LayoutRebuilder.ForceRebuildLayoutImmediate(rect); Check(); });
        Assert.True(grid.CellSize.X > width + 30, "the cells kept their width: " + grid.CellSize.X);
        // Gives the grid its first size back, for the steps of the calling test that follow.
        m_Game.OnMainThread(() => { rect.SizeDelta = size; LayoutRebuilder.ForceRebuildLayoutImmediate(rect); });
    }

    /// <summary>Starts the starter pack now and waits for its card in the home screen's offers row.</summary>
    private (SpecialOfferSettingID Starter, MainMenuSpecialOfferWidget List) StartStarterPackOnHome()
    {
        var offers = m_Game.Context.Services!.Get<SpecialOfferService>()!;
        var collection = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
        var starter = new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == "StarterPack"));
        m_Game.OnMainThread(() => offers.StartNewOfferNow(starter));
        var list = OnHome<MainMenuSpecialOfferWidget>();
        // Starting the offer doesn't promise a card at once, so callers get the list only when it
        // holds one and may use GetWidget without a null check.
        m_Game.Run(() => list.GetWidget(starter) is not null, 300, "the offer's card on home");
        return (starter, list);
    }

    [Fact]
    public void The_home_offers_row_glides_the_nearest_card_back_to_its_middle_after_a_drag()
    {
        var (starter, list) = StartStarterPackOnHome();
        var snapper = OnHome<ContentScrollSnapper>();
        var scroll = snapper.m_ScrollRect!;
        var card = ((Component)list.GetWidget(starter)!).Transform;
        // Moving the scroll content moves the card only if the card is its direct child, and the
        // drag below relies on that.
        Assert.Same(scroll.Content, card.Parent);

        // A drag leaves the card off-centre and the list still moving; the release glides it back (the list's
        // own spring is off here, so only the snapper can).
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        m_Game.OnMainThread(() =>
        {
            // The whole drag happens in one main-thread call: begin, shift by 180, leave a speed
            // of 600, release. The release comes last, so the snapper starts from a list that is
            // off-centre and still moving.
            snapper.OnBeginDrag(new PointerEventData(EventSystem.Current));
            scroll.Content!.LocalPosition += new System.Numerics.Vector2(180, 0);
            scroll.Velocity = new System.Numerics.Vector2(600, 0);
            snapper.OnEndDrag(new PointerEventData(EventSystem.Current));
        });
        // IsSnapping is also false before the glide begins, so waiting for the end alone could
        // pass at once with nothing moved.
        m_Game.Run(() => snapper.IsSnapping, 10, "the glide to start");
        m_Game.Run(() => !snapper.IsSnapping, 300, "the glide to end");
        Assert.Equal(snapper.Transform.Position.X, card.Position.X, 1f);
    }

    [Fact]
    public void The_coin_deals_card_on_home_shows_its_whole_German_name()
    {
        // The language is set before the offer starts, so the card is made with German already
        // current.
        m_Game.OnMainThread(() => LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch");
        var offers = m_Game.Context.Services!.Get<SpecialOfferService>()!;
        var collection = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
        var deal = new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == "DailyCoinsDeal"));
        m_Game.OnMainThread(() => offers.StartNewOfferNow(deal));
        var list = OnHome<MainMenuSpecialOfferWidget>();
        m_Game.Run(() => list.GetWidget(deal) is not null, 300, "the deal's card on home");
        m_Game.Host.Step(3);
        var name = ((Component)list.GetWidget(deal)!).GetComponentsInChildren<Text>(true).First(t => t.Text.StartsWith("Münz"));
        // Every word of the name is drawn: it shrinks to fit its line instead of losing "Tages".
        var drawn = string.Join(" ", TextLayout.Fit(name.Text, new TextStyle(name.Font, name.FontSize, name.CharacterSpacing, name.LineSpacing, name.WordWrap, name.World.Canvases.MeasuringDevice),
            name.RectTransform.Size, name.Overflow, name.AutoSize, name.AutoSizeMin, name.AutoSizeMax).Lines.Select(l => l.Text));
        // Lines are joined with a space: the name may wrap, but a dropped word makes the strings
        // differ.
        Assert.Equal("Münz-Angebot des Tages", drawn);
    }

    [Fact]
    public void A_running_offer_shows_on_home_and_in_the_shop_with_its_items()
    {
        var (starter, list) = StartStarterPackOnHome();

        m_Game.OnMainThread(OnHome<OpenShopButton>().Open);
        var shop = m_Game.WaitFor<ShopScreen>();
        var shopList = shop.GameObject.GetComponentsInChildren<ShopSpecialOffersWidget>(true).Single();
        m_Game.Run(() => shopList.GetWidget(starter) is not null, 300, "the offer's card in the shop");
        var card = Assert.IsType<Brimvale.Game.Ads.SpecialOfferItemSlotsWidget>(shopList.GetWidget(starter));
        // The starter pack's two rewards (gems and coins), each in an item slot.
        Assert.Equal(2, card.Slots.Count);
        Assert.All(card.Slots, slot => Assert.NotNull(slot.SettingsId));
        // The offer's card stands in the gems row beside the bag of gems and the no-ads card, the three centred in the screen.
        var row = card.Transform.Parent!;
        // The shop group may sit on the row itself or on the row's parent; either will do.
        Assert.NotNull(row.GetComponent<ShopGroupWidget>() ?? row.Parent?.GetComponent<ShopGroupWidget>());
        m_Game.Host.Step(3);
        // Hidden children are left out, so the count and the centring below concern only the cards
        // on show.
        var cards = Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i)).Where(c => c.GameObject.ActiveSelf)
            .Select(c => RectTransformUtility.GetScreenRect((RectTransform)c)).ToList();
        Assert.Equal(3, cards.Count);
        var screen = RectTransformUtility.GetScreenRect((RectTransform)shop.Transform);
        // The middle of the row is halfway between its leftmost and rightmost edges: cards from
        // 100 to 620 centre on 360.
        Assert.Equal(screen.Center.X, (cards.Min(c => c.X) + cards.Max(c => c.XMax)) / 2, 1f);
        Assert.All(cards, c => Assert.True(c.X > screen.X + 8 && c.XMax < screen.XMax - 8, $"{c} leaves {screen}"));
        m_Game.OnMainThread(shop.CloseScreen);
        m_Game.WaitFor<HomeScreen>();
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_rewarded_ad_button_plays_its_video_through_the_video_stand_in()
    {
        m_Game.OnMainThread(() => Brimvale.Game.LevelFlow.Sceneries.Show(Brimvale.Engine.World.Current, m_Game.Sceneries.BuyLivesPopup));
        var popup = m_Game.WaitFor<Popup>();
        var button = popup.GameObject.GetComponentsInChildren<AdButton>(true).Single();
        Assert.True(button.HasPlayer);
        var prompts = (PlatformPrompts)m_Game.Game.Platform.Prompts;
        // The history may already hold videos, so the test compares counts of this kind before and
        // after.
        var before = prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo);
        m_Game.Run(() => button._button!.Interactable, 600, "a video to load");

        // The task is kept, not awaited here, so that Run can poll it while the game goes on.
        Task? shown = null;
        m_Game.OnMainThread(() => shown = button.OnClick());
        m_Game.Run(() => shown!.IsCompleted, 600, "the video");
        // Exactly one more: a click that showed no video or two would fail.
        Assert.Equal(before + 1, prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo));
    }
}
