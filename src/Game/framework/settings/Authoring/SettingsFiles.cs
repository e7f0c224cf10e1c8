using Brimvale.Framework.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Settings;

/// <summary>Writes settings assets in their content form: the "Kind" tag first, then the fields.</summary>
public static class SettingsFiles
{
    public static string ToJson(object asset, SettingsTypeRegistry registry)
    {
        var serializer = ContentJson.CreateSerializer(registry);
        var json = JObject.FromObject(asset, serializer);
        json.AddFirst(new JProperty(ContentJson.KIND, registry.GetTag(asset.GetType())));
        return json.ToString(Formatting.Indented) + "\n";
    }

    public static void Write(string file, object asset, SettingsTypeRegistry registry)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, ToJson(asset, registry));
    }

    /// <summary>A fresh asset of a content class with a new Guid, named as its file.</summary>
    public static SettingObject Create(Type type, string name)
    {
        var asset = (SettingObject)Activator.CreateInstance(type)!;
        asset.SetGuid(Guid.NewGuid());
        asset.SetName(name);
        return asset;
    }
}

/// <summary>
/// A store for authoring: a named node whose file is missing is created with a new Guid and default values
/// and written, so a new node in code gets its content file by running the settings tool.
/// </summary>
public sealed class ScaffoldingSettingsStore(JsonSettingsStore inner, SettingsTypeRegistry registry) : ISettingsStore
{
    private readonly List<string> m_Created = new();

    public IReadOnlyList<string> Created => m_Created;

    public object? Load(string path, Type type)
    {
        var file = inner.FileOf(path);
        if (!File.Exists(file) && !type.IsAbstract && !type.IsInterface && typeof(SettingObject).IsAssignableFrom(type) && registry.IsRegistered(type))
        {
            SettingsFiles.Write(file, SettingsFiles.Create(type, Path.GetFileNameWithoutExtension(file)), registry);
            m_Created.Add(file);
            Log.Info("Created " + file);
        }
        return inner.Load(path, type);
    }

    public void Release(object asset) => inner.Release(asset);

    public void ReleaseUnused() => inner.ReleaseUnused();
}
