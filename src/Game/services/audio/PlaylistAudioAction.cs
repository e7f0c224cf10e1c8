using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Audio;

/// <summary>A playlist: clips chosen at random, never the same one twice in a row.</summary>
[Serializable]
public class PlaylistSettings : ISettingsID
{
    public int m_ID;
    public string Name = "";
    public List<AudioClipSettingsId> m_AudioClips = new();

    // Kept on the shared settings object, so every play of the playlist continues from it.
    [NonSerialized] public int m_LastClipIndex;

    public int ID => m_ID;

    public AudioClipSettingsId GetNextClipId()
    {
        var n = m_AudioClips.Count;
        var last = m_LastClipIndex;
        int index;
        if (last < 0 || last > n - 1) index = EngineRandom.Range(0, n);
        else
        {
            index = last + EngineRandom.Range(0, n - 1) + 1;
            if (index > n - 1) index -= n;
        }
        m_LastClipIndex = index;
        return m_AudioClips[index];
    }
}

/// <summary>
/// Endless background music. Two sources take turns: while one plays, the next clip is loaded into the
/// other ten seconds before the end and scheduled on the audio clock for the exact end time, so clips
/// follow each other without a gap whatever the frame rate.
/// </summary>
public class PlaylistAudioAction : IAudioAction
{
    private const double k_FirstClipDelay = 0.1;
    private const double k_PrepareAhead = 10;

    private AudioClipSettingsId? m_AudioClip1;
    private AudioClipSettingsId? m_AudioClip2;
    private AudioSource? m_AudioSource1;
    private AudioSource? m_AudioSource2;
    private AudioActionSettings? m_Settings;
    private bool m_Stop;
    private bool m_Paused;
    private PlaylistSettings? m_PlaylistSettings;
    private IAudioSourceProvider? m_AudioSourceProvider;
    // The world of the controller it plays on, where its clips load.
    private World? m_World;
    private double m_CurrentClipEndTime = -1;
    private bool m_FirstAudioSource;
    private bool m_PreparingNewSong;
    private double m_PausedTime;
    // Audio-clock start of the clip last scheduled on each source; a pause moves the starts still to come.
    private double m_ScheduledStart1 = -1;
    private double m_ScheduledStart2 = -1;
    private double m_LastScheduledStart = -1;
    // The playlist's fade: a gain on both sources' volumes, moved on the audio clock.
    private float m_BaseVolume1 = 1, m_BaseVolume2 = 1;
    private float m_FadeFrom = 1, m_FadeTo = 1;
    private double m_FadeStart = -1, m_FadeLength;
    private bool m_StopAfterFade;

    public PlaylistAudioAction() => m_CurrentClipEndTime = -1;

    /// <summary>The action this playlist plays, once it has started.</summary>
    public AudioActionSettingsId? ActionId { get; private set; }

    public void Init()
    {
        m_Stop = false;
        m_Paused = false;
        m_CurrentClipEndTime = -1;
        m_FadeFrom = m_FadeTo = 1;
        m_FadeStart = -1;
        m_FadeLength = 0;
        m_StopAfterFade = false;
    }

