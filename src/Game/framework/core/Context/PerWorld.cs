using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// The game's own state of one object world: a <typeparamref name="T"/> made the first time a world asks for it
/// and kept only as long as that world is. The game's pieces of a world (its root, its context, the running fade,
/// the message hub, ...) keep their state here, so two worlds in one process each see their own, and a world
/// dropped takes its state with it. There is no "current world's" piece: callers name the world of their owner
/// (a component's, a context's, a parameter).
/// </summary>
public static class PerWorld<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<World, T> s_Of = new();

    public static T Of(World world) => s_Of.GetValue(world, static _ => new T());
}
