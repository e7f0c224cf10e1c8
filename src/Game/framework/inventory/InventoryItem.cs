using Brimvale.Framework.UserData;

namespace Brimvale.Framework.Inventory;

/// <summary>One possession of the player, saved in its inventory module's item list.</summary>
public abstract class InventoryItem
{
    public override string ToString() =>
        $"{GetSettingsID()} Count:{InventoryExtension.GetCount(this)} Category:{Category} ItemUID:{ItemUID}";

    /// <summary>Unique across all inventory modules, never negative.</summary>
    public abstract int ItemUID { get; }

    public virtual int Category => 0;

    public virtual void Initialize() { }

    public abstract ItemSettings? GetSettings();

    public abstract TSetting? GetSettings<TSetting>() where TSetting : ItemSettings;

    public abstract ItemSettingsID GetSettingsID();

    /// <summary>A new id object of type <typeparamref name="TChestId"/> set to this item's settings.</summary>
    public abstract TChestId GetSettingsID<TChestId>() where TChestId : ItemSettingsID, new();
}

/// <summary>An item kind whose instances merge into one stack per settings id.</summary>
public interface IStackableItem
{
    int GetCount();
    void SetCount(int count);
}

public static class InventoryExtension
{
    /// <summary>0 for no item, the stack count for a stackable item, 1 for any other item.</summary>
    public static int GetCount(InventoryItem? item) => item switch
    {
        null => 0,
        IStackableItem stack => stack.GetCount(),
        _ => 1,
    };
}

public static class InventoryItemHelper
{
    /// <summary>
    /// Merges a stackable item into the first stack of its settings id (the sum clamped to 0 to
    /// <paramref name="maxCount"/>, computed in 64 bits so large counts cannot wrap), or appends it.
    /// </summary>
    public static (bool isNew, T item) AddItem<T>(List<T> items, T newItem, int maxCount) where T : InventoryItem
    {
        if (newItem is IStackableItem added)
        {
            var id = newItem.GetSettingsID();
            foreach (var item in items)
            {
                if (item is not IStackableItem stack || !item.GetSettingsID().Equals(id)) continue;
                stack.SetCount((int)Math.Clamp((long)stack.GetCount() + added.GetCount(), 0L, maxCount));
                return (false, item);
            }
        }
        items.Add(newItem);
        return (true, newItem);
    }

    /// <summary>Removes the first item of that UID; false when there is none.</summary>
    public static bool Remove<T>(List<T> items, int UID) where T : InventoryItem
    {
        var index = items.FindIndex(i => i.ItemUID == UID);
        if (index < 0) return false;
        items.RemoveAt(index);
        return true;
    }
}

/// <summary>A saved inventory module: the items of one category.</summary>
public abstract class InventoryBase : DataModule
{
    public virtual int Category => 0;

    public abstract (bool added, InventoryItem item) AddItem(InventoryItem item);

    public abstract bool RemoveItem(int UID);

    public abstract InventoryItem[] GetAllItems();

    /// <summary>The counts of every item added up (what a counter on the screen shows, asked every frame).</summary>
    public virtual int CountAll()
    {
        var total = 0;
        foreach (var item in GetAllItems()) total += InventoryExtension.GetCount(item);
        return total;
    }

    public abstract int GetFirstItemUid(ItemSettingsID itemSettingsID);

    public abstract InventoryItem? GetFirstItem(ItemSettingsID itemSettingsID);

    public virtual bool CanRemoveItems() => true;

    /// <summary>A new item of this module's kind with that UID, settings id and count; not stored.</summary>
    public abstract InventoryItem? CreateItem(InventoryItemCreateData itemCreateData, int itemUid);

    public void ItemChanged() => MarkAsDirty();
}

/// <summary>An inventory module keeping its items in the list "m_Items", in the order they were created.</summary>
public abstract class InventoryTemplate<TItem> : InventoryBase where TItem : InventoryItem
{
    public List<TItem> m_Items = new();

    public override (bool added, InventoryItem item) AddItem(InventoryItem item)
    {
        var result = InventoryItemHelper.AddItem(m_Items, (TItem)item, int.MaxValue);
        MarkAsDirty();
        return result;
    }

    public override bool RemoveItem(int UID)
    {
        var removed = InventoryItemHelper.Remove(m_Items, UID);
        MarkAsDirty();
        return removed;
    }

    public override InventoryItem[] GetAllItems() => m_Items.ToArray<InventoryItem>();

    public override int CountAll()
    {
        var total = 0;
        foreach (var item in m_Items) total += InventoryExtension.GetCount(item);
        return total;
    }

    /// <summary>Every UID used once and not negative, every count at least 0.</summary>
    public override (string Field, string Problem)? CheckSaved()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < m_Items.Count; i++)
        {
            var item = m_Items[i];
            if (item.ItemUID < 0) return ($"m_Items[{i}]", $"has the item id {item.ItemUID}, below 0");
            if (!seen.Add(item.ItemUID)) return ($"m_Items[{i}]", $"repeats the item id {item.ItemUID}");
            if (item is IStackableItem stack && stack.GetCount() < 0) return ($"m_Items[{i}]", $"holds {stack.GetCount()} items, below 0");
        }
        return null;
    }

    // Item ids are unique across every inventory module of the save, as the inventory looks items up by them.
    public override IEnumerable<(string Field, int Id)> DocumentIds() => m_Items.Select((item, i) => ($"m_Items[{i}]", item.ItemUID));

    public override int GetFirstItemUid(ItemSettingsID itemSettingsID) => GetFirstItem(itemSettingsID)?.ItemUID ?? -1;

    // Counters ask for their item every frame: a plain loop, no closure.
    public override InventoryItem? GetFirstItem(ItemSettingsID itemSettingsID)
    {
        foreach (var item in m_Items)
            if (item.GetSettingsID().Equals(itemSettingsID)) return item;
        return null;
    }
}
