using Brimvale.Framework.Core;
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Build;

/// <summary>The build data asset "BuilderData": loaded once at start-up and read through a static accessor.</summary>
public abstract class BaseBuilderData : SettingObject
{
    public const string SETTINGS_PATH = "BuilderData";

    private static BaseBuilderData? m_Instance;
    private static bool m_Initialized;
    private static bool m_LoadingSettings;
    private static ISettingsStore? s_Store;

    /// <summary>Where the asset is read from: by default the content folder itself.</summary>
    public static ISettingsStore Store
    {
        get => s_Store ??= new JsonSettingsStore(Application.ContentPath, SettingsTypes.Registry, treeRoot: "");
        set => s_Store = value;
    }

    public abstract void Initialize();

    public static BaseBuilderData? LoadSetting()
    {
        if (m_Instance is not null && m_Instance.IsAlive) return m_Instance;
        m_LoadingSettings = true;
        var asset = Store.Load(SETTINGS_PATH, typeof(BaseBuilderData)) as BaseBuilderData;
        if (asset is null)
        {
            Log.Error("BuilderData asset doesn't exist! Creating new!");
            // The explicit list of content types names the one build-data class of the game.
            var kinds = SettingsTypes.Registry.GetTypes(typeof(BaseBuilderData)).ToList();
            if (kinds.Count != 1)
            {
                Log.Error("BuilderData has none or more game implementations! This is not supported!");
                return null;
            }
            asset = (BaseBuilderData)Activator.CreateInstance(kinds[0])!;
            asset.SetName(SETTINGS_PATH);
        }
        asset.Initialize();
        m_Instance = asset;
        m_Initialized = true;
        m_LoadingSettings = false;
        return asset;
    }

    public static bool IsReady() => m_Initialized && !m_LoadingSettings;

    public static void Unload()
    {
        if (m_Instance is not null)
        {
            Store.Release(m_Instance);
            m_Instance = null;
        }
        m_Initialized = false;
        Store.ReleaseUnused();
    }
}

/// <summary>The version of the build and its key text.</summary>
public class BuilderData : BaseBuilderData
{
    public bool m_HasVersionCodePrefix;
    public int m_VersionCodePrefix;
    public CVector4Int m_Version = new();
    public string m_Key = "";
    /// <summary>A build for the team: debug-only features (the clock's time warp) are on. Off when absent.</summary>
    public bool m_DevelopmentBuild;

    public override void Initialize() { }

    public bool IsDevelopmentBuild() => m_DevelopmentBuild;

    public static BuilderData? GetInstance() => (BuilderData?)LoadSetting();

    public string GetKey() => m_Key;

    public CVector4Int GetVersion() => m_Version;

    public int GetBuildVersion() => m_Version.Get3();

    public string GetVersionText() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", m_Version.Get0(), m_Version.Get1(), m_Version.Get2());

    public string GetFullVersionText() => GetFullVersionText(".");

    public string GetFullVersionText(string separator) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}{4}{5}{6}",
            m_Version.Get0(), separator, m_Version.Get1(), separator, m_Version.Get2(), separator, m_Version.Get3());

    /// <summary>
    /// major·100000 + minor·10000 + patch·1000 + build (+ prefix·1000000). The parts do not carry: a minor or
    /// patch of 10 or more runs into the next part's digits. Store version codes already shipped rely on it.
    /// </summary>
    public int GetVersionCode()
    {
        var code = unchecked(m_Version.Get0() * 100000 + m_Version.Get1() * 10000 + m_Version.Get2() * 1000 + m_Version.Get3());
        if (m_HasVersionCodePrefix) code = unchecked(code + m_VersionCodePrefix * 1000000);
        return code;
    }
}
