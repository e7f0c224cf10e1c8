using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Which fields of a component or [Serializable] value a content document reads and writes: public fields,
/// non-public fields named with the "m_" prefix, and auto-properties with a public getter (by the property's
/// name). Fields marked [NonSerialized] or [NotCopied], and delegates, are run-time state and never stored.
/// </summary>
public static class ContentMembers
{
    private static readonly Dictionary<Type, IReadOnlyDictionary<string, FieldInfo>> s_Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(type, out var cached)) return cached;
            var members = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Declared order, most-derived type first; a derived field hides a base field of the same name.
            foreach (var f in ObjectCloner.DataFields(type))
            {
                var name = StoredName(f);
                if (name is not null) members.TryAdd(name, f);
            }
            return s_Cache[type] = members;
        }
    }

    private static string? StoredName(FieldInfo f)
    {
        if (f.IsPublic) return f.Name;
        if (f.Name.StartsWith("m_", StringComparison.Ordinal)) return f.Name;
        const string suffix = ">k__BackingField";
        if (f.Name.StartsWith('<') && f.Name.EndsWith(suffix, StringComparison.Ordinal))
        {
            var name = f.Name[1..^suffix.Length];
            var prop = f.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return prop?.GetMethod?.IsPublic == true ? name : null;
        }
        return null;
    }
}
