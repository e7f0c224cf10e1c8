using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

public class UserLevelCurveTests
{
    private readonly UserLevelSettings m_Settings = new() { m_XpToLevelCumulative = [0, 100, 300] };

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void The_level_is_the_number_of_thresholds_reached_and_the_top_one_reaches_the_last_level(int xp, int level)
    {
        Assert.Equal(level, m_Settings.CalculateLevel(xp));
        // Reaching a level's own experience gives that level.
        Assert.True(xp >= m_Settings.GetXpForLevel(level));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(5, 300)]
    public void The_experience_of_a_level_is_its_threshold_capped_at_the_last(int level, int xp) =>
        Assert.Equal(xp, m_Settings.GetXpForLevel(level));
}

/// <summary>Levels announced one per run of the level-up command, each with its own rewards.</summary>
public class UserLevelServiceTests : IDisposable
{
    private readonly ShopWorld m_World = new();
    private readonly LevelData m_Data = new();
    private readonly TestLevels m_Service = new();
    private readonly UserLevelSettings m_Settings = new() { m_InitLevel = new CInt32(2) };

    public void Dispose() => m_World.Dispose();

    private sealed class LevelData : IUserLevelData
    {
        public int Level, Announced, Saves;
        public void SetLevel(int level) => Level = level;
        public int GetLevel() => Level;
        public void SetLevelAsAnnounced(int level) => Announced = level;
        public bool HasLevelToAnnounce() => Announced < Level;
        public int GetLastAnnouncedLevel() => Announced;
        public void Save() => Saves++;
    }

    private sealed class TestLevels : BaseUserLevelService
    {
        public override float GetLevelProgress() => 0.5f;
    }

    private void Start()
    {
        var context = m_World.ContextWith(m_Settings, m_Data);
        ((IInitializeWithContext<IContext>)m_Service).Initialize(context);
        ((IStarteableWithContext<IContext>)m_Service).OnStart(context);
    }

    [Fact]
    public void A_new_player_starts_at_the_initial_level_without_an_announcement()
    {
        Start();
        Assert.Equal((2, 2, 1), (m_Data.Level, m_Data.Announced, m_Data.Saves));
        Assert.False(m_Service.HasLevelToAnnounce());
    }

    [Fact]
    public void Two_waiting_levels_are_announced_in_order_each_with_its_rewards_or_the_default()
    {
        m_Settings.m_Rewards = [new UserLevelReward { Level = 4, Rewards = [new InventoryItemCreateData(m_World.Item("Bomb"), 2)] }];
        m_Settings.m_DefaultRewards = [new InventoryItemCreateData(m_World.Item("Coins"), 10)];
        m_Data.Level = 4;
        m_Data.Announced = 2;
        Start();

        var first = m_Service.ProcessLevelUp();
        var second = m_Service.ProcessLevelUp();

        Assert.Equal((3, 4), (first.LevelToAnnounce, second.LevelToAnnounce));
        Assert.Equal(m_World.Item("Coins"), first.Reward.Rewards.Single().Sid);
        Assert.Equal(m_World.Item("Bomb"), second.Reward.Rewards.Single().Sid);
        Assert.Equal((510, 4), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.False(m_Service.HasLevelToAnnounce());
    }
}
