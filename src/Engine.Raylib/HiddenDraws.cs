namespace Brimvale.Engine.Raylib;

/// <summary>A box of whole pixels, min inclusive, max exclusive.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    /// <summary>The pixels whose centres a shape spanning these coordinates may reach.</summary>
    public static PixelBox Touched(float x0, float y0, float x1, float y1) => Safe(
        MathF.Floor(x0), MathF.Floor(y0), MathF.Ceiling(x1), MathF.Ceiling(y1));

    /// <summary>The pixels whose centres an axis-aligned rectangle with these edges surely covers.</summary>
    public static PixelBox Covered(float x0, float y0, float x1, float y1) => Safe(
        MathF.Ceiling(x0), MathF.Ceiling(y0), MathF.Floor(x1), MathF.Floor(y1));

    /// <summary>The pixels a scissor rectangle keeps (it is widened to whole pixels when applied).</summary>
    public static PixelBox Scissor(Rect r) => Touched(r.X, r.Y, r.XMax, r.YMax);

    // Far-off or not-a-number coordinates must not wrap round when made whole.
    private static PixelBox Safe(float x0, float y0, float x1, float y1)
    {
        const float limit = 1 << 24;
        if (!(x0 < x1 && y0 < y1)) return Empty;
        return new PixelBox((int)Math.Clamp(x0, -limit, limit), (int)Math.Clamp(y0, -limit, limit),
            (int)Math.Clamp(x1, -limit, limit), (int)Math.Clamp(y1, -limit, limit));
    }

    public PixelBox Intersect(PixelBox o)
    {
        var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public bool Contains(PixelBox o) => o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1;
}

/// <summary>What the culling knows of one queued draw: the pixels it may touch and those it covers opaquely.</summary>
internal struct DrawExtent
{
    /// <summary>Every pixel the draw may change (clip and surface applied); empty draws nothing.</summary>
    public PixelBox Touches;
    /// <summary>Pixels it overwrites whatever lay under them (opaque, axis-aligned); empty for any other draw.</summary>
    public PixelBox Covers;
    /// <summary>Can be drawn in pieces around a covered hole (fills; quads and polygons under scissors).</summary>
    public bool Cuttable;

    /// <summary>Out: a later draw covers every pixel this one touches, so it need not be drawn.</summary>
    public bool Hidden;
    /// <summary>Out (cuttable draws): the part a later draw covers, to be left out.</summary>
    public PixelBox Cut;
}

/// <summary>
/// Finds the draws of a frame that later opaque draws paint over, walking back from the last draw: a software
/// rasteriser pays for every pixel, and under a popup's panel the board, the dim and the background are
/// painted and then covered. Only whole draws are dropped and plain fills cut, so the picture is the same.
/// </summary>
internal static class HiddenDraws
{
    // The largest covering boxes are kept; a frame has a few big opaque panels and many small ones.
    private const int Capacity = 8;
    private const long MinArea = 32 * 32;
    // Each piece of a cut draw is one more draw (under its own scissor): worth it for big holes only.
    private const long MinCut = 128 * 128;

    public static void Mark(Span<DrawExtent> draws)
    {
        Span<PixelBox> covers = stackalloc PixelBox[Capacity];
        var count = 0;
        for (var i = draws.Length - 1; i >= 0; i--)
        {
            ref var d = ref draws[i];
            d.Cut = PixelBox.Empty;
            d.Hidden = d.Touches.IsEmpty;
            var bestArea = 0L;
            for (var k = 0; k < count && !d.Hidden; k++)
            {
                if (covers[k].Contains(d.Touches)) d.Hidden = true;
                else if (d.Cuttable && covers[k].Intersect(d.Touches) is { Area: var a } part && a >= MinCut && a > bestArea)
                {
                    bestArea = a;
                    d.Cut = part;
                }
            }
            if (d.Hidden) { d.Cut = PixelBox.Empty; continue; }
            if (d.Covers.Area >= MinArea) count = Add(covers, count, d.Covers);
        }
    }

    /// <summary>
    /// The parts of <paramref name="rect"/> outside <paramref name="hole"/>, in up to four pieces (above, below,
    /// left, right). The hole's edges are whole pixels, so each pixel centre of the rectangle outside the hole is
    /// in exactly one piece and drawing the pieces fills what the rectangle would, less the hole.
    /// </summary>
    public static int Around(Rect rect, PixelBox hole, Span<Rect> pieces)
    {
        float x0 = rect.X, y0 = rect.Y, x1 = rect.XMax, y1 = rect.YMax;
        float hy0 = MathF.Max(y0, hole.Y0), hy1 = MathF.Min(y1, hole.Y1);
        float hx0 = MathF.Max(x0, hole.X0), hx1 = MathF.Min(x1, hole.X1);
        if (hole.IsEmpty || hy1 <= hy0 || hx1 <= hx0) { pieces[0] = rect; return 1; }
        var n = 0;
        if (hy0 > y0) pieces[n++] = new Rect(x0, y0, x1 - x0, hy0 - y0);
        if (hy1 < y1) pieces[n++] = new Rect(x0, hy1, x1 - x0, y1 - hy1);
        if (hx0 > x0) pieces[n++] = new Rect(x0, hy0, hx0 - x0, hy1 - hy0);
        if (hx1 < x1) pieces[n++] = new Rect(hx1, hy0, x1 - hx1, hy1 - hy0);
        return n;
    }

    /// <summary>Adds a covering box, joined with one it extends edge to edge (a nine-slice's middle column).</summary>
    private static int Add(Span<PixelBox> covers, int count, PixelBox box)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var k = 0; k < count; k++)
            {
                var c = covers[k];
                if (c.Contains(box)) return count;
                var joined = Join(c, box);
                if (joined is null) continue;
                box = joined.Value;
                covers[k] = covers[--count];
                merged = true;
                break;
            }
        }
        if (count < covers.Length) { covers[count++] = box; return count; }
        var smallest = 0;
        for (var k = 1; k < count; k++)
            if (covers[k].Area < covers[smallest].Area) smallest = k;
        if (covers[smallest].Area < box.Area) covers[smallest] = box;
        return count;
    }

    // Two boxes whose union is a box: the same columns meeting or overlapping in rows, or the other way round.
    private static PixelBox? Join(PixelBox a, PixelBox b)
    {
        if (a.Contains(b)) return a;
        if (b.Contains(a)) return b;
        if (a.X0 == b.X0 && a.X1 == b.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1)
            return new PixelBox(a.X0, Math.Min(a.Y0, b.Y0), a.X1, Math.Max(a.Y1, b.Y1));
        if (a.Y0 == b.Y0 && a.Y1 == b.Y1 && a.X0 <= b.X1 && b.X0 <= a.X1)
            return new PixelBox(Math.Min(a.X0, b.X0), a.Y0, Math.Max(a.X1, b.X1), a.Y1);
        return null;
    }
}
