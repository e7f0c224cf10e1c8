/*
 * Opens a real window, shows the sample screen in it, fills the progress bar and checks colours in
 * the saved screenshot. WindowHost.Run blocks while a queued task shows the screen and moves the
 * bar; the assertions come after it returns, first on the task and its recorded values, then on
 * the decoded picture. The two attributes keep such tests from running where no display exists.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>A fact that reports itself skipped when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is checked when the attribute is constructed; a non-null Skip makes xUnit report
    /// the test as skipped with that text.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable()) Skip = NoDisplay;
    }

    public const string NoDisplay = "No display (DISPLAY is empty): the window test needs one; run it under xvfb-run";
}

/// <summary>A table of window cases: skipped, like <see cref="WindowFactAttribute"/>, without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable()) Skip = WindowFactAttribute.NoDisplay;
    }
}

public class SampleScreenWindowTests
{
    [WindowFact]
    public void The_window_shows_the_sample_screen_with_its_buttons_and_a_filling_progress_bar()
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-screen-" + Guid.NewGuid().ToString("N") + ".png");
        using var scene = new SampleScreenFixture();
        var fills = new List<float>();
        Task? flow = null;
        try
        {
            // 360 x 640 is half the 720 x 1280 reference, which the mapping from canvas to pixels
            // below relies on. The show and all six fill steps must fit into the 40 frames.
            var code = WindowHost.Run(new WindowOptions
            {
                Width = 360, Height = 640, MaxFrames = 40, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                scene.BuildScene();
                // Queued on the loop instead of started here, so its waits resume within the
                // window's frames. The task is kept so that its outcome can be checked after the
                // run.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Fill());
            });
            Assert.Equal(0, code);
        }
        finally
        {
            // The content path is static, so it is set to the located root even when the run
            // throws; later tests in the process read it too.
            Application.ContentPath = ContentRoot.Locate();
        }

        async Task Fill()
        {
            await scene.ShowSample();
            for (var i = 1; i <= 6; i++)
            {
                // A frame passes before each step, so the values 0.1 to 0.6 are set on separate
                // frames.
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                scene.Progress.OnProgressChange(i * 0.1f);
                fills.Add(scene.Progress.fillAmount);
            }
        }

        Assert.NotNull(flow);
        // Nothing awaits the task, so a show that threw or ran out of frames comes to light here.
        Assert.True(flow!.IsCompletedSuccessfully, "the screen did not show and fill within the frames");
        Assert.Equal(6, fills.Count);
        // The last step is 6 * 0.1f; comparing with 0.59 leaves room for float rounding.
        Assert.True(fills.SequenceEqual(fills.Order()) && fills[^1] > 0.59f, "the bar did not fill step by step");

        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        var frame = new FramePixels(w, h, rgba);
        Assert.True(frame.CountDistinctColors() > 20, "the frame is (nearly) blank");

        // Reference 720 x 1280 drawn at half size: canvas (x, y-up) to pixels.
        Color At(float x, float y) => frame.GetPixel((int)(x / 2), (int)((1280 - y) / 2));
        // Red, green and blue must each differ by less than 0.1; alpha is not compared.
        void Near(Color expected, Color actual, string what) =>
            Assert.True(MathF.Abs(expected.R - actual.R) < 0.1f && MathF.Abs(expected.G - actual.G) < 0.1f && MathF.Abs(expected.B - actual.B) < 0.1f,
                $"{what}: expected {expected}, got {actual}");

        // Canvas (40, 640) becomes pixel (20, 320): x is halved, and y is flipped from 1280 before
        // halving.
        Near(new Color(0.12f, 0.16f, 0.32f), At(40, 640), "screen background");
        Near(new Color(0.2f, 0.7f, 0.3f), At(360 - 180, 640 + 120 + 50), "play button");
        Near(new Color(0.9f, 0.45f, 0.1f), At(360 - 180, 640 - 80 - 50), "close button");
        // The bar spans x 60..660 at y 200..260; 60 % filled from the left.
        Near(new Color(1, 0.85f, 0.1f), At(60 + 600 * 0.3f, 230), "filled part of the bar");
        // At 60 % the fill ends at x = 60 + 360 = 420. The filled sample lies at x = 240 and this
        // one at x = 600, well to either side of the edge.
        Near(new Color(0.3f, 0.3f, 0.35f), At(60 + 600 * 0.9f, 230), "empty part of the bar");
    }
}
