/*
 * Checks the arithmetic that lets a renderer skip or trim overdrawn work, on plain boxes with no
 * device. Mark takes the draws in drawing order and writes into each whether it is hidden and
 * which boxes to cut out of it; Around and Pieces split an area round such holes; Touched and
 * Covered turn float rectangles into pixel boxes. The splitting and rounding tests compare the
 * results pixel by pixel with a brute-force answer, using the rule that a pixel is filled when its
 * centre lies in the half-open rectangle.
 */
using Brimvale.Engine.Raylib;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>Which queued draws later opaque draws paint over, and the pieces a fill is drawn in around a hole.</summary>
public class HiddenDrawsTests
{
    /// <summary>
    /// Takes corners, not a size. The right and bottom edges are exclusive, so Box(0, 0, 10, 10)
    /// holds pixels 0 to 9 each way and boxes that share an edge do not overlap.
    /// </summary>
    private static PixelBox Box(int x0, int y0, int x1, int y1) => new(x0, y0, x1, y1);

    /// <summary>
    /// Without covers the draw can be hidden but hides nothing, as for a see-through picture.
    /// </summary>
    private static DrawExtent Draw(PixelBox touches, PixelBox? covers = null, bool cuttable = false) =>
        new() { Touches = touches, Covers = covers ?? PixelBox.Empty, Cuttable = cuttable };

    /// <summary>
    /// Touches and covers the same box, so it can hide or cut the draws that come before it.
    /// </summary>
    private static DrawExtent Opaque(PixelBox box) => Draw(box, box);

    // Each draw, in drawing order: "x0 y0 x1 y1" for the pixels it touches, "opaque" when it covers them too,
    // "-" for a draw clipped away. The answer: which draws are hidden.
    [Theory]
    [InlineData("a candy under a later panel", "10 10 50 50 | 0 0 100 100 opaque", "hidden, drawn")]
    [InlineData("a candy reaching past the panel", "10 10 50 101 | 0 0 100 100 opaque", "drawn, drawn")]
    [InlineData("a panel drawn before the candy", "0 0 100 100 opaque | 10 10 50 50", "drawn, drawn")]
    [InlineData("a see-through panel covers nothing", "10 10 50 50 | 0 0 100 100", "drawn, drawn")]
    [InlineData("a panel's middle column, top and centre joined", "20 30 80 70 | 10 0 90 40 opaque | 10 40 90 100 opaque", "hidden, drawn, drawn")]
    [InlineData("two panels side by side joined", "30 10 70 50 | 0 0 50 60 opaque | 50 0 100 60 opaque", "hidden, drawn, drawn")]
    [InlineData("two panels of different heights not joined", "30 10 70 50 | 0 0 50 60 opaque | 50 0 100 55 opaque", "drawn, drawn, drawn")]
    [InlineData("a draw clipped away", "- | 0 0 10 10 opaque", "hidden, drawn")]
    [InlineData("a panel under a bigger one", "10 10 20 20 | 0 0 40 30 opaque | 0 0 40 40 opaque", "hidden, hidden, drawn")]
    [InlineData("a covering box too small to keep", "1 1 9 9 | 0 0 10 10 opaque", "drawn, drawn")]
    public void Draws_wholly_under_a_later_opaque_draw_are_hidden(string frame, string draws, string hidden)
    {
        var extents = draws.Split('|', StringSplitOptions.TrimEntries).Select(Parse).ToArray();
        // Mark writes its answers into the elements themselves. In the joined case, 10 0 90 40 and
        // 10 40 90 100 have the same sides and meet at y = 40, so together they act as 10 0 90
        // 100, which holds 20 30 80 70. Heights of 60 and 55 do not join, so that draw stays
        // although each of its pixels is covered.
        HiddenDraws.Mark(extents);
        Assert.True(hidden == string.Join(", ", extents.Select(d => d.Hidden ? "hidden" : "drawn")), frame + ": " + string.Join(", ", extents.Select(d => d.Hidden)));
    }

