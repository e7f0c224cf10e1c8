namespace Brimvale.Engine;

/// <summary>
/// The device's clock: the one place the engine and the game read the date and time, and take a fresh random
/// seed. Tests put a fake time provider in its place.
/// </summary>
public static class DeviceClock
{
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    public static DateTime UtcNow => Time.GetUtcNow().UtcDateTime;

    /// <summary>The device's local time.</summary>
    public static DateTime Now => Time.GetLocalNow().DateTime;

    /// <summary>A seed for a random sequence nobody asked to repeat.</summary>
    public static int NewSeed() => unchecked((int)Time.GetTimestamp());

    [ThreadStatic] private static Random? t_Random;

    /// <summary>Random numbers for choices nobody asked to repeat, seeded from this clock (one per thread).</summary>
    public static Random Random => t_Random ??= new Random(NewSeed());
}
