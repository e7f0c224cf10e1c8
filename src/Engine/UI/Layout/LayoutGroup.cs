/*
 * Computes how much room a row or column of children needs, then places them in the space it gets.
 * LayoutRebuilder drives four steps: horizontal input, horizontal placing, vertical input,
 * vertical placing. The first step collects the child list that the other three reuse, and each
 * input step stores the minimum, preferred and flexible totals that the placing step of its axis
 * reads. The row and column classes only pass an axis and a direction to shared code, which adds
 * children up along the main axis and treats them one by one across it.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Base of the layout groups: places its active, not ignored children inside its rectangle less the
/// padding, aligned by <see cref="ChildAlignment"/>. Children it places are anchored at its top-left corner.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    public RectOffset Padding { get; set => SetLayoutInput(ref field, value); } = new();
    public TextAnchor ChildAlignment { get; set => SetLayoutInput(ref field, value); } = TextAnchor.UpperLeft;

    [NotCopied] private readonly List<RectTransform> m_RectChildren = new();
    /// <summary>
    /// X holds the width totals and Y the height totals. The row and column groups store minimum
    /// and preferred with padding included, but flexible as a plain sum or maximum of shares.
    /// </summary>
    [NotCopied] private Vector2 m_TotalMin, m_TotalPreferred, m_TotalFlexible;

    /// <summary>The children this group lays out, as of the last layout pass.</summary>
    public ListView<RectTransform> RectChildren => new(m_RectChildren);

    /// <summary>
    /// Refills the child list, so an override must call this before it measures anything. Children
    /// have already computed their own inputs by then, as LayoutRebuilder goes from the leaves up.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (var child in RectTransform.Children)
        {
            if (child is not RectTransform rt || !child.GameObject.ActiveSelf || LayoutUtility.Ignored(child)) continue;
            m_RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_TotalMin.X;
    public virtual float PreferredWidth => m_TotalPreferred.X;
    public virtual float FlexibleWidth => m_TotalFlexible.X;
    public virtual float MinHeight => m_TotalMin.Y;
    public virtual float PreferredHeight => m_TotalPreferred.Y;
    public virtual float FlexibleHeight => m_TotalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexible.X : m_TotalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { m_TotalMin.X = totalMin; m_TotalPreferred.X = totalPreferred; m_TotalFlexible.X = totalFlexible; }
        else { m_TotalMin.Y = totalMin; m_TotalPreferred.Y = totalPreferred; m_TotalFlexible.Y = totalFlexible; }
    }

    /// <summary>0 start (left, top) .. 1 end (right, bottom) of the alignment on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();

    /// <summary>Where content of the given size starts on an axis, measured from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The caller passes content size without padding, since it is added here. With size 200,
        // padding 10 on each side, content 100 and alignment 0.5, the surplus is 80 and the start
        // is 10 + 40 = 50. Content that is too large gives a negative surplus, so it sticks out on
        // both sides when centred and past the start when aligned to the end.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = Get(RectTransform.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left or top, keeping its size on that axis.</summary>
    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        Place(rect, axis, pos, Get(rect.Size, axis), scaleFactor);

    /// <summary>Places a child at <paramref name="pos"/> from the left or top and gives it <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor) =>
        Place(rect, axis, pos, size, scaleFactor);

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => Place(rect, axis, pos, size, 1f);

    /// <summary>
    /// Sets size and position on one axis only, yet has to rewrite both, because moving the anchors
    /// changes what SizeDelta and AnchoredPosition mean on the other axis too.
    /// </summary>
    private static void Place(RectTransform rect, int axis, float pos, float size, float scale)
    {
        // Keep the other axis's look while the anchors move to the top-left corner.
        var other = 1 - axis;
        // Size and offset must be read before the anchors move; afterwards they would describe the
        // shifted rectangle.
        var otherSize = Get(rect.Size, other);
        var otherPos = OffsetFromTopLeft(rect, other);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        // Both anchors are now the same point, so SizeDelta is the size itself.
        var sd = rect.SizeDelta;
        sd = With(sd, axis, size);
        sd = With(sd, other, otherSize);
        rect.SizeDelta = sd;
        var ap = rect.AnchoredPosition;
        // AnchoredPosition locates the pivot, so the pivot's share of the scaled size is added to
        // the edge. For pos 10, size 100, pivot 0.5 and scale 1 this gives 60 horizontally and -60
        // vertically, since Y points up while pos counts down from the top.
        ap = With(ap, axis, axis == 0 ? pos + size * rect.Pivot.X * scale : -pos - size * (1 - rect.Pivot.Y) * scale);
        // No scale here: OffsetFromTopLeft measures the unscaled edge, so adding the unscaled
        // pivot share leads back to where the pivot was.
        ap = With(ap, other, other == 0 ? otherPos + otherSize * rect.Pivot.X : -otherPos - otherSize * (1 - rect.Pivot.Y));
        rect.AnchoredPosition = ap;
    }

    /// <summary>A rectangle's left (axis 0) or top (axis 1) edge, from its parent's left or top edge.</summary>
    private static float OffsetFromTopLeft(RectTransform rect, int axis)
    {
        var p = rect.ParentRect;
        var local = rect.LocalPosition;
        var r = rect.Rect;
        return axis == 0 ? local.X + r.X - p.X : p.YMax - (local.Y + r.YMax);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    protected override void OnEnable() { }
    protected override void OnDisable() { }
    protected override void OnRectTransformDimensionsChange() { }
    protected override void OnTransformChildrenChanged() { }
}

/// <summary>Lays its children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Added between neighbours on the main axis only, and not multiplied by a child's scale.
    /// </summary>
    public float Spacing { get; set => SetLayoutInput(ref field, value); }
    /// <summary>
    /// Gives each child a flexible share of at least 1, so spare room is spread over the children
    /// instead of being left to the alignment.
    /// </summary>
    public bool ChildForceExpandWidth { get; set => SetLayoutInput(ref field, value); } = true;
    public bool ChildForceExpandHeight { get; set => SetLayoutInput(ref field, value); } = true;
    /// <summary>Whether the group sets the children's width from their layout wishes (else it keeps their size).</summary>
    public bool ChildControlWidth { get; set => SetLayoutInput(ref field, value); } = true;
    public bool ChildControlHeight { get; set => SetLayoutInput(ref field, value); } = true;
    /// <summary>
    /// Counts a child's LocalScale in the room it takes up; the size written to the child stays
    /// unscaled.
    /// </summary>
    public bool ChildScaleWidth { get; set => SetLayoutInput(ref field, value); }
    public bool ChildScaleHeight { get; set => SetLayoutInput(ref field, value); }
    public bool ReverseArrangement { get; set => SetLayoutInput(ref field, value); }

    /// <summary>
    /// Measures the children on one axis and stores the group's totals, which a parent group or
    /// fitter then reads as this object's wishes. Without children both sizes equal the padding.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True on the cross axis: the width of a column or the height of a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var scale = useScale ? Get(child.LocalScale, axis) : 1f;
            if (alongOtherAxis)
            {
                // Children do not share room across the group, so the largest one decides.
                totalMin = MathF.Max(min * scale + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred * scale + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible * scale, totalFlexible);
            }
            else
            {
                totalMin += min * scale + Spacing;
                totalPreferred += preferred * scale + Spacing;
                totalFlexible += flexible * scale;
            }
        }
        // The loop added a spacing after each child, including the last. Three children of 50 with
        // spacing 10 and padding 20 give 20 + 180 - 10 = 190. An empty group added none, so
        // nothing is taken off.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // SetChildrenAlongAxis divides by preferred minus minimum, so that difference must not be
        // negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis from the totals CalcAlongAxis stored for it, so that must
    /// have run first in the same pass with the same direction.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Get(RectTransform.Size, axis);
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;

        if (alongOtherAxis)
        {
            var inner = size - padding;
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                var scale = useScale ? Get(child.LocalScale, axis) : 1f;
                // A flexible child fills the inner space, any other stops at its preferred size,
                // and neither goes below its minimum, even if it overflows. With size 200 and
                // padding 20, a child preferring 80 gets 80, or 180 if flexible. The inner Max
                // calls keep the upper bound at or above min, as Math.Clamp throws otherwise.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(size, min) : MathF.Max(preferred, min));
                var start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (required - Get(child.Size, axis)) * alignment, scale);
            }
            return;
        }

        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Nothing can grow, so the whole block is aligned. The stored total includes padding,
            // which GetStartOffset adds again, hence the subtraction.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - padding);
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        // How far the children get from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0 and the children overflow; equal totals skip
        // the division by zero.
        var minMaxLerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only which child comes next; positions still run from the left or
            // top.
            var child = children[ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var scale = useScale ? Get(child.LocalScale, axis) : 1f;
            var childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - Get(child.Size, axis)) * alignment, scale);
            // Advances by the slot, not the child's own size, so children that keep their size
            // still spread out when expanded.
            pos += childSize * scale + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child counts with its current size as both minimum and preferred, so
            // its slot never shrinks below it.
            min = Get(child.Size, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call fills the child list that CalcAlongAxis goes through, so it has to come first.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Same steps as the row with the direction flipped: widths take the largest child, heights add up.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
