/*
 * Runs the real window host for a few frames and checks what came out of it: exit code, applied
 * settings, or the pixels of a saved screenshot. Each test hands WindowHost.Run a setup callback
 * that builds the scene in the window's world, and does most of its checking once Run has
 * returned. Helpers write flat-coloured sprites into a temporary content folder and place them at
 * known world positions, so an expected colour can be worked out for a given pixel. The two
 * attributes at the top skip window tests where there is no display.
 */
using System.Numerics;
using Brimvale.Engine.Raylib;

namespace Brimvale.Engine.Tests.Window;

/// <summary>A fact that reports itself skipped, with the reason, when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Skip stays null when a display is found, and the test then runs as a plain fact.
        if (!WindowHost.DisplayAvailable())
            Skip = "No display (DISPLAY is empty): the window test needs one; run it under xvfb-run";
    }
}

/// <summary>A table of window cases, skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable())
            Skip = "No display (DISPLAY is empty): the window test needs one; run it under xvfb-run";
    }
}

/// <summary>
/// These tests change the content path, environment variables and the error console, which the
/// whole process shares, so they belong to the collection for such tests.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class WindowTests
{
    private static readonly Color Clear = new(0.1f, 0.1f, 0.3f);
    private static readonly Color Orange = new(1, 0.5f, 0);
    private static readonly Color Green = new(0, 0.6f, 0.2f);

    /// <summary>
    /// The sprites folder must exist already, and colour parts must lie in 0 to 1. The cast cuts
    /// off the fraction: 0.5 becomes 127, which reads back as 0.498, well within the tolerance used
    /// on the screenshot.
    /// </summary>
    private static void Solid(string dir, string name, Color c, int size = 16)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(c.R * 255); px[i * 4 + 1] = (byte)(c.G * 255); px[i * 4 + 2] = (byte)(c.B * 255); px[i * 4 + 3] = 255;
        }
        File.WriteAllBytes(Path.Combine(dir, "sprites", name + ".png"), PngCodec.Encode(size, size, px));
        // One world unit per sprite, whatever its pixel size.
        File.WriteAllText(Path.Combine(dir, "sprites", name + ".json"), $$"""{"pixelsPerUnit": {{size}}}""");
    }

    /// <summary>
    /// The sprite files are one unit wide, so the scale is also the side in world units.
    /// Sprite.Load finds them by a path inside the content folder, so Application.ContentPath must
    /// point there first.
    /// </summary>
    private static SpriteRenderer Square(string sprite, Vector2 at, float size, int order = 0, int layer = 0)
    {
        var r = new GameObject(sprite).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Load("sprites/" + sprite);
        r.Transform.Position = at;
        r.Transform.LocalScale = new Vector2(size);
        r.SortingOrder = order;
        r.GameObject.Layer = layer;
        return r;
    }

    /// <summary>Draws a render texture and its blur every frame, after the cameras, for the next frame to show.</summary>
    private sealed class BlurEveryFrame(RenderTexture source, RenderTexture target) : IRenderPass
    {
        private readonly BlurPass m_Blur = new() { Passes = 4, Downsample = 2 };
        public int Order => 500;
        public void Render(World world, IGraphicsDevice device)
        {
            // Native can be null, in which case there is nothing to blur and the target is left as
            // it was for this frame.
            if (source.Native is { } n) m_Blur.Render(device, n, target, world.Quality.ReducedEffects);
        }
    }

    [Fact]
    public void Without_a_display_the_host_refuses_to_open_a_window_and_says_why()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // they always have one
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        var booted = false;
        try
        {
            // Both variables are cleared, since either one could name a display. They belong to
            // the process, as does the error console, so the finally block restores all three.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            Assert.Equal(WindowHost.ExitNoDisplay, WindowHost.Run(new WindowOptions { Audio = false }, _ => booted = true));
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        // The refusal has to come before the setup callback, so a host that starts the game and
        // only then gives up fails here.
        Assert.False(booted);
        Assert.Contains("needs a display", captured.ToString());
    }

    [WindowFact]
    public void The_window_follows_the_quality_settings_frame_rate_and_texture_size()
    {
        var content = Path.Combine(Path.GetTempPath(), "brimvale-quality-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
        Solid(content, "big", Color.Red, size: 64);
        var file = Path.Combine(content, "sprites", "big.png");
        int fpsSeen = 0, width = 0;
        try
        {
            var code = WindowHost.Run(new WindowOptions { Width = 200, Height = 200, MaxFrames = 4, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                World.Current.Quality.TargetFrameRate = 30;
                World.Current.Quality.GlobalTextureMipmapLimit = 1;
                // Loaded after the limit is set, so that the limit applies to this texture. A
                // failed load gives -1, which tells it apart from the 0 left when the setup never
                // ran.
                var texture = Graphics.Device!.LoadTexture(file);
                width = texture?.Width ?? -1;
                // The frame rate is read inside a frame's update, not here in the setup, so the
                // host has had the chance to apply the setting.
                World.Current.Loop.Enqueue(FramePoint.Update, () => fpsSeen = WindowHost.AppliedTargetFps);
            });
            Assert.Equal(0, code);
        }
        finally { Directory.Delete(content, true); }
        Assert.Equal(30, fpsSeen);
        // The texture keeps the file's size for drawing, whatever resolution the GPU copy has.
        Assert.Equal(64, width);
    }

    [WindowFact]
    public void The_window_draws_sorted_masked_textured_and_blurred_sprites_text_and_a_viewport_camera()
    {
        var content = Path.Combine(Path.GetTempPath(), "brimvale-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        // The content path points at this folder during the run, so the font for the text has to
        // be copied into it.
        File.Copy(Path.Combine(ContentRoot.Locate(), "fonts", "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        foreach (var (name, c) in new[] { ("red", Color.Red), ("blue", Color.Blue), ("white", Color.White), ("yellow", new Color(1, 1, 0)), ("magenta", new Color(1, 0, 1)) })
            Solid(content, name, c);
        var shot = Path.Combine(content, "frame.png");
        var oldContent = Application.ContentPath;
        Application.ContentPath = content;
        BlurEveryFrame? blurPass = null;
        Task<RenderTexture>? screenBlur = null;
        try
        {
            var code = WindowHost.Run(new WindowOptions
            {
                Width = 400, Height = 400, MaxFrames = 8, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                // Main camera: 10 x 10 world units, 40 px per unit, everything but layers 5 and 6.
                var main = new GameObject("Main").AddComponent<Camera>();
                main.OrthographicSize = 5;
                main.BackgroundColor = Clear;
                main.CullingMask = ~((1 << 5) | (1 << 6));

                // Sorting: red (order 1) over white (0) over blue (-1).
                Square("blue", new Vector2(-3, 3), 1.6f, order: -1);
                // Added in the order blue, red, white, which differs from the sorting order, so
                // drawing them simply as they were added would put white on top of red.
                Square("red", new Vector2(-3, 3), 1f, order: 1);
                Square("white", new Vector2(-3, 3), 1.3f, order: 0);

                // Masking: a yellow square whose left half is under a mask.
                Square("yellow", new Vector2(0, 3), 2f).MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
                var mask = new GameObject("Mask").AddComponent<SpriteMask>();
                mask.Transform.Position = new Vector2(-0.5f, 3);
                // The mask spans x from -1 to 0 and y from 1.8 to 4.2, while the yellow square
                // spans -1 to 1 and 2 to 4. Only its left half is covered, with room to spare
                // above and below.
                mask.Size = new Vector2(1, 2.4f);

                var text = new GameObject("Text").AddComponent<WorldText>();
                text.Text = "HELLO";
                text.CharacterSize = 1.2f;
                text.Transform.Position = new Vector2(-2.5f, 0);

                // A viewport camera in the bottom-right quarter sees only layer 5.
                var corner = new GameObject("Corner").AddComponent<Camera>();
                // The quarter is 200 x 200 pixels for 10 x 10 units, 20 pixels per unit. The
                // magenta square of 2 units thus fills 40 pixels round screen point (300, 300).
                corner.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
                corner.Depth = 1;
                corner.OrthographicSize = 5;
                corner.BackgroundColor = Green;
                corner.CullingMask = 1 << 5;
                Square("magenta", Vector2.Zero, 2f, layer: 5);

                // Render to texture: a camera sees layer 6 (blue over its top-left quarter, on orange).
                var rt = new RenderTexture(64, 64, "Feed");
                var feedCam = new GameObject("Feed").AddComponent<Camera>();
                feedCam.Transform.Position = new Vector2(100, 100);
                feedCam.OrthographicSize = 1;
                feedCam.Depth = -10;
                feedCam.BackgroundColor = Orange;
                feedCam.CullingMask = 1 << 6;
                feedCam.TargetTexture = rt;
                // This camera sees 2 x 2 units round (100, 100). The square spans x 99 to 100 and
                // y 100 to 101, exactly the top-left quarter.
                Square("blue", new Vector2(99.5f, 100.5f), 1f, layer: 6);
                var direct = new GameObject("Direct").AddComponent<SpriteRenderer>();
                // At 32 pixels per unit the 64-pixel texture is 2 units wide, so it covers -4 to
                // -2 both ways once placed at (-3, -3).
                direct.Sprite = new Sprite("feed", rt.Texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32);
                direct.Transform.Position = new Vector2(-3, -3);

                var blurred = new RenderTexture(64, 64, "Blurred");
                blurPass = new BlurEveryFrame(rt, blurred);
                // The setup runs in the window's world, so these passes draw its frames.
                World.Current.RenderPasses.Add(blurPass);
                var soft = new GameObject("Blurred").AddComponent<SpriteRenderer>();
                soft.Sprite = new Sprite("blurred", blurred.Texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32);
                soft.Transform.Position = new Vector2(3, 3);

                // Only started here: the copy needs frames to be drawn, so the task is kept and
                // checked after the run.
                screenBlur = World.Current.RenderPasses.ScreenBlur.RenderAsync(new BlurPass());
            });
            Assert.Equal(0, code);
        }
        finally
        {
            Application.ContentPath = oldContent;
        }

        Assert.True(File.Exists(shot), "the screenshot was not written");
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        var frame = new FramePixels(w, h, rgba);
        Assert.Equal((400, 400), (w, h));
        // The flat fills alone give about eight colours. The rest must come from soft edges, in
        // the text and the blur.
        Assert.True(frame.CountDistinctColors() > 20, "the frame is (nearly) blank");

        // World (x, y) to screen pixels of the main camera: 40 px per unit, origin at the centre, y down.
        Color At(float x, float y) => frame.GetPixel((int)(200 + x * 40), (int)(200 - y * 40));
        void Near(Color expected, Color actual, string what) =>
            Assert.True(MathF.Abs(expected.R - actual.R) < 0.08f && MathF.Abs(expected.G - actual.G) < 0.08f && MathF.Abs(expected.B - actual.B) < 0.08f,
                $"{what}: expected {expected}, got {actual}");

        Near(Color.Red, At(-3, 3), "highest sorting order on top");
        // Red reaches 0.5 from the centre, white 0.65 and blue 0.8. A point 0.6 to the left is
        // therefore white, and one 0.75 out both ways is blue.
        Near(Color.White, At(-3.6f, 3), "middle order between");
        Near(Color.Blue, At(-3.75f, 3.75f), "lowest order underneath");
        Near(Clear, At(-0.5f, 3), "masked half of the yellow square");
        Near(new Color(1, 1, 0), At(0.5f, 3), "unmasked half of the yellow square");
        Near(Green, frame.GetPixel(220, 390), "viewport camera's own background");
        Near(new Color(1, 0, 1), frame.GetPixel(300, 300), "what the viewport camera sees");
        // Pixel (192, 192) lies just outside the corner viewport but inside the area the magenta
        // square would cover, 160 to 240, if the main camera drew it.
        Near(Clear, At(-0.2f, 0.2f), "main camera culls layer 5");
        Near(Color.Blue, At(-3.5f, -2.5f), "render texture, top-left");
        Near(Orange, At(-2.5f, -3.5f), "render texture, bottom-right");

        // The blurred sprite covers 2 to 4 both ways, so this point lies on the line where blue
        // meets orange in its left half. Unblurred, it would be one pure colour or the other.
        var edge = At(2.5f, 3);
        Assert.True(edge.R is > 0.2f and < 0.85f && edge.B is > 0.15f and < 0.8f, $"blurred edge should mix blue and orange, got {edge}");

        var lit = 0;
        // The band is 0.75 units either side of the text's height and stops at x = 200, which
        // keeps out the corner viewport and the white square higher up.
        for (var y = 200 - 30; y < 200 + 30; y++)
            for (var x = 0; x < 200; x++)
                if (frame.GetPixel(x, y) is { R: > 0.8f, G: > 0.8f, B: > 0.8f }) lit++;
        Assert.True(lit > 150, $"the text 'HELLO' should light many pixels, found {lit}");

        Assert.NotNull(screenBlur);
        Assert.True(screenBlur!.IsCompletedSuccessfully, "the screen blur did not finish within the frames");
        // Set BRIMVALE_WINDOW_SHOT to a path to keep the picture for a look.
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        // Reached only when the checks above have passed, so a failed run leaves frame.png behind
        // to look at. A folder that can't be deleted doesn't fail the test.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
