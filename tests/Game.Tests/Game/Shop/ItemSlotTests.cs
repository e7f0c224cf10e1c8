/*
 * Checks one inventory slot without a window, on a slot that is put together by hand. Slot builds
 * the object with its icon, background, selection and count, and each test then changes it and
 * reads which children are active or how many clicks reached Picks. Two kinds of content matter:
 * an item on offer, given as create data and without an owned id, and an owned item, known by its
 * ItemUID.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Game.Ads;
using Brimvale.Game.Tests.Framework.Inventory;

namespace Brimvale.Game.Tests.Game.Shop;

public class ItemSlotTests
{
    /// <summary>
    /// Counts the clicks that the slot passes on, so a test can tell a swallowed click from a
    /// delivered one.
    /// </summary>
    private sealed class Picks : IInventorySlotSelected
    {
        public int Count;
        public void ItemSlotSelected(ItemSlot slot) => Count++;
    }

    /// <summary>
    /// The host comes first, because the objects and the context below need a current world. Text
    /// and TextHandler sit on the same object, and the handler is pointed at that text by hand.
    /// </summary>
    private static ItemSlot Slot()
    {
        new HeadlessHost();
        var go = new GameObject("Slot");
        GameObject Child(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            return child;
        }
        var slot = go.AddComponent<ItemSlot>();
        slot.m_Button = go.AddComponent<Button>();
        slot.m_Image = Child("Icon").AddComponent<Image>();
        slot.m_ItemBackground = Child("IconBack").AddComponent<Image>();
        slot.m_Selection = Child("Selection").AddComponent<Image>();
        var count = Child("Count");
        count.AddComponent<Text>();
        slot.m_CountText = count.AddComponent<TextHandler>();
        slot.m_CountText.m_ClassicText = count.GetComponent<Text>();
        slot.Initialize(new GameContext { World = Brimvale.Engine.World.Current, Services = new DependencyLocator<object>(true) });
        return slot;
    }

    [Theory]
    [InlineData(true, 5, true)]
    [InlineData(true, 0, false)]
    // Chests stack too.
    [InlineData(false, 3, true)]
    public void Offered_items_show_a_count_only_when_there_is_one(bool coins, int count, bool shown)
    {
        using var items = new GameItems();
        var slot = Slot();

        // Nothing is awaited, so the checks below also require the slot to be filled by the time
        // the call returns.
        slot.SetItemAsync(GameItems.Create(coins ? items.Coins : items.Chest, count)).Forget();

        Assert.Equal(shown, slot.m_CountText!.GameObject.ActiveSelf);
        if (shown) Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.m_CountText.GetText());
        Assert.True(slot.m_Image!.GameObject.ActiveSelf);
        // An item on offer has no owned item behind it, which the slot marks with -1.
        Assert.Equal(-1, slot.ItemUID);
    }

    [Fact]
    public void An_offered_item_is_never_picked_even_with_its_button_on()
    {
        using var items = new GameItems();
        var slot = Slot();
        var picks = new Picks();
        slot.SetSlotClickHandler(picks);
        slot.SetItemAsync(GameItems.Create(items.Coins, 5)).Forget();
        Assert.False(slot.m_Button!.Interactable);

        // Turning the button on by hand rules out the disabled button as the reason: the slot
        // itself must drop the click.
        slot.SetButtonInteractable(true);
        slot.m_Button.OnClick.Invoke();

        Assert.True(slot.m_Button.Interactable);
        Assert.Equal(0, picks.Count);
    }

    [Fact]
    public void In_detail_mode_a_click_on_an_owned_item_calls_nobody()
    {
        var slot = Slot();
        var picks = new Picks();
        slot.SetSlotClickHandler(picks);
        // An id other than -1 makes this an owned item, so only detail mode can hold the click
        // back.
        slot.ItemUID = 7;

        slot.SetShowDetail(true);
        slot.m_Button!.OnClick.Invoke();
        Assert.Equal(0, picks.Count);

        // The same slot then delivers two clicks out of two, which shows that the zero above came
        // from detail mode and not from a handler that was not connected.
        slot.SetShowDetail(false);
        slot.SetButtonInteractable(true);
        slot.m_Button.OnClick.Invoke();
        slot.m_Button.OnClick.Invoke();
        Assert.Equal(2, picks.Count);
    }

    [Fact]
    public void The_same_item_type_again_keeps_its_icon_and_an_empty_slot_hides_everything()
    {
        using var items = new GameItems();
        var slot = Slot();
        // The result tells whether the item type changed: true for the first coins, false for the
        // same coins again.
        Assert.True(slot.SetItemSetting(GameItems.Id(items.Coins), false, null));
        Assert.False(slot.SetItemSetting(GameItems.Id(items.Coins), false, null));

        slot.Select(true);
        slot.SetEmptyItem();

        Assert.False(slot.m_Image!.GameObject.ActiveSelf);
        Assert.False(slot.m_ItemBackground!.GameObject.ActiveSelf);
        Assert.False(slot.m_Selection!.GameObject.ActiveSelf);
        Assert.False(slot.Selected);
        Assert.Null(slot.SettingsId);
        // Emptying the slot also forgot the type, so the same coins count as new.
        Assert.True(slot.SetItemSetting(GameItems.Id(items.Coins), false, null));
        Assert.False(slot.m_ItemBackground.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_item_type_without_settings_shows_the_empty_slot()
    {
        var slot = Slot();
        // A fresh Guid matches no item settings. The count of 3 must stay hidden along with the
        // icon.
        slot.SetItemAsync(new InventoryItemCreateData(new ItemSettingsID(Guid.NewGuid()), 3)).Forget();

        Assert.False(slot.m_Image!.GameObject.ActiveSelf);
        Assert.False(slot.m_CountText!.GameObject.ActiveSelf);
    }
}
