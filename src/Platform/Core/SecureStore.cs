using System.Text;
using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Platform;

/// <summary>
/// The device's store of secrets (a phone's keystore): values that must not sit in the preference store,
/// the save file or a log.
/// </summary>
public interface ISecureStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);

    /// <summary>Forgets every secret (the player's account was deleted); throws when the store cannot be removed.</summary>
    void DeleteAll();
}

/// <summary>
/// The desktop's secret store: one file in the platform folder that only the user who runs the game may read
/// or write (mode 0600 where the file system has modes). Nothing of it is ever logged.
/// </summary>
public sealed class LocalSecureStore : ISecureStore
{
    public const string FileName = "secure_store.json";

    private readonly string m_Path;

    public LocalSecureStore(string? dataFolder = null) =>
        m_Path = Path.Combine(dataFolder ?? Brimvale.Engine.Application.PersistentDataPath, StandIn.FolderName, FileName);

    public string? Get(string key) => Read().TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value)
    {
        var values = Read();
        values[key] = value;
        Write(values);
    }

    public void Delete(string key)
    {
        var values = Read();
        if (values.Remove(key)) Write(values);
    }

    public void DeleteAll()
    {
        var failed = AtomicFile.DeleteWithCopies(m_Path);
        if (failed.Count > 0) throw new IOException("The secret store could not be removed: " + string.Join(", ", failed));
    }

    private Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(m_Path)) return values;
        string problem;
        try
        {
            if (new FileInfo(m_Path).Length > AtomicFile.MaxStateFileBytes) problem = "the file is far too large";
            else if (JToken.Parse(AtomicFile.ReadAllTextBounded(m_Path, AtomicFile.MaxStateFileBytes)) is not JObject doc) problem = "it is not an object";
            else if (doc.Properties().FirstOrDefault(p => p.Value.Type != JTokenType.String) is { } bad) problem = $"\"{bad.Name}\" is not text";
            else
            {
                foreach (var p in doc.Properties()) values[p.Name] = (string)p.Value!;
                return values;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException) { problem = e.GetType().Name; }
        // The secrets are made again, but the damaged file is kept: it may still hold one the backend knows.
        // Only the problem is logged, never the content.
        var kept = AtomicFile.KeepAside(m_Path);
        EngineLog.Error($"'{FileName}' is damaged ({problem}); " + (kept is null ? "it is left in place" : "kept as " + Path.GetFileName(kept)));
        return values;
    }

    private void Write(Dictionary<string, string> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
        var temp = m_Path + ".tmp";
        if (AtomicFile.IsLink(temp)) File.Delete(temp);
        AtomicFile.MoveLinkAside(m_Path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(JsonConvert.SerializeObject(values, ReflectionContractResolver.Settings()));
        File.Move(temp, m_Path, true);
    }
}
