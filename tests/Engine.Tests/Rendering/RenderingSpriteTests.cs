/*
 * Checks how sprites are loaded, ordered and turned into draw calls, along with the screenshot and
 * PNG code beside them. Most tests write images and JSON descriptions into a fixture's content
 * folder, add a camera and sprites, render once and compare the calls with positions worked out by
 * hand. The camera puts the world origin at screen (100, 50) with 10 pixels per unit and y
 * pointing up, and the expected rectangles depend on that. Tests of refused input listen to the
 * engine log, because those loads answer null and report the reason there.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>
/// The log event, the sprite cache and the current world are reached through statics, so these
/// tests share one xunit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class RenderingSpriteTests
{
    [Theory]
    // layer and order of A, then of B; the expected order of drawing
    [InlineData("Tiles", 0, "Board", 5, "BA")]
    [InlineData("Tiles", 2, "Tiles", 1, "BA")]
    [InlineData("Tiles", 1, "Tiles", 1, "AB")]   // equal keys: creation order
    [InlineData("Nonexistent", 0, "Default", -1, "BA")] // unknown layers sort as Default
    public void Renderers_draw_by_sorting_layer_then_order_then_creation(string layerA, int orderA, string layerB, int orderB, string expected)
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 10, 10);
        f.WritePng("sprites/b.png", 10, 10);
        f.AddCamera();
        f.AddSprite("A", "sprites/a", Vector2.Zero, layerA, orderA);
        f.AddSprite("B", "sprites/b", Vector2.Zero, layerB, orderB);
        // Each texture is named after its file, so joining the upper-cased names in call order
        // spells the drawing order. Both sprites lie at the origin, which leaves the sorting keys
        // and creation order to decide it.
        var drawn = string.Concat(f.Render().Where(c => c.Kind == DrawKind.Quad).Select(c => c.TextureName.ToUpperInvariant()));
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_sprite_lands_where_the_camera_maps_its_world_rectangle_with_its_tint()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/tile.png", 20, 10);
        f.AddCamera();
        var s = f.AddSprite("Tile", "sprites/tile", new Vector2(2, 1));
        // The tint is set after the sprite was added and before the render, and the half alpha
        // must reach the draw call unchanged.
        s.Color = new Color(1, 0, 0, 0.5f);
        var quad = Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad);
        // 20x10 px at 100 px per unit is 0.2 x 0.1 units, i.e. 2 x 1 screen pixels around (100 + 20, 50 - 10).
        Assert.Equal(new Rect(119, 39.5f, 2, 1), quad.Bounds);
        Assert.Equal(new Color(1, 0, 0, 0.5f), quad.Color);
        Assert.Equal(new Vector2(119, 39.5f), quad.Corners[0]); // the texture's top-left stays top-left
    }

    [Fact]
    public void Flipping_mirrors_the_quad_about_the_pivot()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/tile.png", 100, 100);
        f.AddCamera();
        var s = f.AddSprite("Tile", "sprites/tile", Vector2.Zero);
        s.FlipX = true;
        var quad = Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad);
        // 100 pixels at 100 per unit is one unit, or 10 screen pixels, around (100, 50). Flipping
        // about the centred pivot leaves these bounds alike, so only the corner order below
        // reveals it.
        Assert.Equal(new Rect(95, 45, 10, 10), quad.Bounds);
        Assert.Equal(new Vector2(105, 45), quad.Corners[0]); // top-left of the texture now on the right
    }

    [Fact]
    public void Sliced_drawing_keeps_borders_at_pixel_size_and_stretches_the_middle()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/panel.png", 30, 30);
        // At 10 pixels per unit the image is 3 units wide and each 10-pixel border is 1 unit,
        // which the camera again maps to 10 screen pixels.
        f.WriteText("sprites/panel.json", """{"pixelsPerUnit": 10, "border": [10, 10, 10, 10]}""");
        f.AddCamera();
        var s = f.AddSprite("Panel", "sprites/panel", Vector2.Zero);
        s.DrawMode = SpriteDrawMode.Sliced;
        s.Size = new Vector2(6, 4);
        var quads = f.Render().Where(c => c.Kind == DrawKind.Quad).ToList();
        // Four borders cut the image into a 3 x 3 grid, and each cell is drawn as its own quad.
        Assert.Equal(9, quads.Count);
        // The union of the nine bounds must be the requested size: 6 x 4 units are 60 x 40 screen
        // pixels, centred on (100, 50) and so starting at (70, 30).
        var all = quads.Select(q => q.Bounds).Aggregate((a, b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
        Assert.Equal(new Rect(70, 30, 60, 40), all);
        // Corner pieces are one world unit (10 px) each way; source corners are the 10-pixel borders.
        var topLeft = quads.First(q => q.Bounds.X == 70 && q.Bounds.Y == 30);
        Assert.Equal(new Rect(70, 30, 10, 10), topLeft.Bounds);
        Assert.Equal(new Rect(0, 0, 10, 10), topLeft.Source);
        var middle = quads.Single(q => q.Source == new Rect(10, 10, 10, 10));
        // The middle takes what the borders leave: 60 - 2 x 10 = 40 wide and 40 - 2 x 10 = 20
        // high, stretched from a 10 x 10 source.
        Assert.Equal(new Rect(80, 40, 40, 20), middle.Bounds);
    }

    [Fact]
    public void Sprites_load_from_single_images_from_sheets_and_report_what_is_missing()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/ui.png", 64, 32);
        // Both sprites are 32 pixels at 32 per unit, so one unit square. The pivot of (0, 0) on
        // the right one makes its local bounds start at the origin instead of being centred on it.
        f.WriteText("sprites/ui.json", """{"pixelsPerUnit": 32, "sprites": [{"name": "left", "x": 0, "y": 0, "w": 32, "h": 32, "border": [4, 4, 4, 4]}, {"name": "right", "x": 32, "y": 0, "w": 32, "h": 32, "pivot": [0, 0]}]}""");
        var left = Sprite.Load("sprites/ui/left")!;
        var right = Sprite.Load("sprites/ui/right")!;
        Assert.Equal(new Rect(0, 0, 32, 32), left.Rect);
        Assert.Equal(new Vector4(4), left.Border);
        Assert.Equal(new Rect(0, 0, 1, 1), right.LocalBounds);
        // Sprites of one sheet share a single texture object, so they must not each load the
        // image.
        Assert.Same(left.Texture, right.Texture);

        var errors = new List<string>();
        // Only errors are gathered. The event outlives the test, hence the unsubscribing in a
        // finally block even when an assertion throws.
        void Listen(LogLevel l, string m, Exception? _) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try
        {
            // A name missing from the sheet and a path that climbs out of the content folder both
            // give null, and only the logged message tells them apart.
            Assert.Null(Sprite.Load("sprites/ui/nothing"));
            Assert.Null(Sprite.Load("../outside"));
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains(errors, e => e.Contains("sprites/ui/nothing"));
        Assert.Contains(errors, e => e.Contains("leaves the content folder"));
    }

    [Fact]
    public void Sprites_and_textures_come_through_the_asset_registry()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/button.png", 48, 24);
        // Without a list of sprites the description applies to the image as a whole, so the
        // sprite's rectangle is the full 48 x 24.
        f.WriteText("sprites/button.json", """{"border": [8, 8, 8, 8]}""");
        var sprite = f.Host.World.Assets.Load<Sprite>("sprites/button");
        Assert.NotNull(sprite);
        // The registry and the static load must hand out the same instance, while the same path
        // asked for as a Texture gives the image behind it.
        Assert.Same(sprite, Sprite.Load("sprites/button"));
        Assert.Equal(48, f.Host.World.Assets.Load<Texture>("sprites/button")!.Width);
        Assert.Equal(new Vector4(8), sprite!.Border);
        Assert.Equal(new Rect(0, 0, 48, 24), sprite.Rect);
        Assert.Null(f.Host.World.Assets.Load<Sprite>("sprites/absent"));
    }

    [Fact]
    public void A_sheet_sprite_outside_its_texture_is_refused_with_the_file_named()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/bad.png", 16, 16);
        // The rectangle starts at x = 8 and is 16 wide, so it ends at 24 in an image only 16 wide.
        // Its height fits exactly, which leaves the width as the sole reason for refusal.
        f.WriteText("sprites/bad.json", """{"sprites": [{"name": "big", "x": 8, "y": 0, "w": 16, "h": 16}]}""");
        var errors = new List<string>();
        void Listen(LogLevel l, string m, Exception? _) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try { Assert.Null(Sprite.Load("sprites/bad/big")); }
        finally { EngineLog.Message -= Listen; }
        // One single message has to hold both the file name and the reason.
        Assert.Contains(errors, e => e.Contains("bad.json") && e.Contains("outside"));
    }

    [Fact]
    public void A_screenshot_without_pixels_warns_and_still_answers_the_caller()
    {
        using var f = new RenderingFixture();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m, Exception? _) { if (l == LogLevel.Warning) warnings.Add(m); }
        EngineLog.Message += Listen;
        var answered = false;
        var path = Path.Combine(f.Root, "shot.png");
        try
        {
            // The flag turns true only if the callback runs and receives null, so a callback that
            // never came and one given pixels both fail the test.
            World.Current.Captures.CaptureScreenshot(path, pixels => answered = pixels is null);
            // The request waits in the queue until it is served with a device. Serving must also
            // remove it when no pixels come back, or it would stay pending.
            World.Current.Captures.Serve(f.Device);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.True(answered);
        Assert.False(File.Exists(path));
        Assert.Contains(warnings, w => w.Contains("shot.png"));
        Assert.False(World.Current.Captures.HasPending);
    }

    [Fact]
    public void Png_round_trips_and_its_size_reads_from_the_header()
    {
        var px = new byte[5 * 3 * 4];
        // The cast keeps the low eight bits, so i = 7 gives 259 - 256 = 3. As 37 is odd, the 60
        // bytes all differ, and swapped channels, rows or pixels would show up in the comparison.
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        var png = PngCodec.Encode(5, 3, px);
        var (w, h, back) = PngCodec.Decode(png);
        Assert.Equal((5, 3), (w, h));
        Assert.Equal(px, back);
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, png);
            Assert.Equal((5, 3), PngCodec.ReadSize(file));
        }
        finally { File.Delete(file); }
        // Three bytes are shorter than the eight-byte PNG signature, and the decoder must answer
        // with this exception type.
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode([1, 2, 3]));
    }
}

/// <summary>
/// A sprite sheet whose image cannot be read at all still gives each of its sprites: they draw as parts of one
/// plain stand-in the size the sheet needs, instead of going missing (and drawing as white boxes).
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class DamagedSheetTests
{
    [Theory]
    [InlineData("random bytes")]
    [InlineData("empty file")]
    public void A_sheet_whose_image_has_no_readable_header_draws_its_sprites_as_a_plain_stand_in(string damage)
    {
        using var f = new RenderingFixture();
        // Both cases load the same sprite paths with different image bytes, so sprites cached by
        // an earlier load must be dropped first.
        Sprite.ClearCache();
        var noise = new byte[damage == "empty file" ? 0 : 4096];
        // The fixed seed gives the same noise on each run. For the empty file the array has no
        // elements and stays as it is.
        new Random(5).NextBytes(noise);
        Directory.CreateDirectory(Path.Combine(f.Root, "sprites"));
        File.WriteAllBytes(Path.Combine(f.Root, "sprites", "ui.png"), noise);
        f.WriteText("sprites/ui.json", """
            {"texture": "ui", "sprites": [{"name": "button", "x": 0, "y": 0, "w": 300, "h": 120},
                                          {"name": "icon", "x": 300, "y": 40, "w": 64, "h": 64}]}
            """);

        var button = Sprite.Load("sprites/ui/button");
        var icon = Sprite.Load("sprites/ui/icon");

        Assert.NotNull(button);
        Assert.NotNull(icon);
        Assert.Same(button!.Texture, icon!.Texture);
        Assert.Equal((364, 120), (button.Texture.Width, button.Texture.Height));
        Assert.Equal(new Rect(300, 40, 64, 64), icon.Rect);
        Assert.NotNull(button.Texture.Native);
        Assert.True(button.Texture.IsStandIn);
    }
}
