using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>
/// A node with children. Named children are built in code by <see cref="ConstructSettings{T}"/>; typed
/// collections load the children listed in <see cref="K"/>. Loading is depth first, and a collection's
/// children are filed in the settings locator once its own subtree is loaded (bottom-up).
/// </summary>
public abstract class BaseSettingsCollection : SettingObject, ISettingsCollection, ISettingsDataProvider
{
    public List<SettingKey> K = new();

    [NonSerialized] protected OrderedDictionary<Guid, ISettingObject>? m_Children;
    [NonSerialized] protected Dictionary<Guid, ISettingObject>? m_SubChildren;
    [NonSerialized] protected Type? m_ChildType;
    [NonSerialized] protected bool m_CanAddChild;
    [NonSerialized] protected string m_Path = "";
    [NonSerialized] protected SettingContext? m_SettingContext;

    // The tree's own store: two trees in one process read and release their own assets.
    private ISettingsStore Store => m_SettingContext?.Store ?? throw new InvalidOperationException("No settings store: load the tree through the settings manager!!!");

    public string Path => m_Path;

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        m_Path = parentName;
        m_SettingContext = settingContext;
        m_Children?.Clear();
        OnInitialize();
        m_Children ??= new OrderedDictionary<Guid, ISettingObject>();
        CreateLocator(m_Children, m_SettingContext, m_Path);
        if (!RegisterSubChildren) return;
        m_SubChildren = new Dictionary<Guid, ISettingObject>(256);
        foreach (var child in m_Children.Values)
        {
            AddSubChild(m_SubChildren, child);
            if (child is ISubChildCollection sub) sub.RegisterSubChild(m_SubChildren);
        }
    }

    public override void DeInitialize()
    {
        if (RegisterSubChildren) m_SubChildren?.Clear();
        if (m_Children is not null)
        {
            foreach (var child in m_Children.Values) child.DeInitialize();
            foreach (var child in m_Children.Values) m_SettingContext?.Store?.Release(child);
            m_Children.Clear();
        }
        m_SettingContext = null;
    }

    public virtual Guid[] GetChildKeys() => m_Children?.Keys.ToArray() ?? [];

    public virtual ISettingObject? GetChild(Guid wantedKey)
    {
        if (m_Children is not null && m_Children.TryGetValue(wantedKey, out var child)) return child;
        Log.Error($"Missing settings child: id:{wantedKey:D} in {GetType().Name}");
        return null;
    }

    public virtual void ValidateData()
    {
        OnValidateData();
        if (m_Children is null) return;
        foreach (var child in m_Children.Values)
            if (child is ISettingsCollection collection) collection.ValidateData();
    }

    public virtual bool CanAddChild => m_CanAddChild;

    public virtual Guid[] GetSubChildKeys() => m_SubChildren?.Keys.ToArray() ?? [];

    public virtual ISettingObject? GetSubChild(Guid guid) =>
        m_SubChildren is not null && m_SubChildren.TryGetValue(guid, out var child) ? child : null;

    public virtual void RegisterSubChild(Dictionary<Guid, ISettingObject> subChildren)
    {
        if (m_Children is null) return;
        foreach (var child in m_Children.Values)
        {
            AddSubChild(subChildren, child);
            if (child is ISubChildCollection sub) sub.RegisterSubChild(subChildren);
        }
    }

    public virtual ISettingObject[] GetSettings() => m_Children?.Values.ToArray() ?? [];

    public virtual void SetSettings(ISettingObject[] settingObjects)
    {
        m_Children ??= new OrderedDictionary<Guid, ISettingObject>();
        foreach (var setting in settingObjects) AddSettingObject(setting, m_Children);
    }

    /// <summary>Whether this collection keeps a flat table of all its descendants by Guid.</summary>
    public virtual bool RegisterSubChildren => false;

    protected abstract void OnInitialize();

    public virtual int GetChildCount() => m_Children?.Count ?? 0;

    public virtual ISettingObject this[int index] =>
        m_Children is not null && index >= 0 && index < m_Children.Count
            ? m_Children.GetAt(index).Value
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"{GetType().Name} has {GetChildCount()} children");

    protected virtual void OnValidateData() { }

    /// <summary>Authoring hooks: the settings tool calls them when it adds or removes a child; loading does not.</summary>
    protected virtual void OnAddSetting(ISettingObject setting) { }

    protected virtual void OnRemoveSetting(ISettingObject setting) { }

    /// <summary>Loads, files and initialises one child named in code; a missing one stops the load.</summary>
    protected TSettingsType ConstructSettings<TSettingsType>(string settingName, string? shortGuid = null) where TSettingsType : class, ISettingObject
    {
        var setting = LoadSetting<TSettingsType>(settingName, m_Path, typeof(TSettingsType))
            ?? throw new MissingSettingException($"Missing settings object {m_Path}/{settingName} of type {typeof(TSettingsType).FullName}!!!");
        m_Children ??= new OrderedDictionary<Guid, ISettingObject>(16);
        AddSettingObject(setting, m_Children);
        InitSettingsChild(setting, m_Path, m_SettingContext!);
        return setting;
    }

    /// <summary>Loads every child listed in the keys as a <paramref name="type"/>; missing ones are logged and skipped.</summary>
    protected void CreateSettingsCollection(Type type)
    {
        m_ChildType = type;
        m_CanAddChild = true;
        var names = CreateLoaderNames(K, m_SettingContext!.GroupId);
        m_Children ??= new OrderedDictionary<Guid, ISettingObject>(names.Length + 1);
        foreach (var name in names)
        {
            ISettingObject? setting;
            try
            {
                setting = LoadSetting<ISettingObject>(name, m_Path, m_ChildType);
            }
            catch (SettingsFileException e)
            {
                // The message names the file and the field; the child is left out as a missing one is.
                Log.Error(e.Message);
                continue;
            }
            if (setting is null)
            {
                Log.Error($"Settings file {name} Type {m_ChildType.FullName} is missing in collection {m_Path} !");
                continue;
            }
            AddSettingObject(setting, m_Children);
            InitSettingsChild(setting, m_Path, m_SettingContext);
        }
    }

    protected TSetting? LoadSetting<TSetting>(string fileName, string path, Type type) where TSetting : class =>
        Store.Load($"{path}/{fileName}", type) as TSetting;

    protected static void InitSettingsChild<Q>(Q setting, string path, SettingContext settingContext) where Q : ISettingObject =>
        setting.Initialize($"{path}/{setting.GetName}", settingContext);

    /// <summary>Files a child under its Guid; a later child with the same Guid takes the earlier one's place.</summary>
    protected void AddSettingObject(ISettingObject newSettingObject, OrderedDictionary<Guid, ISettingObject> children)
    {
        children[newSettingObject.GetGuid] = newSettingObject;
    }

    protected static void CreateLocator(OrderedDictionary<Guid, ISettingObject> children, SettingContext settingContext, string path)
    {
        foreach (var child in children.Values) RegisterSettingObject(child, settingContext, path);
    }

    protected static void RegisterSettingObject(ISettingObject settingsObject, SettingContext settingContext, string path)
    {
        if (settingsObject is ILocatorSettings) settingContext.Locator.Register(settingsObject);
    }

    protected static void UnRegisterSettingObject(ISettingObject settingsObject, SettingContext settingContext) { }

    /// <summary>The file names to load for a group: a key with a variant for the group gets "-" and the group number.</summary>
    public static string[] CreateLoaderNames(List<SettingKey> keys, uint groupId)
    {
        var names = new string[keys.Count];
        for (var i = 0; i < keys.Count; i++)
            names[i] = groupId != 0 && keys[i].G.Contains(groupId) ? $"{keys[i].N}-{groupId}" : keys[i].N;
        return names;
    }

    public static SettingKey CreateSettingKey(string settingName) => new() { N = settingName };

    private void AddSubChild(Dictionary<Guid, ISettingObject> table, ISettingObject child)
    {
        if (!table.TryAdd(child.GetGuid, child))
            throw new ArgumentException($"Duplicate settings Guid {child.GetGuid:D} ({child.GetName}) under {m_Path}!!!");
    }
}

