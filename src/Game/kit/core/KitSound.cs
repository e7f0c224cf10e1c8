namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's sound requests by name ("ReachedGoal", "Error", ...). The sound player listens here; with no
/// listener a request is simply not heard.
/// </summary>
public static class KitSound
{
    public static event Action<string, bool>? Requested;

    public static void Play(string name, bool loop = false) => Requested?.Invoke(name, loop);
}
