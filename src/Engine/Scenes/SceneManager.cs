namespace Brimvale.Engine;

/// <summary>
/// The scenes of the current world (<see cref="World.Scenes"/>): the world whose frame is running, or the one
/// made current last. A host or test that owns a world can use its <see cref="SceneSet"/> directly.
/// </summary>
public static class SceneManager
{
    private static SceneSet Scenes => World.Current.Scenes;

    /// <summary>Finds a builder for a scene name that has no registered one; by default the scene documents in content/scenes.</summary>
    public static Func<string, Action<Scene>?>? BuilderResolver
    {
        get => Scenes.BuilderResolver;
        set => Scenes.BuilderResolver = value;
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    public static IReadOnlyList<Scene> LoadedScenes => Scenes.LoadedScenes;

    public static int SceneCount => Scenes.SceneCount;

    /// <summary>Holds the objects kept across single loads.</summary>
    public static Scene PersistentScene => Scenes.PersistentScene;

    public static Scene? ActiveScene => Scenes.ActiveScene;

    internal static Scene ActiveSceneOrDefault => Scenes.ActiveSceneOrDefault;

    public static void RegisterBuilder(string sceneName, Action<Scene> build) => Scenes.RegisterBuilder(sceneName, build);

    public static bool CanLoad(string sceneName) => Scenes.CanLoad(sceneName);

    public static Scene? GetSceneByName(string name) => Scenes.GetSceneByName(name);

    public static bool SetActiveScene(Scene scene) => Scenes.SetActiveScene(scene);

    /// <summary>Creates an empty loaded scene at once (for code-built content and tests).</summary>
    public static Scene CreateScene(string name) => Scenes.CreateScene(name);

    /// <inheritdoc cref="SceneSet.LoadSceneAsync"/>
    public static SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(sceneName, mode);

    /// <summary>Loads and builds a scene now.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(sceneName, mode);

    public static SceneOperation UnloadSceneAsync(Scene scene) => Scenes.UnloadSceneAsync(scene);

    public static SceneOperation UnloadSceneAsync(string sceneName) => Scenes.UnloadSceneAsync(sceneName);
}
