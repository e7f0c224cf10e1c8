using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Platform;

/// <summary>
/// One stand-in's kept state as a JSON document on disk, written atomically after every change. A missing
/// or damaged file (and damaged previous copy) starts from a fresh state; a damaged one is moved aside first.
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

    public JsonFile(string path)
    {
        Path = path;
        Data = AtomicFile.TryRead(path, Parse, out var loaded) ? loaded : new T();
    }

    /// <summary>The state in a text; null for a document that is no such state (an object without one of its fields).</summary>
    private static T? Parse(string text)
    {
        var token = JsonConvert.DeserializeObject<JToken>(text, s_Settings);
        if (token is JObject doc && doc.Count > 0 && JsonSerializer.Create(s_Settings).ContractResolver.ResolveContract(typeof(T)) is JsonObjectContract contract
            && !doc.Properties().Any(p => contract.Properties.GetClosestMatchProperty(p.Name) is not null))
            return null;
        return token?.ToObject<T>(JsonSerializer.Create(s_Settings));
    }

    public string Path { get; }

    public T Data { get; private set; }

    public void Save() => AtomicFile.WriteAllText(Path, JsonConvert.SerializeObject(Data, s_Settings));

    /// <summary>Forgets the kept state, on disk too.</summary>
    public void Reset()
    {
        Data = new T();
        Save();
    }
}
