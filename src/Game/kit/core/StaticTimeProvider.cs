using Brimvale.Engine;
using Brimvale.Framework.Core;
namespace Brimvale.Kit.Core;

/// <summary>The kit's clock: UTC from the game clock when one is set, else the system's.</summary>
public static class StaticTimeProvider
{
    /// <summary>Set to the game clock's UTC time once the game context exists; the clock is its world's game's.</summary>
    public static Func<DateTime>? UtcClock
    {
        get => PerWorld<Held>.Current.Clock;
        set => PerWorld<Held>.Current.Clock = value;
    }

    private sealed class Held { public Func<DateTime>? Clock; }

    public static DateTime UtcNow => UtcClock?.Invoke() ?? DeviceClock.UtcNow;
}
