using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Publishes each world's game context for code of that world that the service system does not create.</summary>
public class StaticContext : IInitializeWithContext<IContext>
{
    private sealed class Held { public IContext? Context; }

    /// <summary>The game context of <paramref name="world"/>: it goes with that world, and another world has its own.</summary>
    public static IContext? Of(World world) => PerWorld<Held>.Of(world).Context;

    public void Initialize(IContext context) => PerWorld<Held>.Of(context.World).Context = context;

    // The world keeps the context: late callers during teardown still find the services.
    public void DeInitialize() { }

    /// <summary>Forgets <paramref name="world"/>'s context.</summary>
    internal static void Reset(World world) => PerWorld<Held>.Of(world).Context = null;
}
