using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Files that survive a crash in the middle of a write. A write goes to "name.tmp", is flushed to disk, then
/// replaces the file in one rename while the previous copy is kept as "name.bak". A reader that finds the file
/// missing or unusable falls back to the previous copy.
/// </summary>
public static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>. With <paramref name="keepBackup"/> false the current
    /// file is not kept as the previous copy (because it is known to be damaged), so a good backup is not overwritten.
    /// </summary>
    public static void WriteAllText(string path, string text, bool keepBackup = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(path))
        {
            if (keepBackup) File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        else File.Move(temp, path);
    }

    /// <summary>
    /// Reads the file, or its previous copy when the file is missing or <paramref name="isUsable"/> rejects it.
    /// Returns null when neither can be used; <paramref name="fromBackup"/> tells which copy was read.
    /// </summary>
    public static string? ReadAllText(string path, Func<string, bool> isUsable, out bool fromBackup)
    {
        fromBackup = false;
        if (TryRead(path, isUsable) is { } main) return main;
        fromBackup = true;
        return TryRead(BackupPath(path), isUsable);
    }

    private static string? TryRead(string path, Func<string, bool> isUsable)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path);
            return isUsable(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
