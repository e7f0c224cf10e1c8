/*
 * Runs the tutorial overlay in a real window for a bounded number of frames, takes a screenshot
 * and checks its colours at chosen points. The scene is built in the start callback and the
 * overlay is shown from a queued Update. The PNG is decoded after WindowHost.Run has returned, and
 * canvas points are mapped to pixels and compared within a tolerance.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Tutorial;

public class TutorialOverlayWindowTests
{
    [WindowFact]
    public void The_window_shows_the_overlay_darkening_the_screen_with_a_clear_hole_on_the_target()
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-tutorial-" + Guid.NewGuid().ToString("N") + ".png");
        using var scene = new TutorialOverlayFixture();
        TutorialOverlay? overlay = null;
        try
        {
            var code = WindowHost.Run(new WindowOptions
            {
                Width = 360, Height = 640, MaxFrames = 90, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                scene.BuildScene();
                // Queued so that Show and Init run inside the loop's Update, once the scene is
                // built. The captured variable carries the overlay out, and the null check further
                // down proves that this callback ran.
                World.Current.Loop.Enqueue(FramePoint.Update, () =>
                {
                    overlay = scene.Manager.Show(scene.Context, scene.Template);
                    overlay.Init(StepMode.WaitForClick, scene.Target.GameObject.RectTransform);
                });
            });
            Assert.Equal(0, code);
        }
        finally
        {
            // ContentPath is static and outlives the test, so it is set again even when the run
            // throws.
            Application.ContentPath = ContentRoot.Locate();
        }

        Assert.NotNull(overlay);
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        var frame = new FramePixels(w, h, rgba);

        // Reference 720 x 1280 drawn at half size: canvas (x, y-up) to pixels.
        Color At(float x, float y) => frame.GetPixel((int)(x / 2), (int)((1280 - y) / 2));
        void Near(Color expected, Color actual, string what) =>
            Assert.True(MathF.Abs(expected.R - actual.R) < 0.08f && MathF.Abs(expected.G - actual.G) < 0.08f && MathF.Abs(expected.B - actual.B) < 0.08f,
                $"{what}: expected {expected}, got {actual}");
        // A shade of 0.72 opacity leaves 28% of each channel, so 0.5 becomes 0.14.
        Color Shaded(Color c) => new(c.R * (1 - 0.72f), c.G * (1 - 0.72f), c.B * (1 - 0.72f));

        // The play button sits at the centre, 120 below it: the hole leaves it as it is.
        Near(TutorialOverlayFixture.TargetColor, At(360, 640 - 120), "target inside the hole");
        Near(TutorialOverlayFixture.TargetColor, At(360 - 150, 640 - 120), "left part of the target");
        // Everything far from the hole is darkened by the shade.
        Near(Shaded(TutorialOverlayFixture.Background), At(60, 1200), "screen outside the hole");
        // Canvas (360, 240) becomes pixel (180, 520), since y is flipped before it is halved.
        Near(Shaded(TutorialOverlayFixture.Background), At(360, 640 - 400), "below the hole");
        // The hint panel appears once the hole has shrunk.
        Near(new Color(1f, 0.953f, 0.769f), At(360 - 280, 640 + 80 + 45), "hint panel");
    }
}
