using Brimvale.Engine;
using Brimvale.Framework.Settings;

namespace Brimvale.Services.Audio;

/// <summary>Which options switch mutes a source group.</summary>
public enum OptionsAudioGroup
{
    Sound = 0,
    Music = 1,
}

/// <summary>An audio settings record, keyed by its integer id in the look-up tables.</summary>
public interface ISettingsID
{
    int ID { get; }
}

// The audio ids are plain integers rather than Guid references: the tables are built once when the
// settings load. They carry no equality of their own, so two id objects are two keys.

/// <summary>One configured audio action by its integer id (-1: none).</summary>
[Serializable]
public class AudioActionSettingsId
{
    // The shipped actions that code names by default (content/settings/Audio.json).
    public const int BUTTON_CLICK = 0;
    public const int POPUP_OPEN = 11;
    public const int POPUP_CLOSE = 12;

    public int m_ActionId = -1;

    public AudioActionSettingsId() { }

    public AudioActionSettingsId(int actionId) => m_ActionId = actionId;

    public int GetId() => m_ActionId;

    public static AudioSystemSettings? GetCollection() => BaseSettingsManager.Get<AudioSystemSettings>();

    public AudioActionSettings GetSettings() => Collection().GetAction(m_ActionId);

    public bool HasAction() => m_ActionId >= 0 && GetCollection() is { } settings && settings.HasAction(m_ActionId);

    /// <summary>Plays the action on the main controller of the world's manager, if there is an action and a manager.</summary>
    public void PlayOnMainController(World world)
    {
        if (m_ActionId < 0 || AudioManager.Of(world) is not { } manager) return;
        manager.PlayAction(this);
    }

    internal static AudioSystemSettings Collection() =>
        GetCollection() ?? throw new InvalidOperationException("The audio settings are not loaded!!!");

    public override string ToString() => m_ActionId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One configured clip by its integer id.</summary>
[Serializable]
public class AudioClipSettingsId
{
    public int m_AudioClipId = -1;

    public AudioClipSettingsId() { }

    public AudioClipSettingsId(int clipId) => m_AudioClipId = clipId;

    public int GetId() => m_AudioClipId;

    public static AudioSystemSettings? GetCollection() => AudioActionSettingsId.GetCollection();

    public AudioClipSettings GetSettings() => AudioActionSettingsId.Collection().GetAudioCLip(m_AudioClipId);

    public override string ToString() => m_AudioClipId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One configured source group by its integer id; a negative id leaves a source's output alone.</summary>
[Serializable]
public class AudioSourceGroupSettingsId
{
    public int m_GroupId = -1;

    public AudioSourceGroupSettingsId() { }

    public AudioSourceGroupSettingsId(int groupId) => m_GroupId = groupId;

    public int GetId() => m_GroupId;

    public static AudioSystemSettings? GetCollection() => AudioActionSettingsId.GetCollection();

    public AudioSourceGroupSettings GetSettings() => AudioActionSettingsId.Collection().GetSourceGroup(m_GroupId);

    public override string ToString() => m_GroupId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One configured playlist by its integer id.</summary>
[Serializable]
public class PlaylistSettingsId
{
    public int m_PlaylistId = -1;

    public PlaylistSettingsId() { }

    public PlaylistSettingsId(int playlistId) => m_PlaylistId = playlistId;

    public int GetId() => m_PlaylistId;

    public static AudioSystemSettings? GetCollection() => AudioActionSettingsId.GetCollection();

    public PlaylistSettings GetSettings() => AudioActionSettingsId.Collection().GetPlaylist(m_PlaylistId);

    public override string ToString() => m_PlaylistId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
