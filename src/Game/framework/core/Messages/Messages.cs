namespace Brimvale.Framework.Core;

/// <summary>
/// The process-wide bus of notifications, without data or with a value of the channel's type, keyed by channel hash. Synchronous, main thread
/// only: a publish calls every subscriber before it returns. Subscribers unsubscribe when hidden or destroyed.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<int, BaseSignal> messages = new();
    private static readonly Dictionary<(int, Type), BaseSignal> typed = new();

    // A new object world starts with no subscribers: the old world's widgets are gone without unsubscribing.
    static Messages() => Brimvale.Engine.FrameLoop.WorldReset += () =>
    {
        messages.Clear();
        typed.Clear();
    };

    public static void Subscribe(MessageChannel channel, Action callback)
    {
        var key = channel.GetHashCode();
        if (!messages.TryGetValue(key, out var entry))
            messages.Add(key, entry = new Signal());
        if (entry is Signal signal) signal.AddListener(callback);
    }

    public static void Unsubscribe(MessageChannel channel, Action callback)
    {
        if (messages.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.RemoveListener(callback);
    }

    public static void Publish(MessageChannel channel)
    {
        if (messages.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal signal)
            signal.Dispatch();
    }

    /// <summary>
    /// A subscription to the values published on a typed channel. Typed entries are kept apart from the plain
    /// ones of the same name: each hears only what is published with its own kind of channel and value.
    /// </summary>
    public static void Subscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        var key = (channel.GetHashCode(), typeof(T));
        if (!typed.TryGetValue(key, out var entry))
            typed.Add(key, entry = new Signal<T>());
        ((Signal<T>)entry).AddListener(callback);
    }

    public static void Unsubscribe<T>(MessageChannel<T> channel, Action<T> callback)
    {
        if (typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).RemoveListener(callback);
    }

    /// <summary>Calls every subscriber of that channel and exactly this T with the value.</summary>
    public static void Publish<T>(MessageChannel<T> channel, T message)
    {
        if (typed.TryGetValue((channel.GetHashCode(), typeof(T)), out var entry)) ((Signal<T>)entry).Dispatch(message);
    }
}
