using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Services.Audio;

/// <summary>One configured sound or piece of music: a clip (or a playlist), its volume, group and loop flag.</summary>
[Serializable]
public class AudioActionSettings : ISettingsID
{
    public int m_ID;
    /// <summary>A disabled action is never started.</summary>
    public bool Enabled = true;
    public string Name = "";
    public bool HasPlaylist;
    public AudioClipSettingsId AudioClip = new();
    public PlaylistSettingsId Playlist = new();
    /// <summary>Clamped to 0..1 when applied.</summary>
    public float MasterVolume = 1f;
    public bool Loop;
    public AudioSourceGroupSettingsId SourceGroup = new();

    public int ID => m_ID;
}

/// <summary>One clip asset with its volume and the part of it that plays (fractions of its length).</summary>
[Serializable]
public class AudioClipSettings : ISettingsID
{
    public int m_ID;
    public string Name = "";
    public AssetReferenceAuto AudioClipSource = new();
    public float Volume = 1f;
    public float StartPos;
    public float EndPos = 1f;

    public int ID => m_ID;
}

/// <summary>A mixer group that actions play through, and the exposed volume its options switch mutes.</summary>
[Serializable]
public class AudioSourceGroupSettings : ISettingsID
{
    public int m_ID;
    public string Name = "";
    public OptionsAudioGroup OptionsAudioGroup;
    /// <summary>Name of the group in the master mixer that sources of this group output to.</summary>
    public string MixerGroup = "";
    /// <summary>Name of the master mixer's exposed volume of this group.</summary>
    public string VolumeParam = "";

    [NonSerialized] internal AudioSystemSettings? m_Owner;

    public int ID => m_ID;

    /// <summary>The output group in the master mixer of <paramref name="world"/>; null (with an error) when the mixer has no such group.</summary>
    public AudioMixerGroup? GetMixerGroup(World world)
    {
        var mixer = m_Owner?.GetMasterMixer(world);
        if (mixer is null) return null;
        var group = mixer.FindGroup(MixerGroup);
        if (group is null) Log.Error($"Audio source group {Name}: mixer {mixer.Name} has no group '{MixerGroup}'");
        return group;
    }
}

/// <summary>
/// The "Audio" node: actions, clips, playlists and source groups, keyed by integer ids through look-up
/// tables built when the settings load; the source template of the pool and the master mixer.
/// </summary>
public class AudioSystemSettings : SettingObject, ILocatorSettings
{
    public List<AudioActionSettings> m_Actions = new();
    public List<AudioClipSettings> m_AudioClips = new();
    public List<PlaylistSettings> m_Playlists = new();
    public List<AudioSourceGroupSettings> m_SourceGroups = new();
    /// <summary>A template object with an audio source; empty: pooled sources are bare objects with a default source.</summary>
    [OptionalReference]
    public AssetReferenceAuto AudioSourceTemplate = new();
    /// <summary>Name of the mixer whose exposed volumes mute the groups; empty means the engine's master mixer.</summary>
    public string MasterMixer = "";

    [NonSerialized] private Dictionary<int, AudioActionSettings> m_ActionsLookUpTable = new();
    [NonSerialized] private Dictionary<int, AudioClipSettings> m_ClipsLookUpTable = new();
    [NonSerialized] private Dictionary<int, PlaylistSettings> m_PlaylistLookUpTable = new();
    [NonSerialized] private Dictionary<int, AudioSourceGroupSettings> m_SourceGroupLookUpTable = new();

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        BuildTables();
    }

    /// <summary>Fills the four tables in list order; two entries with one id in a list are an error of the content.</summary>
    public void BuildTables()
    {
        Fill(m_Actions, m_ActionsLookUpTable);
        Fill(m_AudioClips, m_ClipsLookUpTable);
        Fill(m_Playlists, m_PlaylistLookUpTable);
        Fill(m_SourceGroups, m_SourceGroupLookUpTable);
        if (m_SourceGroups is not null)
            foreach (var group in m_SourceGroups) group.m_Owner = this;
    }

    private void Fill<T>(List<T>? list, Dictionary<int, T> table) where T : ISettingsID
    {
        if (list is null) return;
        table.Clear();
        foreach (var entry in list)
            if (!table.TryAdd(entry.ID, entry))
                throw new ArgumentException($"{GetName}: {typeof(T).Name} id {entry.ID} is used twice");
    }

    public AudioActionSettings GetAction(int id) => m_ActionsLookUpTable[id];

    public AudioClipSettings GetAudioCLip(int id) => m_ClipsLookUpTable[id];

    public PlaylistSettings GetPlaylist(int id) => m_PlaylistLookUpTable[id];

    public AudioSourceGroupSettings GetSourceGroup(int id) => m_SourceGroupLookUpTable[id];

    public bool HasAction(int id) => m_ActionsLookUpTable.ContainsKey(id);

    public List<AudioActionSettings> GetAllActions() => m_Actions;

    public List<AudioClipSettings> GetAllAudioClips() => m_AudioClips;

    public List<PlaylistSettings> GetAllPlaylists() => m_Playlists;

    public List<AudioSourceGroupSettings> GetAllSourceGroups() => m_SourceGroups;

    /// <summary>The master mixer of <paramref name="world"/>; null (with an error) when no mixer has that name.</summary>
    public AudioMixer? GetMasterMixer(World world)
    {
        // The engine mixes a world through one mixer; a name only says which one the content means.
        var mixer = world.Audio.Mixer;
        if (string.IsNullOrEmpty(MasterMixer) || MasterMixer == mixer.Name) return mixer;
        Log.Error($"{GetName}: there is no audio mixer '{MasterMixer}'");
        return null;
    }
}
