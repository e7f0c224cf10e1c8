using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's clock of one world: UTC from the world's game clock once the game sets it, else the system's. The
/// kit's timers (the wonders' income and promotion, the free spin, the ad button) ask the clock of the world that
/// owns them, so a test sets the clock of its own world and another world keeps its own.
/// </summary>
public sealed class KitClock
{
    /// <summary>The world's clock, made at its first ask.</summary>
    public static KitClock Of(World world) => PerWorld<KitClock>.Of(world);

    /// <summary>The game clock's UTC time, set once the world's game context has one (tests set their own).</summary>
    public Func<DateTime>? Utc { get; set; }

    public DateTime UtcNow => Utc?.Invoke() ?? DeviceClock.UtcNow;
}
