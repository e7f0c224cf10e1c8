namespace Brimvale.Engine;

/// <summary>
/// A world's assets and scenes by path under its content folder (<see cref="World.ContentPath"/>; <see cref="World.Assets"/>):
/// <c>world.Assets.Load&lt;string&gt;("levels/w1/3")</c> reads content/levels/w1/3.json (or .txt),
/// <c>Load&lt;GameObject&gt;("prefabs/Tile")</c> gives the prefab template to copy with Instantiate,
/// <c>Load&lt;TileView&gt;("prefabs/Tile")</c> its component. Loaded assets are cached in the world and shared by
/// its loads: treat them as read-only. Another world loads its own.
/// Loads by reference (<see cref="LoadAssetAsync{T}"/>, <see cref="LoadSceneAsync"/>) give a handle that completes
/// in the world's frame loop (at the early-update point of its next frame, or at once when the asset is already
/// loaded) and holds its asset until released. Loads of the same file share one loaded asset through the store's
/// holder count.
/// </summary>
public sealed class AssetSet
{
    private readonly World m_World;

    internal AssetSet(World world) => m_World = world;

    private AssetStore Store => m_World.AssetStore;

    /// <summary>The asset at the path, loaded now when needed; null when the file is absent.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        var (assetType, pick) = Kind(type);
        var entry = Store.Acquire(m_World, path, assetType, counted: false);
        return entry is null ? null : pick(entry.Asset!);
    }

    /// <summary>Whether an asset of that type exists at the path in the world's content folder, without loading it.</summary>
    public bool Exists<T>(string path) where T : class => Exists(m_World.ContentPath, path, typeof(T));

    /// <summary>Whether an asset of that type exists at the path in <paramref name="contentFolder"/>, without loading it.</summary>
    public static bool Exists(string contentFolder, string path, Type type)
    {
        var (assetType, _) = Kind(type);
        return AssetLoaders.For(assetType) is { } loader && AssetStore.FindFile(contentFolder, AssetStore.NormalizePath(path), loader) is not null;
    }

    /// <summary>
    /// Lets the world's cache forget path-loaded assets that no reference holds, then collects garbage. Assets still
    /// used by something stay the same objects. Completes at once; the handle is for callers that wait on it.
    /// </summary>
    public AssetLoadHandle UnloadUnused()
    {
        Store.UnloadUnused();
        var handle = new AssetLoadHandle("");
        handle.Complete(true, null);
        return handle;
    }

    /// <summary>The content path an asset of this world was loaded from, or null (for tools that write documents).</summary>
    public string? PathOf(object asset) => Store.PathOf(asset);

    /// <summary>How many live load handles of this world hold the asset.</summary>
    internal int HoldersOf(object asset) => Store.HoldersOf(asset);

    /// <summary>Starts loading the asset at <paramref name="path"/> as <typeparamref name="T"/>.</summary>
    public AssetLoadHandle LoadAssetAsync<T>(string path) where T : class => LoadAssetAsync(path, typeof(T));

    public AssetLoadHandle LoadAssetAsync(string path, Type type)
    {
        var handle = new AssetLoadHandle(path);
        var (assetType, pick) = Kind(type);
        var store = Store;
        AssetStore.Entry? entry = null;
        handle.OnRelease = () => { if (entry is not null) store.Release(entry); };

        bool Run()
        {
            if (!handle.IsValid) return true;
            try
            {
                entry = store.Acquire(m_World, path, assetType, counted: true);
                if (entry is null) handle.Complete(null, new FileNotFoundException($"Asset '{path}' ({type.Name}) does not exist"));
                else
                {
                    var result = pick(entry.Asset!);
                    handle.Complete(result, result is null ? new InvalidCastException($"Asset '{path}' has no {type.Name}") : null);
                }
            }
            catch (Exception e) { handle.Complete(null, e); }
            if (handle.Error is not null) EngineLog.Error($"Loading '{path}' as {type.Name} failed: {handle.Error.Message}");
            return true;
        }

        if (store.IsCached(m_World, path, assetType)) Run();
        else Schedule(Run);
        return handle;
    }

    /// <summary>
    /// Starts loading the scene document at <paramref name="path"/> into the world's scenes (the scene is named after
    /// the file). Without <paramref name="activateOnLoad"/> the handle completes when the scene is ready and it is
    /// built on <see cref="SceneInstance.ActivateAsync"/>. Releasing the handle unloads the scene.
    /// </summary>
    public AssetLoadHandle LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new AssetLoadHandle(path);
        var name = Path.GetFileNameWithoutExtension(AssetStore.NormalizePath(path));
        var scenes = m_World.Scenes;
        if (!scenes.CanLoad(name))
        {
            var file = Path.Combine(m_World.ContentPath, AssetStore.NormalizePath(path));
            if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) file += ".json";
            if (File.Exists(file))
                scenes.RegisterBuilder(name, scene => ContentDocument.Instantiate(file, scene));
        }
        if (!scenes.CanLoad(name))
        {
            Schedule(() => { handle.Complete(null, new FileNotFoundException($"Scene '{path}' does not exist")); return true; });
            return handle;
        }
        var op = scenes.LoadSceneAsync(name, mode);
        op.AllowSceneActivation = activateOnLoad;
        op.Priority = priority;
        var instance = new SceneInstance(m_World, op, handle);
        handle.OnRelease = () =>
        {
            if (instance.Scene is { IsLoaded: true } s) s.World.Scenes.UnloadSceneAsync(s);
        };
        Schedule(() =>
        {
            handle.PercentComplete = op.Progress;
            if (op.IsDone) handle.Complete(instance, op.Error);
            else if (!activateOnLoad && op.Progress >= 0.9f) handle.Complete(instance, null);
            return handle.IsDone || !handle.IsValid;
        });
        return handle;
    }

    /// <summary>Unloads a scene loaded by reference; with <paramref name="autoReleaseHandle"/> its load handle is released after.</summary>
    public AssetLoadHandle UnloadSceneAsync(SceneInstance instance, UnloadSceneOptions options = UnloadSceneOptions.None, bool autoReleaseHandle = true)
    {
        _ = options; // every object of a scene document belongs to it, so unloading always takes them all
        var handle = new AssetLoadHandle(instance.Handle.Path);
        if (instance.Scene is not { IsLoaded: true } scene)
        {
            if (autoReleaseHandle) instance.Handle.Release();
            handle.Complete(instance, new InvalidOperationException($"Scene '{instance.Handle.Path}' is not loaded"));
            return handle;
        }
        var op = scene.World.Scenes.UnloadSceneAsync(scene);
        Schedule(() =>
        {
            if (!op.IsDone) return false;
            if (autoReleaseHandle) instance.Handle.Release();
            handle.Complete(instance, op.Error);
            return true;
        });
        return handle;
    }

    // A load finishes in a frame of the world it was asked in.
    private void Schedule(Func<bool> poll) => m_World.AssetLoads.Add(poll);

    /// <summary>What to load for a requested type: a component type loads a prefab and takes its component.</summary>
    internal static (Type assetType, Func<object, object?> pick) Kind(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            return (typeof(GameObject), asset => ((GameObject)asset).GetComponent(type));
        return (type, asset => type.IsInstanceOfType(asset) ? asset : null);
    }
}

/// <summary>One world's loads by reference that have not finished: polled at the early-update point of its frames.</summary>
internal sealed class PendingLoads(FrameLoop loop)
{
    private readonly List<Func<bool>> m_Pending = new();
    private bool m_Hooked;

    internal int Count => m_Pending.Count;

    public void Add(Func<bool> poll)
    {
        if (!m_Hooked)
        {
            m_Hooked = true;
            loop.AddSystem(FramePoint.EarlyUpdate, Process);
        }
        m_Pending.Add(poll);
    }

    internal void Clear() => m_Pending.Clear();

    private void Process()
    {
        if (m_Pending.Count == 0) return;
        foreach (var poll in m_Pending.ToArray())
        {
            bool done;
            try { done = poll(); }
            catch (Exception e) { EngineLog.Exception(e); done = true; }
            if (done) m_Pending.Remove(poll);
        }
    }
}
