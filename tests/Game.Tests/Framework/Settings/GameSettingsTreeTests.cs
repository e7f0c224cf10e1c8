/*
 * Loads the game's real settings tree and checks its shape, its lookups and its reading ahead on a
 * worker thread. BaseSettingsManager holds the store and the loaded root statically, so the
 * constructor unloads and sets a store over the shipped settings, and Dispose clears both again. A
 * test that needs another store unloads first if a tree is already loaded, then assigns the store
 * and calls LoadSetting(0). Tests that damage or extend the content work on a copy from
 * CopyContent, never on the shipped files.
 */
using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>The game's own tree, read from the shipped content (or a copy of it).</summary>
public class GameSettingsTreeTests : IDisposable
{
    private static readonly string s_Settings = Path.Combine(ContentRoot.Locate(), "settings");
    /// <summary>
    /// Set by tests that work on a copy; Dispose then deletes that folder. It stays null for tests
    /// that read the shipped settings directly.
    /// </summary>
    private string? m_Copy;

    public GameSettingsTreeTests()
    {
        TestCipher.UseShipped();
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(s_Settings, SettingsTypes.Registry);
    }

    public void Dispose()
    {
        // The tree and its store are dropped before the copied folder is deleted, so the static
        // state no longer points at files that are gone.
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestCipher.Use();
        if (m_Copy is not null) Directory.Delete(m_Copy, true);
    }

    [Fact]
    public void The_shipped_tree_is_valid()
    {
        Assert.Empty(SettingsValidator.Validate(s_Settings));
    }

    [Fact]
    public void The_tree_has_its_sixteen_children_in_order()
    {
        // Capturing starts before the load, because a listed child that is missing is logged and
        // skipped rather than thrown; the empty error list shows that none was.
        using var log = new LogCapture();
        var root = (SettingsManager)BaseSettingsManager.LoadSetting(0)!;
        Assert.Empty(log.Errors);
        Assert.Equal(SettingsManager.ChildNames, root.GetSettings().Select(s => s.GetName));
        Assert.Equal("Settings/Gameplay/Common", "Settings/Gameplay/" + SettingsManager.Gameplay!.Common!.GetName);
        Assert.NotNull(SettingsManager.GeneralSettings!.PlayerSettings);
        Assert.NotNull(SettingsManager.ItemCollection!.BoosterCollection);
    }

    /// <summary>
    /// Turns a tree into text lines, a "collection type/key" line per collection child and a "name
    /// guid" line per direct child of the root. Two loads give different objects, so tests compare
    /// these lines, order included, instead of the nodes.
    /// </summary>
    private static List<string> Describe(BaseSettingsManager root) =>
        root.GetSettings().OfType<ISettingsCollection>().SelectMany(c => c.GetSubChildKeys().Select(k => c.GetType().Name + "/" + k))
            .Concat(root.GetSettings().Select(s => s.GetName + " " + s.GetGuid)).ToList();

    [Fact]
    public void A_tree_read_ahead_on_a_worker_is_the_tree_a_load_reads_and_stays_unseen_until_taken()
    {
        var direct = Describe(BaseSettingsManager.LoadSetting(0)!);
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(s_Settings, SettingsTypes.Registry);

        BaseSettingsManager.Preload(0);
        // Preloading must not publish anything: until LoadSetting takes the result, the manager is
        // not ready and typed lookups give null.
        Assert.False(BaseSettingsManager.IsReady());
        Assert.Null(BaseSettingsManager.Get<ScenerySettingCollection>());
        using var log = new LogCapture();
        var root = BaseSettingsManager.LoadSetting(0)!;
        Assert.Empty(log.Errors);
        Assert.Equal(direct, Describe(root));
        Assert.Same(root, BaseSettingsManager.Instance);
        Assert.Same(SettingsManager.Sceneries, BaseSettingsManager.Get<ScenerySettingCollection>());
    }

    [Fact]
    public void The_default_store_made_on_the_worker_is_the_store_the_load_reads_whichever_thread_asks_first()
    {
        // The reference description is read through the explicit store set in the constructor; the
        // loop then has to match it with the default store.
        var direct = Describe(BaseSettingsManager.LoadSetting(0)!);
        var content = Application.ContentPath;
        try
        {
            // The parent of the settings folder, since the default store is expected to find the
            // settings below the content path.
            Application.ContentPath = Path.GetDirectoryName(s_Settings)!;
            // In the first pass this thread leaves the store alone until the load; in the second
            // it asks right after Preload, while the worker may still be making it. ResetStore in
            // each pass forces a new default store.
            foreach (var askAtOnce in new[] { false, true })
            {
                BaseSettingsManager.Unload();
                BaseSettingsManager.ResetStore();
                BaseSettingsManager.Preload(0);
                // This thread asks for the store while the worker may be making it: both end with one store.
                var asked = askAtOnce ? BaseSettingsManager.Store : null;
                using var log = new LogCapture();
                var root = BaseSettingsManager.LoadSetting(0)!;
                Assert.Empty(log.Errors);
                Assert.Equal(direct, Describe(root));
                Assert.IsType<JsonSettingsStore>(BaseSettingsManager.Store);
                if (asked is not null) Assert.Same(asked, BaseSettingsManager.Store);
                Assert.Same(root, BaseSettingsManager.Instance);
            }
        }
        finally { Application.ContentPath = content; }
    }

