namespace Brimvale.Engine;

/// <summary>A bus of the mixer: its volume in decibels applies to every source routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { Mixer = mixer; Name = name; Parent = parent; }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Volume in decibels; -80 and below is silence.</summary>
    public float VolumeDb { get; set; }

    /// <summary>The linear gain of this group and all its parents.</summary>
    public float Gain
    {
        get
        {
            var g = 1f;
            for (var p = this; p is not null; p = p.Parent) g *= AudioMixer.DbToGain(p.VolumeDb);
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>
/// Mixer groups in a tree under "Master", and named volume parameters exposed on groups, set in decibels.
/// A world's mixer (<see cref="AudioMix.Mixer"/>) has "Music" and "Sound" groups with "MasterVolume", "MusicVolume" and "SoundVolume".
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AudioMixerGroup Group, float Initial)> m_Parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_Groups["Master"] = Master;
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    internal static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("MasterMixer");
        m.ExposeVolume("MasterVolume", m.Master);
        m.ExposeVolume("MusicVolume", m.AddGroup("Music"));
        m.ExposeVolume("SoundVolume", m.AddGroup("Sound"));
        return m;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (m_Groups.ContainsKey(name)) throw new ArgumentException($"Mixer {Name} already has a group '{name}'");
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        m_Groups[name] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => m_Groups.GetValueOrDefault(name);

    public IEnumerable<AudioMixerGroup> Groups => m_Groups.Values;

    /// <summary>Makes <paramref name="group"/>'s volume settable as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException($"Group {group} belongs to another mixer");
        m_Parameters[parameter] = (group, group.VolumeDb);
    }

    /// <summary>Sets an exposed parameter (decibels); false when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!m_Parameters.TryGetValue(parameter, out var p) || float.IsNaN(value)) return false;
        p.Group.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        var found = m_Parameters.TryGetValue(parameter, out var p);
        value = found ? p.Group.VolumeDb : 0;
        return found;
    }

    /// <summary>Puts a parameter back to the value it had when exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!m_Parameters.TryGetValue(parameter, out var p)) return false;
        p.Group.VolumeDb = p.Initial;
        return true;
    }

    public static float DbToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
