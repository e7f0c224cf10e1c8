using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A layout rectangle for UI: anchors (fractions of the parent's rectangle), pivot, anchored position and
/// size delta. Its local position follows from those; y-up like world space.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100, 100);

    /// <summary>Size of a root rectangle that has no rectangle parent; canvases set this to the screen size.</summary>
    public Vector2? RootSize
    {
        get => m_RootSize;
        set
        {
            if (m_RootSize == value) return;
            m_RootSize = value;
            Changed();
        }
    }

    private Vector2? m_RootSize;

    // Every change of the rectangle marks the layout dirty: the canvas update lays out only after a change.
    public Vector2 AnchorMin { get => m_AnchorMin; set => Set(ref m_AnchorMin, value); }
    public Vector2 AnchorMax { get => m_AnchorMax; set => Set(ref m_AnchorMax, value); }
    public Vector2 Pivot { get => m_Pivot; set => Set(ref m_Pivot, value); }
    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            if (m_AnchoredPosition == value) return;
            m_AnchoredPosition = value;
            // A move matters to the layout only where a group places this rectangle (it puts it back).
            if (UI.LayoutRebuilder.PlacedByParent(this)) Changed();
        }
    }
    public Vector2 SizeDelta { get => m_SizeDelta; set => Set(ref m_SizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed() => UI.LayoutRebuilder.MarkDirty(this);

    /// <summary>The parent's rectangle in the parent's local space.</summary>
    public Rect ParentRect => Parent is global::Brimvale.Engine.RectTransform prt ? prt.Rect : RootRect();

    private Rect RootRect()
    {
        var size = RootSize ?? Screen.Size;
        return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is not global::Brimvale.Engine.RectTransform && RootSize is { } root) return root;
            var p = ParentRect;
            return p.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRect.Size * (m_AnchorMax - m_AnchorMin);
        SizeDelta = axis == Axis.Horizontal ? m_SizeDelta with { X = size - p.X } : m_SizeDelta with { Y = size - p.Y };
    }

    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = m_SizeDelta - d;
            AnchoredPosition = m_AnchoredPosition + d * (Vector2.One - m_Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = m_SizeDelta + d;
            AnchoredPosition = m_AnchoredPosition + d * m_Pivot;
        }
    }

    /// <summary>Anchors fill the parent, offsets zero.</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero; m_AnchorMax = Vector2.One; m_SizeDelta = Vector2.Zero; m_AnchoredPosition = Vector2.Zero;
        Changed();
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not global::Brimvale.Engine.RectTransform && RootSize is not null) return Vector2.Zero;
        var p = ParentRect;
        var anchorMin = p.Min + p.Size * m_AnchorMin;
        var anchorMax = p.Min + p.Size * m_AnchorMax;
        return anchorMin + (anchorMax - anchorMin) * m_Pivot;
    }

    public override Vector2 LocalPosition
    {
        get => AnchorReference() + m_AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The same corners into <paramref name="corners"/> (four long), for callers that run every frame.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    internal override void CopyFrom(Transform other)
    {
        var worldPos = other.LocalPosition;
        base.CopyFrom(other);
        if (other is global::Brimvale.Engine.RectTransform r)
        {
            m_AnchorMin = r.m_AnchorMin; m_AnchorMax = r.m_AnchorMax; m_Pivot = r.m_Pivot;
            m_AnchoredPosition = r.m_AnchoredPosition; m_SizeDelta = r.m_SizeDelta; m_RootSize = r.m_RootSize;
        }
        else LocalPosition = worldPos;
        Changed();
    }

    public enum Axis { Horizontal, Vertical }
}
