/*
 * Checks how DeviceNotificationService schedules notifications on the local platform and how
 * NotificationsData carries them over a restart. A test first fills m_Settings and sets m_Clock,
 * then calls Start, which registers both in a context and runs the service's initialisation and
 * start within the world's frames. Results are read from Device and m_Data. Restart swaps in a new
 * world and passes m_Data through JSON, so a second Start sees only what was serialised. Times in
 * the tests are the game's local times, while fire times on the device are UTC.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Platform;
using Brimvale.Platform.Notifications;
using Brimvale.Framework.Localization;
using Brimvale.Services.Notifications;
using Brimvale.Services.Platform;
using Brimvale.Framework.Notifications;

namespace Brimvale.Game.Tests.Services.Notifications;

public class DeviceNotificationTests : IDisposable
{
    private readonly DeviceWorld m_World = new();
    private readonly TestClock m_Clock = new();
    private readonly NotificationChannelSetting m_Channel = DeviceWorld.Setting<NotificationChannelSetting>("Game", c =>
    {
        c.ChannelId = "Brimvale_Game";
        c.ChannelName = "Brimvale";
        c.Description = "Reminders";
    });
    private readonly NotificationSettings m_Settings = DeviceWorld.Setting<NotificationSettings>("Notifications");
    /// <summary>
    /// Not readonly, because Restart replaces it with a copy read back from JSON.
    /// </summary>
    private NotificationsData m_Data = new();

    public DeviceNotificationTests()
    {
        m_Settings.NotificationChannels = DeviceWorld.Collection<NotificationChannelSettingCollection>(m_Channel);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Looked up at each use, since Restart disposes the platform and makes another; a stored
    /// reference would still point to the old one.
    /// </summary>
    private LocalNotifications Device => m_World.Platform.Notifications;

    /// <summary>
    /// With fromStartOfDay the offset counts from midnight of the current day, otherwise from the
    /// moment of the start. Without a channel argument the notification goes to m_Channel.
    /// </summary>
    private NotificationSetting Notification(string name, TimeSpan offset, bool fromStartOfDay = false, NotificationChannelSetting? channel = null) =>
        DeviceWorld.Setting<NotificationSetting>(name, n =>
        {
            n.ChannelId = new NotificationChannelSettingId(channel ?? m_Channel);
            n.Title = new LocalizedTermId("title");
            n.Text = new LocalizedTermId("text");
            n.TimeOffsetFromStartOfDay = fromStartOfDay;
            n.TimeOffSet = new CTimeSpan(offset);
            n.SmallIconId = "small";
        });

    /// <summary>Initialises and starts a service the way the game container does; returns it once its start is done.</summary>
    private DeviceNotificationService Start()
    {
        // The context is built at each call, so that after a Restart it holds the new world and
        // platform. Everything is registered before Initialize receives it.
        var context = new TestContext();
        context.Services!.Register(new PlatformUtilities(m_World.Platform, m_World.Host.World));
        context.Services.Register(m_Clock);
        context.Services.Register(new DialogService(Brimvale.Engine.World.Current));
        context.Settings!.Register(m_Settings);
        context.UserData!.Register(m_Data);
        var service = new DeviceNotificationService();
        m_World.Run(async () =>
        {
            ((IInitializeWithContext<IContext>)service).Initialize(context);
            // The start asks for the notification permission, and the automatic answer accepts it
            // unless the test has changed the policy.
            await ((IStartableWithContextAsync<IContext>)service).OnStart(context);
        });
        return service;
    }

    /// <summary>
    /// The subtraction does the conversion, SpecifyKind only labels the result: 19:00 with the
    /// clock's offset of two hours becomes 17:00 UTC.
    /// </summary>
    private DateTime Utc(DateTime gameLocal) => DateTime.SpecifyKind(gameLocal - m_Clock.Offset, DateTimeKind.Utc);

    private void Restart()
    {
        // This also creates new Prompts, so an AutoAnswer set before the restart no longer
        // applies.
        m_World.Restart();
        var json = ObjectSerializer.ToJson(m_Data);
        m_Data = new NotificationsData();
        ObjectSerializer.FromJsonOverwrite(json, m_Data);
    }

    /// <summary>
    /// In the first row 19:00 has already passed at the 20:00 start, and the notification is
    /// dropped rather than moved to the next day. In the last row 10 + 24 = 34, which is 10:00 on
    /// the following day.
    /// </summary>
    public static TheoryData<bool, double, int, int?> GameNotificationTimes => new()
    {
        // from start of day, offset hours, started at hour, fires at hours after midnight of the start day (null: not scheduled)
        { true, 19, 20, null },
        { true, 19, 10, 19 },
        { false, 24, 20, 44 },
        { false, 24, 10, 34 },
    };

    [Theory]
    [MemberData(nameof(GameNotificationTimes))]
    public void Game_notifications_are_scheduled_from_now_or_from_midnight(bool fromStartOfDay, double offsetHours, int startHour, int? firesAtHour)
    {
        m_Clock.Local = new DateTime(2026, 3, 10, startHour, 0, 0);
        m_Settings.GameNotifications = [new NotificationSettingId(Notification("Daily", TimeSpan.FromHours(offsetHours), fromStartOfDay))];

        Start();

        if (firesAtHour is null) Assert.Empty(Device.Scheduled);
        else
        {
            var scheduled = Assert.Single(Device.Scheduled);
            Assert.Equal(Utc(new DateTime(2026, 3, 10) + TimeSpan.FromHours(firesAtHour.Value)), scheduled.Notification.FireTime);
            Assert.Equal("Brimvale_Game", scheduled.ChannelId);
            Assert.Equal("small", scheduled.Notification.SmallIcon);
        }
    }

    [Fact]
    public void Every_start_cancels_what_was_scheduled_and_rebuilds_the_channels()
    {
        m_Settings.GameNotifications = [new NotificationSettingId(Notification("Tomorrow", TimeSpan.FromHours(24)))];
        Start();
        var first = Assert.Single(Device.Scheduled);

        Restart();
        // Registered on the new platform before the service starts, so only that start can be what
        // removes it.
        Device.RegisterChannel(new NotificationChannel("Stale", "Old", "", NotificationImportance.Low));
        m_Clock.Local = m_Clock.Local.AddHours(1);
        Start();

        var second = Assert.Single(Device.Scheduled);
        // A different id shows that the notification was scheduled afresh; a single entry shows
        // that the earlier one did not stay beside it.
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal(first.Notification.FireTime.AddHours(1), second.Notification.FireTime);
        Assert.Equal(["Brimvale_Game"], Device.GetChannels().Select(c => c.Id));
    }

    [Fact]
    public void Texts_come_from_the_terms_and_fall_back_when_empty()
    {
        // The table has the term title but not text, so one notification covers both the
        // translated and the fallback case.
        LocalizationManager.Of(World.Current).Use(new LocalizationTable([new LanguageInfo { Name = "English", Code = "en" }],
            new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["title"] = "Come back" } }));
        m_Settings.GameNotifications = [new NotificationSettingId(Notification("Tomorrow", TimeSpan.FromHours(24)))];
        using var log = new LogCapture();

        Start();

        var scheduled = Assert.Single(Device.Scheduled).Notification;
        Assert.Equal("Come back", scheduled.Title);
        Assert.Equal(AndroidNotificationProvider.DefaultText, scheduled.Text);
        Assert.Equal(["Missing Text TermId: text"], log.Errors);
    }

    [Fact]
    public void A_shop_product_notification_is_saved_and_scheduled_again_after_a_restart_when_far_enough_ahead()
    {
        // A saved id holds only the Guid: after the restart it resolves in the loaded settings, as in the game.
        m_World.UseShippedSettings();
        var product = new NotificationSettingId(ShortGuid.Decode("0kL366IKZ0mh2U84O4AJ-Q"));
        var service = Start();
        m_World.Run(async () =>
        {
            // Four and six minutes ahead are both scheduled. The time one minute in the past is
            // still recorded, but with SysId -1 and nothing on the device.
            service.CreateShopProductNotification(product, m_Clock.Local.AddMinutes(4));
            service.CreateShopProductNotification(product, m_Clock.Local.AddMinutes(6));
            service.CreateShopProductNotification(product, m_Clock.Local.AddMinutes(-1));
            // Only gives the async lambda something to await; the calls above are synchronous.
            await Task.CompletedTask;
        });
        var saved = m_Data.GetNotifications();
        Assert.Equal(3, saved.Length);
        Assert.True(m_Data.Dirty);
        Assert.Equal(-1, saved[2].SysId);
        Assert.Equal(2, Device.Scheduled.Count);
        // Taken before Restart replaces m_Data, to be compared with the id found afterwards.
        var sixMinutes = saved[1].SysId;

        Restart();
        Start();

        // The clock has not moved, so the entry four minutes ahead is still in the future, yet it
        // is dropped along with the past one. The limit for rescheduling therefore lies between
        // four and six minutes.
        var kept = Assert.Single(m_Data.GetNotifications());
        Assert.Equal(sixMinutes, kept.SysId);
        Assert.Equal(m_Clock.Local.AddMinutes(6), kept.End.DateTime);
        var scheduled = Assert.Single(Device.Scheduled);
        // Unlike game notifications, which get a new id at each start, a kept product notification
        // is scheduled again under its saved id.
        Assert.Equal(sixMinutes, scheduled.Id);
        Assert.Equal(Utc(m_Clock.Local.AddMinutes(6)), scheduled.Notification.FireTime);
    }

    [Fact]
    public void Refused_permission_schedules_and_records_nothing()
    {
        // Has to be set before Start, which is when the permission is asked for.
        m_World.Prompts.AutoAnswer = PlatformPrompts.DeclineAll;
        m_Settings.GameNotifications = [new NotificationSettingId(Notification("Tomorrow", TimeSpan.FromHours(24)))];
        var service = Start();

        Assert.False(service.IsInitialized);
        // One hour ahead would normally be scheduled, so the refused permission is the only reason
        // that nothing is recorded.
        service.CreateShopProductNotification(new NotificationSettingId(Notification("Product", TimeSpan.Zero)), m_Clock.Local.AddHours(1));
        Assert.Empty(m_Data.GetNotifications());
        Assert.Empty(Device.Scheduled);
        Assert.Equal(NotificationPermission.Denied, Device.Permission);
    }

    [Fact]
    public void The_start_waits_for_the_players_answer_to_the_permission_prompt()
    {
        // With no policy the prompt stays open until the test responds to it.
        m_World.Prompts.AutoAnswer = null;
        var context = new TestContext();
        context.Services!.Register(new PlatformUtilities(m_World.Platform, m_World.Host.World));
        context.Services.Register(m_Clock);
        context.Services.Register(new DialogService(Brimvale.Engine.World.Current));
        context.Settings!.Register(m_Settings);
        context.UserData!.Register(m_Data);
        var service = new DeviceNotificationService();
        Task? start = null;
        // Queued by hand instead of through m_World.Run, which would wait for a task that cannot
        // finish before the prompt is answered.
        m_World.Host.Loop.Enqueue(Brimvale.Engine.FramePoint.Update, () =>
        {
            ((IInitializeWithContext<IContext>)service).Initialize(context);
            start = ((IStartableWithContextAsync<IContext>)service).OnStart(context);
        });
        // These frames also run the queued action, so start is assigned before it is read.
        m_World.Host.Step(30);
        Assert.False(start!.IsCompleted);
        var prompt = m_World.Prompts.FirstOpen(PromptKind.NotificationPermission);
        Assert.NotNull(prompt);

        prompt!.Respond(PromptAnswer.Accept);
        // The answer does not finish the start at once; the service needs further frames to
        // continue, here at most 60.
        m_World.Host.RunUntil(() => start.IsCompleted, 60);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public void An_empty_channel_id_gets_one_fallback_for_the_channel_and_its_notifications()
    {
        // ChannelId is left unset. The channel and the notification must arrive at the same
        // fallback, or the notification would name a channel that was not registered.
        var unnamed = DeviceWorld.Setting<NotificationChannelSetting>("Unnamed");
        m_Settings.NotificationChannels = DeviceWorld.Collection<NotificationChannelSettingCollection>(unnamed);
        m_Settings.GameNotifications = [new NotificationSettingId(Notification("Tomorrow", TimeSpan.FromHours(24), channel: unnamed))];

        Start();

        var channel = Assert.Single(Device.GetChannels());
        Assert.Equal(new NotificationChannel("Game_Basic", "Game", "Game Default Notifications", NotificationImportance.Default), channel);
        Assert.Equal("Game_Basic", Assert.Single(Device.Scheduled).ChannelId);
    }

    [Fact]
    public void A_channel_importance_outside_the_four_stops_the_channel_reset()
    {
        // C# does not check a cast from int to an enum, so the setting can hold a value without a
        // match. The reset must throw instead of choosing a default.
        m_Channel.m_Importance = (AndroidImportance)1;
        var provider = new AndroidNotificationProvider(Device, World.Current);
        Assert.Throws<ArgumentOutOfRangeException>(() => provider.ResetChannels(m_Settings.NotificationChannels));
    }

    [Fact]
    public void The_module_keeps_its_entries_and_reads_only_version_1()
    {
        var id = new NotificationSettingId(Guid.NewGuid());
        var data = new NotificationsData();
        data.AddNotification(new DeviceNotificationUserData(id, new DateTime(2026, 3, 10, 12, 0, 0)) { SysId = 7 });
        // The saved form is a version number in V and the module's JSON, compressed, in D.
        var loader = new NotificationsDataLoader { V = 1, D = ZipHelper.Compress(ObjectSerializer.ToJson(data)) };

        var loaded = (NotificationsData)loader.Load();
        var entry = Assert.Single(loaded.GetNotifications());
        Assert.Equal(id, entry.Id);
        Assert.Equal(7, entry.SysId);
        Assert.Equal(new DateTime(2026, 3, 10, 12, 0, 0), entry.End.DateTime);

        // The same D is used again, so the version alone causes the failure.
        var future = new NotificationsDataLoader { V = 2, D = loader.D };
        Assert.Equal("Missing DataModule for version 2", Assert.Throws<InvalidOperationException>(() => future.Load()).Message);
    }
}
