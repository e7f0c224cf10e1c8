/*
 * Turns weights into running sums scaled to end at 1, then finds the index a draw falls on. The
 * array and list overloads share one span implementation of each step. Both searches need
 * ascending values, which positive weights give. The remaining methods fill arrays and lists with
 * index values or random non-zero weights.
 */
using System.Runtime.InteropServices;

namespace Brimvale.Framework.Core;

/// <summary>Cumulative distributions in single precision and the searches over them.</summary>
public static class RandomMath
{
    /// <summary>A static selector over fewer items searches linearly, otherwise by bisection.</summary>
    public static readonly int ArrayBreakpoint = 51;

    /// <summary>A dynamic selector over fewer items searches linearly, otherwise by bisection.</summary>
    public static readonly int ListBreakpoint = 26;

    /// <summary>
    /// The span covers the list's own storage, so the weights are overwritten by the distribution.
    /// </summary>
    public static void BuildCumulativeDistribution(List<float> weights) => BuildCumulativeDistribution(CollectionsMarshal.AsSpan(weights));

    public static void BuildCumulativeDistribution(float[] weights) => BuildCumulativeDistribution(weights.AsSpan());

    public static int SelectIndexLinearSearch(List<float> cumulative, float value) => LinearSearch(CollectionsMarshal.AsSpan(cumulative), value);

    public static int SelectIndexLinearSearch(float[] cumulative, float value) => LinearSearch(cumulative, value);

    public static int SelectIndexBinarySearch(List<float> cumulative, float value) => BinarySearch(CollectionsMarshal.AsSpan(cumulative), value);

    public static int SelectIndexBinarySearch(float[] cumulative, float value) => BinarySearch(cumulative, value);

    /// <summary>
    /// Needs at least one weight and a sum other than zero. Weights 1, 1, 2 sum to 4 and become
    /// 0.25, 0.5, 1. Summing in double keeps rounding errors from building up over many items.
    /// </summary>
    private static void BuildCumulativeDistribution(Span<float> weights)
    {
        var n = weights.Length;
        double sum = 0;
        for (var i = 0; i < n; i++) sum += weights[i];
        var r = 1.0 / sum;
        double running = 0;
        for (var i = 0; i < n; i++)
        {
            running += r * weights[i];
            weights[i] = (float)running;
        }
        // Rounding must never leave a draw close to 1 without an item.
        weights[n - 1] = 1f;
    }

    // The first index whose value is at or above the draw; the last value is 1, so every draw in [0, 1] finds one.
    private static int LinearSearch(ReadOnlySpan<float> cumulative, float value)
    {
        var last = cumulative.Length - 1;
        for (var i = 0; i < last; i++)
            if (cumulative[i] >= value) return i;
        // The last entry needs no test, as it is the answer once the others are below the draw.
        return last;
    }

    /// <summary>
    /// For 0.3 in 0.25, 0.5, 1: 0.5 is too high, 0.25 too low, so lo ends at 1. Among equal entries
    /// it may return a later index than the linear search.
    /// </summary>
    private static int BinarySearch(ReadOnlySpan<float> cumulative, float value)
    {
        int lo = 0, hi = cumulative.Length - 1;
        while (hi >= lo)
        {
            var mid = lo + (hi - lo) / 2;
            if (cumulative[mid] == value) return mid;
            if (value > cumulative[mid]) lo = mid + 1;
            else hi = mid - 1;
        }
        // Everything before lo is below the draw and everything after hi above it, so lo is the
        // first larger entry.
        return lo;
    }

    public static float[] IdentityArray(int length)
    {
        var result = new float[length];
        for (var i = 0; i < length; i++) result[i] = i;
        return result;
    }

    public static List<float> IdentityList(int length)
    {
        var result = new List<float>(length);
        for (var i = 0; i < length; i++) result.Add(i);
        return result;
    }

    public static float[] RandomWeightsArray(System.Random r, int length)
    {
        var result = new float[length];
        RandomWeightsArray(result, r);
        return result;
    }

    public static void RandomWeightsArray(float[] array, System.Random r)
    {
        for (var i = 0; i < array.Length; i++) array[i] = NonZeroDraw(r);
    }

    /// <summary>
    /// Overwrites existing elements only; a list with capacity but no elements stays empty.
    /// </summary>
    public static void RandomWeightsList(List<float> list, System.Random r)
    {
        for (var i = 0; i < list.Count; i++) list[i] = NonZeroDraw(r);
    }

    /// <summary>
    /// Draws again on 0, since the dynamic selector drops items of zero weight.
    /// </summary>
    private static float NonZeroDraw(System.Random r)
    {
        float value;
        do value = (float)r.NextDouble();
        while (value == 0f);
        return value;
    }
}
