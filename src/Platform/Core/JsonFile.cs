using Brimvale.Engine;
using Newtonsoft.Json;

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
        Data = AtomicFile.TryRead(path, text => JsonConvert.DeserializeObject<T>(text, s_Settings), out var loaded) ? loaded : new T();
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
