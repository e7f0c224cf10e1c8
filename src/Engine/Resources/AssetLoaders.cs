using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Reads one kind of asset from a file in the content folder. A world's <see cref="AssetSet"/> and asset references ask
/// the loader registered for the requested type; a request for a component type loads a prefab and takes
/// its component.
/// </summary>
public interface IAssetLoader
{
    /// <summary>The type of asset this loader makes; requests for exactly this type come here.</summary>
    Type AssetType { get; }

    /// <summary>File extensions tried, in order, after a path given without one (".json", ".png").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>
    /// Reads the file for <paramref name="world"/> (a template is built in that world). Throw (a
    /// <see cref="ContentException"/> for bad content) when it cannot be used.
    /// </summary>
    object Load(string file, World world);

    /// <summary>Frees what the asset holds outside managed memory; called once its last counted holder let go.</summary>
    void Unload(object asset) { }
}

/// <summary>
/// The loaders by asset type. The engine registers text (string), JSON (JToken) and prefabs (GameObject);
/// the rendering and audio layers register theirs (sprites, textures, audio clips). A later registration for
/// the same type replaces the earlier one.
/// </summary>
public static class AssetLoaders
{
    private static readonly Dictionary<Type, IAssetLoader> s_Loaders = new();

    static AssetLoaders()
    {
        Register(new TextLoader());
        Register(new JsonLoader());
        Register(new PrefabLoader());
    }

    public static void Register(IAssetLoader loader)
    {
        lock (s_Loaders) s_Loaders[loader.AssetType] = loader;
    }

    /// <summary>The asset types that have a loader now.</summary>
    public static Type[] Types
    {
        get
        {
            lock (s_Loaders) return s_Loaders.Keys.ToArray();
        }
    }

    /// <summary>
    /// The loader for <paramref name="type"/>, else for its nearest base type (JToken serves JObject); for an
    /// interface (a field typed IFont, say), the one loader whose assets implement it.
    /// </summary>
    public static IAssetLoader? For(Type type)
    {
        lock (s_Loaders)
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                if (s_Loaders.TryGetValue(t, out var loader)) return loader;
            if (!type.IsInterface) return null;
            var implementing = s_Loaders.Where(kv => type.IsAssignableFrom(kv.Key)).Select(kv => kv.Value).Take(2).ToList();
            return implementing.Count == 1 ? implementing[0] : null;
        }
    }

    private sealed class TextLoader : IAssetLoader
    {
        public Type AssetType => typeof(string);
        public IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".csv"];
        public object Load(string file, World world) => File.ReadAllText(file);
    }

    private sealed class JsonLoader : IAssetLoader
    {
        public Type AssetType => typeof(JToken);
        public IReadOnlyList<string> Extensions { get; } = [".json"];

        public object Load(string file, World world)
        {
            try { return JToken.Parse(File.ReadAllText(file)); }
            catch (Newtonsoft.Json.JsonReaderException e)
            {
                throw new ContentException(ContentDocument.Label(file), null, string.IsNullOrEmpty(e.Path) ? null : e.Path, "is not valid JSON: " + e.Message, e);
            }
        }
    }

    private sealed class PrefabLoader : IAssetLoader
    {
        public Type AssetType => typeof(GameObject);
        public IReadOnlyList<string> Extensions { get; } = [".json"];
        public object Load(string file, World world) => ContentDocument.LoadTemplate(file, world);
        public void Unload(object asset) => EngineObject.DestroyImmediate((GameObject)asset);
    }
}
