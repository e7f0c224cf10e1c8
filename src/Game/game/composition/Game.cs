using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Data;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Services.Audio;
using Brimvale.Services.Notifications;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Composition;

/// <summary>
/// The game's root in the first scene: which services the game has, in which order (the order of every
/// life-cycle call), and which scenery comes first.
/// </summary>
public class Game : BrimvaleGame
{
    protected override void RegisterGameComponents(List<object> services)
    {
        services.Add(new PlatformUtilities(DevicePlatform.Of(World), World));
        services.Add(new StaticContext());
        services.Add(new GameCommandService());
        services.Add(new DialogService(World));
        RegisterFrameworkComponents(services);
        services.Add(new GameUser());
        services.Add(new CloudServicesController());
        services.Add(new AnalyticsService(World));
        services.Add(new FirebaseService(World));
        services.Add(new AuthenticateService());
        services.Add(new SingularMMPService());
        services.Add(new InventoryController());
        services.Add(new PurchaseService());
        services.Add(new ShopService());
        services.Add(new AudioManager());
        services.Add(new OptionsService());
        services.Add(new StatisticService());
        services.Add(new DeviceNotificationService());
        services.Add(new GameConfigLoader());
        services.Add(new GameCurrencyInventory());
        services.Add(new RollTableService());
        services.Add(new ChestService());
        services.Add(new DailyRewardService());
        services.Add(new WonderService());
        services.Add(new CrossPromoService());
        services.Add(new AdvertisementService(new IronSourceProvider(), new ISBannerModule(), new ISInterstitialModule(),
            new IsRewardedVideo(), new Google_GDPR_CMP_ConsentManagementProvider()));
    }

    /// <summary>The framework's share of the list, from the dialog service's successor to the special offers.</summary>
    protected virtual void RegisterFrameworkComponents(List<object> services)
    {
        services.Add(new DevicePerformanceService());
        services.Add(new BaseDebugService());
        services.Add(new TimeService());
        services.Add(new SceneService(GameObject, m_DependencyManager));
        services.Add(new SceneryManager(GameObject));
        services.Add(new OnlineService());
        services.Add(new EventSystemService(m_EventSystem));
        services.Add(new CameraService());
        services.Add(new ATTDialogService());
        services.Add(new TutorialService());
        services.Add(new KawaseBlurService());
        services.Add(new SpecialOfferService(true));
    }

    // The desktop has no in-game debug console package; the engine log is the console.
    protected override void InitLogger() => EngineLog.Info("Game: debug console requested; the engine log serves as the console");

    protected override async Task OnAfterStart(ILocator<object> dataDelivery)
    {
        var services = m_GameContext!.Services!;
        var sceneryManager = services.Get<SceneryManager>()
            ?? throw new InvalidOperationException("Game: the scenery manager is not registered!!!");
        var first = SettingsManager.Sceneries?.FirstScenery
            ?? throw new InvalidOperationException("Game: the first scenery is not set!!!");
        var shown = await sceneryManager.Show(first, [dataDelivery]).WaitForShow();
        // A show that failed gives no screen: the start must not count it as its first screen.
        if (shown is null) throw new InvalidOperationException("Game: the first scenery was not shown!!!");
        services.Get<IMMPAnalytics>()?.LoadToMainScenery(first);
        // The player plays on without the account; the banner says so.
        services.Get<FirebaseService>()?.TellIfUnreached();
    }
}

/// <summary>Gives the UI event system to use: the root's own while it lives, else the engine's current one.</summary>
public class EventSystemService : IEventSystemProvider
{
    private readonly EventSystem? m_CurrentEventSystem;

    public EventSystemService(EventSystem? currentEventSystem) => m_CurrentEventSystem = currentEventSystem;

    public EventSystem? Get() => m_CurrentEventSystem != null ? m_CurrentEventSystem : EventSystem.Current;
}
