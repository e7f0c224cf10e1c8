using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>Base of the typed settings identifiers.</summary>
public abstract class SettingsIDBase
{
    /// <summary>Whether the id resolves through the collection's flat table of descendants.</summary>
    public virtual bool UseNestedCollections => false;

    public abstract Guid GetID();
    public abstract bool IsValid();
    public abstract void SetSetting(ISettingObject setting);
    public abstract ISettingsCollection? GetCollection();
}

/// <summary>
/// A reference to one settings object by Guid, stored as {"I": short text}. It resolves lazily in the
/// collection its concrete class names and keeps what it found until that asset is released. Resolving
/// never throws: a failure logs and yields nothing, and is tried again on the next access.
/// </summary>
public abstract class SettingsID<TSetting> : SettingsIDBase, ISerializationCallbacks, IEquatable<SettingsID<TSetting>> where TSetting : class
{
    public string I = "";

    [NonSerialized] private TSetting? m_CachedSetting;
    [NonSerialized] private Guid m_Guid;

    protected SettingsID() { }

    protected SettingsID(Guid id) => SetGuid(id);

    protected SettingsID(TSetting setting)
    {
        SetGuid(((ISettingObject)setting).GetGuid);
        m_CachedSetting = setting;
    }

    protected SettingsID(SettingsID<TSetting> clone)
    {
        SetGuid(clone.m_Guid);
        m_CachedSetting = clone.m_CachedSetting;
    }

    public void SetGuid(Guid id)
    {
        m_Guid = id;
        I = ShortGuid.EncodeNoAllocMainThread(id);
    }

    public override Guid GetID() => m_Guid;

    public TSetting? GetSettings() => m_Setting;

    public TSpecificSetting? GetSettings<TSpecificSetting>() where TSpecificSetting : class => m_Setting as TSpecificSetting;

    public override void SetSetting(ISettingObject setting)
    {
        if (setting is not TSetting typed)
            throw new InvalidCastException(
                $"Invalid setting type {setting.GetType().FullName} added to SettingId {GetType().FullName} expecting {typeof(TSetting).FullName}");
        SetGuid(setting.GetGuid);
        m_CachedSetting = typed;
    }

    public override bool IsValid() => m_Guid != Guid.Empty && m_Setting is not null;

    /// <summary>The setting, resolved on first use and again whenever the cached asset was released.</summary>
    protected TSetting? m_Setting
    {
        get
        {
            if (m_CachedSetting is not null && SettingsAsset.IsAlive(m_CachedSetting)) return m_CachedSetting;
            CacheSettings();
            return m_CachedSetting;
        }
    }

    /// <summary>Whether a setting is cached and alive, without resolving.</summary>
    public bool HasCachedSetting => m_CachedSetting is not null && SettingsAsset.IsAlive(m_CachedSetting);

    private void CacheSettings()
    {
        m_CachedSetting = null;
        if (m_Guid == Guid.Empty)
        {
            Log.Error($"You are trying to get data from setting id with invalid settings Key!!! Type:{GetType().FullName} Setting:{typeof(TSetting).FullName}");
            return;
        }
        var collection = GetCollection();
        if (collection is null)
        {
            Log.Error($"Collection is null for SettingsID {m_Guid:D} Type:{GetType().FullName} Setting:{typeof(TSetting).FullName}");
            return;
        }
        var found = UseNestedCollections ? collection.GetSubChild(m_Guid) : collection.GetChild(m_Guid);
        m_CachedSetting = found as TSetting;
        if (m_CachedSetting is null)
            Log.Error($"Missing SettingsID {m_Guid:D} in Collection {collection.GetName} Type:{GetType().FullName} Setting:{typeof(TSetting).FullName}");
    }

    public override bool Equals(object? obj) => obj is SettingsID<TSetting> other && other.m_Guid == m_Guid;

    public bool Equals(SettingsID<TSetting>? other) => other is not null && other.m_Guid == m_Guid;

    public override int GetHashCode() => m_Guid.GetHashCode();

    /// <summary>
    /// The cached setting's name, or the id's Guid. Unlike a lookup this never resolves, so printing an id
    /// (in logs, in error messages about that very id) cannot itself log errors.
    /// </summary>
    public override string ToString()
    {
        if (HasCachedSetting)
            return m_CachedSetting is ISettingObject named ? named.GetName : m_CachedSetting!.GetType().Name;
        return m_Guid == Guid.Empty ? "null setting SO" : $"{GetType().Name} {I}";
    }

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize()
    {
        if (!string.IsNullOrEmpty(I)) m_Guid = ShortGuid.DecodeNoAllocMainThread(I);
    }
}

public static class SettingsExtensions
{
    /// <summary>The check services make before acting on an id.</summary>
    public static bool HasSettings(this SettingsIDBase? settingsID) => settingsID is not null && settingsID.IsValid();
}
