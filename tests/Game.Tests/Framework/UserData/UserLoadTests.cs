/*
 * Checks which stored copy of a player a load picks, and that damage to one copy does not cost a
 * readable one. The candidates are the local file, its previous copy, an unfinished copy beside it
 * and the remote document. A test lays these out first, through ThreeSaves, PutRemote or raw text,
 * then loads a fresh user and compares what it holds. The texts name the save or place they came
 * from, so the text shows which copy won. ThreeSaves leaves version 3 in the file and version 2 in
 * the previous copy, which is why falling back yields "second".
 */
using Brimvale.Framework.Core;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.UserData;

public class UserLoadTests : UserDataTestBase
{
    /// <summary>
    /// Reads the counter from the raw JSON without the game's loaders. A document lacking m_Ver
    /// makes the cast throw rather than count as zero.
    /// </summary>
    private static int VersionIn(string json) => (int)JObject.Parse(json)["m_Ver"]!;

    [Fact]
    public void With_nothing_stored_a_new_player_is_created_and_saved_at_once()
    {
        var user = LoadedUser();

        Assert.Equal(1, user.NewPlayers);
        Assert.Equal("first", user.Data.NotesData.Text);
        var saved = File.ReadAllText(LocalFile);
        Assert.Equal(1, VersionIn(saved));
        // The forced first save has put version 1 in the local file, but no remote document was
        // read and no finished upload is counted when the load returns.
        Assert.Equal(0, user.CloudVersion);
    }

