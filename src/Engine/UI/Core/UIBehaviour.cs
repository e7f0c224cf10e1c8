using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Base of the UI components. After a canvas update that laid its tree out (or one where a UI component came,
/// went or was switched on or off) the update looks at every UI component and calls
/// <see cref="OnRectTransformDimensionsChange"/> and <see cref="OnTransformChildrenChanged"/> when its size or
/// its list of children changed since last time. What a component tells the layout (a text's size, a group's
/// spacing) is set through properties that mark the layout dirty (<see cref="SetLayoutInput{T}"/>): nothing is
/// asked of a component in a frame where nothing changed.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    [NotCopied] private Vector2 m_LastSize;
    [NotCopied] private int m_LastChildren;
    [NotCopied] private bool m_Observed;

    /// <summary>The layout rectangle; UI components live on objects with one (added when missing).</summary>
    public new RectTransform RectTransform => base.RectTransform ?? EnsureRect();

    public virtual bool IsActive() => IsActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }

    protected virtual void OnTransformChildrenChanged() { }

    protected override void Awake() => EnsureRect();

    private RectTransform EnsureRect() =>
        GameObject.RectTransform ?? (RectTransform)GameObject.AddComponent(typeof(RectTransform));

    /// <summary>Called by the canvas updates that look at the components (see the class), after layout.</summary>
    internal virtual void OnCanvasUpdate() { }

    /// <summary>Sets something the layout reads and marks the layout dirty when it changed.</summary>
    protected void SetLayoutInput<T>(ref T field, T value)
    {
        // References by identity: a destroyed sprite equals null, yet setting null to it is a change.
        if (typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(field, value) : ReferenceEquals(field, value)) return;
        field = value;
        LayoutRebuilder.MarkDirty(this);
    }

    internal void ObserveChanges()
    {
        OnCanvasUpdate();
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
