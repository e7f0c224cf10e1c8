namespace Brimvale.Platform.Notifications;

/// <summary>Channel importance; the numbers are the device facility's (there is no 1).</summary>
public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

public enum NotificationPermission
{
    NotRequested,
    RequestPending,
    Granted,
    Denied,
    /// <summary>Refused twice: the device shows no more prompts.</summary>
    DeniedDontAskAgain,
    NotificationsBlockedForApp,
}

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>What is shown when a notification fires.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string SmallIcon = "", string LargeIcon = "");

public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>A runtime permission request; poll <see cref="Status"/> until it is no longer pending.</summary>
public interface IPermissionRequest
{
    NotificationPermission Status { get; }
}

/// <summary>The device's local notifications: channels, runtime permission and scheduled notifications.</summary>
public interface ILocalNotifications
{
    /// <summary>The world the device serves: its permission sheet is shown there and answers in its frames.</summary>
    Brimvale.Engine.World World { get; }

    NotificationPermission Permission { get; }

    /// <summary>Asks the player (the device shows its prompt unless the answer is already known).</summary>
    IPermissionRequest RequestPermission();

    /// <summary>Starts the facility; sending needs it and a granted permission.</summary>
    void Initialize();

    bool IsInitialized { get; }

    IReadOnlyList<NotificationChannel> GetChannels();
    void RegisterChannel(NotificationChannel channel);
    void DeleteChannel(string channelId);

    /// <summary>Schedules a notification on a channel; answers the system id.</summary>
    int Send(LocalNotification notification, string channelId);

    /// <summary>Schedules under an explicit system id, replacing what had that id.</summary>
    void Send(LocalNotification notification, string channelId, int id);

    void Cancel(int id);
    void CancelAll();

    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}
