using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.Localization;
using Brimvale.Services.Platform;
using Brimvale.Framework.Notifications;

namespace Brimvale.Services.Notifications;

/// <summary>
/// Schedules the device notifications that bring the player back: the game notifications of the settings,
/// anew at every start, and shop-product notifications, kept in <see cref="NotificationsData"/> so a restart
/// schedules them again under their old system ids. The permission question is a system dialog: the
/// service queues itself in the dialog queue when it is initialised, and its start waits for the answer.
/// </summary>
public class DeviceNotificationService : IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>, IDialogAction, IShopProductNotifications
{
    private INotificationProvider? m_Provider;
    private NotificationSettings? m_NotificationSettings;
    private NotificationsData? m_NotificationData;
    private ITimeService? m_TimeService;
    private bool m_Initialized;
    private Task<bool>? m_ProviderInitTask;
    private IDialogService? m_IDialogService;
    private IDialogProcess? m_DialogProcess;

    private readonly Func<IContext, INotificationProvider?>? m_ProviderFactory;

    public DeviceNotificationService() { }

    /// <param name="providerFactory">Makes the provider at initialise (tests give their own).</param>
    public DeviceNotificationService(Func<IContext, INotificationProvider?> providerFactory) => m_ProviderFactory = providerFactory;

    /// <summary>Whether notifications may be used: permission granted and the facility started.</summary>
    public bool IsInitialized => m_Initialized;

    private PreferenceStore? m_Preferences;

    private PreferenceStore Preferences => m_Preferences ?? throw new InvalidOperationException("DeviceNotificationService is used before it was initialised");

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_Preferences = context.World.Preferences;
        m_TimeService = context.Need<ITimeService>(this);
        m_IDialogService = context.Need<IDialogService>(this);
        m_Provider = m_ProviderFactory is not null ? m_ProviderFactory(context) : DefaultProvider(context);
        if (m_Provider is null) Log.Error("DeviceNotificationService: there is no notification facility; the game runs without notifications");
        if (m_IDialogService is null) Log.Error("DeviceNotificationService: there is no IDialogService!!!");
        else m_DialogProcess = m_IDialogService.StartAction(this);
    }

    // Without the platform there is no device to schedule on: nothing is scheduled.
    private static INotificationProvider? DefaultProvider(IContext context) =>
        context.Optional<PlatformUtilities>()?.Platform.Notifications is { } device ? new AndroidNotificationProvider(device, context.World) : null;

    void IInitializeWithContext<IContext>.DeInitialize() { }

    async Task IStartableWithContextAsync<IContext>.OnStart(IContext context)
    {
        if (m_DialogProcess is not null) await m_DialogProcess.WaitForFinish();
        m_NotificationSettings = context.Settings?.Get<NotificationSettings>();
        m_NotificationData = context.UserData?.Get<NotificationsData>();
        if (!m_Initialized || m_Provider is null) return;
        m_Provider.CancelAllNotifications();
        m_Provider.ResetChannels(m_NotificationSettings?.NotificationChannels);
        ResetSavedNotifications();
        CreateGameNotifications();
    }

    void IStartableWithContextAsync<IContext>.OnFinish(IContext context) { }

    /// <summary>The game's own switch (the options screen): 1 or absent on, 0 off.</summary>
    public const string TurnedOnKey = "notifications_on";

    /// <summary>Whether the player wants notifications (the game's setting, not the device's permission).</summary>
    public bool IsTurnedOn => Preferences.GetInt(TurnedOnKey, 1) != 0;

    /// <summary>Whether notifications are sent now: turned on and permitted.</summary>
    public bool IsActive => m_Initialized;

    /// <summary>
    /// The player turns notifications on: the device is asked again (a remembered refusal too, as a device
    /// asks when the player acts) and, once permitted, the game's notifications are scheduled. Answers
    /// whether they are now active.
    /// </summary>
    public async Task<bool> TurnOn()
    {
        Preferences.SetInt(TurnedOnKey, 1);
        Preferences.Save();
        if (m_Provider is null || m_TimeService is null) return false;
        m_Initialized = await m_Provider.Initialize(m_TimeService, askAgain: true);
        if (!m_Initialized) return false;
        m_Provider.ResetChannels(m_NotificationSettings?.NotificationChannels);
        CreateGameNotifications();
        return true;
    }

    /// <summary>The player turns notifications off: nothing stays scheduled and none is sent.</summary>
    public void TurnOff()
    {
        Preferences.SetInt(TurnedOnKey, 0);
        Preferences.Save();
        m_Provider?.CancelAllNotifications();
        m_Initialized = false;
    }

    void IDialogAction.Show()
    {
        // Turned off in the game: not even the permission is asked for.
        if (m_Provider is null || m_TimeService is null || !IsTurnedOn)
        {
            m_ProviderInitTask = Task.FromResult(false);
            return;
        }
        m_ProviderInitTask = m_Provider.Initialize(m_TimeService);
    }

    async Task IDialogAction.WaitForFinish()
    {
        m_Initialized = m_ProviderInitTask is not null && await m_ProviderInitTask;
    }

    /// <summary>Schedules again the saved notifications that still lie far enough ahead; the others are dropped.</summary>
    public void ResetSavedNotifications()
    {
        if (!m_Initialized || m_Provider is null || m_NotificationData is null || m_TimeService is null) return;
        var now = m_TimeService.Now();
        var min = m_NotificationSettings?.MinResetTimeOffset.TimeSpan ?? TimeSpan.FromMinutes(5);
        var saved = m_NotificationData.GetNotifications();
        m_NotificationData.ClearNotifications();
        foreach (var entry in saved)
        {
            if (entry.End.DateTime - now < min) continue;
            m_NotificationData.AddNotification(entry);
            // An entry that never got a system id gets a new one rather than the invalid -1.
            if (entry.SysId >= 0) m_Provider.CreateNotification(entry.Id, entry.End.DateTime, entry.SysId);
            else entry.SysId = m_Provider.CreateNotification(entry.Id, entry.End.DateTime);
        }
    }

    public void CreateGameNotifications()
    {
        if (!m_Initialized || m_Provider is null || m_NotificationSettings is null) return;
        foreach (var id in m_NotificationSettings.GameNotifications) m_Provider.CreateNotification(id, TimeSpan.Zero);
    }

    /// <summary>Announces the end of a product's unlock wait; <paramref name="endTime"/> is on the game clock.</summary>
    public void CreateShopProductNotification(NotificationSettingId notificationSid, DateTime endTime)
    {
        if (!m_Initialized || m_Provider is null || m_NotificationData is null) return;
        var entry = new DeviceNotificationUserData(notificationSid, endTime);
        m_NotificationData.AddNotification(entry);
        entry.SysId = m_Provider.CreateNotification(notificationSid, endTime);
    }
}

