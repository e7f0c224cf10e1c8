/*
 * Checks the game clock in two parts: how a changed time zone is taken over across starts, and how
 * TimeService tells time, records starts, counts played time and feeds the conditions that depend
 * on it. The service reads its device time and offset from fields that a test can change, while
 * running time comes from stepping a headless host one second per frame. Started builds and starts
 * a new service over the same stored data, so calling it again within a test plays a restart of
 * the app. Anything a start should see, such as a save counter, a warp file or another device
 * time, has to be in place before that call.
 */
using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.Clock;

public class TimeZoneAdoptionTests
{
    public TimeZoneAdoptionTests() => TestCipher.Use();

    /// <summary>Offsets in hours seen at successive starts, and the offset adopted after each.</summary>
    [Theory]
    [InlineData(new[] { 2 }, new[] { 2 })]
    [InlineData(new[] { 2, 3, 3, 3, 3 }, new[] { 2, 2, 2, 2, 3 })]
    [InlineData(new[] { 2, 3, 2, 3, 3, 3 }, new[] { 2, 2, 2, 2, 2, 3 })]
    [InlineData(new[] { 2, 3, 4, 4, 4, 4 }, new[] { 2, 2, 2, 2, 2, 4 })]
    [InlineData(new[] { -5, -5 }, new[] { -5, -5 })] // a negative offset counts as set
    public void A_new_zone_is_adopted_at_the_third_start_after_the_one_that_recorded_it(int[] seen, int[] adopted)
    {
        var data = new TimeProviderData();
        var result = seen.Select(hours =>
        {
            // An offset is adopted the fourth time it is seen. In the row 2, 3, 2, 3, 3, 3 the
            // return to 2 neither counts nor clears what was gathered for 3, so 3 is adopted at
            // the sixth start. In the row 2, 3, 4, 4, 4, 4 the count begins anew for 4, or 4 would
            // be adopted one start earlier.
            data.UpdateTimeZone(TimeSpan.FromHours(hours));
            return (int)data.LocalizedTimeOffset.TimeSpan.TotalHours;
        });
        // Select is lazy, so the starts are played only when ToArray runs here. The Dirty check
        // has to come after it.
        Assert.Equal(adopted, result.ToArray());
        Assert.True(data.Dirty);
    }
}

public sealed class TimeServiceTests : IDisposable
{
    private static readonly DateTime s_Start = new(2024, 3, 15, 13, 20, 0, DateTimeKind.Utc);

    private readonly TestFolders m_Folders = new();
    /// <summary>
    /// With one second per frame, Step(n) passes n seconds of running time.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameSeconds: 1f);
    private readonly TimeProviderData m_Data = new();
    /// <summary>
    /// Field initializers run in the order they are written, so the host has to stay above this
    /// line: making a host sets the current world that the context takes here.
    /// </summary>
    private readonly GameContext m_Context = new() { World = Brimvale.Engine.World.Current };
    /// <summary>
    /// The service gets this through a lambda, so a new value also reaches a service that is
    /// already running.
    /// </summary>
    private DateTime m_Device = s_Start;
    private TimeSpan m_DeviceOffset = TimeSpan.FromHours(2);

    public TimeServiceTests()
    {
        TestCipher.Use();
        m_Folders.NewData("time");
        var userData = new DependencyLocator<object>(true);
        userData.Register(m_Data);
        m_Context.SetUserData(userData);
    }

    public void Dispose() => m_Folders.Dispose();

    /// <summary>
    /// Registers the service in the context before Initialize and OnStart, so conditions given
    /// m_Context can find it. The host is not reset between calls; only the service is new, and
    /// m_Data carries over what earlier starts stored.
    /// </summary>
    private TimeService Started(bool development = false)
    {
        var clock = new TimeService(development, () => m_Device, _ => m_DeviceOffset);
        var services = new DependencyLocator<object>(true);
        services.Register(clock);
        m_Context.SetServices(services);
        ((IInitializeWithContext<IContext>)clock).Initialize(m_Context);
        ((IStartableWithContext<IContext>)clock).OnStart(m_Context);
        return clock;
    }

    private static void Near(TimeSpan expected, TimeSpan actual) =>
        Assert.InRange(actual, expected - TimeSpan.FromSeconds(1), expected + TimeSpan.FromSeconds(1));

