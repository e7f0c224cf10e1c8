/*
 * Runs one UI scene for ten frames in a real window and checks single pixels of two pictures of
 * it. Build lays out the scene in canvas units that equal window pixels, and Script, counting
 * frames, scrolls the list, reads the picture before the spotlight and then switches the spotlight
 * on. The window's screenshot gives the picture after it. The checks repeat positions, sizes and
 * colours from Build as plain numbers, so moving anything there means working out the sampled
 * points again.
 */
using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.Tests.Window;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A small screen of the generated UI art in the real window, judged by its pixels.</summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class UIWindowTests
{
    /// <summary>
    /// Both the window size and the canvas reference resolution, which keeps one canvas unit at one
    /// pixel.
    /// </summary>
    private const int W = 400, H = 600;
    private static readonly Color Clear = new(0.3f, 0.5f, 0.8f);
    private static readonly Color Track = new(0.25f, 0.25f, 0.25f);
    private static readonly Color Fill = new(1, 0.6f, 0);
    private static readonly Color[] Rows = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.3f, 0.9f), new(0.9f, 0.9f, 0.2f)];
    private static readonly Color Spark = new(1, 0, 1);
    /// <summary>
    /// Alpha of the black spotlight, so a fully shaded pixel keeps 1 - 0.6 = 0.4 of each channel.
    /// </summary>
    private const float Shade = 0.6f;

    /// <summary>Scrolls the list to its end after the first layout, reads one frame, then shows the spotlight.</summary>
    private sealed class Script : ScriptBehaviour
    {
        public ScrollRect? Scroll;
        public GameObject? Spotlight;
        public FramePixels? Before;
        private int m_Frame;

        protected override void Update()
        {
            // The gaps between steps leave frames for each change to be laid out and drawn: the
            // scroll at 2 shows in the picture asked for at 4, and the spotlight at 6 comes after
            // that picture and before the run ends at 10.
            m_Frame++;
            if (m_Frame == 2) Scroll!.NormalizedPosition = Vector2.Zero;
            if (m_Frame == 4) World.Current.Captures.ReadPixels(p => Before = p);
            if (m_Frame == 6) Spotlight!.SetActive(true);
        }
    }

    private static Image Picture(Transform parent, string name, string? sprite, Vector2 size, Vector2 at, Image.ImageType type = Image.ImageType.Simple)
    {
        var image = UITestScene.ImageNode(parent, name, size, at);
        // Without a sprite the image stays a plain rectangle of its colour, as the list, its rows
        // and the spotlight use it.
        if (sprite is not null) image.Sprite = parent.World.Assets.Load<Sprite>("sprites/" + sprite);
        image.Type = type;
        return image;
    }

    private static Text Label(Transform parent, string text, Vector2 size, Vector2 at, float fontSize, Color color)
    {
        var label = UITestScene.Node(parent, text, size, at).GameObject.AddComponent<Text>();
        label.Text = text;
        label.Font = Font.Default?.ForSize(fontSize);
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        // Keeps the label out of pointer hits, so it does not cover the button it lies on.
        label.RaycastTarget = false;
        return label;
    }

    private static void Build(Script script)
    {
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.BackgroundColor = Clear;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(W, H);
        go.AddComponent<GraphicRaycaster>();
        var root = go.Transform;

        var star = Picture(root, "Star", "icon_star", new Vector2(64, 80), new Vector2(-150, 250));
        // Fits the square star into 64 x 80 as 64 x 64, which leaves 8 px empty above and below
        // it.
        star.PreserveAspect = true;

        var panel = Picture(root, "Panel", "ui_panel", new Vector2(360, 200), new Vector2(0, 120), Image.ImageType.Sliced).Transform;
        Label(panel, "Brimvale", new Vector2(300, 50), new Vector2(0, 45), 36, new Color(0.45f, 0.25f, 0.1f));
        Picture(panel, "Track", "white", new Vector2(300, 24), new Vector2(0, -30)).Color = Track;
        var fill = Picture(panel, "Fill", "white", new Vector2(300, 24), new Vector2(0, -30), Image.ImageType.Filled);
        fill.Method = Image.FillMethod.Horizontal;
        // Fills 180 of the 300 px, from x = -150 to x = 30; the checks at x = 25 and x = 40 lie on
        // either side of that end.
        fill.FillAmount = 0.6f;
        fill.Color = Fill;

        var button = Picture(root, "Play", "ui_button_green", new Vector2(200, 64), new Vector2(0, -30), Image.ImageType.Sliced);
        button.GameObject.AddComponent<Button>();
        Label(button.Transform, "Play", new Vector2(200, 64), Vector2.Zero, 28, Color.White);

        // A list of eight rows in a 300 x 160 viewport: four rows show at a time.
        var view = Picture(root, "List", null, new Vector2(300, 160), new Vector2(0, -180));
        view.Color = new Color(0.1f, 0.1f, 0.1f);
        view.GameObject.AddComponent<RectMask2D>();
        // Anchored along the viewport's top edge with its pivot there too, so the content takes
        // the viewport's width and grows downwards as the fitter sets its height.
        var content = UITestScene.Node(view.Transform, "Content", new Vector2(0, 0), anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1));
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 8; i++)
        {
            // The zero width is only a start: the layout group widens the row to the content.
            var row = Picture(content, "Row" + i, null, new Vector2(0, 40), Vector2.Zero);
            row.Color = Rows[i % Rows.Length];
            // Gives the layout its row height: eight rows of 40 px make 320 px, twice the
            // viewport, so there is something to scroll.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        // The tutorial spotlight over everything: a soft circular hole of 128 px around the button.
        var spot = Picture(root, "Spotlight", null, Vector2.Zero, Vector2.Zero);
        spot.RectTransform.Stretch();
        spot.Color = new Color(0, 0, 0, Shade);
        spot.Material = new Material(Shader.Load("shaders/ui_spotlight"));
        // The centre is in fractions of the screen with y up: the button's middle at canvas y =
        // -30 is 300 - 30 = 270 px from the bottom, or 0.45. Radius and softness are fractions of
        // the width, so the last component carries the height to width ratio, 1.5, to keep the
        // hole round.
        spot.Material.SetVector("_Center", new Vector4(0.5f, 270f / H, 1, (float)H / W));
        spot.Material.SetFloat("_Radius", 128f / W);
        spot.Material.SetFloat("_Shape", 2);
        spot.Material.SetFloat("_Softness", 16f / W);
        // Stays off until Script turns it on, or the first picture would be shaded as well.
        spot.GameObject.SetActive(false);

        // A burst of sparks in the world beside the star (the camera shows 60 px per unit), under the canvas.
        // Made inactive so it plays first once set up: playing on enable would draw its seed from the shared
        // generator, and the sparks would fly differently each run.
        var sparksObject = new GameObject("Sparks");
        sparksObject.SetActive(false);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector2(120, 250) / 60f;
        sparks.Looping = false;
        sparks.EmissionRate = 0;
        // Equal counts fix the burst at 40 sparks, and with no emission rate and no looping no
        // others follow.
        sparks.Bursts = [new ParticleBurst { MinCount = 40, MaxCount = 40 }];
        sparks.StartSize = 0.15f;
        // At 60 px per unit this is 120 to 240 px a second, or 4 to 8 px a frame at 30 frames a
        // second; the lifetime of 5 seconds outlasts the run.
        sparks.StartSpeed = new FloatRange(2f, 4f);
        sparks.StartLifetime = 5;
        sparks.EmitSpread = 360;
        sparks.StartColor = Spark;
        sparks.UseAutoRandomSeed = false;
        sparksObject.SetActive(true);

        script.Scroll = scroll;
        script.Spotlight = spot.GameObject;
    }

    [WindowFact]
    public void A_screen_of_images_a_sliced_panel_a_button_a_progress_bar_text_a_scrolled_list_and_a_particle_burst_draws_and_the_spotlight_darkens_all_but_its_hole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brimvale-ui-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "ui.png");
        // The content path is shared by the whole process, so it is put back even when the run
        // fails.
        var oldContent = Application.ContentPath;
        Application.ContentPath = ContentRoot.Locate();
        Script? script = null;
        try
        {
            var code = WindowHost.Run(new WindowOptions
            {
                // 30 frames a second, so the sparks fly apart a little before the frame is read.
                Width = W, Height = H, MaxFrames = 10, TargetFps = 30, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                script = new GameObject("Script").AddComponent<Script>();
                // Must fill the script's fields before its second frame, which uses them without a
                // null check.
                Build(script);
            });
            Assert.Equal(0, code);
        }
        finally { Application.ContentPath = oldContent; }

        var before = script?.Before ?? throw new Xunit.Sdk.XunitException("the frame before the spotlight was not read");
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        var after = new FramePixels(w, h, rgba);
        Assert.Equal((W, H), (w, h));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
        {
            // Goes beside the kept screenshot: for "ui.png" it is "ui.before.png".
            before.SavePng(Path.ChangeExtension(keep, ".before.png"));
            File.Copy(shot, keep, true);
        }

        // Canvas point (x, y from the centre, y up) to a pixel of a frame.
        static Color At(FramePixels f, float x, float y) => f.GetPixel((int)(W / 2 + x), (int)(H / 2 - y));
        // The tolerance is per channel, about 20 of 255 levels, which absorbs rounding but keeps
        // the scene's colours apart.
        static bool Near(Color a, Color b, float tolerance = 0.08f) =>
            MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
        void Is(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected {expected}, got {actual}");

        Is(Clear, At(before, 190, 290), "camera background around the canvas");

        var starMiddle = At(before, -150, 250);
        Assert.True(starMiddle.R > 0.7f && starMiddle.G > 0.5f && starMiddle.B < 0.5f, $"the star image is yellow in its middle, got {starMiddle}");
        // Kept to its square shape inside the 64 x 80 rectangle: nothing drawn 4 px below its top edge.
        Is(Clear, At(before, -150, 250 + 36), "above the star, where a stretched image would have drawn");

        // Sliced: the 4 px border keeps its width (stretched, it would be about 11 px wide).
        var panelEdge = At(before, -177, 120);
        var pastEdge = At(before, -171, 120);
        Assert.True(panelEdge.R < 0.75f && panelEdge.R > panelEdge.B + 0.15f, $"the panel's border is brown, got {panelEdge}");
        Assert.True(pastEdge.R > 0.9f && pastEdge.G > 0.8f, $"the panel's border stays thin, got {pastEdge} 6 px in");
        var panelInside = At(before, -165, 100);
        Assert.True(panelInside.R > 0.9f && panelInside.G > 0.8f, $"the panel is cream inside its border, got {panelInside}");

        Is(Fill, At(before, -100, 90), "filled part of the progress bar");
        Is(Fill, At(before, 25, 90), "filled part of the progress bar near its end");
        Is(Track, At(before, 40, 90), "unfilled track of the progress bar");

        var title = 0;
        for (var y = 150; y < 185; y++)
            for (var x = -120; x < 120; x++)
                if (At(before, x, y) is { R: < 0.6f, B: < 0.4f }) title++;
        Assert.True(title > 200, $"the title lights many dark pixels on the panel, found {title}");

        // Left of the label's letters and below the button's middle, so the sample is the button's
        // own art.
        var buttonBody = At(before, -80, -45);
        Assert.True(buttonBody.G > buttonBody.R + 0.2f && buttonBody.G > buttonBody.B + 0.2f, $"the button is green, got {buttonBody}");
        var letters = 0;
        for (var y = -45; y < -15; y++)
            for (var x = -40; x < 40; x++)
                if (At(before, x, y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }) letters++;
        Assert.True(letters > 60, $"the button's label is white, found {letters} white pixels");

        // Scrolled to the end: rows 4..7 fill the viewport, rows 0..3 are clipped away above it.
        Is(Rows[0], At(before, 0, -100 - 20), "row 4 at the top of the list");
        Is(Rows[3], At(before, 0, -260 + 20), "row 7 at the bottom of the list");
        Is(Clear, At(before, 0, -98), "just above the list, where rows 0..3 would show unclipped");

        // Searches around the burst's origin at (120, 250). The panel's top edge is at y = 220 and
        // the canvas draws over the sparks, so they can show only above that.
        int lit = 0, left = int.MaxValue, right = int.MinValue;
        for (var y = 200; y < 296; y++)
            for (var x = 60; x < 180; x++)
                if (Near(Spark, At(before, x, y))) { lit++; left = Math.Min(left, x); right = Math.Max(right, x); }
        Assert.True(lit > 100, $"the burst of sparks shows beside the star, found {lit} spark pixels");
        Assert.True(right - left > 25, $"the sparks fly apart from where they were born, spread {right - left} px");

        // The spotlight: untouched in its hole, shaded by its alpha outside, in between on its soft edge.
        Is(At(before, -80, -45), At(after, -80, -45), "the button inside the hole");
        // The background corner is checked far from the sparks, which fly further when frames run late.
        foreach (var (x, y) in new[] { (-150f, 250f), (-165f, 100f), (0f, -240f), (190f, -290f) })
        {
            var b = At(before, x, y);
            // Black at alpha 0.6 over a colour leaves 0.4 of it: the background's blue of 0.8
            // becomes 0.32. The nearest of these points is about 210 px from the hole's centre.
            Is(new Color(b.R * (1 - Shade), b.G * (1 - Shade), b.B * (1 - Shade)), At(after, x, y), $"shaded outside the hole at ({x}, {y})");
        }
        var edgeBefore = At(before, 120, -30);
        var edge = At(after, 120, -30);
        // The point is 120 px from the centre, on the 16 px soft band and past the button's end at
        // x = 100. Over the background's blue of 0.8 the result must lie between 0.37 and 0.75, so
        // neither a clear nor a fully shaded pixel passes.
        Assert.True(edge.B < edgeBefore.B - 0.05f && edge.B > edgeBefore.B * (1 - Shade) + 0.05f, $"the hole's edge is soft, got {edge} over {edgeBefore}");
        // Reached only when the checks pass, so a failed run leaves its screenshot behind; a
        // folder still in use does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
