using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.Popups;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>
/// The game's coin shop (the popup a player meets when coins are short): its scroll view of sections, the
/// self-contained, item-slot and paired cards and the booster counter with its limit, in the shipped game.
/// </summary>
public class ShopMenuGameTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public ShopMenuGameTests() => m_Game.Start();

    public void Dispose() => m_Game.Dispose();

    private const string Coins = "LOQGVAwfPkmKyYweqCTRIA";
    private const string Bomb = "iXvLPoTgeEaIUXsIihj5qA";

    private IInventoryController Inventory => m_Game.Context.Services!.Get<IInventoryController>()!;

    private int Count(string id) => InventoryExtension.GetCount(Inventory.GetFirstItemByID(new ItemSettingsID(ShortGuid.Decode(id))));

    private static string NameOf(ShopProductSettingsId? id)
    {
        var collection = BaseSettingsManager.Get<ShopSettingCollection>()!;
        return collection.GetChildKeys().First(k => k == id!.GetID()) is var key ? collection.GetChild(key)!.GetName : "";
    }

    private T In<T>(ShopMenuScreen menu) where T : Component => menu.GameObject.GetComponentsInChildren<T>(true).Single();

    /// <summary>Opens the coin popup as a player short of coins does, and waits for its fade-in's scroll.</summary>
    private ShopMenuScreen OpenCoinPopup()
    {
        m_Game.OnMainThread(() => PopupHelpers.BuyCoins(Brimvale.Engine.World.Current));
        var menu = m_Game.WaitFor<ShopMenuScreen>();
        m_Game.Run(() => !m_Game.Navigation.IsProcessRunning, 600, "the coin shop's fade-in");
        // The fade-in waits for the scroll view's scale before it scrolls.
        m_Game.Host.Step(30);
        return menu;
    }

    [Fact]
    public void The_coin_popup_is_the_shop_menu_scrolled_to_its_coins_and_every_card_shows_its_product()
    {
        var menu = OpenCoinPopup();
        var scroll = In<ScrollRect>(menu);
        // The coins section is the last one: centring it scrolls the view down from the top.
        Assert.True(scroll.Content!.Rect.Height > scroll.ViewRect.Rect.Height, "the sections do not overflow the view");
        Assert.True(scroll.NormalizedPosition.Y < 0.05f, "the view was not scrolled to the coins: " + scroll.NormalizedPosition);

        var pairs = In<ShopGroupDoubleItemsWidget>(menu).Widgets;
        Assert.Equal(2, pairs.Count);
        var cards = pairs.SelectMany(p => new[] { p.m_MainProduct!, p.m_SecondProduct! }).ToList();
        Assert.All(cards, c => Assert.True(c.GameObject.ActiveInHierarchy));
        Assert.Equal(["CoinsSmall", "CoinsLarge", "DailyFreeCoins", "VideoCoins"], cards.Select(c => NameOf(c.ShopProductId)));

        var slots = (ShopProductItemSlotsWidget)In<ShopGroupWidget>(menu).Widgets.Single();
        Assert.Equal("GemsPack", NameOf(slots.ShopProductId));
        var slot = Assert.Single(slots.Slots, s => s.GameObject.ActiveSelf);
        Assert.Equal("50", slot.m_CountText!.Text);

        var self = In<SimpleSelfShopProductWidget>(menu);
        Assert.Equal("BombsForCoins", NameOf(self.m_ShopProductId));
        Assert.Equal(new Brimvale.Framework.Localization.LocalizedTermId("product_bombs_for_coins").GetTranslation(World.Current), self.m_ProductName!.Text);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_spin_wheels_coin_spin_short_of_coins_opens_the_shop_scrolled_to_its_coins()
    {
        var config = m_Game.Context.Services!.Get<Brimvale.Kit.Board.GameConfigLoader>()!.Get()!;
        m_Game.OnMainThread(() =>
        {
            // Today's free spin is spent and the player has no coins for a paid one.
            // As a spin writes it: at the next midnight of the game's clock, within the wait a free spin may have.
            Brimvale.Kit.Core.UserData.Of(World.Current).SetNextFreeSpinTime(Brimvale.Kit.Core.KitClock.Of(World.Current).UtcNow.Date.AddDays(1));
            Inventory.Consume(new ItemSettingsID(ShortGuid.Decode(Coins)), Count(Coins), false);
            Brimvale.Game.LevelFlow.Sceneries.Show(Brimvale.Engine.World.Current, Brimvale.Game.LevelFlow.Sceneries.Collection!.SpinWheelPopup, SpinWheelPopupData.From(config));
        });
        var wheel = m_Game.WaitFor<SpinWheelPopup>();
        m_Game.Run(() => !m_Game.Navigation.IsProcessRunning, 600, "the wheel");
        Assert.False(wheel.isFreeSpin);
        m_Game.OnMainThread(wheel.OnSpinButtonPressed);
        var menu = m_Game.WaitFor<ShopMenuScreen>();
        m_Game.Run(() => !m_Game.Navigation.IsProcessRunning, 600, "the coin shop's fade-in");
        m_Game.Host.Step(30);
        Assert.True(In<ScrollRect>(menu).NormalizedPosition.Y < 0.05f, "the view was not scrolled to the coins: " + In<ScrollRect>(menu).NormalizedPosition);
        Assert.False(wheel.isSpinning);
    }

    [Fact]
    public void A_paired_card_and_the_self_contained_card_each_buy_their_own_product()
    {
        var menu = OpenCoinPopup();
        var free = In<ShopGroupDoubleItemsWidget>(menu).Widgets[1].m_MainProduct!;
        var coins = Count(Coins);

        // The free coins are taken on the card's own tap (no pre-purchase question for them).
        m_Game.OnMainThread(free.Click);
        var reward = m_Game.WaitFor<ShopRewardPopup>();
        Assert.Equal(coins + 50, Count(Coins));
        m_Game.OnMainThread(reward.Close);
        m_Game.WaitFor<ShopMenuScreen>();
        // Bought once a day: the paired card follows the purchase and locks.
        m_Game.Run(() => !free.m_BuyButton!.m_Button!.Interactable, 120, "the free coins card to lock");

        var bombs = Count(Bomb);
        m_Game.OnMainThread(In<SimpleSelfShopProductWidget>(menu).Click);
        var ask = m_Game.WaitFor<BuyShopProductScreen>();
        Assert.Equal("BombsForCoins", NameOf(ask.ShopProductId));
        m_Game.OnMainThread(ask.CloseScreen);
        m_Game.WaitFor<ShopMenuScreen>();
        Assert.Equal(bombs, Count(Bomb));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(13, false)]
    [InlineData(14, true)]
    public void The_bomb_counter_shows_the_limit_and_colours_a_count_past_it_and_its_overflow(int more, bool past)
    {
        var menu = OpenCoinPopup();
        var counter = In<CurrencyMaxWidget>(menu);
        var normal = counter.m_Count!.GetColor();
        Assert.Equal("10", counter.m_MaxCount!.Text);
        Assert.Equal(Count(Bomb).ToString(), counter.m_Count.Text);

        // A new player's 2 bombs; the limit is 10 with an overflow of 5.
        if (more > 0) m_Game.OnMainThread(() => Inventory.ClaimReward(new InventoryItemCreateData(new ItemSettingsID(ShortGuid.Decode(Bomb)), more), true, true));
        Assert.Equal((2 + more).ToString(), counter.m_Count.Text);
        Assert.Equal(past ? counter.m_OverflowColor : normal, counter.m_Count.GetColor());
    }
}
