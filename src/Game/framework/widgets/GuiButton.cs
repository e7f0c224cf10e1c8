/*
 * Turns pointer and submit events into clicks, with sound, scaling and timing chosen by
 * m_Iteraction. Press modes start PressRoutine on pointer down, which runs the click listeners
 * after a short delay and may then repeat them while the pointer is held; release modes do their
 * work in OnPointerUp. The handles m_Pressed and m_DelayedListener let a release cancel or bring
 * forward what a press began. WorldButtons is shared by the buttons of one world and can restrict
 * input to one button or swallow one release.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Widgets;

public enum ButtonInteraction { OnPress = 0, OnPressAutorepeat = 1, OnRelease = 2, OnReleaseIgnorePress = 3 }

/// <summary>
/// Decides when m_InitScale, the unpressed scale, is taken. VectorOne resets it to one,
/// FromTransformOnStart reads the transform in Start and at each enable, FromTransformOnScale reads
/// it just before a press shrinks it, and Serialized keeps the stored value.
/// </summary>
public enum InitScaleSetup { VectorOne = 0, FromTransformOnStart = 1, FromTransformOnScale = 2, Serialized = 3 }

/// <summary>
/// The game's button: the standard button with an interaction mode (on press, with autorepeat, on release,
/// on release with a short press pulse), a press scale effect, a click sound, and press and release listeners
/// of its own. The standard click event fires as usual.
/// </summary>
public class GuiButton : Button
{
    public const float AUTOREPEAT_DELAY = 0.3f;
    public const float AUTOREPEAT_INTERVAL = 0.1f;
    public const float AUTOREPEAT_FAST_INTERVAL = 0.0333f;
    /// <summary>
    /// Repeats up to this count are followed by the normal interval, later ones by the fast one.
    /// With the defaults a held button repeats at 0.3, 0.4, 0.5, 0.6 and 0.7 s; the fifth makes the
    /// count 5, so the next comes 0.0333 s later.
    /// </summary>
    public const int AUTOREPEAT_FAST_LIMIT = 4;
    private const float k_ListenerDelay = 0.08f;
    private const float k_PressPulse = 0.1f;

    /// <summary>What holds for every button of a world; another world's buttons have their own.</summary>
    public sealed class WorldButtons
    {
        /// <summary>When set, only the button on this transform reacts to presses and submits.</summary>
        public Transform? EnabledTransform { get; set; }
        /// <summary>When set, the next pointer release on any of the world's buttons is swallowed.</summary>
        public bool IgnoreNextRelease { get; set; }
    }

    /// <summary>What holds for every button of <paramref name="world"/>.</summary>
    public static WorldButtons Of(World world) => PerWorld<WorldButtons>.Of(world);

    // The button's own world's.
    private WorldButtons Shared => Of(World);

    /// <summary>Plays a button's click; the audio layer hooks in here (the button's sound settings travel with it).</summary>
    public static event Action<GuiButton>? ClickSound;

    public bool m_UseSoundPlayerComponent = true;
    public string m_ClickSoundAction = "";
    public Component? m_ClickSound;
    public Transform? m_ScaledTransform;
    public ButtonInteraction m_Iteraction = ButtonInteraction.OnRelease;
    public InitScaleSetup m_InitScaleSetup = InitScaleSetup.Serialized;
    public Vector2 m_InitScale = Vector2.One;
    public float m_PressScale = 0.93f;
    public bool m_UsePressScaleEffect = true;
    /// <summary>
    /// Zero or less means no override: the matching AUTOREPEAT constant applies.
    /// </summary>
    public float m_AutorepeatDelayOverride = -1;
    public float m_AutorepeatIntervalOverride = -1;
    public float m_AutorepeatFastIntervalOverride = -1;
    [NonSerialized] private readonly List<Action> m_Listeners = new();
    [NonSerialized] private readonly List<Action> m_ReleaseListeners = new();
    [NonSerialized] private int m_Autorepeats;
    [NonSerialized] private Coroutine? m_Pressed;
    /// <summary>
    /// Set while a click's listeners are still waiting out k_ListenerDelay; null once they have run
    /// or been cancelled.
    /// </summary>
    [NonSerialized] private Coroutine? m_DelayedListener;

    public bool UsePressScaleEffect { get => m_UsePressScaleEffect; set => m_UsePressScaleEffect = value; }

    public bool FastAutorepeatActive => m_Pressed is not null && m_Autorepeats > AUTOREPEAT_FAST_LIMIT;

    public int Autorepeats => m_Autorepeats;

    /// <summary>
    /// An action added twice runs twice, and RemoveListener takes out one entry at a time.
    /// </summary>
    public void AddListener(Action action) => m_Listeners.Add(action);
    public void RemoveListener(Action action) => m_Listeners.Remove(action);
    public void AddReleaseListener(Action action) => m_ReleaseListeners.Add(action);
    public void RemoveReleaseListener(Action action) => m_ReleaseListeners.Remove(action);

    private Transform Scaled => m_ScaledTransform ?? Transform;

    private static void Invoke(List<Action> listeners)
    {
        // Runs over a copy, so a listener may add or remove listeners, itself included; changing
        // the list during its own loop would throw. Such changes count from the next call.
        foreach (var listener in listeners.ToArray()) listener?.Invoke();
    }

    private void SetInitScale(bool start, bool scale)
    {
        switch (m_InitScaleSetup)
        {
            case InitScaleSetup.VectorOne: m_InitScale = Vector2.One; break;
            case InitScaleSetup.FromTransformOnStart: if (start) m_InitScale = Scaled.LocalScale; break;
            case InitScaleSetup.FromTransformOnScale: if (scale) m_InitScale = Scaled.LocalScale; break;
            case InitScaleSetup.Serialized: break;
            default: throw new ArgumentOutOfRangeException(nameof(m_InitScaleSetup), m_InitScaleSetup, null);
        }
    }

    private void PressScaleEffect(bool activate)
    {
        if (!m_UsePressScaleEffect) return;
        // A button that is not interactable goes back to its unpressed scale even when asked to
        // shrink.
        if (activate && IsInteractable())
        {
            SetInitScale(false, true);
            Scaled.LocalScale = m_InitScale * m_PressScale;
        }
        else Scaled.LocalScale = m_InitScale;
    }

    private void PlayClickSound()
    {
        if (!IsActive() || !IsInteractable()) return;
        ClickSound?.Invoke(this);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A new press drops a request left over from before, so IgnoreNextRelease has to be set
        // between a press and its release. This happens even when EnabledTransform shuts this
        // button out.
        Shared.IgnoreNextRelease = false;
        if (Shared.EnabledTransform is { } only && !ReferenceEquals(only, Transform)) return;
        if (!IsInteractable()) return;
        if (m_Iteraction is ButtonInteraction.OnPress or ButtonInteraction.OnPressAutorepeat)
        {
            if (m_Pressed is not null) StopCoroutine(m_Pressed);
            m_Pressed = StartCoroutine(PressRoutine(m_Iteraction == ButtonInteraction.OnPressAutorepeat));
        }
        base.OnPointerDown(eventData);
        // OnReleaseIgnorePress shows nothing here; its PressPulse shrinks the button after the
        // release.
        if (m_Iteraction != ButtonInteraction.OnReleaseIgnorePress) PressScaleEffect(true);
    }

    private IEnumerator PressRoutine(bool autorepeat)
    {
        PlayClickSound();
        // Kept in a field so that a quick release need not wait: let go at 0.05 s, OnPointerUp
        // runs the listeners then; let go at 0.2 s, they have already run and are not run again.
        m_DelayedListener = StartCoroutine(DelayedListeners());
        m_Autorepeats = 0;
        if (!autorepeat)
        {
            m_Pressed = null;
            yield break;
        }
        yield return WaitFor.Seconds(m_AutorepeatDelayOverride > 0 ? m_AutorepeatDelayOverride : AUTOREPEAT_DELAY);
        // Checked after each wait, so a button that is disabled or let go during an interval does
        // not fire once more.
        while (IsInteractable() && IsPressedDown())
        {
            Invoke(m_Listeners);
            m_Autorepeats++;
            var fast = m_Autorepeats > AUTOREPEAT_FAST_LIMIT;
            var interval = fast
                ? m_AutorepeatFastIntervalOverride > 0 ? m_AutorepeatFastIntervalOverride : AUTOREPEAT_FAST_INTERVAL
                : m_AutorepeatIntervalOverride > 0 ? m_AutorepeatIntervalOverride : AUTOREPEAT_INTERVAL;
            yield return WaitFor.Seconds(interval);
        }
        m_Pressed = null;
    }

    // Held down, wherever the pointer is now: the release ends the routine.
    private bool IsPressedDown() => Input.PointerHeld;

    private IEnumerator DelayedListeners()
    {
        yield return WaitFor.Seconds(k_ListenerDelay);
        // Cleared before the listeners run, so a release that follows finds nothing pending and
        // cannot run them a second time.
        m_DelayedListener = null;
        Invoke(m_Listeners);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        var shared = Shared;
        if (shared.IgnoreNextRelease)
        {
            // One request covers one release, and the release goes no further: neither the base
            // button nor the listeners hear of it.
            shared.IgnoreNextRelease = false;
            return;
        }
        if (Shared.EnabledTransform is { } only && !ReferenceEquals(only, Transform))
        {
            if (m_Pressed is not null) StopCoroutine(m_Pressed);
            m_Pressed = null;
            return;
        }
        base.OnPointerUp(eventData);
        m_Autorepeats = 0;
        var over = false;
        // Climbs from the object under the pointer, so a release over a child such as a label
        // counts as over the button. With nothing under the pointer, over stays false.
        for (var t = eventData.PointerCurrentRaycast.GameObject?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, GameObject)) { over = true; break; }

        if (!IsInteractable() || eventData.Dragging)
        {
            // A drag or a disabled button cancels the click: a pending listener call is dropped,
            // not brought forward. A running PressPulse is stopped as well, so the scale has to be
            // restored here.
            StopAllCoroutines();
            PressScaleEffect(false);
            m_Pressed = m_DelayedListener = null;
            return;
        }
        // Press modes end here wherever the pointer is, since their click came with the press. An
        // OnRelease button let go elsewhere comes here too: its release listeners run, but no
        // click listeners or sound.
        if (!over || m_Iteraction is ButtonInteraction.OnPress or ButtonInteraction.OnPressAutorepeat)
        {
            if (m_Pressed is not null) StopCoroutine(m_Pressed);
            m_Pressed = null;
            if (m_DelayedListener is not null)
            {
                StopCoroutine(m_DelayedListener);
                m_DelayedListener = null;
                Invoke(m_Listeners);
            }
            PressScaleEffect(false);
            Invoke(m_ReleaseListeners);
            return;
        }
        PlayClickSound();
        if (m_Iteraction == ButtonInteraction.OnReleaseIgnorePress)
        {
            StartCoroutine(PressPulse());
            // The listeners run 0.08 s after the release, while the 0.1 s pulse is still showing.
            m_DelayedListener = StartCoroutine(DelayedListeners());
            return;
        }
        Invoke(m_Listeners);
        Invoke(m_ReleaseListeners);
        // Restoring the scale does not ask whether the button is interactable, so it works even if
        // a listener has just disabled it.
        PressScaleEffect(false);
    }

    private IEnumerator PressPulse()
    {
        if (!IsInteractable()) yield break;
        if (Transition == Transition.SpriteSwap) DoStateTransition(SelectionState.Pressed, true);
        PressScaleEffect(true);
        yield return WaitFor.Seconds(k_PressPulse);
        PressScaleEffect(false);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        // Submits obey EnabledTransform as presses do, but neither read nor clear
        // IgnoreNextRelease.
        if (Shared.EnabledTransform is { } only && !ReferenceEquals(only, Transform)) return;
        PlayClickSound();
        base.OnSubmit(eventData);
    }

    protected override void Start()
    {
        base.Start();
        SetInitScale(true, false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetInitScale(true, false);
        // A handle kept from before a disable could make FastAutorepeatActive report a hold that
        // is over.
        m_Pressed = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A button disabled while pressed must not stay shrunk: FromTransformOnStart would read
        // 0.93 as its unpressed scale at the next enable, and the next press would shrink it to
        // about 0.865.
        PressScaleEffect(false);
    }
}
