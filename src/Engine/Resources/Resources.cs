namespace Brimvale.Engine;

/// <summary>
/// Assets by path under <see cref="Application.ContentPath"/>: <c>Resources.Load&lt;string&gt;("levels/w1/3")</c>
/// reads content/levels/w1/3.json (or .txt), <c>Load&lt;GameObject&gt;("prefabs/Tile")</c> gives the prefab template
/// to copy with Instantiate, <c>Load&lt;TileView&gt;("prefabs/Tile")</c> its component. Null when the file is absent.
/// Loaded assets are cached and shared: treat them as read-only.
/// </summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        var (assetType, pick) = Kind(type);
        var entry = AssetStore.Current.Acquire(path, assetType, counted: false);
        return entry is null ? null : pick(entry.Asset!);
    }

    /// <summary>Whether an asset of that type exists at the path, without loading it.</summary>
    public static bool Exists<T>(string path) where T : class => Exists(path, typeof(T));

    /// <summary>Whether an asset of that type exists at the path, without loading it.</summary>
    public static bool Exists(string path, Type type)
    {
        var (assetType, _) = Kind(type);
        return AssetLoaders.For(assetType) is { } loader && AssetStore.FindFile(AssetStore.NormalizePath(path), loader) is not null;
    }

    /// <summary>
    /// Lets the cache forget path-loaded assets that no reference holds, then collects garbage. Assets still
    /// used by something stay the same objects. Completes at once; the handle is for callers that wait on it.
    /// </summary>
    public static AssetLoadHandle UnloadUnusedAssets()
    {
        AssetStore.Current.UnloadUnused();
        var handle = new AssetLoadHandle("");
        handle.Complete(true, null);
        return handle;
    }

    /// <summary>The content path an asset was loaded from, or null (for tools that write documents).</summary>
    public static string? PathOf(object asset) => AssetStore.Current.PathOf(asset);

    internal static bool IsLoaded(string path, Type assetType) => AssetStore.Current.IsCached(path, assetType);

    /// <summary>What to load for a requested type: a component type loads a prefab and takes its component.</summary>
    internal static (Type assetType, Func<object, object?> pick) Kind(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            return (typeof(GameObject), asset => ((GameObject)asset).GetComponent(type));
        return (type, asset => type.IsInstanceOfType(asset) ? asset : null);
    }
}
