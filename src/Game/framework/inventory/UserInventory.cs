using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;

namespace Brimvale.Framework.Inventory;

/// <summary>Hands out item UIDs: the lowest non-negative int not in use. Each inventory has its own.</summary>
public sealed class InventoryUniqueIDHelper
{
    private const int k_Capacity = 1024;

    // Kept in ascending order.
    private readonly List<int> m_UsedIDs = new(k_Capacity);

    public void RegisterAllItems(ICollection<InventoryItem> values)
    {
        foreach (var item in values) m_UsedIDs.Add(item.ItemUID);
        m_UsedIDs.Sort();
    }

    public void Reset() => m_UsedIDs.Clear();

    public int GetItemUID()
    {
        var uid = 0;
        while (uid < m_UsedIDs.Count && m_UsedIDs[uid] == uid) uid++;
        m_UsedIDs.Add(uid);
        m_UsedIDs.Sort();
        return uid;
    }

    public void ReturnUID(int UID) => m_UsedIDs.Remove(UID);

    public IReadOnlyList<int> UsedIDs => m_UsedIDs;
}

/// <summary>
/// All inventory modules by category and all items by UID: adds (stacking where the kind allows),
/// consumes and deletes items. Every change marks the changed module dirty.
/// </summary>
public class UserInventory
{
    private readonly InventoryUniqueIDHelper m_Ids = new();
    private readonly Dictionary<int, InventoryItem> m_LookUpTable = new(1024);
    private readonly Dictionary<int, InventoryBase> m_Inventories = new(8);

    /// <summary>Indexes the modules of the provider (document order) and their items.</summary>
    public void Initialize(IUserDataProvider userDataProvider)
    {
        m_Inventories.Clear();
        m_LookUpTable.Clear();
        m_Ids.Reset();
        var modules = userDataProvider.GetLocator().GetAll<InventoryBase>(true)!;
        foreach (var module in modules) m_Inventories.Add(module.Category, module);
        foreach (var module in modules)
        {
            foreach (var item in module.GetAllItems())
            {
                item.Initialize();
                m_LookUpTable.Add(item.ItemUID, item);
            }
        }
        m_Ids.RegisterAllItems(m_LookUpTable.Values);
    }

    public virtual InventoryItem? GetItem(int uid) => m_LookUpTable.GetValueOrDefault(uid);

    public virtual InventoryItem? GetFirstItemByID(int category, ItemSettingsID settingId) => Module(category).GetFirstItem(settingId);

    public virtual int GetItemCount() => 0;

    /// <summary>The counts of a category's items added up, making nothing.</summary>
    public virtual int CountItems(int itemCategory) => Module(itemCategory).CountAll();

    public virtual InventoryItem[] GetItems(int itemCategory, bool filterCount)
    {
        var items = Module(itemCategory).GetAllItems();
        return filterCount ? Array.FindAll(items, i => InventoryExtension.GetCount(i) > 0) : items;
    }

    public void ItemChanged(InventoryItem item) => Module(item.Category).ItemChanged();

    /// <summary>
    /// Takes <paramref name="count"/> from an item. False, with nothing changed, when the item is missing,
    /// holds fewer, the count is negative, or more than one is asked of an item that does not stack.
    /// </summary>
    public bool ConsumeItem(int UID, int count)
    {
        var item = GetItem(UID);
        if (count < 0)
        {
            Log.Error($"Removing {count} is not allowed. Item {item}");
            return false;
        }
        if (count == 0)
        {
            Log.Warning($"Removing {count} is unnecessary. Item {item}");
            return true;
        }
        if (item is null) return false;
        if (item is IStackableItem stack)
        {
            var have = stack.GetCount();
            if (have < count) return false;
            stack.SetCount(have - count);
            ItemChanged(item);
            if (have - count == 0) DeleteItem(UID);
            return true;
        }
        if (count > 1)
        {
            Log.Error($"Item {item} is not stackable but you are requesting to consume more items {count}");
            return false;
        }
        DeleteItem(UID);
        return true;
    }

    /// <summary>
    /// Creates an item from the record and stores it, or merges it into the stack of its id. Returns
    /// (true, the new item) or (false, the stack it was merged into); (false, null) when nothing was made.
    /// </summary>
    public (bool added, InventoryItem? item) AddItem(InventoryItemCreateData item, bool allowZeroCount)
    {
        var settings = item.Sid.GetSettings()
            ?? throw new InvalidOperationException($"UserInventory.AddItem: {item} names no item settings!!!");
        var uid = m_Ids.GetItemUID();
        var created = CreateItem(settings.Category, item, uid);
        if (created is null)
        {
            m_Ids.ReturnUID(uid);
            return (false, null);
        }
        return AddToInventoryInternal(created);
    }

    public InventoryItem? CreateItem(int category, InventoryItemCreateData itemCreateData, int itemUid)
    {
        var item = Module(category).CreateItem(itemCreateData, itemUid);
        item?.Initialize();
        return item;
    }

    public (bool added, InventoryItem item) AddToInventoryInternal(InventoryItem newItem)
    {
        var result = Module(newItem.Category).AddItem(newItem);
        if (result.added)
        {
            newItem.Initialize();
            m_LookUpTable.Add(newItem.ItemUID, newItem);
        }
        else
        {
            m_Ids.ReturnUID(newItem.ItemUID);
        }
        return result;
    }

    /// <summary>The item UIDs this inventory hands out and takes back.</summary>
    public InventoryUniqueIDHelper Ids => m_Ids;

    public int[] GetAllUIDs() => m_LookUpTable.Keys.ToArray();

    public bool HasItem(int category, ItemSettingsID settingId) => GetFirstItemByID(category, settingId) is not null;

    /// <summary>A stack holds at least <paramref name="count"/>; an item that does not stack answers only a count of 1.</summary>
    public bool HasEnoughItems(int category, ItemSettingsID settingId, int count)
    {
        var item = GetFirstItemByID(category, settingId);
        if (item is null) return false;
        return item is IStackableItem stack ? stack.GetCount() >= count : count == 1;
    }

    public int GetFirstItemUIDByID(int category, ItemSettingsID settingId) => Module(category).GetFirstItemUid(settingId);

    public int[] GetItemLimitedCategories() => [0];

    /// <summary>Deletes every item whose module allows removal.</summary>
    public void DeleteAllItems()
    {
        foreach (var uid in m_LookUpTable.Keys.ToArray()) DeleteItem(uid);
    }

    public void DeleteItem(int UID)
    {
        var item = m_LookUpTable.TryGetValue(UID, out var found)
            ? found
            : throw new KeyNotFoundException($"UserInventory.DeleteItem: no item with UID {UID}!!!");
        var module = Module(item.Category);
        if (!module.CanRemoveItems() || !module.RemoveItem(UID)) return;
        m_LookUpTable.Remove(UID);
        m_Ids.ReturnUID(UID);
    }

    private InventoryBase Module(int category) =>
        m_Inventories.TryGetValue(category, out var module)
            ? module
            : throw new KeyNotFoundException($"UserInventory: there is no inventory module of category {category}!!!");
}