    [Fact]
    public void The_clock_follows_the_real_time_clock_not_a_device_clock_moved_while_running()
    {
        var clock = Started();
        // Moves the device a day ahead under a running service, which should still show only the
        // ten stepped seconds. The restart below allows 11 seconds: those ten plus the usual one.
        m_Device = s_Start.AddDays(1);
        m_Host.Step(10);

        Assert.Equal(s_Start.AddSeconds(10), clock.UtcNow(), TimeSpan.FromSeconds(1));
        Assert.Equal(s_Start.AddSeconds(10) + TimeSpan.FromHours(2), clock.Now(), TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromHours(2), clock.TimeZoneOffset());
        Near(TimeSpan.FromSeconds(10), clock.TimeSinceStartUp());

        // After a restart it follows the device again.
        Assert.Equal(s_Start.AddDays(1), Started().UtcNow(), TimeSpan.FromSeconds(11));
    }

    [Fact]
    public void Local_time_uses_the_adopted_offset_not_the_device_s_until_the_new_zone_is_confirmed()
    {
        Started();
        // The next start sees 3 hours for the first time, which is not enough to adopt it, so the
        // stored 2 hours stay in force.
        m_DeviceOffset = TimeSpan.FromHours(3);
        Assert.Equal(TimeSpan.FromHours(2), Started().TimeZoneOffset());
    }

