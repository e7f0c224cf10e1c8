using Brimvale.Engine;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Data;

/// <summary>
/// The save carries every level's stars and best score, kept by wonder, cycle and number, and lets in nothing else
/// under their names; an earlier build's records, named by the number alone, still load.
/// </summary>
public class ProgressKeysTests
{
    [Theory]
    [InlineData("level_stars_windmill_0_1", 3, null)]
    [InlineData("level_stars_lighthouse_12_16", 0, null)]
    [InlineData("level_score_clock-tower_2_5", 98765, null)]
    [InlineData("level_stars_1", 2, null)]
    [InlineData("level_score_16", 2400, null)]
    [InlineData("level_stars_windmill_0_1", 4, "N")]
    [InlineData("level_score_windmill_0_1", -1, "N")]
    [InlineData("level_stars_windmill_1", 1, "K")]
    [InlineData("level_stars_wind mill_0_1", 1, "K")]
    [InlineData("level_stars__0_1", 1, "K")]
    [InlineData("level_lives_windmill_0_1", 1, "K")]
    public void A_level_record_is_let_in_by_its_wonder_cycle_and_number_or_an_earlier_builds_number(string key, int value, string? field)
    {
        Assert.Equal(field, ProgressData.Check(new ProgressEntry { K = key, N = value })?.Field);
    }

    [Fact]
    public void Every_wonders_and_cycles_level_records_go_into_the_save_and_come_back_to_a_store_that_lost_them()
    {
        _ = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        // Far past the next level to play: the levels of later wonders and cycles count from 1 again.
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, 3);
        var kept = new Dictionary<string, int>
        {
            [new LevelPlace("lighthouse", 0, 16).StarsKey] = 2,
            [new LevelPlace("windmill", 0, 1).StarsKey] = 1,
            [new LevelPlace("windmill", 0, 1).ScoreKey] = 950,
            [new LevelPlace("lighthouse", 7, 4).StarsKey] = 3,
        };
        foreach (var (key, value) in kept) World.Current.Preferences.SetInt(key, value);
        World.Current.Preferences.SetInt("FirebaseCanUpload", 666);
        var progress = new ProgressData();

        progress.Mirror(World.Current);
        Assert.Null(progress.CheckSaved());
        World.Current.Preferences.DeleteAll();
        progress.RestoreMissing(World.Current.Preferences);

        foreach (var (key, value) in kept) Assert.Equal(value, World.Current.Preferences.GetInt(key, -1));
        Assert.Equal(3, World.Current.Preferences.GetInt(LevelKeys.NextLevel, -1));
        Assert.False(World.Current.Preferences.HasKey("FirebaseCanUpload"));
    }
}
