using System.Text;
using Newtonsoft.Json;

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

    private Dictionary<string, string> Read()
    {
        if (!File.Exists(m_Path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(m_Path, Encoding.UTF8))
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A damaged store is as good as none: the secrets are made again.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, string> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
        var temp = m_Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(JsonConvert.SerializeObject(values));
        File.Move(temp, m_Path, true);
    }
}
