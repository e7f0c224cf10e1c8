using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// Files each registered object under its base classes and interfaces (and its own class when asked), in
/// registration order per key. Lookups never throw: a miss is null, false or an empty array.
/// </summary>
public class DependencyLocator<TDependencyBase> : ILocator<TDependencyBase> where TDependencyBase : class
{
    private const int k_KeyCapacity = 64;
    private const int k_ListCapacity = 32;

    private readonly Dictionary<Type, List<TDependencyBase>> m_DependencyMap = new(k_KeyCapacity);
    private readonly bool m_RegisterDependenciesSelf;
    private readonly Type m_BaseType;

    public DependencyLocator(bool registerDependenciesSelf)
    {
        m_BaseType = typeof(TDependencyBase);
        m_RegisterDependenciesSelf = registerDependenciesSelf;
    }

    public virtual void Register(TDependencyBase? dependency) => File(dependency);

    public virtual void Register(IList<TDependencyBase>? dependencies)
    {
        if (dependencies is null) return;
        for (var i = 0; i < dependencies.Count; i++) File(dependencies[i]);
    }

    public virtual void UnregisterAll() => m_DependencyMap.Clear();

    /// <summary>Files objects for lookup only, past any override of Register (a container keeps them out of its life cycle).</summary>
    protected void FileForLookup(IList<TDependencyBase>? dependencies)
    {
        if (dependencies is null) return;
        for (var i = 0; i < dependencies.Count; i++) File(dependencies[i]);
    }

    public virtual bool Has<TDependency>() where TDependency : class => m_DependencyMap.ContainsKey(typeof(TDependency));

    public virtual bool TryGet<TDependency>(out TDependency? context) where TDependency : class
    {
        context = First<TDependency>();
        return context is not null;
    }

    public virtual void Get<TDependency>(out TDependency? context) where TDependency : class => context = First<TDependency>();

    public virtual TDependency? Get<TDependency>() where TDependency : class => First<TDependency>();

    public virtual TDependency[]? GetAll<TDependency>(bool canBeEmpty) where TDependency : class
    {
        if (!m_DependencyMap.TryGetValue(typeof(TDependency), out var list))
            return canBeEmpty ? [] : null;
        var result = new TDependency[list.Count];
        for (var i = 0; i < list.Count; i++) result[i] = (TDependency)(object)list[i];
        return result;
    }

    public virtual TDependencyBase[] GetAllBase() =>
        m_DependencyMap.TryGetValue(m_BaseType, out var list) ? list.ToArray() : [];

    private TDependency? First<TDependency>() where TDependency : class =>
        m_DependencyMap.TryGetValue(typeof(TDependency), out var list) ? (TDependency)(object)list[0] : null;

    private void File(TDependencyBase? dependency)
    {
        // A destroyed engine object counts as missing, like null.
        if (dependency is null || dependency is EngineObject { IsDestroyed: true }) return;
        var type = dependency.GetType();
        if (m_RegisterDependenciesSelf) Add(type, dependency);
        foreach (var key in TypeKeys.Inherited(type)) Add(key, dependency);
    }

    private void Add(Type key, TDependencyBase dependency)
    {
        if (!m_DependencyMap.TryGetValue(key, out var list))
            m_DependencyMap[key] = list = new List<TDependencyBase>(k_ListCapacity);
        list.Add(dependency);
    }
}

/// <summary>The keys an object is filed under besides its own class: base classes upwards, then interfaces.</summary>
internal static class TypeKeys
{
    private static readonly Dictionary<Type, Type[]> s_Inherited = new();

    public static Type[] Inherited(Type type)
    {
        if (s_Inherited.TryGetValue(type, out var keys)) return keys;
        var list = new List<Type>();
        for (var t = type.BaseType; t is not null; t = t.BaseType) list.Add(t);
        list.AddRange(type.GetInterfaces());
        return s_Inherited[type] = list.ToArray();
    }
}
