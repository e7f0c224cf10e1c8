using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Services.Audio;

/// <summary>What starts a <see cref="SoundPlayer"/>.</summary>
public enum PlayOnAction
{
    CustomEvent = 0,
    ClickDown = 1,
    ClickUp = 2,
    OnEnable = 3,
}

/// <summary>What starts a <see cref="UISoundPlayer"/>.</summary>
public enum UIPlayOnAction
{
    CustomEvent = 0,
    OnShow = 1,
    OnEnable = 2,
    ClickDown = 3,
    ClickUp = 4,
    /// <summary>When its screen leaves the stack from the top (a close, not a cover).</summary>
    OnClose = 5,
}

/// <summary>Plays a sound on a press, a click or when its object is enabled; code may play it any time.</summary>
public class SoundPlayer : ScriptBehaviour, IPointerDownHandler, IPointerClickHandler
{
    public AudioController? m_ParentController;
    public AudioActionSettingsId m_Action = new();
    public PlayOnAction m_PlayOnEvent = PlayOnAction.ClickDown;
    /// <summary>With <see cref="PlayOnAction.OnEnable"/>: cut the sounds when the object is disabled.</summary>
    public bool m_StopOnDisable;
    [NotCopied] private readonly List<IAudioAction?> m_ActiveActions = new();

    /// <summary>The actions started and not yet finished (null for a play that found nothing to play on).</summary>
    public IReadOnlyList<IAudioAction?> ActiveActions => m_ActiveActions;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_PlayOnEvent == PlayOnAction.ClickDown) PlayAction(m_Action);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_PlayOnEvent == PlayOnAction.ClickUp) PlayAction(m_Action);
    }

    protected override void OnEnable()
    {
        if (m_PlayOnEvent == PlayOnAction.OnEnable && GameObject.ActiveInHierarchy) PlayAction(m_Action);
    }

    protected override void OnDisable()
    {
        if (m_PlayOnEvent == PlayOnAction.OnEnable && m_StopOnDisable) StopAction();
    }

    public void Play() => PlayAction(m_Action);

    public void PlayAction(AudioActionSettingsId action)
    {
        var controller = m_ParentController.IsValidObject() ? m_ParentController : AudioManager.Of(World)?.GetMainController();
        // Finished sounds are dropped here, so a button clicked all game long does not grow its list.
        m_ActiveActions.RemoveAll(a => a is null || a.IsFinished());
        m_ActiveActions.Add(controller.IsValidObject() ? controller!.PlaySong(action) : null);
    }

    public void StopAction()
    {
        for (var i = m_ActiveActions.Count - 1; i >= 0; i--)
        {
            var action = m_ActiveActions[i];
            if (action is null) continue;
            action.Stop();
            action.FinishAndReturn();
        }
        m_ActiveActions.Clear();
    }

    public bool IsOnEnable() => m_PlayOnEvent == PlayOnAction.OnEnable;
}

/// <summary>A screen's sound: played when the screen comes on top, when enabled on a visible screen, or on a press or click.</summary>
public class UISoundPlayer : ScreenWidget, IPointerDownHandler, IPointerClickHandler
{
    public AudioActionSettingsId m_Action = new();
    public UIPlayOnAction m_PlayOnEvent = UIPlayOnAction.OnShow;
    [NotCopied] private bool m_ScreenIsVisible;

    protected override void OnShow(bool isOnTop)
    {
        if (!isOnTop) return;
        m_ScreenIsVisible = true;
        CheckOnEnable();
        if (m_PlayOnEvent == UIPlayOnAction.OnShow) PlayInternal();
    }

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop)
    {
        if (m_PlayOnEvent == UIPlayOnAction.OnClose && !stayOnStack && isOnTop && m_ScreenIsVisible) PlayInternal();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_ScreenIsVisible = false;

    protected override void OnEnable()
    {
        if (m_ScreenIsVisible) CheckOnEnable();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_PlayOnEvent == UIPlayOnAction.ClickDown) PlayInternal();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_PlayOnEvent == UIPlayOnAction.ClickUp) PlayInternal();
    }

    /// <summary>Plays only a player that waits for code to call it.</summary>
    public void Play()
    {
        if (m_PlayOnEvent == UIPlayOnAction.CustomEvent) PlayInternal();
    }

    public void CheckButtonValid() { }

    private void CheckOnEnable()
    {
        if (m_PlayOnEvent == UIPlayOnAction.OnEnable && GameObject.ActiveInHierarchy) PlayInternal();
    }

    private void PlayInternal()
    {
        if (AudioManager.Of(World)?.GetMainController() is { } controller && controller.IsValidObject()) controller.PlaySong(m_Action);
    }
}

/// <summary>Plays one sound at a time: a new one cuts the one before.</summary>
public class SoundOwner : ScriptBehaviour
{
    public AudioController? m_ParentController;
    [NotCopied] private IAudioAction? m_PlayAction;

    public IAudioAction? PlayingAction => m_PlayAction;

    public void Play(AudioActionSettingsId audioAction)
    {
        var manager = AudioManager.Of(World);
        var controller = m_ParentController.IsValidObject() ? m_ParentController : manager?.GetMainController();
        if (manager is null)
        {
            Stop();
            m_PlayAction = null;
            return;
        }
        Stop();
        m_PlayAction = controller.IsValidObject() ? controller!.PlaySong(audioAction) : null;
    }

    public void Stop()
    {
        if (m_PlayAction is null) return;
        m_PlayAction.Stop();
        m_PlayAction.FinishAndReturn();
        m_PlayAction = null;
    }
}
