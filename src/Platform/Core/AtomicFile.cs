using System.Text;

namespace Brimvale.Platform;

/// <summary>
/// Whole-file writes that a crash cannot half-finish: the text goes to a temporary file that is flushed to
/// disk and then replaces the target, whose previous content is kept as "name.bak". A read falls back to
/// that copy when the file is missing or its content does not parse.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(temp, path, path + BackupSuffix, ignoreMetadataErrors: true);
        else File.Move(temp, path);
    }

    /// <summary>
    /// Reads and parses the file, or its previous copy when the file is missing, unreadable or fails to
    /// parse. False when neither gives a value.
    /// </summary>
    public static bool TryRead<T>(string path, Func<string, T?> parse, out T value) where T : class
    {
        foreach (var candidate in new[] { path, path + BackupSuffix })
        {
            if (!File.Exists(candidate)) continue;
            try
            {
                var parsed = parse(File.ReadAllText(candidate, Encoding.UTF8));
                if (parsed is not null)
                {
                    if (candidate != path) Brimvale.Engine.EngineLog.Warning($"Platform: '{Path.GetFileName(path)}' was unreadable; using its previous copy");
                    value = parsed;
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or Newtonsoft.Json.JsonException)
            {
                Brimvale.Engine.EngineLog.Warning($"Platform: could not read '{Path.GetFileName(candidate)}': {e.Message}");
            }
        }
        value = null!;
        return false;
    }
}
