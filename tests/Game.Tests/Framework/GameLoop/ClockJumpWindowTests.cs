using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Rewards;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The device clock a year off for one run, at the real start: a run with the clock ahead claims the daily
/// reward, or the clock is set back a year after a claim; the next run never finds the calendar locked longer
/// than its own period.
/// </summary>
public class ClockJumpWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private sealed class ShiftedClock(TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DeviceClock.System.GetUtcNow() + offset;
    }

    public static TheoryData<string, int, int> Jumps => new()
    {
        { "a run a year ahead, then the right time", 366, 0 },
        { "a claim, then the clock a year back", 0, -366 },
    };

    [WindowTheory]
    [MemberData(nameof(Jumps))]
    public void The_daily_calendar_never_waits_longer_than_a_day_after_the_clock_jumps(string jump, int claimDays, int laterDays)
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        var claimed = false;
        Run(data, claimDays, player, daily =>
        {
            claimed = daily.ConsumeDailyReward(daily.GetActiveDay()) is not null;
            return Task.CompletedTask;
        });
        Assert.True(claimed, jump + ": the first run could not claim");

        TimeSpan wait = TimeSpan.MaxValue;
        var ready = false;
        Run(data, laterDays, player, daily =>
        {
            ready = daily.IsRewardReadyToClaim();
            wait = daily.GetNextRewardTime() - StaticContext.Context!.Services!.Get<Brimvale.Framework.Clock.ITimeService>()!.Now();
            return Task.CompletedTask;
        });
        Assert.True(ready || wait <= DailyRewardService.Period, $"{jump}: the calendar waits {wait.TotalHours:0} hours");
    }

    private static void Run(string data, int days, RealPlayer player, Func<DailyRewardService, Task> act)
    {
        // The device's clock for this run; the run's tear-down puts the system clock back.
        var clock = new ShiftedClock(TimeSpan.FromDays(days));
        DeviceClock.Time = clock;
        Brimvale.Platform.PlatformClock.Time = clock;
        var run = RealStart.Run(AppMain.Run, data, async () =>
        {
            await player.AnsweringSheets(() => BaseGame.Instance is { IsStarted: true } && player.Idle(), "the started game");
            await act(StaticContext.Context!.Services!.Get<DailyRewardService>()!);
            StaticContext.Context!.Services!.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
        });
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
    }
}
