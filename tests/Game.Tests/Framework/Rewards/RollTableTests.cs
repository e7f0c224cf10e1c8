/*
 * Checks how a roll table turns its three parts (generic, specific and guaranteed items) into a
 * list of items with counts. Most tests build a table in memory, switch parts on through their
 * flags, wrap it in an id with Table and roll it through the shop world's Rolls; the last one
 * takes a table from the shipped settings instead. Rolls are random, so the tests repeat a roll
 * where needed and assert limits that hold whichever items come out.
 */
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

/// <summary>Rolls over the shipped items: coins, gems and the four boosters.</summary>
public class RollTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no world is shared between
    /// cases.
    /// </summary>
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private ItemSettingsID Coins => m_World.Item("Coins");

    private static RollTableSettingId Table(RollTableSetting table) => new(table);

    private static ItemGroupSettingsID Boosters => new(SettingsManager.ItemCollection!.BoosterCollection!.Guid);

    /// <summary>
    /// A single weighted entry leaves the random pick no choice, so the series length asked for is
    /// exactly the given count.
    /// </summary>
    private static List<ItemRollCountProbability> Always(int count) => [new() { Count = count, Weight = 1 }];

    [Fact]
    public void A_table_with_no_part_switched_on_rolls_nothing_and_a_zero_count_part_adds_nothing()
    {
        Assert.Empty(m_World.Rolls.GetItems(Table(new RollTableSetting())));

        var zero = new RollTableSetting { m_HasGenericItems = true, m_HasSpecificItems = true };
        zero.m_GenericItemsRollSetup.Items.Add(new ItemRoll { Item = Coins });
        // Weight 0 keeps the count of 3 from being picked, so the coins above are not rolled.
        zero.m_GenericItemsRollSetup.RollCount.Add(new ItemRollCountProbability { Count = 3, Weight = 0 });
        // The specific part gets an item but no roll count from the test, and that too must yield
        // nothing.
        zero.m_SpecificItemsRollSetup.Items.Add(new ItemRoll { Item = Coins });
        Assert.Empty(m_World.Rolls.GetItems(Table(zero)));
    }

    [Fact]
    public void A_unique_series_takes_each_item_once_and_is_capped_at_the_distinct_items()
    {
        // Merging is off so that a repeated item would appear as a second entry and not be folded
        // away before the distinct check.
        var table = new RollTableSetting { m_HasGenericItems = true, m_MergeStackableItems = false };
        // Nine is more than can be met: four boosters and the coins make 5 distinct items, the
        // bomb counting once though it is listed twice. The shortfall is logged and the roll goes
        // on with 5.
        table.m_GenericItemsRollSetup.RollCount = Always(9);
        table.m_GenericItemsRollSetup.ItemGroups.Add(new ItemGroupRoll { Group = Boosters });
        // The bomb stands in the group and in the list.
        table.m_GenericItemsRollSetup.Items.Add(new ItemRoll { Item = m_World.Item("Bomb"), Amount = 5 });
        table.m_GenericItemsRollSetup.Items.Add(new ItemRoll { Item = Coins, Amount = 40 });

        for (var roll = 0; roll < 5; roll++)
        {
            var items = m_World.Rolls.GetItems(Table(table));
            Assert.Equal(5, items.Count);
            Assert.Equal(5, items.Select(i => i.Sid.GetID()).Distinct().Count());
            Assert.Contains(items, i => i.Sid.Equals(Coins) && i.Count.Get() == 40);
        }
        Assert.Contains("Not enough items!!! requested 9 selector has 5", m_World.Errors);
    }

    [Theory]
    [InlineData(true, 1, 50)]
    [InlineData(false, 5, 10)]
    public void A_series_that_repeats_an_item_is_merged_by_stackable_item_when_the_table_says_so(bool merge, int entries, int eachCount)
    {
        var table = new RollTableSetting { m_HasSpecificItems = true, m_RollUniqueItems = false, m_MergeStackableItems = merge };
        table.m_SpecificItemsRollSetup.RollCount = Always(5);
        // Five rolls of 10 coins make one entry of 50 when merged and five entries of 10 when not.
        table.m_SpecificItemsRollSetup.Items.Add(new ItemRoll { Item = Coins, Amount = 10 });

        var items = m_World.Rolls.GetItems(Table(table));

        Assert.Equal(entries, items.Count);
        Assert.All(items, i => Assert.Equal((Coins, eachCount), (i.Sid, i.Count.Get())));
        // The authored entry is never changed by a merge.
        Assert.Equal(10, table.m_SpecificItemsRollSetup.Items[0].Amount);
    }

    [Fact]
    public void Each_guaranteed_entry_yields_one_item_with_a_count_in_its_range_and_one_without_weight_is_skipped()
    {
        var table = new RollTableSetting { m_HasGuaranteedItems = true, m_MergeStackableItems = false };
        // Coins come out as 2, 3 or 4, the gems have weight 0 and drop out, and the switch has no
        // Count, so it comes with 0. Two entries remain in authored order, which is why the loop
        // can index them.
        table.m_GuaranteedItemsRollSetup.Items =
        [
            new GuaranteedItemRollSetup { PossibleItems = [new ItemWeightedRoll { ItemId = Coins }], Count = new CVector2Int(2, 4) },
            new GuaranteedItemRollSetup { PossibleItems = [new ItemWeightedRoll { ItemId = m_World.Item("Gems"), Weight = 0 }], Count = new CVector2Int(1, 1) },
            new GuaranteedItemRollSetup { PossibleItems = [new ItemWeightedRoll { ItemId = m_World.Item("Switch") }] },
        ];

        // Gathers the counts seen, to show that both ends of the range are included. With three
        // even chances, the odds that one stays out of sixty rolls are below one in a billion.
        var counts = new HashSet<int>();
        for (var roll = 0; roll < 60; roll++)
        {
            var items = m_World.Rolls.GetItems(Table(table));
            Assert.Equal(2, items.Count);
            Assert.Equal(Coins, items[0].Sid);
            counts.Add(items[0].Count.Get());
            Assert.Equal((m_World.Item("Switch"), 0), (items[1].Sid, items[1].Count.Get()));
        }
        Assert.Equal([2, 3, 4], counts.Order());
    }

    [Fact]
    public void The_shipped_wonder_chest_table_rolls_coins_and_boosters()
    {
        var id = ((ChestSetting)SettingsManager.ItemCollection!.ChestCollection!.GetSettings()[0]).m_RollTableId;
        // Summed over all twenty rolls, since a single roll may bring coins alone.
        var boosters = 0;
        for (var roll = 0; roll < 20; roll++)
        {
            var items = m_World.Rolls.GetItems(id);
            var coins = items.Where(i => i.Sid.Equals(Coins)).ToList();
            // Merged: one coins entry, at least the guaranteed 50.
            Assert.True(Assert.Single(coins).Count.Get() >= 50);
            Assert.InRange(items.Count, 1, 3);
            boosters += items.Count(i => i.Sid.GetSettings() is BoosterSetting);
        }
        // The boosters come from the item group.
        Assert.True(boosters > 0);
    }
}
