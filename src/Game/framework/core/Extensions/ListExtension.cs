using System.Security.Cryptography;

namespace Brimvale.Framework.Core;

public static class ListExtension
{
    public static List<T>? AddUnique<T>(this List<T>? list, T value)
    {
        if (list is null) return list;
        if (!list.Contains(value)) list.Add(value);
        return list;
    }

    public static List<T>? AddIfNotNull<T>(this List<T>? list, T? value) where T : class
    {
        if (list is null) return list;
        if (value.IsValidObject()) list.Add(value!);
        return list;
    }

    public static T? LastOrDefault<T>(this List<T>? list) => list is { Count: > 0 } ? list[^1] : default;

    /// <summary>Casts each element; a missing element stays missing, one of another type fails.</summary>
    public static TArray[] ConvertToArray<TList, TArray>(List<TList> list)
    {
        var result = new TArray[list.Count];
        for (var i = 0; i < list.Count; i++) result[i] = (TArray)(object)list[i]!;
        return result;
    }

    /// <summary>Fisher-Yates from the end with unbiased draws from a cryptographic generator.</summary>
    public static void ShuffleQuality<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        using var random = RandomNumberGenerator.Create();
        ShuffleQuality(list, random);
    }

    internal static void ShuffleQuality<T>(IList<T> list, RandomNumberGenerator random)
    {
        var n = list.Count;
        var one = new byte[1];
        var four = new byte[4];
        while (n > 1)
        {
            var k = UniformIndex(random, n, one, four);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // Rejection sampling keeps every index equally likely. One byte serves up to 255 positions; past that the
    // single-byte bound would be 0 and the draw would never end, so longer lists draw four bytes.
    private static int UniformIndex(RandomNumberGenerator random, int n, byte[] one, byte[] four)
    {
        if (n <= byte.MaxValue)
        {
            var bound = n * (byte.MaxValue / n);
            do random.GetBytes(one);
            while (one[0] >= bound);
            return one[0] % n;
        }
        var limit = (uint)n * (uint.MaxValue / (uint)n);
        uint value;
        do
        {
            random.GetBytes(four);
            value = BitConverter.ToUInt32(four, 0);
        }
        while (value >= limit);
        return (int)(value % (uint)n);
    }
}
