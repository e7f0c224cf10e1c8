using Brimvale.Framework.Core;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.UserData;

/// <summary>One document-wide migration step: code run once in a save document's life, never saved.</summary>
public abstract class MigrationModule
{
    public abstract void Migrate(IContext context);
}

/// <summary>
/// The document-wide migration counter "V": the index of the last step that ran, -1 when none has.
/// Steps run in index order, each once.
/// </summary>
public class MigrationLoader
{
    public CInt32 V = new(-1);

    [NonSerialized] private MigrationModule[]? m_Modules;

    public int Version
    {
        get => V.Get();
        set => V.Set(value);
    }

    public void Initialize(MigrationModule[] modules) => m_Modules = modules;

    /// <summary>Runs the steps after the counter; true only when at least one step ran.</summary>
    public bool Migrate(IContext context)
    {
        if (m_Modules is null || m_Modules.Length == 0) return false;
        var version = Version;
        // A counter at or past the last step (a document of a newer build) has nothing to run.
        if (version + 1 >= m_Modules.Length || version < -1)
        {
            Log.Info($"Nothing new to migrate V:{version}");
            return false;
        }
        Log.Info($"Migration START V:{version}");
        // Written only after every step of the run, so a failing step leaves the counter as it was.
        Version = MigrateOverModules(version, context);
        Log.Info($"Migration END V:{Version}");
        return true;
    }

    public int MigrateOverModules(int version, IContext context)
    {
        while (true)
        {
            var index = version + 1;
            var module = GetDataModule(index);
            if (module is null) return version;
            module.Migrate(context);
            Log.Info($"Migration of module {module.GetType().Name} is done.");
            version = index;
        }
    }

    public MigrationModule? GetDataModule(int index) =>
        m_Modules is not null && index >= 0 && index < m_Modules.Length ? m_Modules[index] : null;
}
