using Brimvale.Framework.Core;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's sound requests by name ("ReachedGoal", "Error", ...). The sound player listens here; with no
/// listener a request is simply not heard.
/// </summary>
public static class KitSound
{
    private sealed class Held { public Action<string, bool>? Requested; }

    /// <summary>The current world's listeners: a player of one world never hears another's requests.</summary>
    public static event Action<string, bool>? Requested
    {
        add => PerWorld<Held>.Current.Requested += value;
        remove => PerWorld<Held>.Current.Requested -= value;
    }

    /// <summary>Asks for a sound. A player that fails is logged: a sound must never stop the rules that asked for it.</summary>
    public static void Play(string name, bool loop = false)
    {
        try { PerWorld<Held>.Current.Requested?.Invoke(name, loop); }
        catch (Exception e) { Brimvale.Framework.Core.Log.Error($"Sound {name} failed: {e.Message}"); }
    }
}
