/*
 * Switches a two-state control from clicks, submits or code, and lets a group make several of them
 * exclusive. User input and both public setters end in Set, which stores the new state, settles it
 * with the group, fades the check mark and then raises the event. The group keeps a list that
 * toggles enter when enabled and leave when disabled, and it switches the others off through their
 * own setters, so Set and NotifyToggleOn call each other.
 */
namespace Brimvale.Engine.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    /// <summary>The check mark, faded in while on.</summary>
    public Graphic? Graphic;
    public ToggleTransition ToggleEffect = ToggleTransition.Fade;
    public UIEvent<bool> OnValueChanged = new();
    private bool m_IsOn;
    private ToggleGroup? m_Group;

    public bool IsOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value)) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            // An inactive toggle only remembers its group here; OnEnable joins it later.
            if (IsActive()) Join();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Join();
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Join()
    {
        if (m_Group is null) return;
        m_Group.RegisterToggle(this);
        // A toggle that arrives already on wins: the others go off and their listeners are told.
        if (m_IsOn && m_Group.IsActive()) m_Group.NotifyToggleOn(this);
    }

    private void Set(bool value, bool notify)
    {
        // Also ends the group's round trip: toggles that are already off raise no event.
        if (m_IsOn == value) return;
        // Stored before the group is asked, so AnyTogglesOn sees the new state. With A on and B
        // clicked, B counts as on when A is set to false, so A stays off; A's listeners hear false
        // before B's hear true.
        m_IsOn = value;
        if (m_Group is not null && m_Group.IsActive() && IsActive())
        {
            // The last toggle of a group that may not be empty stays on.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.AllowSwitchOff))
            {
                var wasTurnedBack = !m_IsOn;
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, notify);
                // For listeners nothing changed, so no event is raised.
                if (wasTurnedBack) { PlayEffect(ToggleEffect == ToggleTransition.None); return; }
            }
        }
        PlayEffect(ToggleEffect == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant) => Graphic?.CrossFadeAlpha(m_IsOn ? 1 : 0, instant ? 0 : 0.1f, true);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        // Limits user input only; code can still set IsOn on a toggle that is not interactable.
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    public bool AllowSwitchOff;
    /// <summary>
    /// In order of registration, which decides the toggle OnEnable turns on and the one
    /// GetFirstActiveToggle returns.
    /// </summary>
    [NotCopied] private readonly List<Toggle> m_Toggles = new();

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates a copy, since listeners may enable or disable toggles and so change the list.
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => m_Toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Without this, Set would turn the last toggle back on.
        AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }

    protected override void OnEnable()
    {
        // A group that may not be empty starts with its first toggle on if none is.
        if (!AllowSwitchOff && m_Toggles.Count > 0 && !AnyTogglesOn()) m_Toggles[0].IsOn = true;
    }
}
