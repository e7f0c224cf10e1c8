using Brimvale.Engine;
using Brimvale.Engine.Raylib;

namespace Brimvale.Tests;

/// <summary>How a test process that opens windows is set up before its first test.</summary>
public static class TestProcess
{
    /// <summary>The data folder of a test that names none of its own; null before <see cref="Prepare"/>.</summary>
    public static string? DataFolder { get; private set; }

    /// <summary>
    /// Windows opened by tests run on a simulated clock: a fixed 1/60 s a frame, drawn as fast as they can, as the
    /// headless host steps, and fill the pixels only of the frames a test reads. Each process draws on a display of its own, and keeps what a test leaves in the data
    /// folder in a folder of its own: the per-user folder is shared by every test process running at once (and by
    /// the player), so a language one stored was read by another.
    /// </summary>
    public static void Prepare()
    {
        WindowOptions.DefaultFixedStep = 1f / 60f;
        // Nobody watches a test's window: only the frames a test reads are filled with pixels.
        WindowOptions.DefaultRasteriseUnread = false;
        TakeDefaultInterrupt();
        TestDisplay.Own();
        var data = Directory.CreateTempSubdirectory("brimvale-test-process-").FullName;
        DataFolder = data;
        Application.DefaultDataPath = data;
        Application.PersistentDataPath = data;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>
    /// A suite started in the background of a script (nohup, a detached shell) inherits SIGINT as ignored. The
    /// runtime then leaves it ignored rather than handling it, and every game a test starts inherits it so through
    /// exec: the game rightly does not hear a Ctrl+C that its player could not have sent. The tests send SIGINT as a
    /// terminal does, so the test process and what it starts take the system's default back, before the runtime
    /// first looks at its signals.
    /// </summary>
    private static void TakeDefaultInterrupt()
    {
        if (OperatingSystem.IsWindows()) return;
        const int SIGINT = 2;
        signal(SIGINT, IntPtr.Zero); // SIG_DFL
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int signum, IntPtr handler);
}
