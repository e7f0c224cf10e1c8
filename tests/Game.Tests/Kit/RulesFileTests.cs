/*
 * Tests how the game's rules file is read and how the values in it are used. Most tests pass JSON
 * text through Read, which fills a GameConfiguration whose built-in defaults stay wherever the
 * text is silent, and then check fields, scores or the error message. The experience and coin
 * tests skip the JSON and set the parameters directly. The last two work on the real content
 * folder: one compares the file's keys with the class's fields, the other loads it through
 * GameConfigLoader and FileUtils.
 */
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Tests.Kit;

public class RulesFileTests
{
    /// <summary>
    /// The last argument is the name that errors carry, which is why the malformed-file test
    /// expects messages to start with "game_configuration: ".
    /// </summary>
    private static GameConfiguration Read(string text) => KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), text, "game_configuration");

    [Fact]
    public void An_empty_object_gives_the_defaults()
    {
        var c = Read("{}");
        Assert.Equal([10, 20, 30, 40, 50, 100, 300], c.dailyBonus.Select(d => d!.amount));
        Assert.Equal(8, c.spinWheelItems.Count);
        // Index 7 is the last of the eight default wheel items, so this also pins the order of the
        // list.
        Assert.Equal((DailyBonusType.Coins6, 500, 1), (c.spinWheelItems[7]!.type, c.spinWheelItems[7]!.amount, c.spinWheelItems[7]!.frequency));
        Assert.Equal(18, c.rewardedAdSetup.Count);
        Assert.All(c.rewardedAdSetup.Values, a => Assert.Equal((720, 1), (a.TimerMinutes, a.CountBeforeTimer)));
        Assert.Equal(3, c.newUserBoosterAmount[BoosterType.ColorBomb]);
        Assert.Equal(-1, c.shopBoosterFreeTimer[BoosterType.Lollipop]);
        Assert.Empty(c.scoreOverrides);
    }

    [Fact]
    public void Lists_merge_into_the_defaults_element_by_element_and_maps_entry_by_entry()
    {
        // List elements are matched to the defaults by position, so an empty object is a
        // placeholder that leaves its default alone. Map entries are matched by key, and keys that
        // are not named keep their defaults.
        var c = Read("""
            {"dailyBonus": [{"amount": 15}, {"type": "Lives", "amount": 1}, {}, {}, {"amount": 70}],
             "spinWheelItems": [{}, {}, {}, {}, {}, {}, {}, {}, {"type": "Bomb", "amount": 2, "frequency": 4}],
             "rewardedAdSetup": {"AddMoves": {"TimerMinutes": 30, "CountBeforeTimer": 3}},
             "ingameBoosterCost": {"Bomb": 250}}
            """);
        // Element 0 gives only an amount, so it keeps Coins1 and becomes 15. Elements 2 and 3 are
        // empty and stay at 30 and 40, element 4 changes to 70, and the last two, absent from the
        // text, remain.
        Assert.Equal([(DailyBonusType.Coins1, 15), (DailyBonusType.Lives, 1), (DailyBonusType.Coins3, 30), (DailyBonusType.Coins3, 40),
            (DailyBonusType.Coins4, 70), (DailyBonusType.Coins5, 100), (DailyBonusType.Coins6, 300)],
            c.dailyBonus.Select(d => (d!.type, d.amount)));
        // The defaults have eight items, so the ninth element has nothing to merge into and is
        // appended.
        Assert.Equal(9, c.spinWheelItems.Count);
        Assert.Equal(DailyBonusType.Bomb, c.spinWheelItems[8]!.type);
        Assert.Equal(30, c.rewardedAdSetup[RRewardedAdPlacement.AddMoves].TimerMinutes);
        Assert.Equal(720, c.rewardedAdSetup[RRewardedAdPlacement.AddLife].TimerMinutes);
        Assert.Equal(250, c.ingameBoosterCost[BoosterType.Bomb]);
        Assert.Equal(100, c.ingameBoosterCost[BoosterType.Switch]);
    }

    [Fact]
    public void Tile_and_element_scores_take_the_first_matching_override()
    {
        // The first two entries both target SpecialCandy, so the 60 must win over the later 99.
        // They also show that a $type is accepted with or without its namespace.
        var c = Read("""
            {"defaultTileScore": 10, "scoreOverrides": [
              {"$type": "Tessaline.Game.Common.TileScore", "type": "SpecialCandy", "score": 60},
              {"$type": "TileScore", "type": "SpecialCandy", "score": 99},
              {"$type": "Tessaline.Game.Common.ElementScore", "type": "Honey", "score": 40},
              {"$type": "Tessaline.Game.Common.TileScore", "type": "Collectable", "score": 500}]}
            """);
        // StripedCandy and ColorBomb both fall under the SpecialCandy override, while a plain
        // Candy and an Egg match no entry and get the default of 10.
        Assert.Equal(60, c.GetTileScore(new StripedCandy()));
        Assert.Equal(60, c.GetTileScore(new ColorBomb()));
        Assert.Equal(10, c.GetTileScore(new Candy()));
        Assert.Equal(500, c.GetTileScore(new Collectable()));
        Assert.Equal(10, c.GetTileScore(new Egg()));
        Assert.Equal(40, c.GetElementScore(ElementType.Honey));
        Assert.Equal(10, c.GetElementScore(ElementType.Ice));
        Assert.Equal("SpecialCandy: 60", c.scoreOverrides[0]!.ToString());
    }

    [Theory]
    [InlineData("{\"scoreOverrides\": [{\"score\": 5}]}", "ScoreOverride")]
    [InlineData("{\"maxLives\": \"five\"}", "maxLives")]
    [InlineData("{\"rewardedAdSetup\": {\"Nowhere\": {}}}", "Nowhere")]
    [InlineData("{\"dailyBonus\": [{\"type\": \"Gold\"}]}", "Gold")]
    [InlineData("{\"dailyBonus\": [{\"type\": 11}]}", "dailyBonus[0].type")]
    [InlineData("{\"scoreOverrides\": [{\"$type\": \"TileScore\", \"type\": 4, \"score\": 5}]}", "scoreOverrides[0].type")]
    [InlineData("{\"scoreOverrides\": [{\"$type\": \"ElementScore\", \"type\": 5, \"score\": 5}]}", "scoreOverrides[0].type")]
    [InlineData("{\"spinWheelItems\": [{\"type\": -1}]}", "spinWheelItems[0].type")]
    public void A_malformed_rules_file_fails_naming_the_file(string text, string detail)
    {
        // The cases cover a missing $type, text where a number belongs, unknown names, and numeric
        // type values that are refused. The message must name the file first and also contain the
        // offending name or the path to the element, such as dailyBonus[0].type.
        var e = Assert.Throws<KitDataException>(() => Read(text));
        Assert.StartsWith("game_configuration: ", e.Message);
        Assert.Contains(detail, e.Message);
    }

    [Theory]
    [InlineData(1, new[] { 700 }, 700)]
    [InlineData(2, new[] { 700 }, 2000)]   // 80 + 400 + 2000 = 2480 -> 2000
    [InlineData(5, new int[0], 8000)]       // 1250 + 2500 + 5000 = 8750 -> 8000
    [InlineData(0, new int[0], 0)]
    [InlineData(-3, new[] { 700 }, 0)]
    public void Required_experience_follows_overrides_then_the_cubic_curve(int level, int[] overrides, int expected)
    {
        // Overrides are taken by level, starting at level 1: with one entry, level 1 gives 700 and
        // level 2 already uses the curve. Curve results are cut down, not rounded, to whole
        // thousands, as 8750 giving 8000 shows. Levels below 1 need 0, even when overrides exist.
        var c = new GameConfiguration { XPParamA = 10, XPParamB = 100, XPParamC = 1000, XPParamD = 0 };
        c.XPOverrides.AddRange(overrides);
        Assert.Equal(expected, LevelUtility.GetRequiredXP(level, c));
    }

    [Theory]
    [InlineData(100, 5, 2, 10, 350)]
    [InlineData(25, 0, 1, 1, 20)]   // x = 2.5 -> 20 (half to even)
    [InlineData(35, 0, 1, 1, 40)]   // x = 3.5 -> 40
    [InlineData(100, 5, 0, 10, 0)]  // no divisor in the file: no coins rather than a crash
    public void Coin_reward_rounds_halves_to_even(int a, int b, int c, int level, int expected)
    {
        // The result is a multiple of ten. With b at 0 and c at 1 only a counts, so 25 and 35 lie
        // exactly between two tens and go to the even count of tens, 2 and 4.
        var config = new GameConfiguration { CoinParamA = a, CoinParamB = b, CoinParamC = c };
        Assert.Equal(expected, config.GetCoinRewardForLevel(level));
    }

    [Fact]
    public void The_content_rules_file_sets_every_field()
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "game_configuration.json"));
        // Parses the raw text, because Read would fill a missing key from the defaults and hide
        // the gap.
        var keys = Newtonsoft.Json.Linq.JObject.Parse(text).Properties().Select(p => p.Name).ToHashSet();
        var fields = typeof(GameConfiguration).GetFields().Select(f => f.Name);
        // Comparing the missing names with an empty list makes a failure print which fields the
        // file lacks. A new public field on GameConfiguration therefore needs a key in the content
        // file.
        Assert.Equal([], fields.Where(f => !keys.Contains(f)).ToArray());
        var c = Read(text);
        // CoinParamC is the divisor of the coin reward, and a zero there would make every reward
        // 0.
        Assert.NotEqual(0, c.CoinParamC);
        Assert.True(c.maxLives > 0);
    }

    [Fact]
    public void The_loader_reads_the_rules_file_from_content_and_resource_paths_stay_inside_it()
    {
        // ContentPath is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var saved = Brimvale.Engine.Application.ContentPath;
        try
        {
            Brimvale.Engine.Application.ContentPath = KitFiles.ContentFolder;
            var loader = new GameConfigLoader();
            Assert.Null(loader.Get());
            var world = Brimvale.Engine.World.Current;
            loader.Initialize(new Brimvale.Framework.Core.GameContext { World = world });
            Assert.Equal(5, loader.Get()!.maxLives);
            Assert.True(FileUtils.FileExists(world, "game_configuration"));
            // Names that climb out of the content folder, or are absolute, must be reported as not
            // existing.
            Assert.False(FileUtils.FileExists(world, "../tests/Game.Tests/Kit/Fixtures/small"));
            Assert.False(FileUtils.FileExists(world, "/etc/hostname"));
            var e = Assert.Throws<KitDataException>(() => FileUtils.LoadJsonFile<GameConfiguration>(world, KitSerialization.CreateSerializer(), "no_such_rules"));
            Assert.StartsWith("no_such_rules: ", e.Message);
        }
        finally { Brimvale.Engine.Application.ContentPath = saved; }
    }
}
