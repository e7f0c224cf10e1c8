using System.Diagnostics;
using Brimvale.App;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The data folder itself: held by one running game, and refused by name when it cannot be one.</summary>
public class DataFolderTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_stops_touching_nothing_and_the_first_keeps_everything()
    {
        var data = corpus.NewDataFolder();
        using var first = StartProgram(data);
        try
        {
            WaitForLine(first, "Start flow: first scene started");
            string before, after;
            RunResult second;
            // The first copy goes on saving as it plays (its clock, its stand-ins' files): it is held still while
            // the second one runs, so what changes in the folder meanwhile is the second copy's doing.
            using (Hold(first))
            {
                before = Snapshot(data);
                second = corpus.Run(data);
                after = Snapshot(data);
            }

            Assert.Equal(AppMain.ExitStartFailed, second.ExitCode);
            Assert.StartsWith("Brimvale cannot start: the data folder " + data + " is in use by another copy of Brimvale", second.Errors);
            Assert.Equal(before, after);
            Assert.False(first.HasExited, "the first copy stopped");
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // The folder is free again once the first copy is gone, however it ended.
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }

    /// <summary>The start's log line after which the program is killed outright, somewhere in the work that follows it.</summary>
    [Theory]
    [InlineData("Start flow: backend signed in")] // the save copies are read next, after their warm-up
    [InlineData("Start flow: user loaded")] // the forced save and the services' own saves follow
    [InlineData("Start flow: first scene started")] // the scenes' activations, which keep the played time for later
    [InlineData("Start flow: first screen")]
    public void A_program_killed_during_its_start_loses_nothing_and_the_next_start_keeps_everything(string line)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = corpus.NewDataFolder();
        using (var program = StartProgram(data))
            try { WaitForLine(program, line); }
            finally
            {
                program.Kill();
                program.WaitForExit();
            }

        var again = corpus.Run(data);

        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
        Assert.Empty(Directory.GetFiles(data, "*.damaged-*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_signal_quits_the_program_in_order_with_exit_0_and_the_folder_free(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = corpus.NewDataFolder();
        using var program = StartProgram(data);
        try
        {
            WaitForLine(program, "Start flow: first screen");
            Assert.Equal(0, kill(program.Id, signal));
            Assert.True(program.WaitForExit(TimeSpan.FromMinutes(1)), "the program did not quit on the signal");
            Assert.Equal(0, program.ExitCode);
        }
        finally
        {
            if (!program.HasExited) program.Kill();
        }
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }

    /// <summary>A lock that no running copy holds: a link to nothing, a link to a file elsewhere, a folder.</summary>
    public static TheoryData<string> StaleLocks => ["a link to nothing", "a link elsewhere", "a folder"];

    [Theory]
    [MemberData(nameof(StaleLocks))]
    public void A_stale_lock_is_taken_over_and_the_game_starts(string stale)
    {
        var data = corpus.NewDataFolder();
        var lockPath = Path.Combine(data, Brimvale.Engine.DataFolderLock.FileName);
        var elsewhere = Path.Combine(Path.GetTempPath(), "brimvale-notes-" + Guid.NewGuid().ToString("N"));
        File.Delete(lockPath);
        switch (stale)
        {
            case "a link to nothing": File.CreateSymbolicLink(lockPath, Path.Combine(data, "gone", "brimvale.lock")); break;
            case "a link elsewhere":
                File.WriteAllText(elsewhere, "my notes");
                File.CreateSymbolicLink(lockPath, elsewhere);
                break;
            default: Directory.CreateDirectory(lockPath); break;
        }
        try
        {
            var run = corpus.Run(data);

            Assert.Equal((0, "", corpus.Good), (run.ExitCode, run.Errors, run.Owned));
            Assert.Contains("was a stale lock", run.Log);
            if (stale == "a link elsewhere") Assert.Equal("my notes", File.ReadAllText(elsewhere));
            Assert.False(Directory.Exists(Path.Combine(data, "gone")), "the link was followed");
        }
        finally
        {
            File.Delete(elsewhere);
        }
    }

    public static TheoryData<string> NoFolders => ["a file", "/dev/null"];

    [Theory]
    [MemberData(nameof(NoFolders))]
    public void A_data_folder_that_is_no_folder_stops_the_start_naming_it(string which)
    {
        var path = which;
        if (which == "a file")
        {
            path = Path.Combine(corpus.NewDataFolder(), "UserDataV2.json");
        }
        var before = File.ReadAllBytes(path);

        var run = corpus.Run(path);

        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.StartsWith($"Brimvale cannot start: the data folder {path} ", run.Errors);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    public static TheoryData<bool> ReadOnlyFolders => [false, true];

    /// <summary>
    /// A folder the game cannot write, new or holding a player's files, says so and stops before it touches anything.
    /// A player's folder is made read-only by its rights; root ignores those, so under root it is a read-only mount.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadOnlyFolders))]
    public void A_read_only_data_folder_stops_the_start_saying_it_is_read_only(bool withSave)
    {
        if (OperatingSystem.IsWindows()) return;
        ReadOnlyStart(withSave);
    }

    /// <summary>
    /// A first start on a disk with no space left stops with the true message at once: the game-services sign-in
    /// answers as failed when it cannot keep its player, rather than leaving the start to wait out its limit.
    /// </summary>
    [Fact]
    public void A_first_start_on_a_full_disk_stops_saying_so_without_waiting_for_the_sign_in()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("brimvale-full-disk-").FullName;
        var mounted = Command("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder) == 0;
        try
        {
            Assert.True(mounted, "this machine can mount no small disk to fill");
            Fill(folder);

            var run = corpus.Run(folder);

            Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
            Assert.StartsWith("Brimvale cannot start: No space left on device", run.Errors);
            Assert.True(run.Log.Contains("The player account could not be kept: No space left on device") && !run.Log.Contains("did not answer within"),
                "the sign-in did not answer as failed:\n" + run.Errors + run.Log);
        }
        finally
        {
            if (mounted) Command("umount", folder);
            Directory.Delete(folder, true);
        }
    }

    private static void Fill(string folder)
    {
        try
        {
            using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// The program writes down which methods its start compiled, in the data folder, and the next start over the
    /// folder reads it back (the runtime compiles them ahead on idle cores).
    /// </summary>
    [Fact]
    public void The_program_keeps_what_its_start_compiled_for_the_next_start()
    {
        var data = corpus.NewDataFolder();
        var profile = Path.Combine(data, AppMain.StartProfileFile);

        Assert.Equal(0, RunProgram(data));
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "the first start left no profile");
        Assert.Equal(0, RunProgram(data));
        Assert.True(new FileInfo(profile).Length > 0, "the second start lost the profile");
    }

    public static TheoryData<string> NoProfileFiles => ["a link to a player's file", "a pipe"];

    /// <summary>The runtime reads and writes the profile itself: a link there is never written through, and a pipe never waited on.</summary>
    [Theory]
    [MemberData(nameof(NoProfileFiles))]
    public void What_is_no_file_of_the_game_where_the_start_profile_belongs_is_left_alone(string which)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = corpus.NewDataFolder();
        var profile = Path.Combine(data, AppMain.StartProfileFile);
        var mine = Path.Combine(Path.GetDirectoryName(data)!, Path.GetFileName(data) + "-notes.txt");
        File.WriteAllText(mine, "the player's own notes");
        if (which == "a pipe") Assert.Equal(0, Command("mkfifo", profile));
        else File.CreateSymbolicLink(profile, mine);

        Assert.Equal(0, RunProgram(data));

        Assert.Equal("the player's own notes", File.ReadAllText(mine));
        if (which == "a pipe") Assert.Equal(0, Command("test", "-p", profile));
        else Assert.Equal(mine, new FileInfo(profile).LinkTarget);
    }

    /// <summary>The shipped program, headless, for a few frames past its start; its exit code (-1 when it hung).</summary>
    private int RunProgram(string data)
    {
        using var program = StartProgram(data, frames: 60);
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        if (!program.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            program.Kill();
            return -1;
        }
        Task.WaitAll(output, errors);
        return program.ExitCode;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void ReadOnlyStart(bool withSave)
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-read-only-").FullName;
        var how = MakeReadOnly(folder, withSave ? corpus.NewDataFolder() : null);
        try
        {
            Assert.True(how is not null, "this machine can make no folder read-only: neither its rights nor a read-only mount hold");
            var before = Snapshot(folder);

            var run = corpus.Run(folder);

            Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
            Assert.StartsWith($"Brimvale cannot start: the data folder {folder} is read-only; Brimvale cannot save there", run.Errors);
            Assert.Equal(before, Snapshot(folder));
        }
        finally
        {
            if (how == "mount") Command("umount", folder);
            else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Fills the folder with <paramref name="from"/>'s files and makes it read-only: by its rights, or (for root) as a read-only mount.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? MakeReadOnly(string folder, string? from)
    {
        if (from is not null) DamagedFilesFixture.CopyFolder(from, folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!Writable(folder)) return "rights";
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Command("mount", "-t", "tmpfs", "-o", "size=64m", "tmpfs", folder) != 0) return null;
        if (from is not null) DamagedFilesFixture.CopyFolder(from, folder);
        if (Command("mount", "-o", "remount,ro", folder) != 0 || Writable(folder))
        {
            Command("umount", folder);
            return null;
        }
        return "mount";
    }

    private static bool Writable(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static int Command(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>The shipped program in a process of its own, headless, on the corpus's content.</summary>
    private Process StartProgram(string data, int frames = 100000000)
    {
        var app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Brimvale.App.exe" : "Brimvale.App");
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--content", corpus.Content }) info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    /// <summary>Stops the process until the hold is let go (where the system can; elsewhere it runs on).</summary>
    private static IDisposable Hold(Process process)
    {
        if (OperatingSystem.IsWindows()) return new Released(() => { });
        var (stop, resume) = OperatingSystem.IsMacOS() ? (17, 19) : (19, 18);
        if (kill(process.Id, stop) != 0) throw new InvalidOperationException("could not hold the first copy still");
        // The signal only asks: each of the copy's threads stops as it next leaves the kernel, and one writing a
        // save finishes that write first. What the folder holds is the first copy's own only once all have stopped.
        if (OperatingSystem.IsLinux()) WaitUntilStopped(process.Id);
        return new Released(() => kill(process.Id, resume));
    }

    private static void WaitUntilStopped(int pid)
    {
        var limit = Stopwatch.StartNew();
        string[] running;
        while ((running = RunningThreads(pid)).Length > 0)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromMinutes(1), "the first copy's threads did not stop: " + string.Join(", ", running));
            Thread.Sleep(1);
        }
    }

    // The threads whose state (the field after the name in /proc's stat line) is not stopped.
    private static string[] RunningThreads(int pid) => Directory.GetDirectories($"/proc/{pid}/task")
        .Select(task =>
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                return (task, state: stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0]);
            }
            catch (IOException) { return (task, state: "T"); } // a thread that ended meanwhile
        })
        .Where(t => t.state is not ("T" or "t"))
        .Select(t => $"{Path.GetFileName(t.task)} {t.state}").ToArray();

    private sealed class Released(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Waits for a line of the program's log (on stderr); the rest of its output is read and dropped, so it never blocks on a full pipe.</summary>
    private static void WaitForLine(Process process, string text)
    {
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var found = new TaskCompletionSource<bool>();
        var reader = process.StandardError;
        // The readers end when the program does; once the test has let go of the process its streams are closed.
        new Thread(() => Drain(reader, line =>
        {
            seen.Enqueue(line);
            if (line.Contains(text)) found.TrySetResult(true);
        }, () => found.TrySetResult(false))) { IsBackground = true }.Start();
        var output = process.StandardOutput;
        new Thread(() => Drain(output, _ => { }, () => { })) { IsBackground = true }.Start();
        Assert.True(found.Task.Wait(TimeSpan.FromMinutes(2)) && found.Task.Result, $"the first copy never logged \"{text}\":\n" + string.Join("\n", seen));
    }

    private static void Drain(StreamReader reader, Action<string> line, Action ended)
    {
        try
        {
            for (var l = reader.ReadLine(); l is not null; l = reader.ReadLine()) line(l);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        ended();
    }

    // Every file but the lock, which the first copy holds shut to every other open.
    // The running first copy goes on appending to its logs meanwhile; what a player owns is in the rest.
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f) != Brimvale.Engine.DataFolderLock.FileName && Path.GetExtension(f) != ".log").Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetRelativePath(folder, f)}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));
}
