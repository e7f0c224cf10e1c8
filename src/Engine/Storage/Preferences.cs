using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// A world's key-value preference store: whole numbers, decimals and text by key, kept in one file
/// ("preferences.json") in the world's data folder (<see cref="World.DataPath"/>). Changes stay in memory until
/// <see cref="Save"/> (also run when the world's application quits); a new world reads the file afresh, so what a
/// world did not save is gone with it, as after a crash. Saving is atomic and keeps the previous copy, so a
/// crash in the middle of a save loses nothing that was saved before. A key holds one kind of value; reading
/// it as another kind gives the default. A damaged file costs only what is damaged: every value that reads is
/// kept, and the damaged file is moved aside ("preferences.damaged-&lt;time&gt;.json") before anything is written.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }

    private static readonly string[] s_Sections = ["int", "float", "string"];

    private Dictionary<string, (Kind kind, object value)>? m_Values;
    private string? m_LoadedFrom;
    private bool m_Dirty;
    private bool m_MainDamaged;

    private readonly World m_World;

    internal PreferenceStore(World world)
    {
        m_World = world;
        world.Application.Quitting += Save;
    }

    /// <summary>The preference file of the world's data folder.</summary>
    public string FilePath
    {
        get
        {
            // Every read asks for it: the path is made again only when the folder changed.
            var folder = m_World.DataPath;
            if (m_PathFolder != folder) (m_Path, m_PathFolder) = (Path.Combine(folder, FileName), folder);
            return m_Path!;
        }
    }

    private string? m_Path, m_PathFolder;

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var v) ? (string)v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (TrySetInPlace(key, Kind.Int, value, 0)) return;
        Set(key, Kind.Int, value);
    }

    public void SetFloat(string key, float value)
    {
        if (TrySetInPlace(key, Kind.Float, 0, value)) return;
        Set(key, Kind.Float, value);
    }

    // A number set again (a screen setting the same count every frame, the play time every ten seconds) goes into
    // the value the store already holds: boxed once when it came, it is the store's alone (reads copy it out).
    private bool TrySetInPlace(string key, Kind kind, int number, float fraction)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Values.TryGetValue(key, out var old) || old.kind != kind) return false;
        if (kind == Kind.Int)
        {
            ref var held = ref System.Runtime.CompilerServices.Unsafe.Unbox<int>(old.value);
            if (held == number) return true;
            held = number;
        }
        else
        {
            ref var held = ref System.Runtime.CompilerServices.Unsafe.Unbox<float>(old.value);
            if (held.Equals(fraction)) return true;
            held = fraction;
        }
        m_Dirty = true;
        return true;
    }
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>The keys the store holds now, in no set order; a copy, so the store may change while it is walked.</summary>
    public string[] Keys => Values.Keys.ToArray();

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) m_Dirty = m_KeysChanged = true;
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        m_Dirty = m_KeysChanged = true;
    }

    /// <summary>Why the last write of the store failed; null once a write got through.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Writes the store to disk if anything changed. A failed write is logged and retried by the next save.</summary>
    public void Save()
    {
        _ = Values;
        WriteIfDirty();
    }

    private void WriteIfDirty()
    {
        if (!m_Dirty || m_Values is not { } values) return;
        var text = Serialize(values);
        try
        {
            AtomicFile.WriteAllBytes(m_LoadedFrom!, text, keepBackup: !m_MainDamaged);
            m_Dirty = false;
            m_MainDamaged = false;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = e.Message;
            EngineLog.Error($"Preferences could not be saved to {m_LoadedFrom}: {e.Message}");
        }
    }

    // The store is written while a level plays (its play time every ten seconds): the text is made in a buffer kept
    // from one save to the next, the keys sorted again only when they changed. It is written here rather than by a
    // JSON library's writer: the one that writes without garbage is a library of its own, 1.5 MB resident from
    // the first save for this one file (the JSON library the game reads with makes garbage when it writes).
    private readonly System.Buffers.ArrayBufferWriter<byte> m_Text = new(4096);
    private string[] m_Keys = [];
    private int m_KeyCount = -1;
    private bool m_KeysChanged = true;
    private static readonly Comparison<string> s_Ordinal = string.CompareOrdinal;

    private ReadOnlySpan<byte> Serialize(Dictionary<string, (Kind kind, object value)> values)
    {
        if (m_KeysChanged || m_KeyCount != values.Count)
        {
            if (m_Keys.Length < values.Count) m_Keys = new string[Math.Max(64, values.Count * 2)];
            Array.Clear(m_Keys);
            values.Keys.CopyTo(m_Keys, 0);
            m_KeyCount = values.Count;
            // A sort by a comparer object makes a delegate of it each time; this one is made once.
            m_Keys.AsSpan(0, m_KeyCount).Sort(s_Ordinal);
            m_KeysChanged = false;
        }
        m_Text.ResetWrittenCount();
        Raw("{"u8);
        for (var section = 0; section < s_Sections.Length; section++)
        {
            Raw(section == 0 ? "\n  "u8 : ",\n  "u8);
            Quoted(s_Sections[section]);
            Raw(": {"u8);
            var first = true;
            for (var i = 0; i < m_KeyCount; i++)
            {
                var key = m_Keys[i];
                var (kind, value) = values[key];
                if ((int)kind != section) continue;
                Raw(first ? "\n    "u8 : ",\n    "u8);
                first = false;
                Quoted(key);
                Raw(": "u8);
                switch (value)
                {
                    case int n: Number(n); break;
                    case float f when float.IsFinite(f): Number(f); break;
                    // NaN and the infinities are written as text.
                    case float f: Quoted(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: Quoted((string)value); break;
                }
            }
            Raw(first ? "}"u8 : "\n  }"u8);
        }
        Raw("\n}\n"u8);
        return m_Text.WrittenSpan;
    }

    private void Raw(ReadOnlySpan<byte> text)
    {
        text.CopyTo(m_Text.GetSpan(text.Length));
        m_Text.Advance(text.Length);
    }

    private void Number<T>(T n) where T : IUtf8SpanFormattable
    {
        var span = m_Text.GetSpan(32);
        if (!n.TryFormat(span, out var written, default, System.Globalization.CultureInfo.InvariantCulture)) throw new InvalidOperationException("a number longer than 32 bytes");
        m_Text.Advance(written);
    }

    // A JSON string: quotes, backslashes and control characters escaped, a surrogate without its pair as its code
    // (UTF-8 has no form for it), everything else as UTF-8.
    private void Quoted(string text)
    {
        Raw("\""u8);
        var run = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var paired = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (paired) { i++; continue; }
            if (c >= ' ' && c != '"' && c != '\\' && !char.IsSurrogate(c)) continue;
            Utf8(text.AsSpan(run, i - run));
            run = i + 1;
            switch (c)
            {
                case '"': Raw("\\\""u8); break;
                case '\\': Raw("\\\\"u8); break;
                case '\n': Raw("\\n"u8); break;
                case '\r': Raw("\\r"u8); break;
                case '\t': Raw("\\t"u8); break;
                default:
                    Raw("\\u"u8);
                    var hex = m_Text.GetSpan(4);
                    ((ushort)c).TryFormat(hex, out _, "X4", System.Globalization.CultureInfo.InvariantCulture);
                    m_Text.Advance(4);
                    break;
            }
        }
        Utf8(text.AsSpan(run));
        Raw("\""u8);
    }

    private void Utf8(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        var span = m_Text.GetSpan(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length));
        m_Text.Advance(System.Text.Encoding.UTF8.GetBytes(text, span));
    }

    private bool TryGet(string key, Kind kind, out object value)
    {
        if (Values.TryGetValue(key, out var entry) && entry.kind == kind) { value = entry.value; return true; }
        value = null!;
        return false;
    }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        if (values.TryGetValue(key, out var old) && old.kind == kind && old.value.Equals(value)) return;
        if (!values.ContainsKey(key)) m_KeysChanged = true;
        values[key] = (kind, value);
        m_Dirty = true;
    }

    /// <summary>The values of the current data folder, read on first use and again when the folder changes.</summary>
    private Dictionary<string, (Kind kind, object value)> Values
    {
        get
        {
            var file = FilePath;
            if (m_Values is not null && m_LoadedFrom == file) return m_Values;
            // Changes made before the folder changed belong to the old folder.
            WriteIfDirty();
            Load(file);
            return m_Values!;
        }
    }

    private void Load(string file)
    {
        m_LoadedFrom = file;
        m_Dirty = false;
        m_KeysChanged = true;
        m_MainDamaged = false;
        m_Values = new(StringComparer.Ordinal);
        var backup = AtomicFile.BackupPath(file);
        var mainExisted = File.Exists(file);
        var main = ReadStore(file);
        if (main is { Problems.Count: 0 })
        {
            m_Values = main.Values;
            return;
        }
        var previous = ReadStore(backup);
        if (main is null && previous is null) return;

        if (main is not null)
        {
            // Every value that reads is kept; a value that does not is taken from the previous copy when it has it.
            m_Values = main.Values;
            foreach (var key in main.BadKeys)
                if (previous?.Values.TryGetValue(key, out var old) == true) m_Values[key] = old;
            // A section that does not read at all is the previous copy's section.
            if (previous is not null)
                foreach (var (key, entry) in previous.Values)
                    if (main.BadSections.Contains(entry.kind)) m_Values.TryAdd(key, entry);
            var kept = CopyAside(file);
            EngineLog.Error($"Preferences in {FileName} have unreadable values ({string.Join("; ", main.Problems)}); the rest is kept, the file is copied to {kept}");
            // The next save writes the readable values; the previous copy stays as it is.
            m_Dirty = true;
            m_MainDamaged = true;
            return;
        }
        if (mainExisted) EngineLog.Warning($"Preferences in {FileName} are unreadable; using the previous copy");
        m_Values = previous!.Values;
        foreach (var problem in previous.Problems) EngineLog.Error($"Preferences in {Path.GetFileName(backup)}: {problem}");
    }

    private sealed record Store(Dictionary<string, (Kind kind, object value)> Values, List<string> Problems, List<string> BadKeys, List<Kind> BadSections);

    // Far more than a preference store ever holds; a larger file is damage, not preferences.
    private const long k_MaxFileBytes = 4 << 20;

    /// <summary>
    /// The store of one file, or null when there is none or it is no store at all (then it is moved aside so
    /// no save replaces it).
    /// </summary>
    private static Store? ReadStore(string path)
    {
        if (!File.Exists(path)) return null;
        string? problem;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > k_MaxFileBytes) problem = $"the file is {size >> 20} MB";
            else if (Parse(AtomicFile.ReadAllTextBounded(path, k_MaxFileBytes)) is { } store) return store;
            else problem = "it is not a preference store";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { problem = e.Message; }
        var kept = AtomicFile.KeepAside(path);
        EngineLog.Error($"Preferences in {Path.GetFileName(path)} are unreadable ({problem}); " + (kept is null ? "the file is left in place" : "kept as " + Path.GetFileName(kept)));
        return null;
    }

    private static string CopyAside(string path)
    {
        var kept = AtomicFile.KeepAside(path);
        if (kept is null) return "nowhere (it stays in place)";
        try { File.Copy(kept, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.GetFileName(kept);
    }

    /// <summary>The values of a store document; null when the text is not a store (not JSON, not an object).</summary>
    private static Store? Parse(string text)
    {
        JObject doc;
        try
        {
            if (JToken.Parse(text) is not JObject parsed) return null;
            doc = parsed;
        }
        catch (JsonException) { return null; }
        // The store always writes its three sections: an object with none of them is some other document.
        if (!s_Sections.Any(doc.ContainsKey)) return null;
        var store = new Store(new(StringComparer.Ordinal), new(), new(), new());
        for (var i = 0; i < s_Sections.Length; i++)
        {
            var sectionToken = doc[s_Sections[i]];
            if (sectionToken is null)
            {
                store.Problems.Add($"\"{s_Sections[i]}\" is missing");
                store.BadSections.Add((Kind)i);
                continue;
            }
            if (sectionToken is not JObject section)
            {
                store.Problems.Add($"\"{s_Sections[i]}\" is not an object");
                store.BadSections.Add((Kind)i);
                continue;
            }
            foreach (var (key, token) in section)
            {
                var value = ReadValue((Kind)i, token!);
                if (value is null)
                {
                    store.Problems.Add($"\"{s_Sections[i]}\".\"{key}\" holds {token!.Type.ToString().ToLowerInvariant()}");
                    store.BadKeys.Add(key);
                    continue;
                }
                store.Values[key] = ((Kind)i, value);
            }
        }
        return store;
    }

    private static object? ReadValue(Kind kind, JToken token)
    {
        try
        {
            return kind switch
            {
                Kind.Int when token.Type == JTokenType.Integer => (int)token,
                Kind.Float when token.Type is JTokenType.Float or JTokenType.Integer => (float)token,
                // NaN and the infinities are written as text.
                Kind.Float when token.Type == JTokenType.String && float.TryParse((string?)token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) => f,
                Kind.String when token.Type == JTokenType.String => (string)token!,
                _ => null,
            };
        }
        catch (Exception e) when (e is OverflowException or ArgumentException) { return null; }
    }

}