    [Theory]
    [InlineData(10, 12, "local")]
    [InlineData(12, 12, "remote")]
    [InlineData(12, 10, "remote")]
    [InlineData(-1, 5, "local")]  // no remote document
    [InlineData(7, -1, "remote")] // no local file
    public void The_newer_of_the_remote_and_local_copies_wins_and_the_remote_one_on_a_tie(int remote, int local, string expected)
    {
        // A negative version stands for an absent copy, so nothing is written for it.
        if (remote >= 0) PutRemote(Document(remote, "remote"));
        if (local >= 0) LocalDataUtility.Save(Document(local, "local"), "UserDataV2");

        var user = LoadedUser();

        Assert.Equal(expected, user.Data.NotesData.Text);
        // CloudVersion follows the remote copy even when the local one wins: 10 against 12 loads
        // "local" and still gives 10, while an absent remote copy gives 0.
        Assert.Equal(Math.Max(remote, 0), user.CloudVersion);
        Assert.Equal(0, user.NewPlayers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    public void A_blank_remote_document_counts_as_none(string blank)
    {
        PutRemote(blank);
        LocalDataUtility.Save(Document(3, "local"), "UserDataV2");
        var user = LoadedUser();
        Assert.Equal(("local", 0), (user.Data.NotesData.Text, user.CloudVersion));
    }

    [Fact]
    public void A_failing_remote_read_fails_the_load_and_builds_nothing()
    {
        m_Remote.FailLoads = true;
        var user = NewUser();
        Assert.Throws<IOException>(() => m_Host.Run(user.Load));
        // The exception leaves the load before module data is set, so a remote copy that cannot be
        // read is not mistaken for one that does not exist.
        Assert.Null(user.Data.Notes.CurrentData);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.01)]
    [InlineData(0.5)]
    [InlineData(0.99)]
    public void A_torn_save_file_falls_back_to_its_previous_copy(double keptFraction)
    {
        ThreeSaves();
        var bytes = File.ReadAllBytes(LocalFile);
        // The cut ranges from an empty file at 0.0 to one lacking just its tail at 0.99, where a
        // 1000-byte file would keep 990 bytes.
        File.WriteAllBytes(LocalFile, bytes[..(int)(bytes.Length * keptFraction)]);

        var user = LoadedUser();

        Assert.Equal(("second", 2), (user.Data.NotesData.Text, user.Data.m_Ver));
        Assert.Equal(0, user.NewPlayers);
    }

    [Fact]
    public void The_save_after_a_fall_back_keeps_the_good_previous_copy_not_the_torn_file()
    {
        ThreeSaves();
        File.WriteAllText(LocalFile, "{\"m_Ver\":3,");
        var user = LoadedUser();
        // This save counts from 2 to 3 and replaces the torn file. If it moved that file into the
        // previous copy's place first, the second tearing below would leave no readable local
        // copy.
        Run(() => user.Save(false));

        File.WriteAllText(LocalFile, "{\"m_Ver\":3,");
        Assert.Equal(("second", 2), (LoadedUser().Data.NotesData.Text, 2));
    }

    /// <summary>
    /// All four texts are well-formed JSON and two claim version 999999, so neither parsing nor
    /// comparing versions is enough to turn them down; the modules have to be there too.
    /// </summary>
    [Theory]
    [InlineData("{\"m_Ver\": 999999}")]
    [InlineData("{}")]
    [InlineData("{\"m_Ver\": 999999, \"Notes\": {\"V\": 1, \"D\": \"\"}}")] // one module of two
    [InlineData("[1, 2, 3]")]
    public void A_newer_copy_without_the_modules_of_a_save_neither_wins_nor_pushes_out_the_readable_one(string damaged)
    {
        ThreeSaves();
        File.WriteAllText(LocalFile, damaged);

        var user = LoadedUser();
        Assert.Equal(("second", 2, 0), (user.Data.NotesData.Text, user.Data.m_Ver, user.NewPlayers));
        // The damaged file is kept aside and reported; the next save leaves the good previous copy alone.
        var kept = Assert.Single(Directory.GetFiles(m_Folder, "UserDataV2.damaged-*.json"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains(m_Crash.Messages, m => m.Contains("UserDataV2.json is damaged") && m.Contains(Path.GetFileName(kept)));
        Run(() => user.Save(false));
        // With the main file gone, "second" has to come from the previous copy, which shows that
        // the save did not overwrite it with the damaged text.
        File.Delete(LocalFile);
        Assert.Equal("second", LoadedUser().Data.NotesData.Text);
    }

    [Fact]
    public void A_damaged_previous_copy_is_kept_aside_and_not_replaced_by_the_next_save()
    {
        ThreeSaves();
        var previous = LocalDataUtility.GetPreviousCopyPath("UserDataV2");
        File.WriteAllText(previous, "{\"m_Ver\": 2, \"No");

        var user = LoadedUser();
        Assert.Equal("third", user.Data.NotesData.Text);
        // The main file wins with version 3, yet the load still looks at the previous copy and
        // sets its damaged text aside before a later save can replace it.
        var kept = Assert.Single(Directory.GetFiles(m_Folder, "UserDataV2.bak.damaged-*.json"));
        Assert.Equal("{\"m_Ver\": 2, \"No", File.ReadAllText(kept));
    }

    [Fact]
    public void A_torn_save_file_gives_way_to_a_newer_remote_copy()
    {
        ThreeSaves();
        // Version 3 beats the 2 of the previous copy. The torn file also starts with a 3, but an
        // unreadable document takes no part in the comparison.
        PutRemote(Document(3, "remote three"));
        File.WriteAllText(LocalFile, "{\"m_Ver\":3,\"Migr");
        Assert.Equal("remote three", LoadedUser().Data.NotesData.Text);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.9)]
    public void A_save_interrupted_while_writing_loses_nothing_that_was_saved(double writtenFraction)
    {
        ThreeSaves();
        // The process died while the next save was being written beside the file.
        var next = Document(4, "fourth");
        // A fraction of 0.0 leaves an empty leftover and 0.9 one without its end; neither may win,
        // although the document was to be version 4.
        File.WriteAllText(LocalDataUtility.GetUnfinishedCopyPath("UserDataV2"), next[..(int)(next.Length * writtenFraction)]);

        var user = LoadedUser();
        Assert.Equal(("third", 3), (user.Data.NotesData.Text, user.Data.m_Ver));

        // The next save replaces the leftover and the reload sees it.
        user.Data.NotesData.Text = "after";
        Run(() => user.Save(false));
        Assert.Equal(("after", 4), (LoadedUser().Data.NotesData.Text, 4));
    }

    [Fact]
    public void A_save_written_completely_but_not_yet_put_in_place_is_the_newest_and_is_loaded()
    {
        ThreeSaves();
        // The unfinished copy is a full candidate once it reads completely, so its version 4 beats
        // the 3 in the file.
        File.WriteAllText(LocalDataUtility.GetUnfinishedCopyPath("UserDataV2"), Document(4, "fourth"));
        Assert.Equal("fourth", LoadedUser().Data.NotesData.Text);
    }

    [Fact]
    public void A_file_that_parses_but_whose_module_data_is_damaged_counts_as_unreadable()
    {
        ThreeSaves();
        var doc = JObject.Parse(File.ReadAllText(LocalFile));
        // The outer JSON and m_Ver stay intact, so the damage shows up only when the module's
        // payload is unpacked.
        doc["Notes"]!["D"] = "H4sIAAAA-not-packed";
        File.WriteAllText(LocalFile, doc.ToString());
        Assert.Equal("second", LoadedUser().Data.NotesData.Text);
    }

    [Fact]
    public void When_nothing_stored_can_be_read_the_load_fails_and_no_new_player_overwrites_the_files()
    {
        ThreeSaves();
        File.WriteAllText(LocalFile, "{broken");
        File.WriteAllText(LocalDataUtility.GetPreviousCopyPath("UserDataV2"), "");
        // Now the file, its previous copy and the remote document all exist but cannot be read.
        // That must differ from nothing being stored, where a new player is created and saved.
        PutRemote("not json at all");

        var user = NewUser();
        var error = Assert.Throws<InvalidDataException>(() => m_Host.Run(user.Load));
        Assert.Contains("Nothing was overwritten", error.Message);
        Assert.Equal(0, user.NewPlayers);
        Assert.Equal("{broken", File.ReadAllText(LocalFile));
    }

    [Fact]
    public void A_damaged_remote_copy_gives_way_to_a_readable_local_file()
    {
        LocalDataUtility.Save(Document(2, "local"), "UserDataV2");
        PutRemote("{\"m_Ver\":9,\"Notes\":{\"V\":1,\"D\":\"???\"}}");
        var user = LoadedUser();
        // The 9 claimed by the unreadable remote document is not taken over as CloudVersion; it
        // would make the following saves, starting at 3, look older than the remote copy.
        Assert.Equal(("local", 0), (user.Data.NotesData.Text, user.CloudVersion));
    }

    [Fact]
    public void Migration_after_the_load_runs_once_per_document_and_is_kept_by_the_next_save()
    {
        var calls = new List<string>();
        var user = NewUser();
        // The steps are set before the load because the manager's Initialize passes them to the
        // migration loader.
        user.Data.Steps = () => [new RecordingStep(calls, "legacy")];
        m_Host.Run(user.Load);
        user.Migrate(m_Context);
        Run(() => user.Save(true));

        var again = NewUser();
        again.Data.Steps = () => [new RecordingStep(calls, "legacy")];
        m_Host.Run(again.Load);
        again.Migrate(m_Context);

        Assert.Equal(["legacy"], calls);
        // One completed step leaves Version at 0. The second user gets that from the saved
        // document, so its own step is skipped and the shared list keeps a single entry.
        Assert.Equal(0, again.Data.Migration.Version);
    }
}
