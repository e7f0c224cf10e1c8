using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Scenery;

/// <summary>A scenery: one navigation destination, a screen in an engine scene.</summary>
public class ScenerySetting : SettingObject
{
    // Shown in whichever scene is current; no scene is loaded for it and SceneId is not checked.
    public bool AnyScene;
    [OptionalReference(nameof(AnyScene), false)]
    public SceneSettingId SceneId = new();
    public ScreenSettingID ScreenId = new();
    public LoadingType SceneLoadingScheme = LoadingType.Additive;
    public bool HasPreloadScenes;
    public SceneSettingId[] AdditiveScenes = [];
    // Closing this scenery from the top shows CloseSceneryId instead (an exit prompt over home).
    public bool HasCloseScenery;
    [OptionalReference(nameof(HasCloseScenery), true)]
    public ScenerySettingId CloseSceneryId = new();
    // Showing it again closes its older entry and everything between.
    public bool OnlyOnceOnStack = true;
    public bool OnlyForInitLoad;
    [OptionalReference(nameof(OnlyForInitLoad), true)]
    public ScenerySettingId RegisterSceneryId = new();
    // Pushed as ready entries, without screens, before this scenery (bottom first).
    public bool AddStackPathBefore;
    public ScenerySettingId[] AddStackPathSceneries = [];

    /// <summary>The preloaded scenes handed to a load of this scenery's scene.</summary>
    public SceneSettingId[]? GetAdditiveScenes() => HasPreloadScenes ? AdditiveScenes : null;
}

public class ScenerySettingCollection : SettingsCollection<ScenerySetting> { }

/// <summary>A scenery by Guid: the argument of every navigation request.</summary>
public class ScenerySettingId : SettingsID<ScenerySetting>
{
    public ScenerySettingId() { }
    public ScenerySettingId(Guid id) : base(id) { }
    public ScenerySettingId(ScenerySetting setting) : base(setting) { }
    public ScenerySettingId(ScenerySettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ScenerySettingCollection>();
}

/// <summary>One entry of the navigation stack.</summary>
public class SceneryStackObject
{
    public SceneryStackObject(ScenerySettingId sceneryId, SceneSettingId? currentSceneId)
    {
        SceneryId = sceneryId;
        CurrentSceneId = currentSceneId;
    }

    public ScenerySettingId SceneryId { get; }

    /// <summary>The scene in which the scenery's screen lives.</summary>
    public SceneSettingId? CurrentSceneId { get; }

    /// <summary>Set once the show that added the entry has finished (at once for path entries).</summary>
    public bool IsReady { get; private set; }

    public void SetReady() => IsReady = true;

    public override string ToString() => string.Format("StackObject: {0} {1} {2}", SceneryId, CurrentSceneId, IsReady);
}
