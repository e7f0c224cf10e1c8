using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Services.Audio;

namespace Brimvale.Kit.Core;

/// <summary>
/// The base of every kit popup: a screen of the navigation stack that opens with an "Open" animation, closes
/// with a "Close" one and closes itself once however often its close button is pressed.
/// </summary>
public class Popup : ScreenView
{
    public const float FadeSeconds = 0.3f;

    public Action? onOpen;
    public Action? onClose;
    public Animator? animator;
    /// <summary>Heard when the popup opens on top and when it closes; -1 for silence.</summary>
    public AudioActionSettingsId m_OpenSound = new(AudioActionSettingsId.POPUP_OPEN);
    public AudioActionSettingsId m_CloseSound = new(AudioActionSettingsId.POPUP_CLOSE);
    protected bool m_FirstShow;
    protected bool m_CanClose;

    /// <summary>Every showing starts afresh: the popup may open its first show and be closed once.</summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_FirstShow = true;
        m_CanClose = true;
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        if (!m_FirstShow) return;
        m_FirstShow = false;
        onOpen?.Invoke();
    }

    protected override Task OnFadeIn()
    {
        m_OpenSound.PlayOnMainController(World);
        return PlayFade("Open");
    }

    protected override Task OnFadeOut()
    {
        m_CloseSound.PlayOnMainController(World);
        return PlayFade("Close");
    }

    private Task PlayFade(string state)
    {
        if (animator is null) return Task.CompletedTask;
        animator.Play(state);
        return GameTask.Delay(World, FadeSeconds);
    }

    /// <summary>
    /// Closes the popup (the top scenery); a second call while it closes does nothing, and so does a call once it
    /// has left the stack another way (the back key closed it): the top is then another screen's.
    /// </summary>
    public void Close()
    {
        if (!m_CanClose || !IsScreenOnStack) return;
        m_CanClose = false;
        onClose?.Invoke();
        CloseLastScreen();
    }

    public void CloseLastScreen()
    {
        if (StaticContext.Of(World).Optional<SceneryManager>() is { } manager) manager.CloseTopScenery(false, null);
        else Log.Warning($"{GameObject.Name}: no scenery manager to close the popup");
    }
}
