/*
 * Stateless helpers that shuffle a list in place, split camel-case names into words and find the
 * loaded types assignable to a given one.
 */
using System.Text;

namespace Brimvale.Kit.Core;

public static class ListShuffle
{
    /// <summary>In-place Fisher-Yates shuffle, by default with the game's draws (seeded through the game clock).</summary>
    public static void Shuffle<T>(IList<T> list, Random? random = null) =>
        Brimvale.Framework.Core.ListExtension.ShuffleQuality(list, random ?? Brimvale.Engine.DeviceClock.Random);
}

public static class StringUtils
{
    /// <summary>"levelNumberText" becomes "level number text".</summary>
    public static string DisplayCamelCaseString(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder().Append(text[0]);
        for (var i = 1; i < text.Length; i++)
        {
            // Each capital after the first character starts a word, so "playerHP" gives "player h
            // p"; text[0] keeps its case.
            if (char.IsUpper(text[i])) sb.Append(' ').Append(char.ToLowerInvariant(text[i]));
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }
}

public static class ReflectionUtils
{
    /// <summary>
    /// Lazy: each enumeration scans the domain again, and abstract types count too.
    /// </summary>
    public static IEnumerable<Type> GetAllDerivedTypes(AppDomain domain, Type type) =>
        domain.GetAssemblies().SelectMany(a =>
        {
            // When some types fail to load, e.Types holds null in their places; OfType drops those
            // and keeps the rest.
            try { return a.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
        }).Where(t => t != type && type.IsAssignableFrom(t));
}
