using Brimvale.Framework.Conditions;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Commands;

/// <summary>A command event, by Guid. Equal Guids are the same event, so it serves as a map key.</summary>
public class CommandEventId : GuidReference
{
    public CommandEventId() { }
    public CommandEventId(Guid guid) : base(guid) { }
}

/// <summary>The catalogue of command events, in authoring order.</summary>
public class CommandEventSetting : SettingObject, IGuidRefCollection
{
    public List<GuidRefRecord> m_Guids = new();

    public GuidRefRecord[] GetRecords() => m_Guids.ToArray();

    /// <summary>A record with a Guid no record of the catalogue holds yet; the caller adds it.</summary>
    public GuidRefRecord CustomAddRecord() => CustomAddRecord(Guid.NewGuid);

    internal GuidRefRecord CustomAddRecord(Func<Guid> newGuid) => GuidRefRecord.CreateUnique(m_Guids, newGuid);
}

/// <summary>How a command starts: its priority, events, condition and flags.</summary>
public class BaseCommandSetup
{
    public int CmdPriority = 999;
    // Carried in content for people; nothing reads them.
    public string[] Categories = [];
    public CommandEventId[] Events = [];
    public Condition? Condition;
    public bool Repeatable;
    public bool Blocking;
    public bool Important;

    public CommandEventId[] GetEvents() => Events;
}

/// <summary>One configured command; each subclass builds its own kind of command.</summary>
public abstract class CommandSetting : SerializedSettingObject
{
    public bool Enabled = true;
    public BaseCommandSetup m_StartUpCmdSetup = new();
    // Evaluated once, when the command service builds its commands.
    public Condition? ActivationCondition;

    /// <summary>
    /// A new command, or null when the set-up names no event. Subclasses pass the set-up's priority, events,
    /// condition and flags to the command's constructor, in that order, plus their own fields.
    /// </summary>
    public abstract Command? CreateEventCommand();

    public bool IsEnabled() => Enabled;

    protected bool HasEvents => m_StartUpCmdSetup.Events is { Length: > 0 };

    public static IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();
}

public class CommandSettingCollection : SettingsCollection<CommandSetting> { }

/// <summary>The events one scenery raises; a missing or invalid event means none of that kind.</summary>
public class SceneryEvents
{
    public ScenerySettingId SceneryId = new();
    [OptionalReference]
    public CommandEventId? FirstShowEvent;
    [OptionalReference]
    public CommandEventId? ShowEvent;
    [OptionalReference]
    public CommandEventId? HideEvent;
}

/// <summary>The scenery-to-event table of the command pipeline.</summary>
public class GeneralCommandSetting : SettingObject
{
    public List<SceneryEvents> m_ScenerySetup = new();

    [NonSerialized] private Dictionary<ScenerySettingId, CommandEventId> m_FirstSceneryShowLookUp = new();
    [NonSerialized] private Dictionary<ScenerySettingId, CommandEventId> m_SceneryShowLookUp = new();
    [NonSerialized] private Dictionary<ScenerySettingId, CommandEventId> m_SceneryHideLookUp = new();

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        BuildLookUps();
    }

    /// <summary>A scenery listed twice for one kind of event is a content error: the duplicate add throws.</summary>
    public void BuildLookUps()
    {
        var count = m_ScenerySetup.Count;
        m_FirstSceneryShowLookUp = new Dictionary<ScenerySettingId, CommandEventId>(count);
        m_SceneryShowLookUp = new Dictionary<ScenerySettingId, CommandEventId>(count);
        m_SceneryHideLookUp = new Dictionary<ScenerySettingId, CommandEventId>(count);
        foreach (var entry in m_ScenerySetup)
        {
            if (entry.FirstShowEvent is { } first && first.IsValid()) m_FirstSceneryShowLookUp.Add(entry.SceneryId, first);
            if (entry.ShowEvent is { } show && show.IsValid()) m_SceneryShowLookUp.Add(entry.SceneryId, show);
            if (entry.HideEvent is { } hide && hide.IsValid()) m_SceneryHideLookUp.Add(entry.SceneryId, hide);
        }
    }

    public CommandEventId? GetFirstSceneryShowEvent(ScenerySettingId? sceneryId) => Find(m_FirstSceneryShowLookUp, sceneryId);

    public CommandEventId? GetSceneryShowEvent(ScenerySettingId? sceneryId) => Find(m_SceneryShowLookUp, sceneryId);

    public CommandEventId? GetSceneryHideEvent(ScenerySettingId? sceneryId) => Find(m_SceneryHideLookUp, sceneryId);

    private static CommandEventId? Find(Dictionary<ScenerySettingId, CommandEventId> lookUp, ScenerySettingId? sceneryId) =>
        sceneryId is not null && lookUp.TryGetValue(sceneryId, out var eventId) ? eventId : null;
}
