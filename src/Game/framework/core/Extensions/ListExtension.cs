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

    /// <summary>
    /// Fisher-Yates from the end with unbiased draws from the game's generator (<see cref="Brimvale.Engine.DeviceClock.Random"/>),
    /// so a start on the same clock shuffles alike.
    /// </summary>
    public static void ShuffleQuality<T>(IList<T> list) => ShuffleQuality(list, Brimvale.Engine.DeviceClock.Random);

    public static void ShuffleQuality<T>(IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var n = list.Count; n > 1; n--)
        {
            // Next(n) is unbiased: every index equally likely.
            var k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
