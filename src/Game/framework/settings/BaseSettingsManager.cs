using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>
/// The root of the settings tree, read from the asset "SettingsManager". The tree is loaded once for a
/// settings group and gives typed lookup of its collections and registered settings through the settings
/// locator.
/// </summary>
public abstract class BaseSettingsManager : SettingsCollection
{
    public const string SETTINGS_PATH = "SettingsManager";

    /// <summary>The path that the root's children are named under.</summary>
    public const string ROOT_PATH = "Settings";

    public SettingsGroups SettingsGroups = new();

    [NonSerialized] private ILocator<object>? m_SettingLocator;
    [NonSerialized] private readonly List<WeakReference<SettingsIDBase>> m_SettingReferences = new();

    private static bool m_Initialized;
    private static BaseSettingsManager? m_Instance;
    private static bool m_LoadingSettings;

    /// <summary>
    /// Where the tree is read from: by default the "settings" folder of the content, with the game's list of
    /// content types. Tools and tests set their own.
    /// </summary>
    public static ISettingsStore Store
    {
        get => s_Store ??= new JsonSettingsStore(System.IO.Path.Combine(Application.ContentPath, "settings"), SettingsTypes.Registry);
        set => s_Store = value;
    }

    /// <summary>Back to the default store, read again from the content folder on next use.</summary>
    public static void ResetStore() => s_Store = null;

    public static BaseSettingsManager? Instance => m_Instance;

    public static BaseSettingsManager? LoadSetting(uint settingsGroup)
    {
        if (m_Instance is not null && m_Instance.IsAlive) return m_Instance;
        m_LoadingSettings = true;
        var store = Store;
        var root = store.Load(SETTINGS_PATH, typeof(BaseSettingsManager)) as BaseSettingsManager;
        if (root is null)
        {
            Log.Error("SettingsManager asset doesn't exist! Creating new!");
            var kinds = SettingsTypes.Registry.GetTypes(typeof(BaseSettingsManager)).ToList();
            if (kinds.Count != 1)
            {
                Log.Error("SettingsManagerBase has none or more game implementations! This is not supported!");
                return null;
            }
            root = (BaseSettingsManager)Activator.CreateInstance(kinds[0])!;
            root.SetGuid(Guid.NewGuid());
            root.SetName(SETTINGS_PATH);
        }
        root.SettingsGroups.CheckDefaultGroup();
        root.m_SettingLocator = new DependencyLocator<object>(true);
        root.m_SettingContext = new SettingContext(root.m_SettingLocator, settingsGroup);
        root.Initialize(ROOT_PATH, root.m_SettingContext);
        m_Instance = root;
        m_Initialized = true;
        m_LoadingSettings = false;
        return root;
    }

    public static void Unload()
    {
        if (m_Instance is not null && m_Instance.IsAlive)
        {
            var root = m_Instance;
            root.m_SettingContext = null;
            root.m_SettingReferences.Clear();
            root.m_SettingLocator?.UnregisterAll();
            root.m_SettingLocator = null;
            root.DeInitialize();
            s_Store?.Release(root);
            m_Instance = null;
        }
        m_Initialized = false;
        s_Store?.ReleaseUnused();
    }

    public static TCollection? Get<TCollection>() where TCollection : class =>
        m_Initialized && m_Instance?.m_SettingLocator is { } locator ? locator.Get<TCollection>() : null;

    public static void Get<TCollection>(out TCollection? context) where TCollection : class => context = Get<TCollection>();

    public static bool Has<TCollection>() where TCollection : class =>
        m_Initialized && m_Instance?.m_SettingLocator is { } locator && locator.Has<TCollection>();

    public static bool IsReady() => m_Initialized && !m_LoadingSettings;

    public SettingContext? GetContext() => m_SettingContext;

    /// <summary>The settings locator of the loaded tree (placed in the game context by the start flow).</summary>
    public ILocator<object>? GetLocator() => m_SettingLocator;

    public void InvalidateSettingIdsCaches() { }

    public static void RebuildSubChildren() => (m_Instance as ISettingsCollectionEditor)?.RebuildSubChildCollection();
}
