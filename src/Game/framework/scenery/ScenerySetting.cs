using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Scenery;

/// <summary>A scenery: a screen in a scene, shown and closed through navigation.</summary>
public class ScenerySetting : SettingObject
{
    public SceneSettingId SceneId = new();
    public ScreenSettingID ScreenId = new();
    public LoadingType SceneLoadingScheme = LoadingType.Single;
    public bool HasPreloadScenes;
    public SceneSettingId[] AdditiveScenes = [];
    public bool HasCloseScenery;
    public ScenerySettingId CloseSceneryId = new();
}

public class ScenerySettingCollection : SettingsCollection<ScenerySetting> { }

public class ScenerySettingId : SettingsID<ScenerySetting>
{
    public ScenerySettingId() { }
    public ScenerySettingId(Guid id) : base(id) { }
    public ScenerySettingId(ScenerySetting setting) : base(setting) { }
    public ScenerySettingId(ScenerySettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ScenerySettingCollection>();
}
