using System.Text;
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Platform;

/// <summary>
/// An append-only log of one JSON object per line. Each line goes out in one write, so a crash can at
/// worst leave a torn last line, which <see cref="ReadAll"/> skips.
/// </summary>
public sealed class JsonLines
{
    private static readonly JsonSerializerSettings s_Settings = new() { Formatting = Formatting.None, DateTimeZoneHandling = DateTimeZoneHandling.Utc, ContractResolver = ReflectionContractResolver.Instance };

    public JsonLines(string path) => Path = path;

    public string Path { get; }

    public void Append(object entry)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var line = JsonConvert.SerializeObject(entry, s_Settings) + "\n";
        using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = Encoding.UTF8.GetBytes(line);
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>The entries that parse, oldest first.</summary>
    public List<Newtonsoft.Json.Linq.JObject> ReadAll()
    {
        var entries = new List<Newtonsoft.Json.Linq.JObject>();
        if (!File.Exists(Path)) return entries;
        foreach (var line in File.ReadLines(Path, Encoding.UTF8))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try { entries.Add(Newtonsoft.Json.Linq.JObject.Parse(line)); }
            catch (JsonException) { }
        }
        return entries;
    }
}
