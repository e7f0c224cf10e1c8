using System.Text;
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// One JSON text per key, as "{folder}/{key}.json" in the persistent data folder, UTF-8 with a byte-order
/// mark. Writes go to a temporary file that then replaces the old one, which is kept as "{key}.json.bak",
/// so a crash mid-save never leaves a torn file; a file that cannot be read falls back to that copy.
/// Every other failure reaches the caller.
/// </summary>
public static class LocalDataUtility
{
    private const string k_PathFormat = "{0}/{1}.json";

    private static readonly UTF8Encoding s_Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    /// <summary>The current world's data folder: two worlds in one process save into their own.</summary>
    public static string Storage => Application.PersistentDataPath;

    public static string GetPath(string dataKey) => string.Format(k_PathFormat, Storage, dataKey);

    public static string GetPreviousCopyPath(string dataKey) => AtomicFile.BackupPath(GetPath(dataKey));

    /// <summary>Where a save in progress is written before it replaces the file; left behind by an interrupted save.</summary>
    public static string GetUnfinishedCopyPath(string dataKey) => AtomicFile.TempPath(GetPath(dataKey));

    /// <summary>Fills <paramref name="dataObject"/> from the key's file; false, untouched, when there is no file.</summary>
    public static bool Load<T>(T dataObject, string dataKey) where T : notnull
    {
        var path = GetPath(SettleKey<T>(dataKey));
        if (!File.Exists(path)) return false;
        try
        {
            ObjectSerializer.FromJsonOverwrite(File.ReadAllText(path), dataObject);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            var previous = AtomicFile.BackupPath(path);
            if (!File.Exists(previous)) throw;
            Log.Warning($"LocalDataUtility: {path} cannot be read ({e.Message}); reading the previous copy");
            ObjectSerializer.FromJsonOverwrite(File.ReadAllText(previous), dataObject);
        }
        return true;
    }

    public static void Save<T>(T data, string dataKey) => Write(GetPath(SettleKey<T>(dataKey)), ObjectSerializer.ToJson(data));

    /// <summary>
    /// Writes the text as the key's file. With <paramref name="keepPrevious"/> false the current file is not
    /// kept as the previous copy (it is known to be damaged, and the previous copy is the good one).
    /// </summary>
    public static void Save(string json, string dataKey, bool keepPrevious) => Write(GetPath(dataKey), json, keepPrevious);

    public static void Save(string json, string dataKey) => Write(GetPath(dataKey), json);

    /// <summary>Deletes the key's file and its previous copy; nothing when there is none.</summary>
    public static void Delete(string fileName)
    {
        var path = GetPath(fileName);
        File.Delete(path);
        File.Delete(AtomicFile.BackupPath(path));
        File.Delete(AtomicFile.TempPath(path));
    }

    private static string SettleKey<T>(string dataKey) => dataKey == "" ? typeof(T).Name : dataKey;

    private static void Write(string path, string text, bool keepPrevious = true) =>
        AtomicFile.WriteAllText(path, text, keepPrevious, s_Utf8WithBom);
}
