using Brimvale.Framework.Core;
using Brimvale.Framework.Shop;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>
/// A new player at the real start finds home's free coins button: a tap takes the day's free coins through the shop
/// by itself (the shop opens on them, gives them with the reward screen and closes), the next tap plays a coins video,
/// and once neither can be had the button is gone.
/// </summary>
public class HomeFreeCoinsWindowTests
{
    [WindowFact]
    public void Home_free_coins_takes_the_days_gift_then_a_video_through_the_shop_in_one_tap_each()
    {
        var player = new RealPlayer();
        var steps = new List<string>();
        var gains = new List<int>();
        bool goneAtLast = false;
        player.Play(async p =>
        {
            await p.HomePastTheFirstTutorial();
            var home = (HomeScreen)p.Top()!;
            var free = home.GameObject.GetComponentsInChildren<ShopMultiProductAvailableWidget>(true).Single();
            var coins = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameCurrencyInventory>()!;
            for (var tap = 0; tap < 5 && free.m_GO!.ActiveInHierarchy; tap++)
            {
                steps.Add(free.AvailableProduct?.GetSettings()?.GetName ?? "none");
                var before = coins.GetCoinsCount();
                await p.Click(free.m_Button!);
                // The shop opens on the product and buys it by itself; a video is watched to its end.
                await p.AnsweringSheets(() => p.TopScenery() == "ShopRewardPopupScenery" && p.Idle(), "the reward screen of tap " + (tap + 1), 40);
                await p.Shot("free-coins-reward-" + (tap + 1));
                gains.Add(coins.GetCoinsCount() - before);
                await p.Click(((ShopRewardPopup)p.Top()!).m_OkButton!);
                // The shop the flow opened closes after the purchase: home again, not the shop.
                await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "home after the reward " + (tap + 1));
            }
            goneAtLast = !free.m_GO!.ActiveInHierarchy;
        });
        Assert.Equal(["DailyFreeCoins", "VideoCoins", "VideoCoins", "VideoCoins"], steps);
        Assert.Equal([50, 75, 75, 75], gains);
        Assert.True(goneAtLast, "the button stayed after the last free coins of the hour");
    }
}
