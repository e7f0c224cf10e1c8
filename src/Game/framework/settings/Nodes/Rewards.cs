/*
 * Declares roll tables and chests as settings, each with a collection and an id class. A chest is
 * also an item, so it can be found in two ways: by ItemSettingsID in the item collection's flat
 * table, or by ChestSettingId in the chest collection itself.
 */
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Rewards;

public class RollTableSetting : SettingObject { }

public class RollTableSettingCollection : SettingsCollection<RollTableSetting> { }

public class RollTableSettingId : SettingsID<RollTableSetting>
{
    public RollTableSettingId() { }
    public RollTableSettingId(Guid id) : base(id) { }
    public RollTableSettingId(RollTableSetting setting) : base(setting) { }
    public RollTableSettingId(RollTableSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<RollTableSettingCollection>();
}

/// <summary>A chest item.</summary>
public class ChestSetting : ItemSettings
{
    public override int Category => 101;
    public override bool IsStackable => false;
}

public class ChestSettingCollection : SettingsCollection<ChestSetting> { }

public class ChestSettingId : ItemSettingsID
{
    public ChestSettingId() { }
    public ChestSettingId(Guid id) : base(id) { }
    public ChestSettingId(ChestSetting setting) : base(setting) { }
    public ChestSettingId(ChestSettingId clone) : base(clone) { }

    /// <summary>
    /// Chests are direct children of the collection returned below, so the nested search that the
    /// base class switches on is not needed. Change the two overrides together.
    /// </summary>
    public override bool UseNestedCollections => false;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ChestSettingCollection>();
}
