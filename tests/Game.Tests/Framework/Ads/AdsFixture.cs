/*
 * Builds the surroundings for testing one AdvertisementService: a local ad platform, the shipped
 * settings and small doubles that record or count what the service hands them. The AdsFixture
 * constructor loads the settings, creates the platform, fills a service locator and puts it into a
 * GameContext; Start must then run before ads can be shown. The platform and the registered
 * services share one clock, so moving it moves both. The settings manager is static, so a fixture
 * replaces its contents on construction and clears them again in Dispose.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Game.Tests.Framework.Dialogs;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Framework.Ads;

/// <summary>A game clock the test moves, with a local offset.</summary>
internal sealed class MovableClock : ITimeService
{
    /// <summary>
    /// Time stands still until a test assigns this field. With the default offset, 12:00 here reads
    /// as 14:00 from Now.
    /// </summary>
    public DateTime Utc = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Unspecified);
    public TimeSpan Offset = TimeSpan.FromHours(2);
    public DateTime Now() => Utc + Offset;
    public DateTime UtcNow() => Utc;
    public TimeSpan TimeZoneOffset() => Offset;
    /// <summary>
    /// Stays at zero however far Utc is moved, so only the calendar times advance.
    /// </summary>
    public TimeSpan TimeSinceStartUp() => TimeSpan.Zero;
}

internal sealed class CountingSaves : IUserDataProvider
{
    public int Saves;
    /// <summary>
    /// Gives a new, empty locator on each call; a save leaves its trace only in the counter.
    /// </summary>
    public ILocator<object> GetLocator() => new DependencyLocator<object>(true);
    public void Save() => Saves++;
}

internal sealed class BannerCamera : ICameraBanner
{
    /// <summary>
    /// Kept in call order, so a banner shown and then removed reads as, for example, [138, 0].
    /// </summary>
    public readonly List<int> Heights = new();
    public void SetBannerBottomSize(int bannerHeight) => Heights.Add(bannerHeight);
}

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<AdsAnalyticsData> Impressions = new();
    /// <summary>
    /// Named events are dropped; the overload taking AdsAnalyticsData is the one whose calls are
    /// kept.
    /// </summary>
    public void LogEvent(string name) { }
    public void LogEvent(string name, string parameter, string value) { }
    public void LogEvent(string name, string parameter, int value) { }
    public void LogEvent(string name, string parameter, long value) { }
    public void LogEvent(string name, string parameter, double value) { }
    public void LogEvent(AdsAnalyticsData data) => Impressions.Add(data);
}

internal sealed class CrashLog : ICrashService
{
    public readonly List<Exception> Exceptions = new();
    public void LogException(Exception e) => Exceptions.Add(e);
    /// <summary>
    /// Keeps the exception and drops the message, so both overloads look alike to a test.
    /// </summary>
    public void LogException(Exception e, string message) => Exceptions.Add(e);
}

internal sealed class CurrentContext(IContext context) : IContextProvider
{
    public IContext GetCurrentSceneContext() => context;
}

/// <summary>
/// The advertisement service over the local platform, the shipped ad settings, a movable clock and a
/// saved module whose saves are counted. Prompts stay open unless <see cref="Prompts"/> answers them.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly FrameDriver Frames = new();
    public readonly PlatformPrompts Prompts;
    public readonly LocalPlatform Platform;
    public readonly MovableClock Clock = new();
    public readonly CountingSaves Saves = new();
    public readonly BannerCamera Camera = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly CrashLog Crashes = new();
    public readonly AdvertisementUserData Data = new();
    public readonly GameContext Context = new() { World = Brimvale.Engine.World.Current };
    public readonly DependencyLocator<object> Services = new(true);
    public readonly AdvertisementService Service;
    /// <summary>
    /// A new directory for each fixture keeps the platform's files from carrying over between
    /// tests; Dispose deletes it.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("brimvale-ads").FullName;

    /// <summary>
    /// With a null autoAnswer the test has to respond to prompts itself. The consent requirement is
    /// set on the platform before the service exists, so it is in place by the time Start runs.
    /// </summary>
    public AdsFixture(Func<PlatformPrompt, PromptAnswer?>? autoAnswer = null, bool consentRequired = true)
    {
        TestCipher.UseShipped();
        // Drops settings an earlier test may have left in the static manager. The store has to be
        // assigned before LoadSetting, which needs it to find the shipped files.
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(Path.Combine(ContentRoot.Locate(), "settings"), SettingsTypes.Registry);
        BaseSettingsManager.LoadSetting(0);

        Prompts = new PlatformPrompts(Brimvale.Engine.World.Current, autoAnswer);
        Platform = new LocalPlatform(Prompts, new MemoryPreferences(), m_Folder);
        Platform.Consent.ConsentRequiredInRegion = consentRequired;
        // A lambda instead of a value, so the platform sees the new time after a test moves the
        // clock.
        Platform.Ads.UtcNow = () => Clock.Utc;
        // Ties the saved module to the counting provider, so that tests can read the number of
        // saves from Saves.
        Data.Initialize(Saves);

        Services.Register(Clock);
        Services.Register(Crashes);
        Services.Register(new DialogService(Context.World));
        Services.Register(new PlatformUtilities(Platform, Context.World));
        Services.Register(Camera);
        Services.Register(Analytics);
        Services.Register(new CurrentContext(Context));
        Service = new AdvertisementService(new IronSourceProvider(), new ISBannerModule(), new ISInterstitialModule(), new IsRewardedVideo(),
            new Google_GDPR_CMP_ConsentManagementProvider());
        Services.Register(Service);
        // User data goes into a locator of its own, because the context holds services and user
        // data apart.
        var userData = new DependencyLocator<object>(true);
        userData.Register(Data);
        Context.SetServices(Services);
        Context.SetUserData(userData);
        Context.SetSettings(BaseSettingsManager.Instance!.GetLocator());
    }

    /// <summary>
    /// Looks the shipped action up by name. Single throws when the name is missing or occurs twice,
    /// so a renamed setting fails here and not later in a test.
    /// </summary>
    public static AdvertisementActionSettingId Action(string name) =>
        new(BaseSettingsManager.Get<AdvertisementActionSettingCollection>()!.GetSettings().Cast<AdvertisementActionSetting>().Single(a => a.GetName == name).Guid);

    /// <summary>
    /// Makes an action that is not in the shipped collection; the id is built from the setting
    /// itself. Its name joins type and placement, so Interstitial with "Win" becomes
    /// "InterstitialWin".
    /// </summary>
    public static AdvertisementActionSettingId Action(AdsActionType type, string placement, Condition? condition = null, bool reload = false, bool checkCapped = true)
    {
        var setting = new AdvertisementActionSetting { Type = type, PlacementId = placement, Condition = condition, ReloadAfterPlay = reload, CheckCapped = checkCapped };
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(type + placement);
        return new AdvertisementActionSettingId(setting);
    }

    /// <summary>Initialises and starts the service, waiting for the consent step to end.</summary>
    public void Start(int maxFrames = 600)
    {
        // Initialize has to finish before OnStart is called, so the two run as separate steps on
        // the frame driver.
        Frames.Do(() => Service.Initialize(Context));
        var start = Frames.Do(() => Service.OnStart(Context));
        Frames.Until(() => start.IsCompleted, maxFrames, "the advertisement service's start");
        // A failed start is thrown as the task's AggregateException, so the test stops here
        // instead of going on with a service that is not running.
        if (start.IsFaulted) throw start.Exception!;
    }

    /// <summary>Runs the call inside a frame and waits for the task it gives.</summary>
    public T Await<T>(Func<Task<T>> call, int maxFrames = 1200)
    {
        var task = Frames.Do(call);
        Frames.Until(() => task.IsCompleted, maxFrames, "the task");
        // The task has ended by now, so this does not block the frames; a failed task throws its
        // own exception, not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The result of a task that has completed.</summary>
    public static T ResultOf<T>(Task<T> task) => task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("the task has not ended");

    /// <summary>Waits until the mediation has an ad of each full-screen kind ready.</summary>
    public void LoadFullScreenAds()
    {
        Frames.Do(() => { Service.LoadInterstitial(); Service.LoadRewardedVideo(); });
        // Asks the platform and not the service, so placement caps and the no-ads window play no
        // part in the wait.
        Frames.Until(() => Platform.Ads.Interstitial.IsReady() && Platform.Ads.RewardedVideo.IsAvailable(), 120, "ads loaded");
    }

    public PlatformPrompt WaitForPrompt(PromptKind kind)
    {
        Frames.Until(() => Prompts.FirstOpen(kind) is not null, 120, kind + " prompt");
        // Until has just seen an open prompt of this kind, so the second lookup finds it.
        return Prompts.FirstOpen(kind)!;
    }

    public void Dispose()
    {
        // Some tests never call Start, so the service is stopped only if it was initialised. It
        // goes before the platform it works on.
        if (Service.IsInitialized) Service.DeInitialize();
        Platform.Dispose();
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
