/*
 * Extends arrays with searches, picks and whole-array operations. The searches and picks answer a
 * null array with -1, false or the default value; Find and Contains build on FindIndex and
 * IndexOf. ForEach, Sort and Shuffle return the array they were given, for chaining, the last two
 * having reordered it in place. FindAll, CopyToNew and ConcatNew return a new array and, like
 * Sort, need a non-null one.
 */
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Array helpers that tolerate a missing array where call sites would otherwise test for it.</summary>
public static class ArrayExtension
{
    public static int SafeLength<T>(this T[]? array) => array?.Length ?? 0;

    public static int IndexOf<T>(this T[]? array, T item)
    {
        if (array is null) return -1;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < array.Length; i++)
            if (comparer.Equals(array[i], item)) return i;
        return -1;
    }

    public static int FindIndex<T>(this T[]? array, Predicate<T>? match)
    {
        if (array is null || match is null) return -1;
        for (var i = 0; i < array.Length; i++)
            if (match(array[i])) return i;
        return -1;
    }

    /// <summary>
    /// No match gives the type's default, which can look like a hit for value types: 0 from an int
    /// array may be a found element or none.
    /// </summary>
    public static T? Find<T>(this T[]? array, Predicate<T>? match)
    {
        var index = array.FindIndex(match);
        return index < 0 ? default : array![index];
    }

    public static T[] FindAll<T>(this T[] array, Predicate<T> match) => Array.FindAll(array, match);

    public static bool Contains<T>(this T[]? array, T item) => array.IndexOf(item) >= 0;

    public static T? LastOrDefault<T>(this T[]? array) => array is { Length: > 0 } ? array[^1] : default;

    public static T? RandomOrDefault<T>(this T[]? array) =>
        array is { Length: > 0 } ? array[EngineRandom.Range(0, array.Length)] : default;

    public static T[]? ForEach<T>(this T[]? array, Action<T>? callback)
    {
        if (array is null || callback is null) return array;
        foreach (var item in array) callback(item);
        return array;
    }

    public static T[] Sort<T>(this T[] array, Comparison<T> comparison)
    {
        Array.Sort(array, comparison);
        return array;
    }

    /// <summary>Fisher-Yates from the end with the engine's random numbers.</summary>
    public static T[]? Shuffle<T>(this T[]? array)
    {
        if (array is null) return null;
        var n = array.Length;
        while (n > 1)
        {
            // Drawn before n drops, so an element may stay put: with n = 4, index 3 is swapped
            // with one of 0 to 3, and the next round works on the first three.
            var k = EngineRandom.Range(0, n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
        return array;
    }

    public static T[] CopyToNew<T>(this T[] array)
    {
        var copy = new T[array.Length];
        Array.Copy(array, copy, array.Length);
        return copy;
    }

    /// <summary>A new array of <paramref name="array1"/>'s element type; fails when an element of the second does not fit it.</summary>
    public static T[] ConcatNew<T>(this T[] array1, T[] array2)
    {
        // Uses the runtime element type, not T: a string[] passed as object[] yields a string[]
        // here, whereas CopyToNew would give an object[].
        var result = (T[])Array.CreateInstance(array1.GetType().GetElementType()!, array1.Length + array2.Length);
        Array.Copy(array1, result, array1.Length);
        Array.Copy(array2, 0, result, array1.Length, array2.Length);
        return result;
    }
}
