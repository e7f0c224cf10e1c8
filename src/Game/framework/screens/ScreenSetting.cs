/*
 * Ties a screen's ID to its prefab: ScreenSettingID resolves through ScreenSettingCollection,
 * whose ScreenSetting entries hold the prefab reference and the unload flag.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Screens;

/// <summary>The settings of one screen: its view template.</summary>
public class ScreenSetting : SettingObject
{
    [Template(TemplateKind.Screen)]
    public AssetReferenceAuto ScreenPrefab = new();
    public bool m_UnloadOnDeinit = true;

    public AssetReferenceAuto GetScreen() => ScreenPrefab;
    public bool GetUnload() => m_UnloadOnDeinit;
}

public class ScreenSettingCollection : SettingsCollection<ScreenSetting>
{
    /// <summary>
    /// Without this attribute SettingsValidator reports an empty overlay as an error, as it does
    /// for ScreenPrefab.
    /// </summary>
    [OptionalReference]
    public AssetReferenceAuto LoadingOverlay = new();
}

public class ScreenSettingID : SettingsID<ScreenSetting>
{
    public ScreenSettingID() { }
    public ScreenSettingID(Guid id) : base(id) { }
    public ScreenSettingID(ScreenSetting setting) : base(setting) { }
    public ScreenSettingID(ScreenSettingID clone) : base(clone) { }

    /// <summary>
    /// When this is null, SettingsValidator prints "?" as the collection in its wrong-kind error.
    /// </summary>
    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ScreenSettingCollection>();
}
