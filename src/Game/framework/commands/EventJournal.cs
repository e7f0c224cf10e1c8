using Brimvale.Framework.Core;

namespace Brimvale.Framework.Commands;

/// <summary>
/// The attachment point of a debug viewer of the command pipeline. It announces itself on
/// "CHANNEL_JOURNAL_CONNECT" when made and whenever "CHANNEL_JOURNAL_REQUEST_CONNECT" asks; it records
/// nothing itself.
/// </summary>
public sealed class EventJournal : IDisposable
{
    public static readonly MessageChannel<EventJournal> CHANNEL_JOURNAL_CONNECT = new("CHANNEL_JOURNAL_CONNECT");
    public static readonly MessageChannel CHANNEL_JOURNAL_REQUEST_CONNECT = new("CHANNEL_JOURNAL_REQUEST_CONNECT");

    // Event records by id, for a viewer to fill; the pipeline leaves it empty.
    private readonly Dictionary<int, object> m_Events = new();

    private readonly MessageHub m_Messages;

    /// <summary>A journal that announces itself and answers on <paramref name="messages"/> (its world's hub).</summary>
    public EventJournal(MessageHub messages)
    {
        m_Messages = messages;
        m_Messages.Subscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, Connect);
        Connect();
    }

    public IReadOnlyDictionary<int, object> Events => m_Events;

    /// <summary>How many times the journal has announced itself.</summary>
    public int Announcements { get; private set; }

    private void Connect()
    {
        Announcements++;
        m_Messages.Publish(CHANNEL_JOURNAL_CONNECT, this);
    }

    public void Dispose() => m_Messages.Unsubscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, Connect);
}

/// <summary>Holds each world's journal, made the first time a processor of that world handles an event.</summary>
public static class SlotEventJournal
{
    // A world's journal answers on that world's message hub only, and goes with the world.
    private sealed class Held { public EventJournal? Journal; }

    public static EventJournal Of(Brimvale.Engine.World world) => PerWorld<Held>.Of(world).Journal ??= new EventJournal(Messages.Of(world));

    public static int GetUniqueId() => 0;
}
