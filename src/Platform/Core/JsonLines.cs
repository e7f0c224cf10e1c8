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
        // Appended to a link, the entry would land in whatever file of the player's it points at.
        Brimvale.Engine.AtomicFile.MoveLinkAside(Path);
        var line = JsonConvert.SerializeObject(entry, s_Settings) + "\n";
        long length;
        using (var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            var bytes = Encoding.UTF8.GetBytes(line);
            stream.Write(bytes, 0, bytes.Length);
            length = stream.Length;
        }
        if (length > MaxBytes) Trim();
    }

    /// <summary>A log grown past this keeps only its newest entries, about half of it; unbounded by default.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    private void Trim()
    {
        var lines = File.ReadAllLines(Path, Encoding.UTF8);
        var kept = new List<string>();
        long size = 0;
        for (var i = lines.Length - 1; i >= 0 && size + lines[i].Length + 1 <= MaxBytes / 2; i--)
        {
            kept.Add(lines[i]);
            size += lines[i].Length + 1;
        }
        kept.Reverse();
        Brimvale.Engine.AtomicFile.WriteAllText(Path, string.Concat(kept.Select(l => l + "\n")), keepBackup: false);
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
