namespace Brimvale.Engine.Tests.Storage;

public class DataFolderLockTests
{
    /// <summary>
    /// Copies started at the same moment on a folder that does not exist yet (a double click on a new install):
    /// one takes it, and every other one is told the folder is in use, never that it is no folder or read-only.
    /// </summary>
    [Fact]
    public void Copies_racing_for_a_new_folder_leave_one_holder_and_tell_the_others_it_is_in_use()
    {
        var root = Directory.CreateTempSubdirectory("brimvale-lock-race-").FullName;
        const int copies = 6;
        var wrong = new List<string>();
        try
        {
            for (var round = 0; round < 150; round++)
            {
                var folder = Path.Combine(root, "data-" + round);
                using var start = new Barrier(copies);
                var held = new DataFolderLock?[copies];
                var refused = new DataFolderException?[copies];
                var threads = Enumerable.Range(0, copies).Select(i => new Thread(() =>
                {
                    start.SignalAndWait();
                    try { held[i] = DataFolderLock.Take(folder); }
                    catch (DataFolderException e) { refused[i] = e; }
                })).ToList();
                threads.ForEach(t => t.Start());
                threads.ForEach(t => t.Join());
                foreach (var l in held) l?.Dispose();

                var holders = held.Count(l => l is not null);
                if (holders != 1) wrong.Add($"round {round}: {holders} holders");
                wrong.AddRange(refused.Where(e => e is { InUse: false }).Select(e => $"round {round}: {e!.Message}"));
                Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
