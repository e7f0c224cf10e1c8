using Brimvale.Framework.Commands;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

public class ChestTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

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
        Assert.Equal(2, m_World.Inventory.GetItems(ChestSetting.CATEGORY, true).Length);
        var coinsBefore = m_World.Count("Coins");

        m_World.Scenery.AutoDismiss = false;
        // Awaited on the frame loop, not in a thread-pool continuation, so the result is seen in frame order.
        var collection = m_World.OnLoop(() => m_World.Chests.CollectAllChestFromInventory(ChestScenery(), true));
        // One opening at a time: the next waits for the scenery of the last to hide.
        m_World.Host.Step(5);
        var first = Assert.Single(m_World.Scenery.Named("ChestScenery"));
        Assert.Single(m_World.Inventory.GetItems(ChestSetting.CATEGORY, true));
        Assert.Equal(wood, first.Data![1]);
        first.Hidden = true;
        m_World.RunUntil(() => m_World.Scenery.Named("ChestScenery").Count == 2, "the second opening");
        m_World.Scenery.Named("ChestScenery")[1].Hidden = true;
        m_World.RunUntil(() => collection.IsCompleted, "the collection");
        var total = m_World.Host.Run(() => collection);

        Assert.Empty(m_World.Inventory.GetItems(ChestSetting.CATEGORY, true));
        var shown = m_World.Scenery.Named("ChestScenery").Select(s => (RewardInfo)s.Data![0]).ToList();
        Assert.Equal(shown.Sum(r => r.Rewards.Count), total!.Rewards.Count);
        var granted = total.Rewards.Where(r => r.Sid.Equals(m_World.Item("Coins"))).Sum(r => r.Count.Get());
        Assert.Equal(coinsBefore + granted, m_World.Count("Coins"));
        Assert.True(granted >= 100);
    }

    [Fact]
    public void Without_chests_the_collection_reports_the_error_and_shows_nothing()
    {
        var result = m_World.OnLoop(() => m_World.Chests.CollectAllChestFromInventory(ChestScenery(), true));
        m_World.RunUntil(() => result.IsCompleted, "the collection");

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
        setting.m_StartUpCmdSetup.Events = [new CommandEventId()];
        setting.m_StartUpCmdSetup.CmdPriority = 7;
        Assert.Equal(7, Assert.IsType<SimpleChestCommand>(setting.CreateEventCommand()).Priority);
    }
}
