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

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SettingsTree> s_Of = new();

    /// <summary>The settings tree of a world: each world loads and reads its own.</summary>
    public static SettingsTree Of(World world) => s_Of.GetValue(world, static _ => new SettingsTree());

    // The current world's tree, for tools and tests that run one world; game code reaches its own world's tree
    // through its owner (a context's settings, a component's world).
    private static SettingsTree Current => Of(World.Current);

    /// <summary>The current world's store.</summary>
    public static ISettingsStore Store
    {
        get => Current.Store;
        set => Current.Store = value;
    }

    internal static JsonSettingsStore DefaultStore() => new(System.IO.Path.Combine(Application.ContentPath, "settings"), SettingsTypes.Registry);

    public static void ResetStore() => Current.ResetStore();

    public static BaseSettingsManager? Instance => Current.Root;

    /// <summary>A tree read ahead on a worker: what it gave, threw and logged. Only the tree that takes it sees it.</summary>
    public sealed class ReadAhead
    {
        internal readonly uint Group;
        // The store given when the read began; else a default one, made on the worker.
        internal ISettingsStore? Store;
        internal readonly bool MadeStore;
        private BaseSettingsManager? m_Root;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? m_Failure;
        private List<EngineLog.HeldMessage> m_Log = new();
        private Task m_Work = Task.CompletedTask;

        internal ReadAhead(uint group, ISettingsStore? store)
        {
            Group = group;
            Store = store;
            MadeStore = store is null;
            m_Work = Task.Run(() =>
            {
                StartMarks.Mark("settings worker");
                m_Log = EngineLog.HoldOnThisThread();
                try
                {
                    // The default store's type registry scans the game's assembly: the worker makes it too, while the start opens the window.
                    Store ??= DefaultStore();
                    StartMarks.Mark("settings store made");
                    m_Root = Build(Store, Group);
                    StartMarks.Mark("settings tree read");
                }
                catch (Exception e) { m_Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
                finally { EngineLog.StopHolding(); }
            });
        }

        internal void Wait()
        {
#pragma warning disable RS0030 // the read is of files on a worker and needs nothing from this thread, so it cannot deadlock
            StartMarks.Mark("settings taken: waiting");
            m_Work.Wait();
            StartMarks.Mark("settings taken");
#pragma warning restore RS0030
        }

        /// <summary>Writes its log lines, throws what it threw, and gives its tree.</summary>
        internal BaseSettingsManager? Give()
        {
            EngineLog.Write(m_Log);
            m_Failure?.Throw();
            return m_Root;
        }

        internal void Drop()
        {
            m_Root?.DeInitialize();
            if (m_Root is not null) Store!.Release(m_Root);
        }
    }

    /// <summary>
    /// Starts reading the tree for a group on a worker thread, before the start has a world (the window opens,
    /// the first scene is built meanwhile). Nothing sees it until a world's tree takes it
    /// (<see cref="SettingsTree.Take"/>); its load then gives it, its errors and its log lines as a load of its own.
    /// </summary>
    public static ReadAhead Preload(uint settingsGroup, ISettingsStore? store) => new(settingsGroup, store);

    /// <summary>Reads the current world's tree ahead.</summary>
    public static void Preload(uint settingsGroup) => Current.Preload(settingsGroup);

    public static BaseSettingsManager? LoadSetting(uint settingsGroup) => Current.Load(settingsGroup);

    /// <summary>Reads and initialises a tree, without making it any world's.</summary>
    internal static BaseSettingsManager? Build(ISettingsStore store, uint settingsGroup)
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
        root.m_SettingContext = new SettingContext(root.m_SettingLocator, settingsGroup, store);
        root.Initialize(ROOT_PATH, root.m_SettingContext);
        return root;
    }

    /// <summary>Lets go of the tree's locator and children (its tree then releases the root from its store).</summary>
    internal void Release()
    {
        m_SettingContext = null;
        m_SettingReferences.Clear();
        m_SettingLocator?.UnregisterAll();
        m_SettingLocator = null;
        DeInitialize();
    }

    public static void Unload() => Current.Unload();

    public static TCollection? Get<TCollection>() where TCollection : class => Current.Get<TCollection>();

    public static void Get<TCollection>(out TCollection? context) where TCollection : class => context = Get<TCollection>();

    public static bool Has<TCollection>() where TCollection : class => Current.Has<TCollection>();

    public static bool IsReady() => Current.IsReady();

    public SettingContext? GetContext() => m_SettingContext;

    /// <summary>The settings locator of the loaded tree (placed in the game context by the start flow).</summary>
    public ILocator<object>? GetLocator() => m_SettingLocator;

    public void InvalidateSettingIdsCaches() { }

    public static void RebuildSubChildren() => Current.RebuildSubChildren();
}
