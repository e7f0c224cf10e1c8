using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Kit.Board;

/// <summary>What the kit's widgets read of the level chosen to be played: the game's app manager says it.</summary>
public interface IPlayedLevel
{
    /// <summary>The level chosen last (shown in its start popup, then played), if any.</summary>
    Level? ChosenLevel { get; }
    /// <summary>The current wonder's own sprites of the collectables, each kind with its sprite path (none without a wonder).</summary>
    IEnumerable<(CollectableType Type, string? Sprite)>? WonderCollectables { get; }
}

/// <summary>Each world's <see cref="IPlayedLevel"/> (it goes with its world).</summary>
public static class PlayedLevel
{
    public static IPlayedLevel? Of(World world) => PerWorld<Held>.Of(world).Played;

    public static void Use(World world, IPlayedLevel? played) => PerWorld<Held>.Of(world).Played = played;

    private sealed class Held { public IPlayedLevel? Played; }
}
