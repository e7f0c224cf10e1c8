using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Platform;

/// <summary>
/// One stand-in's kept state as a JSON document on disk, written atomically after every change. A missing
/// or damaged file (and damaged previous copy) starts from a fresh state. A mirrored file writes the same
/// content to its ".bak" copy too, from the first write on, so a file damaged later falls back to a copy
/// that holds everything; a damaged file is kept aside as "name.damaged-&lt;time&gt;.json" before it is replaced.
/// </summary>
public sealed class JsonFile<T> where T : class, new()
{
    private static readonly JsonSerializerSettings s_Settings = new()
    {
        Formatting = Formatting.Indented,
        NullValueHandling = NullValueHandling.Include,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    private readonly bool m_Mirrored;

    public JsonFile(string path, bool mirrored = false)
    {
        Path = path;
        m_Mirrored = mirrored;
        if (mirrored && File.Exists(path) && Parse(path) is null) KeepAside(path);
        Data = AtomicFile.TryRead(path, text => JsonConvert.DeserializeObject<T>(text, s_Settings), out var loaded) ? loaded : new T();
        if (mirrored && File.Exists(AtomicFile.BackupPath(path)) && Parse(AtomicFile.BackupPath(path)) is null) KeepAside(AtomicFile.BackupPath(path));
    }

    public string Path { get; }

    public T Data { get; private set; }

    /// <summary>Where damaged copies were put aside by this file (for the log and tests).</summary>
    public List<string> KeptAside { get; } = new();

    public void Save()
    {
        var text = JsonConvert.SerializeObject(Data, s_Settings);
        if (!m_Mirrored)
        {
            AtomicFile.WriteAllText(Path, text);
            return;
        }
        // The file first, then its copy: at every moment one of the two holds the newest state whole.
        AtomicFile.WriteAllText(Path, text, keepBackup: false);
        AtomicFile.WriteAllText(AtomicFile.BackupPath(Path), text, keepBackup: false);
    }

    private static T? Parse(string path)
    {
        try { return JsonConvert.DeserializeObject<T>(File.ReadAllText(path), s_Settings); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private void KeepAside(string path)
    {
        var aside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(Path) + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture)
            + (path == Path ? "" : ".bak") + ".json");
        try
        {
            File.Copy(path, aside, overwrite: false);
            KeptAside.Add(aside);
            EngineLog.Warning($"'{System.IO.Path.GetFileName(path)}' is damaged; kept aside as '{System.IO.Path.GetFileName(aside)}'");
        }
        catch (IOException e) { EngineLog.Warning($"'{System.IO.Path.GetFileName(path)}' is damaged and could not be kept aside: {e.Message}"); }
    }

    /// <summary>Forgets the kept state, on disk too.</summary>
    public void Reset()
    {
        Data = new T();
        Save();
    }
}
