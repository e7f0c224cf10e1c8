using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Framework.Notifications;

namespace Brimvale.Services.Notifications;

/// <summary>The "Notifications" node: in-game badges, device channels, device notifications and the start-up schedule.</summary>
public class NotificationSettings : SettingsCollection
{
    [NonSerialized] public MiniNotificationSettings? MiniNotificationSettings;
    [NonSerialized] public NotificationChannelSettingCollection? NotificationChannels;
    [NonSerialized] public DeviceNotificationSettingCollection? DeviceNotifications;

    /// <summary>Scheduled anew at every start.</summary>
    public List<NotificationSettingId> GameNotifications = new();

    /// <summary>A saved shop-product notification is scheduled again at start only if it fires at least this long after now.</summary>
    public CTimeSpan MinResetTimeOffset = CTimeSpan.FromMinutes(5);

    protected override void OnInitialize()
    {
        MiniNotificationSettings = ConstructSettings<MiniNotificationSettings>("MiniNotificationSettings");
        NotificationChannels = ConstructSettings<NotificationChannelSettingCollection>("NotificationChannels");
        DeviceNotifications = ConstructSettings<DeviceNotificationSettingCollection>("DeviceNotifications");
    }
}
