using Brimvale.Framework.Localization;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Platform.Notifications;

namespace Brimvale.Framework.Notifications;

/// <summary>
/// What can schedule the device notification a shop product names (the game's notification service): the shop
/// schedules through it without knowing the service.
/// </summary>
public interface IShopProductNotifications
{
    void CreateShopProductNotification(NotificationSettingId notificationSid, DateTime endTime);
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
