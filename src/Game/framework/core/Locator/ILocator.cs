namespace Brimvale.Framework.Core;

/// <summary>A registry of objects fetched by type: their own class, base classes and interfaces.</summary>
public interface ILocator<TDependencyBase> where TDependencyBase : class
{
    void Register(TDependencyBase? dependency);
    void Register(IList<TDependencyBase>? dependencies);
    void UnregisterAll();
    bool Has<TDependency>() where TDependency : class;
    bool TryGet<TDependency>(out TDependency? context) where TDependency : class;
    void Get<TDependency>(out TDependency? context) where TDependency : class;
    TDependency? Get<TDependency>() where TDependency : class;
    TDependency[]? GetAll<TDependency>(bool canBeEmpty) where TDependency : class;
    TDependencyBase[] GetAllBase();
}
