/*
 * Holds a number within two bounds and draws it by moving the anchors of a fill and a handle.
 * Changes to the value go through Set, which clamps, rounds, stores, redraws and then raises the
 * event if asked to. Pointer input takes the same path: UpdateDrag turns a screen point into a
 * share of the track and assigns NormalizedValue. WholeNumbers and Direction are plain fields, so
 * the visuals follow a change to them only at the next Set or UpdateVisuals call.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    private float m_MinValue, m_MaxValue = 1, m_Value;
    public bool WholeNumbers;
    public UIEvent<float> OnValueChanged = new();

    /// <summary>
    /// Changing a bound pulls the value into the new range without raising the event: a value of 8
    /// becomes 5 when the maximum drops from 10 to 5.
    /// </summary>
    public float MinValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, false); } }
    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, false); } }

    /// <summary>
    /// Rounds on reading too, since WholeNumbers may be switched on after a fraction was stored.
    /// </summary>
    public float Value { get => WholeNumbers ? MathF.Round(m_Value) : m_Value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the result is 0.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0 : Mathf.InverseLerp(m_MinValue, m_MaxValue, Value);
        set => Value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Sorting the bounds lets a minimum above the maximum work, where Math.Clamp would throw.
        var lo = MathF.Min(m_MinValue, m_MaxValue);
        var hi = MathF.Max(m_MinValue, m_MaxValue);
        var v = Math.Clamp(float.IsNaN(input) ? lo : input, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != m_Value;
        // Must be stored before UpdateVisuals, which reads it back through NormalizedValue.
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a value stored earlier into range and places the visuals, without an event.
        Set(m_Value, false);
    }

    /// <summary>Moves the fill's far edge and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        var nv = NormalizedValue;
        var axis = Axis;
        if (FillRect is not null)
        {
            if (FillRect.GetComponent<Image>() is { Type: Image.ImageType.Filled } filled) filled.FillAmount = nv;
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // At 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
                if (Reversed) min = LayoutGroup.With(min, axis, 1 - nv); else max = LayoutGroup.With(max, axis, nv);
                FillRect.AnchorMin = min;
                FillRect.AnchorMax = max;
            }
        }
        if (HandleRect is not null)
        {
            var p = Reversed ? 1 - nv : nv;
            HandleRect.AnchorMin = LayoutGroup.With(Vector2.Zero, axis, p);
            HandleRect.AnchorMax = LayoutGroup.With(Vector2.One, axis, p);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == InputButton.Left && IsActive() && IsInteractable()) UpdateDrag(eventData.Position);
    }

    /// <summary>
    /// Lets the handle follow from the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsActive() && IsInteractable()) UpdateDrag(eventData.Position);
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        // The handle's parent is the track if there is one, then the fill's parent, then the
        // slider itself.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out var local)) return;
        var r = area.Rect;
        var size = LayoutGroup.Get(r.Size, Axis);
        if (size <= 0) return;
        var t = Mathf.Clamp01((LayoutGroup.Get(local, Axis) - LayoutGroup.Get(r.Min, Axis)) / size);
        // On a 200 wide track a pointer 50 from the left gives t = 0.25; right to left that is
        // 0.75, or 7.5 in a range of 0 to 10.
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
