namespace Brimvale.Engine;

/// <summary>
/// One running game per data folder. The game holds an OS lock on "brimvale.lock" in the folder for the
/// whole run: a second copy started on the same folder (a double click, a second window) cannot take it and
/// must stop before it reads or writes anything, or the two would overwrite each other's saves. The lock goes
/// with the process, so a killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brimvale.lock";

    private readonly FileStream m_Stream;

    private DataFolderLock(FileStream stream) => m_Stream = stream;

    /// <summary>
    /// Takes the folder, creating it when it is missing. Throws <see cref="DataFolderException"/> when another
    /// copy holds it, or when the folder cannot be used at all (a file, a device, no rights).
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        // Something there first, then whether it is a folder: another copy starting at the same moment may make
        // the folder between the two looks, and a folder just made is still a folder.
        if (File.Exists(folder) || (Path.Exists(folder) && !Directory.Exists(folder)))
            throw new DataFolderException(folder, "is not a folder");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, "cannot be made: " + e.Message, e);
        }
        var path = Path.Combine(folder, FileName);
        // A lock no running copy can hold (a link, to nothing or elsewhere; a folder) is stale: taken over.
        if (AtomicFile.IsLink(path) || Directory.Exists(path)) TakeOverStale(path);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock of the open file, which any other process's open refuses.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException(folder, "cannot be written (no rights to it): " + e.Message, e);
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path) && !ReadOnly(folder))
        {
            throw new DataFolderException(folder, "is in use by another copy of Brimvale; close it first", e) { InUse = true };
        }
        catch (IOException e)
        {
            throw new DataFolderException(folder, (ReadOnly(folder) ? "is read-only; Brimvale cannot save there: " : "cannot be written: ") + e.Message, e);
        }
        // The lock of a read-only folder may open (it was left there): the game could still save nothing.
        if (ReadOnly(folder))
        {
            stream.Dispose();
            throw new DataFolderException(folder, "is read-only; Brimvale cannot save there");
        }
        return new DataFolderLock(stream);
    }

    /// <summary>
    /// Whether a file can be made in the folder; made and removed at once. Each look has a name of its own: a copy
    /// starting at the same moment holds its own look open, and a shared name read that as a folder nobody can write.
    /// </summary>
    private static bool ReadOnly(string folder)
    {
        var probe = Path.Combine(folder, FileName + ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void TakeOverStale(string path)
    {
        var aside = path + ".stale-" + DeviceClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && !AtomicFile.IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            EngineLog.Warning($"'{FileName}' was a stale lock (a {(AtomicFile.IsLink(aside) ? "link" : "folder")} no running copy holds); taken over, the old one kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(Path.GetDirectoryName(path)!, $"holds a stale lock '{FileName}' that cannot be moved aside: {e.Message}", e);
        }
    }

    public void Dispose() => m_Stream.Dispose();

    /// <summary>
    /// Moves aside every entry of the folder that is of the wrong kind (a folder where the game keeps a file,
    /// a file where it keeps a folder), so the start neither fails nor waits on it: the entry is renamed
    /// "name.damaged-&lt;time&gt;" and named in the log, and the game makes a new one.
    /// </summary>
    public static void MendLayout(string folder, IEnumerable<string> files, IEnumerable<string> folders)
    {
        // Plain loops: the start runs this before anything else, and iterators over tuples are compiled at run time.
        foreach (var name in files) MendEntry(folder, name, wantFolder: false);
        foreach (var name in folders) MendEntry(folder, name, wantFolder: true);
    }

    private static void MendEntry(string folder, string name, bool wantFolder)
    {
        var path = Path.Combine(folder, name);
        var wrong = wantFolder ? File.Exists(path) : Directory.Exists(path);
        if (!wrong) return;
        var target = path + ".damaged-" + DeviceClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (wantFolder) File.Move(path, target);
            else Directory.Move(path, target);
            EngineLog.Error($"'{name}' in the data folder is a {(wantFolder ? "file" : "folder")}, not a {(wantFolder ? "folder" : "file")}; kept as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"'{name}' in the data folder is of the wrong kind and could not be moved aside: {e.Message}");
        }
    }
}

/// <summary>The data folder cannot be used by this run; the message names it.</summary>
public sealed class DataFolderException(string folder, string problem, Exception? inner = null)
    : IOException($"the data folder {folder} {problem}", inner)
{
    public string Folder { get; } = folder;

    /// <summary>Another running copy of the game holds the folder.</summary>
    public bool InUse { get; init; }
}
