/*
 * Moves a content rectangle under a view rectangle from drags and wheel steps, and carries the
 * motion on in LateUpdate once the pointer lets go. The input handlers and LateUpdate work out a
 * wanted anchored position, correct it with CalculateOffset where the movement type calls for it,
 * and hand it to SetContentAnchoredPosition. CalculateOffset reads the stored view and content
 * bounds, so UpdateBounds has to run before it whenever layout or position may have changed.
 * OnBeginDrag must come before OnDrag, because it stores the start points the drag is measured
 * from. LateUpdate also samples the drag speed for the later glide and raises OnValueChanged.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// A scroll view: the player drags its <see cref="Content"/> inside the <see cref="Viewport"/>. Let go, the
/// content glides on (inertia) and, past an edge, springs back (elastic) or stops at it (clamped).
/// Positions are the content's anchored position; the normalised position runs 0..1 over the hidden part
/// (0 = left or bottom, 1 = right or top).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? Content;
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType Movement = MovementType.Elastic;
    /// <summary>Seconds-ish it takes to spring back past an edge.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity = 30f;
    /// <summary>
    /// Raised from LateUpdate with the normalised position, so several moves within one frame give
    /// one call. A change in the size of the view or the content raises it too.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged = new();

    [NotCopied] private Vector2 m_Velocity;
    [NotCopied] private bool m_Dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; in that pass it makes the elastic
    /// spring three times slower.
    /// </summary>
    [NotCopied] private bool m_Scrolling;
    [NotCopied] private Vector2 m_PointerStartLocal;
    [NotCopied] private Vector2 m_ContentStart;
    /// <summary>
    /// The content position LateUpdate last stored, used both to measure drag speed and to detect a
    /// change.
    /// </summary>
    [NotCopied] private Vector2 m_PrevPosition;
    [NotCopied] private Rect m_ViewBounds, m_ContentBounds, m_PrevViewBounds, m_PrevContentBounds;

    public RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>
    /// In units per second. With Inertia on, a value set from outside starts a glide; with it off,
    /// the next LateUpdate outside a drag zeroes it, except on an axis that is springing back.
    /// </summary>
    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public bool IsDragging => m_Dragging;

    public void StopMovement() => m_Velocity = Vector2.Zero;

    // ---- dragging ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press halts gliding content at once, even if no drag follows.
        if (eventData.Button == InputButton.Left) m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || Content is null) return;
        UpdateBounds();
        // Both start points stay fixed for the whole drag, so OnDrag places the content by the
        // total pointer travel and rounding does not add up from event to event.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out m_PointerStartLocal);
        m_ContentStart = Content.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != InputButton.Left || !IsActive() || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        var position = m_ContentStart + (local - m_PointerStartLocal);
        // Adding the offset puts the content exactly at the edge; the elastic branch then lets it
        // out again by a smaller amount, since RubberDelta has the sign of the offset. Content
        // pulled 100 units past the left edge of a 200 wide view gets offset -100 and ends about
        // 43 past the edge.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Past the edge the content follows the finger less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_ViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, because LateUpdate turns it into the glide.
        if (eventData.Button == InputButton.Left) m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || Content is null) return;
        UpdateBounds();
        // The wheel turned up (positive) shows what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            // On a one-axis view the stronger wheel direction drives that axis, so a sideways
            // wheel still scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate draws it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        m_Scrolling = true;
    }

    // ---- per frame: inertia and elasticity, in unscaled time so a paused game still scrolls ----

    protected override void LateUpdate()
    {
        if (Content is null) return;
        // Layout has to be settled before the corners are read, or the bounds could describe old
        // sizes.
        World.Canvases.UpdateCanvasesOncePerFrame();
        UpdateBounds();
        var dt = Clock.UnscaledDeltaTime;
        // The drag speed and SmoothDamp divide by dt, so a frame without elapsed time is skipped.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            // The axes are handled apart, so one can spring back while the other glides. The
            // spring works with Inertia off as well.
            for (var axis = 0; axis < 2; axis++)
            {
                var v = LayoutGroup.Get(m_Velocity, axis);
                var off = LayoutGroup.Get(offset, axis);
                var p = LayoutGroup.Get(position, axis);
                if (Movement == MovementType.Elastic && off != 0)
                {
                    var smooth = m_Scrolling ? Elasticity * 3 : Elasticity;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the slowdown independent of the frame
                    // rate: at 0.135 a speed of 1000 falls to about 367 after half a second and to
                    // 135 after a full one, however many frames that takes.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                m_Velocity = LayoutGroup.With(m_Velocity, axis, v);
                position = LayoutGroup.With(position, axis, p);
            }
            // m_ContentBounds still describes the content before this step, hence the difference
            // from the current position.
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && Inertia)
        {
            // Has to run before m_PrevPosition is overwritten below. The blend evens out jerky
            // frames: at dt 0.02 the new speed counts for a fifth, and from 0.1 up it replaces the
            // old one.
            var newVelocity = (Content.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || Content.AnchoredPosition != m_PrevPosition)
        {
            // The stored values are taken after the event, so a move a listener makes through the
            // normalised position is absorbed here instead of raising the event again next frame.
            OnValueChanged.Invoke(NormalizedPosition);
            m_PrevPosition = Content.AnchoredPosition;
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
        }
        m_Scrolling = false;
    }

    protected override void OnEnable()
    {
        // Keeps a move made while disabled from being read as drag speed.
        if (Content is not null) m_PrevPosition = Content.AnchoredPosition;
    }

    protected override void OnDisable()
    {
        // A drag cut off here stays ended: OnDrag does nothing until a new OnBeginDrag.
        m_Dragging = false;
        m_Scrolling = false;
        m_Velocity = Vector2.Zero;
    }

    // ---- positions ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// The share of the hidden part that lies before the view's minimum edge. Content from -150 to
    /// 250 in a view from 0 to 100 gives 150 / 300 = 0.5. Stretched past an edge, the result leaves
    /// 0..1. With nothing hidden the division is avoided and the answer is 0 or 1.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = LayoutGroup.Get(m_ContentBounds.Size, axis);
        var viewSize = LayoutGroup.Get(m_ViewBounds.Size, axis);
        var contentMin = LayoutGroup.Get(m_ContentBounds.Min, axis);
        var viewMin = LayoutGroup.Get(m_ViewBounds.Min, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Finds where the content's minimum edge should be and shifts the anchored position by the
    /// difference: with 300 units hidden and the view starting at 0, a value of 0.5 puts that edge
    /// at -150. The value is not clamped, and the Horizontal and Vertical flags are not consulted.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        var hidden = LayoutGroup.Get(m_ContentBounds.Size, axis) - LayoutGroup.Get(m_ViewBounds.Size, axis);
        var contentMinTarget = LayoutGroup.Get(m_ViewBounds.Min, axis) - value * hidden;
        var current = LayoutGroup.Get(Content.AnchoredPosition, axis);
        var target = current + contentMinTarget - LayoutGroup.Get(m_ContentBounds.Min, axis);
        if (MathF.Abs(target - current) <= 0.01f) return;
        Content.AnchoredPosition = LayoutGroup.With(Content.AnchoredPosition, axis, target);
        LayoutRebuilder.MarkLayoutForRebuild(Content);
        // Otherwise an earlier glide would carry the content away from the position just set.
        m_Velocity = LayoutGroup.With(m_Velocity, axis, 0);
        UpdateBounds();
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        // An axis that is switched off keeps its coordinate, whatever the caller worked out for
        // it.
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        LayoutRebuilder.MarkLayoutForRebuild(Content);
        UpdateBounds();
    }

    /// <summary>The view's and the content's rectangles, both in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        m_ViewBounds = view.Rect;
        if (Content is null) { m_ContentBounds = default; return; }
        Span<Vector2> corners = stackalloc Vector2[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.InverseTransformPoint(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view behaves as if it filled it, placed by its pivot.
        var size = max - min;
        // With a view 100 high, content 40 high and pivot Y 1, grow is 60 and all of it goes
        // below, so the top stays in place. CalculateOffset then never sees content noticeably
        // smaller than the view.
        var grow = Vector2.Max(Vector2.Zero, m_ViewBounds.Size - size);
        min -= grow * Content.Pivot;
        max += grow * (Vector2.One - Content.Pivot);
        m_ContentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // With the view from 0 to 100 and content from -150 to 250, a delta of 200 puts the left
        // edge at 50, so the offset is -50. A switched-off axis gives 0.
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.Min;
        var max = m_ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            if (min.X > m_ViewBounds.X) offset.X = m_ViewBounds.X - min.X;
            else if (max.X < m_ViewBounds.XMax) offset.X = m_ViewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            // The top edge wins: short content sits at the top of the view.
            if (max.Y < m_ViewBounds.YMax) offset.Y = m_ViewBounds.YMax - max.Y;
            else if (min.Y > m_ViewBounds.Y) offset.Y = m_ViewBounds.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows with the pull but stays below viewSize, starting at a bit over half the pull. A view
    /// without size gives 0 instead of a division by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit lets Elasticity be 0 without dividing by zero. The caller keeps velocity
        // between frames and must pass a dt above 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power -x, which keeps long frames stable: smoothTime 0.1 and dt
        // 0.02 give x = 0.4 and exp of about 0.67.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            // Reached when the step passes the target from either side, such as 0 towards 10
            // landing on 10.4. The result becomes 10 and the velocity 0.
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
