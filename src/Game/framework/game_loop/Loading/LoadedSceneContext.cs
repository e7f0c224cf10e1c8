using Brimvale.Engine;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// The record of one loaded scene (or of a loading scene while its load runs); the navigation sees it as it is,
/// so asking for the current scene every frame makes nothing.
/// </summary>
public class LoadedSceneContext : Brimvale.Framework.Scenery.INavigationScene
{
    private const int k_RootStateCapacity = 32;

    public LoadedSceneContext(SceneSettingId sceneId, IGameDependencyManager<object>? gameDependencyManager, World world)
    {
        SceneId = sceneId;
        GameDependencyManager = gameDependencyManager;
        World = world;
    }

    /// <summary>The world the scene is loaded into.</summary>
    public World World { get; }

    public SceneSettingId SceneId { get; }

    /// <summary>The scene root; null until its Initialize has completed.</summary>
    public IScene? MainScene { get; set; }

    public Scene? Scene { get; set; }

    /// <summary>The instance of a scene loaded from content packages.</summary>
    public SceneInstance? SceneInstance { get; set; }

    public IGameDependencyManager<object>? GameDependencyManager { get; }

    /// <summary>The scene root's screen holder, copied when the scene is initialised.</summary>
    public IScreenHolder? ScreenHolder { get; set; }

    /// <summary>The active flag of each root object, recorded when the scene is deactivated.</summary>
    public Dictionary<GameObject, bool> RootObjectsState { get; } = new(k_RootStateCapacity);

    Brimvale.Framework.Core.IContext? Brimvale.Framework.Scenery.INavigationScene.Context => MainScene?.GetContext();

    public string SceneName => SceneId.GetSettings()?.SceneName ?? "";

    /// <summary>The first component of type T on one of the scene's root objects (children are not searched).</summary>
    public T? FindRootObject<T>() where T : class
    {
        if (Scene is null) return null;
        foreach (var root in Scene.RootObjects)
            if (root.GetComponent<T>() is { } found) return found;
        return null;
    }
}
