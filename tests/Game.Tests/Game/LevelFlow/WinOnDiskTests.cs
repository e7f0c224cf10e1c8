using Brimvale.Engine;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.GameLoop;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The records of a win on disk, whenever the game is killed after the winning move.</summary>
public class WinOnDiskTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [Fact]
    public void A_kill_between_any_two_writes_after_the_winning_move_leaves_all_of_the_wins_records_or_none()
    {
        // Every state of the data folder a kill can leave after the move: as it is before each write that follows
        // (the write is atomic, so a kill during it leaves this state too), and after the last.
        var states = new List<string>();
        var root = Path.Combine(Path.GetTempPath(), "brimvale-win-" + Guid.NewGuid().ToString("N"));
        string Keep(string folder)
        {
            var copy = Path.Combine(root, "state-" + states.Count);
            DamagedFilesFixture.CopyFolder(folder, copy);
            states.Add(copy);
            return copy;
        }
        try
        {
            using (var game = new LevelFlowFixture())
            {
                game.Start();
                var scene = game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
                var folder = Application.PersistentDataPath;
                Keep(folder);
                AtomicFile.WriteFault = _ => Keep(folder);
                try
                {
                    game.Swap(scene, 2, 3, 2, 2);
                    game.WaitFor<WinPopup>(1200);
                    game.Host.Step(120);
                }
                finally
                {
                    AtomicFile.WriteFault = null;
                }
                Keep(folder);
            }
            Assert.True(states.Count >= 3, "no write followed the winning move");

            var records = states.Select(s => corpus.Run(s)).Select(r =>
            {
                Assert.Equal(0, r.ExitCode);
                return $"next={r.Owned!.NextLevel} {r.Owned.WinRecords}";
            }).ToList();
            var none = records[0];
            var all = records[^1];
            Assert.Equal("next=0 finished=0 score1=0 xp=0 lighthouse=0", none);
            Assert.DoesNotContain("=0", all);
            for (var i = 0; i < records.Count; i++)
                Assert.True(records[i] == none || records[i] == all, $"a kill before write {i} leaves part of the win: {records[i]} (none: {none}; all: {all})");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
