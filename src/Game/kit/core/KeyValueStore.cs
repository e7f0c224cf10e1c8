namespace Brimvale.Kit.Core;

/// <summary>
/// What the kit's saved records need of the engine's key-value preference store. The kit reaches the store only
/// through <see cref="KitPreferences.Store"/>, which the host points at the real store.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to disk now.</summary>
    void Save();
}

/// <summary>A store kept in memory: the default until the host sets the real one, and the tests' store.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, object> Values => m_Values;

    public bool HasKey(string key) => m_Values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => m_Values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => m_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => m_Values[key] = value;
    public void DeleteKey(string key) => m_Values.Remove(key);
    public void Save() => SaveCount++;
}

public static class KitPreferences
{
    public static IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();
}

/// <summary>The kit's clock: UTC from the game clock when one is set, else the system's.</summary>
public static class StaticTimeProvider
{
    /// <summary>Set to the game clock's UTC time once the game context exists.</summary>
    public static Func<DateTime>? UtcClock { get; set; }

    public static DateTime UtcNow => UtcClock?.Invoke() ?? DateTime.UtcNow;
}
