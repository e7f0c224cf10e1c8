using System.IO.Compression;
using System.Text;
using Brimvale.App;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// Saved files that still parse but hold damage a player meets (an emptied field, a list gone, a version no
/// build wrote, a crafted payload), and files that are no file at all (a FIFO, a link to a device), under the
/// program's real headless start: a damaged module is taken from the other copy, so the player owns exactly
/// what the good copies hold; only damage in every copy stops the start, naming file, module and field.
/// </summary>
public class DamagedModulesTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private const string Save = "UserDataV2.json";
    private const string Previous = "UserDataV2.json.bak";

    /// <summary>Each case damages the newest save (or the preferences); the previous copy is good.</summary>
    private static readonly Dictionary<string, Action<string>> s_OneCopy = new()
    {
        ["an emptied coin field"] = f => EditModule(f, Save, "CurrencyInv", m => m.SelectToken("m_Items[0].ID.V")!.Replace("")),
        ["a coin item without its id"] = f => EditModule(f, Save, "CurrencyInv", m => ((JObject)m["m_Items"]![0]!).Remove("ID")),
        ["empty currency items"] = f => EditModule(f, Save, "CurrencyInv", m => m["m_Items"] = new JArray()),
        ["an empty currency payload"] = f => EditDocument(f, Save, d => d["CurrencyInv"]!["D"] = ""),
        ["negative coins"] = f => EditModule(f, Save, "CurrencyInv", m => SetCount(m, 0, -5)),
        ["a chest module of version 0"] = f => EditDocument(f, Save, d => d["ChestInv"]!["V"] = 0),
        ["a chest module of version 7"] = f => EditDocument(f, Save, d => d["ChestInv"]!["V"] = 7),
        ["a duplicate item id"] = f => EditModule(f, Save, "BoosterInv", m => ((JArray)m["m_Items"]!)[1] = m["m_Items"]![0]!.DeepClone()),
        ["a booster stack with the coins' item id"] = f => RepeatIdAcrossModules(f, Save, "CurrencyInv", "BoosterInv"),
        ["a coin stack with a booster's item id"] = f => RepeatIdAcrossModules(f, Save, "BoosterInv", "CurrencyInv"),
        ["a null booster list"] = f => EditModule(f, Save, "BoosterInv", m => m["m_Items"] = JValue.CreateNull()),
        ["a null purchase-record list"] = f => EditModule(f, Save, "PurchRec", m => m["m_Records"] = JValue.CreateNull()),
        ["a wrong-typed booster list"] = f => EditModule(f, Save, "BoosterInv", m => m["m_Items"] = "many"),
        ["a payload that unpacks to gigabytes"] = f => EditDocument(f, Save, d => d["CurrencyInv"]!["D"] = Bomb()),
        ["a 0.8 MB deeply nested file"] = f => File.WriteAllText(Path.Combine(f, Save), "{\"m_Ver\": 99, \"Common\": " + new string('[', 800_000)),
        ["a save that is a FIFO"] = f => Replace(f, Save, p => Mkfifo(p)),
        ["a save linked to /dev/zero"] = f => Replace(f, Save, p => File.CreateSymbolicLink(p, "/dev/zero")),
        ["progress naming a preference that is no progress"] = f => EditModule(f, Save, "Prog", m => ((JArray)m["P"]!).Add(new JObject { ["K"] = "FirebaseCanUpload", ["N"] = 666 })),
        ["progress with four stars on a level"] = f => EditModule(f, Save, "Prog", m => m.SelectToken("P[?(@.K == 'level_stars_lighthouse_0_1')].N")!.Replace(4)),
        ["a save of an earlier build, without progress"] = f => EditDocument(f, Save, d => d.Remove("Prog")),
        ["a wrong-typed preference section"] = f => EditJson(Path.Combine(f, "preferences.json"), d => d["int"] = "not a section"),
        ["preferences linked to /dev/zero"] = f => Replace(f, "preferences.json", p => File.CreateSymbolicLink(p, "/dev/zero")),
    };

    public static TheoryData<string> OneCopyCases => [.. s_OneCopy.Keys];

    [Theory]
    [MemberData(nameof(OneCopyCases))]
    public void Damage_in_one_copy_costs_the_player_nothing(string damage)
    {
        var data = corpus.NewDataFolder();
        s_OneCopy[damage](data);
        var allocated = GC.GetTotalAllocatedBytes();

        var run = corpus.Run(data, TimeSpan.FromMinutes(1));

        Assert.True(run.Finished, $"the start did not end: {run.Errors}");
        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        Assert.Equal(corpus.Good, run.Owned);
        // Refused before it is unpacked or parsed: a start takes a few hundred MB at most.
        Assert.InRange(GC.GetTotalAllocatedBytes() - allocated, 0, 1L << 30);
        // Started again, the data folder still holds all of it.
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }

    /// <summary>Damage in both copies of the save, with the field the start must name (and what else the message names).</summary>
    public static TheoryData<string, string, string> BothCopiesCases => new()
    {
        { "an emptied coin field", "CurrencyInv.m_Items[0].ID", "" },
        { "a null booster list", "BoosterInv.m_Items", "" },
        { "a coin item without its id", "CurrencyInv.m_Items[0].ID", "" },
        { "a chest module of version 7", "ChestInv.V", "" },
        { "a booster stack with the coins' item id", "BoosterInv.m_Items[0]", "which CurrencyInv holds too" },
    };

    [Theory]
    [MemberData(nameof(BothCopiesCases))]
    public void Damage_in_both_copies_stops_the_start_naming_file_module_and_field_and_writes_nothing(string damage, string field, string names)
    {
        var data = corpus.NewDataFolder();
        // A player without a remote copy to fall back on (the account's copy would mend the module).
        foreach (var file in Directory.GetFiles(Path.Combine(data, "platform"), "backend_*")) File.Delete(file);
        s_OneCopy[damage](data);
        File.Copy(Path.Combine(data, Save), Path.Combine(data, Previous), true);
        // The previous copy is a save of its own: an older counter.
        EditDocument(data, Previous, d => d["m_Ver"] = (int)d["m_Ver"]! - 1);
        var before = Directory.GetFiles(data, "UserDataV2*").Order().Select(File.ReadAllText).ToArray();

        var run = corpus.Run(data);

        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.True(run.Errors.StartsWith($"Brimvale cannot start: {Save}, field '{field}': "), run.Errors);
        Assert.Contains(names, run.Errors);
        Assert.Equal(before, Directory.GetFiles(data, "UserDataV2*").Order().Select(File.ReadAllText).ToArray());
    }

    /// <summary>
    /// A save written by a newer build holds a module this build does not know: it loads, and every later save
    /// (both copies) writes the module back exactly as it was read.
    /// </summary>
    [Fact]
    public void A_module_of_a_newer_build_is_kept_as_it_is_in_both_copies()
    {
        var data = corpus.NewDataFolder();
        var pets = new JObject { ["V"] = 3, ["D"] = ZipHelper.Compress("{\"m_Pets\":[{\"Name\":\"Biscuit\",\"Level\":4}]}") };
        EditDocument(data, Save, d => d["Pets"] = pets);

        var run = corpus.Run(data);
        var again = corpus.Run(data);

        Assert.Equal((0, corpus.Good), (run.ExitCode, run.Owned));
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
        Assert.Contains("does not know (Pets)", run.Log);
        foreach (var copy in new[] { Save, Previous })
            Assert.Equal(pets.ToString(Formatting.None), JObject.Parse(File.ReadAllText(Path.Combine(data, copy)))["Pets"]?.ToString(Formatting.None));
    }

    /// <summary>Text, a number no time has, and a time ages ahead (as a clock far off once wrote).</summary>
    public static TheoryData<string> DamagedDueTimes => ["not a time", long.MaxValue.ToString(), DateTime.MaxValue.ToBinary().ToString()];

    [Theory]
    [MemberData(nameof(DamagedDueTimes))]
    public void Lives_at_none_with_a_damaged_next_life_time_come_back_from_now(string due)
    {
        var data = corpus.NewDataFolder();
        EditJson(Path.Combine(data, "preferences.json"), d =>
        {
            d["int"]![Brimvale.Game.LevelFlow.LevelKeys.NumLives] = 0;
            d["string"]![Brimvale.Game.LevelFlow.LevelKeys.NextLifeTime] = due;
        });

        var run = corpus.Run(data);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(corpus.Good with { Lives = 0 }, run.Owned);
    }

    [Fact]
    public void Lives_below_none_are_none_and_come_back()
    {
        var data = corpus.NewDataFolder();
        EditJson(Path.Combine(data, "preferences.json"), d => d["int"]![Brimvale.Game.LevelFlow.LevelKeys.NumLives] = -3);

        var run = corpus.Run(data);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(corpus.Good with { Lives = 0 }, run.Owned);
    }

    [Fact]
    public void Copies_kept_aside_are_the_newest_few()
    {
        var data = corpus.NewDataFolder();
        var good = File.ReadAllBytes(Path.Combine(data, Save));
        for (var i = 0; i < 6; i++)
        {
            File.WriteAllText(Path.Combine(data, Save), "damage " + i);
            File.WriteAllBytes(Path.Combine(data, Previous), good);
            Assert.Equal(0, corpus.Run(data).ExitCode);
        }

        var kept = Directory.GetFiles(data, "UserDataV2.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["damage 3", "damage 4", "damage 5"], kept);
    }

    /// <summary>A file of the data folder made a link to another file of the player's: a notes file, or a copy of the save.</summary>
    public static TheoryData<string, string> Links => new()
    {
        { Save, "notes" },
        { Save, "a copy of the save" },
        { "analytics.log", "notes" },
        { "preferences.json", "notes" },
        { "platform/store.json", "notes" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_in_the_data_folder_is_never_written_through_and_the_folder_s_own_copies_are_read(string entry, string to)
    {
        var data = corpus.NewDataFolder();
        var elsewhere = Directory.CreateTempSubdirectory("brimvale-elsewhere-").FullName;
        try
        {
            var target = Path.Combine(elsewhere, to == "notes" ? "notes.txt" : Save);
            if (to == "notes") File.WriteAllText(target, "Shopping: flour, eggs\n");
            else File.Copy(Path.Combine(data, Save), target);
            var theirs = File.ReadAllBytes(target);
            var link = Path.Combine(data, entry);
            File.Delete(link);
            File.CreateSymbolicLink(link, target);

            var run = corpus.Run(data);
            var again = corpus.Run(data);

            Assert.Equal((0, corpus.Good), (run.ExitCode, run.Owned));
            Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
            Assert.Equal(theirs, File.ReadAllBytes(target));
            Assert.Equal([target], Directory.GetFiles(elsewhere));
            // Moved aside: the game's own file is made in its place when it is next written.
            Assert.False(AtomicFileIsLink(link), entry + " is still a link");
            Assert.Contains("is a link to " + target, run.Log);
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }

    private static bool AtomicFileIsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static void Replace(string folder, string file, Action<string> make)
    {
        var path = Path.Combine(folder, file);
        File.Delete(path);
        make(path);
    }

    private static void Mkfifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    private static void EditJson(string path, Action<JObject> edit)
    {
        var doc = JObject.Parse(File.ReadAllText(path));
        edit(doc);
        File.WriteAllText(path, doc.ToString(Formatting.None));
    }

    private static void EditDocument(string folder, string file, Action<JObject> edit) => EditJson(Path.Combine(folder, file), edit);

    internal static void EditModule(string folder, string file, string module, Action<JObject> edit) => EditDocument(folder, file, d =>
    {
        var payload = JObject.Parse(ZipHelper.Decompress((string)d[module]!["D"]!));
        edit(payload);
        d[module]!["D"] = ZipHelper.Compress(payload.ToString(Formatting.None));
    });

    /// <summary>Sets the count of a stack, kept enciphered as the game writes it.</summary>
    private static void SetCount(JObject module, int item, int count)
    {
        TestCipher.UseShipped();
        var id = module.SelectToken($"m_Items[{item}].ID")!;
        var stored = ObjectSerializer.FromJson<CVector2Int>(id.ToString())!;
        id.Replace(JToken.Parse(ObjectSerializer.ToJson(new CVector2Int(stored.Get0(), count))));
    }

    /// <summary>Gives the first stack of <paramref name="to"/> the item id of the first of <paramref name="from"/>; each module stays whole on its own.</summary>
    private static void RepeatIdAcrossModules(string folder, string file, string from, string to)
    {
        TestCipher.UseShipped();
        var taken = 0;
        EditModule(folder, file, from, m => taken = ObjectSerializer.FromJson<CVector2Int>(m.SelectToken("m_Items[0].ID")!.ToString())!.Get0());
        EditModule(folder, file, to, m =>
        {
            var id = m.SelectToken("m_Items[0].ID")!;
            var stored = ObjectSerializer.FromJson<CVector2Int>(id.ToString())!;
            id.Replace(JToken.Parse(ObjectSerializer.ToJson(new CVector2Int(taken, stored.Get1()))));
        });
    }

    /// <summary>A packed payload of 0.8 MB that unpacks to about 800 MB of nested lists.</summary>
    private static string Bomb()
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            var chunk = Encoding.Unicode.GetBytes(new string('[', 1 << 20));
            for (var i = 0; i < 400; i++) gzip.Write(chunk);
        }
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
