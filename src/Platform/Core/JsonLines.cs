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

    /// <summary>
    /// A log that keeps within <paramref name="maxBytes"/>: one already past it when opened (left by an older build,
    /// or grown while the cap was larger) is cut to its newest entries at once, not only at its next entry.
    /// </summary>
    public JsonLines(string path, long maxBytes)
    {
        Path = path;
        MaxBytes = maxBytes;
        try
        {
            if (!Brimvale.Engine.AtomicFile.IsLink(path) && File.Exists(path) && new FileInfo(path).Length > maxBytes) Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{System.IO.Path.GetFileName(path)} is past its {maxBytes} bytes and could not be cut: {e.Message}");
        }
    }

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

    // The newest whole lines of about half the cap are kept: read from there on, however large the file grew.
    private void Trim()
    {
        byte[] tail;
        using (var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var keep = Math.Min(stream.Length, MaxBytes / 2);
            stream.Seek(stream.Length - keep, SeekOrigin.Begin);
            tail = new byte[keep];
            stream.ReadExactly(tail);
        }
        // Unless the kept part starts a line, its first, partial line goes.
        var start = 0;
        if (tail.Length > 0 && tail.Length < new FileInfo(Path).Length)
        {
            var newline = Array.IndexOf(tail, (byte)'\n');
            start = newline < 0 ? tail.Length : newline + 1;
        }
        Brimvale.Engine.AtomicFile.WriteAllText(Path, Encoding.UTF8.GetString(tail, start, tail.Length - start), keepBackup: false);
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
