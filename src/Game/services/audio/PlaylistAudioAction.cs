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
    private double m_CurrentClipEndTime = -1;
    private bool m_FirstAudioSource;
    private bool m_PreparingNewSong;
    private double m_PausedTime;
    // Audio-clock start of the clip last scheduled on each source; a pause moves the starts still to come.
    private double m_ScheduledStart1 = -1;
    private double m_ScheduledStart2 = -1;
    private double m_LastScheduledStart = -1;

    public PlaylistAudioAction() => m_CurrentClipEndTime = -1;

    public void Init()
    {
        m_Stop = false;
        m_Paused = false;
        m_CurrentClipEndTime = -1;
    }

    public async Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider, AudioActionSettingsId actionId)
    {
        m_AudioSourceProvider = audioSourceProvider;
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
        if (m_Settings.SourceGroup.GetId() >= 0)
        {
            var group = m_Settings.SourceGroup.GetSettings().GetMixerGroup();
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
        AudioClip? clip;
        try
        {
            clip = await clipSettings.AudioClipSource.LoadObject<AudioClip>();
        }
        finally
        {
            m_PreparingNewSong = false;
        }
        if (m_Stop)
        {
            clipSettings.AudioClipSource.ReleaseAsset();
            return null;
        }
        if (clip is null)
        {
            // Nothing to schedule: the playlist ends rather than trying the same broken clip every frame.
            clipSettings.AudioClipSource.ReleaseAsset();
            Log.Error($"Playlist {m_PlaylistSettings?.Name}: clip {clipSettings.Name} could not be loaded; the playlist stops");
            Stop();
            return null;
        }

        double length = clip.Samples / (double)clip.Frequency;
        if (m_CurrentClipEndTime < 0) m_CurrentClipEndTime = AudioSettings.DspTime + k_FirstClipDelay;
        source.Clip = clip;
        source.Time = (float)(clipSettings.StartPos * length);
        source.Volume = Math.Clamp(clipSettings.Volume, 0, 1) * Math.Clamp(m_Settings!.MasterVolume, 0, 1);
        var start = m_CurrentClipEndTime;
        source.PlayScheduled(start);
        SetScheduledStart(source, start);
        m_LastScheduledStart = start;
        // Loaded while paused: it waits with the rest of the playlist.
        if (m_Paused) source.Pause();
        m_CurrentClipEndTime += length * clipSettings.EndPos;
        return clipId;
    }

    public AudioClipSettingsId GetClipId() => m_PlaylistSettings!.GetNextClipId();

    public void Update(float time)
    {
        if (m_Paused || m_Stop || m_PreparingNewSong) return;
        var now = AudioSettings.DspTime;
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
        if (previous is not null && previous.GetId() >= 0) previous.GetSettings().AudioClipSource.ReleaseAsset();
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
        var now = AudioSettings.DspTime;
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

    public void FinishAndReturn()
    {
        m_Stop = true;
        ReturnSource(m_AudioSource1);
        ReturnSource(m_AudioSource2);
        if (m_AudioClip1 is not null && m_AudioClip1.GetId() >= 0) m_AudioClip1.GetSettings().AudioClipSource.ReleaseAsset();
        if (m_AudioClip2 is not null && m_AudioClip2.GetId() >= 0) m_AudioClip2.GetSettings().AudioClipSource.ReleaseAsset();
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
