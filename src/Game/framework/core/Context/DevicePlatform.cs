using Brimvale.Platform;

namespace Brimvale.Framework.Core;

/// <summary>A service that holds the platform its context's parts talk to (the game's platform utilities).</summary>
public interface IPlatformHolder
{
    LocalPlatform Platform { get; }
}

/// <summary>
/// The outside services' stand-ins of one object world, which the game's roots are made with: the local
/// stand-ins over that world's preferences at their first use, unless the host or a test gives it others. Each
/// world (a new run, a new test) has its own, and code asks for those of the world that owns it (its object's,
/// its context's), so one world's code never talks to another world's stand-ins from that world's frame.
/// </summary>
public static class DevicePlatform
{
    private sealed class Held { public LocalPlatform? Platform; }

    /// <summary>A world's platform, made over that world's preferences at first use.</summary>
    public static LocalPlatform Of(Brimvale.Engine.World world) =>
        PerWorld<Held>.Of(world).Platform ??= new LocalPlatform(new PlatformPrompts(world), new EnginePreferences(world.Preferences));

    /// <summary>Gives <paramref name="world"/> the platform its game is made with from now on.</summary>
    public static void Use(Brimvale.Engine.World world, LocalPlatform platform) => PerWorld<Held>.Of(world).Platform = platform;

    /// <summary>The world's platform if one was made; null rather than making one.</summary>
    public static LocalPlatform? IfMade(Brimvale.Engine.World world) => PerWorld<Held>.Of(world).Platform;
}
