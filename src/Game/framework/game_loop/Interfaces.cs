using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.GameLoop;

/// <summary>A game service that hears when scenes start, finish, activate and deactivate.</summary>
public interface ISceneState
{
    void SceneStarted(IScene scene);
    void SceneFinished(IScene scene);
    void SceneActivated(IScene scene, ILocator<object> dataDelivery);
    void SceneDeActivated(IScene scene);
}

/// <summary>A service that hears the application being paused, focused or asked to quit.</summary>
public interface IGameState
{
    void OnAppGamePause(bool isPaused);
    void OnAppGameFocus(bool hasFocus);
    void OnAppWantsToQuit();
}

/// <summary>A service that hears the engine's memory-usage level change.</summary>
public interface IGameMemory
{
    void OnMemoryUsageChanged(MemoryLevel usage);
}

/// <summary>
/// A game service that makes extra services for every scene that loads. (Spell it with its namespace where
/// System's interface of the same name is in scope.)
/// </summary>
public interface IServiceProvider
{
    object[]? CreateServices(Transform sceneRoot);
}

/// <summary>The game container as the scene jobs and the game root see it.</summary>
public interface IGameDependencyManager<TDependencyBase> : IDependencyManager<TDependencyBase> where TDependencyBase : class
{
    void SceneStarted(IScene scene);
    void SceneFinished(IScene scene);
    void SceneActivated(IScene scene, ILocator<object> dataDelivery);
    void SceneDeActivated(IScene scene);
    void OnAppGamePause(bool isPaused);
    void OnAppGameFocus(bool hasFocus);
    void OnMemoryUsageChanged(MemoryLevel usage);
    void OnAppWantsToQuit();
}

/// <summary>A scene's own container: it also passes the application events on to the scene's services.</summary>
public interface ISceneDependencyManager<TDependencyBase> : IDependencyManager<TDependencyBase> where TDependencyBase : class
{
    void OnAppGamePause(bool isPaused);
    void OnAppGameFocus(bool hasFocus);
    void OnMemoryUsageChanged(MemoryLevel usage);
    void OnAppWantsToQuit();
}

/// <summary>The one scene root of an engine scene, driven by the scene jobs.</summary>
public interface IScene
{
    IContext? GetContext();
    /// <summary>The scene's screen holder, or null for a scene without one.</summary>
    IScreenHolder? GetScreenHolder();
    Scene? GetScene();
    Task Initialize(CurrentSceneInfo sceneInfo, IContext gameContext);
    void DeInitialize();
    Task StartScene();
    void FinishScene();
    Task SetupBeforeActivate(ILocator<object> dataDelivery);
    void Activate();
    void DeActivate();
}

/// <summary>What a scene root learns about itself when it is initialised; its services can fetch it.</summary>
public class CurrentSceneInfo
{
    public CurrentSceneInfo(Scene? loadedScene, SceneSettingId sceneSettingId, IScene? currentScene)
    {
        LoadedScene = loadedScene;
        SceneSettingId = sceneSettingId;
        CurrentScene = currentScene;
    }

    public Scene? LoadedScene { get; set; }
    public SceneSettingId SceneSettingId { get; set; }
    public IScene? CurrentScene { get; set; }
}

/// <summary>A receiver of a progress value from 0 to 1.</summary>
public interface IProgressInfo
{
    void OnProgressChange(float progress);
}

/// <summary>A scene load or switch, awaited to the step the caller needs.</summary>
public interface ISceneOperation : IFinishedOperation
{
    Task<IScene?> WaitForSceneInit();
    Task<IScene?> WaitForSceneActivate();
    Task<IScene?> WaitForProcessFinish();
}

/// <summary>The running load as the loading scene sees it: it attaches its progress bar.</summary>
public interface ILoadingOperation
{
    Task Execute();
    void ResetLoader(bool fullReset);
    void SetProgressInfo(IProgressInfo? progressInfo);
}

public interface ISceneLoader : ILoadingOperation, ISceneOperation
{
    void RegisterJob(Job job);
    void RegisterSceneInitJob(Job job);
    void RegisterSceneActivateJob(Job job);
    void RegisterSceneDeActivateJob(Job job);
    void SetLoader(LoadedSceneContext context);
}

/// <summary>The scene registry as the jobs see it.</summary>
public interface ISceneLoadingInfo
{
    void RegisterLoaded(LoadedSceneContext context);
    void UnRegisterLoaded(LoadedSceneContext context);
    void SetCurrentScene(LoadedSceneContext loadedScene);
    bool IsSceneCurrent(SceneSettingId sceneId);
}
