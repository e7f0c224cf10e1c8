/*
 * Adding and removing work together to keep that rule: the first value creates the list, the last
 * one to go takes its key along.
 */
namespace Brimvale.Framework.Core;

/// <summary>A dictionary of lists in which a key exists exactly while its list holds a value.</summary>
public static class DictionaryExtensions
{
    /// <summary>
    /// The capacity only sizes a new list; an existing one is left as it is.
    /// </summary>
    public static void AddItemUnique<TKey, TValue>(this Dictionary<TKey, List<TValue>> dictionary, TKey key, TValue valueInList, int listCapacity)
        where TKey : notnull
    {
        if (!dictionary.TryGetValue(key, out var list))
        {
            list = new List<TValue>(listCapacity);
            dictionary.Add(key, list);
        }
        if (!list.Contains(valueInList)) list.Add(valueInList);
    }

    public static void RemoveItemCleanUp<TKey, TValue>(this Dictionary<TKey, List<TValue>> dictionary, TKey key, TValue valueInList)
        where TKey : notnull
    {
        if (!dictionary.TryGetValue(key, out var list)) return;
        list.Remove(valueInList);
        if (list.Count == 0) dictionary.Remove(key);
    }
}
