using Brimvale.App;
using Brimvale.Game.Tests.Kit;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// A rules file with a number out of its range, at the program's real headless start over a content folder of
/// its own: the game does not start on it and says which file and which field; mended, the same data starts.
/// </summary>
public class RulesFileStartTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [Theory]
    [MemberData(nameof(BrokenLevels.RulesNames), MemberType = typeof(BrokenLevels))]
    public void A_rules_number_out_of_its_range_stops_the_start_naming_the_file_and_field(string name)
    {
        var (breakIt, expected) = BrokenLevels.Rules[name];
        var path = Path.Combine(corpus.Content, "game_configuration.json");
        var original = File.ReadAllBytes(path);
        var data = corpus.NewDataFolder();
        RunResult run;
        try
        {
            BrokenLevels.WriteRules(corpus.Content, breakIt);
            run = corpus.Run(data);
        }
        finally { File.WriteAllBytes(path, original); }

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        var field = expected[..expected.IndexOf(' ')];
        Assert.Contains($"game_configuration.json, field '{field}': {expected[(field.Length + 1)..]}", run.Errors);
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }
}