    [Fact]
    public void Starts_are_recorded_first_current_and_last()
    {
        Started();
        Assert.True(m_Data.HasFirstStartTime());
        var first = m_Data.GetCurrentStartTime();
        m_Host.Step(5);
        // The second start takes its time from the device, one hour on; the five stepped seconds
        // are not added, as the one-second tolerance below shows.
        m_Device = s_Start.AddHours(1);
        Started();
        Assert.Equal(first, m_Data.m_LastAppStart.DateTime);
        Assert.Equal(first, m_Data.m_FirstAppStart!.DateTime);
        Assert.Equal(s_Start.AddHours(1), m_Data.GetCurrentStartTime(), TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void In_game_time_is_added_by_slow_updates_30_seconds_apart_and_by_scene_activation()
    {
        var clock = Started();
        ISlowUpdate slow = clock;
        m_Host.Step(29);
        // The argument stays 1 while 29 seconds have passed, so the played time is measured by the
        // clock and not summed from the arguments. The 29 seconds are held back, not lost: one
        // more second brings in all 30.
        slow.OnSlowUpdate(1);
        Assert.Equal(TimeSpan.Zero, m_Data.m_InGameTime.TimeSpan);
        m_Host.Step(1);
        slow.OnSlowUpdate(1);
        Near(TimeSpan.FromSeconds(30), m_Data.m_InGameTime.TimeSpan);

        // A scene activation does not wait for the 30 seconds: its 4 are added at once, giving 34.
        m_Host.Step(4);
        ((ISceneState)clock).SceneActivated(null!, new DependencyLocator<object>(true));
        Near(TimeSpan.FromSeconds(34), m_Data.m_InGameTime.TimeSpan);
    }

    /// <summary>Seconds played after the clock's last write before a scene is activated, and whether that activation writes.</summary>
    [Theory]
    [InlineData(0, false)] // the start's scenes, moments after the clock's own save
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(20, true)]
    public void A_scene_activated_moments_after_a_write_keeps_its_time_for_the_next_save(int seconds, bool writes)
    {
        var saves = new CountingSaves();
        m_Data.Initialize(saves);
        var clock = Started();
        // The start itself saves once, so the counts below begin at 1. The flag is then cleared so
        // that a dirty module can only come from the activation.
        Assert.Equal(1, saves.Count);
        m_Data.MarkAsSaved();

        m_Host.Step(seconds);
        ((ISceneState)clock).SceneActivated(null!, new DependencyLocator<object>(true));

        Assert.Equal(writes ? 2 : 1, saves.Count);
        // Either way the played time is in the module and the next save takes it.
        Near(TimeSpan.FromSeconds(seconds), m_Data.m_InGameTime.TimeSpan);
        // This holds for the rows that write too, because the counting Save does not mark the
        // module as saved.
        Assert.True(m_Data.Dirty);
    }

    [Fact]
    public void The_played_time_is_written_within_half_a_minute_of_a_scene_that_did_not_write_it()
    {
        var saves = new CountingSaves();
        m_Data.Initialize(saves);
        var clock = Started();
        m_Host.Step(2);
        ((ISceneState)clock).SceneActivated(null!, new DependencyLocator<object>(true));
        Assert.Equal(1, saves.Count);

        // Only 28 seconds have passed since the scene but 30 since the last write, and the write
        // is due by the latter.
        m_Host.Step(28);
        ((ISlowUpdate)clock).OnSlowUpdate(1);
        Assert.Equal(2, saves.Count);
        Near(TimeSpan.FromSeconds(30), m_Data.m_InGameTime.TimeSpan);
    }

    private sealed class CountingSaves : Brimvale.Framework.UserData.IUserDataProvider
    {
        public int Count { get; private set; }
        public ILocator<object> GetLocator() => new DependencyLocator<object>(true);
        public void Save() => Count++;
    }

    private void WriteTimeWarp(TimeSpan shift) =>
        LocalDataUtility.Save(new TimeWarp { Enabled = true, TimeShift = new CTimeSpan(shift) }, TimeService.TIME_WARP_KEY);

    [Fact]
    public void A_development_build_applies_the_time_warp_file_and_shows_its_overlay()
    {
        WriteTimeWarp(TimeSpan.FromHours(1));
        var clock = Started(development: true);
        Assert.True(clock.IsTimeWarpEnabled);
        Assert.Equal(s_Start.AddHours(1), clock.UtcNow(), TimeSpan.FromSeconds(1));
        Assert.NotNull(clock.DebugView);
        Assert.StartsWith("Time: ", clock.DebugView!.Text);

        // The overlay draws the warped time over the game, in its yellow-edged box, every frame.
        m_Host.Step(2);
        var label = clock.DebugView.Label;
        Assert.NotNull(label);
        Assert.True(label!.GameObject.ActiveInHierarchy);
        Assert.StartsWith("Time: ", label.Text);
        // The text after the prefix is parsed in the current culture, so the overlay has to format
        // it in that culture too. It is compared with Now, the local time, not UtcNow.
        var shown = DateTime.Parse(label.Text["Time: ".Length..], System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(clock.Now(), shown, TimeSpan.FromSeconds(2));
        Assert.Equal(Brimvale.Engine.UI.RenderMode.ScreenSpaceOverlay, clock.DebugView.GameObject.GetComponent<Brimvale.Engine.UI.Canvas>()!.RenderMode);
    }

    [Fact]
    public void A_release_build_never_reads_the_time_warp_file()
    {
        // The file is there and enabled, so an unshifted clock shows that the build kind decides,
        // not a missing file.
        WriteTimeWarp(TimeSpan.FromHours(1));
        var clock = Started(development: false);
        Assert.False(clock.IsTimeWarpEnabled);
        Assert.Equal(s_Start, clock.UtcNow(), TimeSpan.FromSeconds(1));
        Assert.Null(clock.DebugView);
    }

    [Fact]
    public void Time_since_app_start_is_false_for_the_first_300_seconds()
    {
        Started();
        var condition = new ConditionTimeSinceAppStart();
        condition.SetContexts(m_Context);
        // The limit is inclusive: false at 299 seconds, true at 300.
        m_Host.Step(299);
        Assert.False(condition.IsTrue());
        m_Host.Step(1);
        Assert.True(condition.IsTrue());
    }

    [Theory]
    [InlineData(1, 2, 1, true)]   // 1 January: day 1, odd
    [InlineData(2, 2, 1, false)]
    [InlineData(14, 7, 0, true)]
    [InlineData(15, 7, 0, false)]
    [InlineData(33, 0, 33, true)] // a divider of 0 compares the day itself
    [InlineData(40, -1, 0, true)] // a divider of -1 gives 0
    public void Day_of_year_compares_the_local_day_modulo_the_divider(int dayOfYear, int divider, int modulo, bool expected)
    {
        m_DeviceOffset = TimeSpan.Zero;
        // 1 January is day 1, hence the minus one: day 33 is 2 February. Noon with a zero offset
        // keeps the local day equal to the UTC day.
        m_Device = new DateTime(2023, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddDays(dayOfYear - 1);
        Started();
        var condition = new ConditionDayOfYear { m_Divider = new CInt32(divider), m_Modulo = new CInt32(modulo) };
        condition.SetContexts(m_Context);
        Assert.Equal(expected, condition.IsTrue());
    }

    [Fact]
    public void Start_of_day_ends_at_the_next_midnight_by_default()
    {
        // No contexts are set here: the condition answers without a clock, and its end is worked
        // out from the time passed in.
        var condition = new ConditionTimeTodayStartOfDay();
        Assert.True(condition.IsTrue());
        Assert.Equal(new DateTime(2024, 3, 16), condition.GetEndTime(new DateTime(2024, 3, 15, 13, 20, 0)));
    }
}
