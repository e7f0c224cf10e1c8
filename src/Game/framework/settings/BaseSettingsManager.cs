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
        get => s_Store ?? Interlocked.CompareExchange(ref s_Store, DefaultStore(), null) ?? s_Store!;
        set => s_Store = value;
    }

    private static JsonSettingsStore DefaultStore() => new(System.IO.Path.Combine(Application.ContentPath, "settings"), SettingsTypes.Registry);

    /// <summary>Back to the default store, read again from the content folder on next use.</summary>
    public static void ResetStore() => s_Store = null;

    public static BaseSettingsManager? Instance => m_Instance;

    /// <summary>A tree read ahead on a worker: what it gave, threw and logged.</summary>
    private sealed class Preloaded(uint group, ISettingsStore? store)
    {
        public readonly uint Group = group;
        // The store set when the preload began; else the default one, made on the worker.
        public ISettingsStore? Store = store;
        public BaseSettingsManager? Root;
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure;
        public List<EngineLog.HeldMessage> Log = new();
        public Task Work = Task.CompletedTask;
    }

    private static Preloaded? s_Preload;

    /// <summary>
    /// Starts reading the tree for a group on a worker thread, so the start does other work meanwhile (the
    /// window opens, the first scene is built). Nothing sees it before <see cref="LoadSetting"/> takes it, which
    /// then gives it, its errors and its log lines as a load of its own would.
    /// </summary>
    public static void Preload(uint settingsGroup)
    {
        if (s_Preload is not null || (m_Instance is not null && m_Instance.IsAlive)) return;
        // The default store's type registry scans the game's assembly: the worker makes it too, while this thread opens the window.
        var preload = new Preloaded(settingsGroup, s_Store);
        preload.Work = Task.Run(() =>
        {
            StartMarks.Mark("settings worker");
            preload.Log = EngineLog.HoldOnThisThread();
            try
            {
                // A store set meanwhile is the one the load reads: the one made here is then dropped with the tree.
                preload.Store ??= Interlocked.CompareExchange(ref s_Store, DefaultStore(), null) ?? s_Store;
                StartMarks.Mark("settings store made");
                preload.Root = Build(preload.Store!, preload.Group);
                StartMarks.Mark("settings tree read");
            }
            catch (Exception e) { preload.Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { EngineLog.StopHolding(); }
        });
        s_Preload = preload;
    }

    /// <summary>
    /// Waits for the preload and gives its tree when it was read for this group from the current store
    /// (writing its log lines, throwing what it threw); otherwise drops it and gives false.
    /// </summary>
    private static bool TakePreload(uint settingsGroup, out BaseSettingsManager? root)
    {
        root = null;
        if (s_Preload is not { } preload) return false;
        s_Preload = null;
#pragma warning disable RS0030 // the preload reads files on a worker and needs nothing from this thread, so it cannot deadlock
        StartMarks.Mark("settings taken: waiting");
        preload.Work.Wait();
        StartMarks.Mark("settings taken");
#pragma warning restore RS0030
        if (preload.Group != settingsGroup || !ReferenceEquals(preload.Store, Store))
        {
            preload.Root?.DeInitialize();
            if (preload.Root is not null) preload.Store!.Release(preload.Root);
            return false;
        }
        EngineLog.Write(preload.Log);
        preload.Failure?.Throw();
        root = preload.Root;
        return true;
    }

    public static BaseSettingsManager? LoadSetting(uint settingsGroup)
    {
        if (m_Instance is not null && m_Instance.IsAlive) return m_Instance;
        m_LoadingSettings = true;
        if (!TakePreload(settingsGroup, out var root)) root = Build(Store, settingsGroup);
        if (root is null) return null;
        m_Instance = root;
        m_Initialized = true;
        m_LoadingSettings = false;
        return root;
    }

    /// <summary>Reads and initialises the tree, without making it the loaded one.</summary>
    private static BaseSettingsManager? Build(ISettingsStore store, uint settingsGroup)
    {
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
        return root;
    }

    public static void Unload()
    {
        // A tree still being read ahead is dropped with the rest.
        TakePreload(uint.MaxValue, out _);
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
