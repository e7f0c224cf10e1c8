using Brimvale.App;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// One damaged file at a time, of every kind the game reads, under the program's real headless start: the
/// game starts with everything the player owned, or stops with a message naming the file (and the field);
/// a damaged file of saved data is kept aside and named; no exception escapes and no start hangs.
/// </summary>
public class DamagedFilesTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private static readonly Damage[] s_EveryFile = [
        Damage.Truncated, Damage.Empty, Damage.RandomBytes, Damage.WrongShape, Damage.OtherDocument, Damage.WrongTypedField, Damage.Huge,
    ];

    private static TheoryData<string, Damage> Cases(string[] files, params Damage[] extra)
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in files)
            foreach (var damage in s_EveryFile.Concat(extra))
                data.Add(file, damage);
        return data;
    }

    public static TheoryData<string, Damage> SaveFiles => Cases(["UserDataV2.json", "UserDataV2.json.bak"], Damage.FromTheFuture);
    public static TheoryData<string, Damage> PreferenceFiles => Cases(["preferences.json"]);
    public static TheoryData<string, Damage> PlatformFiles => Cases([
        "platform/consent.json", "platform/game_services.json", "platform/notifications.json", "platform/store.json", "platform/secure_store.json",
    ]);
    public static TheoryData<string, Damage> ContentFiles => Cases(["app.json", "scenes/InitScene.json", "scenes/MainScene.json", "screens/HomeScreen.json",
        "settings/GeneralSettings/OnlineChecker.json", "levels/lighthouse/1.json"]);

    [Theory]
    [MemberData(nameof(SaveFiles))]
    [MemberData(nameof(PreferenceFiles))]
    [MemberData(nameof(PlatformFiles))]
    public void A_damaged_file_of_saved_data_costs_nothing_readable_and_is_kept_aside(string file, Damage damage)
    {
        var data = corpus.NewDataFolder();
        var path = Path.Combine(data, file);
        Assert.True(File.Exists(path), file + " is not in the good data folder");
        var field = Damaging.Apply(path, damage);
        var damaged = Fingerprint(path);

        var run = corpus.Run(data);

        Assert.True(run.Finished, $"the start did not end: {run.Errors}");
        if (run.ExitCode != 0) NamesTheFile(run, file, field);
        else Assert.Equal(corpus.Good, run.Owned);
        // Unless the damaged file was still good enough to read (it is then where it was, as it was), it is
        // kept aside under a name the log gives.
        var stem = Path.GetFileName(file).Split('.')[0];
        var kept = Directory.GetFiles(Path.GetDirectoryName(path)!, stem + ".*damaged-*");
        if (kept.Length == 0) Assert.True(File.Exists(path) && Fingerprint(path) == damaged, $"{file} ({damage}) was replaced without being kept aside");
        else
        {
            Assert.Equal(damaged, Fingerprint(Assert.Single(kept)));
            Assert.Contains(Path.GetFileName(kept[0]), run.Log);
        }
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void A_damaged_content_file_starts_the_game_or_stops_it_naming_the_file_and_loses_nothing(string file, Damage damage)
    {
        var path = Path.Combine(corpus.Content, file);
        var original = File.ReadAllBytes(path);
        var data = corpus.NewDataFolder();
        RunResult run;
        string? field;
        try
        {
            field = Damaging.Apply(path, damage);
            run = corpus.Run(data);
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }

        Assert.True(run.Finished, $"the start did not end: {run.Errors}");
        if (run.ExitCode == 0)
        {
            Assert.Equal(corpus.Good, run.Owned);
            return;
        }
        NamesTheFile(run, file, field);
        // With the file mended the same data folder starts with everything the player owned.
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }

    private static void NamesTheFile(RunResult run, string file, string? field)
    {
        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.StartsWith("Brimvale cannot start: ", run.Errors);
        Assert.Contains(file, run.Errors);
        if (field is not null) Assert.Contains(field, run.Errors);
    }

    // Length and a hash of the first megabyte: enough to tell the damaged file from anything written since.
    private static string Fingerprint(string path)
    {
        using var stream = File.OpenRead(path);
        var head = new byte[Math.Min(stream.Length, 1 << 20)];
        stream.ReadExactly(head);
        return $"{stream.Length}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(head))}";
    }
}
