using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Tutorial;

/// <summary>The "Tutorial" node: common settings, the tutorials and the anchor catalogue.</summary>
public class TutorialSetupCollection : SettingsCollection
{
    [NonSerialized] public TutorialCommonSetting? Common;
    [NonSerialized] public TutorialCmdSettingCollection? Tutorials;
    [NonSerialized] public TutorialGuidsSetting? TutorialGuids;

    protected override void OnInitialize()
    {
        Common = ConstructSettings<TutorialCommonSetting>("Common");
        Tutorials = ConstructSettings<TutorialCmdSettingCollection>("Tutorials");
        TutorialGuids = ConstructSettings<TutorialGuidsSetting>("TutorialGuids");
    }
}

/// <summary>What every tutorial shares: the template of the per-scene overlay manager.</summary>
public class TutorialCommonSetting : SettingObject, ILocatorSettings
{
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto OverlayManager = new();
}

/// <summary>All tutorials; the order of the keys is the order they are registered in.</summary>
public class TutorialCmdSettingCollection : SettingsCollection<TutorialSetting> { }

/// <summary>One tutorial: when it starts ("Main") and what it shows ("Steps").</summary>
public class TutorialSetting : SettingsCollection
{
    [NonSerialized] public TutorialCommandSetting? Command;
    [NonSerialized] public TutorialStepSettingCollection? Steps;
    [NonSerialized] private TutorialSettingId m_TutorialId = new();

    protected override void OnInitialize()
    {
        m_TutorialId = new TutorialSettingId(GetGuid);
        Command = ConstructSettings<TutorialCommandSetting>("Main");
        Steps = ConstructSettings<TutorialStepSettingCollection>("Steps");
    }

    public TutorialSettingId GetTutorialId() => m_TutorialId;

    public TutorialStepSetting? GetFirstStepSetting() =>
        Steps is { } steps && steps.GetChildCount() > 0 ? steps[0] as TutorialStepSetting : null;

    /// <summary>The tutorial's command with its id set, or null when its set-up names no event.</summary>
    public TutorialCommand? CreateEventCommand()
    {
        if (Command?.CreateEventCommand() is not TutorialCommand command) return null;
        command.SetTutorialId(m_TutorialId);
        return command;
    }
}

/// <summary>How a tutorial starts and what runs around its steps.</summary>
public class TutorialCommandSetting : CommandSetting
{
    public bool m_SaveStepByStep = true;
    public TutorialDataModifier?[] InitMods = [];
    public TutorialDataModifier?[] EndMods = [];

    public override Command? CreateEventCommand()
    {
        if (!HasEvents) return null;
        var setup = m_StartUpCmdSetup;
        return new TutorialCommand(setup.CmdPriority, setup.Events, setup.Condition, setup.Repeatable, setup.Blocking, setup.Important);
    }

    public bool IsSaveStepByStep() => m_SaveStepByStep;
}

/// <summary>A tutorial's steps; the order of the keys is the order they run in.</summary>
public class TutorialStepSettingCollection : SettingsCollection<TutorialStepSetting> { }

/// <summary>One tutorial, by the Guid of its settings.</summary>
public class TutorialSettingId : SettingsID<TutorialSetting>
{
    public TutorialSettingId() { }
    public TutorialSettingId(Guid id) : base(id) { }
    public TutorialSettingId(TutorialSetting setting) : base(setting) { }
    public TutorialSettingId(TutorialSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<TutorialCmdSettingCollection>();
}

/// <summary>The catalogue of UI anchor Guids that anchors, steps and modifiers pick from.</summary>
public class TutorialGuidsSetting : SettingObject, IGuidRefCollection
{
    public List<GuidRefRecord> m_Guids = new();

    public GuidRefRecord[] GetRecords() => m_Guids.ToArray();

    /// <summary>A record with a Guid no record of the catalogue holds yet; the caller adds it.</summary>
    public GuidRefRecord CustomAddRecord() => CustomAddRecord(Guid.NewGuid);

    internal GuidRefRecord CustomAddRecord(Func<Guid> newGuid) => GuidRefRecord.CreateUnique(m_Guids, newGuid);
}

/// <summary>The id of a UI anchor: the key of the tutorial service's anchor registry.</summary>
public class TutorialItemGuidReference : GuidReference
{
    public TutorialItemGuidReference() { }
    public TutorialItemGuidReference(Guid guid) : base(guid) { }
}

/// <summary>How a step with an overlay waits.</summary>
public enum StepMode
{
    WaitForClick = 0,
    HideOnClick = 1,
    TimeOut = 2,
    Manual = 3,
    WaitForClickOrTimeOut = 4,
}

/// <summary>The reference point of the spotlight hole's position in its rectangle.</summary>
public enum HoleAnchor
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    CenterLeft = 3,
    Center = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>True when the tutorial's finished state is <see cref="m_Valid"/> (true: finished; false: not yet).</summary>
public class ConditionTutorialFinished : Condition
{
    public TutorialSettingId m_TutorialId = new();
    public bool m_Valid = true;
    [NonSerialized] private TutorialService? m_TutorialService;

    public override bool IsTrue() =>
        (m_TutorialService ?? throw new InvalidOperationException("ConditionTutorialFinished has no tutorial service: SetContexts was not called!!!"))
        .IsTutorialFinished(m_TutorialId) == m_Valid;

    protected override void OnGameContexts(IContext context) => m_TutorialService = context.Need<TutorialService>(this);
}
