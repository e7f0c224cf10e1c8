using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Platform;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// A player paid for coins and the game died before it granted them: at the next start, in the window, the
/// payment is granted and the player sees what it brought.
/// </summary>
public class NextStartRewardWindowTests
{
    /// <summary>The game died before it heard of the payment: the store hands it over at the next start.</summary>
    [WindowFact]
    public void A_payment_the_game_never_heard_of_is_granted_at_the_next_start_with_its_reward_screen() =>
        RewardAtTheNextStart(_ => Task.CompletedTask, data => NextStartGrantTests.PaidWhileTheGameWasGone(data, "brimvale.coins.small"));

    /// <summary>
    /// The game heard of the payment and saved it as paid, and died before its buy flow granted it: the next start
    /// finds it in the save as it begins, before any scene is there to show a reward screen on.
    /// </summary>
    [WindowFact]
    public void A_payment_saved_but_not_granted_when_the_game_died_is_granted_at_the_next_start_with_its_reward_screen() =>
        RewardAtTheNextStart(async p =>
        {
            var purchases = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<PurchaseService>()!;
            var prompts = (PlatformPrompts)DevicePlatform.Of(Brimvale.Engine.World.Current).Prompts;
            var shop = BaseSettingsManager.Get<ShopSettingCollection>()!;
            var coins = new ShopProductSettingsId(shop.GetChildKeys().First(k => shop.GetChild(k)!.GetName == "CoinsSmall"));
            var before = Coins();
            var request = purchases.ProcessPurchase(coins);
            await p.WaitFor(() => prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
            prompts.FirstOpen(PromptKind.PurchaseSheet)!.Respond(PromptAnswer.Accept);
            await p.WaitFor(() => request.GetResult() == PurchaseStatus.Success, "the payment");
            // The run ends here, the grant not made: what the game kept is the payment saved as paid.
            Assert.Equal(before, Coins());
        }, null);

    /// <summary>A new player's run to home that leaves a payment of the small coins ungranted, then the next start.</summary>
    private static void RewardAtTheNextStart(Func<RealPlayer, Task> inTheRun, Action<string>? whileGone)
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
                await inTheRun(p);
            });
            whileGone?.Invoke(data);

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

    private static int Coins() => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameCurrencyInventory>()!.GetCoinsCount();
}
