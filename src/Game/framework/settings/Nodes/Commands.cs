using Brimvale.Framework.Conditions;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Commands;

/// <summary>The scenery-to-event table of the command pipeline.</summary>
public class GeneralCommandSetting : SettingObject { }

/// <summary>One configured command; subclasses name the command they build.</summary>
public class CommandSetting : SerializedSettingObject
{
    public int Priority;
    public CommandEventId[] Events = [];
    public Condition? Condition;
}

public class CommandSettingCollection : SettingsCollection<CommandSetting> { }

/// <summary>The catalogue of command events.</summary>
public class CommandEventSetting : SettingObject, IGuidRefCollection
{
    public GuidRefRecord[] m_Events = [];

    public GuidRefRecord[] GetRecords() => m_Events;
}

/// <summary>A command event, by Guid.</summary>
public class CommandEventId : GuidReference
{
    public CommandEventId() { }
    public CommandEventId(Guid guid) : base(guid) { }
}
