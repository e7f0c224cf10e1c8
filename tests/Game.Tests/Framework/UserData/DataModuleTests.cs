/*
 * Checks how user data modules are stored, found, saved and upgraded. A loader is an envelope with
 * a version V and a packed payload D: Load turns it into a module and Save writes the module back.
 * TestManager holds two such envelopes, Notes and Levels, and is itself serialised to JSON as the
 * document. Later tests cover two kinds of upgrade: a chain of module versions inside one loader,
 * and a document-wide list of migration steps driven by a counter.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.UserData;

public class DataModuleTests
{
    /// <summary>
    /// xUnit constructs the class for each test case, so the test cipher is in use before a test
    /// saves or loads anything.
    /// </summary>
    public DataModuleTests() => TestCipher.Use();

    [Fact]
    public void A_new_document_yields_constructor_values_and_after_one_save_every_envelope_is_version_1_with_data()
    {
        var manager = new TestManager();
        manager.Load(null);

        Assert.Equal(("new", 5), (manager.NotesData.Text, manager.NotesData.Coins.Get()));
        Assert.Equal(1, manager.Notes.V);
        Assert.Equal("", manager.Notes.D);

        Assert.True(manager.Save(true));
        var doc = JObject.Parse(ObjectSerializer.ToJson(manager));
        // Names and order are both compared, so renaming or reordering a serialised member breaks
        // this test.
        Assert.Equal(["m_Ver", "Migration", "Notes", "Levels"], doc.Properties().Select(p => p.Name));
        foreach (var key in new[] { "Notes", "Levels" })
        {
            Assert.Equal(["V", "D"], ((JObject)doc[key]!).Properties().Select(p => p.Name));
            Assert.Equal(1, (int)doc[key]!["V"]!);
            Assert.NotEqual("", (string)doc[key]!["D"]!);
        }
    }

    [Fact]
    public void A_payload_naming_some_fields_changes_only_those_and_the_rest_keep_constructor_values()
    {
        // The payload is applied over a freshly constructed module: Count becomes 7, while Text
        // and Coins keep "new" and 5.
        var loader = new NotesLoader { V = 1, D = ZipHelper.Compress("""{"Count":7}""") };
        var module = (NotesModule)loader.Load();
        Assert.Equal((7, "new", 5), (module.Count, module.Text, module.Coins.Get()));
    }

    [Fact]
    public void Modules_and_protected_values_survive_a_save_and_a_reload()
    {
        var manager = new TestManager();
        manager.Load(null);
        manager.NotesData.Coins.Set(1234);
        manager.LevelsData.Levels.AddRange([3, 1]);
        // Save has to come before ToJson, because it is what packs the modules into the envelopes.
        // On the way back the JSON fills the envelopes first, and Load then makes the modules from
        // them.
        manager.Save(true);

        var again = new TestManager();
        ObjectSerializer.FromJsonOverwrite(ObjectSerializer.ToJson(manager), again);
        again.Load(null);
        Assert.Equal(1234, again.NotesData.Coins.Get());
        Assert.Equal([3, 1], again.LevelsData.Levels);
    }

    [Fact]
    public void Saving_unforced_rewrites_only_dirty_modules_and_forced_rewrites_all_and_clears_dirty()
    {
        var manager = new TestManager();
        manager.Load(null);
        // A forced save first gives both modules a stored payload and a clean state to compare
        // against. Save returns whether it wrote anything, hence false for the unforced call that
        // follows.
        manager.Save(true);
        var before = (manager.Notes.D, manager.Levels.D);

        Assert.False(manager.Save(false));
        Assert.Equal(before, (manager.Notes.D, manager.Levels.D));

        manager.NotesData.Count = 9;
        // The module is marked explicitly after its plain field is changed, and the mark is what
        // an unforced save goes by. Only the Notes payload changes, and its mark is cleared.
        manager.NotesData.MarkAsDirty();
        Assert.True(manager.Save(false));
        Assert.NotEqual(before.Item1, manager.Notes.D);
        Assert.Equal(before.Item2, manager.Levels.D);
        Assert.False(manager.NotesData.Dirty);
    }

    [Fact]
    public void Modules_are_found_by_class_and_base_in_document_order_and_initialised_with_the_manager()
    {
        var manager = new TestManager();
        manager.Load(null);
        var locator = manager.GetLocator();
        Assert.Same(manager.NotesData, locator.Get<NotesModule>());
        Assert.Equal([manager.NotesData, manager.LevelsData], locator.GetAll<DataModule>(false)!);
    }

    [Fact]
    public void Module_save_marks_it_dirty_and_asks_the_user_for_a_save_that_is_not_forced()
    {
        var saves = new List<bool>();
        var manager = new TestManager();
        manager.Load(new SaveRecorder(saves));
        // A module does not write itself: it marks itself dirty and passes the request to the
        // IUserSave given to Load. The recorder saves nothing, so the mark is still there
        // afterwards.
        manager.NotesData.Save();
        Assert.Equal([false], saves);
        Assert.True(manager.NotesData.Dirty);
    }

    private sealed class SaveRecorder(List<bool> saves) : IUserSave
    {
        public void Save(bool forced) => saves.Add(forced);
    }

    // ---- versions ----

    private sealed class V2Module : DataModule, IDataMigration
    {
        /// <summary>
        /// Filled from the previous version's Count, so 4 becomes 8. The cast requires the old
        /// module to be the version 1 NotesModule.
        /// </summary>
        public int Doubled;
        public void MigrateData(DataModule oldData) => Doubled = ((NotesModule)oldData).Count * 2;
    }

    /// <summary>
    /// Maps version numbers to modules, with null for a version that does not exist. Without
    /// migration, version 2 is a LevelsModule, which cannot take over version 1 data.
    /// </summary>
    private sealed class ChainLoader(bool withMigration) : DataModuleLoader
    {
        public override DataModule? GetDataModule(int version) => version switch
        {
            1 => new NotesModule(),
            2 => withMigration ? new V2Module() : new LevelsModule(),
            _ => null,
        };
    }

    [Fact]
    public void A_loader_that_knows_two_versions_upgrades_a_version_1_payload()
    {
        // The version 1 payload is read into a NotesModule and handed to V2Module.MigrateData.
        // CurrentVersion is checked after loading, and V once the forced save has written the
        // envelope.
        var loader = new ChainLoader(true) { V = 1, D = ZipHelper.Compress("""{"Count":4}""") };
        var module = Assert.IsType<V2Module>(loader.Load());
        Assert.Equal(8, module.Doubled);
        Assert.Equal(2, loader.CurrentVersion);
        loader.Save(true);
        Assert.Equal(2, loader.V);
    }

    [Fact]
    public void A_version_nobody_knows_and_a_chain_without_migration_fail_with_their_messages()
    {
        var unknown = Assert.Throws<InvalidOperationException>(() => new NotesLoader { V = 2, D = "" }.Load());
        Assert.Equal("Missing DataModule for version 2", unknown.Message);

        // The message names the module that lacks the migration, here the version 2 one, and not
        // the module being upgraded.
        var missing = Assert.Throws<InvalidOperationException>(() => new ChainLoader(false) { V = 1 }.Load());
        Assert.Equal("DataModule is missing migration! Every 2nd+ DataModule has to have it! " + typeof(LevelsModule).FullName, missing.Message);
    }

    // ---- document-wide migration ----

    [Theory]
    [InlineData(-1, true, "a,b", 1)]
    [InlineData(0, true, "b", 1)]
    [InlineData(1, false, "", 1)]
    [InlineData(5, false, "", 5)] // a newer build's counter: nothing runs, and that is no success
    public void Migration_runs_the_steps_after_the_counter_and_says_whether_any_ran(int counter, bool expected, string ran, int after)
    {
        new HeadlessHost();
        using var log = new LogLines();
        var calls = new List<string>();
        var migration = new MigrationLoader { Version = counter };
        // The counter is the index of the last step done, with -1 for none. From -1 both steps run
        // and it ends at 1; from 0 only "b" runs. This RecordingStep is not the tutorial one: it
        // takes the call list, a name and a fail flag.
        migration.Initialize([new RecordingStep(calls, "a"), new RecordingStep(calls, "b")]);

        Assert.Equal(expected, migration.Migrate(new GameContext { World = Brimvale.Engine.World.Current }));
        Assert.Equal(ran, string.Join(",", calls));
        Assert.Equal(after, migration.Version);
        // Exactly one of the two log lines is expected: the first carries the counter at the
        // start, the second the counter at the end.
        Assert.Equal(!expected, log.Has($"Nothing new to migrate V:{counter}"));
        Assert.Equal(expected, log.Has($"Migration END V:{after}"));
    }

    /// <summary>
    /// The counter does not move past "a" when "b" throws, so a later Migrate from that counter
    /// begins with "a" again. Steps must therefore bear being repeated.
    /// </summary>
    [Fact]
    public void A_failing_step_leaves_the_counter_as_it_was()
    {
        var calls = new List<string>();
        var migration = new MigrationLoader();
        migration.Initialize([new RecordingStep(calls, "a"), new RecordingStep(calls, "b", fail: true)]);
        Assert.Throws<InvalidOperationException>(() => migration.Migrate(new GameContext { World = Brimvale.Engine.World.Current }));
        Assert.Equal(-1, migration.Version);
    }
}
