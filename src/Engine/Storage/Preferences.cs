using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// The key-value preference store: whole numbers, decimals and text by key, kept in one file
/// ("preferences.json") in <see cref="Application.PersistentDataPath"/>. Changes stay in memory until
/// <see cref="Save"/> (also run when the application quits). Saving is atomic and keeps the previous copy, so a
/// crash in the middle of a save loses nothing that was saved before. A key holds one kind of value; reading
/// it as another kind gives the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }

    private static readonly string[] s_Sections = ["int", "float", "string"];

    private static Dictionary<string, (Kind kind, object value)>? s_Values;
    private static string? s_LoadedFrom;
    private static bool s_Dirty;
    private static bool s_MainDamaged;

    static Preferences()
    {
        HookQuit();
        FrameLoop.WorldReset += () =>
        {
            // A new world is a fresh start of the program: what was not saved is gone, as after a crash.
            s_Values = null;
            s_LoadedFrom = null;
            s_Dirty = false;
            HookQuit();
        };
    }

    /// <summary>The preference file of the current data folder.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var v) ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) s_Dirty = true;
    }

    public static void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        s_Dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed. A failed write is logged and retried by the next save.</summary>
    public static void Save()
    {
        _ = Values;
        WriteIfDirty();
    }

    private static void WriteIfDirty()
    {
        if (!s_Dirty || s_Values is not { } values) return;
        var doc = new JObject();
        foreach (var section in s_Sections) doc[section] = new JObject();
        foreach (var (key, (kind, value)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            ((JObject)doc[s_Sections[(int)kind]]!)[key] = JToken.FromObject(value);
        try
        {
            AtomicFile.WriteAllText(s_LoadedFrom!, doc.ToString(Formatting.Indented), keepBackup: !s_MainDamaged);
            s_Dirty = false;
            s_MainDamaged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be saved to {s_LoadedFrom}: {e.Message}");
        }
    }

    private static bool TryGet(string key, Kind kind, out object value)
    {
        if (Values.TryGetValue(key, out var entry) && entry.kind == kind) { value = entry.value; return true; }
        value = null!;
        return false;
    }

    private static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        if (values.TryGetValue(key, out var old) && old.kind == kind && old.value.Equals(value)) return;
        values[key] = (kind, value);
        s_Dirty = true;
    }

    /// <summary>The values of the current data folder, read on first use and again when the folder changes.</summary>
    private static Dictionary<string, (Kind kind, object value)> Values
    {
        get
        {
            var file = FilePath;
            if (s_Values is not null && s_LoadedFrom == file) return s_Values;
            // Changes made before the folder changed belong to the old folder.
            WriteIfDirty();
            Load(file);
            return s_Values!;
        }
    }

    private static void Load(string file)
    {
        s_LoadedFrom = file;
        s_Dirty = false;
        s_Values = new(StringComparer.Ordinal);
        var text = AtomicFile.ReadAllText(file, t => Parse(t) is not null, out var fromBackup);
        s_MainDamaged = fromBackup && File.Exists(file);
        if (text is null)
        {
            if (File.Exists(file) || File.Exists(AtomicFile.BackupPath(file)))
                EngineLog.Error($"Preferences in {file} and its previous copy are unreadable; starting empty");
            return;
        }
        if (fromBackup) EngineLog.Warning($"Preferences in {file} are unreadable; using the previous copy");
        s_Values = Parse(text)!;
    }

    private static Dictionary<string, (Kind kind, object value)>? Parse(string text)
    {
        try
        {
            if (JToken.Parse(text) is not JObject doc) return null;
            var values = new Dictionary<string, (Kind kind, object value)>(StringComparer.Ordinal);
            for (var i = 0; i < s_Sections.Length; i++)
            {
                if (doc[s_Sections[i]] is not JObject section) return null;
                foreach (var (key, token) in section)
                {
                    object? value = (Kind)i switch
                    {
                        Kind.Int when token!.Type == JTokenType.Integer => (int)token,
                        Kind.Float when token!.Type is JTokenType.Float or JTokenType.Integer => (float)token,
                        // NaN and the infinities are written as text.
                        Kind.Float when token!.Type == JTokenType.String && float.TryParse((string?)token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) => f,
                        Kind.String when token!.Type == JTokenType.String => (string)token!,
                        _ => null,
                    };
                    if (value is null) return null;
                    values[key] = ((Kind)i, value);
                }
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or OverflowException or ArgumentException) { return null; }
    }

    private static void HookQuit()
    {
        Application.Quitting -= Save;
        Application.Quitting += Save;
    }
}
