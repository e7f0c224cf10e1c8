/*
 * Runs the scenery manager against a real screen holder inside a single fake scene, to check that
 * scenery stack and screen stack stay in step. The constructor wires services, context and manager
 * together and hooks the manager's update into the host's frame loop. Tests then send requests
 * through that loop and wait until the manager is idle before comparing both stacks.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Scenery;

/// <summary>Navigation over the real screen stack of one scene.</summary>
public class SceneryOnScreenHolderTests
{
    private readonly ScreenFixture m_Screens = new("Home", "Popup");
    private readonly SceneSettingId m_Scene = Ids.Scene("HomeScene");
    private readonly SceneryManager m_Manager;
    private readonly TestCrashService m_Crashes = new();

    public SceneryOnScreenHolderTests()
    {
        var services = new DependencyLocator<object>(true);
        services.Register(new OneScene(new FakeScene(m_Scene, m_Screens.Holder)));
        services.Register(m_Crashes);
        // The manager stamps each scenery that comes on top with the game clock's time, for the last-seen
        // conditions: without a clock every operation ended in a report.
        services.Register(new TestClock());
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        context.SetServices(services);
        m_Manager = new SceneryManager(new GameObject("Game"));
        m_Manager.Initialize(context);
        // The manager's update is driven from here, frame by frame. The lambda reads DeltaTime on
        // each call, so it gets the current frame's value.
        m_Screens.Host.Loop.AddSystem(FramePoint.Update, () => m_Manager.OnUpdate(m_Screens.Host.World.Clock.DeltaTime));
    }

    private ScenerySettingId Scenery(string label) =>
        Ids.Scenery(label, m_Scene, s => s.ScreenId = m_Screens[label]);

    private void Request(Func<object> request)
    {
        // The request runs within the Update phase. The single step lets it start before the wait;
        // otherwise the manager could still look idle and the wait would end at once.
        m_Screens.Host.Loop.Enqueue(FramePoint.Update, () => request());
        m_Screens.Host.Step();
        m_Screens.Host.RunUntil(() => !m_Manager.IsProcessRunning && m_Manager.IsBackEnabled, 200);
    }

    /// <summary>
    /// Home and Popup are open when Escape is pressed. If Popup may hide, both stacks drop to Home;
    /// if it refuses, both keep the two entries.
    /// </summary>
    [Theory]
    [InlineData(true, "Home", "Home")]
    [InlineData(false, "Home,Popup", "Home,Popup")]
    public void Shows_and_the_back_key_go_through_the_scenes_screen_stack(bool popupMayClose, string screens, string sceneries)
    {
        var home = Scenery("Home");
        var popup = Scenery("Popup");
        m_Screens.Specs["Popup"].CanHide = popupMayClose;
        Request(() => m_Manager.Show(home, null));
        Request(() => m_Manager.Show(popup, null));
        // Both cases must start from the same two screens, or the result after the key press would
        // prove nothing.
        Assert.Equal("Home,Popup", m_Screens.Stack());

        m_Screens.Host.PressKey(Key.Escape);
        m_Screens.Host.RunUntil(() => !m_Manager.IsProcessRunning && m_Manager.IsBackEnabled, 200);

        Assert.Equal(screens, m_Screens.Stack());
        Assert.Equal(sceneries, string.Join(",", m_Manager.GetSceneryStack().Select(s => s.ToString())));
        // A failed operation ends in a report to this service, so an empty list shows that the
        // stacks did not match by way of an error.
        Assert.Empty(m_Crashes.Exceptions);
    }

    private sealed class OneScene(FakeScene scene) : INavigationScenes
    {
        public Brimvale.Engine.World World { get; } = Brimvale.Engine.World.Current;
        public INavigationScene? GetCurrentScene() => scene;
        /// <summary>
        /// Any id other than the scene's own yields null, meaning not loaded.
        /// </summary>
        public INavigationScene? GetLoadedScene(SceneSettingId? sceneId) => scene.SceneId.Equals(sceneId) ? scene : null;
        /// <summary>
        /// Loading or switching throws, so navigation that tries to leave the one scene cannot pass
        /// unnoticed.
        /// </summary>
        public INavigationSceneLoad LoadScene(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, LoadingType type, bool switchToScene,
            bool setWaitForClose, ILocator<object>? dataDelivery) => throw new NotSupportedException("one scene only");
        public Task SwitchToScene(SceneSettingId sceneId, LoadingType type, bool setWaitForClose, ILocator<object>? dataDelivery) =>
            throw new NotSupportedException("one scene only");
    }
}
