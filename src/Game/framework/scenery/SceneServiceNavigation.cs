/*
 * Adapts SceneService to INavigationScenes, so navigation operations work against interfaces;
 * SceneryManager creates one when its context offers a SceneService but no INavigationScenes.
 * Lookups and switches are forwarded, while a load is wrapped in Load, whose scene waits hand back
 * a SceneRoot pairing the requested id with the scene that arrived.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Scenery;

/// <summary>The game's scene service as the navigation operations use it.</summary>
public sealed class SceneServiceNavigation : INavigationScenes
{
    private readonly SceneService m_SceneService;

    public SceneServiceNavigation(SceneService sceneService) => m_SceneService = sceneService;

    public Brimvale.Engine.World World => m_SceneService.World;

    public INavigationScene? GetCurrentScene() => m_SceneService.GetCurrentScene();

    public INavigationScene? GetLoadedScene(SceneSettingId? sceneId) =>
        sceneId is null ? null : m_SceneService.GetLoadedScene(sceneId);

    /// <summary>
    /// A null dataDelivery becomes a new bag here and in SwitchToScene, so the service is handed a
    /// locator either way.
    /// </summary>
    public INavigationSceneLoad LoadScene(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, LoadingType type, bool switchToScene,
        bool setWaitForClose, ILocator<object>? dataDelivery) =>
        new Load(sceneId, m_SceneService.LoadScene(sceneId, additiveScenes, type, switchToScene, setWaitForClose, dataDelivery ?? new RuntimeDataDelivery()));

    public Task SwitchToScene(SceneSettingId sceneId, LoadingType type, bool setWaitForClose, ILocator<object>? dataDelivery) =>
        m_SceneService.SwitchToScene(sceneId, type, setWaitForClose, dataDelivery ?? new RuntimeDataDelivery());

    /// <summary>
    /// With a null scene the id still reads, but ScreenHolder and Context are null; both are
    /// fetched afresh at each read.
    /// </summary>
    private sealed class SceneRoot(SceneSettingId sceneId, IScene? scene) : INavigationScene
    {
        public SceneSettingId SceneId => sceneId;
        public IScreenHolder? ScreenHolder => scene?.GetScreenHolder() as IScreenHolder;
        public IContext? Context => scene?.GetContext();
    }

    /// <summary>
    /// Each scene wait builds its own SceneRoot, so two waits on one load give different objects:
    /// match them by SceneId, not by reference.
    /// </summary>
    private sealed class Load(SceneSettingId sceneId, ISceneOperation operation) : INavigationSceneLoad
    {
        public async Task<INavigationScene> WaitForSceneInit() => new SceneRoot(sceneId, await operation.WaitForSceneInit());
        public async Task<INavigationScene> WaitForSceneActivate() => new SceneRoot(sceneId, await operation.WaitForSceneActivate());
        public async Task<INavigationScene> WaitForProcessFinish() => new SceneRoot(sceneId, await operation.WaitForProcessFinish());
        public Task WaitForFinish() => operation.WaitForFinish();
    }
}
