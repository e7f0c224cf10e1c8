/*
 * Starts the shipped program as a separate process with a temporary data folder and a run of five
 * frames, then judges it by its exit code and by what it printed. Standard output and error are
 * joined into one list of lines, so the checks hold whichever stream a message went to.
 */
using System.Diagnostics;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>The shipped program in its window on a machine that may have no sound: it says so once, and nothing else does.</summary>
public class NoSoundDeviceWindowTests
{
    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_sound_library_prints_nothing()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-silent-").FullName;
        try
        {
            var app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Brimvale.App.exe" : "Brimvale.App");
            var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "--data-dir", data, "--frames", "5", "--size", "360x640" }) info.ArgumentList.Add(arg);
            info.Environment.Remove("BRIMVALE_AUDIO");
            using var program = Process.Start(info)!;
            // Both streams are read while the program runs; waiting for its end first could hang
            // once a pipe nobody empties is full.
            var output = program.StandardOutput.ReadToEndAsync();
            var errors = program.StandardError.ReadToEndAsync();
            if (!program.WaitForExit(TimeSpan.FromMinutes(3))) { program.Kill(); Assert.Fail("the program did not end within 3 minutes"); }
            var lines = (output.Result + "\n" + errors.Result).Split('\n');

            Assert.Equal(0, program.ExitCode);
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
            var said = lines.Count(l => l.Contains("No sound device: the game runs silent", StringComparison.Ordinal));
            // A machine plainly without sound: no sound card and no sound server to ask.
            var silent = OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
            // On a plainly silent machine exactly one line is demanded. Elsewhere the count is
            // compared with itself, which leaves the limit to the range check below: none or one.
            Assert.Equal(silent ? 1 : said, said);
            Assert.InRange(said, 0, 1);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
