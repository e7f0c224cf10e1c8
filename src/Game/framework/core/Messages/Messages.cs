using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// A world's bus of notifications, without data or with a value of the channel's type, keyed by channel hash.
/// Synchronous, main thread only: a publish calls every subscriber before it returns. Subscribers unsubscribe when
/// hidden or destroyed.
/// </summary>
public sealed class MessageHub
{
    private readonly Dictionary<int, BaseSignal> m_Plain = new();
    private readonly Dictionary<(int, Type), BaseSignal> m_Typed = new();

    public void Subscribe(MessageChannel channel, Action callback)
    {
        var key = channel.GetHashCode();
        if (!m_Plain.TryGetValue(key, out var entry))
            m_Plain.Add(key, entry = new Signal());
        if (entry is Signal signal) signal.AddListener(callback);
    }

    public void Unsubscribe(MessageChannel channel, Action callback)
    {
        if (m_Plain.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.RemoveListener(callback);
    }

    public void Publish(MessageChannel channel)
    {
        if (m_Plain.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.Dispatch();
    }

    /// <summary>
    /// A subscription to the values published on a typed channel. Typed entries are kept apart from the plain
    /// ones of the same name: each hears only what is published with its own kind of channel and value.
    /// </summary>
    public void Subscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        var key = (channel.GetHashCode(), typeof(T));
        if (!m_Typed.TryGetValue(key, out var entry))
            m_Typed.Add(key, entry = new Signal<T>());
        ((Signal<T>)entry).AddListener(callback);
    }

    public void Unsubscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        if (m_Typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).RemoveListener(callback);
    }

    /// <summary>Calls every subscriber of that channel and exactly this T with the value.</summary>
    public void Publish<T>(MessageChannel<T> channel, T message)
    {
        if (m_Typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).Dispatch(message);
    }
}

/// <summary>
/// Each world's <see cref="MessageHub"/>: a new world starts with no subscribers, another world's widgets never hear
/// this one's, and the hub goes with its world. Callers reach it through their owner's world.
/// </summary>
public static class Messages
{
    public static MessageHub Of(World world) => PerWorld<MessageHub>.Of(world);
}
