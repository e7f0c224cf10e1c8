using System.Diagnostics;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The shipped program in a process of its own, at its first screen: the framework assemblies and native libraries the game
/// never uses are not in its memory. Each costs resident memory for as long as the game runs, and nothing in a test process
/// (which loads its own) can show whether the game loaded one.
/// </summary>
public class StartFootprintTests
{
    public static TheoryData<string, string> NotLoaded => new()
    {
        // The JSON library's converters for XML nodes ask for the XML assembly's types.
        { "System.Private.Xml.dll", "XML" },
        // Its converters for data sets, tables and SQL binaries ask for the database assembly's.
        { "System.Data.Common.dll", "data sets" },
        // A second JSON library, for the preference file's writer alone (the first start saves the file).
        { "System.Text.Json.dll", "a JSON writer" },
        // The device's culture data: the game writes numbers in its own languages' forms.
        { "libicuuc.so", "culture data" },
        { "libicui18n.so", "culture data" },
    };

    [Theory]
    [MemberData(nameof(NotLoaded))]
    public void The_first_screen_does_not_load_what_the_game_never_uses(string assembly, string what)
    {
        // The process's mappings are read from /proc.
        if (!OperatingSystem.IsLinux()) return;
        var mapped = MappedFilesAtFirstScreen.Value;
        // A native library's file name goes on with its version ("libicuuc.so.72.1").
        Assert.False(mapped.Any(f => f.StartsWith(assembly, StringComparison.Ordinal)), $"{assembly} ({what}) is loaded by the time the first screen is up");
        // The reading itself holds: the game's own assembly is there.
        Assert.Contains("Brimvale.dll", mapped);
    }

    // One start serves every row.
    private static readonly Lazy<HashSet<string>> MappedFilesAtFirstScreen = new(Start);

    private static HashSet<string> Start()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-footprint-").FullName;
        var app = Path.Combine(AppContext.BaseDirectory, "Brimvale.App");
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--headless", "--frames", "100000000", "--data-dir", data }) info.ArgumentList.Add(arg);
        using var program = Process.Start(info)!;
        try
        {
            var up = new TaskCompletionSource<bool>();
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            void Read(StreamReader reader) => new Thread(() =>
            {
                try
                {
                    for (var l = reader.ReadLine(); l is not null; l = reader.ReadLine())
                    {
                        log.Enqueue(l);
                        if (l.Contains("Start flow: first screen", StringComparison.Ordinal)) up.TrySetResult(true);
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                up.TrySetResult(false);
            }) { IsBackground = true }.Start();
            Read(program.StandardOutput);
            Read(program.StandardError);
            Assert.True(up.Task.Wait(TimeSpan.FromMinutes(3)) && up.Task.Result, "the program never reached its first screen:\n" + string.Join("\n", log));
            return File.ReadLines($"/proc/{program.Id}/maps")
                .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length == 6).Select(f => Path.GetFileName(f[5].Trim())).ToHashSet(StringComparer.Ordinal);
        }
        finally
        {
            try { program.Kill(entireProcessTree: true); program.WaitForExit(); }
            catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
