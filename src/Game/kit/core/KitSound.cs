namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's sound requests by name ("ReachedGoal", "Error", ...). The sound player listens here; with no
/// listener a request is simply not heard.
/// </summary>
public static class KitSound
{
    public static event Action<string, bool>? Requested;

    /// <summary>Asks for a sound. A player that fails is logged: a sound must never stop the rules that asked for it.</summary>
    public static void Play(string name, bool loop = false)
    {
        try { Requested?.Invoke(name, loop); }
        catch (Exception e) { Brimvale.Framework.Core.Log.Error($"Sound {name} failed: {e.Message}"); }
    }
}
