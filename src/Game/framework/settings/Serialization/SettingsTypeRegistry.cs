namespace Brimvale.Framework.Settings;

/// <summary>
/// The explicit list of classes a content file may name with a "Kind" tag. A tag is looked up here and
/// nowhere else: content never names an arbitrary class, so a file cannot make the game build anything
/// but these types.
/// </summary>
public sealed class SettingsTypeRegistry
{
    private readonly Dictionary<string, Type> m_ByTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> m_ByType = new();
    private readonly HashSet<Type> m_PolymorphicBases = new();
    // Filled as types are asked about, also from the worker that reads the settings at start.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> m_Polymorphic = new();

    /// <summary>Allows a concrete class, under its simple name unless a tag is given.</summary>
    public SettingsTypeRegistry Register(Type type, string? tag = null)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} cannot be created from content: it is abstract or open generic");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} cannot be created from content: it has no public constructor without arguments");
        tag ??= type.Name;
        if (m_ByTag.TryGetValue(tag, out var existing) && existing != type)
            throw new ArgumentException($"Kind \"{tag}\" is already taken by {existing.FullName}");
        m_ByTag[tag] = type;
        m_ByType[type] = tag;
        return this;
    }

    public SettingsTypeRegistry Register<T>(string? tag = null) where T : new() => Register(typeof(T), tag);

    /// <summary>Makes every field declared as this type carry a "Kind" tag (abstract bases such as conditions).</summary>
    public SettingsTypeRegistry RegisterBase(Type baseType)
    {
        m_PolymorphicBases.Add(baseType);
        m_Polymorphic.Clear();
        return this;
    }

    public SettingsTypeRegistry RegisterBase<T>() => RegisterBase(typeof(T));

    /// <summary>Whether values of this type are written and read with a "Kind" tag: it is or derives from a polymorphic base.</summary>
    public bool IsPolymorphic(Type type)
    {
        if (m_Polymorphic.TryGetValue(type, out var answer)) return answer;
        answer = m_PolymorphicBases.Any(b => b.IsAssignableFrom(type));
        m_Polymorphic[type] = answer;
        return answer;
    }

    public bool IsRegistered(Type type) => m_ByType.ContainsKey(type);

    public string GetTag(Type type) =>
        m_ByType.TryGetValue(type, out var tag)
            ? tag
            : throw new InvalidOperationException($"{type.FullName} is not in the list of content types; it cannot be written");

    /// <summary>The class a tag names, checked against the type the field or file expects.</summary>
    public Type Resolve(string tag, Type expected)
    {
        if (!m_ByTag.TryGetValue(tag, out var type))
            throw new FormatException($"unknown Kind \"{tag}\"");
        if (!expected.IsAssignableFrom(type))
            throw new FormatException($"Kind \"{tag}\" is not a {expected.Name}");
        return type;
    }

    public bool TryGetType(string tag, out Type type) => m_ByTag.TryGetValue(tag, out type!);

    /// <summary>Every allowed class that is a <paramref name="baseType"/>, in registration order.</summary>
    public IEnumerable<Type> GetTypes(Type baseType) => m_ByType.Keys.Where(baseType.IsAssignableFrom);

    public IEnumerable<Type> AllTypes => m_ByType.Keys;
}
