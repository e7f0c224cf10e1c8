using Brimvale.Platform.Analytics;
using Brimvale.Platform.Attribution;
using Brimvale.Platform.Crash;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// Every log the game keeps in the player's folder stays within its cap, at the real start: one left three times
/// over it (an older build, months of play) is cut to its newest whole entries as the game opens it.
/// </summary>
public class LogCapTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    public static TheoryData<string, long> Logs => new()
    {
        { LocalAnalytics.FileName, LocalAnalytics.MaxFileBytes },
        { LocalAttribution.FileName, LocalAttribution.MaxFileBytes },
        { LocalCrashReporter.FileName, LocalCrashReporter.MaxFileBytes },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void A_log_left_past_its_cap_is_cut_to_its_newest_whole_entries_at_the_start(string name, long cap)
    {
        var data = corpus.NewDataFolder();
        var path = Path.Combine(data, name);
        var padding = new string('x', 1000);
        var count = (int)(cap * 3 / (padding.Length + 40));
        using (var writer = new StreamWriter(path, append: false))
            for (var i = 0; i < count; i++) writer.Write($"{{\"name\":\"old_{i}\",\"pad\":\"{padding}\"}}\n");

        var run = corpus.Run(data);

        Assert.Equal(0, run.ExitCode);
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        var lines = File.ReadAllLines(path);
        // Whole entries only, the newest kept, the oldest gone.
        foreach (var line in lines) JObject.Parse(line);
        Assert.Contains(lines, l => l.Contains($"\"old_{count - 1}\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("\"old_0\"", StringComparison.Ordinal));
    }
}
