/*
 * Checks text at the level of the graphics device, the font and the WorldText component. Some
 * tests measure directly on a device without a window, some render world text in a fixture scene
 * and read the text calls, and one counts how many font faces get loaded. The content path must
 * point at the real content before a font is loaded, and a test that replaces the global graphics
 * device has to set another when it ends.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.Rendering;

[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class RenderingTextTests
{
    private static string RealContent() => ContentRoot.Locate();

    [Fact]
    public void Without_a_window_text_is_measured_from_the_font_file_in_proportion_to_size()
    {
        new HeadlessHost();
        Application.ContentPath = RealContent();
        var device = new NullGraphicsDevice();
        var font = Font.Load("fonts/DejaVuSans")!;
        // Passes zero extra spacing, so the widths compared below come from the glyphs alone.
        float Width(string s, float size) => device.MeasureText(font.ForSize(size), s, size, 0).X;
        Assert.True(Width("WWWW", 20) > Width("iiii", 20) * 2, "W should be far wider than i");
        Assert.InRange(Width("WWWW", 40) / Width("WWWW", 20), 1.9f, 2.1f);
        Assert.Equal(20, device.MeasureText(font.ForSize(20), "WWWW", 20, 0).Y);
        // The last argument is spacing between characters: two letters have one gap, so 3 is added
        // once and not twice.
        Assert.Equal(Width("ab", 20) + 3, device.MeasureText(font.ForSize(20), "ab", 20, 3).X);
        Assert.True(Width("конфеты", 20) > 0);
        // No font at all still gives a usable estimate.
        Assert.Equal(new Vector2(40, 20), device.MeasureText(null, "abcd", 20, 0));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void World_text_puts_its_anchor_on_the_object_and_draws_the_outline_underneath(TextAnchor anchor, float fx, float fy)
    {
        using var f = new RenderingFixture();
        Application.ContentPath = RealContent();
        f.AddCamera();
        var text = new GameObject("Label").AddComponent<WorldText>();
        text.Text = "Level 12";
        text.CharacterSize = 2;
        text.Anchor = anchor;
        text.OutlineWidth = 0.2f;
        text.Transform.Position = new Vector2(1, 1); // screen (110, 40)
        var texts = f.Render().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(9, texts.Count);
        Assert.All(texts.Take(8), c => Assert.Equal(Color.Black, c.Color));
        var fill = texts[^1];
        Assert.Equal(Color.White, fill.Color);
        // The anchor point of the text sits on the object, so its left edge lies a fraction of the
        // width to the left of 110. Vertically the text is 20 high, which makes LowerRight start
        // at 40 - 20 = 20 and MiddleCenter at 30.
        Assert.Equal(MathF.Round(110 - text.RenderedSize.X * fx), fill.Corners[0].X);
        Assert.Equal(MathF.Round(40 - 20 * fy), fill.Corners[0].Y);
    }

    [Fact]
    public void World_text_scales_with_the_camera_and_centres_on_its_object()
    {
        using var f = new RenderingFixture();
        Application.ContentPath = RealContent();
        f.AddCamera();
        var text = new GameObject("Score").AddComponent<WorldText>();
        text.Text = "+60";
        text.CharacterSize = 2; // 20 px at 10 px per unit
        text.Transform.Position = new Vector2(-5, 0);
        var call = Assert.Single(f.Render(), c => c.Kind == DrawKind.Text);
        Assert.Equal(20, call.Bounds.Height);
        Assert.Equal(50, call.Bounds.Center.X, 0.6f);
        Assert.Equal(50, call.Bounds.Center.Y, 0.6f);
    }

    [Fact]
    public void Growing_text_reuses_a_few_font_faces_instead_of_one_per_size()
    {
        new HeadlessHost();
        Application.ContentPath = RealContent();
        var device = new CountingDevice();
        // The font loads its faces through the global device, so the counting one must be in place
        // before any size is asked for.
        Graphics.Device = device;
        try
        {
            var font = Font.Load("fonts/DejaVuSans")!;
            // Steps of 0.25 from 8 to 200 ask for 769 sizes, and between 40 and 80 loads must
            // serve them all. Nearby sizes therefore share a face, as 12 and 12.2 do, while 12 and
            // 13 stay apart.
            for (var size = 8f; size <= 200; size += 0.25f) font.ForSize(size);
            Assert.InRange(device.Loads, 40, 80);
            Assert.Same(font.ForSize(12), font.ForSize(12.2f));
            Assert.NotSame(font.ForSize(12), font.ForSize(13));
        }
        finally { Graphics.Device = new NullGraphicsDevice(); }
    }

    /// <summary>
    /// Counts each request for a face and leaves the loading itself to the base device.
    /// </summary>
    private sealed class CountingDevice : NullGraphicsDevice
    {
        public int Loads;
        public override IFont? LoadFont(string path, int baseSize) { Loads++; return base.LoadFont(path, baseSize); }
    }

    [Fact]
    public void World_text_reports_the_size_it_needs_in_world_units()
    {
        new HeadlessHost();
        Application.ContentPath = RealContent();
        // Kept for comparison at the end: measuring world text must not replace the device that
        // the canvases measure with.
        var uiMeasurer = World.Current.Canvases.MeasuringDevice;
        var text = new GameObject("Label").AddComponent<WorldText>();
        text.Text = "Moves";
        text.CharacterSize = 0.5f;
        var one = text.PreferredSize;
        Assert.Equal(0.5f, one.Y, 3);
        text.Text = "Moves\nleft";
        // Two lines need one line step plus one line height, 0.5 x 1.15 + 0.5 = 1.075 world units,
        // where 1.15 is the component's line spacing when none is set.
        Assert.Equal(0.5f * 1.15f + 0.5f, text.PreferredSize.Y, 3);
        text.CharacterSize = 1f;
        text.Text = "Moves";
        // Twice the character size gives twice the width, compared to one decimal only, as
        // measured widths need not scale exactly.
        Assert.Equal(one.X * 2, text.PreferredSize.X, 1);
        Assert.Same(uiMeasurer, World.Current.Canvases.MeasuringDevice);
    }
}
