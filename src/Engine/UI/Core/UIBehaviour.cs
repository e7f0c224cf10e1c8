using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Base of the UI components. The canvas update looks at every UI component once a frame and calls
/// <see cref="OnRectTransformDimensionsChange"/> and <see cref="OnTransformChildrenChanged"/> when its size or
/// its list of children changed since last time; a component whose layout wishes live in plain fields (a text's
/// size, a group's spacing) marks the layout dirty when they changed.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    [NotCopied] private Vector2 m_LastSize;
    [NotCopied] private int m_LastChildren;
    [NotCopied] private bool m_Observed;
    [NotCopied] private int m_LastInputs;

    /// <summary>The layout rectangle; UI components live on objects with one (added when missing).</summary>
    public new RectTransform RectTransform => base.RectTransform ?? EnsureRect();

    public virtual bool IsActive() => IsActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }

    protected virtual void OnTransformChildrenChanged() { }

    protected override void Awake() => EnsureRect();

    private RectTransform EnsureRect() =>
        GameObject.RectTransform ?? (RectTransform)GameObject.AddComponent(typeof(RectTransform));

    /// <summary>Called by every canvas update, after layout, for components that track state nobody announces.</summary>
    internal virtual void OnCanvasUpdate() { }

    /// <summary>A hash of what this component tells or does to the layout that is set without a word (public fields).</summary>
    internal virtual int LayoutInputs() => 0;

    internal void ObserveChanges()
    {
        OnCanvasUpdate();
        var inputs = LayoutInputs();
        if (inputs != m_LastInputs)
        {
            m_LastInputs = inputs;
            LayoutRebuilder.MarkDirty(this);
        }
        var rt = base.RectTransform;
        if (rt is null) return;
        var size = rt.Size;
        var children = ChildrenSignature(rt);
        if (!m_Observed)
        {
            m_Observed = true; m_LastSize = size; m_LastChildren = children;
            return;
        }
        if (size != m_LastSize)
        {
            m_LastSize = size;
            Safe(OnRectTransformDimensionsChange);
        }
        if (children != m_LastChildren)
        {
            m_LastChildren = children;
            Safe(OnTransformChildrenChanged);
        }
    }

    private static int ChildrenSignature(Transform t)
    {
        var h = new HashCode();
        h.Add(t.ChildCount);
        foreach (var c in t.Children) h.Add(c.InstanceId);
        return h.ToHashCode();
    }
}
