/*
 * Supplies and applies size wishes on a single object: one component states fixed wishes, the
 * other resizes its own rectangle to the winning ones. LayoutUtility reads the stated values when
 * a group or fitter asks for a size. The fitter relies on the input pass of an axis being
 * finished, because a group on the same object computes its totals there.
 */
namespace Brimvale.Engine.UI;

/// <summary>Overrides the layout wishes of its object; values below 0 leave them to the other elements.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// Works twice: a parent group skips the object while this component is enabled, and
    /// LayoutUtility.Get also passes over the wishes set here.
    /// </summary>
    public bool IgnoreLayout { get; set => SetLayoutInput(ref field, value); }
    public float MinWidth { get; set => SetLayoutInput(ref field, value); } = -1;
    public float MinHeight { get; set => SetLayoutInput(ref field, value); } = -1;
    public float PreferredWidth { get; set => SetLayoutInput(ref field, value); } = -1;
    public float PreferredHeight { get; set => SetLayoutInput(ref field, value); } = -1;
    public float FlexibleWidth { get; set => SetLayoutInput(ref field, value); } = -1;
    public float FlexibleHeight { get; set => SetLayoutInput(ref field, value); } = -1;
    /// <summary>
    /// The default of 1 outranks a LayoutGroup's 0, so a wish set here replaces the group's
    /// computed one.
    /// </summary>
    public int LayoutPriority { get; set => SetLayoutInput(ref field, value); } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Sizes its own rectangle to the layout wishes of its object (a list that grows with its content).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set => SetLayoutInput(ref field, value); } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set => SetLayoutInput(ref field, value); } = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // Both calls return 0 when no element has a wish, which collapses the rectangle on this
        // axis.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
