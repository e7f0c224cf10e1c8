using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A 2D shape for picking the object under the pointer. Its centre is the object's position plus <see cref="Offset"/>.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    /// <summary>Whether the world point lies inside the shape (under the object's rotation and scale).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var m = Transform.LocalToWorld;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

/// <summary>Point queries over the enabled colliders of all loaded scenes.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    /// <summary>
    /// The topmost collider under <paramref name="world"/>: the one whose object (or nearest parent) has the
    /// renderer drawn last (sorting layer, then order); among colliders without renderers, the newest.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 world, int layerMask = AllLayers)
    {
        Collider2D? best = null;
        (int, int, int) bestKey = default;
        foreach (var c in OverlapPointAll(world, layerMask))
        {
            var key = SortKey(c);
            if (best is null || key.CompareTo(bestKey) > 0) { best = c; bestKey = key; }
        }
        return best;
    }

    /// <summary>Every enabled collider under the point, in no particular order.</summary>
    public static List<Collider2D> OverlapPointAll(Vector2 world, int layerMask = AllLayers)
    {
        var hits = new List<Collider2D>();
        foreach (var scene in SceneManager.LoadedScenes.Append(SceneManager.PersistentScene))
            foreach (var root in scene.RootObjects)
                foreach (var c in root.GetComponentsInChildren<Collider2D>())
                    if (c.IsActiveAndEnabled && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0 && c.OverlapPoint(world))
                        hits.Add(c);
        return hits;
    }

    private static (int Layer, int Order, int Id) SortKey(Collider2D c)
    {
        var r = c.GetComponentInParent<Renderer>();
        return r is null ? (int.MinValue, int.MinValue, c.InstanceId) : (SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, r.InstanceId);
    }
}