/// <summary>A collection of mixed children, each named in the subclass's <see cref="BaseSettingsCollection.OnInitialize"/>.</summary>
public abstract class SettingsCollection : BaseSettingsCollection { }

/// <summary>A collection whose children are all <typeparamref name="TSetting"/> and are listed in its keys.</summary>
public class SettingsCollection<TSetting> : BaseSettingsCollection where TSetting : class
{
    protected override void OnInitialize() => CreateSettingsCollection(typeof(TSetting));

    public new TSetting? GetChild(Guid id) => base.GetChild(id) as TSetting;

    public TSetting? GetChild(int index) => this[index] as TSetting;

    public List<TSettingId> GetAllSettingIds<TSettingId>() where TSettingId : SettingsIDBase, new()
    {
        var ids = new List<TSettingId>(GetChildCount());
        foreach (var child in GetSettings())
        {
            var id = new TSettingId();
            id.SetSetting(child);
            ids.Add(id);
        }
        return ids;
    }

    public TSettingId? GetRandomSettingId<TSettingId>() where TSettingId : SettingsIDBase, new()
    {
        var count = GetChildCount();
        if (count == 0) return null;
        var id = new TSettingId();
        id.SetSetting(this[DeviceClock.Random.Next(count)]);
        return id;
    }
}
