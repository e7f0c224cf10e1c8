/*
 * Reduces a control's interactable flag, pointer flags and selection flag to one SelectionState
 * and shows it on a graphic or a transform. The pointer and selection handlers store their flag
 * and call Refresh, which reads CurrentSelectionState and runs DoStateTransition when the state
 * differs from m_Shown. Enabling shows the state without a fade; disabling clears the flags and
 * goes back to Normal. A subclass that overrides a handler has to call the base method, or the
 * flag behind the state is not kept.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// None has no branch in DoStateTransition: the state is still tracked, but nothing is drawn for
/// it.
/// </summary>
public enum Transition { None, ColorTint, SpriteSwap, Scale }

/// <summary>Tints of a control's target graphic in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this instead of a bare default value, whose multiplier of 0 would turn each tint
    /// into zero in all channels, alpha included.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites a control's target image shows in each state (none: its own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>Scale factors of a control's scale target in each state.</summary>
public struct ScaleBlock
{
    public float Normal, Highlighted, Pressed, Selected, Disabled;

    /// <summary>
    /// A bare default value would hold factors of 0 and shrink the target to nothing.
    /// </summary>
    public static ScaleBlock Default => new() { Normal = 1, Highlighted = 1, Pressed = 0.95f, Selected = 1, Disabled = 1 };
}

/// <summary>
/// Base of the controls: an interactable flag (also off while a canvas group above says so), the pointer
/// and selection states, and the transition that shows them (colour tint, sprite swap or scale).
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    public Transition Transition = Transition.ColorTint;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    public SpriteState SpriteState;
    public ScaleBlock Scales = ScaleBlock.Default;
    /// <summary>What the scale transition scales; the control's own transform when unset.</summary>
    public Transform? ScaleTarget;

    [NotCopied] private bool m_PointerInside, m_PointerDown, m_HasSelection;
    /// <summary>
    /// The target's scale before the first scale transition. Factors apply to this and not to the
    /// current scale, so repeated presses do not add up.
    /// </summary>
    [NotCopied] private Vector2? m_RestScale;
    /// <summary>
    /// The state last shown, or null when none has been shown since the control was disabled;
    /// Refresh uses it to skip repeats.
    /// </summary>
    [NotCopied] private SelectionState? m_Shown;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control that is switched off gives up the selection. The flag is already false at
            // this point, so a refresh caused by losing the selection shows Disabled straight
            // away.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
                es.SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    /// <summary>The flag and every canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(Transform);

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order sets the priority. A left press also selects the control, so after a
            // release inside it shows Selected, not Highlighted. With the button held and the
            // pointer dragged off it is no longer Pressed, and becomes so again when the pointer
            // returns.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_PointerDown && m_PointerInside) return SelectionState.Pressed;
            if (m_HasSelection) return SelectionState.Selected;
            if (m_PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsPressed() => IsActive() && m_PointerDown && m_PointerInside;

    /// <summary>
    /// Looks only at the pointer, so it can be true while the state shown is Selected or Disabled.
    /// </summary>
    public bool IsHighlighted() => IsActive() && m_PointerInside && !m_PointerDown;

    protected override void Awake()
    {
        base.Awake();
        // Only fills an empty field; a graphic assigned beforehand stays.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        // The flags are cleared because a control enabled again later must not start out pressed
        // or selected from old events. The transition is called directly, since Refresh would show
        // the current state, which may be Disabled, and not Normal.
        m_PointerInside = m_PointerDown = m_HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
        m_Shown = null;
    }

    /// <summary>Canvas groups change without telling anyone; the canvas update asks each frame.</summary>
    internal override void OnCanvasUpdate() => Refresh(false);

    /// <summary>
    /// An instant refresh runs the transition even when the state is unchanged, which OnEnable
    /// relies on to put the visuals right. Otherwise an unchanged state costs only the comparison,
    /// which matters as the canvas update calls this each frame.
    /// </summary>
    private void Refresh(bool instant)
    {
        if (!IsActive()) return;
        var state = CurrentSelectionState;
        if (!instant && m_Shown == state) return;
        m_Shown = state;
        DoStateTransition(state, instant);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(GameObject, eventData);
        // Recorded even when the control is not interactable, as CurrentSelectionState tests that
        // first. If it becomes interactable while the button is held inside, it shows Pressed.
        m_PointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        m_PointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { m_PointerInside = true; Refresh(false); }

    public virtual void OnPointerExit(PointerEventData eventData) { m_PointerInside = false; Refresh(false); }

    public virtual void OnSelect(BaseEventData eventData) { m_HasSelection = true; Refresh(false); }

    public virtual void OnDeselect(BaseEventData eventData) { m_HasSelection = false; Refresh(false); }

    public virtual void Select()
    {
        if (EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject);
    }

    /// <summary>Shows <paramref name="state"/> by the chosen transition; at once when <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // On an inactive object nothing changes, so the return to Normal in OnDisable takes effect
        // only when the component is disabled while its object stays active.
        if (!GameObject.ActiveInHierarchy) return;
        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                // Scales alpha along with the colour: the default disabled alpha of 0.5 with a
                // multiplier of 2 becomes 1.
                var m = Colors.ColorMultiplier;
                TargetGraphic?.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
                // A null sprite removes the override, so Normal and states without a sprite show
                // the image's own. A target that is not an Image is left alone.
                if (TargetGraphic is Image image)
                    image.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.HighlightedSprite,
                        SelectionState.Pressed => SpriteState.PressedSprite,
                        SelectionState.Selected => SpriteState.SelectedSprite,
                        SelectionState.Disabled => SpriteState.DisabledSprite,
                        _ => null,
                    };
                break;
            case Transition.Scale:
            {
                var target = ScaleTarget ?? Transform;
                // Taken once and then kept, so a scale set on the target by other code is
                // overwritten at the next transition. A rest scale of 2 goes to 1.9 when pressed
                // with the default factors, then back to 2.
                m_RestScale ??= target.LocalScale;
                var f = state switch
                {
                    SelectionState.Highlighted => Scales.Highlighted,
                    SelectionState.Pressed => Scales.Pressed,
                    SelectionState.Selected => Scales.Selected,
                    SelectionState.Disabled => Scales.Disabled,
                    _ => Scales.Normal,
                };
                target.LocalScale = m_RestScale.Value * f;
                break;
            }
        }
    }
}