    public async Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider, AudioActionSettingsId actionId)
    {
        m_AudioSourceProvider = audioSourceProvider;
        m_World = playOnController.World;
        m_AudioSource1 = audioSourceProvider.Get();
        m_AudioSource2 = audioSourceProvider.Get();
        if (m_Stop) return;

        foreach (var source in new[] { m_AudioSource1, m_AudioSource2 })
        {
            source.Transform.SetParent(playOnController.Transform, false);
            source.Transform.LocalPosition = Vector2.Zero;
            source.Transform.LocalRotation = 0;
        }
        m_Settings = actionId.GetSettings();
        ActionId = actionId;
        if (m_Settings.SourceGroup.GetId() >= 0)
        {
            var group = m_Settings.SourceGroup.GetSettings().GetMixerGroup(m_AudioSource1.World);
            m_AudioSource1.OutputAudioMixerGroup = group;
            m_AudioSource2.OutputAudioMixerGroup = group;
        }
        m_PlaylistSettings = m_Settings.Playlist.GetSettings();
        m_AudioClip1 = await SetupAudioSource(m_AudioSource1);
        m_FirstAudioSource = true;
        if (m_Paused) PauseInternal(true);
    }

    /// <summary>Loads the next clip into the source and schedules it at the current end time; the chosen clip, or null when stopped meanwhile.</summary>
    public async Task<AudioClipSettingsId?> SetupAudioSource(AudioSource source)
    {
        m_PreparingNewSong = true;
        var clipId = GetClipId();
        var clipSettings = clipId.GetSettings();
        var world = m_World ??= source.World;
        AudioClip? clip;
        try
        {
            clip = await clipSettings.AudioClipSource.LoadObject<AudioClip>(world);
        }
        finally
        {
            m_PreparingNewSong = false;
        }
        if (m_Stop)
        {
            clipSettings.AudioClipSource.ReleaseAsset(world);
            return null;
        }
        if (clip is null)
        {
            // Nothing to schedule: the playlist ends rather than trying the same broken clip every frame.
            clipSettings.AudioClipSource.ReleaseAsset(world);
            Log.Error($"Playlist {m_PlaylistSettings?.Name}: clip {clipSettings.Name} could not be loaded; the playlist stops");
            Stop();
            return null;
        }

        double length = clip.Samples / (double)clip.Frequency;
        if (m_CurrentClipEndTime < 0) m_CurrentClipEndTime = DspTime + k_FirstClipDelay;
        source.Clip = clip;
        source.Time = (float)(clipSettings.StartPos * length);
        var volume = Math.Clamp(clipSettings.Volume, 0, 1) * Math.Clamp(m_Settings!.MasterVolume, 0, 1);
        if (ReferenceEquals(source, m_AudioSource1)) m_BaseVolume1 = volume;
        else m_BaseVolume2 = volume;
        var start = m_CurrentClipEndTime;
        // A fade-in begins with the first clip, not with the call that asked for it.
        if (m_FadeStart < 0 && m_FadeLength > 0) m_FadeStart = start;
        source.Volume = volume * FadeGain(DspTime);
        source.PlayScheduled(start);
        SetScheduledStart(source, start);
        m_LastScheduledStart = start;
        // Loaded while paused: it waits with the rest of the playlist.
        if (m_Paused) source.Pause();
        m_CurrentClipEndTime += length * clipSettings.EndPos;
        return clipId;
    }

    public AudioClipSettingsId GetClipId() => m_PlaylistSettings!.GetNextClipId();

    // The audio clock of the sources' world. Before the sources are taken nothing is scheduled and no fade has
    // begun for the time to measure.
    private double DspTime => m_AudioSource1 is { } source ? source.World.Audio.DspTime : 0;

    /// <summary>The gain of the fade now: 1 when no fade runs.</summary>
    public float Fade => FadeGain(DspTime);

    /// <summary>Rises from silence to the full volume over <paramref name="seconds"/> from the first clip's start.</summary>
    public void FadeIn(float seconds)
    {
        if (seconds <= 0) return;
        m_FadeFrom = 0;
        m_FadeTo = 1;
        m_FadeLength = seconds;
        m_FadeStart = m_LastScheduledStart >= 0 ? DspTime : -1;
        ApplyFade();
    }

    /// <summary>Falls from the volume heard now to silence over <paramref name="seconds"/>, then stops.</summary>
    public void StopWithFade(float seconds)
    {
        if (m_Stop) return;
        if (seconds <= 0 || m_Paused || m_LastScheduledStart < 0)
        {
            Stop();
            return;
        }
        var now = DspTime;
        m_FadeFrom = FadeGain(now);
        m_FadeTo = 0;
        m_FadeStart = now;
        m_FadeLength = seconds;
        m_StopAfterFade = true;
    }

    private float FadeGain(double now)
    {
        if (m_FadeLength <= 0) return m_FadeTo;
        if (m_FadeStart < 0) return m_FadeFrom;
        var t = Math.Clamp((now - m_FadeStart) / m_FadeLength, 0, 1);
        return (float)(m_FadeFrom + (m_FadeTo - m_FadeFrom) * t);
    }

    private void ApplyFade()
    {
        var gain = FadeGain(DspTime);
        if (m_AudioSource1.IsValidObject()) m_AudioSource1!.Volume = m_BaseVolume1 * gain;
        if (m_AudioSource2.IsValidObject()) m_AudioSource2!.Volume = m_BaseVolume2 * gain;
    }

    public void Update(float time)
    {
        if (m_Stop) return;
        if (!m_Paused && m_FadeLength > 0 && m_FadeStart >= 0)
        {
            ApplyFade();
            if (DspTime >= m_FadeStart + m_FadeLength)
            {
                m_FadeLength = 0;
                if (m_StopAfterFade) { Stop(); return; }
            }
        }
        if (m_Paused || m_PreparingNewSong) return;
        var now = DspTime;
        // The other source is reloaded only once the clip last scheduled on it has started, so a short
        // clip is never cut by the preparation of the one after the next.
        if (now > m_CurrentClipEndTime - k_PrepareAhead && now >= m_LastScheduledStart)
            NextSong().Forget();
    }

    public async Task NextSong()
    {
        m_FirstAudioSource = !m_FirstAudioSource;
        var source = m_FirstAudioSource ? m_AudioSource1 : m_AudioSource2;
        var previous = m_FirstAudioSource ? m_AudioClip1 : m_AudioClip2;
        if (source.IsValidObject())
        {
            source!.Stop();
            source.Clip = null;
        }
        ReleaseClip(previous);
        if (m_FirstAudioSource) m_AudioClip1 = null;
        else m_AudioClip2 = null;
        if (source.IsNullObject())
        {
            // The sources went with their controller's object: nothing can play this playlist any more.
            Stop();
            return;
        }

        var chosen = await SetupAudioSource(source!);
        if (m_FirstAudioSource) m_AudioClip1 = chosen;
        else m_AudioClip2 = chosen;
    }

    public void Pause(bool pause) => PauseInternal(pause);

    public void PauseInternal(bool pause)
    {
        // Resuming a playlist that is not paused must not move its schedule.
        if (m_Stop || pause == m_Paused) return;
        m_Paused = pause;
        var now = DspTime;
        if (pause)
        {
            m_PausedTime = now;
            // Both sources: near the end of a clip one still plays while the next waits for its start.
            if (m_AudioSource1.IsValidObject()) m_AudioSource1!.Pause();
            if (m_AudioSource2.IsValidObject()) m_AudioSource2!.Pause();
            return;
        }
        var paused = now - m_PausedTime;
        m_CurrentClipEndTime += paused;
        if (m_LastScheduledStart > m_PausedTime) m_LastScheduledStart += paused;
        Resume(m_AudioSource1, ref m_ScheduledStart1, paused);
        Resume(m_AudioSource2, ref m_ScheduledStart2, paused);
    }

    private void Resume(AudioSource? source, ref double scheduledStart, double paused)
    {
        if (source.IsNullObject()) return;
        if (scheduledStart > m_PausedTime && source!.Clip is not null)
        {
            // Not started when the pause came: start it that much later, from its first sample.
            var position = source.Time;
            scheduledStart += paused;
            source.Stop();
            source.Time = position;
            source.PlayScheduled(scheduledStart);
            return;
        }
        source!.UnPause();
    }

    private void SetScheduledStart(AudioSource source, double start)
    {
        if (ReferenceEquals(source, m_AudioSource1)) m_ScheduledStart1 = start;
        else m_ScheduledStart2 = start;
    }

    public void Stop()
    {
        if (m_Stop) return;
        m_Stop = true;
        if (m_AudioSource1.IsValidObject()) m_AudioSource1!.Stop();
        if (m_AudioSource2.IsValidObject()) m_AudioSource2!.Stop();
    }

    public bool IsFinished() => m_Stop;

    public bool IsStoppedInternal() => m_Stop;

    // A clip chosen here was loaded in the world it plays in.
    private void ReleaseClip(AudioClipSettingsId? clip)
    {
        if (clip is not null && clip.GetId() >= 0 && m_World is not null) clip.GetSettings().AudioClipSource.ReleaseAsset(m_World);
    }

    public void FinishAndReturn()
    {
        m_Stop = true;
        ReturnSource(m_AudioSource1);
        ReturnSource(m_AudioSource2);
        ReleaseClip(m_AudioClip1);
        ReleaseClip(m_AudioClip2);
        m_AudioClip1 = m_AudioClip2 = null;
        m_AudioSourceProvider = null;
        m_AudioSource1 = m_AudioSource2 = null;
        m_Settings = null;
        m_PlaylistSettings = null;
    }

    private void ReturnSource(AudioSource? source)
    {
        if (source.IsNullObject()) return;
        source!.Stop();
        source.Clip = null;
        source.OutputAudioMixerGroup = null;
        m_AudioSourceProvider?.Return(source);
    }
}
