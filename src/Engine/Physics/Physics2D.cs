using System.Numerics;

namespace Brimvale.Engine;

/// <summary>The result of a 2D raycast; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, float distance) { Collider = collider; Point = point; Distance = distance; }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.Transform;
    public GameObject? GameObject => Collider?.GameObject;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>
/// Picking of world objects by their 2D colliders. A ray with a zero direction asks what lies at its
/// origin (the object under the pointer, once the camera has turned the pointer into a world point).
/// Among several shapes at the same distance the one drawn on top wins. A query looks among the shapes of the
/// world it names (the asking object's), never another's.
/// </summary>
public static class Physics2D
{
    public static bool QueriesHitTriggers { get; set; } = true;

    public static RaycastHit2D Raycast(World world, Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = RaycastAll(world, origin, direction, distance, layerMask);
        return hits.Length > 0 ? hits[0] : default;
    }

    /// <summary>Every collider the ray meets, nearest first (topmost first at equal distance).</summary>
    public static RaycastHit2D[] RaycastAll(World world, Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var list = new List<RaycastHit2D>();
        var mask = new LayerMask(layerMask);
        var zero = direction.LengthSquared() < 1e-12f;
        var dir = zero ? Vector2.Zero : Vector2.Normalize(direction);
        var reach = float.IsPositiveInfinity(distance) ? 1e7f : MathF.Max(0, distance);
        foreach (var c in Collider2D.AllOf(world).ToArray())
        {
            if (!c.IsActiveAndEnabled || !mask.Contains(c.GameObject.Layer) || (c.IsTrigger && !QueriesHitTriggers)) continue;
            if (zero)
            {
                if (c.OverlapPoint(origin)) list.Add(new RaycastHit2D(c, origin, 0));
                continue;
            }
            if (c.Cast(origin, dir, reach) is { } d) list.Add(new RaycastHit2D(c, origin + dir * d, d));
        }
        list.Sort((a, b) =>
        {
            var byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : DrawnAbove(b.Collider!, a.Collider!);
        });
        return list.ToArray();
    }

    public static Collider2D? OverlapPoint(World world, Vector2 point, int layerMask = -1) => Raycast(world, point, Vector2.Zero, 0, layerMask).Collider;

    public static Collider2D[] OverlapPointAll(World world, Vector2 point, int layerMask = -1) =>
        RaycastAll(world, point, Vector2.Zero, 0, layerMask).Select(h => h.Collider!).ToArray();

    /// <summary>Positive when <paramref name="a"/> is drawn above <paramref name="b"/>: by its renderer's layer and order, then the later one.</summary>
    private static int DrawnAbove(Collider2D a, Collider2D b)
    {
        var ra = a.GetComponentInParent<Renderer>();
        var rb = b.GetComponentInParent<Renderer>();
        var la = ra is null ? int.MinValue : SortingLayers.IndexOf(ra.SortingLayerName);
        var lb = rb is null ? int.MinValue : SortingLayers.IndexOf(rb.SortingLayerName);
        if (la != lb) return la.CompareTo(lb);
        var oa = ra?.SortingOrder ?? int.MinValue;
        var ob = rb?.SortingOrder ?? int.MinValue;
        if (oa != ob) return oa.CompareTo(ob);
        return a.Order.CompareTo(b.Order);
    }
}
