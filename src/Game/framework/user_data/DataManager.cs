using Brimvale.Framework.Core;

namespace Brimvale.Framework.UserData;

/// <summary>
/// Owns the module envelopes of the save document in a fixed order: builds and registers the live modules,
/// re-packs them on save and runs the document-wide migration. The subclass's saved fields are the
/// document's keys.
/// </summary>
public abstract class DataManager : IUserDataProvider
{
    [NonSerialized] protected DataModuleLoader[] m_Loaders = [];
    [NonSerialized] protected MigrationLoader? m_MigrationLoader;
    [NonSerialized] protected IUserSave? m_UserSave;
    [NonSerialized] protected readonly ILocator<object> m_Locator = new DependencyLocator<object>(true);

    public ILocator<object> GetLocator() => m_Locator;

    /// <summary>Asks the user for a save that is not forced; nothing before a user is given.</summary>
    public void Save() => m_UserSave?.Save(false);

    /// <summary>Builds the loader list and the migration steps (in document order).</summary>
    public abstract void Initialize();

    /// <summary>The save counter of the document.</summary>
    public abstract int GetVersion();

    public abstract void IncrementVersion();

    public IReadOnlyList<DataModuleLoader> Loaders => m_Loaders;

    public void Load(IUserSave? userSave)
    {
        m_UserSave = userSave;
        Initialize();
        LoadData();
    }

    /// <summary>Rebuilds every live module; they are initialised only once all of them are registered.</summary>
    public void LoadData()
    {
        m_Locator.UnregisterAll();
        foreach (var loader in m_Loaders) m_Locator.Register(loader.Load());
        foreach (var loader in m_Loaders) loader.Initialize(this);
    }

    /// <summary>Re-packs the modules (every one when forced); true when any envelope was rewritten.</summary>
    public bool Save(bool force)
    {
        var saved = false;
        foreach (var loader in m_Loaders) saved |= loader.Save(force);
        return saved;
    }

    public bool MigrateUser(IContext context) => m_MigrationLoader is not null && m_MigrationLoader.Migrate(context);
}
