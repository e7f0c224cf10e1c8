using Brimvale.Platform;

namespace Brimvale.Framework.Core;

/// <summary>A service that holds the platform its context's parts talk to (the game's platform utilities).</summary>
public interface IPlatformHolder
{
    LocalPlatform Platform { get; }
}

/// <summary>
/// The outside services' stand-ins of the current world, which the game's roots are made with: the local
/// stand-ins over the persistent data folder of their first use, unless the host or a test sets another. Each
/// object world (a new run, a new test) has its own.
/// </summary>
public static class DevicePlatform
{
    private sealed class Held { public LocalPlatform? Platform; }

    public static LocalPlatform Current
    {
        get => Of(Brimvale.Engine.World.Current);
        set => PerWorld<Held>.Current.Platform = value;
    }

    /// <summary>A world's platform, made over that world's preferences at first use.</summary>
    public static LocalPlatform Of(Brimvale.Engine.World world) =>
        PerWorld<Held>.Of(world).Platform ??= new LocalPlatform(preferences: new EnginePreferences(world.Preferences));

    /// <summary>The current world's platform if one was made; null rather than making one.</summary>
    public static LocalPlatform? IfMade => PerWorld<Held>.Current.Platform;
}
