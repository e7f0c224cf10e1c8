using Brimvale.Game.Tests.Framework.GameLoop;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// A payment the store kept while the game was gone (paid, the game killed before it heard), granted at the
/// program's own next start (headless, in this process, the shipped content, the real stand-ins).
/// </summary>
public class NextStartGrantTests(DamagedFilesFixture program) : IClassFixture<DamagedFilesFixture>
{
    /// <summary>Puts a paid purchase of <paramref name="productId"/> into the store's file, unconfirmed, as the store keeps it.</summary>
    internal static void PaidWhileTheGameWasGone(string folder, string productId)
    {
        var path = Path.Combine(folder, "platform", "store.json");
        var store = File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : new JObject { ["Pending"] = new JArray(), ["Owned"] = new JArray() };
        ((JArray)store["Pending"]!).Add(new JObject
        {
            ["TransactionId"] = "GPA." + Guid.NewGuid().ToString("N"),
            ["ProductId"] = productId,
            ["Receipt"] = "receipt-" + Guid.NewGuid().ToString("N"),
            ["PurchasedUtc"] = DateTime.UtcNow.AddMinutes(-5),
            ["Price"] = "$1.99",
        });
        File.WriteAllText(path, store.ToString());
        File.Delete(path + ".bak");
    }

    [Fact]
    public void A_purchase_paid_before_the_game_died_shows_its_reward_screen_when_it_is_granted_at_the_next_start()
    {
        var folder = program.NewDataFolder();
        PaidWhileTheGameWasGone(folder, "brimvale.coins.small");

        var run = program.Run(folder, frames: 900);

        Assert.True(run.Finished && run.ExitCode == 0, "the start failed: " + run.Errors);
        Assert.Equal(program.Good.Coins + 1000, run.Owned!.Coins);
        Assert.EndsWith("ShopRewardPopupScenery", run.Sceneries);
    }
}
