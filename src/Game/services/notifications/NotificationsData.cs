using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Framework.Notifications;

namespace Brimvale.Services.Notifications;

/// <summary>One scheduled shop-product notification, kept so that a restart can schedule it again.</summary>
[Serializable]
public class DeviceNotificationUserData
{
    public NotificationSettingId Id = new();
    /// <summary>When it fires, on the game clock.</summary>
    public CDateTime End = new();
    /// <summary>The id the device gave it; -1 when it was not scheduled.</summary>
    public int SysId = -1;

    public DeviceNotificationUserData() { }

    public DeviceNotificationUserData(NotificationSettingId id, DateTime endTime)
    {
        Id = new NotificationSettingId(id);
        End = new CDateTime(endTime);
    }
}

/// <summary>The scheduled shop-product notifications (save document key "Notif").</summary>
public class NotificationsData : DataModule
{
    public List<DeviceNotificationUserData> m_Notifications = new();

    public DeviceNotificationUserData[] GetNotifications() => m_Notifications.ToArray();

    public void ClearNotifications()
    {
        m_Notifications.Clear();
        MarkAsDirty();
    }

    public void AddNotification(DeviceNotificationUserData notification)
    {
        m_Notifications.Add(notification);
        MarkAsDirty();
    }
}

/// <summary>Version 1 is the module's only version; a save holding another fails to load.</summary>
public sealed class NotificationsDataLoader : DataModuleLoader<NotificationsData>;
