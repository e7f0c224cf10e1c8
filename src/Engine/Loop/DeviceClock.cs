namespace Brimvale.Engine;

/// <summary>
/// The device's clock: the one place the engine and the game read the date, the time and the time zone, and the
/// one source of the game's random draws. Tests put a fake time provider in its place; the draws are then seeded
/// from the fake, so a start on the same fake clock replays the same wheel prizes, roll-table counts and boards.
/// </summary>
public static class DeviceClock
{
#pragma warning disable RS0030 // the one place the system clock is named: everything else reads this one
    private static TimeProvider s_Time = TimeProvider.System;
#pragma warning restore RS0030
    private static int s_Generation;

    /// <summary>The time provider; setting it starts the draws afresh from it.</summary>
    public static TimeProvider Time
    {
        get => s_Time;
        set
        {
            s_Time = value;
            Restart();
        }
    }

    /// <summary>The system clock, for the hosts and tests that put it back.</summary>
#pragma warning disable RS0030 // see above
    public static TimeProvider System => TimeProvider.System;
#pragma warning restore RS0030

    public static DateTime UtcNow => Time.GetUtcNow().UtcDateTime;

    /// <summary>The device's local time.</summary>
    public static DateTime Now => Time.GetLocalNow().DateTime;

    /// <summary>The device's time zone, as the clock's provider has it.</summary>
    public static TimeZoneInfo LocalTimeZone => Time.LocalTimeZone;

    /// <summary>A seed for a random sequence of its own (a board, a particle system): the next draw of <see cref="Random"/>.</summary>
    public static int NewSeed() => Random.Next();

    [ThreadStatic] private static Random? t_Random;
    [ThreadStatic] private static int t_Generation;

    /// <summary>
    /// The game's random draws, seeded from this clock's time stamp when first drawn after a start (one sequence
    /// per thread, each seeded so).
    /// </summary>
    public static Random Random
    {
        get
        {
            if (t_Random is null || t_Generation != s_Generation)
            {
                t_Random = new Random(unchecked((int)Time.GetTimestamp()));
                t_Generation = s_Generation;
            }
            return t_Random;
        }
    }

    /// <summary>Restarts this thread's draws from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        t_Random = new Random(seed);
        t_Generation = s_Generation;
    }

    /// <summary>The next draw on any thread is seeded from the clock again (a new world, a new clock).</summary>
    public static void Restart() => Interlocked.Increment(ref s_Generation);
}
