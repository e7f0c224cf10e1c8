/*
 * Builds the tutorial branch of the settings tree. TutorialSetupCollection constructs the common
 * settings, the collection of tutorials and the anchor catalogue when it is initialised. Other
 * settings, such as GameSettings.FirstTutorial, name a tutorial by TutorialSettingId.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Tutorial;

/// <summary>The "Tutorial" node: common settings, the tutorials and the anchor catalogue.</summary>
public class TutorialSetupCollection : SettingsCollection
{
    /// <summary>
    /// This node has no ILocatorSettings mark, so it is reached through this field, which is null
    /// before OnInitialize.
    /// </summary>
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

public class TutorialCommonSetting : SettingObject { }

/// <summary>One tutorial; its steps are its children.</summary>
public class TutorialSetting : SettingsCollection
{
    /// <summary>
    /// Empty because a tutorial has no fixed, named children to construct; its steps vary with the
    /// content.
    /// </summary>
    protected override void OnInitialize() { }
}

public class TutorialCmdSettingCollection : SettingsCollection<TutorialSetting> { }

/// <summary>The catalogue of UI anchor Guids that tutorial steps point at.</summary>
public class TutorialGuidsSetting : SettingObject, IGuidRefCollection
{
    /// <summary>
    /// Starts as an empty array, so GetRecords returns no records, not null, when content omits the
    /// key.
    /// </summary>
    public GuidRefRecord[] m_Records = [];

    public GuidRefRecord[] GetRecords() => m_Records;
}

public class TutorialSettingId : SettingsID<TutorialSetting>
{
    public TutorialSettingId() { }
    public TutorialSettingId(Guid id) : base(id) { }
    public TutorialSettingId(TutorialSetting setting) : base(setting) { }
    public TutorialSettingId(TutorialSettingId clone) : base(clone) { }

    /// <summary>
    /// Tutorials are children of this inner collection, not of TutorialSetupCollection, so the
    /// lookup starts here.
    /// </summary>
    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<TutorialCmdSettingCollection>();
}
