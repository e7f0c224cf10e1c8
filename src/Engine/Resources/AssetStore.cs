namespace Brimvale.Engine;

/// <summary>
/// A world's loaded assets (<see cref="World.AssetStore"/>), one entry per file and asset type, shared by every path load and every asset reference.
/// An entry counts its holders (live load handles). Assets loaded by path stay cached until
/// <see cref="AssetSet.UnloadUnused"/>; an asset held only by handles is freed when the last handle
/// is released.
/// </summary>
internal sealed class AssetStore
{
    internal sealed class Entry(string key, string path, IAssetLoader loader)
    {
        public readonly string Key = key;
        public readonly string Path = path;
        public readonly IAssetLoader Loader = loader;
        public object? Asset;
        public WeakReference? Unused;
        public int Holders;
        public bool Resident;
    }

    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    private readonly Dictionary<object, Entry> m_ByAsset = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);

    internal int Count => m_Entries.Count;

    /// <summary>
    /// The loaded entry for a request, loading the file now into <paramref name="world"/> when needed (the world the
    /// store belongs to); null when the file does not exist.
    /// <paramref name="counted"/> adds a holder; otherwise the asset stays cached as loaded by path.
    /// </summary>
    public Entry? Acquire(World world, string path, Type assetType, bool counted)
    {
        var loader = AssetLoaders.For(assetType);
        if (loader is null)
        {
            EngineLog.Error($"No asset loader is registered for {assetType.Name}; '{path}' cannot be loaded");
            return null;
        }
        var relative = NormalizePath(path);
        var file = FindFile(world.ContentPath, relative, loader);
        if (file is null) return null;
        var key = loader.AssetType.FullName + "|" + file;

        if (!m_Entries.TryGetValue(key, out var entry) || !Revive(entry))
        {
            // A prefab that names itself, directly or through others, would otherwise load forever.
            if (!m_Loading.Add(key))
                throw new ContentException(ContentDocument.Label(file), null, null, "refers to itself while it loads (directly or through the assets it names)");
            object asset;
            try { asset = loader.Load(file, world); }
            finally { m_Loading.Remove(key); }
            entry = new Entry(key, relative, loader) { Asset = asset };
            m_Entries[key] = entry;
            m_ByAsset[asset] = entry;
        }
        if (counted) entry.Holders++;
        else entry.Resident = true;
        return entry;
    }

    /// <summary>Drops one holder; the count never goes below zero. At zero an asset not loaded by path is freed.</summary>
    public void Release(Entry entry)
    {
        if (entry.Holders > 0) entry.Holders--;
        if (entry.Holders > 0 || entry.Resident || !m_Entries.TryGetValue(entry.Key, out var current) || current != entry) return;
        m_Entries.Remove(entry.Key);
        if (entry.Asset is { } asset)
        {
            m_ByAsset.Remove(asset);
            entry.Asset = null;
            try { entry.Loader.Unload(asset); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>The content path an asset was loaded from, or null when it is not a loaded asset.</summary>
    public string? PathOf(object asset) => m_ByAsset.TryGetValue(asset, out var e) ? e.Path : null;

    public int HoldersOf(object asset) => m_ByAsset.TryGetValue(asset, out var e) ? e.Holders : 0;

    /// <summary>
    /// Forgets the path-loaded assets that no handle holds. They are not freed outright, since a component may
    /// still use one; the cache only stops keeping them alive, and a later load gets the same object back while
    /// it lives.
    /// </summary>
    public void UnloadUnused()
    {
        foreach (var entry in m_Entries.Values)
            if (entry.Holders == 0 && entry.Asset is { } asset)
            {
                m_ByAsset.Remove(asset);
                entry.Unused = new WeakReference(asset);
                entry.Asset = null;
            }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        foreach (var entry in m_Entries.Values.ToArray())
            if (entry.Asset is null && entry.Unused?.IsAlive != true) m_Entries.Remove(entry.Key);
    }

    // An entry whose asset was collected or destroyed (a template destroyed by hand) is dropped and reloaded.
    private bool Revive(Entry entry)
    {
        if (entry.Asset is { } held && IsUsable(held)) return true;
        if (entry.Asset is null && entry.Unused?.Target is { } alive && IsUsable(alive))
        {
            entry.Asset = alive;
            entry.Unused = null;
            m_ByAsset[alive] = entry;
            return true;
        }
        if (entry.Asset is not null) m_ByAsset.Remove(entry.Asset);
        m_Entries.Remove(entry.Key);
        return false;
    }

    private static bool IsUsable(object asset) => asset is not EngineObject eo || EngineObject.IsAlive(eo);

    /// <summary>A content-relative path with '/' separators; paths that would leave the content folder are refused.</summary>
    internal static string NormalizePath(string path)
    {
        var p = path.Trim().Replace('\\', '/');
        if (p.Length == 0 || Path.IsPathRooted(p) || p.StartsWith('/') || p.Split('/').Any(s => s is ".." or ""))
            throw new ArgumentException($"Asset path '{path}' must be relative to the content folder and stay inside it");
        return p;
    }

    /// <summary>Whether the request would be served from the cache of <paramref name="world"/>'s store without reading a file.</summary>
    public bool IsCached(World world, string path, Type assetType)
    {
        if (AssetLoaders.For(assetType) is not { } loader) return false;
        string? file;
        try { file = FindFile(world.ContentPath, NormalizePath(path), loader); }
        catch (ArgumentException) { return false; } // the load itself reports the bad path

        return file is not null && m_Entries.TryGetValue(loader.AssetType.FullName + "|" + file, out var e) && e.Asset is { } a && IsUsable(a);
    }

    /// <summary>The file under <paramref name="contentRoot"/> a content-relative path names for the loader, or null.</summary>
    internal static string? FindFile(string contentRoot, string relative, IAssetLoader loader)
    {
        var basePath = Path.Combine(contentRoot, relative);
        var ext = Path.GetExtension(relative);
        if (ext.Length > 0 && loader.Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase) && File.Exists(basePath))
            return Path.GetFullPath(basePath);
        foreach (var e in loader.Extensions)
            if (File.Exists(basePath + e)) return Path.GetFullPath(basePath + e);
        return null;
    }

    internal void Clear()
    {
        m_Entries.Clear();
        m_ByAsset.Clear();
        m_Loading.Clear();
    }
}
