/*
 * Follows a settings tree from its files through loading, lookup and unloading, including the ways
 * a load can go wrong. Most tests write the standard folder, damage or extend it before Load, and
 * then compare the loaded objects and the captured log. The failures fall into two groups: a bad
 * or absent child from a key list is logged and left out, while an absent child that code asks for
 * by name, or a repeated Guid in a flat table, throws and ends the load. Edits have to come before
 * Load, since a loaded tree is not read again.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Settings;

public class SettingsTreeTests
{
    [Fact]
    public void Lookups_answer_only_while_a_tree_is_loaded()
    {
        using var tree = TreeFolder.Standard("A");
        // A non-null marker: finding null after the load proves that OnInitialize ran and that its
        // lookup found nothing.
        TestManager.SeenDuringInit = "not looked at";
        // Standard has only written files so far, so nothing can be looked up yet.
        Assert.Null(BaseSettingsManager.Get<TestItemCollection>());
        Assert.False(BaseSettingsManager.IsReady());

        var root = tree.Load();
        Assert.Null(TestManager.SeenDuringInit);
        Assert.True(BaseSettingsManager.IsReady());
        Assert.NotNull(BaseSettingsManager.Get<TestItemCollection>());
        // Loading again hands back the root already loaded instead of building a second tree.
        Assert.Same(root, BaseSettingsManager.LoadSetting(0));

        BaseSettingsManager.Unload();
        Assert.False(BaseSettingsManager.IsReady());
        Assert.Null(BaseSettingsManager.Get<TestItemCollection>());
        Assert.False(BaseSettingsManager.Has<TestNested>());
        // A root still referenced after Unload has lost its locator and reports itself as not
        // alive, so old references can be told from current ones.
        Assert.Null(root.GetLocator());
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void Children_load_depth_first_and_register_bottom_up()
    {
        using var tree = TreeFolder.Standard("A");
        var root = tree.Load();
        Assert.Equal("Settings/Nested/Left", root.Nested!.Left!.Path);
        Assert.Equal("LeftItem", root.Nested.Left.GetChild(0)!.GetName);
        // Nested's children are filed when Nested has loaded, before the root files Items.
        Assert.Same(root.Nested.Left, BaseSettingsManager.Get<TestItemCollection>());
        // TestManager constructs Items before Nested, yet Items comes last, because a node files
        // its children only after all of them have loaded. Get returns the first one filed, here
        // Left.
        Assert.Equal([root.Nested.Left, root.Nested.Right!, root.Items!], root.GetLocator()!.GetAll<TestItemCollection>(false));
        // Plain settings objects are not filed.
        Assert.Null(BaseSettingsManager.Get<TestItem>());
        // The root itself is not filed.
        Assert.Null(BaseSettingsManager.Get<BaseSettingsManager>());
    }

    [Theory]
    [InlineData(0u, "A", "B")]
    [InlineData(2u, "A-2", "B")]
    [InlineData(3u, "A", "B")]
    public void A_group_loads_its_variants(uint group, string first, string second)
    {
        using var tree = TreeFolder.Standard("A", "B");
        // Adds group 2 to the key of A, whose variant is then read from the file "A-2". Group 3 is
        // not in the list and falls back to "A"; B lists no groups and loads the same file for
        // each of them.
        tree.Edit("Items", json => json["K"]![0]!["G"] = new Newtonsoft.Json.Linq.JArray(2));
        tree.Add<TestItem>("Items/A-2");
        var root = tree.Load(group);
        Assert.Equal([first, second], root.Items!.GetSettings().Select(s => s.GetName));
    }

    [Fact]
    public void A_listed_child_without_a_file_is_logged_and_skipped()
    {
        using var tree = TreeFolder.Standard("A", "B", "C");
        File.Delete(tree.FileOf("Items/B"));
        using var log = new LogCapture();
        var root = tree.Load();
        // One error in total, and the order of the remaining children is kept.
        Assert.Equal([$"Settings file B Type {typeof(TestItem).FullName} is missing in collection Settings/Items !"], log.Errors);
        Assert.Equal(["A", "C"], root.Items!.GetSettings().Select(s => s.GetName));
    }

    [Fact]
    public void A_malformed_listed_child_names_its_file_and_field_and_the_rest_load()
    {
        using var tree = TreeFolder.Standard("A", "B");
        // Value is an int, so this text cannot be read. Only A is dropped; the error has to carry
        // both the path and the field name so that the file can be found.
        tree.Edit("Items/A", json => json["Value"] = "seven");
        using var log = new LogCapture();
        var root = tree.Load();
        Assert.Contains(log.Errors, e => e.Contains(tree.FileOf("Items/A")) && e.Contains("Value"));
        Assert.Equal(["B"], root.Items!.GetSettings().Select(s => s.GetName));
    }

    [Fact]
    public void A_missing_named_child_stops_the_load()
    {
        using var tree = TreeFolder.Standard("A");
        // Right is requested by name in TestNested.OnInitialize, not through a key list, so its
        // absence cannot be skipped.
        File.Delete(tree.FileOf("Nested/Right"));
        var e = Assert.Throws<MissingSettingException>(() => tree.Load());
        Assert.Contains("Settings/Nested/Right", e.Message);
        // The failed load must not leave a half-built root behind as the current instance.
        Assert.Null(BaseSettingsManager.Instance);
        Assert.False(BaseSettingsManager.IsReady());
    }

    [Fact]
    public void A_duplicate_Guid_under_a_flat_table_stops_the_load()
    {
        using var tree = TreeFolder.Standard("A");
        var id = File.ReadAllText(tree.FileOf("Nested/Left/LeftItem"));
        // Gives RightItem the ID of LeftItem. They sit in different collections, but both enter
        // the flat table of Nested, which refuses a repeated Guid.
        tree.Edit("Nested/Right/RightItem", json => json["ID"] = Newtonsoft.Json.Linq.JObject.Parse(id)["ID"]);
        var e = Assert.Throws<ArgumentException>(() => tree.Load());
        Assert.Contains("Duplicate settings Guid", e.Message);
    }

    [Fact]
    public void In_a_plain_child_table_a_duplicate_Guid_replaces_the_earlier_child()
    {
        using var tree = TreeFolder.Standard("A", "B", "C");
        var a = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(tree.FileOf("Items/A")));
        tree.Edit("Items/C", json => json["ID"] = a["ID"]);
        var root = tree.Load();
        // C carries A's Guid and takes over A's place, so the order is C, B and not B, C. Unlike
        // the flat table, nothing throws here.
        Assert.Equal(["C", "B"], root.Items!.GetSettings().Select(s => s.GetName));
    }

    [Fact]
    public void A_broken_ID_is_reported_while_reading_and_once_more_when_enabled()
    {
        using var tree = TreeFolder.Standard("A");
        tree.Edit("Items/A", json => json["ID"] = "");
        using var log = new LogCapture();
        var root = tree.Load();
        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("Something is broken in Object A", log.Errors[0]);
        Assert.Equal("A has broken Guid!!!", log.Errors[1]);
        // The damaged child is still loaded and reachable by index, but its Guid is empty, so it
        // cannot be told apart by Guid.
        Assert.Equal(Guid.Empty, root.Items!.GetChild(0)!.GetGuid);
    }

    [Fact]
    public void An_unknown_Kind_is_refused()
    {
        using var tree = TreeFolder.Standard("A");
        // Kind selects the class to build, and only names known to the registry are accepted. The
        // refused child is logged with its file and left out, which leaves Items with no children.
        tree.Edit("Items/A", json => json["Kind"] = "System.IO.File");
        using var log = new LogCapture();
        var root = tree.Load();
        Assert.Contains(log.Errors, e => e.Contains("unknown Kind \"System.IO.File\"") && e.Contains(tree.FileOf("Items/A")));
        Assert.Equal(0, root.Items!.GetChildCount());
    }

    [Fact]
    public void Children_are_found_by_Guid_index_and_flat_table()
    {
        using var tree = TreeFolder.Standard("A", "B");
        var root = tree.Load();
        var b = root.Items!.GetChild(1)!;
        Assert.Same(b, root.Items.GetChild(b.GetGuid));
        Assert.Same(b, root.Items[1]);
        // An index past the end throws, while an unknown Guid below only logs an error and gives
        // null.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Items[2]);
        var right = root.Nested!.Right!;
        Assert.Same(right, root.Nested.GetSubChild(right.GetGuid));
        Assert.Same(right.GetChild(0), root.Nested.GetSubChild(right.GetChild(0)!.GetGuid));
        // Left, Right, LeftItem and RightItem: the flat table holds the collections as well as
        // their items.
        Assert.Equal(4, root.Nested.GetSubChildKeys().Length);

        using var log = new LogCapture();
        var unknown = Guid.NewGuid();
        Assert.Null(root.Items.GetChild(unknown));
        Assert.Equal([$"Missing settings child: id:{unknown:D} in TestItemCollection"], log.Errors);
    }

    [Fact]
    public void Typed_collections_hand_out_ids_of_their_children()
    {
        using var tree = TreeFolder.Standard("A", "B");
        var root = tree.Load();
        var ids = root.Items!.GetAllSettingIds<TestItemId>();
        Assert.Equal(root.Items.GetSettings().Select(s => s.GetGuid), ids.Select(i => i.GetID()));
        Assert.Contains(root.Items.GetRandomSettingId<TestItemId>()!.GetID(), ids.Select(i => i.GetID()));
        // A collection without children has no id to pick and answers null instead of throwing.
        Assert.Null(new TestItemCollection().GetRandomSettingId<TestItemId>());
    }

    [Fact]
    public void Without_a_root_file_a_fresh_game_root_is_made()
    {
        // Uses the bare constructor, so the folder holds no files, not even a root. The root then
        // made is the game's own class and not TestManager, which is why the missing child is
        // GeneralSettings.
        using var tree = new TreeFolder();
        using var log = new LogCapture();
        var e = Assert.Throws<MissingSettingException>(() => BaseSettingsManager.LoadSetting(0));
        // The game's root was created and then asked for its first named child.
        Assert.Equal("SettingsManager asset doesn't exist! Creating new!", log.Errors[0]);
        Assert.Contains("Settings/GeneralSettings", e.Message);
    }

    [Fact]
    public void A_settings_object_describes_itself()
    {
        var item = (TestItem)SettingsFiles.Create(typeof(TestItem), "Apple");
        Assert.Equal($"TestItem FileName: Apple Guid: {item.Guid:D} Short: {item.ID}", item.ToString());
        // The short form is 22 characters long, against 36 for the D format also printed above.
        Assert.Equal(22, item.GetId.Length);
    }
}
