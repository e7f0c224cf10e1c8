namespace Brimvale.Engine;

/// <summary>
/// Scenes by name: several open at once, loaded single or additive over a few frames, unloaded with their
/// objects. What a scene contains comes from a builder registered by name (the content loader registers
/// one for every scene document).
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> s_Scenes = new();
    private static readonly Dictionary<string, Action<Scene>> s_Builders = new(StringComparer.Ordinal);
    private static readonly List<(SceneOperation op, Action step)> s_Running = new();
    private static Scene? s_Active;
    private static Scene? s_Persistent;
    private static bool s_HookInstalled;

    /// <summary>Finds a builder for a scene name that has no registered one; by default the scene documents in content/scenes.</summary>
    public static Func<string, Action<Scene>?>? BuilderResolver { get; set; } = ContentDocument.SceneBuilder;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static IReadOnlyList<Scene> LoadedScenes => s_Scenes;

    public static int SceneCount => s_Scenes.Count;

    /// <summary>Holds the objects kept across single loads.</summary>
    public static Scene PersistentScene => s_Persistent ??= new Scene("DontDestroyOnLoad") { IsLoaded = true };

    public static Scene? ActiveScene => s_Active;

    internal static Scene ActiveSceneOrDefault
    {
        get
        {
            if (s_Active is null)
            {
                s_Active = new Scene("Untitled") { IsLoaded = true };
                s_Scenes.Add(s_Active);
            }
            return s_Active;
        }
    }

    public static void RegisterBuilder(string sceneName, Action<Scene> build) => s_Builders[sceneName] = build;

    public static bool CanLoad(string sceneName) => s_Builders.ContainsKey(sceneName) || BuilderResolver?.Invoke(sceneName) is not null;

    public static Scene? GetSceneByName(string name) => s_Scenes.FirstOrDefault(s => s.Name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !s_Scenes.Contains(scene)) return false;
        if (s_Active == scene) return true;
        var old = s_Active;
        s_Active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Creates an empty loaded scene at once (for code-built content and tests).</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        s_Scenes.Add(s);
        return s;
    }

    /// <summary>
    /// Starts loading a scene. The first frame reports half progress, the next builds it; with
    /// <see cref="SceneOperation.AllowSceneActivation"/> false it waits at 0.9.
    /// </summary>
    public static SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(sceneName);
        var stage = 0;
        Action step = () =>
        {
            if (op.IsDone) return;
            if (stage == 0) { op.Progress = 0.5f; stage = 1; return; }
            if (!op.AllowSceneActivation) { op.Progress = 0.9f; return; }
            try { op.Scene = LoadNow(sceneName, mode); op.Finish(null); }
            catch (Exception e) { EngineLog.Exception(e); op.Finish(e); }
        };
        Run(op, step);
        return op;
    }

    /// <summary>Loads and builds a scene now.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(sceneName, mode);

    private static Scene LoadNow(string sceneName, LoadSceneMode mode)
    {
        if (!s_Builders.TryGetValue(sceneName, out var build))
        {
            build = BuilderResolver?.Invoke(sceneName)
                ?? throw new InvalidOperationException($"Scene '{sceneName}' cannot be loaded: no scene of that name");
        }
        if (mode == LoadSceneMode.Single)
            foreach (var s in s_Scenes.ToArray()) UnloadNow(s);
        var scene = new Scene(sceneName);
        s_Scenes.Add(scene);
        var previousActive = s_Active;
        // Objects created while building belong to the new scene.
        s_Active = scene;
        try { build(scene); }
        catch
        {
            s_Active = previousActive;
            UnloadNow(scene);
            throw;
        }
        scene.IsLoaded = true;
        s_Active = previousActive;
        if (mode == LoadSceneMode.Single || previousActive is null || !previousActive.IsLoaded) SetActiveScene(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public static SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        Run(op, () =>
        {
            try { UnloadNow(scene); op.Finish(null); }
            catch (Exception e) { EngineLog.Exception(e); op.Finish(e); }
        });
        return op;
    }

    public static SceneOperation UnloadSceneAsync(string sceneName) =>
        GetSceneByName(sceneName) is { } s ? UnloadSceneAsync(s) : throw new ArgumentException($"Scene '{sceneName}' is not loaded");

    private static void UnloadNow(Scene scene)
    {
        if (!s_Scenes.Remove(scene)) return;
        scene.DestroyAll();
        if (s_Active == scene)
        {
            var old = s_Active;
            s_Active = s_Scenes.LastOrDefault();
            if (s_Active is not null) ActiveSceneChanged?.Invoke(old, s_Active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    private static void Run(SceneOperation op, Action step)
    {
        if (!s_HookInstalled)
        {
            FrameLoop.Current.AddSystem(FramePoint.Initialization, Process);
            s_HookInstalled = true;
        }
        s_Running.Add((op, step));
    }

    // One operation advances at a time, in the order they were started, like a loading queue.
    private static void Process()
    {
        if (s_Running.Count == 0) return;
        var (op, step) = s_Running[0];
        step();
        if (op.IsDone) s_Running.RemoveAt(0);
    }

    internal static void Reset()
    {
        s_Scenes.Clear();
        s_Running.Clear();
        s_Active = null;
        s_Persistent = null;
        s_HookInstalled = false;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        BuilderResolver = ContentDocument.SceneBuilder;
        s_Builders.Clear();
    }
}
