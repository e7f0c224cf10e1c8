namespace Brimvale.Framework.Core;

/// <summary>
/// The current world's bus of notifications, without data or with a value of the channel's type, keyed by channel hash. Synchronous, main thread
/// only: a publish calls every subscriber before it returns. Subscribers unsubscribe when hidden or destroyed.
/// </summary>
public static class Messages
{
    // Each object world has its own subscribers: a new world starts with none, and another world's widgets never hear this one's.
    private sealed class Hub
    {
        public readonly Dictionary<int, BaseSignal> Plain = new();
        public readonly Dictionary<(int, Type), BaseSignal> Typed = new();
    }

    private static Dictionary<int, BaseSignal> Plain => PerWorld<Hub>.Current.Plain;
    private static Dictionary<(int, Type), BaseSignal> Typed => PerWorld<Hub>.Current.Typed;

    public static void Subscribe(MessageChannel channel, Action callback)
    {
        var key = channel.GetHashCode();
        if (!Plain.TryGetValue(key, out var entry))
            Plain.Add(key, entry = new Signal());
        if (entry is Signal signal) signal.AddListener(callback);
    }

    public static void Unsubscribe(MessageChannel channel, Action callback)
    {
        if (Plain.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.RemoveListener(callback);
    }

    public static void Publish(MessageChannel channel)
    {
        if (Plain.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.Dispatch();
    }

    /// <summary>
    /// A subscription to the values published on a typed channel. Typed entries are kept apart from the plain
    /// ones of the same name: each hears only what is published with its own kind of channel and value.
    /// </summary>
    public static void Subscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        var key = (channel.GetHashCode(), typeof(T));
        if (!Typed.TryGetValue(key, out var entry))
            Typed.Add(key, entry = new Signal<T>());
        ((Signal<T>)entry).AddListener(callback);
    }

    public static void Unsubscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        if (Typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).RemoveListener(callback);
    }

    /// <summary>Calls every subscriber of that channel and exactly this T with the value.</summary>
    public static void Publish<T>(MessageChannel<T> channel, T message)
    {
        if (Typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).Dispatch(message);
    }
}
