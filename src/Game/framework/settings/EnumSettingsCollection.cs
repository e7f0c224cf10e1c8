/*
 * Lets settings be found by enum value as well as by Guid. Initialising loads the listed children,
 * then parses each child's name into an enum value to fill two tables; the add and remove hooks
 * apply single edits to the same tables.
 */
namespace Brimvale.Framework.Settings;

public interface IEnumSettingsCollection
{
    string[] GetNames();
}

/// <summary>A typed collection whose children are also keyed by the enum value their file name names.</summary>
public class EnumSettingsCollection<TEnum, TSetting> : BaseSettingsCollection, IEnumSettingsCollection
    where TEnum : struct, Enum
    where TSetting : class
{
    [NonSerialized] private readonly Dictionary<TEnum, TSetting> m_EnumSettings = new();
    [NonSerialized] private readonly Dictionary<Guid, TEnum> m_GuidToEnum = new();

    protected override void OnInitialize()
    {
        CreateSettingsCollection(typeof(TSetting));
        m_EnumSettings.Clear();
        m_GuidToEnum.Clear();
        foreach (var child in GetSettings())
        {
            // Case must match, and a name that does not parse throws out of the initialisation.
            var key = Enum.Parse<TEnum>(child.GetName, ignoreCase: false);
            // If two children share a value, the later one wins here, yet both Guids still map to
            // that value.
            m_EnumSettings[key] = (TSetting)child;
            m_GuidToEnum.Add(child.GetGuid, key);
        }
    }

    protected override void OnAddSetting(ISettingObject settingObject)
    {
        var key = Enum.Parse<TEnum>(settingObject.GetName, ignoreCase: false);
        m_EnumSettings[key] = (TSetting)settingObject;
        m_GuidToEnum.Add(settingObject.GetGuid, key);
    }

    protected override void OnRemoveSetting(ISettingObject settingObject)
    {
        var key = Enum.Parse<TEnum>(settingObject.GetName, ignoreCase: false);
        m_EnumSettings.Remove(key);
        m_GuidToEnum.Remove(settingObject.GetGuid);
    }

    public TSetting? this[TEnum key] => GetChild(key);

    /// <summary>
    /// Gives null without logging when no child has the value; the Guid lookup logs an error.
    /// </summary>
    public TSetting? GetChild(TEnum key) => m_EnumSettings.GetValueOrDefault(key);

    public new TSetting? GetChild(Guid id) => base.GetChild(id) as TSetting;

    /// <summary>
    /// Throws KeyNotFoundException for an unknown Guid.
    /// </summary>
    public TEnum GetEnum(Guid id) => m_GuidToEnum[id];

    /// <summary>
    /// Lists the enum's declared names, whether or not a child was loaded for them.
    /// </summary>
    public string[] GetNames() => Enum.GetNames<TEnum>();
}
