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

    /// <summary>
    /// The pixels a shape within these bounds may fill: those whose centres lie inside, with a margin of the
    /// rasteriser's subpixel step, as its edges are snapped to it. Neighbours sharing an edge share no pixel.
    /// </summary>
    public static PixelBox Centres(float x0, float y0, float x1, float y1)
    {
        const float snap = 1f / 256;
        return Safe(MathF.Ceiling(x0 - 0.5f - snap), MathF.Ceiling(y0 - 0.5f - snap), MathF.Ceiling(x1 - 0.5f + snap), MathF.Ceiling(y1 - 0.5f + snap));
    }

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
    /// <summary>The pixels it may fill, as tight as known (a quad's pixel centres; else what it touches).</summary>
    public PixelBox Reach;

    /// <summary>Out: a later draw covers every pixel this one touches, so it need not be drawn.</summary>
    public bool Hidden;
    /// <summary>Out (cuttable draws): the big parts later draws cover, to be left out, largest first.</summary>
    public CutSet Cuts;
    public int CutCount;
}

/// <summary>The holes cut in one draw.</summary>
[System.Runtime.CompilerServices.InlineArray(HiddenDraws.MaxCuts)]
internal struct CutSet
{
    private PixelBox m_First;
}

/// <summary>
/// Finds the draws of a frame that later opaque draws paint over, walking back from the last draw: a software
/// rasteriser pays for every pixel, and under a popup's panel the board, the dim and the background are
/// painted and then covered. Whole draws are dropped, and big ones partly covered are drawn in pieces round
/// the covered parts, on whole-pixel edges, so the picture is the same.
/// </summary>
internal static class HiddenDraws
{
    // The largest covering boxes are kept; a frame has a few big opaque panels and many small ones.
    private const int Capacity = 8;
    private const long MinArea = 32 * 32;
    // Each piece of a cut draw is one more draw (under its own scissor): worth it for big holes only.
    private const long MinCut = 128 * 128;
    /// <summary>Holes cut in one draw at most (a popup's panel, the bar above it, a second card).</summary>
    public const int MaxCuts = 3;
    /// <summary>Pieces one cut draw is drawn in at most; past that a piece is left whole (and drawn under its hole).</summary>
    public const int MaxPieces = 12;

    public static void Mark(Span<DrawExtent> draws)
    {
        Span<PixelBox> covers = stackalloc PixelBox[Capacity];
        var count = 0;
        for (var i = draws.Length - 1; i >= 0; i--)
        {
            ref var d = ref draws[i];
            d.CutCount = 0;
            d.Hidden = d.Touches.IsEmpty;
            for (var k = 0; k < count && !d.Hidden; k++)
            {
                if (covers[k].Contains(d.Touches)) d.Hidden = true;
                else if (d.Cuttable && covers[k].Intersect(d.Touches) is { Area: >= MinCut } part) AddCut(ref d, part);
            }
            if (d.Hidden) { d.CutCount = 0; continue; }
            if (d.Covers.Area >= MinArea) count = Add(covers, count, d.Covers);
        }
    }

    // Keeps the largest holes, largest first.
    private static void AddCut(ref DrawExtent d, PixelBox cut)
    {
        var at = d.CutCount;
        while (at > 0 && d.Cuts[at - 1].Area < cut.Area) at--;
        if (at >= MaxCuts) return;
        for (var k = Math.Min(d.CutCount, MaxCuts - 1); k > at; k--) d.Cuts[k] = d.Cuts[k - 1];
        d.Cuts[at] = cut;
        d.CutCount = Math.Min(d.CutCount + 1, MaxCuts);
    }

    /// <summary>
    /// <paramref name="box"/> less <paramref name="holes"/>, in pieces: every pixel of the box outside the holes
    /// is in exactly one piece. Past <see cref="MaxPieces"/> (or the room given) a piece is left whole, holes and
    /// all, which is still right, as what is under a hole is painted over.
    /// </summary>
    public static int Pieces(PixelBox box, ReadOnlySpan<PixelBox> holes, Span<PixelBox> into)
    {
        if (box.IsEmpty) return 0;
        into[0] = box;
        var n = 1;
        Span<PixelBox> parts = stackalloc PixelBox[4];
        foreach (var hole in holes)
            for (var i = n - 1; i >= 0; i--)
            {
                var piece = into[i];
                var h = piece.Intersect(hole);
                if (h.IsEmpty) continue;
                var k = 0;
                if (h.Y0 > piece.Y0) parts[k++] = piece with { Y1 = h.Y0 };
                if (h.Y1 < piece.Y1) parts[k++] = piece with { Y0 = h.Y1 };
                if (h.X0 > piece.X0) parts[k++] = new PixelBox(piece.X0, h.Y0, h.X0, h.Y1);
                if (h.X1 < piece.X1) parts[k++] = new PixelBox(h.X1, h.Y0, piece.X1, h.Y1);
                if (n - 1 + k > into.Length) continue;
                // The pieces past i are this hole's own parts or already clear of it.
                into[i] = into[--n];
                for (var j = 0; j < k; j++) into[n++] = parts[j];
            }
        return n;
    }

    /// <summary>
    /// A plain fill of <paramref name="rect"/> less <paramref name="holes"/> (whole-pixel boxes), as rectangles:
    /// each pixel centre of the rectangle outside the holes is in exactly one, so drawing them fills what the
    /// rectangle would, less the holes.
    /// </summary>
    public static int Around(Rect rect, ReadOnlySpan<PixelBox> holes, Span<Rect> into)
    {
        Span<PixelBox> pieces = stackalloc PixelBox[MaxPieces];
        var n = Pieces(PixelBox.Touched(rect.X, rect.Y, rect.XMax, rect.YMax), holes, pieces[..Math.Min(MaxPieces, into.Length)]);
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var p = pieces[i];
            float x0 = MathF.Max(rect.X, p.X0), y0 = MathF.Max(rect.Y, p.Y0), x1 = MathF.Min(rect.XMax, p.X1), y1 = MathF.Min(rect.YMax, p.Y1);
            if (x1 > x0 && y1 > y0) into[m++] = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return m;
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
