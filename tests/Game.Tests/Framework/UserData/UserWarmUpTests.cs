using Brimvale.Framework.UserData;

namespace Brimvale.Game.Tests.Framework.UserData;

/// <summary>
/// The start reads the player's copies once on a worker while the window opens (<see cref="BaseUser.WarmUp"/>) and
/// throws the result away; the load itself must come out as it would without it.
/// </summary>
public class UserWarmUpTests : UserDataTestBase
{
    public override void Dispose()
    {
        BaseUser.TakeWarmUp();
        base.Dispose();
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(m_Folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>What is done to the file before the start, the text the load takes, and the problems it reports.</summary>
    [Theory]
    [InlineData("none", "third", 0)]
    [InlineData("torn", "second", 1)]
    [InlineData("no save", "second", 1)]
    public void The_warm_up_touches_no_file_and_reports_nothing_the_load_then_reads_as_without_it(string damage, string text, int reports)
    {
        ThreeSaves();
        var bytes = File.ReadAllBytes(LocalFile);
        if (damage == "torn") File.WriteAllBytes(LocalFile, bytes[..(bytes.Length / 2)]);
        if (damage == "no save") File.WriteAllText(LocalFile, "[1, 2, 3]");
        var before = Files();
        using var lines = new LogLines();

        BaseUser.WarmUp(() => new TestManager());
        BaseUser.TakeWarmUp();

        Assert.Empty(lines.Lines);
        Assert.Equal(before.Keys.Order(), Files().Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));

        var user = LoadedUser();
        Assert.Equal(text, user.Data.NotesData.Text);
        // A damage the warm-up met too is reported once, by the load.
        Assert.Equal(reports, m_Crash.Messages.Count);
    }

    [Fact]
    public void The_load_reads_the_copies_only_once_a_warm_up_still_running_has_ended()
    {
        ThreeSaves();
        // The warm-up stands still until the load reads a copy, or for two seconds: the load must not get there first.
        using var loadReads = new ManualResetEventSlim();
        var overlapped = false;
        var first = true;
        BaseUser.WarmUp(() =>
        {
            if (first)
            {
                first = false;
                overlapped = loadReads.Wait(TimeSpan.FromSeconds(2));
            }
            return new TestManager();
        });
        var user = NewUser();
        user.Creating = loadReads.Set;

        m_Host.Run(user.Load);

        Assert.False(overlapped, "the load read the copies while the warm-up was still reading them");
        Assert.Equal("third", user.Data.NotesData.Text);
    }
}
