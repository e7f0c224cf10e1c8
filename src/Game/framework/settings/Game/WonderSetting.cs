/*
 * Describes wonders as settings: each has the roll table and unlock delay of its chest, and
 * references to its pictures and templates, read through getters. WonderSettingCollection holds
 * them, and a WonderSettingId names one by Guid and finds it through that collection.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Settings;

/// <summary>One wonder: its timed chest, pictures and templates.</summary>
public class WonderSetting : SettingObject
{
    public string m_OldWonderId = "";
    public RollTableSettingId m_RollTableId = new();
    /// <summary>
    /// Content that omits this key keeps the six hours, and GetChestUnlockOffset then returns a
    /// TimeSpan of 06:00:00.
    /// </summary>
    public CTimeSpan m_UnlockOffset = CTimeSpan.FromHours(6);
    public AssetReferenceSpriteAuto m_WonderSprite = new();
    public AssetReferenceSpriteAuto m_UnlockSprite = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_BackgroundPrefab = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_UITemplate = new();

    public string OldId => m_OldWonderId;
    public RollTableSettingId GetChestRollTable() => m_RollTableId;
    public AssetReferenceSpriteAuto GetWonderSprite() => m_WonderSprite;
    public AssetReferenceSpriteAuto GetUnlockSprite() => m_UnlockSprite;
    public AssetReferenceAuto GetBackgroundPrefab => m_BackgroundPrefab;
    public AssetReferenceAuto GetUITemplate => m_UITemplate;
    public TimeSpan GetChestUnlockOffset() => m_UnlockOffset.TimeSpan;
}

public class WonderSettingCollection : SettingsCollection<WonderSetting> { }

public class WonderSettingId : SettingsID<WonderSetting>
{
    public WonderSettingId() { }
    public WonderSettingId(Guid id) : base(id) { }
    public WonderSettingId(WonderSetting setting) : base(setting) { }
    public WonderSettingId(WonderSettingId clone) : base(clone) { }

    /// <summary>
    /// Asks the settings manager at each call and stores nothing here, so an id can be created
    /// before the collection exists.
    /// </summary>
    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<WonderSettingCollection>();
}
