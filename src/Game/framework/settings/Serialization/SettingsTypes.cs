using Brimvale.Framework.Conditions;
using Brimvale.Framework.Tutorial;

namespace Brimvale.Framework.Settings;

/// <summary>
/// The classes content may name with a "Kind" tag: the concrete settings objects, conditions and tutorial
/// modifiers the game's own assembly declares, found by one scan. A class of any other kind, or of another
/// assembly, cannot be created from content.
/// </summary>
public static class SettingsTypes
{
    private static SettingsTypeRegistry? s_Registry;

    // What content may create: these and the classes that derive from them.
    private static readonly Type[] s_ContentRoots = [typeof(SettingObject), typeof(Condition), typeof(TutorialDataModifier)];

    private static readonly object s_Lock = new();

    // Asked for by the worker that reads the settings at start and by this thread: one scan, which the other waits for.
    public static SettingsTypeRegistry Registry
    {
        get
        {
            lock (s_Lock) return s_Registry ??= CreateRegistry();
        }
    }

    public static SettingsTypeRegistry CreateRegistry()
    {
        var registry = new SettingsTypeRegistry();
        // Fields of these types carry a Kind tag.
        registry.RegisterBase<Condition>();
        registry.RegisterBase<TutorialDataModifier>();
        foreach (var type in ContentTypesOf(typeof(SettingsTypes).Assembly)) registry.Register(type);
        return registry;
    }

    /// <summary>The concrete classes of <paramref name="assembly"/> that content may create, in a stable order.</summary>
    public static IEnumerable<Type> ContentTypesOf(System.Reflection.Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null
                        && s_ContentRoots.Any(root => root.IsAssignableFrom(t)))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
}
