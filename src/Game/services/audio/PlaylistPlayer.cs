using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Audio;

public enum AudioActionActivateEvent
{
    Play = 0,
    CodeDriven = 1,
}

public enum AudioActionDeactivateEvent
{
    Stop = 0,
    Pause = 1,
    CodeDriven = 2,
}

/// <summary>
/// A scene's music: starts (or resumes) its playlist when the scene is activated and stops or pauses it when
/// the scene is de-activated. With <see cref="AudioActionActivateEvent.CodeDriven"/> code drives it instead.
/// </summary>
public class PlaylistPlayer : ScriptBehaviour, IAudioActionPlayer
{
    public AudioController? m_ParentController;
    public AudioActionSettingsId m_Action = new();
    public AudioActionActivateEvent m_OnActivate;
    public AudioActionDeactivateEvent m_OnDeactivate;
    /// <summary>Seconds over which the music rises when its scene comes and falls when it goes: scenes cross-fade.</summary>
    public float m_CrossFadeSeconds;
    [NotCopied] private AudioController? m_AudioController;
    [NotCopied] private IAudioAction? m_AudioAction;

    /// <summary>The playlist running now, or null.</summary>
    public IAudioAction? RunningAction => m_AudioAction;

    protected override void Start()
    {
        PrepareController();
        AudioManager.Of(World)?.RegisterPlayer(this, GameObject.Scene);
    }

    protected override void OnDestroy() => AudioManager.Of(World)?.UnRegisterPlayer(this, GameObject.Scene);

    public void PrepareController() =>
        m_AudioController = m_ParentController.IsValidObject() ? m_ParentController : AudioManager.Of(World)?.GetMainController();

    public Task SetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;

    public void Activate()
    {
        if (m_OnActivate != AudioActionActivateEvent.Play) return;
        if (m_AudioAction is not null) m_AudioAction.Pause(false);
        else Play();
    }

    public void DeActivate()
    {
        if (m_AudioAction is null) return;
        switch (m_OnDeactivate)
        {
            case AudioActionDeactivateEvent.Stop: Stop(); break;
            case AudioActionDeactivateEvent.Pause: Pause(true); break;
            case AudioActionDeactivateEvent.CodeDriven: break;
        }
    }

    public void Play()
    {
        m_AudioAction = m_AudioController.IsValidObject() ? m_AudioController!.PlayPlaylist(m_Action) : null;
        (m_AudioAction as PlaylistAudioAction)?.FadeIn(m_CrossFadeSeconds);
    }

    public void Stop()
    {
        if (m_AudioController.IsValidObject()) m_AudioController!.StopPlaylist(m_Action, m_CrossFadeSeconds);
        m_AudioAction = null;
    }

    public void Pause(bool pause) => m_AudioAction?.Pause(pause);
}
