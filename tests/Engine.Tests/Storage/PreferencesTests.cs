/*
 * Checks the preference store that a world exposes as World.Current.Preferences, using real files
 * in a temporary data folder. A test sets values, saves them and calls Restart, so that what it
 * then reads has come through the disk and not from memory. The crash and damage tests write to
 * the store's file between the save and the restart, and then check what is recovered from it and
 * from the previous copy. That copy exists only after a second save, which is why those tests save
 * twice before doing any damage.
 */
using Brimvale.Engine.Tests.Content;

namespace Brimvale.Engine.Tests.Storage;

public class PreferencesTests
{
    /// <summary>A fresh start of the program: the world is thrown away and the store is read from disk again.</summary>
    private static void Restart(TempContent content)
    {
        // The host is built for its effect on World.Current, so the result is dropped. The path is
        // set after it, so that the new world opens the folder the old one wrote to.
        new HeadlessHost();
        Application.PersistentDataPath = content.DataPath;
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_a_restart_only_once_saved()
    {
        using var content = new TempContent();
        World.Current.Preferences.SetInt("num_lives", 4);
        World.Current.Preferences.SetFloat("volume", 0.25f);
        World.Current.Preferences.SetString("UserKey", "abc");
        World.Current.Preferences.Save();
        // Set after the save and never written: Restart does not save, so this key must be gone
        // afterwards.
        World.Current.Preferences.SetInt("unsaved", 1);

        Restart(content);

        Assert.Equal(4, World.Current.Preferences.GetInt("num_lives"));
        Assert.Equal(0.25f, World.Current.Preferences.GetFloat("volume"));
        Assert.Equal("abc", World.Current.Preferences.GetString("UserKey"));
        Assert.False(World.Current.Preferences.HasKey("unsaved"));
        // The default of -1 differs from 0, so the result shows that the caller's default is used
        // for a missing key. With no default given, a missing text reads as an empty string and
        // not as null.
        Assert.Equal(-1, World.Current.Preferences.GetInt("FirebaseCanUpload", -1));
        Assert.Equal("", World.Current.Preferences.GetString("missing"));
        // A key read as another kind gives the default.
        Assert.Equal(7, World.Current.Preferences.GetInt("UserKey", 7));
        // num_lives was saved as the whole number 4. Reading it as a decimal gives 0, not 4: kinds
        // are not converted into each other.
        Assert.Equal(0f, World.Current.Preferences.GetFloat("num_lives"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_saving()
    {
        using var content = new TempContent();
        World.Current.Preferences.SetInt("a", 1);
        World.Current.Preferences.SetInt("b", 2);
        World.Current.Preferences.SetString("c", "x");
        World.Current.Preferences.Save();

        // The save that follows leaves "a" in the previous copy while the main file no longer has
        // it. A load that merged the two copies would bring the key back.
        World.Current.Preferences.DeleteKey("a");
        World.Current.Preferences.Save();
        Restart(content);
        Assert.Equal((false, true), (World.Current.Preferences.HasKey("a"), World.Current.Preferences.HasKey("b")));

        // This runs on a store just read from disk, so it must clear the loaded keys and not only
        // those set in this session.
        World.Current.Preferences.DeleteAll();
        World.Current.Preferences.Save();
        Restart(content);
        Assert.False(World.Current.Preferences.HasKey("b") || World.Current.Preferences.HasKey("c"));
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        using var content = new TempContent();
        World.Current.Preferences.SetInt("next_level", 12);

        // There is no call to Save here. As Restart drops unsaved values, the 12 can reach the
        // next start only if quitting writes it.
        World.Current.Application.Quit();
        Restart(content);

        Assert.Equal(12, World.Current.Preferences.GetInt("next_level"));
    }

    /// <summary>
    /// The states a crash may leave on disk. With a torn temp file the main file is still whole, so
    /// the newest save (2) is read; in the other three the main file is unusable or gone and the
    /// previous copy (1) is read.
    /// </summary>
    public enum Tear { TornTempFile, TornMainFile, EmptyMainFile, MissingMainFile }

    [Theory]
    [InlineData(Tear.TornTempFile, 2)]
    [InlineData(Tear.TornMainFile, 1)]
    [InlineData(Tear.EmptyMainFile, 1)]
    [InlineData(Tear.MissingMainFile, 1)]
    public void A_crash_in_the_middle_of_a_save_loses_nothing_that_was_saved(Tear tear, int expectedLevel)
    {
        using var content = new TempContent();
        // Two saves leave level 2 in the main file and level 1 in the previous copy, so the level
        // read later tells which of them was used. UserKey is in both and must survive every case.
        World.Current.Preferences.SetInt("current_level", 1);
        World.Current.Preferences.SetString("UserKey", "player");
        World.Current.Preferences.Save();
        World.Current.Preferences.SetInt("current_level", 2);
        World.Current.Preferences.Save();
        var file = World.Current.Preferences.FilePath;
        var saved = File.ReadAllText(file);

        // The program dies while writing: what the disk holds then depends on where the write stopped.
        switch (tear)
        {
            case Tear.TornTempFile: File.WriteAllText(AtomicFile.TempPath(file), saved[..(saved.Length / 2)]); break;
            case Tear.TornMainFile: File.WriteAllText(file, saved[..(saved.Length / 2)]); break;
            case Tear.EmptyMainFile: File.WriteAllText(file, ""); break;
            case Tear.MissingMainFile: File.Delete(file); break;
        }
        Restart(content);

        Assert.Equal(expectedLevel, World.Current.Preferences.GetInt("current_level"));
        Assert.Equal("player", World.Current.Preferences.GetString("UserKey"));

        // Saving after a recovery keeps the good previous copy instead of backing up the damaged file.
        World.Current.Preferences.SetInt("current_level", 3);
        // The main file now holds 3 and the previous copy holds what was recovered. Tearing the
        // main file again forces a read of that copy: 2 after a torn temp file, 1 in the other
        // cases. Had the damaged file become the backup, both copies would be unreadable here and
        // UserKey would be lost.
        World.Current.Preferences.Save();
        File.WriteAllText(file, "{\"int\": {");
        Restart(content);
        Assert.Equal("player", World.Current.Preferences.GetString("UserKey"));
        Assert.Equal(expectedLevel, World.Current.Preferences.GetInt("current_level"));
    }

    [Theory]
    [InlineData("\"next_level\": \"twelve\"", 11)] // wrong type: the previous copy's value stands in
    [InlineData("\"next_level\": 1e40", 11)]         // too big for a whole number
    [InlineData("\"next_level\": 12", 12)]
    public void One_unreadable_value_costs_only_that_value_and_the_file_is_kept_aside(string nextLevel, int expectedLevel)
    {
        using var content = new TempContent();
        // The first save holds only next_level 11 and becomes the previous copy at the second
        // save. num_lives is therefore missing from that copy, and the 4 read below can come only
        // from the damaged main file.
        World.Current.Preferences.SetInt("next_level", 11);
        World.Current.Preferences.Save();
        World.Current.Preferences.SetInt("num_lives", 3);
        World.Current.Preferences.Save();
        var file = World.Current.Preferences.FilePath;
        // With three dollar signs only triple braces insert a value, so the single braces of the
        // JSON stand as they are. Besides next_level, lives_bad and volume always have the wrong
        // kind, so the file counts as damaged even in the row where next_level is a good 12.
        var damaged = $$$"""{"int": {"num_lives": 4, {{{nextLevel}}}, "lives_bad": [1]}, "float": {"volume": "loud"}, "string": {"UserKey": "abc"}}""";
        File.WriteAllText(file, damaged);

        Restart(content);

        Assert.Equal((4, expectedLevel, "abc"), (World.Current.Preferences.GetInt("num_lives"), World.Current.Preferences.GetInt("next_level"), World.Current.Preferences.GetString("UserKey")));
        // No earlier save had a volume, so nothing can stand in for the unreadable one and the key
        // is absent, rather than present with a default.
        Assert.False(World.Current.Preferences.HasKey("volume"));
        var kept = Assert.Single(Directory.GetFiles(content.DataPath, "preferences.damaged-*.json"));
        Assert.Equal(damaged, File.ReadAllText(kept));

        // The next save writes what was read; the previous copy is not replaced by the damaged file.
        World.Current.Preferences.Save();
        Restart(content);
        Assert.Equal((4, expectedLevel), (World.Current.Preferences.GetInt("num_lives"), World.Current.Preferences.GetInt("next_level")));
        Assert.DoesNotContain("lives_bad", File.ReadAllText(AtomicFile.BackupPath(file)));
    }

    /// <summary>
    /// Three ways to be no store: valid JSON of the wrong shape, JSON cut short, and an empty file.
    /// No single value can be rescued, so the whole previous copy is used, which gives 11 and not
    /// the 12 of the last save.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": ")]
    [InlineData("")]
    public void A_file_that_is_no_store_falls_back_to_the_previous_copy_and_is_kept_aside(string damaged)
    {
        using var content = new TempContent();
        World.Current.Preferences.SetInt("next_level", 11);
        World.Current.Preferences.Save();
        World.Current.Preferences.SetInt("next_level", 12);
        World.Current.Preferences.Save();
        File.WriteAllText(World.Current.Preferences.FilePath, damaged);

        Restart(content);

        Assert.Equal(11, World.Current.Preferences.GetInt("next_level"));
        var kept = Assert.Single(Directory.GetFiles(content.DataPath, "preferences.damaged-*.json"));
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void Each_data_folder_has_its_own_store()
    {
        using var content = new TempContent();
        World.Current.Preferences.SetInt("x", 1);
        World.Current.Preferences.Save();
        var other = Path.Combine(content.Root, "other");

        // The folder changes within the same world, without a restart, and the store must follow
        // it at once: x is unknown in the new folder and known again after switching back.
        Application.PersistentDataPath = other;
        Assert.False(World.Current.Preferences.HasKey("x"));
        Assert.True(File.Exists(Path.Combine(content.DataPath, PreferenceStore.FileName)));

        Application.PersistentDataPath = content.DataPath;
        Assert.Equal(1, World.Current.Preferences.GetInt("x"));

        // Changes not yet saved when the folder changes are saved to the folder they were made in.
        World.Current.Preferences.SetInt("x", 2);
        Application.PersistentDataPath = other;
        // This save belongs to the other folder. The 2 read after the restart must therefore have
        // been written by the folder change itself; without that, the first folder would still
        // give 1.
        World.Current.Preferences.Save();
        Restart(content);
        Assert.Equal(2, World.Current.Preferences.GetInt("x"));
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity. The whole number saved beside them shows that
    /// such values do not make the rest of the file unreadable.
    /// </summary>
    [Fact]
    public void Decimals_that_are_not_numbers_survive_a_save()
    {
        using var content = new TempContent();
        World.Current.Preferences.SetFloat("nan", float.NaN);
        World.Current.Preferences.SetFloat("inf", float.PositiveInfinity);
        World.Current.Preferences.SetInt("kept", 1);
        World.Current.Preferences.Save();

        Restart(content);

        Assert.True(float.IsNaN(World.Current.Preferences.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, World.Current.Preferences.GetFloat("inf"));
        Assert.Equal(1, World.Current.Preferences.GetInt("kept"));
    }

    // Texts a player's name or a server's key may hold, and numbers at the edges of their kinds.
    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    [InlineData("quote \" and backslash \\ and slash /")]
    [InlineData("lines\nand\r\ntabs\tand \u0001\u001f controls")]
    [InlineData("Größe, naïve, 日本語, עברית")]
    [InlineData("a pair 😀 and a lone \ud83d half")]
    public void Any_text_survives_a_save_as_a_value_and_as_a_key(string text)
    {
        using var content = new TempContent();
        World.Current.Preferences.SetString("name", text);
        // The text also serves as a key, so the empty string must work as a property name too. The
        // decimals are the smallest positive float, one near the lowest, and a third, which is
        // lost if too few digits are written; they are compared below without tolerance.
        World.Current.Preferences.SetInt(text, 3);
        World.Current.Preferences.SetFloat("small", 1e-45f);
        World.Current.Preferences.SetFloat("large", -3.4e38f);
        World.Current.Preferences.SetFloat("third", 1f / 3);
        World.Current.Preferences.SetInt("lowest", int.MinValue);
        World.Current.Preferences.Save();
        var saved = File.ReadAllText(World.Current.Preferences.FilePath);

        Restart(content);

        // A lone half of a pair cannot be written as UTF-8; it is kept as its escaped code and reads back the same.
        Assert.Equal(text, World.Current.Preferences.GetString("name"));
        Assert.Equal(3, World.Current.Preferences.GetInt(text));
        Assert.Equal((1e-45f, -3.4e38f, 1f / 3, int.MinValue), (World.Current.Preferences.GetFloat("small"), World.Current.Preferences.GetFloat("large"), World.Current.Preferences.GetFloat("third"), World.Current.Preferences.GetInt("lowest")));
        // A general JSON parser must accept the saved text, whatever the player's text holds, and
        // find just the three sections in this order.
        var doc = Newtonsoft.Json.Linq.JObject.Parse(saved);
        Assert.Equal(["int", "float", "string"], doc.Properties().Select(p => p.Name));
    }
}
