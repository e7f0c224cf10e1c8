using Brimvale.Engine;

namespace Brimvale.Platform.Notifications;

/// <summary>
/// The local stand-in for device notifications. Permission, channels and scheduled notifications are kept
/// on disk; the permission request is a prompt. Notifications whose time has come are delivered (taken off
/// the schedule and raised) by <see cref="DeliverDue"/>, which also runs when the stand-in is made, for
/// those that fired while the game was closed.
/// </summary>
public sealed class LocalNotifications : StandIn, ILocalNotifications
{
    public static class Ops
    {
        public const string Send = "send";
    }

    public const string FileName = "notifications.json";

    private readonly JsonFile<NotificationsState> m_File;

    public LocalNotifications(IPlatformPrompts prompts, string? dataFolder = null, Func<DateTime>? utcNow = null) : base(prompts, dataFolder)
    {
        UtcNow = utcNow ?? (() => PlatformClock.UtcNow);
        m_File = new JsonFile<NotificationsState>(KeptFile(FileName));
        DeliverDue();
    }

    public Func<DateTime> UtcNow { get; set; }

    public NotificationPermission Permission => m_File.Data.Permission;

    public bool IsInitialized { get; private set; }

    /// <summary>Notifications that fired, oldest first (for the window to show and for tests).</summary>
    public List<ScheduledNotification> Delivered { get; } = new();

    public event Action<ScheduledNotification>? NotificationDelivered;

    public IPermissionRequest RequestPermission()
    {
        var request = new PermissionRequest { Status = Permission };
        if (Permission is NotificationPermission.Granted or NotificationPermission.DeniedDontAskAgain or NotificationPermission.NotificationsBlockedForApp)
            return request;
        request.Status = NotificationPermission.RequestPending;
        AskLater(request).Forget();
        return request;
    }

    private async Task AskLater(PermissionRequest request)
    {
        await Later();
        var answer = await Ask(new PlatformPrompt(PromptKind.NotificationPermission, "Notifications",
            "Allow Brimvale to send you notifications?", "Allow", "Don't allow"));
        await Later();
        var state = m_File.Data;
        if (answer == PromptAnswer.Accept) state.Permission = NotificationPermission.Granted;
        else if (answer == PromptAnswer.Decline)
        {
            state.Denials++;
            state.Permission = state.Denials >= 2 ? NotificationPermission.DeniedDontAskAgain : NotificationPermission.Denied;
        }
        m_File.Save();
        request.Status = answer == PromptAnswer.Dismiss && state.Permission == NotificationPermission.NotRequested ? NotificationPermission.Denied : state.Permission;
    }

    public void Initialize() => IsInitialized = true;

    public IReadOnlyList<NotificationChannel> GetChannels() => m_File.Data.Channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        var channels = m_File.Data.Channels;
        var index = channels.FindIndex(c => c.Id == channel.Id);
        if (index >= 0) channels[index] = channel; else channels.Add(channel);
        m_File.Save();
    }

    public void DeleteChannel(string channelId)
    {
        // Deleting a channel also drops what was scheduled on it, as on the device.
        m_File.Data.Channels.RemoveAll(c => c.Id == channelId);
        m_File.Data.Scheduled.RemoveAll(n => n.ChannelId == channelId);
        m_File.Save();
    }

    public int Send(LocalNotification notification, string channelId)
    {
        var id = ++m_File.Data.LastId;
        Schedule(notification, channelId, id);
        return id;
    }

    public void Send(LocalNotification notification, string channelId, int id)
    {
        if (id > m_File.Data.LastId) m_File.Data.LastId = id;
        Schedule(notification, channelId, id);
    }

    private void Schedule(LocalNotification notification, string channelId, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!IsInitialized) throw new InvalidOperationException("Notifications are not initialised");
        if (Permission != NotificationPermission.Granted) throw new InvalidOperationException("Notifications are not permitted");
        if (!m_File.Data.Channels.Exists(c => c.Id == channelId)) throw new ArgumentException($"No channel '{channelId}' is registered", nameof(channelId));
        if (Failures.ShouldFail(Ops.Send, out var reason)) throw new InvalidOperationException(reason);
        var scheduled = m_File.Data.Scheduled;
        scheduled.RemoveAll(n => n.Id == id);
        scheduled.Add(new ScheduledNotification(id, channelId, notification with { FireTime = ToUtc(notification.FireTime) }));
        m_File.Save();
    }

    private static DateTime ToUtc(DateTime time) => time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();

    public void Cancel(int id)
    {
        if (m_File.Data.Scheduled.RemoveAll(n => n.Id == id) > 0) m_File.Save();
    }

    public void CancelAll()
    {
        m_File.Data.Scheduled.Clear();
        m_File.Save();
    }

    /// <summary>
    /// Cancels every scheduled notification and leaves no copy of them on disk (the player's account was
    /// deleted). The permission stays: it is the device's, not the player's.
    /// </summary>
    public void ForgetScheduled()
    {
        m_File.Data.Scheduled.Clear();
        m_File.SaveWithoutCopies();
    }

    /// <summary>Scheduled notifications in order of sending; fire times are in UTC.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => m_File.Data.Scheduled;

    /// <summary>Delivers every scheduled notification whose fire time has come.</summary>
    public void DeliverDue()
    {
        var now = UtcNow();
        // Asked every second: nothing is made while nothing is due.
        var any = false;
        foreach (var n in m_File.Data.Scheduled)
            if (n.Notification.FireTime <= now) { any = true; break; }
        if (any) Deliver(now);
    }

    // Apart from the check above: its lambdas' captured time would be made on every call, due or not.
    private void Deliver(DateTime now)
    {
        var due = m_File.Data.Scheduled.Where(n => n.Notification.FireTime <= now).OrderBy(n => n.Notification.FireTime).ToList();
        m_File.Data.Scheduled.RemoveAll(due.Contains);
        m_File.Save();
        foreach (var n in due)
        {
            Delivered.Add(n);
            NotificationDelivered?.Invoke(n);
        }
    }

    private sealed class PermissionRequest : IPermissionRequest
    {
        public NotificationPermission Status { get; set; }
    }
}

internal sealed class NotificationsState
{
    public NotificationPermission Permission { get; set; } = NotificationPermission.NotRequested;
    public int Denials { get; set; }
    public int LastId { get; set; }
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<ScheduledNotification> Scheduled { get; set; } = new();
}
