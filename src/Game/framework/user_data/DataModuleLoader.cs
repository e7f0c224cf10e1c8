using Brimvale.Framework.Core;

namespace Brimvale.Framework.UserData;

/// <summary>
/// The envelope of one module in the save document: the payload's data version "V" and its packed JSON
/// "D". The concrete loader knows which module class reads which version.
/// </summary>
public abstract class DataModuleLoader
{
    public int V;
    public string D = "";

    [NonSerialized] protected DataModule? m_CurrentData;
    [NonSerialized] protected int m_CurrentVersion;

    public int m_Version
    {
        get => V;
        set => V = value;
    }

    public string m_Data
    {
        get => D;
        set => D = value;
    }

    /// <summary>The live module, once loaded.</summary>
    public DataModule? CurrentData => m_CurrentData;

    public int CurrentVersion => m_CurrentVersion;

    /// <summary>
    /// Whether every save document holds this envelope; a document without one is not a save. A module added
    /// after players have saves returns false, so their older documents still load.
    /// </summary>
    public virtual bool IsInEverySave() => true;

    /// <summary>A new, constructed module for that payload version, or null when this loader knows none.</summary>
    public abstract DataModule? GetDataModule(int version);

    /// <summary>
    /// The payload version whose module reads a payload saved as <paramref name="savedVersion"/>: a build that
    /// numbered the same form differently is read as the version this loader writes it in.
    /// </summary>
    protected virtual int ReadAs(int savedVersion) => savedVersion;

    /// <summary>Builds the live module from the envelope and upgrades it to the newest version this loader knows.</summary>
    public DataModule Load()
    {
        if (V == 0)
        {
            V = 1;
            D = "";
        }
        var readAs = ReadAs(V);
        var module = GetDataModule(readAs) ?? throw new InvalidOperationException("Missing DataModule for version " + V);
        if (V > 0 && !string.IsNullOrEmpty(D)) ObjectSerializer.FromJsonOverwrite(ZipHelper.Decompress(D), module);
        var (version, data) = Migrate(module, readAs);
        m_CurrentData = data;
        m_CurrentVersion = version;
        return data;
    }

    /// <summary>Re-packs the live module when forced or dirty; true when "D" was rewritten.</summary>
    public bool Save(bool force)
    {
        if (m_CurrentData is null) return false;
        V = m_CurrentVersion;
        if (!force && !m_CurrentData.Dirty) return false;
        D = ZipHelper.Compress(ObjectSerializer.ToJson(m_CurrentData));
        m_CurrentData.MarkAsSaved();
        return true;
    }

    public (int version, DataModule data) Migrate(DataModule oldData, int version)
    {
        while (true)
        {
            var next = GetDataModule(version + 1);
            if (next is null) return (version, oldData);
            if (next is not IDataMigration migration)
                throw new InvalidOperationException(
                    "DataModule is missing migration! Every 2nd+ DataModule has to have it! " + next.GetType().FullName);
            migration.MigrateData(oldData);
            oldData = next;
            version++;
        }
    }

    public void Initialize(IUserDataProvider userDataProvider) => m_CurrentData?.Initialize(userDataProvider);
}

/// <summary>A loader that knows one module class, at payload version 1.</summary>
public abstract class DataModuleLoader<TModule> : DataModuleLoader where TModule : DataModule, new()
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new TModule() : null;
}
