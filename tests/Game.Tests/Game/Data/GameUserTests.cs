/*
 * Checks the player's save end to end: a start writes a JSON document to disk, a restart loads it
 * back, and the tests compare the file with the live inventory and user data. Most tests call
 * Start to get a real save, change it through the game or by editing the file, then call Restart
 * and Start so the next load has to cope with the edit. Edits to the file or to legacy preferences
 * must be in place before the Start that should see them. The cases cover new players, interrupted
 * saves, legacy preferences, older document forms and a newer remote copy.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Inventory;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Game.Data;

public class GameUserTests : GameDataTestBase
{
    /// <summary>
    /// Order matters, because the tests compare this list with the document's properties in
    /// sequence. The first two entries are not V/D envelopes with a packed payload, so the envelope
    /// check slices them off with [2..].
    /// </summary>
    private static readonly string[] s_DocumentKeys =
    [
        "m_Ver", "Migration", "Common", "Time", "Notif", "Tutor", "Ads", "Sod", "Shop", "PurchRec",
        "CurrencyInv", "BoosterInv", "ChestInv", "Stat", "Wonders", "DRew", "Prog",
    ];

    /// <summary>
    /// Reads the disk again on each call, so a result held from before a save does not show what
    /// that save wrote.
    /// </summary>
    private JObject SavedDocument() => JObject.Parse(File.ReadAllText(LocalFile));

    /// <summary>
    /// An envelope keeps its format version in V and its compressed JSON text in D. The returned
    /// object is a separate parse, so an edit to it reaches the document only when it is compressed
    /// back into D.
    /// </summary>
    private static JObject Payload(JObject document, string key) => JObject.Parse(ZipHelper.Decompress((string)document[key]!["D"]!));

    [Fact]
    public void A_new_player_gets_a_complete_save_with_the_setup_items_and_the_version_it_was_created_with()
    {
        Start();

        var doc = SavedDocument();
        Assert.Equal(s_DocumentKeys, doc.Properties().Select(p => p.Name));
        foreach (var key in s_DocumentKeys[2..])
        {
            Assert.Equal(1, (int)doc[key]!["V"]!);
            Assert.NotEqual("", (string)doc[key]!["D"]!);
        }
        // The new-player save, the version brought up to the build's, the forced save after migration.
        Assert.Equal(3, (int)doc["m_Ver"]!);
        Assert.Equal(0, m_User.Data.Migration.Version);

        Assert.Equal(500, CountOf(m_Items.Coins));
        Assert.Equal(3, CountOf(m_Items.Hammer));
        Assert.Single(m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false));
        var common = m_Context.UserData!.Get<CommonData>()!;
        Assert.Equal(new(1, 4, 2), common.GetCreatedVersion());
        Assert.Equal(new(1, 4, 2), common.GetVersion());

        // A saved stack carries exactly these two properties in this order; an extra field in the
        // item format fails here.
        var coins = (JArray)Payload(doc, "CurrencyInv")["m_Items"]!;
        Assert.Equal(["ID", "Sid"], ((JObject)coins[0]).Properties().Select(p => p.Name));
    }

    [Fact]
    public void A_restart_reloads_every_item_with_its_uid_and_count()
    {
        Start();
        Run(() => m_Currency.AddCoins(25));
        // Sorted on both sides, so a different load order passes while a lost or renumbered item
        // fails.
        var uids = m_Inventory.GetUserInventory().GetAllUIDs().Order().ToArray();

        Restart();
        Start();

        Assert.Equal(525, CountOf(m_Items.Coins));
        Assert.Equal(uids, m_Inventory.GetUserInventory().GetAllUIDs().Order().ToArray());
        // The first start leaves the version at 3, so the coin change and the second start
        // together add two.
        Assert.Equal(5, m_User.Data.m_Ver);
    }

    [Fact]
    public void A_save_interrupted_on_disk_and_a_restart_lose_nothing_that_was_saved()
    {
        Start();
        Run(() => m_Currency.AddCoins(100));
        // The next save dies half written beside the file.
        var leftover = LocalDataUtility.GetUnfinishedCopyPath("UserDataV2");
        var text = File.ReadAllText(LocalFile);
        // Only the unfinished copy is cut in half; the main file still holds 500 + 100 coins, and
        // the load must come from it.
        File.WriteAllText(leftover, text[..(text.Length / 2)]);

        Restart();
        Start();
        Assert.Equal(600, CountOf(m_Items.Coins));
    }

    private void WriteLegacyPreferences(params (string key, int value)[] values)
    {
        foreach (var (key, value) in values) World.Current.Preferences.SetInt(key, value);
        World.Current.Preferences.Save();
    }

    [Fact]
    public void An_old_release_s_preferences_move_into_the_document_once_and_are_deleted_after_the_save()
    {
        // Written before Start because the migration runs during it. The two from num_boosters_0
        // join the three starting hammers, giving 5.
        WriteLegacyPreferences(("num_coins", 250), ("num_boosters_0", 2), ("num_boosters_3", 0), ("sound_enabled", 0), ("music_enabled", 1));
        Start();

        Assert.Equal(750, CountOf(m_Items.Coins)); // 500 of a new player and 250 taken over
        Assert.Equal(5, CountOf(m_Items.Hammer));
        Assert.NotNull(m_Inventory.GetFirstItemByID(GameItems.Id(m_Items.ColorBomb))); // a count of 0 still makes a stack
        var common = m_Context.UserData!.Get<CommonData>()!;
        Assert.False(common.GetSoundState());
        Assert.True(common.GetMusicState());
        Assert.False(World.Current.Preferences.HasKey("num_coins"));
        Assert.False(World.Current.Preferences.HasKey("sound_enabled"));

        // A document made later (every copy lost) is not granted the old coins again.
        m_Host.RunUntil(() => !m_User.IsUploadRunning);
        // Runs only after the upload has ended, since one still running could put the remote copy
        // back. Both copies have to go, or the next start would load one of them instead of making
        // a new document.
        LocalDataUtility.Delete("UserDataV2");
        LocalDataUtility.Delete($"{Brimvale.Game.Tests.Services.Online.LocalUserDatabaseProvider.Folder}/{m_Remote.UserId}");
        Restart();
        Start();
        Assert.Equal(500, CountOf(m_Items.Coins));
    }

    /// <summary>
    /// The stored 2 rules out a reading where any non-zero value counts as on.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_the_value_1_of_a_legacy_switch_means_on(int stored, bool on)
    {
        WriteLegacyPreferences(("sound_enabled", stored));
        Start();
        Assert.Equal(on, m_Context.UserData!.Get<CommonData>()!.GetSoundState());
    }

    [Theory]
    [InlineData("stacks", 1)]
    [InlineData("stacks", 2)]
    [InlineData("one per chest", 1)]
    public void Chests_of_every_saved_form_load_with_their_counts_and_are_written_as_version_1_stacks(string form, int version)
    {
        Start();
        Run(() => m_Currency.AddCoins(1));
        var doc = SavedDocument();
        // Borrows the Sid of a real starting chest, so the handmade items below name a chest the
        // game can load.
        var wood = (JObject)((JArray)Payload(doc, "ChestInv")["m_Items"]!)[0]["Sid"]!;
        static JToken Saved(object value) => JToken.Parse(Brimvale.Game.Tests.Framework.Values.TestCipher.Write(value));
        // The stacks of the last build (version 2) and of the save format (version 1); one item per chest of an early build.
        var items = form == "stacks"
            ? new JArray(new JObject { ["ID"] = Saved(new Brimvale.Framework.Values.CVector2Int(7, 3)), ["Sid"] = wood.DeepClone() })
            : new JArray(
                new JObject { ["UID"] = Saved(new Brimvale.Framework.Values.CInt32(7)), ["Sid"] = wood.DeepClone() },
                new JObject { ["UID"] = Saved(new Brimvale.Framework.Values.CInt32(9)), ["Sid"] = wood.DeepClone() },
                new JObject { ["UID"] = Saved(new Brimvale.Framework.Values.CInt32(12)), ["Sid"] = wood.DeepClone() });
        // Replaces the whole envelope, so the version under test and the item form arrive
        // together.
        doc["ChestInv"] = new JObject { ["V"] = version, ["D"] = ZipHelper.Compress(new JObject { ["m_Items"] = items }.ToString(Newtonsoft.Json.Formatting.None)) };
        File.WriteAllText(LocalFile, doc.ToString());

        Restart();
        Start();

        var stack = Assert.Single(m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false));
        // Both forms end as one stack: the pair (7, 3) is read as uid 7 and count 3, while the
        // single chests 7, 9 and 12 merge under the first uid with a count of 3.
        Assert.Equal((7, 3), (stack.ItemUID, InventoryExtension.GetCount(stack)));
        Run(() => m_User.Save(true));
        var saved = SavedDocument();
        // Holds for the version 2 input too: the number is written anew, not carried over from the
        // loaded file.
        Assert.Equal(1, (int)saved["ChestInv"]!["V"]!);
        Assert.Equal(["ID", "Sid"], ((JObject)((JArray)Payload(saved, "ChestInv")["m_Items"]!)[0]).Properties().Select(p => p.Name));

        // And read back as written.
        Restart();
        Start();
        stack = Assert.Single(m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false));
        Assert.Equal((7, 3), (stack.ItemUID, InventoryExtension.GetCount(stack)));
    }

    [Fact]
    public void A_document_of_an_older_build_without_some_envelopes_and_fields_loads_and_migrates()
    {
        Start();
        Run(() => m_Currency.AddCoins(100));
        var doc = SavedDocument();
        // An earlier build: no chests, wonders or progress yet, the migration never ran, common data with fewer fields.
        doc.Remove("ChestInv");
        doc.Remove("Wonders");
        doc.Remove("Prog");
        // A version of -1 makes the migration run on this start, which is why the five legacy
        // coins written below are taken over.
        doc["Migration"] = JObject.FromObject(new { V = JObject.Parse(Brimvale.Game.Tests.Framework.Values.TestCipher.Write(new Brimvale.Framework.Values.CInt32(-1))) });
        var common = Payload(doc, "Common");
        common.Remove("m_CV");
        common.Remove("m_LPW");
        common["m_SoundEnabled"] = false;
        doc["Common"]!["D"] = ZipHelper.Compress(common.ToString(Newtonsoft.Json.Formatting.None));
        File.WriteAllText(LocalFile, doc.ToString());
        WriteLegacyPreferences(("num_coins", 5));

        Restart();
        Start();

        // 500 starting coins, 100 added before the edit and 5 from the legacy preference.
        Assert.Equal(605, CountOf(m_Items.Coins));
        // A missing chest envelope loads as an empty inventory; the new player's starting chest is
        // not granted again.
        Assert.Empty(m_Inventory.GetItems(ChestInventory.CATEGORY_NUMBER, false));
        var loaded = m_Context.UserData!.Get<CommonData>()!;
        Assert.False(loaded.GetSoundState());
        // With the removed fields absent, the created version reads 1.0.0 rather than the running
        // build's 1.4.2.
        Assert.Equal(new(1, 0, 0), loaded.GetCreatedVersion());
        // The save after loading puts the removed envelopes back, each in its usual place.
        Assert.Equal(s_DocumentKeys, SavedDocument().Properties().Select(p => p.Name));
        Assert.Equal(0, m_User.Data.Migration.Version);
    }

    /// <summary>
    /// The running build is 1.4.2 with build number 57. A saved 1.4.2 keeps its 50, while a saved
    /// 1.4.1 is replaced as a whole and so takes 57.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 2, 50, 50)] // only major, minor and patch are compared
    [InlineData(1, 4, 1, 50, 57)]
    public void The_saved_game_version_follows_the_build_when_major_minor_or_patch_differ(int major, int minor, int patch, int build, int expectedBuild)
    {
        Start();
        var common = m_Context.UserData!.Get<CommonData>()!;
        common.SetVersion(new Brimvale.Framework.Values.CVector4Int(major, minor, patch, build));
        m_User.UpdateVersion();
        Assert.Equal(expectedBuild, common.GetBuildVersion());
    }

    [Fact]
    public void The_newer_remote_copy_wins_over_the_local_file()
    {
        Start();
        m_Host.RunUntil(() => !m_User.IsUploadRunning);
        Run(() => m_Currency.AddCoins(1)); // local only: within the upload throttle
        Assert.Equal(501, CountOf(m_Items.Coins));

        // Another device went further with the same account.
        var remote = JObject.Parse(m_Remote.Stored[^1]);
        // Any number above the local document's version would do; the higher m_Ver is what makes
        // this copy the newer one.
        remote["m_Ver"] = 40;
        var key = $"{Brimvale.Game.Tests.Services.Online.LocalUserDatabaseProvider.Folder}/{m_Remote.UserId}";
        LocalDataUtility.Save(remote.ToString(), key);

        Restart();
        Start();
        // The uploaded copy predates the extra coin, so 500 shows that the remote document
        // replaced the local 501 and was not merged with it.
        Assert.Equal(500, CountOf(m_Items.Coins));
        Assert.Equal(40, m_User.CloudVersion);
    }
}
