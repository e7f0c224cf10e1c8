/*
 * Edits a UI rectangle through its offsets, the distances of its lower-left and upper-right
 * corners from the anchors. The four edge setters each change one component and keep the other,
 * and the resizing methods all end in SetSizeDelta, which turns a wanted size into offset changes.
 * Stretching to a parent combines anchors, transform and edge setters.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Edges, size, pivot and anchors of a UI rectangle.</summary>
public static class RectTransformExtensions
{
    public static void SetLeft(this RectTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);

    /// <summary>
    /// Negated because OffsetMax grows outwards: an inset of 20 is stored as -20. SetTop does the
    /// same.
    /// </summary>
    public static void SetRight(this RectTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);

    public static void SetTop(this RectTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);

    public static void SetBottom(this RectTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);

    public static void SetPivotAndAnchors(this RectTransform rt, Vector2 aVec)
    {
        rt.Pivot = aVec;
        rt.AnchorMin = aVec;
        rt.AnchorMax = aVec;
    }

    public static float GetWidth(this RectTransform rt) => rt.Rect.Width;

    public static float GetHeight(this RectTransform rt) => rt.Rect.Height;

    public static void SetLocalPosition(this RectTransform rt, Vector2 newPos) => rt.LocalPosition = newPos;

    /// <summary>Resizes about the pivot.</summary>
    public static void SetSizeDelta(this RectTransform rt, Vector2 newSize)
    {
        // Splitting the growth by pivot keeps the pivot point still. Width 100 to 140 with pivot X
        // 0.25 gives a delta of 40: the left edge moves out 10, the right edge 30.
        var delta = newSize - rt.Rect.Size;
        var pivot = rt.Pivot;
        rt.OffsetMin -= new Vector2(delta.X * pivot.X, delta.Y * pivot.Y);
        rt.OffsetMax += new Vector2(delta.X * (1 - pivot.X), delta.Y * (1 - pivot.Y));
    }

    public static void SetWidth(this RectTransform rt, float newSize) => rt.SetSizeDelta(new Vector2(newSize, rt.GetHeight()));

    public static void SetHeight(this RectTransform rt, float newSize) => rt.SetSizeDelta(new Vector2(rt.GetWidth(), newSize));

    /// <summary>Moves <paramref name="rt"/> under <paramref name="parent"/> and makes it cover the parent exactly.</summary>
    public static void SetAndStretchToParentSize(this RectTransform rt, RectTransform parent)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetParent(parent, true);
        rt.LocalScale = Vector2.One;
        rt.LocalRotation = 0;
        rt.LocalPosition = Vector2.Zero;
        // Zero insets fill the parent only because the anchors already span it from zero to one.
        rt.SetLeft(0);
        rt.SetRight(0);
        rt.SetTop(0);
        rt.SetBottom(0);
    }
}
