/*
 * Tests the player's inventory from UID allocation up to the currency helpers, against the items
 * that GameItems adds to the settings. Each test of the two GameDataTestBase classes begins with a
 * freshly started player, so the counts asserted follow from 500 coins, 3 hammers and one chest.
 * Changes go in through ClaimReward, Consume or the currency calls, and are checked in the stacks,
 * the recorded saves, the listeners and the log. Registering a listener calls it at once, so tests
 * that want only later changes clear what was heard first.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Game.Tests.Framework.UserData;
using Brimvale.Game.Tests.Game.Data;

namespace Brimvale.Game.Tests.Framework.Inventory;

/// <summary>
/// Checks the UID helper alone, without a started player. The items registered matter only for the
/// UIDs they hold.
/// </summary>
public class UidAllocationTests
{
    /// <summary>
    /// With 0, 1, 2 and 5 in use, the next three are 3, 4 and 6: gaps are filled first and 5 is
    /// stepped over.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 2, 5 }, new[] { 3, 4, 6 })]
    [InlineData(new[] { 1, 2 }, new[] { 0, 3 })]
    public void A_new_uid_is_the_lowest_free_one(int[] used, int[] next)
    {
        var ids = new InventoryUniqueIDHelper();
        ids.RegisterAllItems(used.Select(u => (InventoryItem)new CurrencyInventoryItem(u, new ItemSettingsID(), 1)).ToList());
        Assert.Equal(next, next.Select(_ => ids.GetItemUID()));
        // Once returned, the first UID is again the lowest free one, so it comes back before any
        // higher number.
        ids.ReturnUID(next[0]);
        Assert.Equal(next[0], ids.GetItemUID());
    }
}

/// <summary>A started player: 500 coins, 3 hammers and one chest.</summary>
public class InventoryTests : GameDataTestBase
{
    /// <summary>
    /// Shared by the listeners that are given it, in call order. It also holds the call made at
    /// registration.
    /// </summary>
    private readonly List<(InventoryItem? Item, ItemChangeStatus Status)> m_Heard = new();

    public InventoryTests() => Start(countInventorySaves: true);

    private ItemSettingsID Coins => GameItems.Id(m_Items.Coins);

    /// <summary>
    /// Records the call before it throws, so a failing listener still leaves its entry in the list.
    /// </summary>
    private sealed class Listener(List<(InventoryItem?, ItemChangeStatus)> heard, bool fail = false) : IInventoryItemChangeListener
    {
        public void InventoryItemChanged(InventoryItem? item, ItemChangeStatus status)
        {
            heard.Add((item, status));
            if (fail) throw new InvalidOperationException("listener failed");
        }
    }

    [Fact]
    public void A_grant_of_a_stackable_id_merges_into_its_stack_and_frees_the_uid_it_took()
    {
        var stack = m_Inventory.GetFirstItemByID(Coins)!;
        var ids = m_Inventory.GetUserInventory().Ids;
        // Taking a UID and returning it at once tells which one is next without using it up.
        var free = ids.GetItemUID();
        ids.ReturnUID(free);

        var (added, item) = m_Inventory.GetUserInventory().AddItem(GameItems.Create(m_Items.Coins, 50), true);

        Assert.False(added);
        Assert.Same(stack, item);
        Assert.Equal(550, CountOf(m_Items.Coins));
        // Had the merge kept the UID it took for the new record, this would be a higher number.
        Assert.Equal(free, ids.GetItemUID());
    }

    /// <summary>
    /// The stack holds int.MaxValue - 10, so adding 100 would overflow to a negative count. The
    /// result also shows that this claim does not cut the stack to the coin limit of 9999.
    /// </summary>
    [Fact]
    public void A_stack_sum_past_the_largest_int_is_clamped_not_wrapped()
    {
        ((IStackableItem)m_Inventory.GetFirstItemByID(Coins)!).SetCount(int.MaxValue - 10);
        m_Inventory.ClaimReward(GameItems.Create(m_Items.Coins, 100), false, true);
        Assert.Equal(int.MaxValue, CountOf(m_Items.Coins));
    }

    /// <summary>
    /// Spending is all or nothing: 600 of 500 takes nothing, and a negative amount is refused
    /// instead of adding coins. Zero counts as a success that changes nothing.
    /// </summary>
    [Theory]
    [InlineData(600, false, 500)]
    [InlineData(-1, false, 500)]
    [InlineData(0, true, 500)]
    [InlineData(200, true, 300)]
    [InlineData(500, true, 0)]
    public void Consuming_from_a_stack_takes_the_count_only_when_it_is_there(int amount, bool spent, int left)
    {
        var uid = m_Inventory.GetFirstItemUIDByID(Coins);
        Assert.Equal(spent, m_Inventory.GetUserInventory().ConsumeItem(uid, amount));
        Assert.Equal(left, CountOf(m_Items.Coins));
        // Currency stacks are never removed: the UID stays in use even at 0.
        Assert.NotNull(m_Inventory.GetItem(uid));
    }

    /// <summary>
    /// The player holds one chest, so asking for two fails and leaves it in place. Unlike a
    /// currency stack, a chest stack that reaches 0 leaves the inventory and gives up its UID.
    /// </summary>
    [Fact]
    public void A_chest_stack_is_spent_only_by_what_it_holds_and_then_removed_with_its_uid_freed()
    {
        var chestId = GameItems.Id(m_Items.Chest);
        Assert.True(m_Inventory.HasEnoughItems(chestId, 1));
        Assert.False(m_Inventory.HasEnoughItems(chestId, 2));
        var uid = m_Inventory.GetFirstItemUIDByID(chestId);

        Assert.False(m_Inventory.Consume(uid, 2, false));
        Assert.NotNull(m_Inventory.GetItem(uid));

        Assert.True(m_Inventory.Consume(uid, 1, false));
        Assert.Null(m_Inventory.GetItem(uid));
        Assert.DoesNotContain(uid, m_Inventory.GetUserInventory().Ids.UsedIDs);
    }

    [Fact]
    public void Listing_with_the_count_filter_leaves_out_empty_stacks()
    {
        // Claiming 0 gems still creates a stack, which gives one full currency stack (coins) and
        // one empty one to filter.
        m_Inventory.ClaimReward(GameItems.Create(m_Items.Gems, 0), false, true);
        Assert.Equal(2, m_Inventory.GetItems(CurrencyInventory.CATEGORY_NUMBER, false).Length);
        Assert.Single(m_Inventory.GetItems(CurrencyInventory.CATEGORY_NUMBER, true));
    }

    /// <summary>
    /// Coins 5 + 3 give 8 and hammers 1 + 2 give 3, in the order each id first appears. The input
    /// is read again afterwards because summing into its own records would change what the caller
    /// holds.
    /// </summary>
    [Fact]
    public void Merging_a_reward_list_sums_stackable_ids_into_copies_and_leaves_the_records_given_alone()
    {
        var input = new List<InventoryItemCreateData>
        {
            GameItems.Create(m_Items.Coins, 5), GameItems.Create(m_Items.Hammer, 1),
            GameItems.Create(m_Items.Coins, 3), GameItems.Create(m_Items.Hammer, 2),
        };
        var merged = InventoryItemCreateData.MergeStackableItems(input);
        Assert.Equal([(m_Items.Coins.Guid, 8), (m_Items.Hammer.Guid, 3)], merged.Select(m => (m.Sid.GetID(), m.Count.Get())));
        Assert.Equal([5, 1, 3, 2], input.Select(i => i.Count.Get()));
    }

    [Fact]
    public void Claiming_a_list_grants_every_record_in_order_and_asks_for_one_save()
    {
        var info = m_Inventory.ClaimReward([GameItems.Create(m_Items.Coins, 100), GameItems.Create(m_Items.Bomb, 2)], true, false);

        Assert.Equal([100, 2], info.Rewards.Select(r => r.Count.Get()));
        // The UIDs line up with the records by index: the existing coin stack first, then the new
        // bomb stack.
        Assert.Equal([m_Inventory.GetFirstItemUIDByID(Coins), m_Inventory.GetFirstItemUIDByID(GameItems.Id(m_Items.Bomb))], info.RewardsInventoryUIDs);
        Assert.Empty(info.LostRewards);
        // One entry for two records: the save is asked for once per list, not once per record.
        Assert.Equal([false], m_Saves.Saves);
    }

    /// <summary>
    /// The player's one chest and the three claimed end as a single stack of 4. The record is
    /// checked afterwards because a caller may grant the same one again, so a claim must not alter
    /// its count.
    /// </summary>
    [Fact]
    public void Chests_of_one_type_stack_and_the_shared_record_stays_unchanged()
    {
        using var log = new LogLines();
        var shared = GameItems.Create(m_Items.Chest, 3);
        var before = m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false);
        var beforeCount = before.Sum(InventoryExtension.GetCount);
        var info = m_Inventory.ClaimReward(shared, false, false);

        Assert.Empty(log.Errors);
        Assert.Equal(3, shared.Count.Get());
        Assert.Equal(3, info.Rewards[0].Count.Get());
        var stacks = m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false);
        // The lower bound of 1 keeps the check right for a player who starts with no chest, where
        // the claim makes the first stack.
        Assert.Equal(Math.Max(1, before.Length), stacks.Length);
        Assert.Equal(3 + beforeCount, stacks.Sum(InventoryExtension.GetCount));
    }

    [Fact]
    public void Consuming_by_id_spends_only_what_is_there_and_reports_failures_as_failures()
    {
        m_Inventory.RegisterItemChange(Coins, new Listener(m_Heard));
        // Drops the call made at registration, so the list holds only what the consuming does.
        m_Heard.Clear();

        // 501 is one more than the player has. A refused amount must neither save nor reach the
        // listeners, or they would react to a change that did not happen.
        Assert.False(m_Inventory.Consume(Coins, 501, true));
        Assert.False(m_Inventory.Consume(Coins, -5, true));
        Assert.Empty(m_Saves.Saves);
        Assert.Empty(m_Heard);

        Assert.True(m_Inventory.Consume(Coins, 500, true));
        Assert.Equal(0, CountOf(m_Items.Coins));
        Assert.Equal([ItemChangeStatus.DecreasedCount], m_Heard.Select(h => h.Status));
        Assert.Equal([false], m_Saves.Saves);
    }

    /// <summary>
    /// Both UIDs fail, but -1 does so silently, while 999, a number no item here holds, also logs
    /// an error.
    /// </summary>
    [Fact]
    public void Consuming_by_a_missing_uid_fails_and_only_a_real_uid_is_logged()
    {
        using var log = new LogLines();
        Assert.False(m_Inventory.Consume(-1, 1, false));
        Assert.Empty(log.Errors);
        Assert.False(m_Inventory.Consume(999, 1, false));
        Assert.Equal(["Consume: Item with ID:999 is null"], log.Errors);
    }

    [Fact]
    public void Listeners_hear_the_current_state_at_once_and_then_every_change_of_their_id()
    {
        var gems = GameItems.Id(m_Items.Gems);
        m_Inventory.RegisterItemChange(gems, new Listener(m_Heard));
        // The player has no gems yet, so the first call carries a null item. Listeners must accept
        // null.
        Assert.Equal([(null, ItemChangeStatus.UpdateItem)], m_Heard);

        // The first claim creates the stack (NewItem), the second grows it to 4 + 1 = 5
        // (IncreasedCount), and the coin claim is not heard because the listener is registered for
        // gems.
        m_Inventory.ClaimReward(new InventoryItemCreateData(gems, 4), false, true);
        m_Inventory.ClaimReward(new InventoryItemCreateData(gems, 1), false, true);
        m_Inventory.ClaimReward(GameItems.Create(m_Items.Coins, 1), false, true);
        Assert.Equal([ItemChangeStatus.UpdateItem, ItemChangeStatus.NewItem, ItemChangeStatus.IncreasedCount], m_Heard.Select(h => h.Status));
        Assert.Equal(5, InventoryExtension.GetCount(m_Heard[^1].Item));
    }

    [Fact]
    public void A_failing_listener_is_reported_the_later_ones_are_skipped_and_the_change_stands()
    {
        m_Inventory.RegisterItemChange(Coins, new Listener(m_Heard, fail: false));
        var failing = new Listener(m_Heard, fail: true);
        // The call made at registration throws to the caller, yet the listener stays registered,
        // as the claim below shows by reaching it again.
        Assert.Throws<InvalidOperationException>(() => m_Inventory.RegisterItemChange(Coins, failing));
        var later = new List<(InventoryItem?, ItemChangeStatus)>();
        // Registered after the failing listener, because calls go out in that order and only the
        // ones behind the failure are skipped.
        m_Inventory.RegisterItemChange(Coins, new Listener(later));
        later.Clear();

        m_Inventory.ClaimReward(GameItems.Create(m_Items.Coins, 10), false, true);

        Assert.Empty(later);
        // During a claim the exception goes to the crash report and not to the caller, and the
        // coins are still added: 500 + 10.
        Assert.Contains("listener failed", m_Crash.Messages);
        Assert.Equal(510, CountOf(m_Items.Coins));
    }

    [Fact]
    public void Every_change_is_published_on_the_inventory_channel()
    {
        var published = 0;
        void OnChanged() => published++;
        Messages.Of(Brimvale.Engine.World.Current).Subscribe(ChannelIds.USER_INVENTORY_CHANGED, OnChanged);
        try
        {
            m_Currency.AddCoins(5);
            m_Currency.ConsumeCoins(5);
            m_Currency.ConsumeCoins(100000);
            // Adding 5 and spending 5 publish once each. Spending 100000 fails and must publish
            // nothing.
            Assert.Equal(2, published);
        }
        finally
        {
            Messages.Of(Brimvale.Engine.World.Current).Unsubscribe(ChannelIds.USER_INVENTORY_CHANGED, OnChanged);
        }
    }

    /// <summary>
    /// Coins take their limit from the InventorySetting entry that GameItems writes. Gems have no
    /// entry and get int.MaxValue.
    /// </summary>
    [Fact]
    public void Limits_come_from_the_settings_and_the_slot_count_is_forty()
    {
        Assert.Equal((9999, 0), m_Inventory.GetMaxLimit(Coins));
        Assert.Equal((int.MaxValue, 0), m_Inventory.GetMaxLimit(GameItems.Id(m_Items.Gems)));
        Assert.Equal((0, 40), m_Inventory.GetInventorySize());
        Assert.True(m_Inventory.HasInventorySpace(Coins));
    }

    [Fact]
    public void Unregistered_listeners_hear_nothing_more()
    {
        var listener = new Listener(m_Heard);
        m_Inventory.RegisterItemChange(Coins, listener);
        m_Inventory.UnRegisterItemChange(Coins, listener);
        // Clears the call made at registration, so anything left in the list would come from the
        // coins added after unregistering.
        m_Heard.Clear();
        m_Currency.AddCoins(1);
        Assert.Empty(m_Heard);
    }
}

/// <summary>
/// Checks the coin and gem helpers, where having no stack and having an empty stack give different
/// answers.
/// </summary>
public class CurrencyTests : GameDataTestBase
{
    public CurrencyTests() => Start();

    [Fact]
    public void A_player_without_gems_has_none_of_any_amount_and_cannot_spend_them()
    {
        Assert.Equal(0, m_Currency.GetGemsCount());
        // With no gem stack even an amount of 0 is not held. An empty coin stack, by contrast,
        // does hold 0, as the next test shows.
        Assert.False(m_Currency.HasGems(0));
        Assert.False(m_Currency.ConsumeGems(1));
    }

    [Fact]
    public void Spending_every_coin_leaves_the_stack_at_zero_with_its_uid()
    {
        var uid = m_Inventory.GetFirstItemUIDByID(m_Currency.GetCoinId());
        Assert.True(m_Currency.ConsumeCoins(500));
        Assert.Equal(0, m_Currency.GetCoinsCount());
        Assert.True(m_Currency.HasCoins(0));
        // The same UID before and after shows that the stack was kept at 0 and not removed and
        // made anew.
        Assert.Equal(uid, m_Inventory.GetFirstItemUIDByID(m_Currency.GetCoinId()));
    }

    [Fact]
    public void Adding_zero_gems_creates_an_empty_gem_stack_and_adding_more_grows_it()
    {
        // Adding 0 is not skipped: it makes the stack, so GetFirstItemByID no longer returns null.
        m_Currency.AddGems(0);
        Assert.NotNull(m_Inventory.GetFirstItemByID(m_Currency.GetGemId()));
        m_Currency.AddGems(3);
        Assert.True(m_Currency.ConsumeGems(3));
        Assert.Equal(0, m_Currency.GetGemsCount());
    }
}
