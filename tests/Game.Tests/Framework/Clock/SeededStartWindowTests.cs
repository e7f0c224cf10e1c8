using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Platform;
using Brimvale.Tests;
using Microsoft.Extensions.Time.Testing;

namespace Brimvale.Game.Tests.Framework.Clock;

/// <summary>
/// Every draw the player meets as chance comes from one generator seeded through the game clock: the program's
/// own start on a fake clock, played twice, gives the same spin-wheel prize and the same roll-table rewards.
/// </summary>
public class SeededStartWindowTests
{
    private static readonly DateTimeOffset s_Start = new(2031, 5, 4, 10, 0, 0, TimeSpan.Zero);

    [WindowFact]
    public void A_start_on_the_same_clock_replays_the_wheel_s_prize_and_the_roll_tables()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(first, second);
        // Every table was rolled: a draw that went nowhere would replay too.
        Assert.DoesNotContain("none", first);
    }

    /// <summary>One start on the fake clock: the wheel's free spin, then each roll table rolled three times.</summary>
    private static string Play()
    {
        var clock = new FakeTimeProvider(s_Start);
        DeviceClock.Time = clock;
        PlatformClock.Time = clock;
        var data = Directory.CreateTempSubdirectory("brimvale-seeded-").FullName;
        var player = new RealPlayer();
        var drawn = "";
        try
        {
            var run = RealStart.Run(AppMain.Run, data, async () =>
            {
                await player.AnsweringSheets(() => player.TopScenery() == "MainScenery" && player.Idle(), "home");
                var config = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameConfigLoader>()!.Get()!;
                player.Navigation!.Show(SettingsManager.Sceneries!.SpinWheelPopup, false, [SpinWheelPopupData.From(config)]);
                await player.WaitFor(() => player.Top() is SpinWheelPopup && player.Idle(), "the spin wheel");
                var wheel = (SpinWheelPopup)player.Top()!;
                wheel.OnSpinButtonPressed();
                Assert.True(wheel.isSpinning, "the free spin did not start");
                var rolls = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<RollTableService>()!;
                var tables = BaseSettingsManager.Get<RollTableSettingCollection>()!;
                var counts = new List<string>();
                foreach (var key in tables.GetChildKeys())
                    for (var i = 0; i < 3; i++)
                    {
                        var items = rolls.GetItems(new RollTableSettingId(key));
                        counts.Add(items.Count == 0 ? "none" : string.Join("+", items.Select(item => $"{item.Sid.GetID():N}x{item.Count.Get()}")));
                    }
                drawn = $"prize {wheel.selectedItem}; rolls {string.Join(" | ", counts)}";
            });
            Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the start did not get to the wheel, at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        }
        finally
        {
            DeviceClock.Time = DeviceClock.System;
            PlatformClock.Time = DeviceClock.System;
            Directory.Delete(data, true);
        }
        return drawn;
    }
}
