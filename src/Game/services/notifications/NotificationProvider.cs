using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Platform.Notifications;
using Brimvale.Framework.Notifications;

namespace Brimvale.Services.Notifications;

/// <summary>The device's local notifications as the notification service uses them.</summary>
public interface INotificationProvider
{
    /// <summary>
    /// Asks for the permission and starts the facility; true when notifications may be used. A refusal the
    /// device remembers is asked again only with <paramref name="askAgain"/> (the player turned notifications on).
    /// </summary>
    Task<bool> Initialize(ITimeService timeService, bool askAgain = false);

    void CancelAllNotifications();

    /// <summary>Schedules the notification's own offset plus <paramref name="notificationTimeOffSet"/>; the system id, or -1.</summary>
    int CreateNotification(NotificationSettingId notificationSid, TimeSpan notificationTimeOffSet);

    /// <summary>Schedules it at <paramref name="endTime"/> (game clock); the system id, or -1.</summary>
    int CreateNotification(NotificationSettingId notificationSid, DateTime endTime);

    /// <summary>Schedules it at <paramref name="endTime"/> (game clock) under the system id <paramref name="id"/>.</summary>
    void CreateNotification(NotificationSettingId notificationSid, DateTime endTime, int id);

    void ResetChannels(NotificationChannelSettingCollection? channelCollection);
}

/// <summary>The runtime permission to post notifications.</summary>
public static class AndroidPermissionRequest
{
    private const int k_PollMilliseconds = 200;

    /// <summary>
    /// True at once when already granted; otherwise the device asks and the answer is polled every 200 ms. A
    /// refusal is remembered as the device remembers it: asked again only with <paramref name="askAgain"/>,
    /// when the player turned notifications on.
    /// </summary>
    public static async Task<bool> RequestPermission(ILocalNotifications device, bool askAgain = false)
    {
        if (device.Permission == NotificationPermission.Granted) return true;
        if (!askAgain && device.Permission != NotificationPermission.NotRequested) return false;
        var request = device.RequestPermission();
        while (request.Status == NotificationPermission.RequestPending)
            await GameTask.Delay(device.World, k_PollMilliseconds, ignoreTimeScale: true);
        return request.Status == NotificationPermission.Granted;
    }
}

/// <summary>
/// Drives the device's notification facility: channels from the settings, texts from the localised terms,
/// fire times from the game clock. Fire times are handed to the device in UTC, converted with the game
/// clock's own zone offset, so a notification fires at the game-clock time it was meant for.
/// </summary>
public class AndroidNotificationProvider : INotificationProvider
{
    public const string DefaultChannelId = "Game_Basic";
    public const string DefaultChannelName = "Game";
    public const string DefaultChannelDescription = "Game Default Notifications";
    public const string DefaultTitle = "Game";
    public const string DefaultText = "Let's play!";

    private readonly ILocalNotifications m_Device;
    // The world whose player the notifications speak to, in that world's language.
    private readonly World m_World;
    private ITimeService? m_TimeService;

    public AndroidNotificationProvider(ILocalNotifications device, World world)
    {
        m_Device = device;
        m_World = world;
    }

    private ITimeService Clock => m_TimeService ?? throw new InvalidOperationException("AndroidNotificationProvider: Initialize was not called!!!");

    public async Task<bool> Initialize(ITimeService timeService, bool askAgain = false)
    {
        m_TimeService = timeService;
        if (!await AndroidPermissionRequest.RequestPermission(m_Device, askAgain)) return false;
        m_Device.Initialize();
        return true;
    }

    public void CancelAllNotifications() => m_Device.CancelAll();

    public int CreateNotification(NotificationSettingId notificationSid, TimeSpan notificationTimeOffSet)
    {
        var setting = notificationSid.GetSettings();
        if (setting is null) return -1;
        var now = Clock.Now();
        var start = setting.TimeOffsetFromStartOfDay ? now.Date + setting.TimeOffSet.TimeSpan : now + setting.TimeOffSet.TimeSpan;
        if (start < now) return -1;
        return Send(setting, start + notificationTimeOffSet, null);
    }

    public int CreateNotification(NotificationSettingId notificationSid, DateTime endTime)
    {
        var setting = notificationSid.GetSettings();
        if (setting is null || endTime < Clock.Now()) return -1;
        return Send(setting, endTime, null);
    }

    public void CreateNotification(NotificationSettingId notificationSid, DateTime endTime, int id)
    {
        var setting = notificationSid.GetSettings();
        if (setting is null || endTime < Clock.Now()) return;
        Send(setting, endTime, id);
    }

    public void ResetChannels(NotificationChannelSettingCollection? channelCollection)
    {
        foreach (var channel in m_Device.GetChannels().ToArray()) m_Device.DeleteChannel(channel.Id);
        if (channelCollection is null) return;
        for (var i = 0; i < channelCollection.GetChildCount(); i++)
        {
            if (channelCollection.GetChild(i) is not { } setting) continue;
            m_Device.RegisterChannel(new NotificationChannel(
                EnsureSomeText(setting.ChannelId, DefaultChannelId),
                EnsureSomeText(setting.ChannelName, DefaultChannelName),
                EnsureSomeText(setting.Description, DefaultChannelDescription),
                setting.GetImportance()));
        }
    }

    public static string EnsureSomeText(string? source, string fallback) => string.IsNullOrEmpty(source) ? fallback : source;

    /// <summary>The channel a notification posts on: its channel setting's id, else the channel registered for an empty id.</summary>
    public static string ChannelOf(NotificationSetting setting)
    {
        var channel = setting.ChannelId.GetID() == Guid.Empty ? null : setting.ChannelId.GetSettings();
        return EnsureSomeText(channel?.ChannelId, DefaultChannelId);
    }

    private int Send(NotificationSetting setting, DateTime fireTime, int? id)
    {
        var notification = new LocalNotification(
            EnsureSomeText(setting.Title.GetTranslation(m_World), DefaultTitle),
            EnsureSomeText(setting.Text.GetTranslation(m_World), DefaultText),
            DateTime.SpecifyKind(fireTime - Clock.TimeZoneOffset(), DateTimeKind.Utc),
            setting.SmallIconId,
            setting.LargeIconId);
        var channel = ChannelOf(setting);
        // A refused send leaves the game without that one notification; it must not stop the start.
        try
        {
            if (id is { } systemId)
            {
                m_Device.Send(notification, channel, systemId);
                return systemId;
            }
            return m_Device.Send(notification, channel);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error($"AndroidNotificationProvider: notification {setting.GetName} on channel {channel} not scheduled: {e.Message}");
            return -1;
        }
    }
}
