using Brimvale.Engine;

namespace Brimvale.Services.Audio;

/// <summary>
/// Where actions sound from: their sources are parented to this object. Plays single clips and keeps the
/// playlists running on it, one per identifier object.
/// </summary>
public class AudioController : ScriptBehaviour
{
    [NotCopied] private readonly Dictionary<AudioActionSettingsId, IAudioAction> m_Playlists = new();
    [NotCopied] private bool m_Initialized;

    public void Init()
    {
        if (m_Initialized) return;
        m_Initialized = true;
    }

    protected override void Start() => Init();

    /// <summary>Plays a single-clip action here; null when there is no manager or no such action.</summary>
    public IAudioAction? PlaySong(AudioActionSettingsId actionId)
    {
        if (!CanPlay(actionId, out var manager)) return null;
        var settings = actionId.GetSettings();
        if (settings.HasPlaylist)
            throw new InvalidOperationException("Action " + settings.Name + " has a playlist; play it with PlayPlaylist!!!");
        return manager.PlayAction(this, actionId);
    }

    /// <summary>Starts a playlist action here and keeps it under the identifier until it is stopped.</summary>
    public IAudioAction? PlayPlaylist(AudioActionSettingsId actionId)
    {
        if (!CanPlay(actionId, out var manager)) return null;
        var settings = actionId.GetSettings();
        if (!settings.HasPlaylist)
            throw new InvalidOperationException("Action " + settings.Name + " is played as playlist but it has no playlist!!!");
        if (m_Playlists.ContainsKey(actionId))
            throw new InvalidOperationException("you are trying to play same playlist on same controller!!!");
        var action = manager.PlayAction(this, actionId);
        m_Playlists.Add(actionId, action);
        return action;
    }

    public void PausePlaylist(AudioActionSettingsId action, bool pause)
    {
        if (m_Playlists.TryGetValue(action, out var running)) running.Pause(pause);
        else NotRunning(action);
    }

    /// <summary>Stops the playlist; the manager returns its sources on the next frame.</summary>
    public void StopPlaylist(AudioActionSettingsId action) => StopPlaylist(action, 0);

    /// <summary>Stops the playlist after fading it out over <paramref name="fadeSeconds"/>; it is off this controller at once.</summary>
    public void StopPlaylist(AudioActionSettingsId action, float fadeSeconds)
    {
        if (!m_Playlists.Remove(action, out var running)) NotRunning(action);
        else if (running is PlaylistAudioAction playlist) playlist.StopWithFade(fadeSeconds);
        else running.Stop();
    }

    private static void NotRunning(AudioActionSettingsId action) =>
        EngineLog.Error(string.Format("Action {0} can't be stopped, because it's not running!", action));

    private bool CanPlay(AudioActionSettingsId actionId, out AudioManager manager)
    {
        manager = AudioManager.Of(World)!;
        return manager is not null && actionId.GetId() >= 0 && actionId.HasAction();
    }
}

/// <summary>Pulls the main controller to this object while it is the highest-priority one in the scene.</summary>
public class MainAudioControllerParent : ScriptBehaviour
{
    public int m_Priority;
    [NotCopied] private Transform? m_Transform;

    protected override void Start() => m_Transform = Transform;

    protected override void Update()
    {
        if (m_Transform is null || AudioManager.Of(World) is not { } manager) return;
        manager.SetMainAudioControllerPosition(m_Priority, m_Transform.Position);
    }
}
