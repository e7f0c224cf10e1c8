/*
 * Checks how a settings id finds its object, what it remembers and what it logs when it finds
 * nothing. An id carries a Guid, asks its GetCollection for the place to search, and keeps the
 * object once found until that object is released. Tests that need real objects load a TreeFolder
 * first; the others work on ids alone or unload the tree on purpose. The remaining tests cover
 * equality, refused assignments and the stored text form of a Guid.
 */
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Framework.Settings;

public class SettingsIdTests
{
    [Fact]
    public void A_new_id_is_empty_and_says_so()
    {
        var id = new TestItemId();
        using var log = new LogCapture();
        Assert.False(id.IsValid());
        Assert.Null(id.GetSettings());
        Assert.Equal("null setting SO", id.ToString());
        // IsValid and GetSettings can both log this same text, so Distinct checks the wording
        // without fixing the number of repeats.
        Assert.Equal(
            [$"You are trying to get data from setting id with invalid settings Key!!! Type:{typeof(TestItemId).FullName} Setting:{typeof(TestItem).FullName}"],
            log.Errors.Distinct());
        Assert.Equal("{\"I\":\"\"}", JsonConvert.SerializeObject(id, Formatting.None, TestCipher.Json));
        // HasSettings can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(((SettingsIDBase?)null).HasSettings());
    }

    [Fact]
    public void A_stored_id_resolves_once_and_keeps_what_it_found()
    {
        using var tree = TreeFolder.Standard("A", "B");
        var root = tree.Load();
        var b = (TestItem)root.Items!.GetChild(1)!;
        var id = TestCipher.Read<TestItemId>($"{{\"I\": \"{b.ID}\"}}");
        // Reading an id does not look anything up; the object is fetched by the first GetSettings
        // call and kept from then on.
        Assert.False(id.HasCachedSetting);
        Assert.Same(b, id.GetSettings());
        Assert.True(id.HasCachedSetting);
        Assert.True(id.HasSettings());
        Assert.Equal("B", id.ToString());
    }

    [Fact]
    public void An_id_of_no_setting_logs_on_every_access()
    {
        using var tree = TreeFolder.Standard("A");
        tree.Load();
        var guid = Guid.NewGuid();
        var id = new TestItemId(guid);
        using var log = new LogCapture();
        Assert.False(id.IsValid());
        Assert.False(id.IsValid());
        // Each IsValid call logs two errors, one from the collection that missed the Guid and one
        // from the id itself. A failed lookup is not remembered, so two calls give 2 x 2 = 4.
        Assert.Equal(4, log.Errors.Count);
        Assert.Equal($"Missing settings child: id:{guid:D} in TestItemCollection", log.Errors[0]);
        Assert.StartsWith($"Missing SettingsID {guid:D} in Collection Items Type:", log.Errors[1]);
        // Printing an id never resolves it, so it logs nothing.
        log.Errors.Clear();
        Assert.StartsWith("TestItemId ", id.ToString());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_tree_the_collection_is_missing()
    {
        // With no tree loaded, Get<TestNested> answers null, so the id reports a missing
        // collection and never gets as far as searching for the Guid.
        BaseSettingsManager.Unload();
        var guid = Guid.NewGuid();
        using var log = new LogCapture();
        Assert.Null(new TestNestedItemId(guid).GetSettings());
        Assert.Equal([$"Collection is null for SettingsID {guid:D} Type:{typeof(TestNestedItemId).FullName} Setting:{typeof(TestItem).FullName}"], log.Errors);
    }

    [Fact]
    public void A_nested_id_resolves_through_the_flat_table()
    {
        using var tree = TreeFolder.Standard("A");
        var root = tree.Load();
        var right = root.Nested!.Right!.GetChild(0)!;
        // The item is a child of Right, not of Nested, so this passes only because the id searches
        // Nested's flat table.
        Assert.Same(right, new TestNestedItemId(right.GetGuid).GetSettings());
    }

    [Fact]
    public void A_released_setting_is_resolved_again_from_the_new_tree()
    {
        using var tree = TreeFolder.Standard("A");
        var first = tree.Load().Items!.GetChild(0)!;
        var id = new TestItemId(first.GetGuid);
        Assert.Same(first, id.GetSettings());
        // After the unload the id no longer counts its old object as cached, although the test
        // still holds a reference to it. The second load reads the same file, giving a new object
        // with the same Guid, which the id then finds.
        BaseSettingsManager.Unload();
        Assert.False(id.HasCachedSetting);
        var second = tree.Load().Items!.GetChild(0)!;
        Assert.NotSame(first, second);
        Assert.Same(second, id.GetSettings());
    }

    [Fact]
    public void Ids_are_equal_by_Guid_whatever_their_class()
    {
        var guid = Guid.NewGuid();
        SettingsID<ItemSettings> item = new ItemSettingsID(guid);
        SettingsID<ItemSettings> booster = new BoosterSettingId(guid);
        Assert.True(item.Equals(booster));
        Assert.True(item.Equals((object)booster));
        // Equal hash codes are needed as well as Equals: the dictionary lookup below stores under
        // one id class and reads with another.
        Assert.Equal(item.GetHashCode(), booster.GetHashCode());
        Assert.False(item.Equals(new ItemSettingsID(Guid.NewGuid())));
        Assert.False(item.Equals(null));
        var map = new Dictionary<SettingsID<ItemSettings>, int> { [item] = 1 };
        Assert.Equal(1, map[booster]);
    }

    [Fact]
    public void Setting_an_object_of_another_class_is_refused()
    {
        var id = new TestItemId();
        var e = Assert.Throws<InvalidCastException>(() => id.SetSetting(new TestItemCollection()));
        Assert.Equal(
            $"Invalid setting type {typeof(TestItemCollection).FullName} added to SettingId {typeof(TestItemId).FullName} expecting {typeof(TestItem).FullName}",
            e.Message);
        // The refused object leaves the id unchanged, so the type has to be checked before the
        // Guid is taken over.
        Assert.Equal(Guid.Empty, id.GetID());
    }

    [Fact]
    public void A_guid_reference_decodes_its_text_on_first_read()
    {
        var guid = Guid.NewGuid();
        var stored = new GuidReference(guid).I;
        // Only the text is set here; m_Guid is worked out from it when read. Equality with a
        // reference built straight from the Guid shows that both routes give the same value.
        var read = new GuidReference { I = stored };
        Assert.Equal(guid, read.m_Guid);
        Assert.Equal(new GuidReference(guid), read);
        Assert.True(read.IsValid());
        Assert.False(new GuidReference().IsValid());
        Assert.Equal($"GuidReference: {stored} {guid:D}", read.ToString());
        var record = TestCipher.RoundTrip(new GuidRefRecord(guid) { Name = "Start" });
        Assert.Equal(guid, record.GetGuid());
    }

    [Fact]
    public void A_malformed_stored_id_fails_the_read()
    {
        // Bad text must fail while the file is read, not later at the first lookup. ThrowsAny
        // leaves the exception class open.
        Assert.ThrowsAny<Exception>(() => TestCipher.Read<TestItemId>("{\"I\": \"not a short guid\"}"));
    }
}
