/*
 * Describes the engine scenes the game can load, with their loading scene and the screens to
 * preload. SceneSettingsCollection holds them and names the initial and main ones by
 * SceneSettingId, which resolves back into that same collection.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.GameLoop;

public enum LoadingType
{
    /// <summary>
    /// The numbers are written out, so reordering the names does not change their values.
    /// </summary>
    Single = 0,
    Additive = 1,
}

/// <summary>One engine scene the game can load.</summary>
public class SceneSetting : SettingObject
{
    public string SceneName = "";
    public bool HasLoadingScene = true;
    /// <summary>
    /// Refers to another entry of SceneSettingsCollection by id, so the order in which scenes are
    /// read does not matter.
    /// </summary>
    public SceneSettingId LoadingScene = new();
    public bool LoadFromContentPackages;
    public AssetReferenceAuto SceneRef = new();
    public bool m_SetLightProbes = true;
    public ScreenSettingID[] m_PreloadScreensOnStart = [];
}

public class SceneSettingsCollection : SettingsCollection<SceneSetting>
{
    public SceneSettingId InitScene = new();
    public SceneSettingId MainScene = new();
}

public class SceneSettingId : SettingsID<SceneSetting>
{
    public SceneSettingId() { }
    public SceneSettingId(Guid id) : base(id) { }
    public SceneSettingId(SceneSetting setting) : base(setting) { }
    public SceneSettingId(SceneSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SceneSettingsCollection>();
}
