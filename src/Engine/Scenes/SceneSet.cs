namespace Brimvale.Engine;

/// <summary>
/// The scenes of one world: several open at once, loaded single or additive over a few of the world's frames,
/// unloaded with their objects. What a scene contains comes from a builder registered by name (the content
/// loader registers one for every scene document). Code reaches it through its world (<see cref="World.Scenes"/>,
/// <see cref="Scene.World"/>).
/// </summary>
public sealed class SceneSet
{
    private readonly World m_World;
    private readonly List<Scene> m_Scenes = new();
    private readonly Dictionary<string, Action<Scene>> m_Builders = new(StringComparer.Ordinal);
    private readonly List<(SceneOperation op, Action step)> m_Running = new();
    private Scene? m_Active;
    private Scene? m_Persistent;
    private bool m_HookInstalled;

    internal SceneSet(World world)
    {
        m_World = world;
        BuilderResolver = name => ContentDocument.SceneBuilder(world, name);
    }

    /// <summary>Finds a builder for a scene name that has no registered one; by default the scene documents in the world's content/scenes.</summary>
    public Func<string, Action<Scene>?>? BuilderResolver { get; set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public IReadOnlyList<Scene> LoadedScenes => m_Scenes;

    public int SceneCount => m_Scenes.Count;

    /// <summary>Holds the objects kept across single loads.</summary>
    public Scene PersistentScene => m_Persistent ??= new Scene(m_World, "DontDestroyOnLoad") { IsLoaded = true };

    public Scene? ActiveScene => m_Active;

    internal Scene ActiveSceneOrDefault
    {
        get
        {
            if (m_Active is null)
            {
                m_Active = new Scene(m_World, "Untitled") { IsLoaded = true };
                m_Scenes.Add(m_Active);
            }
            return m_Active;
        }
    }

    public void RegisterBuilder(string sceneName, Action<Scene> build) => m_Builders[sceneName] = build;

    public bool CanLoad(string sceneName) => m_Builders.ContainsKey(sceneName) || BuilderResolver?.Invoke(sceneName) is not null;

    public Scene? GetSceneByName(string name) => m_Scenes.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !m_Scenes.Contains(scene)) return false;
        if (m_Active == scene) return true;
        var old = m_Active;
        m_Active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Creates an empty loaded scene at once (for code-built content and tests).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(m_World, name) { IsLoaded = true };
        m_Scenes.Add(s);
        return s;
    }

    /// <summary>
    /// Starts loading a scene. The world's first frame reports half progress, the next builds it; with
    /// <see cref="SceneOperation.AllowSceneActivation"/> false it waits at 0.9.
    /// </summary>
    public SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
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
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(sceneName, mode);

    private Scene LoadNow(string sceneName, LoadSceneMode mode)
    {
        if (!m_Builders.TryGetValue(sceneName, out var build))
        {
            build = BuilderResolver?.Invoke(sceneName)
                ?? throw new InvalidOperationException($"Scene '{sceneName}' cannot be loaded: no scene of that name");
        }
        if (mode == LoadSceneMode.Single)
            foreach (var s in m_Scenes.ToArray()) UnloadNow(s);
        var scene = new Scene(m_World, sceneName);
        m_Scenes.Add(scene);
        var previousActive = m_Active;
        // Objects created while building belong to the new scene.
        m_Active = scene;
        try { build(scene); }
        catch
        {
            m_Active = previousActive;
            UnloadNow(scene);
            throw;
        }
        scene.IsLoaded = true;
        m_Active = previousActive;
        if (mode == LoadSceneMode.Single || previousActive is null || !previousActive.IsLoaded) SetActiveScene(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        Run(op, () =>
        {
            try { UnloadNow(scene); op.Finish(null); }
            catch (Exception e) { EngineLog.Exception(e); op.Finish(e); }
        });
        return op;
    }

    public SceneOperation UnloadSceneAsync(string sceneName) =>
        GetSceneByName(sceneName) is { } s ? UnloadSceneAsync(s) : throw new ArgumentException($"Scene '{sceneName}' is not loaded");

    private void UnloadNow(Scene scene)
    {
        if (!m_Scenes.Remove(scene)) return;
        scene.DestroyAll();
        if (m_Active == scene)
        {
            var old = m_Active;
            m_Active = m_Scenes.LastOrDefault();
            if (m_Active is not null) ActiveSceneChanged?.Invoke(old, m_Active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    private void Run(SceneOperation op, Action step)
    {
        if (!m_HookInstalled)
        {
            // The operations advance in this world's frames, whichever world is current when one starts.
            m_World.Loop.AddSystem(FramePoint.Initialization, Process);
            m_HookInstalled = true;
        }
        m_Running.Add((op, step));
    }

    // One operation advances at a time, in the order they were started, like a loading queue.
    private void Process()
    {
        if (m_Running.Count == 0) return;
        var (op, step) = m_Running[0];
        step();
        if (op.IsDone) m_Running.RemoveAt(0);
    }

    // A disposed world lets go of its scenes and what listens to them.
    internal void Clear()
    {
        m_Scenes.Clear();
        m_Running.Clear();
        m_Builders.Clear();
        m_Active = null;
        m_Persistent = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
