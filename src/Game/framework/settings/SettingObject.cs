using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>
/// Base of every settings object: an asset read from content, identified by the Guid stored in
/// <see cref="ID"/> as short text. Settings are shared and read-only at run time.
/// </summary>
public abstract class SettingObject : ISettingObject, ISerializationCallbacks
{
    public string ID = "";

    [NonSerialized] protected Guid m_Guid;
    [NonSerialized] private bool m_Error;
    [NonSerialized] private string m_Name = "";
    [NonSerialized] internal bool m_Released;

    public Guid Guid => m_Guid;

    public virtual Guid GetGuid => m_Guid;
    public virtual string GetId => ID;
    public virtual string GetName => m_Name;

    /// <summary>False once the asset was released by an unload; identifiers then resolve again.</summary>
    public bool IsAlive => !m_Released;

    public virtual void SetName(string newName) => m_Name = newName;

    public virtual void SetGuid(Guid guid)
    {
        m_Guid = guid;
        ID = ShortGuid.Encode(guid);
    }

    public virtual void SetGuid(Guid guid, string shortGuid)
    {
        ID = shortGuid;
        m_Guid = guid;
    }

    public virtual void Initialize(string parentName, SettingContext settingContext) { }

    public virtual void DeInitialize() { }

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize()
    {
        m_Error = false;
        try
        {
            m_Guid = ShortGuid.Decode(ID);
        }
        catch (Exception e)
        {
            m_Error = true;
            m_Guid = Guid.Empty;
            throw new BrokenSettingException("Something is broken in Object " + GetName, e);
        }
    }

    internal bool HasBrokenGuid => m_Error;

    /// <summary>Called by the store once the asset is read: reports a broken Guid once.</summary>
    internal void OnEnable()
    {
        if (!m_Error) return;
        Log.Error(GetName + " has broken Guid!!!");
        m_Error = false;
    }

    public override string ToString() =>
        string.Format("{0} FileName: {1} Guid: {2} Short: {3}", GetType().Name, GetName, m_Guid.ToString("D"), ID);
}

/// <summary>
/// A settings object whose fields may hold polymorphic values (conditions and the like). In content every
/// settings object may hold them, so this differs from <see cref="SettingObject"/> only in name; it is kept
/// so that settings classes say what they hold.
/// </summary>
public abstract class SerializedSettingObject : SettingObject { }

/// <summary>Raised while reading an asset whose stored Guid cannot be decoded.</summary>
public sealed class BrokenSettingException(string message, Exception inner) : FormatException(message, inner);

/// <summary>A named child of the tree that has no asset, or an asset of the wrong class.</summary>
public sealed class MissingSettingException(string message) : Exception(message);

public static class SettingsAsset
{
    /// <summary>Whether a node is present and not released.</summary>
    public static bool IsAlive(object? setting) => setting switch
    {
        null => false,
        SettingObject s => s.IsAlive,
        _ => true,
    };
}
