/*
 * Tests opening chests from the inventory, the setting that creates the chest command, and the
 * screen that presents the rewards, each in a ShopWorld. Collecting is asynchronous: a test starts
 * it with OnLoop, steps frames until the task completes, and then reads the result through
 * Host.Run. The scenery's AutoDismiss decides whether the test itself must hide each opening
 * before the next can begin.
 */
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

public class ChestTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The setting is built in code with a fresh id, so it needs no settings file. Tests find its
    /// openings by the name given here.
    /// </summary>
    private static ScenerySettingId ChestScenery()
    {
        var setting = new ScenerySetting();
        setting.SetGuid(Guid.NewGuid());
        setting.SetName("ChestScenery");
        return new ScenerySettingId(setting);
    }

    [Fact]
    public void Every_chest_is_opened_once_with_its_own_scenery_and_the_total_holds_all_rewards()
    {
        var wood = m_World.Item("WoodChest");
        m_World.Inventory.ClaimReward([new InventoryItemCreateData(wood, 1), new InventoryItemCreateData(wood, 1)], true, true);
        // One stack of two.
        Assert.Equal(2, InventoryExtension.GetCount(Assert.Single(m_World.Inventory.GetItems(ChestSetting.CATEGORY, true))));
        // Read after the chests are claimed but before any is opened, so the later difference is
        // what the chests granted.
        var coinsBefore = m_World.Count("Coins");

        // A shown scenery now stays up until the test sets Hidden, which makes the state between
        // two openings observable.
        m_World.Scenery.AutoDismiss = false;
        // Awaited on the frame loop, not in a thread-pool continuation, so the result is seen in frame order.
        var collection = m_World.OnLoop(() => m_World.Chests.CollectAllChestFromInventory(ChestScenery(), true));
        // One opening at a time: the next waits for the scenery of the last to hide.
        m_World.Host.Step(5);
        var first = Assert.Single(m_World.Scenery.Named("ChestScenery"));
        // The opened chest has left the stack while its scenery is still up: two have become one.
        Assert.Equal(1, InventoryExtension.GetCount(Assert.Single(m_World.Inventory.GetItems(ChestSetting.CATEGORY, true))));
        // The scenery's data holds the rewards at index 0 and the chest's id at index 1.
        Assert.Equal(wood, first.Data![1]);
        first.Hidden = true;
        m_World.RunUntil(() => m_World.Scenery.Named("ChestScenery").Count == 2, "the second opening");
        m_World.Scenery.Named("ChestScenery")[1].Hidden = true;
        m_World.RunUntil(() => collection.IsCompleted, "the collection");
        var total = m_World.Host.Run(() => collection);

        Assert.Empty(m_World.Inventory.GetItems(ChestSetting.CATEGORY, true));
        var shown = m_World.Scenery.Named("ChestScenery").Select(s => (RewardInfo)s.Data![0]).ToList();
        // Compares numbers of reward records, so the total must keep each opening's records and
        // not merge equal items.
        Assert.Equal(shown.Sum(r => r.Rewards.Count), total!.Rewards.Count);
        var granted = total.Rewards.Where(r => r.Sid.Equals(m_World.Item("Coins"))).Sum(r => r.Count.Get());
        Assert.Equal(coinsBefore + granted, m_World.Count("Coins"));
        // Only a lower bound; the exact amount is tied to the inventory by the assertion before.
        Assert.True(granted >= 100);
    }

    /// <summary>An inventory with no room left: it refuses whatever may not overflow its limit.</summary>
    private sealed class FullInventory : InventoryController
    {
        /// <summary>
        /// Returns -1 without reaching the base class, so an item gets in only if the caller
        /// explicitly allows overflow.
        /// </summary>
        public override int AddItem(InventoryItemCreateData item, bool allowInventoryLimitOverflow) =>
            allowInventoryLimitOverflow ? base.AddItem(item, true) : -1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chests_rewards_are_kept_even_when_the_inventory_is_full(bool saveUser)
    {
        // The inventory is supplied through a factory when the world is built, hence a separate
        // world for this test.
        using var world = new ShopWorld(newInventory: () => new FullInventory());
        var wood = world.Item("WoodChest");
        world.OnLoop(() => world.Inventory.ClaimReward([new InventoryItemCreateData(wood, 1)], true, true));
        var coins = world.Count("Coins");

        var collection = world.OnLoop(() => world.Chests.CollectAllChestFromInventory(ChestScenery(), saveUser));
        world.RunUntil(() => collection.IsCompleted, "the collection");
        var total = world.Host.Run(() => collection)!;

        // An empty lost list alone would not prove delivery, so the coin count below checks that
        // the rewards really reached the inventory.
        Assert.Empty(total.LostRewards);
        Assert.NotEmpty(total.Rewards);
        Assert.Equal(coins + total.Rewards.Where(r => r.Sid.Equals(world.Item("Coins"))).Sum(r => r.Count.Get()), world.Count("Coins"));
    }

    [Fact]
    public void Without_chests_the_collection_reports_the_error_and_shows_nothing()
    {
        var result = m_World.OnLoop(() => m_World.Chests.CollectAllChestFromInventory(ChestScenery(), true));
        m_World.RunUntil(() => result.IsCompleted, "the collection");

        // The failure is reported through Errors and a null result; the task itself must not
        // fault, or a caller awaiting it would get an exception.
        Assert.True(result.IsCompletedSuccessfully);
        Assert.Null(m_World.Host.Run(() => result));
        Assert.Contains("It should not be fired if there are no chests in inventory.", m_World.Errors);
        Assert.Empty(m_World.Scenery.Shown);
    }

    [Fact]
    public void A_chest_command_setting_makes_its_command_only_with_events()
    {
        Assert.Null(new SimpleChestCommandSetting().CreateEventCommand());
        var setting = new SimpleChestCommandSetting();
        // One event is enough for a command to be created, even one built without an id argument.
        setting.m_StartUpCmdSetup.Events = [new CommandEventId()];
        setting.m_StartUpCmdSetup.CmdPriority = 7;
        Assert.Equal(7, Assert.IsType<SimpleChestCommand>(setting.CreateEventCommand()).Priority);
    }
}

