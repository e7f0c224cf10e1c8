/*
 * Keeps the scene tree and converts between local and world space. Only local position, rotation
 * and scale are stored; world values are worked out on each read by walking up the parent links,
 * so moving a parent needs no update of its children. A link has two sides, the child's parent
 * field and the parent's child list, and the tree methods change both together, with the scene's
 * root list standing in for objects that have no parent. Changes that touch a RectTransform also
 * mark the UI layout dirty.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// 2D position, rotation (degrees, counter-clockwise) and scale, local to the parent; world values are
/// derived through the parent chain. World space is y-up.
/// </summary>
public class Transform : Component
{
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private Vector2 m_LocalPosition;
    private float m_LocalRotation;
    private Vector2 m_LocalScale = Vector2.One;

    public Transform? Parent => m_Parent;

    public ListView<Transform> Children => new(m_Children);

    public int ChildCount => m_Children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so a holder filled later (a pool's) does not grow then.</summary>
    public void ReserveChildren(int count) => m_Children.EnsureCapacity(count);

    public Transform GetChild(int index) => m_Children[index];

    public Transform Root { get { var t = this; while (t.m_Parent is not null) t = t.m_Parent; return t; } }

    /// <summary>
    /// Virtual because RectTransform computes it from anchors. Code here that needs the position
    /// goes through this property, since the field does not hold a rectangle's current position.
    /// </summary>
    public virtual Vector2 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }

    public float LocalRotation { get => m_LocalRotation; set => m_LocalRotation = value; }

    public Vector2 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (m_LocalScale == value) return;
            m_LocalScale = value;
            // Layout groups may size children by their scale.
            if (this is RectTransform && UI.LayoutRebuilder.PlacedByParent(this)) UI.LayoutRebuilder.MarkDirty(this);
        }
    }

    /// <summary>A change to the tree under a rectangle changes its layout.</summary>
    private void HierarchyChanged(Transform? other)
    {
        if (this is RectTransform || other is RectTransform) UI.LayoutRebuilder.MarkDirty(this);
    }

    /// <summary>Local to parent space: scale, then rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(m_LocalScale) * Matrix3x2.CreateRotation(m_LocalRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix applies first: own local
    /// matrix, then the parent's, up to the root.
    /// </summary>
    public Matrix3x2 LocalToWorld => m_Parent is null ? LocalMatrix : LocalMatrix * m_Parent.LocalToWorld;

    /// <summary>
    /// Needs a non-zero scale on both axes all the way up the chain; with a zero there is no
    /// inverse.
    /// </summary>
    public Matrix3x2 WorldToLocal { get { Matrix3x2.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector2 Position
    {
        // Own rotation and scale play no part, only the parent's matrix. Under a parent at (10,
        // 0), turned 90 degrees and scaled by 2, local (1, 0) is world (10, 2).
        get => m_Parent is null ? LocalPosition : Vector2.Transform(LocalPosition, m_Parent.LocalToWorld);
        set => LocalPosition = m_Parent is null ? value : Vector2.Transform(value, m_Parent.WorldToLocal);
    }

    public float Rotation
    {
        // A plain sum of degrees, not wrapped: 20 under a parent at 350 reads 370.
        get => m_Parent is null ? m_LocalRotation : m_LocalRotation + m_Parent.Rotation;
        set => m_LocalRotation = m_Parent is null ? value : value - m_Parent.Rotation;
    }

    /// <summary>The product of the scales up the chain (exact without rotation).</summary>
    public Vector2 LossyScale => m_Parent is null ? m_LocalScale : m_LocalScale * m_Parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public void Translate(Vector2 delta) => Position += delta;

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent && parent is not null) return;
        // Starts at the new parent itself, so parenting to self throws too, and does so before
        // anything has changed.
        for (var p = parent; p is not null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant");

        // Read before relinking, because these four are derived through the old parent.
        var wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        HierarchyChanged(m_Parent);
        HierarchyChanged(parent);
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);

        m_Parent = parent;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else GameObject.Scene.AddRoot(GameObject);

        if (worldPositionStays)
        {
            // Goes through the new parent's inverse and the virtual LocalPosition, so a rectangle
            // ends up with a matching anchored position.
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector2.One;
            // World scale 2 under a parent scale of 4 gives local 0.5; a zero parent axis gives 0
            // instead of a division by zero.
            m_LocalScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        OnParentChanged();

        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive && GameObject.ActiveSelf) GameObject.PropagateActiveChange(nowActive);
    }

    protected virtual void OnParentChanged() { }

    internal void DetachFromParent()
    {
        // Only unlinks: unlike SetParent(null), it neither adds the object to the scene's roots
        // nor preserves world values.
        HierarchyChanged(m_Parent);
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
    }

    public int SiblingIndex
    {
        get => m_Parent?.m_Children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);
        set
        {
            if (m_Parent is null) { GameObject.Scene.SetRootIndex(GameObject, value); return; }
            HierarchyChanged(m_Parent);
            var list = m_Parent.m_Children;
            list.Remove(this);
            // Clamped after the removal, so the count excludes this child and int.MaxValue lands
            // last. Moving A to 1 in A, B, C gives B, A, C.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public int GetSiblingIndex() => SiblingIndex;
    public void SetSiblingIndex(int index) => SiblingIndex = index;
    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only, one level per path part; the first match in sibling
            // order wins.
            foreach (var c in t.m_Children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    internal virtual void CopyFrom(Transform other)
    {
        m_Parent = other.m_Parent;
        // Takes over the other's slot, which keeps the sibling order. The other must still be in
        // its parent's list.
        if (m_Parent is not null) m_Parent.m_Children[m_Parent.m_Children.IndexOf(other)] = this;
        m_Children.AddRange(other.m_Children);
        foreach (var c in other.m_Children) c.m_Parent = this;
        other.m_Children.Clear();
        // Read through the property, so a rectangle hands over its computed position.
        m_LocalPosition = other.LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
    }
}
