using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Inventory;

/// <summary>
/// A stack of one settings id: "ID" holds (UID, count), "Sid" the id. Currencies and boosters share this
/// shape and differ only in category.
/// </summary>
public abstract class StackInventoryItem : InventoryItem, IStackableItem
{
    public CVector2Int ID = new();
    public ItemSettingsID Sid = new();

    protected StackInventoryItem() { }

    protected StackInventoryItem(int itemUid, ItemSettingsID sid, int count)
    {
        ID = new CVector2Int(itemUid, count);
        Sid = sid;
    }

    public override int ItemUID => ID.Get0();

    public override ItemSettings? GetSettings() => Sid.GetSettings();

    public override TSetting? GetSettings<TSetting>() where TSetting : class => Sid.GetSettings<TSetting>();

    public override ItemSettingsID GetSettingsID() => Sid;

    public override TChestId GetSettingsID<TChestId>()
    {
        var id = new TChestId();
        if (Sid.GetSettings() is { } settings) id.SetSetting(settings);
        else id.SetGuid(Sid.GetID());
        return id;
    }

    public int GetCount() => ID.Get1();

    public void SetCount(int count) => ID.Set1(count);
}

public sealed class CurrencyInventoryItem : StackInventoryItem
{
    public CurrencyInventoryItem() { }
    public CurrencyInventoryItem(int itemUid, ItemSettingsID sid, int count) : base(itemUid, sid, count) { }

    public override int Category => CurrencyInventory.CATEGORY_NUMBER;
}

public sealed class BoosterInventoryItem : StackInventoryItem
{
    public BoosterInventoryItem() { }
    public BoosterInventoryItem(int itemUid, ItemSettingsID sid, int count) : base(itemUid, sid, count) { }

    public override int Category => BoosterInventory.CATEGORY_NUMBER;
}

/// <summary>Stacks are never removed: a spent stack stays at 0 and keeps its UID for good.</summary>
public abstract class StackInventory<TItem> : InventoryTemplate<TItem> where TItem : StackInventoryItem
{
    public override bool RemoveItem(int UID)
    {
        Log.Error("This should not be called!!!");
        return false;
    }

    public override bool CanRemoveItems() => false;
}

/// <summary>Coins and gems (save document key "CurrencyInv").</summary>
public sealed class CurrencyInventory : StackInventory<CurrencyInventoryItem>
{
    public const int CATEGORY_NUMBER = 1;

    public override int Category => CATEGORY_NUMBER;

    // A player's first save holds the coin stack, and stacks are never removed: a save without one is damage.
    public override (string Field, string Problem)? CheckSaved() =>
        m_Items.Count == 0 ? ("m_Items", "holds no currency stack") : base.CheckSaved();

    public override InventoryItem CreateItem(InventoryItemCreateData itemCreateData, int itemUid) =>
        new CurrencyInventoryItem(itemUid, itemCreateData.Sid, itemCreateData.Count.Get());
}

/// <summary>The board's boosters (save document key "BoosterInv").</summary>
public sealed class BoosterInventory : StackInventory<BoosterInventoryItem>
{
    public const int CATEGORY_NUMBER = BoosterSetting.CATEGORY;

    public override int Category => CATEGORY_NUMBER;

    public override InventoryItem CreateItem(InventoryItemCreateData itemCreateData, int itemUid) =>
        new BoosterInventoryItem(itemUid, itemCreateData.Sid, itemCreateData.Count.Get());
}

public sealed class CurrencyInventoryLoader : DataModuleLoader<CurrencyInventory>;

public sealed class BoosterInventoryLoader : DataModuleLoader<BoosterInventory>;

/// <summary>The game's message channels of the inventory.</summary>
public static class ChannelIds
{
    /// <summary>Published after every change of an item's count (granted, merged, spent).</summary>
    public static readonly MessageChannel USER_INVENTORY_CHANGED = new("USER_INVENTORY_CHANGED");
}
