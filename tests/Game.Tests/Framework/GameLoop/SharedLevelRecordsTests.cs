using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// A player of an earlier build, whose levels' stars and best scores were kept by the level's number alone, starts
/// this one under the program's real headless start: each record goes to the levels it was shown on, and none is lost.
/// </summary>
public class SharedLevelRecordsTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private const string Save = "UserDataV2.json";

    // The lighthouse in its first promoted cycle with two levels won there; the windmill with three won.
    private static readonly (string Key, string Record)[] s_Wonders =
    [
        ("WONDER_lighthouse", Brimvale.Kit.Core.UserData.Serialize(new WonderData { WonderID = "lighthouse", IsUnlocked = true, Promotes = 1, LevelsCompleted = 2, NextPromoteLevel = 9, LastPlayedLevels = [9] })),
        ("WONDER_windmill", Brimvale.Kit.Core.UserData.Serialize(new WonderData { WonderID = "windmill", IsUnlocked = true, LevelsCompleted = 3 })),
    ];

    // As that build left them: levels 1 to 3 won by both wonders, 9 drawn in the promoted cycle.
    private static readonly (string Key, int Value)[] s_Shared =
    [
        ("level_stars_1", 3), ("level_stars_2", 1), ("level_stars_3", 2), ("level_stars_9", 2), ("level_score_1", 2400), ("level_score_9", 1800),
    ];

    public static TheoryData<string> Where => ["in the preferences", "in the save only"];

    [Theory]
    [MemberData(nameof(Where))]
    public void Each_shared_record_goes_to_the_levels_that_showed_it_and_no_shared_record_is_left(string where)
    {
        var data = corpus.NewDataFolder();
        var mine = new LevelPlace("lighthouse", 0, 1).StarsKey;
        if (where == "in the preferences")
            EditPreferences(data, p =>
            {
                ((JObject)p["int"]!).Remove(mine);
                foreach (var (key, value) in s_Shared) p["int"]![key] = value;
                foreach (var (key, record) in s_Wonders) p["string"]![key] = record;
            });
        else
        {
            // A reinstall: the store is gone, the save's copy of the progress is an earlier build's.
            foreach (var file in Directory.GetFiles(data, "preferences.json*")) File.Delete(file);
            foreach (var file in new[] { Save, Save + ".bak" })
                DamagedModulesTests.EditModule(data, file, "Prog", m =>
                {
                    var entries = (JArray)m["P"]!;
                    foreach (var entry in entries.Where(e => (string?)e["K"] is { } k && (k == mine || s_Wonders.Any(w => w.Key == k))).ToList()) entry.Remove();
                    foreach (var (key, value) in s_Shared) entries.Add(new JObject { ["K"] = key, ["N"] = value });
                    foreach (var (key, record) in s_Wonders) entries.Add(new JObject { ["K"] = key, ["T"] = record });
                });
        }

        var run = corpus.Run(data);

        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        var numbers = (JObject)JObject.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))["int"]!;
        var levels = numbers.Properties().Where(p => p.Name.StartsWith("level_", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => (int)p.Value);
        var expected = new Dictionary<string, int>
        {
            // The first wonder's first cycle: the single line of levels the records were named for.
            [new LevelPlace("lighthouse", 0, 1).StarsKey] = 3, [new LevelPlace("lighthouse", 0, 2).StarsKey] = 1,
            [new LevelPlace("lighthouse", 0, 3).StarsKey] = 2, [new LevelPlace("lighthouse", 0, 9).StarsKey] = 2,
            [new LevelPlace("lighthouse", 0, 1).ScoreKey] = 2400, [new LevelPlace("lighthouse", 0, 9).ScoreKey] = 1800,
            // The won levels of each current cycle, as their buttons showed them.
            [new LevelPlace("lighthouse", 1, 1).StarsKey] = 3, [new LevelPlace("lighthouse", 1, 2).StarsKey] = 1,
            [new LevelPlace("lighthouse", 1, 1).ScoreKey] = 2400,
            [new LevelPlace("windmill", 0, 1).StarsKey] = 3, [new LevelPlace("windmill", 0, 2).StarsKey] = 1,
            [new LevelPlace("windmill", 0, 3).StarsKey] = 2, [new LevelPlace("windmill", 0, 1).ScoreKey] = 2400,
        };
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), levels.OrderBy(e => e.Key, StringComparer.Ordinal));
        Assert.Equal(3, run.Owned!.StarsOfLevel1);
    }

    private static void EditPreferences(string folder, Action<JObject> edit)
    {
        var path = Path.Combine(folder, "preferences.json");
        var doc = JObject.Parse(File.ReadAllText(path));
        edit(doc);
        File.WriteAllText(path, doc.ToString(Formatting.None));
    }
}
