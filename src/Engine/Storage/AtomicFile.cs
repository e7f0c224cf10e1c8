using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Files that survive a crash in the middle of a write. A write goes to "name.tmp", is flushed to disk, then
/// replaces the file in one rename while the previous copy is kept as "name.bak". A reader that finds the file
/// missing or unusable falls back to the previous copy.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_Utf8 = new(false);

    public static string TempPath(string path) => path + ".tmp";
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>. With <paramref name="keepBackup"/> false the current
    /// file is not kept as the previous copy (because it is known to be damaged), so a good backup is not overwritten.
    /// </summary>
    public static void WriteAllText(string path, string text, bool keepBackup = true, Encoding? encoding = null)
    {
        encoding ??= s_Utf8;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(encoding.GetPreamble());
            stream.Write(encoding.GetBytes(text));
            // On disk before the rename, or a power cut could leave the new name on empty data.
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

    /// <summary>
    /// Moves a damaged file out of the way of the next save, so no write ever replaces it: "UserDataV2.json"
    /// becomes "UserDataV2.damaged-20261227-024500.json", its previous copy "UserDataV2.bak.damaged-....json".
    /// Returns the new path, or null when the file could not be moved (it then stays where it is).
    /// </summary>
    public static string? KeepAside(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var copy = "";
        foreach (var suffix in new[] { ".tmp", ".bak" })
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                name = name[..^suffix.Length];
                copy = suffix;
            }
        var stem = Path.GetFileNameWithoutExtension(name) + copy + ".damaged-" + DeviceClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var extension = Path.GetExtension(name);
        try
        {
            for (var n = 1; ; n++)
            {
                var target = Path.Combine(dir, stem + (n == 1 ? "" : "-" + n) + extension);
                if (File.Exists(target)) continue;
                File.Move(path, target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"'{name}' is damaged and could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Deletes the file with every copy of it: the previous copy, an unfinished write and the damaged copies
    /// <see cref="KeepAside"/> made. Answers the names of the copies that could not be deleted (empty when all went).
    /// </summary>
    public static List<string> DeleteWithCopies(string path)
    {
        var failed = new List<string>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        var copies = new List<string> { path, BackupPath(path), TempPath(path) };
        if (Directory.Exists(dir))
            copies.AddRange(Directory.GetFiles(dir, stem + ".damaged-*" + extension).Concat(Directory.GetFiles(dir, stem + ".bak.damaged-*" + extension)));
        foreach (var copy in copies)
        {
            try { File.Delete(copy); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add(Path.GetFileName(copy)); }
        }
        return failed;
    }

    /// <summary>A state file larger than this is damage: reading it whole would only stall the start.</summary>
    public const long MaxStateFileBytes = 16 << 20;

    /// <summary>
    /// Reads and parses the file, or its previous copy when the file is missing, unreadable or fails to
    /// parse. A copy that exists but gives no value is moved aside (<see cref="KeepAside"/>) and named in the
    /// log, so the next write cannot replace it. False when neither gives a value.
    /// </summary>
    public static bool TryRead<T>(string path, Func<string, T?> parse, out T value) where T : class
    {
        foreach (var candidate in new[] { path, BackupPath(path) })
        {
            if (!File.Exists(candidate)) continue;
            string problem;
            try
            {
                var size = new FileInfo(candidate).Length;
                var parsed = size > MaxStateFileBytes ? null : parse(File.ReadAllText(candidate, Encoding.UTF8));
                if (parsed is not null)
                {
                    if (candidate != path) EngineLog.Warning($"'{Path.GetFileName(path)}' was unreadable; using its previous copy");
                    value = parsed;
                    return true;
                }
                problem = size > MaxStateFileBytes ? $"it is {size >> 20} MB" : "it holds no value";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidCastException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                problem = e.Message;
            }
            var kept = KeepAside(candidate);
            EngineLog.Error($"'{Path.GetFileName(candidate)}' is damaged ({problem}); " + (kept is null ? "it is left in place" : "kept as " + Path.GetFileName(kept)));
        }
        value = null!;
        return false;
    }
}
