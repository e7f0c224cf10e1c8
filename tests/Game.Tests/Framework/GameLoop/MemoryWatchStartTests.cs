using Brimvale.Engine;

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
        void Subscribe() => Application.MemoryUsageChanged += Listen;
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
}
