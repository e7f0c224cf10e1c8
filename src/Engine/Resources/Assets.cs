namespace Brimvale.Engine;

/// <summary>
/// Loads of assets and scenes by reference: each load is a handle that completes on the frame loop (at the
/// early-update point of the next frame, or at once when the asset is already loaded) and holds its asset
/// until released. Loads of the same file share one loaded asset through the asset store's holder count.
/// </summary>
public static class Assets
{
    /// <summary>Starts loading the asset at <paramref name="path"/> as <typeparamref name="T"/>.</summary>
    public static AssetLoadHandle LoadAssetAsync<T>(string path) where T : class => LoadAssetAsync(path, typeof(T));

    public static AssetLoadHandle LoadAssetAsync(string path, Type type)
    {
        var handle = new AssetLoadHandle(path);
        var (assetType, pick) = Resources.Kind(type);
        // Loaded into, and released from, the store of the world that asked.
        var store = AssetStore.Current;
        AssetStore.Entry? entry = null;
        handle.OnRelease = () => { if (entry is not null) store.Release(entry); };

        bool Run()
        {
            if (!handle.IsValid) return true;
            try
            {
                entry = store.Acquire(path, assetType, counted: true);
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

        if (Resources.IsLoaded(path, assetType)) Run();
        else Schedule(Run);
        return handle;
    }

    /// <summary>
    /// Starts loading the scene document at <paramref name="path"/> (the scene is named after the file). Without
    /// <paramref name="activateOnLoad"/> the handle completes when the scene is ready and it is built on
    /// <see cref="SceneInstance.ActivateAsync"/>. Releasing the handle unloads the scene.
    /// </summary>
    public static AssetLoadHandle LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new AssetLoadHandle(path);
        var name = Path.GetFileNameWithoutExtension(AssetStore.NormalizePath(path));
        // Loaded into, and unloaded from, the scenes of the world that asked.
        var scenes = World.Current.Scenes;
        if (!scenes.CanLoad(name))
        {
            var file = Path.Combine(Application.ContentPath, AssetStore.NormalizePath(path));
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
        var instance = new SceneInstance(op, handle);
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
    public static AssetLoadHandle UnloadSceneAsync(SceneInstance instance, UnloadSceneOptions options = UnloadSceneOptions.None, bool autoReleaseHandle = true)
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

    // The load finishes in a frame of the world it was asked in.
    private static void Schedule(Func<bool> poll) => World.Current.AssetLoads.Add(poll);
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
