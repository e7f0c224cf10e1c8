using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>Handed to every node when it is loaded: the settings locator and the settings group.</summary>
public sealed class SettingContext(ILocator<object> locator, uint groupId, ISettingsStore? store = null)
{
    public ILocator<object> Locator { get; } = locator;
    public uint GroupId { get; } = groupId;
    /// <summary>Where the tree's assets are read from and released to.</summary>
    public ISettingsStore? Store { get; } = store;
}

/// <summary>One entry of a collection's list of child file names, with the groups that have a variant.</summary>
public sealed class SettingKey
{
    public string N = "";
    public List<uint> G = new();

    public string Name => N;
}

public sealed class SettingsGroups
{
    [NonSerialized] public uint m_NewGroupId;
    public List<uint> m_SettingGroups = new();

    public void CheckDefaultGroup()
    {
        if (!m_SettingGroups.Contains(0)) m_SettingGroups.Add(0);
    }
}
