/*
 * Moves a scroll view by writing its normalised position, where 1 is the top and 0 the bottom.
 * CenterOnItem compares the centres of the item and the mask in the scroll view's local space and
 * turns the distance into a share of the hidden content. It needs the transform and content stored
 * by CacheParts, which Start calls and CenterOnItem calls again if the transform is still missing.
 * The scale checks only log and do not stop a scroll.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Widgets;

/// <summary>Scrolls a scroll view so that an item sits in the middle of the visible area, or to the top.</summary>
public class ScrollRectEnsureVisible : ScriptBehaviour
{
    public RectTransform? m_MaskTransform;
    public ScrollRect? m_ScrollRect;
    [NonSerialized] private RectTransform? m_ScrollTransform;
    [NonSerialized] private RectTransform? m_Content;

    /// <summary>Authoring aid: the scroll view on this object and the first mask under it.</summary>
    public void Reset()
    {
        m_ScrollRect = GetComponent<ScrollRect>();
        if (m_MaskTransform is null)
            m_MaskTransform = (GetComponentInChildren<Mask>(true) as Component ?? GetComponentInChildren<RectMask2D>(true))?.RectTransform;
    }

    protected override void Start() => CacheParts();

    private void CacheParts()
    {
        if (m_ScrollRect is null) return;
        m_ScrollTransform = m_ScrollRect.RectTransform;
        m_Content = m_ScrollRect.Content;
    }

    public void CenterOnItem(RectTransform target)
    {
        if (m_ScrollTransform is null) CacheParts();
        if (m_ScrollRect is null || m_ScrollTransform is null || m_Content is null || m_MaskTransform is null) return;
        var item = m_ScrollTransform.InverseTransformPoint(GetWidgetWorldPoint(target));
        var mask = m_ScrollTransform.InverseTransformPoint(GetWidgetWorldPoint(m_MaskTransform));
        // The hidden length is the distance covered between positions 0 and 1: content 1000 wide
        // in a view of 400 leaves 600.
        var hiddenX = m_Content.Rect.Width - m_ScrollTransform.Rect.Width;
        var hiddenY = m_Content.Rect.Height - m_ScrollTransform.Rect.Height;
        var position = m_ScrollRect.NormalizedPosition;
        // A hidden length of 0 would mean dividing by zero, so that axis keeps its position, as
        // does an axis the view does not scroll.
        var x = m_ScrollRect.Horizontal && hiddenX != 0 ? position.X - (mask.X - item.X) / hiddenX : position.X;
        // An item centre 150 below the mask centre, with 600 hidden, lowers the position by 150 /
        // 600 = 0.25, for example from 1 to 0.75.
        var y = m_ScrollRect.Vertical && hiddenY != 0 ? position.Y - (mask.Y - item.Y) / hiddenY : position.Y;
        // An item near an end cannot be centred without scrolling past the content, so the
        // position stops at 0 or 1 unless movement is unrestricted.
        if (m_ScrollRect.Movement != ScrollRect.MovementType.Unrestricted)
        {
            x = Mathf.Clamp01(x);
            y = Mathf.Clamp01(y);
        }
        m_ScrollRect.NormalizedPosition = new Vector2(x, y);
    }

    public void SetTopPosition()
    {
        CheckScale(0.01f);
        if (m_ScrollRect is not null) m_ScrollRect.NormalizedPosition = new Vector2(0.5f, 1);
    }

    /// <summary>Waits (about half a second at most) for the scroll view to be scaled up; logs when it stays tiny.</summary>
    public async Task WaitOnScale(float scaleFactor)
    {
        await GameTask.Delay(World, 0.02f);
        var target = scaleFactor * 0.2f;
        // One wait before the loop and up to 25 in it, at 0.02 s each, make about 0.52 s. The loop
        // ends at a fifth of scaleFactor, but the error below is logged only under a tenth of it.
        for (var waits = 0; ScaleLength() < target && waits < 25; waits++) await GameTask.Delay(World, 0.02f);
        CheckScale(scaleFactor * 0.1f);
    }

    /// <summary>
    /// A missing scroll view counts as scale 0, so CheckScale reports it for a positive threshold.
    /// </summary>
    private float ScaleLength() => m_ScrollRect.IsValidObject() ? m_ScrollRect!.Transform.LossyScale.Length() : 0;

    private void CheckScale(float threshold)
    {
        if (ScaleLength() >= threshold) return;
        Log.Error("Scale of ScrollRect " + (m_ScrollRect.IsValidObject() ? m_ScrollRect!.Transform.GetNamePath("") : "") +
                  " is LOW!!! It will break the scroller!!! Ensure: " + Transform.GetNamePath(""));
    }

    public static Vector2 GetWidgetWorldPoint(RectTransform target)
    {
        var rect = target.Rect;
        // The local position is that of the pivot, so this shifts it to the centre: a 100 by 40
        // rectangle with pivot (0, 1) moves by (50, -20).
        var local = target.LocalPosition + new Vector2((0.5f - target.Pivot.X) * rect.Width, (0.5f - target.Pivot.Y) * rect.Height);
        return target.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    public static Vector2 GetWorldPointInWidget(RectTransform target, Vector2 worldPoint) => target.InverseTransformPoint(worldPoint);
}
