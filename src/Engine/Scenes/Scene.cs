namespace Brimvale.Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    private static int s_NextHandle;
    private readonly List<GameObject> m_Roots = new();

    internal Scene(World world, string name, string path = "")
    {
        World = world;
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref s_NextHandle);
    }

    /// <summary>The world the scene belongs to, and with it every object in it.</summary>
    public World World { get; }
    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => m_Roots.Count;

    public GameObject[] RootObjects => m_Roots.Where(r => !r.IsDestroyed).ToArray();

    /// <summary>The root objects as kept, destroyed ones included: for walks that must not allocate.</summary>
    internal List<GameObject> Roots => m_Roots;

    internal void AddRoot(GameObject go) { if (!m_Roots.Contains(go)) m_Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        m_Roots.Remove(go);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    internal void DestroyAll()
    {
        foreach (var r in m_Roots.ToArray()) r.DestroyNow();
        m_Roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"Scene {Name}";
}

/// <summary>Progress of a scene load or unload. Await it, poll <see cref="IsDone"/> or listen to <see cref="Completed"/>.</summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }
    public Scene? Scene { get; internal set; }
    public int Priority { get; set; }

    /// <summary>Set false to hold a loaded scene at 0.9 until set back.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;

    public Task Task => m_Done.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => m_Done.Task.GetAwaiter();

    internal void Finish(Exception? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (error is null) m_Done.TrySetResult(); else m_Done.TrySetException(error);
    }
}
