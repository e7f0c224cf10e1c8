namespace Brimvale.Framework.Core;

/// <summary>Publishes the game context for code that the service system does not create.</summary>
public class StaticContext : IInitializeWithContext<IContext>
{
    public static IContext? Context { get; private set; }

    // The context of an old object world's game root goes with that world.
    static StaticContext() => Brimvale.Engine.FrameLoop.WorldReset += Reset;

    public void Initialize(IContext context) => Context = context;

    // The static keeps the context: late callers during teardown still find the services.
    public void DeInitialize() { }

    internal static void Reset() => Context = null;
}
