/*
 * Ties fades, clips and animator states to a screen's show and hide through the hooks of
 * ScreenWidget. FadeIn and FadeOut return tasks, so what they await delays their end, while work
 * handed to a coroutine outlives the call. FadeGroupWidget does either, depending on its locked
 * flags, and keeps the handles of unlocked fades so that a later fade or OnHide can stop them.
 * ScreenAnimationWidget starts a clip without waiting for it, and AnimatorFadeWidget waits a set
 * time beside its animator state.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// Fades its own canvas group with the screen. A locked fade holds the screen's show or close until it ends;
/// an unlocked one runs on by itself. The fade-in's delay comes before it, the fade-out's after it.
/// </summary>
public class FadeGroupWidget : ScreenWidget
{
    public CanvasGroup? m_CanvasGroup;
    public bool m_EnableFadeInDelay;
    public float m_FadeInDelayTime = 0.3f;
    public bool m_EnableFadeIn = true;
    public bool m_LockedFadeIn = true;
    public float m_FadeInTime = 0.3f;
    public bool m_EnableFadeOut = true;
    public bool m_LockedFadeOut = true;
    public float m_FadeOutTime = 0.3f;
    public bool m_EnableFadeOutDelay;
    public float m_FadeOutDelayTime = 0.3f;

    [NonSerialized] private Coroutine? m_FadeInRoutine;
    [NonSerialized] private Coroutine? m_FadeOutRoutine;
    [NonSerialized] protected Sequence? m_FadeInSequence;
    [NonSerialized] protected Sequence? m_FadeOutSequence;

    /// <summary>
    /// Tells of unlocked fades only: a locked one is awaited inside FadeIn and leaves this field
    /// null.
    /// </summary>
    public bool IsFadingIn => m_FadeInSequence is not null;

    public bool IsFadingOut => m_FadeOutSequence is not null;

    protected override async Task FadeIn()
    {
        var group = m_CanvasGroup!;
        if (m_EnableFadeInDelay)
        {
            // Hidden before the wait, or the group would stand at its earlier alpha through the
            // delay and then drop to 0 as the fade starts.
            group.Alpha = 0;
            await GameTask.Delay(World, m_FadeInDelayTime);
        }
        if (!m_EnableFadeIn) return;
        if (m_LockedFadeIn)
        {
            await group.FadeInAlpha_Task(m_FadeInTime, 0, 1, Ease.OutExpo);
            return;
        }
        // An unlocked fade from an earlier show may still run; two sequences would write the same
        // alpha.
        StopFadeIn();
        m_FadeInSequence = group.FadeInAlpha_Sequence(m_FadeInTime, 0, 1, Ease.OutExpo);
        m_FadeInRoutine = StartCoroutine(PlayFadeIn(m_FadeInSequence));
    }

    protected override async Task FadeOut()
    {
        var group = m_CanvasGroup!;
        if (m_EnableFadeOut)
        {
            // The fade-out starts from the alpha of the moment, and an unlocked fade-in left
            // running would pull it up again.
            StopFadeIn();
            if (!m_LockedFadeOut)
            {
                StopFadeOut();
                m_FadeOutSequence = group.FadeOutAlpha_Sequence(m_FadeOutTime, 0, Ease.OutExpo);
                m_FadeOutRoutine = StartCoroutine(PlayFadeOut(m_FadeOutSequence));
            }
            else
            {
                await group.FadeOutAlpha_Task(m_FadeOutTime, 0, Ease.OutExpo);
            }
        }
        // After a locked fade the times add up: 0.3 s of fade and 0.3 s of delay make 0.6 s. An
        // unlocked fade runs during the delay, so the task ends after about 0.3 s. With both
        // options off it ends at once.
        if (m_EnableFadeOutDelay) await GameTask.Delay(World, m_FadeOutDelayTime);
    }

    // A killed fade leaves the alpha where it was.
    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        StopFadeIn();
        StopFadeOut();
    }

    /// <summary>Authoring aid: takes the canvas group of its own object, or adds one.</summary>
    public void AddCanvasGroup()
    {
        if (m_CanvasGroup.IsValidObject()) return;
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    private IEnumerator PlayFadeIn(Sequence sequence)
    {
        // The sequence is polled once a frame; when it ends, clearing both fields turns IsFadingIn
        // false.
        sequence.Play();
        while (sequence.IsActive) yield return null;
        m_FadeInSequence = null;
        m_FadeInRoutine = null;
    }

    private IEnumerator PlayFadeOut(Sequence sequence)
    {
        sequence.Play();
        while (sequence.IsActive) yield return null;
        m_FadeOutSequence = null;
        m_FadeOutRoutine = null;
    }

    private void StopFadeIn()
    {
        // The routine is stopped along with its sequence: left alive, it would see the killed
        // sequence end and clear the fields, which by then may belong to a newer fade. It never
        // reaches its last lines, so the fields are cleared here.
        if (m_FadeInRoutine is not null) StopCoroutine(m_FadeInRoutine);
        m_FadeInSequence?.Kill();
        m_FadeInRoutine = null;
        m_FadeInSequence = null;
    }

    private void StopFadeOut()
    {
        if (m_FadeOutRoutine is not null) StopCoroutine(m_FadeOutRoutine);
        m_FadeOutSequence?.Kill();
        m_FadeOutRoutine = null;
        m_FadeOutSequence = null;
    }
}

/// <summary>
/// OnAddToStack skips the clip when a covered screen comes back, and plays it again only after the
/// screen has left the stack.
/// </summary>
public enum PlayAnimEvents { Everytime = 0, OnAddToStack = 1 }

/// <summary>Plays its default clip when the screen is shown: every time, or once per stay on the stack.</summary>
public class ScreenAnimationWidget : ScreenWidget
{
    public Animation? m_Animation;
    public PlayAnimEvents m_Event;
    public bool m_PlayedOnStack;

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // Otherwise the clip could start by itself when its object becomes active, ahead of OnShow
        // and regardless of m_Event.
        if (m_Animation.IsValidObject()) m_Animation!.PlayAutomatically = false;
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        switch (m_Event)
        {
            case PlayAnimEvents.Everytime:
                break;
            case PlayAnimEvents.OnAddToStack:
                if (m_PlayedOnStack) return;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(m_Event), m_Event, null);
        }
        if (m_Animation.IsValidObject()) m_Animation!.Play();
        // Set in both modes, and also when there is no animation to play; only OnAddToStack reads
        // it.
        m_PlayedOnStack = true;
    }

    // Only leaving the stack forgets the play; a screen that is merely covered keeps it.
    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        if (!stayOnStack) m_PlayedOnStack = false;
    }
}

/// <summary>Plays an animator state on fade-in and another on fade-out, and waits their set durations.</summary>
public class AnimatorFadeWidget : ScreenWidget
{
    /// <summary>
    /// Durations up to this many seconds skip the wait: with 0 the state is started and the task
    /// goes straight on.
    /// </summary>
    private const float k_MinWait = 0.01f;

    public Animator? m_Animator;
    public string m_OpenAction = "Open";
    /// <summary>
    /// Set by hand, not read from the animator: it has to follow the length of the state, or the
    /// fade-in ends too early or too late.
    /// </summary>
    public float m_OpenActionDuration = 0.3f;
    public string m_CloseAction = "Close";
    public float m_CloseActionDuration = 0.5f;

    protected override async Task FadeIn()
    {
        // The base fade comes first on opening and last on closing, so the two run in mirrored
        // order. Without a valid animator the wait is dropped too, but the base fade still runs.
        await base.FadeIn();
        if (!m_Animator.IsValidObject()) return;
        m_Animator!.Play(m_OpenAction);
        if (m_OpenActionDuration > k_MinWait) await GameTask.Delay(World, m_OpenActionDuration);
    }

    protected override async Task FadeOut()
    {
        if (m_Animator.IsValidObject())
        {
            m_Animator!.Play(m_CloseAction);
            if (m_CloseActionDuration > k_MinWait) await GameTask.Delay(World, m_CloseActionDuration);
        }
        await base.FadeOut();
    }
}
