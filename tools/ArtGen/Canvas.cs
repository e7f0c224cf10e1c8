/*
 * Rasterises shapes given as signed distance functions into a float RGBA buffer, which can be
 * saved as a PNG. Sdf builds functions that map a pixel position to a distance; Shape calls one
 * for every pixel, turns the distance into edge coverage and passes the paint's colour to Blend.
 * Shapes layer in call order, so later ones cover earlier ones. Coordinates are pixels, with Y
 * growing downwards.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>A float RGBA image that shapes are painted onto with anti-aliased signed distances.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Stored row by row with alpha in W. Colour is not premultiplied, so Blend weights it by alpha
    /// and then divides by the result.
    /// </summary>
    private readonly Vector4[] m_Px;

    public Canvas(int width, int height) { Width = width; Height = height; m_Px = new Vector4[width * height]; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Paints where <paramref name="sdf"/> (pixels, negative inside) is below zero, blending <paramref name="paint"/>
    /// over what is there. <paramref name="softness"/> widens the edge (shadows and glows).
    /// </summary>
    public void Shape(Func<Vector2, float> sdf, Func<Vector2, float, Color> paint, float softness = 1f, float opacity = 1f)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = sdf(p);
                // The edge ramp is softness pixels wide, centred on distance zero: at the default
                // 1, d = -0.5 gives full cover, 0 gives half and 0.5 gives none. Softness must be
                // above zero.
                var cover = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (cover <= 0) continue;
                var c = paint(p, d);
                Blend(x, y, c, cover * opacity);
            }
    }

    public void Shape(Func<Vector2, float> sdf, Color color, float softness = 1f, float opacity = 1f) =>
        Shape(sdf, (_, _) => color, softness, opacity);

    private void Blend(int x, int y, Color c, float cover)
    {
        ref var dst = ref m_Px[y * Width + x];
        var a = c.A * cover;
        var outA = a + dst.W * (1 - a);
        // With no alpha on either side, the division below would be 0 / 0 and store NaN.
        if (outA <= 0) { dst = default; return; }
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>Multiplies alpha by <paramref name="mask"/>(p) (0..1), to cut shapes out.</summary>
    public void MaskAlpha(Func<Vector2, float> mask)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                m_Px[y * Width + x].W *= Math.Clamp(mask(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < m_Px.Length; i++)
        {
            var p = m_Px[i];
            bytes[i * 4] = ToByte(p.X); bytes[i * 4 + 1] = ToByte(p.Y); bytes[i * 4 + 2] = ToByte(p.Z); bytes[i * 4 + 3] = ToByte(p.W);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngCodec.Encode(Width, Height, ToRgba()));
    }
}

/// <summary>Signed distance functions in pixels (negative inside).</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ellipse(Vector2 c, Vector2 r) => p =>
    {
        var q = (p - c) / r;
        var k = q.Length();
        // True distance for a circle, but compressed along an ellipse's longer axis. With radii
        // (66, 18), one pixel past the right end reads about 0.27, so the edge is softer there.
        return (k - 1) * MathF.Min(r.X, r.Y);
    };

    public static Func<Vector2, float> RoundBox(Vector2 c, Vector2 half, float radius) => p =>
    {
        // Shrinks the box by radius, and the final subtraction grows it back, so half includes the
        // rounded corners. At the centre of a (60, 10) box with radius 4, q is (-56, -6) and the
        // result is -10.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>A regular polygon with rounded corners; <paramref name="rotation"/> in radians.</summary>
    public static Func<Vector2, float> Polygon(Vector2 c, float r, int sides, float rotation, float rounding)
    {
        // Corners are computed once, when the function is built. They sit rounding inside r, and
        // the later subtraction brings the rounded tips back out to r.
        var verts = Enumerable.Range(0, sides).Select(i =>
        {
            var a = rotation + i * MathF.Tau / sides;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - rounding);
        }).ToArray();
        return p => PolyDistance(verts, p) - rounding;
    }

    /// <summary>A five-pointed star.</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, float rounding)
    {
        var verts = Enumerable.Range(0, 10).Select(i =>
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = (i % 2 == 0 ? outer : inner) - rounding;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }).ToArray();
        return p => PolyDistance(verts, p) - rounding;
    }

    public static Func<Vector2, float> Heart(Vector2 c, float size) => p =>
    {
        // Two circles and a pointed bottom, joined smoothly.
        var q = (p - c) / size;
        var lobes = MathF.Min(Vector2.Distance(q, new(-0.5f, -0.25f)), Vector2.Distance(q, new(0.5f, -0.25f))) - 0.52f;
        var tri = PolyDistance([new(-0.98f, -0.05f), new(0.98f, -0.05f), new(0, 0.95f)], q);
        return SmoothMin(lobes, tri, 0.08f) * size;
    };

    public static Func<Vector2, float> Poly(params Vector2[] verts) => p => PolyDistance(verts, p);

    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a; var ba = b - a;
        // Clamping to 0..1 stops at the segment's ends, which makes them round. The points a and b
        // must differ, or this is 0 / 0.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>
    /// Needs at least one part, because Min throws on an empty sequence.
    /// </summary>
    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p => parts.Min(s => s(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Offset(Func<Vector2, float> s, Vector2 by) => p => s(p - by);

    public static Func<Vector2, float> Grow(Func<Vector2, float> s, float by) => p => s(p) - by;

    public static float SmoothMin(float a, float b, float k)
    {
        // Where a and b differ by k or more, this gives the plain minimum. Closer values dip below
        // it, by k / 4 when equal: 0.02 for k = 0.08.
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    /// <summary>Signed distance to a simple polygon.</summary>
    public static float PolyDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // The sign flips for each edge that a horizontal ray from p crosses, so an odd count
            // means inside, whichever way the corners wind. Pairing >= with < stops a corner on
            // p's row from counting twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