/// <summary>
/// The options screen's notifications switch: a button whose label says whether notifications are on. A
/// press turns them off, or on, which asks the device again for a permission refused before.
/// </summary>
public class NotificationsSwitchButton : Brimvale.Framework.Screens.ScreenWidget, IInitializeWithContext<IContext>
{
    public Brimvale.Engine.UI.Button? m_Button;
    public Brimvale.Engine.UI.TextGraphic? m_Label;
    public LocalizedTermId m_OnTerm = new("ui_notifications_on");
    public LocalizedTermId m_OffTerm = new("ui_notifications_off");
    [NonSerialized] private DeviceNotificationService? m_Service;
    [NonSerialized] private bool m_Busy;

    public void Initialize(IContext context)
    {
        m_Service = context.Need<DeviceNotificationService>(this);
        m_Button.BindOnly(() => Press().Forget());
        Show();
    }

    public void DeInitialize() { }

    protected override void OnEnable() => Show();

    public async Task Press()
    {
        if (m_Busy || m_Service is null) return;
        m_Busy = true;
        try
        {
            if (m_Service.IsActive) m_Service.TurnOff();
            else if (!await m_Service.TurnOn()) m_Service.TurnOff();
        }
        finally
        {
            m_Busy = false;
            Show();
        }
    }

    private void Show()
    {
        if (m_Label != null) m_Label.Text = (m_Service?.IsActive == true ? m_OnTerm : m_OffTerm).GetTranslation(World);
    }
}
