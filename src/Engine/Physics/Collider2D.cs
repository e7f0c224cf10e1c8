using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A 2D shape on a world object that pointer picking can hit. Shapes follow their transform (position,
/// rotation and scale); they take part while enabled and active.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The enabled shapes of <paramref name="world"/>.</summary>
    internal static IReadOnlyList<Collider2D> AllOf(World world) => world.Enabled<Collider2D>();
    [NotCopied] private List<Collider2D>? m_Joined;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset;
    /// <summary>Triggers are skipped by raycasts unless asked for.</summary>
    public bool IsTrigger;

    [NotCopied] private int m_Order;
    private static int s_NextOrder;

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world) => ContainsLocal(Transform.InverseTransformPoint(world) - Offset);

    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>Where a local-space ray from <paramref name="origin"/> along <paramref name="dir"/> first enters the shape (ray parameter), if it does.</summary>
    protected abstract float? EnterLocal(Vector2 origin, Vector2 dir);

    /// <summary>The axis-aligned world bounds of the shape.</summary>
    public abstract Rect Bounds { get; }

    internal int Order => m_Order;

    internal float? Cast(Vector2 origin, Vector2 direction, float distance)
    {
        var inv = Transform.WorldToLocal;
        var o = Vector2.Transform(origin, inv) - Offset;
        var end = Vector2.Transform(origin + direction * distance, inv) - Offset;
        if (ContainsLocal(o)) return 0;
        var d = end - o;
        if (d.LengthSquared() < 1e-12f) return null;
        var t = EnterLocal(o, d);
        return t is { } v && v >= 0 && v <= 1 ? v * distance : null;
    }

    protected override void OnEnable()
    {
        m_Order = Interlocked.Increment(ref s_NextOrder);
        m_Joined = World.Enabled<Collider2D>();
        if (!m_Joined.Contains(this)) m_Joined.Add(this);
    }

    protected override void OnDisable() => m_Joined?.Remove(this);

    protected Rect WorldBoundsOf(Rect local)
    {
        var m = Transform.LocalToWorld;
        var a = Vector2.Transform(new Vector2(local.X, local.Y) + Offset, m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y) + Offset, m);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax) + Offset, m);
        var d = Vector2.Transform(new Vector2(local.X, local.YMax) + Offset, m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>A rectangle of <see cref="Size"/> around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;

    protected override float? EnterLocal(Vector2 o, Vector2 d)
    {
        // Slab test against the box.
        var half = Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(da) < 1e-12f) { if (MathF.Abs(oa) > h) return null; continue; }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin >= 0 ? tMin : null;
    }

    public override Rect Bounds => WorldBoundsOf(new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y));
}

/// <summary>A circle of <see cref="Radius"/> around the offset (in the object's local units).</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;

    protected override float? EnterLocal(Vector2 o, Vector2 d)
    {
        var a = Vector2.Dot(d, d);
        var b = 2 * Vector2.Dot(o, d);
        var c = Vector2.Dot(o, o) - Radius * Radius;
        var disc = b * b - 4 * a * c;
        if (disc < 0) return null;
        var t = (-b - MathF.Sqrt(disc)) / (2 * a);
        return t >= 0 ? t : null;
    }

    public override Rect Bounds => WorldBoundsOf(new Rect(-Radius, -Radius, 2 * Radius, 2 * Radius));
}
