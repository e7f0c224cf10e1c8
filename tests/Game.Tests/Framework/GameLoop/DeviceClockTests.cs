using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The started game and its stand-ins take the date from the one device clock, so a test can set it.</summary>
public class DeviceClockTests
{
    [Fact]
    public void The_started_game_and_its_stand_ins_read_the_date_from_the_clock_a_test_sets()
    {
        var start = new DateTimeOffset(2031, 5, 4, 10, 0, 0, TimeSpan.Zero);
        var fake = new FakeTimeProvider(start);
        DeviceClock.Time = fake;
        PlatformClock.Time = fake;
        // The fixture's tear-down puts the system clock back.
        using var game = new GameLoopFixture();
        game.LaunchAndStart();
        var clock = game.Root.Context!.Services!.Get<ITimeService>()!;
        Assert.InRange(game.OnMainThread(clock.UtcNow), start.UtcDateTime, start.UtcDateTime.AddHours(1));
        var events = game.Platform.Analytics.ReadEvents();
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.Equal(2031, ((DateTime)e["time"]!).Year));
    }

    [Fact]
    public void Each_start_times_the_kit_by_its_own_game_clock_not_by_an_earlier_one()
    {
        foreach (var year in new[] { 2031, 2035 })
        {
            var fake = new FakeTimeProvider(new DateTimeOffset(year, 5, 4, 10, 0, 0, TimeSpan.Zero));
            DeviceClock.Time = fake;
            PlatformClock.Time = fake;
            using var game = new GameLoopFixture();
            game.LaunchAndStart();
            var clock = game.Root.Context!.Services!.Get<ITimeService>()!;
            // Wonder timers, the spin wheel and the ad buttons read the kit's clock.
            var (kit, own) = game.OnMainThread(() => (Brimvale.Kit.Core.KitClock.Of(World.Current).UtcNow, clock.UtcNow()));
            Assert.Equal(year, kit.Year);
            Assert.InRange(kit - own, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        }
    }
}
