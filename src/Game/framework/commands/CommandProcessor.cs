/*
 * Turns raised events into runs of registered commands, one after another. Registration files a
 * command under its events, and Initialize then gives the commands their context and sorts the
 * lists, so it comes before the first Process. Process fills the queue and Execute takes the next
 * command from it, passing CommandFinished as the callback. That callback tidies up and calls
 * Execute again, so the chain goes on until the queue is empty. m_RunningCommand is the gate:
 * while it is set, Execute starts nothing.
 */
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Commands;

/// <summary>
/// The registry, queue and single runner of commands. An event queues its commands whose condition holds,
/// highest priority first; the queue runs one command at a time, first in first out across events.
/// </summary>
public class CommandProcessor
{
    private const int k_EventCapacity = 32;
    private const int k_AllCommandsCapacity = 64;
    private const int k_QueueCapacity = 32;
    private const int k_EventListCapacity = 32;

    private readonly IContext m_Context;
    private readonly Dictionary<CommandEventId, List<Command>> m_EventCommands = new(k_EventCapacity);
    private readonly List<Command> m_AllCommands = new(k_AllCommandsCapacity);
    private readonly Queue<Command> m_CommandQueue = new(k_QueueCapacity);
    private Command? m_RunningCommand;
    /// <summary>
    /// Is -1 whenever no command runs.
    /// </summary>
    private int m_RunningCommandJournalId = -1;
    private bool m_Initialized;

    public CommandProcessor(IContext context) => m_Context = context;

    public bool IsInitialized => m_Initialized;
    public Command? RunningCommand => m_RunningCommand;
    public int RunningCommandJournalId => m_RunningCommandJournalId;
    public IReadOnlyList<Command> AllCommands => m_AllCommands;
    public int QueuedCount => m_CommandQueue.Count;

    /// <summary>The commands registered for an event, in their running order.</summary>
    public IReadOnlyList<Command> GetCommands(CommandEventId eventId) =>
        m_EventCommands.TryGetValue(eventId, out var list) ? list : [];

    public void Initialize()
    {
        foreach (var command in m_AllCommands) InitializeCommand(command, m_Context);
        SortAllCommands();
        m_Initialized = true;
    }

    /// <summary>
    /// Once the processor is initialized, the command's event lists are sorted at once; before
    /// that, the order is left to Initialize.
    /// </summary>
    public void RegisterCommand(Command command, bool initialize) => RegisterCommandInternal(command, initialize, m_Initialized);

    public void RegisterCommands(IEnumerable<Command> commands, bool initialize)
    {
        // Sorting is held back in the loop and done once for the whole batch.
        foreach (var command in commands) RegisterCommandInternal(command, initialize, false);
        if (m_Initialized) SortAllCommands();
    }

    public void Clear()
    {
        m_AllCommands.Clear();
        m_CommandQueue.Clear();
        m_RunningCommand = null;
        m_RunningCommandJournalId = -1;
        m_Initialized = false;
    }

    /// <summary>Queues the event's commands whose condition holds and starts the queue when it is idle.</summary>
    public void Process(CommandEventId eventId)
    {
        _ = SlotEventJournal.Of(m_Context.World);
        if (!m_EventCommands.TryGetValue(eventId, out var list) || list.Count == 0) return;
        var queued = false;
        foreach (var command in list)
        {
            command.PrepareCondition();
            // A command that already waits or runs is skipped, so raising its event again
            // meanwhile does not earn it a second run.
            if (!command.CanExecute() || IsInQueueOrRunning(command)) continue;
            m_CommandQueue.Enqueue(command);
            queued = true;
        }
        // Started only after the loop: a command may finish inside this call, and a non-repeatable
        // one is then removed from the list the loop was walking.
        if (queued) Execute(eventId);
    }

    public void Execute(CommandEventId? eventId)
    {
        if (m_RunningCommand is not null || m_CommandQueue.Count == 0) return;
        Command? next = null;
        while (m_CommandQueue.Count > 0)
        {
            var candidate = m_CommandQueue.Dequeue();
            // Conditions are checked again: the world may have changed while the command waited.
            if (!candidate.CanExecute()) continue;
            next = candidate;
            break;
        }
        if (next is null) return;
        // Set before the command starts, because it may finish within its own Execute call, and
        // CommandFinished ignores a finish when nothing is marked as running.
        m_RunningCommand = next;
        m_RunningCommandJournalId = SlotEventJournal.GetUniqueId();
        next.Execute(eventId, CommandFinished);
    }

    public void CommandFinished(CommandEventId? eventId)
    {
        if (m_RunningCommand is null) return;
        // The clean-up comes before the queue check below, so a blocking command that empties the
        // queue also ends the chain.
        CommandExecutionEnd(m_RunningCommand);
        m_RunningCommand = null;
        m_RunningCommandJournalId = -1;
        // The next command gets the event the finished one started from, even if a different event
        // queued it.
        if (m_CommandQueue.Count > 0) Execute(eventId);
    }

    public void CommandExecutionEnd(Command command)
    {
        // Drops every waiting command, whichever event queued it; their registrations stay.
        if (command.Blocking) m_CommandQueue.Clear();
        if (command.Repeatable) return;
        m_AllCommands.Remove(command);
        // A one-time command leaves the lists of all its events, not only the one that started it.
        foreach (var list in m_EventCommands.Values) list.RemoveAll(c => ReferenceEquals(c, command));
    }

    public bool IsInQueueOrRunning(Command command) =>
        ReferenceEquals(m_RunningCommand, command) || m_CommandQueue.Any(c => ReferenceEquals(c, command));

    public void AddCommand(CommandEventId eventId, Command command, bool sort)
    {
        if (!m_EventCommands.TryGetValue(eventId, out var list))
        {
            list = new List<Command>(k_EventListCapacity);
            m_EventCommands.Add(eventId, list);
        }
        list.Add(command);
        // List.Sort is not stable, so commands of equal priority have no guaranteed order. With
        // priorities 5 and 10, the 10 comes first.
        if (sort) list.Sort(Comparison);
    }

    public void SortAllCommands()
    {
        foreach (var list in m_EventCommands.Values) list.Sort(Comparison);
    }

    /// <summary>Highest priority first.</summary>
    public static int Comparison(Command x, Command y) => y.Priority.CompareTo(x.Priority);

    public static void InitializeCommand(Command command, IContext context) => command.SetContexts(context);

    private void RegisterCommandInternal(Command command, bool initialize, bool sort)
    {
        if (command.Events is not { Length: > 0 })
        {
            Log.Error("Command without category or event will not be registered and executed. " + command);
            return;
        }
        // Null entries are skipped, while the command itself still joins m_AllCommands.
        foreach (var eventId in command.Events)
            if (eventId is not null) AddCommand(eventId, command, sort);
        m_AllCommands.Add(command);
        if (initialize) command.SetContexts(m_Context);
    }
}
