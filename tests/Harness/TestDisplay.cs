using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimvale.Tests;

/// <summary>
/// Gives the test process a virtual display of its own, so windows of test processes running side by side never
/// overlap and spoil each other's pixel reads. Only where a display is meant (DISPLAY is set) and Xvfb is installed;
/// otherwise the given display, or none, stays.
/// </summary>
public static class TestDisplay
{
    public const string Screen = "1280x1400x24";

    private static bool s_Owned;

    public static void Own()
    {
        if (s_Owned || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Find("Xvfb") is not { } xvfb) return;
        s_Owned = true;
        // -noreset: the server would otherwise reset as the last window closes, and refuse the window a test opens
        // right after it. The shell stops the server once this process is gone, even when it is killed and cannot clean up.
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(
            $"exec 2>/dev/null; '{xvfb}' -displayfd 1 -screen 0 {Screen} -nolisten tcp -noreset & x=$!; " +
            $"while kill -0 {Environment.ProcessId} && kill -0 $x; do sleep 1; done; kill $x");
        var shell = Process.Start(start)!;
        var number = shell.StandardOutput.ReadLine();
        if (!int.TryParse(number, out var display))
            throw new InvalidOperationException("Xvfb did not start a display for the window tests");
        Use(":" + display);
    }

    private static void Use(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // The window library reads the C environment, which the managed one does not write through to.
        if (setenv("DISPLAY", display, 1) != 0) throw new InvalidOperationException("could not set DISPLAY for the window library");
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(dir => dir.Length > 0).Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