/// <summary>
/// Assembles the screen by hand from game objects and follows it through setup, showing and the end
/// of the opening animation.
/// </summary>
public class ChestRewardScreenTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_screen_blocks_touches_until_the_chest_has_opened_then_shows_the_rewards_and_its_button()
    {
        var root = new Brimvale.Engine.GameObject("ChestReward", true);
        var screen = root.AddComponent<ChestRewardScreen>();
        // The references the screen works with are assigned before Initialize and the setup use
        // them.
        screen.m_RewardsRoot = new Brimvale.Engine.GameObject("Rewards", true).Transform;
        screen.m_Button = new Brimvale.Engine.GameObject("Ok", true).AddComponent<Brimvale.Engine.UI.Button>();
        var lid = new Brimvale.Engine.GameObject("Lid", true);
        screen.m_ActivateOnOpen = [lid];
        screen.Initialize(m_World.Context);
        var data = new DependencyLocator<object>(true);
        data.Register(new ChestSettingId(m_World.Item("WoodChest").GetID()));
        // Empty rewards suffice, since only visibility and blocking are checked.
        data.Register(new RewardInfo());

        m_World.Host.Run(() => screen.SetupBeforeShow(data));
        Assert.False(screen.m_RewardsRoot.GameObject.ActiveSelf);
        Assert.False(lid.ActiveSelf);
        // Show only starts the opening; the frames run further down carry it to its end, so the
        // blocked state can be checked in between.
        m_World.OnLoop(() => screen.Show(true));
        Assert.Contains(screen, m_World.Scenery.Blockers);
        Assert.False(screen.m_Button.GameObject.ActiveSelf);

        m_World.RunUntil(() => screen.Animation.IsCompleted, "the opening");
        Assert.True(screen.m_RewardsRoot.GameObject.ActiveSelf);
        Assert.True(screen.m_Button.GameObject.ActiveSelf);
        Assert.True(lid.ActiveSelf);
        // The screen must withdraw its own blocker, otherwise the button that has just appeared
        // could not be tapped.
        Assert.Empty(m_World.Scenery.Blockers);
    }
}
