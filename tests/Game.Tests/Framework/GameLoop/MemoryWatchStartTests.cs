using Brimvale.Engine;
using Brimvale.Framework.GameLoop;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The program's own start watches the machine's memory from its first frames, so the game hears pressure.</summary>
public class MemoryWatchStartTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [Fact]
    public void The_headless_start_reports_the_machine_s_memory_pressure_to_the_game()
    {
        var heard = new List<MemoryLevel>();
        void Listen(MemoryLevel level) => heard.Add(level);
        // Each new world drops its listeners; the game's is made by the program.
        void Subscribe() => World.Current.Application.MemoryUsageChanged += Listen;
        MemoryWatch.Reader = () => (90, 100);
        FrameLoop.WorldReset += Subscribe;
        RunResult run;
        try
        {
            run = corpus.Run(corpus.NewDataFolder(), frames: 120);
        }
        finally
        {
            FrameLoop.WorldReset -= Subscribe;
            MemoryWatch.Reader = null;
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Equal([MemoryLevel.High], heard);
    }

    /// <summary>
    /// Another process moves the machine's memory up to Medium and back while the game runs: the crash service logs an
    /// error line for each change, as designed, and a long run that fails on logged faults (the playthrough, the
    /// levels run) must not fail for them.
    /// </summary>
    [Fact]
    public void A_memory_level_moved_by_the_machine_s_load_is_no_fault_of_the_run()
    {
        // Low until the game has started and listens, then Medium for two readings, then Low again.
        var readings = 0;
        MemoryWatch.Reader = () => (BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && ++readings <= 2 ? 70 : 30, 100);
        var lines = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string text, Exception? _) { lock (lines) lines.Add((level, text)); }
        EngineLog.Message += Listen;
        RunResult run;
        LoggedFaults faults;
        try
        {
            using (faults = new LoggedFaults()) run = corpus.Run(corpus.NewDataFolder(), frames: 600);
        }
        finally
        {
            EngineLog.Message -= Listen;
            MemoryWatch.Reader = null;
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Contains((LogLevel.Error, "CrashService: Memory: Medium"), lines);
        Assert.Contains((LogLevel.Error, "CrashService: Memory: Low"), lines);
        Assert.Empty(faults.Faults);
        Assert.Equal(2, faults.MemoryNotices);
    }

    [Theory]
    [InlineData(LogLevel.Error, "CrashService: Memory: Medium", false)]
    [InlineData(LogLevel.Error, "CrashService: Memory: Critical", false)]
    [InlineData(LogLevel.Error, "CrashService: Memory: full of junk", true)]
    [InlineData(LogLevel.Error, "CrashService: the report could not be sent: disk full", true)]
    [InlineData(LogLevel.Exception, "System.InvalidOperationException: Memory: Low", true)]
    [InlineData(LogLevel.Warning, "Sound Egg has no clip; it stays silent", false)]
    public void Only_the_memory_level_line_among_error_lines_is_no_fault(LogLevel level, string line, bool fault) =>
        Assert.Equal(fault, LoggedFaults.IsFault(level, line));
}
