using Brimvale.Engine;

namespace Brimvale.Game.Tests.Architecture;

internal static class IdleComponents
{
    /// <summary>A component of an inactive object of the world whose frame runs: none of its callbacks run.</summary>
    public static T Idle<T>() where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }
}
