using Brimvale.Engine;

namespace Brimvale.Tests;

/// <summary>
/// The program's own start in this process, in its window, over a data folder of its own: the script runs on the
/// window's frame loop from its first frame and quits the window when it is done.
/// </summary>
public static class RealStart
{
    /// <summary>What a run ended with: the program's exit code and the script's task (null: it never started).</summary>
    public readonly record struct Result(int ExitCode, Task? Script);

    /// <param name="program">The program's entry (the app's <c>AppMain.Run</c>).</param>
    /// <param name="dataFolder">The data folder the program is pointed at with <c>--data-dir</c>; a fresh one is a new player.</param>
    /// <param name="frames">The most frames the window runs: a bound for a script that hangs.</param>
    public static Result Run(Func<string[], int> program, string dataFolder, Func<Task> script, int frames = 20000, params string[] more)
    {
        var content = ContentRoot.Locate();
        TestWorld.Prepare(content, dataFolder);
        Task? started = null;
        // The window makes its world first; a script queued before that would go with the old one.
        void Queue()
        {
            FrameLoop.WorldReset -= Queue;
            World.Current.Loop.Enqueue(FramePoint.Update, () => started = Guard(script));
        }
        FrameLoop.WorldReset += Queue;
        int code;
        try
        {
            code = program(["--data-dir", dataFolder, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more]);
        }
        finally
        {
            FrameLoop.WorldReset -= Queue;
            TestWorld.TearDown();
            Application.ContentPath = content;
        }
        return new Result(code, started);
    }

    // However the script ends, the window closes: a failed script must not leave it running to its frame bound.
    private static async Task Guard(Func<Task> script)
    {
        try { await script(); }
        finally { World.Current.Application.Quit(); }
    }
}
