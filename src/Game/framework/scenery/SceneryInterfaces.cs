using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Scenery;

/// <summary>The narrow form of the navigation service that other services hold.</summary>
public interface ISceneryService
{
    ScenerySettingId[] GetSceneryStack();
    IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data);
    IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data);
    ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data);
}

/// <summary>Hears the navigation stack change after each finished operation; arguments may be null.</summary>
public interface ISceneryState
{
    void OnFirstScenery(ScenerySettingId? newTopScenery);
    void OnSceneryChange(ScenerySettingId? oldTopScenery, ScenerySettingId? newTopScenery);
    void OnSceneryClose(ScenerySettingId? oldTopScenery, ScenerySettingId? newTopScenery);
}

/// <summary>The handle of a show request.</summary>
public interface IShowSceneryOperation
{
    /// <summary>The shown screen, once shown (after any scene switch). Null when the show failed.</summary>
    Task<IScreen?> WaitForShow();

    /// <summary>The screen, once it has been hidden again. Null when the show failed.</summary>
    Task<IScreen?> WaitForHide();
}

/// <summary>The handle of a close request.</summary>
public interface ICloseSceneryOperation
{
    /// <summary>Ends when the operation's work has ended, also when it failed.</summary>
    Task WaitForFinish();
}

/// <summary>A scene as navigation sees it: which scene, its screen stack and its context.</summary>
public interface INavigationScene
{
    SceneSettingId SceneId { get; }
    IScreenHolder? ScreenHolder { get; }
    IContext? Context { get; }
}

/// <summary>A running scene load as navigation waits on it.</summary>
public interface INavigationSceneLoad
{
    Task<INavigationScene> WaitForSceneInit();
    Task<INavigationScene> WaitForSceneActivate();
    Task<INavigationScene> WaitForProcessFinish();
    Task WaitForFinish();
}

/// <summary>
/// The scene service as the navigation operations use it: the current and loaded scenes, loads and
/// switches. The game's scene service implements it; tests put a fake in its place.
/// </summary>
public interface INavigationScenes
{
    /// <summary>The world the scenes are in, whose frames the navigation's waits count.</summary>
    Brimvale.Engine.World World { get; }

    INavigationScene? GetCurrentScene();
    INavigationScene? GetLoadedScene(SceneSettingId? sceneId);
    INavigationSceneLoad LoadScene(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, LoadingType type, bool switchToScene, bool setWaitForClose, ILocator<object>? dataDelivery);
    Task SwitchToScene(SceneSettingId sceneId, LoadingType type, bool setWaitForClose, ILocator<object>? dataDelivery);
}
