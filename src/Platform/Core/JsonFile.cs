using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Platform;

/// <summary>
/// One stand-in's kept state as a JSON document on disk, written atomically after every change. A missing
/// or damaged file (and damaged previous copy) starts from a fresh state; a damaged copy is moved aside
/// first (<see cref="AtomicFile.TryRead{T}"/>). A mirrored file writes the same content to its ".bak" copy
/// too, from the first write on, so a file damaged later falls back to a copy that holds everything.
/// </summary>
public sealed class JsonFile<T> where T : class, new()
{
    private static readonly JsonSerializerSettings s_Settings = new()
    {
        Formatting = Formatting.Indented,
        NullValueHandling = NullValueHandling.Include,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ContractResolver = ReflectionContractResolver.Instance,
    };

    private static readonly JsonObjectContract? s_Contract = JsonSerializer.Create(s_Settings).ContractResolver.ResolveContract(typeof(T)) as JsonObjectContract;

    private readonly bool m_Mirrored;

    public JsonFile(string path, bool mirrored = false)
    {
        Path = path;
        m_Mirrored = mirrored;
        Data = AtomicFile.TryRead(path, Parse, out var loaded) ? loaded : new T();
    }

    /// <summary>The state in a text; null for a document that is no such state (an object without one of its fields).</summary>
    private static T? Parse(string text)
    {
        using (var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None })
        {
            if (JToken.ReadFrom(reader) is JObject { Count: > 0 } doc && s_Contract is { } contract
                && !doc.Properties().Any(p => contract.Properties.GetClosestMatchProperty(p.Name) is not null))
                return null;
        }
        return JsonConvert.DeserializeObject<T>(text, s_Settings);
    }

    /// <summary>Reads a fresh state's text once, in memory, and throws it away: the serialiser's contracts for the state are made.</summary>
    internal static void WarmUp() => Parse(JsonConvert.SerializeObject(new T(), s_Settings));

    public string Path { get; }

    public T Data { get; private set; }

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

    /// <summary>Forgets the kept state, on disk too: no copy keeps what was forgotten.</summary>
    public void Reset()
    {
        Data = new T();
        SaveWithoutCopies();
    }

    /// <summary>
    /// Saves and leaves no older copy behind (what was removed must not stay in the previous copy); the
    /// previous copy then holds the same as the file.
    /// </summary>
    public void SaveWithoutCopies()
    {
        var text = JsonConvert.SerializeObject(Data, s_Settings);
        AtomicFile.WriteAllText(Path, text, keepBackup: false);
        AtomicFile.WriteAllText(AtomicFile.BackupPath(Path), text, keepBackup: false);
    }
}
