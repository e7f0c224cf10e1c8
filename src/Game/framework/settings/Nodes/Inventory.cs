using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Services.Platform;

namespace Brimvale.Framework.Inventory;

/// <summary>The settings of one kind of item (currency, booster, chest).</summary>
public abstract class ItemSettings : SettingObject
{
    public LocalizedTermId ItemName = new();
    public Color Color = Color.White;
    public AssetReferenceSpriteAuto MainIcon = new();

    public virtual int Category => 0;
    public abstract bool IsStackable { get; }

    public string GetItemName() => ItemName.GetTranslation();
}

public interface IItemDescription
{
    string GetDescription();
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
}

/// <summary>A currency (coins, gems).</summary>
public class CurrencySettings : ItemSettings, IItemDescription
{
    public LocalizedTermId m_Description = new();

    public override int Category => 1;
    public override bool IsStackable => true;

    public string GetDescription() => m_Description.GetTranslation();
}

public class CurrencySettingsCollection : SettingsCollection<CurrencySettings> { }

/// <summary>The inventory's limits and debug grants.</summary>
public class InventorySetting : SettingObject, ILocatorSettings { }
