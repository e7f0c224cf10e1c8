using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>One authored key of a keyed list: the list's field name and the key as text.</summary>
public readonly record struct AuthoredKey(string List, string Key);

/// <summary>
/// Authored data whose lists are keyed (a day, a level, an item id): each key may appear once per list.
/// The settings validator reports a repeated key with its file and list; the game keeps the first entry.
/// </summary>
public interface IKeyedLists
{
    IEnumerable<AuthoredKey> AuthoredKeys();
}

public static class KeyedLists
{
    /// <summary>The keys that appear more than once in the same list, each named once, in first-repeat order.</summary>
    public static List<AuthoredKey> Duplicates(IEnumerable<AuthoredKey> keys)
    {
        var seen = new HashSet<AuthoredKey>();
        var repeated = new List<AuthoredKey>();
        foreach (var key in keys)
            if (!seen.Add(key) && !repeated.Contains(key))
                repeated.Add(key);
        return repeated;
    }

    /// <summary>
    /// Fills a look-up keeping the first entry of each key; a repeat is skipped with a warning (naming the owner,
    /// the list and the key), so a content mistake never stops the game. The validator reports it as an error.
    /// </summary>
    public static void FillFirstOfEach<TSource, TKey, TValue>(Dictionary<TKey, TValue> lookUp, IEnumerable<TSource>? entries,
        Func<TSource, TKey> key, Func<TSource, TValue> value, string owner, string list) where TKey : notnull
    {
        if (entries is null) return;
        foreach (var entry in entries)
        {
            var k = key(entry);
            if (!lookUp.TryAdd(k, value(entry)))
                Log.Warning($"{owner}: {list}: the key {k} is listed more than once; the first entry is used");
        }
    }
}
