using Brimvale.Engine;
using Brimvale.Platform.Ads;
using Brimvale.Platform.Analytics;
using Brimvale.Platform.Attribution;
using Brimvale.Platform.Backend;
using Brimvale.Platform.Billing;
using Brimvale.Platform.Consent;
using Brimvale.Platform.Crash;
using Brimvale.Platform.GameServices;
using Brimvale.Platform.Notifications;
using Brimvale.Platform.Sharing;
using Brimvale.Platform.Web;

namespace Brimvale.Platform;

/// <summary>
/// Every outside service's local stand-in, made together over one prompt queue and one data folder. The
/// composition root hands the interfaces to the game's services; tests reach the stand-ins' switches.
/// </summary>
public sealed class LocalPlatform : IDisposable
{
    public LocalPlatform(IPlatformPrompts prompts, IPreferenceStore? preferences = null, string? dataFolder = null)
    {
        Prompts = prompts;
        Preferences = preferences ?? new MemoryPreferences();
        Store = new LocalStore(Prompts, dataFolder);
        // The store's own price list, as its dashboard would hold it.
        var catalogue = Path.Combine(Brimvale.Engine.Application.ContentPath, LocalStore.CatalogueFile);
        if (File.Exists(catalogue)) Store.LoadCatalogue(catalogue);
        Ads = new LocalAdMediation(Prompts, dataFolder);
        Consent = new LocalConsent(Prompts, Preferences, dataFolder);
        // The key the game services sign identities with and the backend checks them by.
        var identity = IdentityCredentials.Read(Brimvale.Engine.Application.ContentPath);
        Backend = new LocalBackend(Prompts, dataFolder) { Identity = identity };
        Analytics = new LocalAnalytics(Prompts, dataFolder);
        Crashes = new LocalCrashReporter(Prompts, dataFolder);
        Attribution = new LocalAttribution(Prompts, dataFolder);
        GameServices = new LocalGameServices(Prompts, dataFolder) { Identity = identity };
        Notifications = new LocalNotifications(Prompts, dataFolder);
        Sharing = new LocalSharing(Prompts, dataFolder);
        Web = new DesktopWebClient(Prompts, dataFolder);
        Secrets = new LocalSecureStore(dataFolder);
    }

    /// <summary>
    /// Makes the serialiser's contracts for the stand-ins' kept states on a worker, in memory (no file is read),
    /// while the window opens: the stand-ins are made on the thread that starts the game, and each one's first
    /// read of its file made them there. What the worker has not made yet the stand-in makes itself, as before.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        StartMarks.Mark("stand-ins' warm-up");
        JsonFile<StoreState>.WarmUp();
        JsonFile<ConsentState>.WarmUp();
        JsonFile<AccountsState>.WarmUp();
        JsonFile<GameServicesState>.WarmUp();
        JsonFile<NotificationsState>.WarmUp();
        StartMarks.Mark("stand-ins warmed up");
    });

    public IPlatformPrompts Prompts { get; }
    public IPreferenceStore Preferences { get; }

    public LocalStore Store { get; }
    public LocalAdMediation Ads { get; }
    public LocalConsent Consent { get; }
    public LocalBackend Backend { get; }
    public LocalAnalytics Analytics { get; }
    public LocalCrashReporter Crashes { get; }
    public LocalAttribution Attribution { get; }
    public LocalGameServices GameServices { get; }
    public LocalNotifications Notifications { get; }
    public LocalSharing Sharing { get; }
    public DesktopWebClient Web { get; }
    public ISecureStore Secrets { get; set; }

    public IEnumerable<StandIn> All => new StandIn[] { Store, Ads, Consent, Backend, Analytics, Crashes, Attribution, GameServices, Notifications, Sharing, Web };

    /// <summary>
    /// Forgets what the device's services keep of the player whose account was deleted: the consent answer,
    /// the scheduled reminders, the secret store and the logs of analytics, crash reports and attribution,
    /// each with its earlier copies. Answers what could not be removed (empty when everything went). The
    /// device's game-services player and the store's purchases belong to the device's accounts and stay.
    /// </summary>
    public List<string> ForgetPlayer()
    {
        var failed = new List<string>();
        void Try(string what, Action forget)
        {
            try { forget(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add(what); }
        }
        Try("the consent answer", Consent.Reset);
        Try("the scheduled reminders", Notifications.ForgetScheduled);
        Try("the secret store", Secrets.DeleteAll);
        foreach (var log in new[] { LocalAnalytics.FileName, LocalCrashReporter.FileName, LocalAttribution.FileName })
            Try(log, () =>
            {
                if (AtomicFile.DeleteWithCopies(Path.Combine(Store.DataFolder, log)).Count > 0) throw new IOException(log);
            });
        return failed;
    }

    public void Dispose() => Web.Dispose();
}
