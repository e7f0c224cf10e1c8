using Brimvale.Framework.Build;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Services.Online;

namespace Brimvale.Game.Composition;

/// <summary>A scene root with a screen holder: the holder is its first service and preloads the scene's start screens.</summary>
public abstract class ScreenSceneBase : BaseScene
{
    public DefaultScreenHolder? m_ScreenHolder;
    public UICamera? m_UICamera;

    public override async Task Initialize(CurrentSceneInfo sceneInfo, IContext gameContext)
    {
        m_BaseScreenHolder = m_ScreenHolder;
        await base.Initialize(sceneInfo, gameContext);
        if (m_ScreenHolder != null) await m_ScreenHolder.CacheScreens(m_SceneSettingId?.GetSettings()?.GetPreload() ?? []);
    }

    protected override Task OnSetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;

    protected override void OnActivate() { }

    protected override void OnDeActivate() { }

    protected static object[] Present(params object?[] services) => services.Where(s => s is not null && s is not Brimvale.Engine.EngineObject { IsDestroyed: true }).Cast<object>().ToArray();
}

/// <summary>The first scene: it holds the game root and the first screen holder.</summary>
public class InitScene : ScreenSceneBase
{
    protected override object[] RegisterServices() => Present(m_ScreenHolder, m_UICamera);
}

/// <summary>The home scene.</summary>
public class MainScene : ScreenSceneBase
{
    public InputBlockerComponent[] m_InputBlockerComponent = [];
    public Brimvale.Game.LevelFlow.HomeScene? m_HomeScene;

    protected override object[] RegisterServices() => Present([m_ScreenHolder, m_UICamera, m_HomeScene, .. m_InputBlockerComponent]);
}

/// <summary>The level-play scene.</summary>
public class BrimvaleGameScene : ScreenSceneBase
{
    public InputBlockerComponent[] m_InputBlockerComponent = [];
    public GameScene? m_GameScene;

    protected override object[] RegisterServices() => Present([m_ScreenHolder, m_UICamera, m_GameScene, .. m_InputBlockerComponent]);
}

/// <summary>The wonder-map scene; its chest and invite services are new with every load.</summary>
public class BrimvaleLevelScene : ScreenSceneBase
{
    public InputBlockerComponent[] m_InputBlockerComponent = [];
    public LevelScene? m_LevelScene;

    protected override object[] RegisterServices() =>
        Present([m_ScreenHolder, m_UICamera, m_LevelScene, new WonderChestService(), new FriendInviteService(), .. m_InputBlockerComponent]);
}

/// <summary>Shown while another scene loads: its bar follows the load that brought it, and it shows the version.</summary>
public class LoadingScene : BaseScene
{
    public ProgressBarWidget? m_ProgressBar;
    public TextHandler? m_Version;
    public UICamera? m_UICamera;
    [NonSerialized] private ILoadingOperation? m_LoadingOperation;

    public ILoadingOperation? LoadingOperation => m_LoadingOperation;

    protected override object[] RegisterServices() => m_UICamera != null ? [m_UICamera] : [];

    protected override Task OnSetupBeforeActivate(ILocator<object> dataDelivery)
    {
        m_LoadingOperation = dataDelivery.Get<ILoadingOperation>();
        m_LoadingOperation?.SetProgressInfo(m_ProgressBar);
        if (m_Version != null && BuilderData.GetInstance() is { } build) m_Version.SetText(build.GetFullVersionText());
        return Task.CompletedTask;
    }

    protected override void OnActivate() { }

    protected override void OnDeActivate()
    {
        m_LoadingOperation?.SetProgressInfo(null);
        m_LoadingOperation = null;
    }
}
