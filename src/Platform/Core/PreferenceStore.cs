namespace Brimvale.Platform;

/// <summary>
/// The slice of the key-value preference store that outside services write into (the consent strings).
/// The game hands in an adapter over the engine's preference store; <see cref="MemoryPreferences"/> serves
/// tests and runs without one.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void Save();
}

/// <summary>A preference store held in memory only.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => m_Values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => m_Values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => m_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => m_Values[key] = value;
    public void DeleteKey(string key) => m_Values.Remove(key);
    public void Save() => SaveCount++;

    public int SaveCount { get; private set; }
}

/// <summary>The engine's own preference store, where the real services keep their answers.</summary>
public sealed class EnginePreferences(Brimvale.Engine.PreferenceStore store) : IPreferenceStore
{
    public bool HasKey(string key) => store.HasKey(key);
    public string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public void SetString(string key, string value) => store.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => store.SetInt(key, value);
    public void DeleteKey(string key) => store.DeleteKey(key);
    public void Save() => store.Save();
}
