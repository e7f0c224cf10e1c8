using Brimvale.Framework.Core;

namespace Brimvale.Framework.UserData;

/// <summary>The manager that owns the live modules: their locator, and the way to ask for a user save.</summary>
public interface IUserDataProvider
{
    ILocator<object> GetLocator();
    void Save();
}

/// <summary>Implemented by a module of payload version 2 or higher: fills itself from the previous version's module.</summary>
public interface IDataMigration
{
    void MigrateData(DataModule oldData);
}

/// <summary>Implemented by the user: writes the whole save document.</summary>
public interface IUserSave
{
    void Save(bool forced);

    /// <summary>
    /// Saves now and tells whether the document reached the disk: false while saving is off or when the
    /// write failed. A save that stands between a payment and its store's confirmation asks this.
    /// </summary>
    bool SaveToDisk(bool forced)
    {
        Save(forced);
        return true;
    }
}

/// <summary>
/// Base of every saved user-data module. Its serialised fields are its saved state; this base adds none.
/// A module changes its own fields, then either marks itself dirty (saved with the next user save) or
/// saves (a user save now).
/// </summary>
public class DataModule
{
    [NonSerialized] protected IUserDataProvider? m_UserDataProvider;

    public bool Dirty { get; set; }

    public virtual void Initialize(IUserDataProvider userDataProvider) => m_UserDataProvider = userDataProvider;

    public virtual void Save()
    {
        Dirty = true;
        m_UserDataProvider?.Save();
    }

    public void MarkAsDirty() => Dirty = true;

    /// <summary>
    /// The module's own rules for a saved copy (values in range, ids unique), checked before it is loaded:
    /// the field and what is wrong with it, or null. A copy that breaks them is not loaded.
    /// </summary>
    public virtual (string Field, string Problem)? CheckSaved() => null;

    /// <summary>
    /// The ids of a saved copy that belong to the whole document, not to this module (an inventory's item ids),
    /// each with its field: no two modules of a copy may hold the same one.
    /// </summary>
    public virtual IEnumerable<(string Field, int Id)> DocumentIds() => [];

    public void MarkAsSaved() => Dirty = false;
}
