/*
 * Tests how rewards are drawn: a single slot with its count text, and the widget that lays out a
 * slot for each granted reward. Slot builds the object tree in code and is used both as a slot
 * under test and as the one slot handed to the widget.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Game.Tests.Framework.Shop;
using Brimvale.Game.Tests.Services.Device;

namespace Brimvale.Game.Tests.Framework.Rewards;

public class RewardWidgetTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private SimpleRewardSlot Slot(Transform? parent = null)
    {
        var go = new GameObject("Slot", true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var slot = go.AddComponent<SimpleRewardSlot>();
        slot.m_Image = go.AddComponent<Image>();
        // The text sits on a child object, so the count can be hidden while the slot's image stays
        // visible.
        var count = new GameObject("Count", true);
        count.Transform.SetParent(go.Transform, false);
        slot.m_CountText = count.AddComponent<TextHandler>();
        slot.m_CountText.m_ClassicText = count.AddComponent<Text>();
        // Comes after the image and text are assigned, so the slot is complete when it gets its
        // context.
        slot.Initialize(m_World.Context);
        return slot;
    }

    /// <summary>
    /// A count of 1 is hidden unless the slot is told to show it always; 3 is shown either way.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(3, false, true)]
    public void A_slot_shows_the_count_above_one_or_always_when_it_says_so(int count, bool always, bool shown)
    {
        var slot = Slot();
        slot.m_CountVisibleAlways = always;
        slot.SetItem(new InventoryItemCreateData(m_World.Item("Coins"), count));
        Assert.Equal(shown, slot.m_CountText!.GameObject.ActiveSelf);
        if (shown) Assert.Equal(count.ToString(), slot.m_CountText.GetText());

        // -1 stands for no item: the whole slot disappears, not just its count.
        slot.SetItem(-1);
        Assert.False(slot.GameObject.ActiveSelf);
        Assert.Equal(-1, slot.ItemUid);
    }

    [Fact]
    public void The_rewards_widget_shows_the_granted_records_in_order_and_hides_without_any()
    {
        var root = new GameObject("Rewards", true);
        var widget = root.AddComponent<InventoryRewardsWidget>();
        widget.m_RewardContent = root.Transform;
        // Only one slot is supplied, yet three rewards must produce three slots.
        widget.m_RewardSlots = Slot(root.Transform);
        widget.SetWidgetProvider(new CountingWidgetProvider());
        var info = new RewardInfo();
        info.Rewards.AddRange([new InventoryItemCreateData(m_World.Item("Coins"), 10), new InventoryItemCreateData(m_World.Item("Bomb"), 2), new InventoryItemCreateData(m_World.Item("Gems"), 5)]);
        // The lost reward must not appear: four records go in and three texts are expected.
        info.LostRewards.Add(new InventoryItemCreateData(m_World.Item("Switch"), 1));
        var data = new DependencyLocator<object>(true);
        data.Register(info);

        m_World.Host.Run(() => widget.SetupBeforeShow(data));
        Assert.Equal(["10", "2", "5"], widget.Slots.Select(s => s.m_CountText!.GetText()));

        // The same widget is set up again, so this also covers going from filled to empty.
        var none = new DependencyLocator<object>(true);
        none.Register(new RewardInfo());
        m_World.Host.Run(() => widget.SetupBeforeShow(none));
        Assert.False(root.ActiveSelf);
    }
}
