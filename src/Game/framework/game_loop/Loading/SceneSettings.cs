using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.GameLoop;

public enum LoadingType
{
    Single = 0,
    Additive = 1,
}

/// <summary>One engine scene the game can load: how it is loaded and what comes with it.</summary>
public class SceneSetting : SettingObject
{
    public string SceneName = "";
    public bool HasLoadingScene = true;
    [OptionalReference(nameof(HasLoadingScene), true)]
    public SceneSettingId LoadingScene = new();
    public bool LoadFromContentPackages;
    [OptionalReference(nameof(LoadFromContentPackages), true)]
    public AssetReferenceAuto SceneRef = new();
    public bool m_SetLightProbes = true;
    /// <summary>Nine coefficients per colour channel per probe; kept for scenes that light sprites.</summary>
    public float[] LightProbes = [];
    public ScreenSettingID[] m_PreloadScreensOnStart = [];
    public SceneEnviroData[] m_Environments = [];

    public ScreenSettingID[] GetPreload() => m_PreloadScreensOnStart;

    public SceneEnviroData GetRandomEnviro() => m_Environments[EngineRandom.Range(0, m_Environments.Length)];

    public bool ShouldSetLightProbes() => m_SetLightProbes;

    public float[] GetLightProbes() => LightProbes;
}

[Serializable]
public class SceneEnviroData
{
    public AssetReferenceAuto Enviro = new();
}

public class SceneSettingsCollection : SettingsCollection<SceneSetting>
{
    /// <summary>The scene that is already open when the application starts.</summary>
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
