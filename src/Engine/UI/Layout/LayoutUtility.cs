namespace Brimvale.Engine.UI;

/// <summary>Reads the layout wishes of an object: the winning value of its layout elements on each axis.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);

    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.FlexibleHeight, 0);

    /// <summary>The preferred size is never below the minimum size.</summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, e => e.MinWidth, 0), Get(rt, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, e => e.MinHeight, 0), Get(rt, e => e.PreferredHeight, 0));

    public static float Get(RectTransform rt, Func<ILayoutElement, float> value, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        foreach (var c in rt.GameObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { Enabled: false }) continue;
            if (c is ILayoutIgnorer { IgnoreLayout: true }) continue;
            var v = value(e);
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > priority) { priority = p; result = v; }
            else if (p == priority && v > result) result = v;
        }
        return result;
    }

    internal static bool Ignored(Transform t)
    {
        foreach (var c in t.GameObject.Components)
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c is Behaviour { Enabled: true }) return true;
        return false;
    }
}

/// <summary>
/// Runs the layout of a tree: first every element computes its horizontal wishes from the leaves up, then
/// controllers set widths from the root down; then the same for heights (which may depend on widths, as
/// wrapped text does). The canvas update lays its canvases out only when something marked the layout dirty
/// since the last pass: a rectangle's size, anchors or pivot, a child added, removed, moved or shown, a layout
/// component added, enabled or changed, a text, a sprite, a scroll. A frame where nothing changed lays out nothing.
/// </summary>
public static class LayoutRebuilder
{
    public static void RebuildTree(RectTransform root)
    {
        if (!root.GameObject.ActiveInHierarchy) return;
        var canvases = root.World.Canvases;
        canvases.LayoutRebuilds++;
        // What the layout sets itself is its result, not a change to lay out again.
        canvases.Rebuilding++;
        try
        {
            Inputs(root, 0);
            Controllers(root, 0);
            Inputs(root, 1);
            Controllers(root, 1);
        }
        finally { canvases.Rebuilding--; }
    }

    /// <summary>Lays out <paramref name="rt"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => RebuildTree(rt);

    /// <summary>Asks for a layout pass at the next canvas update (what changed was none the engine sees by itself).</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => MarkDirty(rt);

    /// <summary>Marks the layout of the world of <paramref name="changed"/>'s object (none while the object is being made).</summary>
    internal static void MarkDirty(Component changed)
    {
        if (changed.OwnerWorld is { } world) MarkDirty(world);
    }

    internal static void MarkDirty(World world)
    {
        var canvases = world.Canvases;
        if (canvases.Rebuilding == 0) canvases.LayoutDirty = true;
    }

    /// <summary>Has the next canvas update look at the UI components (sizes, children, control states) without laying anything out.</summary>
    internal static void MarkObserve(Component changed)
    {
        if (changed.OwnerWorld is { } world) world.Canvases.ObservePending = true;
    }

    /// <summary>A component came, went or was switched on or off: its tree is laid out again, or looked at when it is a UI component that tells the layout nothing.</summary>
    internal static void ComponentChanged(Component c, World world)
    {
        if (Concerns(c)) MarkDirty(world);
        else if (c is UIBehaviour) world.Canvases.ObservePending = true;
    }

    /// <summary>Whether a change to a component of this kind changes the layout of its tree.</summary>
    internal static bool Concerns(Component c) => c is ILayoutElement or ILayoutController or ILayoutIgnorer;

    /// <summary>Whether a layout group or fitter on the parent places this rectangle (its position is then the layout's).</summary>
    internal static bool PlacedByParent(Transform t)
    {
        if (t.Parent is not RectTransform parent) return false;
        foreach (var c in parent.GameObject.Components)
            if (c is ILayoutGroup) return true;
        return false;
    }

    private static void Inputs(Transform t, int axis)
    {
        if (!t.GameObject.ActiveSelf) return;
        foreach (var child in t.Children) Inputs(child, axis);
        foreach (var c in t.GameObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { Enabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Controllers(Transform t, int axis)
    {
        if (!t.GameObject.ActiveSelf) return;
        var comps = t.GameObject.Components;
        foreach (var c in comps)
            if (c is ILayoutSelfController s && c is Behaviour { Enabled: true }) Set(s, axis);
        foreach (var c in comps)
            if (c is ILayoutController l && c is not ILayoutSelfController && c is Behaviour { Enabled: true }) Set(l, axis);
        foreach (var child in t.Children) Controllers(child, axis);
    }

    private static void Set(ILayoutController c, int axis)
    {
        try { if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
