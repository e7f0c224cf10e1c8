namespace Brimvale.Framework.Core;

/// <summary>The start interfaces one service implements, looked up once at initialisation.</summary>
public sealed class Startable<TDependencyBase, TContext> where TDependencyBase : class
{
    public IStartableWithContext<TContext>? StartableWithContext;
    public IStartableWithContextAsync<TContext>? StartableWithContextAsync;
}
