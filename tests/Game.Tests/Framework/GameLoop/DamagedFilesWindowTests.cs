/*
 * Starts the game in a window on broken input and checks that the start fails with the error
 * screen on show. Both tests take the same path: break a file, switch audio off, run through the
 * shared fixture with a screenshot path, then decode the picture and probe its colours with Near
 * and Count. One test breaks a scene in the fixture's shared content folder and must put it back;
 * the other works in a data folder of its own.
 */
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.GameLoop;

public class DamagedFilesWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void A_damaged_scene_shows_the_error_screen_in_the_window_and_the_program_exits_with_an_error()
    {
        var scene = Path.Combine(corpus.Content, "scenes", "MainScene.json");
        var original = File.ReadAllBytes(scene);
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-start-error-" + Guid.NewGuid().ToString("N") + ".png");
        var audio = Environment.GetEnvironmentVariable("BRIMVALE_AUDIO");
        RunResult run;
        try
        {
            // The JSON stops inside the objects array, so it cannot parse. The finally block
            // writes the saved bytes back, because later runs read the same content folder.
            File.WriteAllText(scene, "{\"kind\": \"scene\", \"objects\": [");
            // The variable belongs to the whole test process, so its old value is restored
            // afterwards; restoring null removes it again.
            Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", "off");
            run = corpus.Run(corpus.NewDataFolder(), windowShot: shot);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", audio);
            File.WriteAllBytes(scene, original);
        }

        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.Contains("scenes/MainScene.json", run.Errors);
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        var frame = new FramePixels(w, h, rgba);

        // The screen's own background, with the gold title in its upper part and white message lines in the middle.
        var background = Color.FromHex("#2A1A40");
        Assert.True(Near(background, frame.GetPixel(4, 4)), "not the error screen's background: " + frame.GetPixel(4, 4));
        // The blue limit keeps white text from counting as the gold title; below, blue above 0.9
        // keeps gold from counting as the message.
        Assert.True(Count(frame, 0, h / 4, c => c.R > 0.9f && c.G > 0.7f && c.B < 0.6f) > 200, "no title drawn");
        Assert.True(Count(frame, h / 3, h * 2 / 3, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 500, "no message drawn");
    }

    [WindowFact]
    public void A_start_that_fails_leaves_no_sheet_over_the_error_screen_and_takes_none_as_answered_yes()
    {
        // A new player's folder with a save no copy of which reads: the notification prompt of a first start is up
        // when the start stops.
        var data = Path.Combine(Path.GetTempPath(), "brimvale-sheet-over-error-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "UserDataV2.json"), "{\"m_Ver\": 5, \"CurrencyInv\": {\"V\": 1, \"D\": \"\"}}");
        // Read before the run, to prove that the failed start leaves the unreadable save byte for
        // byte as it was.
        var save = File.ReadAllBytes(Path.Combine(data, "UserDataV2.json"));
        var shot = Path.Combine(data, "shot.png");
        var audio = Environment.GetEnvironmentVariable("BRIMVALE_AUDIO");
        try
        {
            Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", "off");
            var run = corpus.Run(data, windowShot: shot);

            Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
            Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "UserDataV2.json")));
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            // The picture lies inside the data folder, which the finally block deletes, so a
            // wanted copy is taken here.
            if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
            var frame = new FramePixels(w, h, rgba);
            // Where the sheet's panel and buttons stood, the error screen's own background; no button drawn anywhere.
            var background = Color.FromHex("#2A1A40");
            // Multiplying before dividing keeps the integer fractions: a 600 by 1000 frame is
            // probed at (100, 360), (100, 600) and (500, 640).
            foreach (var (x, y) in new[] { (w / 6, h * 36 / 100), (w / 6, h * 60 / 100), (w * 5 / 6, h * 64 / 100) })
                Assert.True(Near(background, frame.GetPixel(x, y)), $"not the error screen at ({x}, {y}): {frame.GetPixel(x, y)}");
            Assert.Equal(0, Count(frame, 0, h, c => c.G > 0.6f && c.R < 0.5f && c.B < 0.5f));
            // Green below 0.7 leaves out the gold title, which is counted above 0.7 in the other
            // test.
            Assert.Equal(0, Count(frame, 0, h, c => c.R > 0.85f && c.G is > 0.45f and < 0.7f && c.B < 0.3f));
            // Closed unanswered: nothing is stored as permitted, and the next start asks again.
            var kept = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(data, "platform", "notifications.json")));
            // A missing Permission fails too, since casting a null token to int throws.
            Assert.Equal((int)Brimvale.Platform.Notifications.NotificationPermission.NotRequested, (int)kept["Permission"]!);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", audio);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha: red 0.16 against 0.20 passes, 0.16 against
    /// 0.22 does not.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.05f && MathF.Abs(a.G - b.G) < 0.05f && MathF.Abs(a.B - b.B) < 0.05f;

    /// <summary>
    /// Counts matching pixels from fromRow up to but not including toRow: with a height of 720, the
    /// title check covers rows 0 to 179.
    /// </summary>
    private static int Count(FramePixels frame, int fromRow, int toRow, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
            for (var x = 0; x < frame.Width; x++)
                if (match(frame.GetPixel(x, y))) n++;
        return n;
    }
}
