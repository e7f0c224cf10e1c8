namespace Brimvale.Framework.Core;

/// <summary>
/// The process-wide bus of notifications without data, keyed by channel hash. Synchronous, main thread
/// only: a publish calls every subscriber before it returns. Subscribers unsubscribe when hidden or destroyed.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<int, BaseSignal> messages = new();

    // A new object world starts with no subscribers: the old world's widgets are gone without unsubscribing.
    static Messages() => Brimvale.Engine.FrameLoop.WorldReset += messages.Clear;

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
    /// Reaches only a typed entry of the same T. Entries are made by <see cref="Subscribe"/> and are never
    /// typed, so as things stand a typed publish reaches nobody.
    /// </summary>
    public static void Publish<T>(MessageChannel<T> channel, T message)
    {
        if (messages.TryGetValue(channel.GetHashCode(), out var entry) && entry is Signal<T> signal)
            signal.Dispatch(message);
    }
}
