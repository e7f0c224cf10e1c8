using Brimvale.Framework.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Settings;

/// <summary>Where settings assets come from: load by resource path and class, release.</summary>
public interface ISettingsStore
{
    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null when there is none or it is another class.</summary>
    object? Load(string path, Type type);

    void Release(object asset);

    void ReleaseUnused();
}

/// <summary>A content file that cannot be read: names the file and, when known, the field.</summary>
public sealed class SettingsFileException(string file, string field, string message, Exception? inner = null)
    : FormatException(field.Length == 0 ? $"{file}: {message}" : $"{file}: {field}: {message}", inner)
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>
/// Settings assets as JSON files under one folder: the resource path "A/B" is the file "A/B.json". Paths
/// below the tree root ("Settings/Gameplay/Common") drop that first part, so the folder holds the tree as
/// it is named. A file may name its class with a "Kind" tag from the registry; without one the requested
/// class is used. Loaded assets are kept until released, so a path always gives the same object.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly string m_Folder;
    private readonly string m_TreeRoot;
    private readonly SettingsTypeRegistry m_Registry;
    private readonly JsonSerializer m_Serializer;
    private readonly Dictionary<string, object> m_Loaded = new(StringComparer.Ordinal);

    public JsonSettingsStore(string folder, SettingsTypeRegistry registry, bool strict = false, string treeRoot = "Settings")
    {
        m_Folder = folder;
        m_TreeRoot = treeRoot;
        m_Registry = registry;
        m_Serializer = ContentJson.CreateSerializer(registry, strict);
    }

    public string Folder => m_Folder;

    private readonly List<SettingsFileException> m_Failed = new();

    /// <summary>The reads that failed, in the order they failed; a collection leaves such a file out and goes on.</summary>
    public IReadOnlyList<SettingsFileException> FailedReads => m_Failed;

    public IEnumerable<string> FailedFiles => m_Failed.Select(e => e.File);

    /// <summary>Resource paths and files of every asset loaded and not released.</summary>
    public IEnumerable<(string Path, string File)> LoadedFiles => m_Loaded.Keys.Select(p => (p, FileOf(p)));

    public string FileOf(string path)
    {
        var relative = path;
        if (m_TreeRoot.Length > 0 && relative.StartsWith(m_TreeRoot + "/", StringComparison.Ordinal))
            relative = relative[(m_TreeRoot.Length + 1)..];
        return Path.Combine(m_Folder, relative.Replace('/', Path.DirectorySeparatorChar) + ".json");
    }

    /// <summary>The file a loaded asset was read from, or null when this store does not hold it.</summary>
    public string? FileOfAsset(object asset) =>
        m_Loaded.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key is { } path ? FileOf(path) : null;

    public object? Load(string path, Type type)
    {
        if (m_Loaded.TryGetValue(path, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
        var file = FileOf(path);
        if (!File.Exists(file)) return null;
        var asset = Read(file, type);
        if (asset is null) return null;
        m_Loaded[path] = asset;
        return asset;
    }

    /// <summary>Reads one file as a fresh object, without keeping it.</summary>
    public object? Read(string file, Type type)
    {
        try
        {
            return ReadFile(file, type);
        }
        catch (SettingsFileException e)
        {
            m_Failed.Add(e);
            throw;
        }
    }

    private object? ReadFile(string file, Type type)
    {
        JObject json;
        try
        {
            using var text = new JsonTextReader(new StringReader(File.ReadAllText(file)));
            json = JObject.Load(text, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonException e)
        {
            throw new SettingsFileException(file, "", e.Message, e);
        }

        var concrete = type;
        if (json[ContentJson.KIND] is { } kindToken)
        {
            var tag = kindToken.Type == JTokenType.String ? (string)kindToken! : "";
            if (!m_Registry.TryGetType(tag, out concrete))
                throw new SettingsFileException(file, ContentJson.KIND, $"unknown Kind \"{tag}\"");
            if (!type.IsAssignableFrom(concrete))
            {
                Log.Error($"{file}: Kind \"{tag}\" is not a {type.Name}");
                return null;
            }
            json.Remove(ContentJson.KIND);
        }
        if (concrete.IsAbstract || concrete.IsInterface)
            throw new SettingsFileException(file, ContentJson.KIND, $"a {type.Name} needs a {ContentJson.KIND} tag");

        var asset = ContentJson.CreateInstance(m_Serializer, concrete);
        var setting = asset as SettingObject;
        setting?.SetName(Path.GetFileNameWithoutExtension(file));
        using var reader = json.CreateReader();
        try
        {
            m_Serializer.Populate(reader, asset);
        }
        catch (Exception e) when (setting is { HasBrokenGuid: true })
        {
            // The asset's own ID is broken; that is found last, after every field was read. It still loads,
            // with an empty Guid, and the validator reports it.
            var broken = Find<BrokenSettingException>(e);
            Log.Error((broken?.Message ?? "Something is broken in Object " + setting.GetName) + ": " + Innermost(e).Message);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException or System.Security.Cryptography.CryptographicException)
        {
            // A value's own check (an identifier's text) throws without a path; the reader is still at its field.
            var field = (e as JsonSerializationException)?.Path ?? (e as JsonReaderException)?.Path ?? reader.Path;
            var message = Innermost(e).Message;
            // A converter that names the path itself is not given it twice.
            if (field.Length > 0 && message.StartsWith(field + ": ", StringComparison.Ordinal)) message = message[(field.Length + 2)..];
            throw new SettingsFileException(file, field, message, e);
        }
        setting?.OnEnable();
        return asset;
    }

    public void Release(object asset)
    {
        if (asset is SettingObject setting) setting.m_Released = true;
        foreach (var key in m_Loaded.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList()) m_Loaded.Remove(key);
    }

    /// <summary>Nothing holds assets but the tree, which releases what it loaded; this drops any leftovers.</summary>
    public void ReleaseUnused()
    {
        foreach (var asset in m_Loaded.Values.ToList()) Release(asset);
    }

    private static T? Find<T>(Exception e) where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null && e is JsonSerializationException or BrokenSettingException) e = e.InnerException;
        return e;
    }
}
