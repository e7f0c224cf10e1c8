/*
 * Checks permission, channels and scheduling in LocalNotifications, whose state lives in the
 * fixture's data folder. A restart is played by calling Make again: the new instance knows only
 * what the earlier one saved. Time comes from a function given to the constructor, so a
 * notification becomes due by making an instance with a later time. Sending needs a granted
 * permission, a call to Initialize and a registered channel, which Granted sets up in that order.
 */
using Brimvale.Platform.Notifications;

namespace Brimvale.Platform.Tests;

public sealed class NotificationTests : PlatformFixture
{
    private static readonly DateTime Now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
    private static readonly NotificationChannel Channel = new("Game_Basic", "Game", "Game Default Notifications", NotificationImportance.Default);

    /// <summary>
    /// Without an argument the clock stands still at Now. Each call gives a new instance over the
    /// same folder.
    /// </summary>
    private LocalNotifications Make(DateTime? now = null) => new(Prompts, DataFolder, () => now ?? Now);

    /// <summary>
    /// The request is pending until the prompt is answered and some frames have run, hence the wait
    /// before the status is checked.
    /// </summary>
    private LocalNotifications Granted()
    {
        var n = Make();
        var request = n.RequestPermission();
        Assert.Equal(NotificationPermission.RequestPending, request.Status);
        Answer(PromptKind.NotificationPermission, PromptAnswer.Accept);
        Host.RunUntil(() => request.Status != NotificationPermission.RequestPending, 600);
        Assert.Equal(NotificationPermission.Granted, request.Status);
        n.Initialize();
        n.RegisterChannel(Channel);
        return n;
    }

    private static LocalNotification At(DateTime time, string title = "Lives are full") => new(title, "Let's play!", time, "icon_small", "icon_large");

    [Fact]
    public void Permission_channels_and_scheduled_notifications_survive_a_restart()
    {
        var n = Granted();
        var first = n.Send(At(Now.AddHours(1)), Channel.Id);
        var second = n.Send(At(Now.AddHours(5), "Chest ready"), Channel.Id);
        Assert.NotEqual(first, second);

        var after = Make();
        // Read before Initialize is called: the saved state is there as soon as the instance is
        // made.
        Assert.Equal(NotificationPermission.Granted, after.Permission);
        Assert.Equal(new[] { Channel }, after.GetChannels());
        Assert.Equal(new[] { first, second }, after.Scheduled.Select(s => s.Id));
        Assert.Equal(Now.AddHours(5), after.Scheduled[1].Notification.FireTime);
        Assert.Equal("Chest ready", after.Scheduled[1].Notification.Title);

        // New ids never reuse old ones; an explicit id replaces what had it.
        after.Initialize();
        // The new instance must continue the numbering from the saved ids and not start over.
        Assert.True(after.Send(At(Now.AddHours(2)), Channel.Id) > second);
        after.Send(At(Now.AddHours(9), "Replaced"), Channel.Id, first);
        // Single also proves that the old entry with this id is gone, not just joined by a second
        // one.
        Assert.Equal("Replaced", after.Scheduled.Single(s => s.Id == first).Notification.Title);
    }

    [Fact]
    public void Cancel_all_is_kept_and_due_notifications_are_delivered_once()
    {
        var n = Granted();
        n.Send(At(Now.AddMinutes(10)), Channel.Id);
        n.Send(At(Now.AddHours(3)), Channel.Id);

        // Starting again 20 minutes later: the first one fired while the game was closed.
        var later = Make(Now.AddMinutes(20));
        // At 9:20 the one for 9:10 is due and the one for 12:00 still waits.
        Assert.Single(later.Delivered);
        Assert.Single(later.Scheduled);
        // A third instance at the same time delivers nothing, so the first delivery was saved.
        Assert.Empty(Make(Now.AddMinutes(20)).Delivered);

        later.CancelAll();
        // The clock is back at 9:00, before the notification's 12:00, so the list is empty because
        // of the cancelling and not because it came due.
        Assert.Empty(Make().Scheduled);
    }

    [Fact]
    public void Two_refusals_stop_the_prompt_for_good()
    {
        var n = Make();
        for (var i = 0; i < 2; i++)
        {
            var request = n.RequestPermission();
            Answer(PromptKind.NotificationPermission, PromptAnswer.Decline);
            Host.RunUntil(() => request.Status != NotificationPermission.RequestPending, 600);
        }
        // Read through a new instance, so the refusals are counted in the folder and not in
        // memory.
        Assert.Equal(NotificationPermission.DeniedDontAskAgain, Make().Permission);
        var third = Make().RequestPermission();
        // The status is final at once, with no frame run, and the history still holds only the two
        // earlier prompts.
        Assert.Equal(NotificationPermission.DeniedDontAskAgain, third.Status);
        Assert.Equal(2, Prompts.History.Count);
    }

    [Theory]
    [InlineData("not permitted")]
    [InlineData("not initialised")]
    [InlineData("unknown channel")]
    [InlineData("failure switch")]
    public void Sending_fails_loudly_and_schedules_nothing(string @case)
    {
        // Each case leaves out one condition and meets the others. For "not initialised" the
        // permission and channel were saved by Granted, and only the new instance's Initialize
        // call is missing.
        var n = @case == "not permitted" ? Make() : Granted();
        if (@case == "not permitted") { n.Initialize(); n.RegisterChannel(Channel); }
        if (@case == "not initialised") n = Make();
        if (@case == "failure switch") n.Failures.Fail(LocalNotifications.Ops.Send);
        var channel = @case == "unknown channel" ? "Other" : Channel.Id;
        // The exception type may differ between the cases; what counts is that the caller is told
        // and that nothing was saved.
        Assert.ThrowsAny<Exception>(() => n.Send(At(Now.AddHours(1)), channel));
        Assert.Empty(Make().Scheduled);
    }

    [Fact]
    public void Deleting_a_channel_drops_its_notifications()
    {
        var n = Granted();
        n.Send(At(Now.AddHours(1)), Channel.Id);
        n.DeleteChannel(Channel.Id);
        Assert.Empty(n.GetChannels());
        // A new instance confirms that the notification left the saved schedule along with its
        // channel.
        Assert.Empty(Make().Scheduled);
    }
}
