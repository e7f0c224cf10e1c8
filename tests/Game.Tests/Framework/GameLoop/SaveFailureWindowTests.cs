/*
 * Runs the game in a real window while file writes fail, and checks the save notice by its text
 * and by the pixels of two screenshots. The window callback launches the game and queues Play,
 * which breaks writing, takes a shot, mends writing, takes a second shot and quits. The asserts
 * wait until the window has closed, because an exception inside Play is held in its task and not
 * thrown to the test.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.UserData;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Framework.GameLoop;

public class SaveFailureWindowTests
{
    [WindowFact]
    public void The_notice_that_progress_is_not_saved_is_a_band_over_the_game_in_the_window_and_goes_once_a_save_gets_through()
    {
        var failing = Path.Combine(Path.GetTempPath(), $"brimvale-save-failing-{Guid.NewGuid():N}.png");
        var mended = Path.Combine(Path.GetTempPath(), $"brimvale-save-mended-{Guid.NewGuid():N}.png");
        using var game = new LevelFlowFixture();
        Task? flow = null;
        string? shown = null;
        int code;
        try
        {
            // MaxFrames bounds the run when Play throws or waits for ever, since Play's last step
            // is the one that quits. The flow check below then tells such a run from a finished
            // one.
            code = WindowHost.Run(new WindowOptions { Width = 450, Height = 800, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                game.Game.Launch();
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally
        {
            // The fault is static and would break the writes of later tests if Play stopped before
            // clearing it.
            AtomicFile.WriteFault = null;
            Application.ContentPath = ContentRoot.Locate();
        }

        async Task Play()
        {
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
            AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
            game.Context.Services!.Get<IUserSave>()!.Save(true);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            shown = SaveProblemNotice.ShownIn(World.Current);
            World.Current.Captures.CaptureScreenshot(failing);
            // A frame passes before writing is mended, so a retry cannot take the notice down
            // ahead of the shot.
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            AtomicFile.WriteFault = null;
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => SaveProblemNotice.ShownIn(World.Current) is null);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            World.Current.Captures.CaptureScreenshot(mended);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the flow did not end: " + flow?.Exception);
        Assert.Equal("Your progress is not being saved (No space left on device). Brimvale keeps trying.", shown);
        // In a 450 by 800 shot the top tenth is 80 rows, or 36,000 pixels, so 2000 needs under 6%
        // of them in the band's colour.
        Assert.True(BandPixels(failing) > 2000, "no band across the top while saves fail");
        Assert.True(BandPixels(mended) < 50, "the band stayed after a save got through");
    }

    // The band's deep red in the top tenth of the frame.
    private static int BandPixels(string path)
    {
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(path));
        // Copying must come before the delete below, which makes each shot readable only once.
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), true);
        }
        File.Delete(path);
        var frame = new FramePixels(w, h, rgba);
        var n = 0;
        for (var y = 0; y < h / 10; y++)
            for (var x = 0; x < w; x++)
                if (frame.GetPixel(x, y) is var c && c.R > 0.4f && c.R < 0.7f && c.G < 0.2f && c.B < 0.25f) n++;
        return n;
    }
}
