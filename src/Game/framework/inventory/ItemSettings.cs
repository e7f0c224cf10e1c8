using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Inventory;

/// <summary>The settings of one kind of item (currency, booster, chest).</summary>
public abstract class ItemSettings : SettingObject
{
    public LocalizedTermId ItemName = new();
    public Color Color = Color.White;
    public AssetReferenceSpriteAuto MainIcon = new();

    public virtual int Category => 0;
    public abstract bool IsStackable { get; }

    public string GetItemName(Brimvale.Engine.World world) => ItemName.GetTranslation(world);
}

public interface IItemDescription
{
    string GetDescription(Brimvale.Engine.World world);
}

/// <summary>The item settings collection: every item kind resolves in its flat table of descendants.</summary>
public interface IItemSettingsCollection : ISettingsCollection { }

/// <summary>Any item's settings, found with one lookup through the item collection's flat table.</summary>
public class ItemSettingsID : SettingsID<ItemSettings>
{
    public ItemSettingsID() { }
    public ItemSettingsID(Guid id) : base(id) { }
    public ItemSettingsID(ItemSettings setting) : base(setting) { }
    public ItemSettingsID(ItemSettingsID clone) : base(clone) { }

    public override bool UseNestedCollections => true;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<IItemSettingsCollection>();
}

/// <summary>A sub-collection of the item settings collection.</summary>
public class ItemGroupSettingsID : SettingsID<ISettingsCollection>
{
    public ItemGroupSettingsID() { }
    public ItemGroupSettingsID(Guid id) : base(id) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<IItemSettingsCollection>();
}

/// <summary>An item to grant or create: which kind, and how many.</summary>
public class InventoryItemCreateData
{
    public ItemSettingsID Sid = new();
    public CInt32 Count = new(1);

    public InventoryItemCreateData() { }

    public InventoryItemCreateData(ItemSettingsID sid, int count)
    {
        Sid = sid;
        Count = new CInt32(count);
    }

    public InventoryItemCreateData(InventoryItemCreateData copy)
    {
        Sid = copy.Sid;
        Count = new CInt32(copy.Count.Get());
    }

    public bool IsStackable() => Sid.GetSettings() is { } settings && settings.IsStackable;

    public override string ToString() => $"{Sid} Count:{Count}";

    /// <summary>
    /// One entry per stackable id (counts summed, in 64 bits and clamped), other entries as they are, in
    /// input order. The summed entries are copies: the records given may be shared settings.
    /// </summary>
    public static List<InventoryItemCreateData> MergeStackableItems(List<InventoryItemCreateData> items)
    {
        var merged = new List<InventoryItemCreateData>(items.Count);
        foreach (var item in items)
        {
            if (item.IsStackable())
            {
                var index = merged.FindIndex(m => m.Sid.Equals(item.Sid) && m.IsStackable());
                if (index >= 0)
                {
                    var sum = Math.Clamp((long)merged[index].Count.Get() + item.Count.Get(), 0L, int.MaxValue);
                    merged[index].Count.Set((int)sum);
                    continue;
                }
                merged.Add(new InventoryItemCreateData(item));
                continue;
            }
            merged.Add(item);
        }
        return merged;
    }
}

/// <summary>A currency (coins, gems).</summary>
public class CurrencySettings : ItemSettings, IItemDescription
{
    public LocalizedTermId m_Description = new();

    public override int Category => 1;
    public override bool IsStackable => true;

    public string GetDescription(Brimvale.Engine.World world) => m_Description.GetTranslation(world);
}

public class CurrencySettingsCollection : SettingsCollection<CurrencySettings> { }

/// <summary>An advisory count limit of one item: the most it should hold, and how far past that a grant may go.</summary>
public class ItemLimits
{
    public ItemSettingsID Item = new();
    public CInt32 Max = new(100);
    public CInt32 Overflow = new(0);
}

/// <summary>An item and a count listed for the debug tools.</summary>
public class ItemDebug
{
    public ItemSettingsID Item = new();
    public int Count;
}

/// <summary>The inventory's limits and debug grants.</summary>
public class InventorySetting : SettingObject, ILocatorSettings
{
    public ItemLimits[] m_Limits = [];
    public ItemDebug[] m_ItemsDebugConsole = [];

    [NonSerialized] private Dictionary<ItemSettingsID, ItemLimits> m_LimitsLookUp = new();

    public ItemDebug[] ItemsDebugConsole => m_ItemsDebugConsole;

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        m_LimitsLookUp = new Dictionary<ItemSettingsID, ItemLimits>(m_Limits.Length);
        // Two limits for one item are an authoring error.
        foreach (var limit in m_Limits) m_LimitsLookUp.Add(limit.Item, limit);
    }

    /// <summary>(Max, Overflow) of the item's limit, or (the largest int, 0) when it has none.</summary>
    public (int max, int overflow) GetItemCountLimit(ItemSettingsID itemId) =>
        m_LimitsLookUp.TryGetValue(itemId, out var limit) ? (limit.Max.Get(), limit.Overflow.Get()) : (int.MaxValue, 0);
}
