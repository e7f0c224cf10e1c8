namespace Brimvale.Framework.Settings;

/// <summary>One node of the settings tree: a settings object or a collection, identified by its Guid.</summary>
public interface ISettingObject
{
    Guid GetGuid { get; }
    string GetId { get; }
    string GetName { get; }
    void SetName(string name);
    void SetGuid(Guid guid);
    void SetGuid(Guid guid, string shortGuid);
    void Initialize(string parentName, SettingContext settingContext);
    void DeInitialize();
}

/// <summary>Marks a node that is filed in the settings locator when its parent collection is initialised.</summary>
public interface ILocatorSettings { }

public interface ISubChildCollection
{
    Guid[] GetSubChildKeys();
    ISettingObject? GetSubChild(Guid guid);
    void RegisterSubChild(Dictionary<Guid, ISettingObject> subChildren);
}

public interface ISettingsCollection : ISubChildCollection, ISettingObject, ILocatorSettings
{
    Guid[] GetChildKeys();
    ISettingObject? GetChild(Guid wantedName);
    void ValidateData();
    bool CanAddChild { get; }
}

public interface ISettingsDataProvider
{
    ISettingObject[] GetSettings();
    void SetSettings(ISettingObject[] settingObjects);
}

/// <summary>Authoring side of a collection; the settings tool may implement it, the game never does.</summary>
public interface ISettingsCollectionEditor : ISettingsCollection
{
    void RebuildSubChildCollection();
}
