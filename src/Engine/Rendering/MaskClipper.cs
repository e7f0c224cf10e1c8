/*
 * Splits a textured polygon along the edges of mask polygons, leaving either what the masks cover
 * or what they do not. The cuts go through ClipHalfPlane, which keeps one side of the line through
 * a mask edge and interpolates position and UV where the outline crosses it. The array methods
 * return new lists, while the Arena overload of Outside runs the same steps on vertex runs in one
 * growing buffer. Both versions share their arithmetic and area threshold, so they agree only
 * while changed together. Polygons and masks must be convex, in either winding.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Cuts textured convex polygons by convex mask polygons on the CPU, so masking needs no stencil buffer and
/// behaves the same on every device. Pieces come out convex and disjoint.
/// </summary>
public static class MaskClipper
{
    /// <summary>The parts of <paramref name="poly"/> outside every mask.</summary>
    public static List<TexturedVertex[]> Outside(TexturedVertex[] poly, IReadOnlyList<Vector2[]> masks)
    {
        // When no mask's bounds overlap it, the caller's own array comes back in the list, not a
        // copy. Each mask cuts the pieces that earlier masks left.
        var pieces = new List<TexturedVertex[]> { poly };
        foreach (var mask in masks)
        {
            var next = new List<TexturedVertex[]>();
            foreach (var p in pieces)
                if (!BoundsOverlap(p, mask)) next.Add(p);
                else next.AddRange(Subtract(p, mask));
            pieces = next;
            if (pieces.Count == 0) break;
        }
        return pieces;
    }

    /// <summary>The parts of <paramref name="poly"/> inside any mask (overlapping masks do not draw twice).</summary>
    public static List<TexturedVertex[]> Inside(TexturedVertex[] poly, IReadOnlyList<Vector2[]> masks)
    {
        var result = new List<TexturedVertex[]>();
        for (var j = 0; j < masks.Count; j++)
        {
            if (!BoundsOverlap(poly, masks[j])) continue;
            var part = Intersect(poly, masks[j]);
            if (part.Length < 3) continue;
            var parts = new List<TexturedVertex[]> { part };
            // Removes what earlier masks already gave. Of two overlapping masks, the first yields
            // its whole intersection and the second only its part outside the first.
            for (var k = 0; k < j && parts.Count > 0; k++)
                parts = parts.SelectMany(p => BoundsOverlap(p, masks[k]) ? Subtract(p, masks[k]) : [p]).ToList();
            result.AddRange(parts);
        }
        return result;
    }

    /// <summary>
    /// Clips by one mask edge after another, since a convex mask is the overlap of its edges' inner
    /// half planes. The result is empty once fewer than three vertices remain.
    /// </summary>
    public static TexturedVertex[] Intersect(TexturedVertex[] poly, Vector2[] mask)
    {
        var sign = Orientation(mask);
        var current = poly;
        for (var i = 0; i < mask.Length && current.Length >= 3; i++)
            current = ClipHalfPlane(current, mask[i], mask[(i + 1) % mask.Length], sign);
        return current.Length >= 3 ? current : [];
    }

    /// <summary>
    /// Each edge splits off the part beyond it and only the inner part goes on to the next edge, so
    /// the pieces cannot overlap. What is left after the last edge lies inside the mask and is
    /// dropped. A 10 x 10 square with a 4 x 4 mask at its centre gives areas 30, 21, 21 and 12,
    /// which is 100 - 16.
    /// </summary>
    public static List<TexturedVertex[]> Subtract(TexturedVertex[] poly, Vector2[] mask)
    {
        var sign = Orientation(mask);
        var result = new List<TexturedVertex[]>();
        var remaining = poly;
        for (var i = 0; i < mask.Length && remaining.Length >= 3; i++)
        {
            Vector2 a = mask[i], b = mask[(i + 1) % mask.Length];
            var outside = ClipHalfPlane(remaining, a, b, -sign);
            // Vertices on the cutting line pass for both signs, so a polygon that merely touches
            // the edge can yield a flat sliver, which the area threshold drops.
            if (outside.Length >= 3 && Area(outside) > 1e-4f) result.Add(outside);
            remaining = ClipHalfPlane(remaining, a, b, sign);
        }
        return result;
    }

    /// <summary>Keeps the part where the side of edge a-b has the sign <paramref name="keep"/>.</summary>
    private static TexturedVertex[] ClipHalfPlane(TexturedVertex[] poly, Vector2 a, Vector2 b, float keep)
    {
        var output = new List<TexturedVertex>(poly.Length + 2);
        float Side(Vector2 p) => keep * Cross(b - a, p - a);
        for (var i = 0; i < poly.Length; i++)
        {
            var cur = poly[i];
            var nxt = poly[(i + 1) % poly.Length];
            float sc = Side(cur.Position), sn = Side(nxt.Position);
            if (sc >= 0) output.Add(cur);
            if ((sc >= 0) != (sn >= 0))
            {
                // Exactly one end is negative here, so the divisor cannot be zero. Sides of 3 and
                // -1 give t = 0.75, three quarters of the way to the next vertex.
                var t = sc / (sc - sn);
                output.Add(new TexturedVertex(Vector2.Lerp(cur.Position, nxt.Position, t), Vector2.Lerp(cur.Uv, nxt.Uv, t)));
            }
        }
        return output.ToArray();
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Takes the sign of the shoelace sum. Multiplying the edge test by it makes the inside
    /// positive for both windings; a sum of zero counts as 1.
    /// </summary>
    private static float Orientation(Vector2[] poly)
    {
        float a = 0;
        for (var i = 0; i < poly.Length; i++) a += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return a >= 0 ? 1 : -1;
    }

    private static float Area(TexturedVertex[] poly)
    {
        float a = 0;
        for (var i = 0; i < poly.Length; i++) a += Cross(poly[i].Position, poly[(i + 1) % poly.Length].Position);
        return MathF.Abs(a) / 2;
    }

    /// <summary>
    /// Compares bounding boxes first, which also spares distant pieces from being split along the
    /// extended lines of the mask's edges. Boxes that only touch do not overlap, and a mask without
    /// points overlaps nothing, because its minimum stays above its maximum.
    /// </summary>
    private static bool BoundsOverlap(TexturedVertex[] poly, Vector2[] mask)
    {
        Vector2 pmin = new(float.MaxValue), pmax = new(float.MinValue), mmin = new(float.MaxValue), mmax = new(float.MinValue);
        foreach (var v in poly) { pmin = Vector2.Min(pmin, v.Position); pmax = Vector2.Max(pmax, v.Position); }
        foreach (var v in mask) { mmin = Vector2.Min(mmin, v); mmax = Vector2.Max(mmax, v); }
        return pmin.X < mmax.X && pmax.X > mmin.X && pmin.Y < mmax.Y && pmax.Y > mmin.Y;
    }

    // ---- the same cut, into a reused buffer: drawing a masked board each frame makes no garbage ----

    /// <summary>Vertices of the pieces cut this draw; each piece is a (start, length) run in <see cref="Vertices"/>.</summary>
    internal sealed class Arena
    {
        public TexturedVertex[] Vertices = new TexturedVertex[1024];
        public int Used;
        // Sized for a candy cut by a few masks at once, so the first cuts of a level do not grow them.
        public readonly List<(int Start, int Length)> Pieces = new(64);
        /// <summary>
        /// Working lists of the Arena overload of Outside, which trade places after each mask.
        /// </summary>
        public List<(int Start, int Length)> Scratch = new(64), Next = new(64);

        public ReadOnlySpan<TexturedVertex> Piece(int i) => Vertices.AsSpan(Pieces[i].Start, Pieces[i].Length);

        /// <summary>
        /// Reserves a run and returns its start index. Growing replaces the array, so a span or
        /// reference to Vertices taken earlier may point at the old one, while indices stay valid.
        /// </summary>
        public int Add(int count)
        {
            if (Used + count > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, Used + count));
            var start = Used;
            Used += count;
            return start;
        }
    }

    /// <summary>As <see cref="Outside(TexturedVertex[], IReadOnlyList{Vector2[]})"/>, into <paramref name="arena"/>'s pieces.</summary>
    internal static void Outside(ReadOnlySpan<TexturedVertex> poly, List<Vector2[]> masks, Arena arena)
    {
        // Forgets the previous result but keeps the capacity, so pieces must be used before the
        // next cut with the same arena.
        arena.Used = 0;
        arena.Pieces.Clear();
        var pieces = arena.Scratch;
        pieces.Clear();
        var first = arena.Add(poly.Length);
        poly.CopyTo(arena.Vertices.AsSpan(first));
        pieces.Add((first, poly.Length));
        foreach (var mask in masks)
        {
            // This is never the list being read, thanks to the swap below, so clearing it leaves
            // the current pieces intact.
            var next = arena.Next;
            next.Clear();
            foreach (var p in pieces)
            {
                if (!BoundsOverlap(arena.Vertices.AsSpan(p.Start, p.Length), mask)) { next.Add(p); continue; }
                var sign = Orientation(mask);
                var remaining = p;
                for (var i = 0; i < mask.Length && remaining.Length >= 3; i++)
                {
                    Vector2 a = mask[i], b = mask[(i + 1) % mask.Length];
                    var outside = ClipHalfPlane(arena, remaining, a, b, -sign);
                    if (outside.Length >= 3 && Area(arena.Vertices.AsSpan(outside.Start, outside.Length)) > 1e-4f) next.Add(outside);
                    remaining = ClipHalfPlane(arena, remaining, a, b, sign);
                }
            }
            (arena.Scratch, arena.Next) = (next, pieces);
            pieces = next;
            if (pieces.Count == 0) break;
        }
        arena.Pieces.AddRange(pieces);
    }

    /// <summary>
    /// Writes the kept part as a new run and leaves the input run unchanged, because the caller
    /// clips the same run twice, once for each side.
    /// </summary>
    private static (int Start, int Length) ClipHalfPlane(Arena arena, (int Start, int Length) poly, Vector2 a, Vector2 b, float keep)
    {
        // An input vertex emits at most itself and one crossing, so twice the length is enough.
        // The reservation must come before arena.Vertices is read, since it may replace the array.
        var start = arena.Add(poly.Length * 2);
        var n = 0;
        var v = arena.Vertices;
        for (var i = 0; i < poly.Length; i++)
        {
            var cur = v[poly.Start + i];
            var nxt = v[poly.Start + (i + 1) % poly.Length];
            float sc = keep * Cross(b - a, cur.Position - a), sn = keep * Cross(b - a, nxt.Position - a);
            if (sc >= 0) v[start + n++] = cur;
            if ((sc >= 0) != (sn >= 0))
            {
                var t = sc / (sc - sn);
                v[start + n++] = new TexturedVertex(Vector2.Lerp(cur.Position, nxt.Position, t), Vector2.Lerp(cur.Uv, nxt.Uv, t));
            }
        }
        // Gives back the unused tail, which works because this run was the last one reserved. A
        // triangle reserves 6 and keeps 4 when one corner is cut off.
        arena.Used = start + n;
        return (start, n);
    }

    private static float Area(ReadOnlySpan<TexturedVertex> poly)
    {
        float a = 0;
        for (var i = 0; i < poly.Length; i++) a += Cross(poly[i].Position, poly[(i + 1) % poly.Length].Position);
        return MathF.Abs(a) / 2;
    }

    private static bool BoundsOverlap(ReadOnlySpan<TexturedVertex> poly, Vector2[] mask)
    {
        Vector2 pmin = new(float.MaxValue), pmax = new(float.MinValue), mmin = new(float.MaxValue), mmax = new(float.MinValue);
        foreach (var v in poly) { pmin = Vector2.Min(pmin, v.Position); pmax = Vector2.Max(pmax, v.Position); }
        foreach (var v in mask) { mmin = Vector2.Min(mmin, v); mmax = Vector2.Max(mmax, v); }
        return pmin.X < mmax.X && pmax.X > mmin.X && pmin.Y < mmax.Y && pmax.Y > mmin.Y;
    }
}
