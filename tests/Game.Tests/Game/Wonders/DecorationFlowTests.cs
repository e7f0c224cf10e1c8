using Brimvale.Engine;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The decoration rooms of the real game: previews, buying with coins, choosing, locked slots and the marks of new slots.</summary>
public class DecorationFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private DecorationPopup Open()
    {
        var screen = (MainScreen)m_Game.TopScreen!;
        m_Game.OnMainThread(() => screen.m_DecorationButton!.OnClick.Invoke());
        m_Game.RunUntil(() => m_Game.TopScreen is DecorationPopup && !m_Game.Navigation.IsProcessRunning, "the decoration popup");
        m_Game.Host.Step(2);
        return (DecorationPopup)m_Game.TopScreen!;
    }

    private static DecorationWidget.EState[] States(DecorationPopup popup) => popup.Widgets.Select(w => w!.State).ToArray();

    private static int[] Costs(DecorationPopup popup) => popup.Widgets.Select(w => w!.Cost).ToArray();

    [Fact]
    public void The_first_room_previews_its_first_option_sells_with_coins_and_shows_what_was_chosen()
    {
        m_Game.Start();
        var map = m_Game.Map;
        Assert.True(map.HasDecorationNotification());
        var coins = m_Game.Coins.GetCoinsCount();

        var popup = Open();
        Assert.Equal("garden", popup.Room!.RoomID);
        Assert.Equal("Garden", popup._roomName!.Text);
        Assert.False(map.HasDecorationNotification());
        Assert.Equal(Enumerable.Repeat(DecorationWidget.EState.Available, 3), States(popup));
        Assert.Equal([300, 500, 800], Costs(popup));
        // Nothing bought yet: option 1 stands in the room, its buy button ready.
        Assert.True(WonderGame.Shown(popup._decorationWidget1!._buyButton));
        Assert.True(popup.Visual!.Stages[0]!.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.True(WonderGame.Shown(popup._nextDecoButton));
        Assert.False(WonderGame.Shown(popup._previousDecoButton));
        Assert.False(WonderGame.Shown(popup._previousRoomButton));

        // A tap on option 2 previews it; its buy button buys and selects it.
        m_Game.OnMainThread(() => popup.OnWidgetSelect(2, DecorationWidget.EState.Available));
        Assert.True(popup.Visual.Stages[0]!.Transform.GetChild(1).GameObject.ActiveInHierarchy);
        Assert.False(popup.Visual.Stages[0]!.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        m_Game.OnMainThread(() => popup._decorationWidget2!._buyButton!.OnClick.Invoke());
        Assert.Equal(coins - 500, m_Game.Coins.GetCoinsCount());
        Assert.Equal([DecorationWidget.EState.Available, DecorationWidget.EState.Selected, DecorationWidget.EState.Available], States(popup));
        // The bought one says "Owned" in its price's place; the others still show their price.
        Assert.True(WonderGame.Shown(popup._decorationWidget2!._boughtGroup));
        Assert.False(WonderGame.Shown(popup._decorationWidget2._costGroup));
        Assert.False(WonderGame.Shown(popup._decorationWidget1!._boughtGroup));
        Assert.Equal(2, UserData.Of(World.Current).GetDecorationData("garden", 0).Selected);
        Assert.True(UserData.Of(World.Current).AnyDecorationBought("garden"));

        // Too few coins for option 3: the coin shop is asked for, nothing is bought.
        m_Game.OnMainThread(() => popup.OnWidgetBuy(3, coins));
        // The shop opens on the coins; the player leaves it and is back at the room.
        m_Game.Host.RunUntil(() => m_Game.TopScreen is Brimvale.Framework.Shop.ShopScreen, 600, "the shop");
        m_Game.OnMainThread(((Brimvale.Framework.Shop.ShopScreen)m_Game.TopScreen!).CloseScreen);
        m_Game.Host.RunUntil(() => ReferenceEquals(m_Game.TopScreen, popup), 600, "the room again");
        Assert.False(UserData.Of(World.Current).GetDecorationData("garden", 0).Bought3);
        Assert.Equal(coins - 500, m_Game.Coins.GetCoinsCount());

        // The next slot is locked below level 2: all options locked, the level shown, not marked seen.
        m_Game.OnMainThread(popup.OnNextDecoration);
        Assert.True(popup.Locked);
        Assert.Equal(Enumerable.Repeat(DecorationWidget.EState.Locked, 3), States(popup));
        Assert.True(WonderGame.Shown(popup._unlockGroup));
        Assert.Equal("2", popup._unlockLeveltext!.Text);
        Assert.False(UserData.Of(World.Current).GetDecorationSeen("garden", 1));

        // The porch: no slot unlocked yet, so its picture shows the locked look; the room is remembered.
        m_Game.OnMainThread(popup.OnNextRoom);
        Assert.Equal("porch", popup.Room!.RoomID);
        Assert.True(WonderGame.Shown(popup.Visual!.LockedState));
        Assert.True(WonderGame.Shown(popup._previousRoomButton));
        Assert.False(WonderGame.Shown(popup._nextRoomButton));
        Assert.Equal(1, UserData.Of(World.Current).GetLastRoomIndex());
    }

    [Theory]
    [InlineData(0, new[] { 300, 500, 800 }, true)]
    [InlineData(1, new[] { 150, 250, 400 }, true)]
    [InlineData(2, new[] { 75, 125, 200 }, false)]
    public void Each_video_sale_halves_the_slot_prices_twice_at_most(int sales, int[] costs, bool saleOffered)
    {
        m_Game.Start(() =>
        {
            World.Current.Preferences.SetString("ROOM_garden", "{\"RoomID\":\"garden\",\"Decorations\":[{\"SaleCount\":" + sales + "}]}");
        });
        var popup = Open();
        Assert.Equal(costs, Costs(popup));
        Assert.Equal(saleOffered, WonderGame.Shown(popup._adButton));
        m_Game.OnMainThread(() => popup.OnAdShown(true));
        Assert.Equal(sales + 1, UserData.Of(World.Current).GetSaleCount("garden", 0));
    }
}
