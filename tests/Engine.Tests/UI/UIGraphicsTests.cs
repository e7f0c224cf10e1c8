/*
 * Checks how images and text become geometry and draw calls, without a screen. Some tests ask a
 * graphic directly for its fill polygon, its cells or its measured size; others build a scene and
 * let Render draw it into a recording device, whose quads, texts, clips and call names are then
 * compared. Expected positions follow from a screen 720 wide and 1280 high, where layout counts y
 * upwards and device pixels count it downwards. A scene or headless host has to be created first,
 * since rendering works on the current world.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UIGraphicsTests
{
    /// <summary>
    /// Updates the canvases before drawing, so that the device records the finished layout. Changes
    /// made to the scene afterwards need another call.
    /// </summary>
    private static RecordingDevice Render()
    {
        var device = new RecordingDevice();
        World.Current.Canvases.UpdateCanvases();
        CanvasRenderPass.Instance.Render(World.Current, device);
        return device;
    }

    /// <summary>
    /// Shoelace sum: the modulo joins the last point to the first, and the absolute value makes the
    /// winding direction irrelevant. The unit square from (0,0) adds 0 + 1 + 1 + 0 = 2, halved to
    /// 1.
    /// </summary>
    private static float PolygonArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.6f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 3, 0.1f)]
    [InlineData(Image.FillMethod.Radial90, 1, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.9f)]
    public void Radial_fill_covers_the_filled_share_of_a_square(Image.FillMethod method, int origin, float amount)
    {
        new HeadlessHost();
        var image = new GameObject("I", true).AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        foreach (var clockwise in new[] { true, false })
        {
            image.FillClockwise = clockwise;
            image.FillAmount = amount;
            // In a square the swept angle's share of the area is the fill amount only for the symmetric
            // cases; what must hold everywhere is that the area grows with the amount and ends at the whole.
            var area = PolygonArea(image.RadialPolygon());
            image.FillAmount = amount + 0.05f;
            Assert.True(PolygonArea(image.RadialPolygon()) > area);
            image.FillAmount = 0.999f;
            Assert.InRange(PolygonArea(image.RadialPolygon()), 0.99f, 1.0001f);
            // Cuts along an axis or a diagonal have exact areas: a quarter turn about the centre
            // is one quadrant, half of a half turn about an edge's middle is half the square, and
            // half of a quarter turn about a corner ends on the diagonal.
            if (method == Image.FillMethod.Radial360 && amount == 0.25f) Assert.Equal(0.25f, area, 3);
            if (method == Image.FillMethod.Radial180 && amount == 0.5f) Assert.Equal(0.5f, area, 3);
            if (method == Image.FillMethod.Radial90 && amount == 0.5f) Assert.Equal(0.5f, area, 3);
        }
    }

    [Fact]
    public void Radial_360_from_the_bottom_clockwise_fills_the_left_half_first()
    {
        new HeadlessHost();
        var image = new GameObject("I", true).AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        // Method, origin and direction are left unset, so the defaults have to be those in the
        // test's name. Clockwise from the bottom the sweep passes the left side first and at one
        // half ends at the top, so no point lies right of 0.5.
        image.FillAmount = 0.5f;
        var poly = image.RadialPolygon();
        Assert.All(poly, p => Assert.True(p.X <= 0.5001f));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0, 0, 30, 100, 0, 0, 3, 10)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 70, 0, 30, 100, 7, 0, 3, 10)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.25f, 0, 75, 100, 25, 0, 7.5f, 10, 2.5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, 0, 0, 100, 25, 0, 0, 10, 2.5f)]
    public void Linear_fill_draws_the_filled_part_with_the_matching_part_of_the_sprite(
        Image.FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var s = new UITestScene();
        var image = UITestScene.ImageNode(s.Root, "Bar", new Vector2(100, 100));
        image.Sprite = Sprite.Create(new FakeTexture(10, 10));
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var device = Render();

        // The image sits at the screen centre: device pixels (310, 590) to (410, 690), y down.
        var q = Assert.Single(device.Quads);
        // The sprite's 10 pixels cover 100 units, so each source number is a tenth of the drawn
        // one. Vertical origin 0 fills from the bottom: a quarter is the lowest 25 pixels, which
        // start 75 down.
        Assert.Equal(new Vector2(310 + x, 590 + y), q.TopLeft);
        Assert.Equal(new Vector2(310 + x + w, 590 + y + h), q.BottomRight);
        Assert.Equal(new Rect(sx, sy, sw, sh), q.Source);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        new HeadlessHost();
        var image = new GameObject("I", true).AddComponent<Image>();
        image.FillAmount = set;
        // NaN needs care of its own: Math.Clamp would hand it back unchanged, while the last row
        // demands 0.
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var s = new UITestScene();
        var image = UITestScene.ImageNode(s.Root, "Panel", new Vector2(200, 100));
        image.Sprite = Sprite.Create(new FakeTexture(30, 30), border: new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        var cells = image.Cells(image.RectTransform.Rect, image.Sprite).ToList();

        Assert.Equal(9, cells.Count);
        // The cells start at the corner with the smallest x and y, and index 4 of the nine is the
        // middle. Its texture part starts at pixel 10 of 30, hence the thirds.
        Assert.Equal(new Rect(-100, -50, 10, 10), cells[0].Local);
        Assert.Equal(new Rect(-90, -40, 180, 80), cells[4].Local);
        Assert.Equal(1 / 3f, cells[4].Uv.X, 5);
        Assert.Equal(1 / 3f, cells[4].Uv.Width, 5);

        image.FillCenter = false;
        Assert.Equal(8, image.Cells(image.RectTransform.Rect, image.Sprite).Count());
        image.RectTransform.SizeDelta = new Vector2(10, 100); // narrower than both borders: they shrink
        // Both borders together want 20 units where there are 10, so each is halved to 5.
        Assert.Equal(5, image.Cells(image.RectTransform.Rect, image.Sprite).First().Local.Width);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var s = new UITestScene();
        var image = UITestScene.ImageNode(s.Root, "Floor", new Vector2(50, 20));
        image.Sprite = Sprite.Create(new FakeTexture(20, 20));
        image.Type = Image.ImageType.Tiled;
        var cells = image.Cells(image.RectTransform.Rect, image.Sprite).ToList();

        // 50 units hold two whole tiles of 20 and half of a third, which is cut rather than
        // squeezed: it shows half of the sprite's width.
        Assert.Equal(new[] { 20f, 20f, 10f }, cells.Select(c => c.Local.Width));
        Assert.Equal(0.5f, cells[2].Uv.Width);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var s = new UITestScene();
        var image = UITestScene.ImageNode(s.Root, "Icon", new Vector2(200, 100));
        image.Sprite = Sprite.Create(new FakeTexture(50, 50));
        image.PreserveAspect = true;
        var q = Assert.Single(Render().Quads);
        // The height of 100 limits the square sprite, which leaves 50 units free on either side of
        // the 200 wide rectangle.
        Assert.Equal(new Vector2(310, 590), q.TopLeft);
        Assert.Equal(new Vector2(410, 690), q.BottomRight);
    }

    [Fact]
    public void Masks_clip_drawing_in_device_space_and_hidden_or_faded_graphics_are_not_drawn()
    {
        var s = new UITestScene();
        var view = UITestScene.Node(s.Root, "View", new Vector2(100, 100), new Vector2(0, 200));
        view.GameObject.AddComponent<RectMask2D>();
        UITestScene.ImageNode(view, "Inside", new Vector2(50, 50));
        // Neither this image nor the next may add a call: the expected list has a single fill, for
        // the image inside the mask.
        var faded = UITestScene.ImageNode(s.Root, "Faded", new Vector2(10, 10));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var off = UITestScene.ImageNode(s.Root, "Off", new Vector2(10, 10));
        off.Enabled = false;
        var device = Render();

        // View centre at y 840 (y-up) is device y 440: the clip spans 390..490.
        Assert.Equal(new[] { "clip", "fill", "unclip" }, device.Calls);
        Assert.Equal(new Rect(310, 390, 100, 100), device.Clips[0]);
    }

    [Fact]
    public void Text_wraps_aligns_and_truncates_in_its_rectangle()
    {
        var s = new UITestScene();
        var text = UITestScene.Node(s.Root, "Label", new Vector2(80, 45)).GameObject.AddComponent<Text>();
        text.FontSize = 20; // 10 units a character in the recording device and headless
        text.Alignment = TextAnchor.UpperCenter;
        // Eight characters fit a line, and the first two words with their space need nine.
        text.Text = "aaaa bbbb cccccc";
        var device = Render();

        // Two lines fit 45 units of height; "cccccc" is dropped. Lines are centred.
        Assert.Equal(new[] { "aaaa", "bbbb" }, device.Texts.Select(t => t.Text));
        // Both words are 40 wide, so they start 20 left of the centre. The first line begins at
        // the top edge and the second 20 lower.
        Assert.Equal(new Vector2(360 - 20, 640 - 22.5f), device.Texts[0].TopLeft);
        Assert.Equal(new Vector2(360 - 20, 640 - 2.5f), device.Texts[1].TopLeft);
    }

    [Fact]
    public void Sdf_text_measures_preferred_and_rendered_sizes_and_auto_sizes_to_fit()
    {
        var s = new UITestScene();
        var text = UITestScene.Node(s.Root, "Label", new Vector2(200, 40)).GameObject.AddComponent<SdfText>();
        text.FontSize = 20;
        text.SetText("ten chars!");

        Assert.Equal(new Vector2(100, 20), text.GetPreferredValues());
        Assert.Equal(new Vector2(50, 40), text.GetPreferredValues("aaaa bbbbb", 50, 100));
        text.ForceMeshUpdate();
        Assert.Equal(new Vector2(100, 20), text.GetRenderedValues());

        text.SetText("twenty characters!!!");
        Assert.Equal(100, text.GetRenderedValues().X); // as last laid out...
        text.ForceMeshUpdate();
        Assert.Equal(200, text.GetRenderedValues().X); // ...until forced

        text.AutoSize = true;
        text.AutoSizeMin = 5;
        text.AutoSizeMax = 40;
        text.SetText("forty characters that will not fit here");
        text.ForceMeshUpdate();
        // At size 20 a line holds 20 characters, so these 39 wrap into three lines, 60 high in a
        // label of 40. The size therefore has to drop, and only its limits are checked.
        Assert.True(text.RenderedFontSize < 20, $"size {text.RenderedFontSize}");
        Assert.True(text.GetRenderedValues().X <= 200 && text.GetRenderedValues().Y <= 40);
    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits()
    {
        var s = new UITestScene();
        var text = UITestScene.Node(s.Root, "Label", new Vector2(100, 20)).GameObject.AddComponent<SdfText>();
        text.FontSize = 20;
        text.Overflow = TextOverflow.Ellipsis;
        text.Text = "aaaaaaaaaaaaaaa";
        var device = Render();
        // Ten characters fit, and the dots take up three of them.
        Assert.Equal("aaaaaaa...", Assert.Single(device.Texts).Text);
    }
}
