namespace Brimvale.Framework.Core;

/// <summary>The start interfaces one service implements, looked up once at initialisation.</summary>
public sealed class Startable<TDependencyBase, TContext> where TDependencyBase : class
{
    public IStarteableWithContext<TContext>? StarteableWithContext;
    public IStarteableWithContextAsync<TContext>? StarteableWithContextAsync;
}
