/*
 * Supplies the settings tests with a log recorder, a small family of settings classes and a
 * temporary folder that holds their files. A test usually calls TreeFolder.Standard to write the
 * files, may then edit or delete some, and calls Load to build the tree that TestManager and
 * TestNested assemble in OnInitialize. The two id classes then look items up in that tree, one
 * directly in Items and one through the flat table of Nested. Log settings, cipher, store and
 * loaded tree are process-wide state, so LogCapture and TreeFolder should be held in a using
 * declaration.
 */
using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>Collects engine log errors while a test runs, without writing them to the console.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body turns console output
    /// off, so Dispose can put back the earlier value.
    /// </summary>
    private readonly bool m_Console = EngineLog.WriteToConsole;
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string message, Exception? e)
    {
        // Error and anything above it land in Errors; levels below Warning are dropped.
        if (level >= LogLevel.Error) Errors.Add(message);
        else if (level == LogLevel.Warning) Warnings.Add(message);
    }

    public void Dispose()
    {
        // The event is static: without unsubscribing, this recorder would stay referenced and go
        // on collecting messages from later tests.
        EngineLog.Message -= OnMessage;
        EngineLog.WriteToConsole = m_Console;
    }
}

public class TestItem : SettingObject
{
    public int Value;
}

public class TestItemCollection : SettingsCollection<TestItem> { }

/// <summary>Two typed collections of the same class under one node with a flat table.</summary>
public class TestNested : SettingsCollection
{
    [NonSerialized] public TestItemCollection? Left;
    [NonSerialized] public TestItemCollection? Right;

    /// <summary>
    /// Puts the children of Left and Right into this node's own table as well, which is what lets
    /// GetSubChild and TestNestedItemId find an item two levels down.
    /// </summary>
    public override bool RegisterSubChildren => true;

    protected override void OnInitialize()
    {
        Left = ConstructSettings<TestItemCollection>("Left");
        Right = ConstructSettings<TestItemCollection>("Right");
    }
}

public class TestManager : BaseSettingsManager
{
    public static object? SeenDuringInit;
    [NonSerialized] public TestItemCollection? Items;
    [NonSerialized] public TestNested? Nested;

    protected override void OnInitialize()
    {
        // Runs before either child is constructed and records whatever a lookup answers at that
        // moment; the tree tests expect null here.
        SeenDuringInit = Get<TestItemCollection>() ?? (object?)Get<TestNested>();
        Items = ConstructSettings<TestItemCollection>("Items");
        Nested = ConstructSettings<TestNested>("Nested");
    }
}

public class TestItemId : SettingsID<TestItem>
{
    public TestItemId() { }
    public TestItemId(Guid id) : base(id) { }

    /// <summary>
    /// Gives null when nothing is loaded or when the root is not a TestManager, and the id then has
    /// no collection to search.
    /// </summary>
    public override ISettingsCollection? GetCollection() => (BaseSettingsManager.Instance as TestManager)?.Items;
}

public class TestNestedItemId : SettingsID<TestItem>
{
    public TestNestedItemId() { }
    public TestNestedItemId(Guid id) : base(id) { }

    /// <summary>
    /// Makes the id search the flat table, since the items are children of Left and Right and not
    /// of Nested itself.
    /// </summary>
    public override bool UseNestedCollections => true;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<TestNested>();
}

/// <summary>A settings folder in a temporary directory, written file by file, loaded as the tree.</summary>
internal sealed class TreeFolder : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("brimvale-settings").FullName;
    public readonly SettingsTypeRegistry Registry = SettingsTypes.CreateRegistry()
        .Register<TestManager>().Register<TestItem>().Register<TestItemCollection>().Register<TestNested>();

    public TreeFolder()
    {
        TestCipher.Use();
        // Drops any tree an earlier test left loaded before the store is pointed at this folder.
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(Dir, Registry);
    }

    /// <summary>The test tree: Items (keys), Nested/Left and Nested/Right (one item each).</summary>
    public static TreeFolder Standard(params string[] itemKeys)
    {
        var tree = new TreeFolder();
        tree.Add<TestManager>("SettingsManager");
        // The key list decides which children load and in what order. Standard("A", "B") writes
        // nine files: the root, Items with A and B, and Nested with two sides of one item each.
        tree.Add<TestItemCollection>("Items", c => c.K = itemKeys.Select(BaseSettingsCollection.CreateSettingKey).ToList());
        foreach (var key in itemKeys) tree.Add<TestItem>("Items/" + key);
        tree.Add<TestNested>("Nested");
        foreach (var side in new[] { "Left", "Right" })
        {
            tree.Add<TestItemCollection>($"Nested/{side}", c => c.K = [BaseSettingsCollection.CreateSettingKey(side + "Item")]);
            tree.Add<TestItem>($"Nested/{side}/{side}Item");
        }
        return tree;
    }

    public T Add<T>(string path, Action<T>? fill = null) where T : SettingObject, new()
    {
        // The last path segment becomes the object's name, and fill runs before the write, so its
        // changes reach the file.
        var asset = (T)SettingsFiles.Create(typeof(T), Path.GetFileName(path));
        fill?.Invoke(asset);
        SettingsFiles.Write(FileOf(path), asset, Registry);
        return asset;
    }

    /// <summary>
    /// Works on the raw JSON, so a test can store values the typed classes could not hold, such as
    /// text in a number field.
    /// </summary>
    public void Edit(string path, Action<JObject> edit)
    {
        var json = JObject.Parse(File.ReadAllText(FileOf(path)));
        edit(json);
        File.WriteAllText(FileOf(path), json.ToString());
    }

    public string FileOf(string path) => Path.Combine(Dir, path + ".json");

    public TestManager Load(uint group = 0) => (TestManager)BaseSettingsManager.LoadSetting(group)!;

    public void Dispose()
    {
        // The tree is released first, then the store that points here, and only then is the
        // directory deleted.
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        Directory.Delete(Dir, true);
    }
}
