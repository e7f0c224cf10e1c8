using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Audio;

/// <summary>
/// One clip played once (or looped) on a pooled source parented to a controller. It counts down the
/// played part plus a second, then reports finished so the manager returns the source.
/// </summary>
public class AudioAction : IAudioAction
{
    private AudioSource? m_AudioSource;
    private AudioActionSettings? m_Settings;
    private float m_Duration;
    private bool m_EndlessLoop;
    private bool m_Stop;
    private float m_ClipStartTime;
    private float m_ClipEndTime;
    private bool m_Paused;
    private IAudioSourceProvider? m_AudioSourceProvider;
    // The clip whose load this action holds, released once when the action is done with it.
    private AudioClipSettings? m_LoadedClip;
    // The world of the controller it plays on, where its clip loads.
    private World? m_World;

    public void Init()
    {
        m_Stop = false;
        m_Paused = false;
    }

    public async Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider, AudioActionSettingsId actionId)
    {
        m_AudioSourceProvider = audioSourceProvider;
        m_AudioSource = audioSourceProvider.Get();
        if (m_Stop) return;

        m_Settings = actionId.GetSettings();
        var clipSettings = m_Settings.AudioClip.GetSettings();
        var world = m_World = playOnController.World;
        var clip = await clipSettings.AudioClipSource.LoadObject<AudioClip>(world);
        if (m_Stop || clip is null)
        {
            m_Stop = true;
            clipSettings.AudioClipSource.ReleaseAsset(world);
            return;
        }
        m_LoadedClip = clipSettings;

        var source = m_AudioSource!;
        source.Transform.SetParent(playOnController.Transform, false);
        source.Transform.LocalPosition = Vector2.Zero;
        source.Transform.LocalRotation = 0;

        source.Clip = clip;
        var length = clip.Length;
        m_ClipEndTime = length * clipSettings.EndPos;
        m_Duration = m_ClipEndTime + 1;
        m_EndlessLoop = m_Settings.Loop;
        source.Loop = m_Settings.Loop;
        m_ClipStartTime = length * clipSettings.StartPos;
        source.Time = m_ClipStartTime;
        if (m_Settings.SourceGroup.GetId() >= 0)
            source.OutputAudioMixerGroup = m_Settings.SourceGroup.GetSettings().GetMixerGroup(source.World);
        source.Volume = Math.Clamp(clipSettings.Volume, 0, 1) * Math.Clamp(m_Settings.MasterVolume, 0, 1);
        source.Play();
        if (m_Paused) PauseInternal(true);
    }

    public void Update(float time)
    {
        if (m_Paused || m_Stop) return;
        // A looping action plays until it is stopped.
        if (!m_EndlessLoop) m_Duration -= time;
        if (m_AudioSource.IsNullObject() || m_AudioSource!.Time <= m_ClipEndTime) return;
        if (m_EndlessLoop) m_AudioSource.Time = m_ClipStartTime;
        else m_AudioSource.Stop();
    }

    public bool IsFinished() => m_Stop || m_Duration < 0;

    public void Stop()
    {
        if (m_Stop || m_Duration < 0) return;
        m_Stop = true;
        m_Duration = -1;
        if (m_AudioSource.IsValidObject()) m_AudioSource!.Stop();
    }

    public void FinishAndReturn()
    {
        m_Stop = true;
        if (m_AudioSource.IsValidObject())
        {
            m_AudioSource!.Stop();
            m_AudioSource.Clip = null;
            m_AudioSource.OutputAudioMixerGroup = null;
            m_AudioSourceProvider?.Return(m_AudioSource);
        }
        m_AudioSource = null;
        m_Settings = null;
        // Played clips let their load go, so clips nobody plays any more can be unloaded.
        if (m_World is not null) m_LoadedClip?.AudioClipSource.ReleaseAsset(m_World);
        m_LoadedClip = null;
    }

    public void Pause(bool pause) => PauseInternal(pause);

    public void PauseInternal(bool pause)
    {
        if (m_Stop) return;
        m_Paused = pause;
        if (m_AudioSource.IsNullObject()) return;
        if (pause) m_AudioSource!.Pause();
        else m_AudioSource!.UnPause();
    }

    public bool IsPlayingInternal() => !m_Stop && !(m_Duration < 0);
}
