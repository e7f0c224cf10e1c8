using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Platform.Notifications;
using Brimvale.Framework.Localization;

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

/// <summary>Channel importance as the settings write it; the numbers are the device's (there is no 1).</summary>
public enum AndroidImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>One device notification channel, as listed in the device's settings.</summary>
public class NotificationChannelSetting : SettingObject
{
    public string ChannelId = "";
    public string ChannelName = "";
    public string Description = "";
    public AndroidImportance m_Importance = AndroidImportance.Default;

    public NotificationImportance GetImportance() => m_Importance switch
    {
        AndroidImportance.None => NotificationImportance.None,
        AndroidImportance.Low => NotificationImportance.Low,
        AndroidImportance.Default => NotificationImportance.Default,
        AndroidImportance.High => NotificationImportance.High,
        _ => throw new ArgumentOutOfRangeException(nameof(m_Importance), m_Importance, $"Channel {ChannelId} has an unknown importance"),
    };
}

/// <summary>One notification: its texts, icons, channel and, for game notifications, when it fires.</summary>
public class NotificationSetting : SettingObject
{
    public NotificationChannelSettingId ChannelId = new();
    public LocalizedTermId Title = new();
    public LocalizedTermId Text = new();
    /// <summary>The offset counts from midnight of today instead of from now.</summary>
    public bool TimeOffsetFromStartOfDay;
    public CTimeSpan TimeOffSet = new();
    public string SmallIconId = "";
    public string LargeIconId = "";
}

public class DeviceNotificationSettingCollection : SettingsCollection<NotificationSetting> { }

public class NotificationChannelSettingCollection : SettingsCollection<NotificationChannelSetting> { }

public class NotificationSettingId : SettingsID<NotificationSetting>
{
    public NotificationSettingId() { }
    public NotificationSettingId(Guid id) : base(id) { }
    public NotificationSettingId(NotificationSetting setting) : base(setting) { }
    public NotificationSettingId(NotificationSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<DeviceNotificationSettingCollection>();
}

public class NotificationChannelSettingId : SettingsID<NotificationChannelSetting>
{
    public NotificationChannelSettingId() { }
    public NotificationChannelSettingId(Guid id) : base(id) { }
    public NotificationChannelSettingId(NotificationChannelSetting setting) : base(setting) { }
    public NotificationChannelSettingId(NotificationChannelSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<NotificationChannelSettingCollection>();
}
