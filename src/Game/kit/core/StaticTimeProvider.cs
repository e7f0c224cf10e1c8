using Brimvale.Engine;
namespace Brimvale.Kit.Core;

/// <summary>The kit's clock: UTC from the game clock when one is set, else the system's.</summary>
public static class StaticTimeProvider
{
    // The clock of an old object world's game goes with that world: the next game sets its own.
    static StaticTimeProvider() => FrameLoop.WorldReset += () => UtcClock = null;

    /// <summary>Set to the game clock's UTC time once the game context exists.</summary>
    public static Func<DateTime>? UtcClock { get; set; }

    public static DateTime UtcNow => UtcClock?.Invoke() ?? DeviceClock.UtcNow;
}
