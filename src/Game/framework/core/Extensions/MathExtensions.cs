using Brimvale.Engine;

namespace Brimvale.Framework.Core;

public static class MathExtensions
{
    // The lower bound is tested first: with min > max every value below min gives min.
    public static float Clamp(float val, float min, float max) => val < min ? min : val > max ? max : val;

    public static int Clamp(int val, int min, int max) => val < min ? min : val > max ? max : val;

    /// <summary>
    /// A uniform integer of [min, max) other than <paramref name="except"/>, counted onwards from it with
    /// wrap-around. When the range holds no other value (empty, or only <paramref name="except"/>), min.
    /// </summary>
    public static int RandomRangeExcludedExcept(int min, int max, int except)
    {
        if (except < min || except >= max) return EngineRandom.Range(min, max);
        var size = max - min;
        if (size <= 1) return min;
        var r = EngineRandom.Range(0, size - 1);
        return min + (except - min + 1 + r) % size;
    }
}
