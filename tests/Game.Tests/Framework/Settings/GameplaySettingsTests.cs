/*
 * Pins the behaviour of the gameplay, booster and wonder settings by building them in memory or
 * reading them from short JSON texts, with no settings folder involved. The constructor selects
 * the test cipher before each test body, because reward counts and stored values pass through it.
 * The reward tests share one helper whose table entries carry their own index as count, so a
 * returned count tells which entry was chosen. Tests that expect a refusal capture the engine log
 * and require exactly one error.
 */
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Settings;

public class GameplaySettingsTests
{
    public GameplaySettingsTests() => TestCipher.Use();

    /// <summary>
    /// Entry i holds a single reward with count i, so WithRewards(3) gives counts 0, 1 and 2, and
    /// reading the count back identifies the entry.
    /// </summary>
    private static GameplayCommonSetting WithRewards(int entries)
    {
        var setting = new GameplayCommonSetting();
        for (var i = 0; i < entries; i++)
            setting.m_LevelRewards.Add(new LevelUpReward { Rewards = [new InventoryItemCreateData(new ItemSettingsID(), i)] });
        return setting;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(100, 2)]
    public void Level_rewards_start_at_level_two_and_clamp(int level, int entry)
    {
        // The index is level minus 2, held within the table: level 3 gives entry 1, level 0 gives
        // entry 0 and not -2, and level 100 stops at entry 2, the last of three.
        Assert.Equal(entry, WithRewards(3).GetLevelRewards(level)[0].Count.Get());
    }

    [Fact]
    public void An_empty_reward_table_gives_nothing()
    {
        using var log = new LogCapture();
        Assert.Empty(WithRewards(0).GetLevelRewards(5));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(1, 5, 8, true)]
    [InlineData(1, 5, 7, false)]
    [InlineData(1, 6, 0, true)]
    [InlineData(2, 0, 0, true)]
    [InlineData(0, 9, 999, false)]
    public void The_wonder_lock_applies_from_its_version(int major, int minor, int patch, bool locked)
    {
        // Parts are compared from major to patch against the default 1.5.8: 1.6.0 is locked
        // although its patch is lower, while 0.9.999 is not, because its major part decides first.
        Assert.Equal(locked, new GameplayCommonSetting().IsWonderLockActive(new Vector3Int(major, minor, patch)));
    }

    [Fact]
    public void Random_fill_makes_a_hundred_pairs_of_different_rewards()
    {
        var setting = new GameplayCommonSetting
        {
            m_RewardsToFill = [new InventoryItemCreateData(new ItemSettingsID(), 1), new InventoryItemCreateData(new ItemSettingsID(), 2)],
        };
        // The fixed seed makes the run repeatable. With only two rewards in the pool, each filled
        // entry has to hold both of them, in either order.
        setting.RandomFillLevelRewards(new Random(3));
        Assert.Equal(GameplayCommonSetting.LEVEL_REWARD_COUNT, setting.m_LevelRewards.Count);
        Assert.All(setting.m_LevelRewards, r => Assert.NotEqual(r.Rewards[0].Count.Get(), r.Rewards[1].Count.Get()));
        // Copies: changing a filled reward leaves the pool alone.
        setting.m_LevelRewards[0].Rewards[0].Count.Set(50);
        Assert.Equal([1, 2], setting.m_RewardsToFill.Select(r => r.Count.Get()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Random_fill_needs_two_rewards_to_pick_from(int poolSize)
    {
        var setting = WithRewards(3);
        setting.m_RewardsToFill = Enumerable.Range(0, poolSize).Select(_ => new InventoryItemCreateData()).ToArray();
        using var log = new LogCapture();
        setting.RandomFillLevelRewards();
        // The count stays at 3, so a refused fill neither empties nor extends the table that was
        // there.
        Assert.Equal(3, setting.m_LevelRewards.Count);
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void A_booster_is_available_from_its_unlock_level(int finished, bool available)
    {
        var booster = new BoosterSetting();
        // IsLocked answers false with 0 levels finished and true from 1 on, so callers must read
        // true as "available".
        Assert.Equal(available, booster.IsLocked(finished));
        Assert.Equal(10201, booster.Category);
        Assert.True(booster.IsStackable);
    }

    [Fact]
    public void Defaults_survive_a_stored_file_that_leaves_them_empty()
    {
        var wonder = TestCipher.Read<WonderSetting>("{\"ID\": \"AAAAAAAAAAAAAAAAAAAAAA\", \"m_UnlockOffset\": {\"m_Ticks\": {\"V\": \"\"}}}");
        Assert.Equal(TimeSpan.FromHours(6), wonder.GetChestUnlockOffset());
        var common = new GameplayCommonSetting();
        common.SetGuid(Guid.NewGuid());
        // Writing the untouched defaults and reading them back must yield the same values, so a
        // changed default also changes what this test expects.
        common = TestCipher.RoundTrip(common);
        Assert.Equal(new Vector3Int(1, 5, 8), common.m_WonderLockActivateVersion.ToVector3Int());
        Assert.Equal(1, common.m_InviteReward.Count.Get());
    }

    [Fact]
    public void Enums_are_written_by_name_and_read_by_name_or_number()
    {
        var booster = new BoosterSetting { BoosterType = Brimvale.Framework.Settings.BoosterType.Bomb };
        booster.SetGuid(Guid.NewGuid());
        Assert.Contains("\"BoosterType\": \"Bomb\"", TestCipher.Write(booster));
        // Stored numbers are accepted next to names, so 3 must keep meaning ColorBomb; reordering
        // the enum would change what such files load.
        var read = TestCipher.Read<BoosterSetting>($"{{\"ID\": \"{booster.ID}\", \"BoosterType\": 3}}");
        Assert.Equal(Brimvale.Framework.Settings.BoosterType.ColorBomb, read.BoosterType);
    }
}
