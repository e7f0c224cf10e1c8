using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// A player paid for coins and the game died before it heard of the payment: at the next start, in the
/// window, the store hands the payment over and the player sees what it brought.
/// </summary>
public class NextStartRewardWindowTests
{
    [WindowFact]
    public void A_payment_the_game_never_heard_of_is_granted_at_the_next_start_with_its_reward_screen()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-paid-").FullName;
        try
        {
            var player = new RealPlayer();
            var coinsBefore = 0;
            player.Play(data, async p =>
            {
                await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "home as a new player");
                coinsBefore = Coins();
            });
            NextStartGrantTests.PaidWhileTheGameWasGone(data, "brimvale.coins.small");

            var coinsAfter = 0;
            player.Play(data, async p =>
            {
                await p.AnsweringSheets(() => p.TopScenery() == "ShopRewardPopupScenery" && p.Idle(), "the reward screen of the payment");
                await p.Shot("next-start-reward");
                coinsAfter = Coins();
            });
            Assert.Equal(coinsBefore + 1000, coinsAfter);
            Assert.Empty((JArray)JObject.Parse(File.ReadAllText(Path.Combine(data, "platform", "store.json")))["Pending"]!);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static int Coins() =>
        Brimvale.Framework.Core.StaticContext.Context!.Services!.Get<Brimvale.Game.Data.GameCurrencyInventory>()!.GetCoinsCount();
}