    /// <summary>
    /// Reads one draw of the notation above. Any fifth word makes the draw opaque, as the word
    /// itself is not compared; fewer than four numbers would throw.
    /// </summary>
    private static DrawExtent Parse(string draw)
    {
        if (draw == "-") return Draw(PixelBox.Empty);
        var p = draw.Split(' ');
        var box = Box(int.Parse(p[0]), int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]));
        return p.Length > 4 ? Opaque(box) : Draw(box);
    }

    [Fact]
    public void A_draw_partly_under_big_panels_is_cut_round_the_largest_ones()
    {
        Span<DrawExtent> draws =
        [
            Draw(Box(0, 0, 720, 1280), cuttable: true), // the background
            Opaque(Box(40, 40, 680, 226)),              // the bar at the top
            Opaque(Box(600, 1200, 720, 1280)),          // too small to cut round
            Opaque(Box(100, 370, 620, 906)),            // the popup's panel
        ];
        HiddenDraws.Mark(draws);
        Assert.False(draws[0].Hidden);
        Assert.Equal(2, draws[0].CutCount);
        // Cuts come largest first, not in drawing order: the popup's panel has 520 * 536 = 278,720
        // pixels and the top bar 640 * 186 = 119,040. The corner box, with 120 * 80 = 9,600, is
        // left out.
        Assert.Equal((Box(100, 370, 620, 906), Box(40, 40, 680, 226)), (draws[0].Cuts[0], draws[0].Cuts[1]));
        // A draw a later box covers whole is hidden, not cut; one nothing covers keeps no cut; a draw that
        // cannot be cut (a text) keeps none either.
        Span<DrawExtent> under =
        [
            Draw(Box(200, 400, 300, 500), cuttable: true), Draw(Box(0, 0, 50, 50), cuttable: true), Draw(Box(0, 0, 720, 1280)),
            Opaque(Box(100, 370, 620, 906)),
        ];
        HiddenDraws.Mark(under);
        Assert.True(under[0].Hidden);
        Assert.Equal((0, 0, 0), (under[0].CutCount, under[1].CutCount, under[2].CutCount));
        Assert.False(under[1].Hidden || under[2].Hidden);
    }

    [Theory]
    [InlineData(0, 0, 720, 1280)]
    [InlineData(3.3f, 2.7f, 20.2f, 17.9f)]
    [InlineData(-5.5f, -4.25f, 12.75f, 9.5f)]
    [InlineData(8.5f, 8.5f, 9.5f, 9.5f)]
    public void A_fill_cut_round_holes_fills_every_pixel_it_would_outside_them_once(float x0, float y0, float x1, float y1)
    {
        // The cases give two corners while Rect takes a position and a size.
        var rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        // The sets cover holes that lie inside, reach past, swallow or miss the rectangle, no hole
        // at all, and holes that overlap, touch at a corner or lie one inside the other.
        string[] sets = ["5 5 15 12", "-10 6 30 9", "0 0 2000 2000", "9 3 10 40", "", "100 100 120 120",
            "5 5 15 12 | 8 0 10 40", "0 0 10 10 | 10 10 20 20 | 2 12 8 30", "3 3 30 30 | 5 5 10 10"];
        // Allocated once outside the loop, because stack memory is only released when the method
        // returns. Each set overwrites it, and only the first n entries belong to the current one.
        Span<Rect> pieces = stackalloc Rect[HiddenDraws.MaxPieces];
        foreach (var set in sets)
        {
            var holes = set.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(h => h.Split(' ').Select(int.Parse).ToArray()).Select(v => Box(v[0], v[1], v[2], v[3])).ToArray();
            var n = HiddenDraws.Around(rect, holes, pieces);
            // Pixel centres only: the rasteriser fills a pixel when its centre is in [min, max).
            for (var y = -12; y < 40; y++)
                for (var x = -12; x < 40; x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    var inRect = cx >= rect.X && cx < rect.XMax && cy >= rect.Y && cy < rect.YMax;
                    var inHole = holes.Any(h => x >= h.X0 && x < h.X1 && y >= h.Y0 && y < h.Y1);
                    // A count rather than a flag, so that pieces which overlap fail just as gaps
                    // do.
                    var times = 0;
                    for (var i = 0; i < n; i++)
                        if (cx >= pieces[i].X && cx < pieces[i].XMax && cy >= pieces[i].Y && cy < pieces[i].YMax) times++;
                    Assert.True(times == (inRect && !inHole ? 1 : 0), $"pixel ({x}, {y}) filled {times} times round holes {set}");
                }
        }
    }

    [Fact]
    public void Without_room_for_more_pieces_a_piece_is_left_whole_and_still_drawn()
    {
        PixelBox[] holes = [Box(2, 2, 4, 4), Box(6, 6, 8, 8), Box(2, 6, 4, 8)];
        // Three separate holes inside the box cannot be cut round with only five pieces, so the
        // room runs out. Some hole then stays inside a piece, which is why a hole's pixel may be
        // in one piece below but never in two.
        Span<PixelBox> room = stackalloc PixelBox[5];
        var n = HiddenDraws.Pieces(Box(0, 0, 10, 10), holes, room);
        // Every pixel outside the holes is in exactly one piece; a pixel of a hole in at most one.
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
            {
                var times = 0;
                for (var i = 0; i < n; i++)
                    if (x >= room[i].X0 && x < room[i].X1 && y >= room[i].Y0 && y < room[i].Y1) times++;
                var inHole = holes.Any(h => x >= h.X0 && x < h.X1 && y >= h.Y0 && y < h.Y1);
                Assert.True(inHole ? times <= 1 : times == 1, $"pixel ({x}, {y}) in {times} pieces");
            }
    }

    [Theory]
    [InlineData(3.3f, 2.7f, 20.2f, 17.9f)]
    [InlineData(4f, 4f, 12f, 12f)]
    [InlineData(4.5f, 4.5f, 11.5f, 11.5f)]
    [InlineData(-2.49f, 0.51f, 0.49f, 3.5f)]
    [InlineData(5.2f, 5.2f, 5.7f, 5.7f)]
    public void Touched_boxes_hold_every_pixel_a_rectangle_fills_and_covered_ones_only_those(float x0, float y0, float x1, float y1)
    {
        // The edges decide which centres count: from 4.5 to 11.5 the pixels 4 to 10 are filled, as
        // centre 4.5 is in and 11.5 is out, and from 5.2 to 5.7 only pixel 5 is, by its centre
        // 5.5.
        var touched = PixelBox.Touched(x0, y0, x1, y1);
        var covered = PixelBox.Covered(x0, y0, x1, y1);
        for (var y = -5; y < 25; y++)
            for (var x = -5; x < 25; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                var filled = cx >= x0 && cx < x1 && cy >= y0 && cy < y1;
                var inTouched = x >= touched.X0 && x < touched.X1 && y >= touched.Y0 && y < touched.Y1;
                var inCovered = x >= covered.X0 && x < covered.X1 && y >= covered.Y0 && y < covered.Y1;
                // Both checks go one way only. A touched box may be too large and a covered box
                // too small, since either error merely leaves a draw visible; the opposite errors
                // would hide something that shows.
                Assert.True(!filled || inTouched, $"pixel ({x}, {y}) is filled but outside {touched}");
                Assert.True(!inCovered || filled, $"pixel ({x}, {y}) is in {covered} but not filled");
            }
        Assert.Equal(PixelBox.Empty, PixelBox.Touched(float.NaN, 0, 10, 10));
    }
}