    [Fact]
    public void A_damaged_tree_read_ahead_fails_the_load_with_its_own_error_and_logs_on_the_loading_thread()
    {
        m_Copy = CopyContent();
        // JSON cut off after the field name, so parsing this node fails.
        File.WriteAllText(Path.Combine(m_Copy, "Wonders.json"), "{ \"ID\": ");
        // A listed child that is missing is logged and skipped; the damaged node then fails the load.
        var bomb = Path.Combine(m_Copy, "InventoryItems/Boosters/Bomb.json");
        File.Delete(bomb);
        // Loads the damaged copy without reading ahead and returns the exception's message, which
        // the preloaded run must repeat.
        string Direct()
        {
            BaseSettingsManager.Unload();
            BaseSettingsManager.Store = new JsonSettingsStore(m_Copy, SettingsTypes.Registry);
            return Assert.ThrowsAny<Exception>(() => BaseSettingsManager.LoadSetting(0)).Message;
        }
        using var directLog = new LogCapture();
        var expected = Direct();
        // Closed early so that the second run's errors do not land in this capture as well; the
        // lists are compared further down.
        directLog.Dispose();
        Assert.NotEmpty(directLog.Errors);

        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(m_Copy, SettingsTypes.Registry);
        var threads = new List<int>();
        using var log = new LogCapture();
        // Records which thread raised each log message, for the check that none came from the
        // worker.
        void OnMessage(LogLevel level, string message, Exception? e) => threads.Add(Environment.CurrentManagedThreadId);
        EngineLog.Message += OnMessage;
        try
        {
            BaseSettingsManager.Preload(0);
            // Gives the worker time to meet the missing child and the damaged file. The log must
            // still be empty then, since problems found while reading ahead are held back until
            // LoadSetting runs.
            Thread.Sleep(200);
            Assert.Empty(log.Errors);
            var e = Assert.ThrowsAny<Exception>(() => BaseSettingsManager.LoadSetting(0));
            Assert.Equal(expected, e.Message);
            Assert.Equal(directLog.Errors, log.Errors);
            Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        }
        finally { EngineLog.Message -= OnMessage; }
    }

    [Fact]
    public void Getters_and_typed_lookups_give_the_same_nodes()
    {
        BaseSettingsManager.LoadSetting(0);
        Assert.Same(SettingsManager.Sceneries, BaseSettingsManager.Get<ScenerySettingCollection>());
        Assert.Same(SettingsManager.ItemCollection, BaseSettingsManager.Get<IItemSettingsCollection>());
        Assert.Same(SettingsManager.Gameplay!.Common, BaseSettingsManager.Get<GameplayCommonSetting>());
        Assert.Same(SettingsManager.GeneralSettings!.GameSettings, BaseSettingsManager.Get<GameSettings>());
        // The loaded GeneralSettings does hold a PlayerSettings node, yet the typed lookup gives
        // null for it, unlike its sibling GameSettings. Code that needs it has to go through the
        // GeneralSettings getter.
        Assert.Null(BaseSettingsManager.Get<PlayerSettings>());
    }

    [Fact]
    public void A_booster_is_one_object_to_its_collection_and_to_the_item_table()
    {
        m_Copy = CopyContent();
        var registry = SettingsTypes.Registry;
        var hammer = (BoosterSetting)SettingsFiles.Create(typeof(BoosterSetting), "Hammer");
        // A shipped booster names its icon; validate refuses one that does not.
        hammer.MainIcon = new Brimvale.Framework.Core.AssetReferenceSpriteAuto("sprites/icon_booster_bomb");
        // Writing the file is not enough: a child is loaded when its collection's K list names it,
        // so the key is added below too.
        SettingsFiles.Write(Path.Combine(m_Copy, "InventoryItems/Boosters/Hammer.json"), hammer, registry);
        var boosters = Path.Combine(m_Copy, "InventoryItems/Boosters.json");
        var collection = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(boosters));
        ((Newtonsoft.Json.Linq.JArray)collection["K"]!).Insert(0, new Newtonsoft.Json.Linq.JObject { ["N"] = "Hammer" });
        File.WriteAllText(boosters, collection.ToString());
        BaseSettingsManager.Store = new JsonSettingsStore(m_Copy, registry);
        BaseSettingsManager.LoadSetting(0);

        // The same guid is resolved through the item table and through the booster collection.
        // Both must give one object, or a change made through one would be missing from the other.
        var byItem = new ItemSettingsID(hammer.Guid).GetSettings();
        var byBooster = new BoosterSettingId(hammer.Guid).GetItemSetting();
        Assert.NotNull(byItem);
        Assert.Same(byItem, byBooster);
        Assert.Same(byItem, SettingsManager.ItemCollection!.BoosterCollection!.GetChild(0));
        Assert.Empty(SettingsValidator.Validate(m_Copy));
    }

    /// <summary>
    /// Copies the JSON files of the settings folder, not the assets beside it, into a new temporary
    /// folder and returns its path. The caller owns that folder; tests here store the path in
    /// m_Copy so that Dispose deletes it.
    /// </summary>
    internal static string CopyContent()
    {
        var copy = Directory.CreateTempSubdirectory("brimvale-content").FullName;
        foreach (var file in Directory.GetFiles(s_Settings, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(s_Settings, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }
}
