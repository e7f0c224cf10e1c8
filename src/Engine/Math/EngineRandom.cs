namespace Brimvale.Engine;

/// <summary>
/// The engine's shared random numbers (main thread only). Game code draws from here rather than making its
/// own generators, so a test can seed one place and replay a run.
/// </summary>
public static class EngineRandom
{
    private static System.Random s_Random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => s_Random = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)s_Random.NextDouble();
}
