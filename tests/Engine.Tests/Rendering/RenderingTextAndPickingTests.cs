/*
 * Checks text measuring, wrapping and aligned drawing through TextLayout, then world text and the
 * picking of colliders by point. The text tests use the real font from the content folder with a
 * device that draws nothing or records its calls. World text and picking run in a fixture scene
 * instead, and picking has to agree with the order in which sprites are drawn.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Rendering;

public class RenderingTextAndPickingTests
{
    /// <summary>
    /// Size 20 with spacing 1.25 makes each line after the first add 25 to the height, which the
    /// wrapping test relies on.
    /// </summary>
    private static TextStyle Style(float size = 20) => new() { Font = Font.Load("fonts/DejaVuSans"), Size = size, LineSpacing = 1.25f };

    private static string RealContent() => ContentRoot.Locate();

    [Fact]
    public void Text_is_measured_from_the_font_file_wider_for_wider_glyphs_and_in_proportion_to_size()
    {
        new HeadlessHost();
        // The font path is resolved against this folder, so it has to be set before Style() loads
        // the font.
        Application.ContentPath = RealContent();
        var device = new NullGraphicsDevice();
        var narrow = TextLayout.Measure(device, "iiii", Style());
        var wide = TextLayout.Measure(device, "WWWW", Style());
        var big = TextLayout.Measure(device, "WWWW", Style(40));
        Assert.True(wide.X > narrow.X * 2, $"W ({wide.X}) should be far wider than i ({narrow.X})");
        Assert.InRange(big.X / wide.X, 1.9f, 2.1f);
        // A single line is as high as the font size; line spacing counts only between lines.
        Assert.Equal(20, wide.Y);
        Assert.True(TextLayout.Measure(device, "Süß конфеты", Style()).X > 0);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_too_long_for_the_width()
    {
        new HeadlessHost();
        Application.ContentPath = RealContent();
        var device = new NullGraphicsDevice();
        var style = Style();
        var oneLine = TextLayout.Layout(device, "Sweet candy rain", style);
        Assert.Single(oneLine.Lines);
        // At 80 percent of its natural width the text no longer fits on one line and breaks at the
        // last space that does fit. That space belongs to neither line.
        var wrapped = TextLayout.Layout(device, "Sweet candy rain", style, oneLine.Size.X * 0.8f);
        Assert.Equal(["Sweet candy", "rain"], wrapped.Lines.Select(l => l.Text));
        // The first line adds 20 and the second 20 x 1.25 = 25.
        Assert.Equal(20 + 25, wrapped.Size.Y);
        var broken = TextLayout.Layout(device, "Supercalifragilistic", style, 60);
        Assert.True(broken.Lines.Count > 1);
        Assert.All(broken.Lines, l => Assert.True(l.Width <= 60, $"'{l.Text}' is {l.Width} wide"));
        // Joining the pieces must give the word back, so a break inside a word may neither lose a
        // letter nor add a hyphen.
        Assert.Equal("Supercalifragilistic", string.Concat(broken.Lines.Select(l => l.Text)));
        // The empty line between the two breaks counts as a line of its own.
        Assert.Equal(3, TextLayout.Layout(device, "a\n\nb", style).Lines.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Drawn_text_is_aligned_in_its_rectangle_and_outlined_underneath(TextAnchor anchor, float fx, float fy)
    {
        new HeadlessHost();
        Application.ContentPath = RealContent();
        var device = new RecordingGraphicsDevice(400, 200);
        var style = Style();
        style.Alignment = anchor;
        style.OutlineWidth = 2;
        style.OutlineColor = Color.Black;
        var rect = new Rect(10, 10, 300, 100);
        var layout = TextLayout.Draw(device, "Level 12", rect, style);
        var texts = device.Calls.Where(c => c.Kind == DrawKind.Text).ToList();
        // The outline is the same text drawn eight times in the outline colour, and the fill comes
        // ninth so that it lies on top.
        Assert.Equal(9, texts.Count);
        Assert.All(texts.Take(8), c => Assert.Equal(Color.Black, c.Color));
        var fill = texts[^1];
        Assert.Equal(Color.White, fill.Color);
        // The fraction places the free space before the text, rounded to whole pixels. For a
        // layout 20 high in this rectangle, LowerRight gives y = 10 + (100 - 20) x 1 = 90.
        Assert.Equal(MathF.Round(rect.X + (rect.Width - layout.Size.X) * fx), fill.Corners[0].X);
        Assert.Equal(MathF.Round(rect.Y + (rect.Height - layout.Size.Y) * fy), fill.Corners[0].Y);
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
        // World x = -5 lies 50 pixels left of the screen centre at 100. The tolerance leaves room
        // for rounding to whole pixels.
        Assert.Equal(50, call.Bounds.Center.X, 0.6f);
        Assert.Equal(50, call.Bounds.Center.Y, 0.6f);
    }

    [Fact]
    public void The_topmost_collider_under_a_point_is_the_one_drawn_last()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 100, 100);
        GameObject Piece(string name, int order, Vector2 pos)
        {
            var s = f.AddSprite(name, "sprites/a", pos, "Tiles", order);
            s.GameObject.AddComponent<BoxCollider2D>();
            return s.GameObject;
        }
        // The pieces are one unit wide, so Under spans x -0.5 to 0.5 and Over -0.2 to 0.8. The
        // point at 0.1 is in both and the one at -0.4 only in Under.
        var under = Piece("Under", 0, Vector2.Zero);
        var over = Piece("Over", 3, new Vector2(0.3f, 0));
        var ring = new GameObject("Ring").AddComponent<CircleCollider2D>();
        ring.Radius = 2;
        ring.Transform.Position = new Vector2(5, 5);

        Assert.Same(over, Physics2D.OverlapPoint(new Vector2(0.1f, 0))!.GameObject);
        Assert.Same(under, Physics2D.OverlapPoint(new Vector2(-0.4f, 0))!.GameObject);
        // The point is 1.4 x √2 ≈ 1.98 from the centre and so within the radius of 2, while (6.5,
        // 6.5) below is about 2.12 away, though still inside the circle's bounding square.
        Assert.Same(ring.GameObject, Physics2D.OverlapPoint(new Vector2(6.4f, 6.4f))!.GameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(6.5f, 6.5f)));
        over.Layer = 2;
        // The mask has every bit set but bit 2, so Over is skipped and the piece beneath it
        // answers.
        Assert.Same(under, Physics2D.OverlapPoint(new Vector2(0.1f, 0), layerMask: ~(1 << 2))!.GameObject);
        under.Transform.LocalScale = new Vector2(4, 1);
        // A scale of 4 widens the collider to x -2 to 2, so the query has to take the transform's
        // current scale into account.
        Assert.Same(under, Physics2D.OverlapPoint(new Vector2(-1.9f, 0), layerMask: ~(1 << 2))!.GameObject);
    }
}
