namespace Brimvale.Engine;

/// <summary>
/// The engine's random numbers (main thread only), drawn from <see cref="DeviceClock.Random"/>: seeded through
/// the game clock, so a test can seed one place and replay a run.
/// </summary>
public static class EngineRandom
{
    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => DeviceClock.Seed(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : DeviceClock.Random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)DeviceClock.Random.NextDouble();
}
