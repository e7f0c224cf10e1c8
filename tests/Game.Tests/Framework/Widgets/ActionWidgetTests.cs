/*
 * Tests button widgets, the mail link and the countdown against fake services that record calls or
 * return a fixed time. ButtonObject builds the button, a widget is added and initialized, and Tap
 * then clicks it only while it is interactable, so the lockout a widget starts after one tap is
 * what blocks the next. The host is stepped until the button unlocks again.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Widgets;

internal sealed class RecordingCommands : ICommandService
{
    /// <summary>
    /// Each ProcessEvent call is appended, null ids included, so the count shows how many taps got
    /// through.
    /// </summary>
    public readonly List<CommandEventId?> Events = new();
    public void RegisterCommand(Command command) { }
    public void ProcessEvent(CommandEventId? eventId) => Events.Add(eventId);
    public void ProcessCommand(Command cmd, CommandEventId? eventId) { }
}

internal sealed class FixedClock(DateTime utc) : ITimeService
{
    /// <summary>
    /// Nothing advances this by itself; a test moves time by assigning it. Now runs two hours
    /// ahead, in line with TimeZoneOffset, so mixing up local and UTC time would show as an error
    /// of 7200 seconds.
    /// </summary>
    public DateTime Utc = utc;
    public DateTime Now() => Utc.AddHours(2);
    public DateTime UtcNow() => Utc;
    public TimeSpan TimeZoneOffset() => TimeSpan.FromHours(2);
    public TimeSpan TimeSinceStartUp() => TimeSpan.Zero;
}

public class ActionWidgetTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly CountingSceneryManager m_Scenery = new();

    /// <summary>
    /// The button sits under a Popup parent, so that a name path in a log message has a parent
    /// level to show.
    /// </summary>
    private static (GameObject Go, Button Button) ButtonObject(string name)
    {
        var parent = new GameObject("Popup", true);
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return (go, go.AddComponent<Button>());
    }

    /// <summary>
    /// The click event is invoked directly, so the Interactable check has to be made here for a
    /// lockout to have any effect.
    /// </summary>
    private static void Tap(Button button)
    {
        if (button.Interactable) button.OnClick.Invoke();
    }

    [Fact]
    public void A_close_button_tapped_twice_quickly_closes_one_scenery_and_unlocks_after_its_lockout()
    {
        var (go, button) = ButtonObject("Close");
        // This listener would throw on the first tap, so the test also proves that Initialize
        // removes listeners already on the button.
        button.OnClick.AddListener(() => throw new InvalidOperationException("code listener left in place"));
        var widget = go.AddComponent<CloseButtonWidget>();
        widget.m_Button = button;
        // Both taps come in one call with no frame between them, so the second one meets the
        // lockout.
        ScreenFrames.InLoop(m_Host, () => { widget.Initialize(m_Scenery.Context()); Tap(button); Tap(button); return 0; });
        Assert.Equal(1, m_Scenery.CloseTops);
        Assert.False(button.Interactable);
        var frames = m_Host.RunUntil(() => button.Interactable);
        // RunUntil gives the number of frames stepped before the button unlocked, so an instant
        // unlock fails here just as a much longer lockout does.
        Assert.InRange(frames, 5, 8);
    }

    [Fact]
    public void A_command_button_raises_its_event_once_per_lockout_and_an_unset_event_is_logged_and_ignored()
    {
        var commands = new RecordingCommands();
        var services = new DependencyLocator<object>(true);
        services.Register(commands);
        var context = new GameContext { World = Brimvale.Engine.World.Current, Services = services };
        var (go, button) = ButtonObject("Play");
        var widget = go.AddComponent<CommandStartButton>();
        widget.m_Button = button;
        widget.m_Event = new CommandEventId(Guid.NewGuid());
        ScreenFrames.InLoop(m_Host, () => { widget.Initialize(context); Tap(button); Tap(button); return 0; });
        Assert.Single(commands.Events);
        // The button has to unlock first, or the next Tap would be skipped and the count would
        // stay at one.
        m_Host.RunUntil(() => button.Interactable);
        Tap(button);
        Assert.Equal(2, commands.Events.Count);
        m_Host.RunUntil(() => button.Interactable);

        using var log = new LogCapture();
        // An id made without a Guid counts as unset. The tap then logs one error with the widget's
        // name path, raises no event and starts no lockout.
        widget.m_Event = new CommandEventId();
        Tap(button);
        Assert.True(button.Interactable);
        Assert.Equal(2, commands.Events.Count);
        Assert.Equal(["Event is not set!!! " + go.Transform.GetNamePath(nameof(CommandStartButton))], log.Errors);
        Assert.EndsWith("Popup/Play/CommandStartButton", log.Errors[0]);
    }

    [Fact]
    public void An_open_scenery_button_without_a_scenery_setting_does_nothing_and_stays_usable()
    {
        var (go, button) = ButtonObject("Shop");
        var widget = go.AddComponent<OpenSceneryButtonWidget>();
        widget.m_Button = button;
        widget.Initialize(m_Scenery.Context());
        // Open is called directly instead of through a tap, so the task it returns can be checked.
        var task = ScreenFrames.InLoop(m_Host, widget.Open);
        Assert.True(task.IsCompleted);
        Assert.Empty(m_Scenery.Shows);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_mail_link_carries_product_subject_and_version_with_spaces_and_plus_escaped()
    {
        var opened = new List<string>();
        var previous = Application.UrlOpener;
        // The opener is static, so it is swapped for one that collects the link and restored in
        // the finally block even if sending fails.
        Application.UrlOpener = opened.Add;
        try
        {
            MailSender.SendEmail("help@brimvale.example", "Brimvale Help + more 1.2.3", "Hi there");
        }
        finally { Application.UrlOpener = previous; }
        Assert.Equal(["mailto:help@brimvale.example?subject=Brimvale%20Help%20%2B%20more%201.2.3&body=Hi%20there"], opened);
    }

    /// <summary>
    /// 90 seconds give 1m 30s. 7260 seconds are two hours and one minute, shown with padded minutes
    /// and without seconds. An end 5 seconds in the past leaves the timer stopped and clears the
    /// old label text.
    /// </summary>
    [Theory]
    [InlineData(90, true, "1m 30s")]
    [InlineData(7260, true, "2h 01m")]
    [InlineData(-5, false, "")]
    public void The_countdown_shows_what_is_left_and_stops_empty_at_the_end(int secondsLeft, bool running, string text)
    {
        var clock = new FixedClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = new DependencyLocator<object>(true);
        services.Register(clock);
        var go = new GameObject("Timer", true);
        var label = go.AddComponent<Text>();
        label.Text = "old";
        var timer = go.AddComponent<TimerWidget>();
        timer.m_TimeText = go.AddComponent<TextHandler>();
        timer.m_TimeText.m_ClassicText = label;
        timer.Initialize(new GameContext { World = Brimvale.Engine.World.Current, Services = services });
        timer.SetLocalTime(false);
        // The timer and label are checked with no update in between, so SetEndTime itself has to
        // refresh both.
        timer.SetEndTime(clock.Utc.AddSeconds(secondsLeft));
        Assert.Equal(running, timer.IsRunning);
        Assert.Equal(text, label.Text);

        // Puts the clock one second past the end in each case. For 90 it moves on by 91 seconds;
        // for -5 it moves back by 4, which is still a second after an end that lies 5 back.
        clock.Utc = clock.Utc.AddSeconds(secondsLeft + 1);
        ((Brimvale.Framework.Screens.IScreenWidget)timer).UpdateInternal(0, true);
        Assert.False(timer.IsRunning);
        Assert.Equal("", label.Text);
    }
}
