/*
 * Checks that sprite masks cut what a render draws, judged from the draw calls themselves. Board
 * builds a scene of one tile and one mask, and the tests render it through the fixture and read
 * areas and corners from the resulting quads and polygons. The last test needs no scene and calls
 * MaskClipper directly. A test that calls Board must dispose of the fixture it returns.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Rendering;

[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class RenderingMaskTests
{
    /// <summary>
    /// Shoelace sum over neighbouring corners, where the modulo joins the last corner to the first.
    /// The absolute value makes the winding order irrelevant. A 20x20 square gives 800 / 2 = 400.
    /// </summary>
    private static float Area(DrawCall c)
    {
        float a = 0;
        for (var i = 0; i < c.Corners.Length; i++)
        {
            var p = c.Corners[i]; var q = c.Corners[(i + 1) % c.Corners.Length];
            a += p.X * q.Y - p.Y * q.X;
        }
        return MathF.Abs(a) / 2;
    }

    /// <summary>A 2x2-unit tile (20x20 px) at the origin with a mask covering its upper half and beyond.</summary>
    private static (RenderingFixture, SpriteRenderer, SpriteMask) Board(SpriteMaskInteraction interaction)
    {
        var f = new RenderingFixture();
        f.WritePng("sprites/tile.png", 200, 200);
        f.AddCamera();
        var tile = f.AddSprite("Tile", "sprites/tile", Vector2.Zero);
        tile.MaskInteraction = interaction;
        var mask = new GameObject("Mask").AddComponent<SpriteMask>();
        mask.Size = new Vector2(4, 2);
        // With height 2 centred on y = 1.5 the mask meets the tile only between y 0.5 and 1, which
        // is 5 of its 20 screen pixels.
        mask.Transform.Position = new Vector2(0, 1.5f);
        return (f, tile, mask);
    }

    [Theory]
    [InlineData(SpriteMaskInteraction.None, 400f)]
    [InlineData(SpriteMaskInteraction.VisibleOutsideMask, 300f)]  // all but the top quarter, where the mask reaches down to y = 0.5
    [InlineData(SpriteMaskInteraction.VisibleInsideMask, 100f)]
    public void Masks_cut_sprites_by_their_interaction(SpriteMaskInteraction interaction, float expectedArea)
    {
        var (f, _, _) = Board(interaction);
        using (f)
        {
            // A whole sprite comes as a quad and a cut one as polygons, so both kinds are summed:
            // 5 x 20 = 100 inside the mask, 15 x 20 = 300 outside.
            var drawn = f.Render().Where(c => c.Kind is DrawKind.Quad or DrawKind.Polygon).Sum(Area);
            Assert.Equal(expectedArea, drawn, 2);
        }
    }

    [Fact]
    public void Pieces_outside_a_mask_never_reach_into_it()
    {
        var (f, _, _) = Board(SpriteMaskInteraction.VisibleOutsideMask);
        using (f)
        {
            // The mask spans world y 0.5..2.5, screen y 25..45.
            foreach (var piece in f.Render().Where(c => c.Kind == DrawKind.Polygon))
                Assert.All(piece.Corners, p => Assert.True(p.Y >= 45 - 1e-3f, $"corner {p} lies under the mask"));
        }
    }

    [Fact]
    public void A_disabled_mask_stops_masking_and_with_no_mask_inside_only_sprites_vanish()
    {
        var (f, tile, mask) = Board(SpriteMaskInteraction.VisibleOutsideMask);
        using (f)
        {
            mask.Enabled = false;
            Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad);
            tile.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            Assert.DoesNotContain(f.Render(), c => c.Kind is DrawKind.Quad or DrawKind.Polygon);
        }
    }

    [Fact]
    public void Clipped_pieces_keep_texture_coordinates_matching_their_positions()
    {
        var tl = new Vector2(0, 0);
        TexturedVertex[] quad = [new(tl, new(0, 0)), new(new(10, 0), new(100, 0)), new(new(10, 10), new(100, 100)), new(new(0, 10), new(0, 100))];
        // The mask starts at x = 5, so the cut makes new corners such as (5, 0), whose texture
        // coordinates have to be interpolated to (50, 0).
        Vector2[] mask = [new(5, -5), new(20, -5), new(20, 20), new(5, 20)];
        var inside = Assert.Single(MaskClipper.Inside(quad, [mask]));
        Assert.All(inside, v => Assert.Equal(v.Position * 10, v.Uv));
        Assert.All(inside, v => Assert.True(v.Position.X >= 5 - 1e-4f));
    }
}
