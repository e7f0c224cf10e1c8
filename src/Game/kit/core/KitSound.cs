using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's sound requests of one world by name ("ReachedGoal", "Error", ...). The world's sound player listens
/// here; with no listener a request is simply not heard, and a player of one world never hears another's.
/// </summary>
public sealed class KitSound
{
    /// <summary>The world's requests, made at its first ask.</summary>
    public static KitSound Of(World world) => PerWorld<KitSound>.Of(world);

    public event Action<string, bool>? Requested;

    /// <summary>Asks for a sound. A player that fails is logged: a sound must never stop the rules that asked for it.</summary>
    public void Play(string name, bool loop = false)
    {
        try { Requested?.Invoke(name, loop); }
        catch (Exception e) { Brimvale.Framework.Core.Log.Error($"Sound {name} failed: {e.Message}"); }
    }
}
