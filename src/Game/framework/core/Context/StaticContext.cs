namespace Brimvale.Framework.Core;

/// <summary>Publishes the game context for code that the service system does not create.</summary>
public class StaticContext : IInitializeWithContext<IContext>
{
    private sealed class Held { public IContext? Context; }

    /// <summary>The current world's game context: it goes with that world, and another world has its own.</summary>
    public static IContext? Context
    {
        get => PerWorld<Held>.Current.Context;
        private set => PerWorld<Held>.Current.Context = value;
    }

    public void Initialize(IContext context) => Context = context;

    // The world keeps the context: late callers during teardown still find the services.
    public void DeInitialize() { }

    /// <summary>Forgets the current world's context.</summary>
    internal static void Reset() => Context = null;
}
