/*
 * Tests the step from experience to level and the announcing of levels with their rewards, down to
 * the widget and the screen that show them. The curve tests call the settings directly. The
 * service tests put a level and a last announced level into LevelData, call Start, then run
 * ProcessLevelUp, which moves the announced level up by one and hands out that level's rewards.
 * Settings and data must be filled before Start, because a new player is set up from them in that
 * call.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

public class UserLevelCurveTests
{
    /// <summary>
    /// Index 0 belongs to level 1; level 2 starts at 100 and level 3 at 300. With 299 experience
    /// two thresholds are reached, so the level is 2, and 5000 still gives 3, as there is no
    /// fourth.
    /// </summary>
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

    /// <summary>
    /// Levels outside the table are held to its ends: level 0 gets 0, and level 5 gets 300, the
    /// threshold of level 3.
    /// </summary>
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
    /// <summary>
    /// An initial level of 2 differs from the lowest level, so a start that ignored this setting
    /// would show.
    /// </summary>
    private readonly UserLevelSettings m_Settings = new() { m_InitLevel = new CInt32(2) };

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Keeps the levels in memory, in fields the tests set and read directly. Both begin at 0,
    /// which is the state of a new player.
    /// </summary>
    private sealed class LevelData : IUserLevelData
    {
        public int Level, Announced, Saves;
        public void SetLevel(int level) => Level = level;
        public int GetLevel() => Level;
        public void SetLevelAsAnnounced(int level) => Announced = level;
        /// <summary>
        /// A level waits while the announced one lags behind: level 4 with 2 announced leaves 3 and
        /// 4 to come.
        /// </summary>
        public bool HasLevelToAnnounce() => Announced < Level;
        public int GetLastAnnouncedLevel() => Announced;
        public void Save() => Saves++;
    }

    /// <summary>
    /// Fixes the progress at one half, which the widget test expects as the fill of its bar.
    /// </summary>
    private sealed class TestLevels : BaseUserLevelService
    {
        public override float GetLevelProgress() => 0.5f;
    }

    /// <summary>
    /// Runs both lifecycle steps in order with one context, through the interfaces the service
    /// implements.
    /// </summary>
    private void Start()
    {
        var context = m_World.ContextWith(m_Settings, m_Data);
        ((IInitializeWithContext<IContext>)m_Service).Initialize(context);
        ((IStartableWithContext<IContext>)m_Service).OnStart(context);
    }

    [Fact]
    public void A_new_player_starts_at_the_initial_level_without_an_announcement()
    {
        Start();
        // Level and announced level are both raised to 2 and stored with one save, so nothing is
        // left to announce.
        Assert.Equal((2, 2, 1), (m_Data.Level, m_Data.Announced, m_Data.Saves));
        Assert.False(m_Service.HasLevelToAnnounce());
    }

    [Fact]
    public void Two_waiting_levels_are_announced_in_order_each_with_its_rewards_or_the_default()
    {
        // Level 4 has rewards of its own; level 3 has none and falls back to the default 10 coins.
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
        // Rewards are added to what the world starts with: 500 coins plus 10, and 2 bombs plus 2.
        Assert.Equal((510, 4), (m_World.Count("Coins"), m_World.Count("Bomb")));
        Assert.False(m_Service.HasLevelToAnnounce());
    }

    private sealed class Provider : Brimvale.Framework.Screens.IWidgetProvider
    {
        public T InstantiateWidget<T>(T original, Brimvale.Engine.Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Brimvale.Engine.Component =>
            Brimvale.Engine.EngineObject.Instantiate(original, parent, worldPositionStays);

        public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Brimvale.Engine.Component
        {
            // Null is let through without work. The whole game object of the widget is destroyed,
            // not just its component.
            if (widget is not null) Brimvale.Engine.EngineObject.DestroyImmediate(widget.GameObject);
        }
    }

    /// <summary>
    /// Builds a child object whose text handler is wired to a text component on the same object,
    /// since no prefab does that wiring here.
    /// </summary>
    private static TextHandler Label(Brimvale.Engine.GameObject parent, string name)
    {
        var go = new Brimvale.Engine.GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        var text = go.AddComponent<TextHandler>();
        text.m_SdfText = go.AddComponent<Brimvale.Engine.UI.SdfText>();
        return text;
    }

    [Fact]
    public void The_level_widget_shows_the_level_and_its_progress_and_the_level_up_screen_its_level_and_rewards()
    {
        m_Settings.m_Rewards = [new UserLevelReward { Level = 3, Rewards = [new InventoryItemCreateData(m_World.Item("Bomb"), 2), new InventoryItemCreateData(m_World.Item("Coins"), 40)] }];
        m_Data.Level = 3;
        m_Data.Announced = 2;
        Start();
        var context = m_World.ContextWith(m_Settings, m_Data);
        // The service has to be in the context before the widget is initialised with it, because
        // the widget is handed nothing else to read the level and progress from.
        var services = new DependencyLocator<object>(true);
        services.Register(m_Service);
        context.SetServices(services);

        var root = new Brimvale.Engine.GameObject("Level", true);
        var widget = root.AddComponent<UserLevelWidget>();
        widget.m_LevelText = Label(root, "Level");
        widget.m_ProgressBar = new Brimvale.Engine.GameObject("Bar", true).AddComponent<Brimvale.Framework.Widgets.ProgressBarWidget>();
        widget.Initialize(context);
        widget.Show(true);
        Assert.Equal("3", widget.m_LevelText.GetText());
        Assert.Equal(0.5f, widget.m_ProgressBar.m_FillAmount);

        var info = m_Service.ProcessLevelUp();
        var screenRoot = new Brimvale.Engine.GameObject("LevelUp", true);
        var screen = screenRoot.AddComponent<LevelUpScreen>();
        screen.m_LevelText = Label(screenRoot, "Level");
        var content = new Brimvale.Engine.GameObject("Slots", true);
        content.Transform.SetParent(screenRoot.Transform, false);
        screen.m_SlotContent = content.Transform;
        // The slot template stands under the content as well, so the two texts expected at the end
        // also show that it does not appear as a third slot.
        var slot = new Brimvale.Engine.GameObject("Slot", true);
        slot.Transform.SetParent(content.Transform, false);
        screen.m_SlotPrefab = slot.AddComponent<SimpleRewardSlot>();
        screen.m_SlotPrefab.m_Image = slot.AddComponent<Brimvale.Engine.UI.Image>();
        screen.m_SlotPrefab.m_CountText = Label(slot, "Count");
        screen.m_WidgetProvider = new Provider();
        screen.Initialize(context);
        var delivery = new DependencyLocator<object>(true);
        // The screen gets its level and rewards from this bag, which holds the result of
        // ProcessLevelUp.
        delivery.Register(info);
        m_World.Host.Run(() => screen.SetupBeforeShow(delivery));

        Assert.Equal("3", screen.m_LevelText.GetText());
        var shown = screenRoot.GetComponentsInChildren<SimpleRewardSlot>(false);
        Assert.Equal(["2", "40"], shown.Select(s => s.m_CountText!.GetText()));
    }
}
