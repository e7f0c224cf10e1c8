/*
 * Checks how CommandProcessor picks, queues, runs and drops commands when events are raised, and
 * how the event journal answers over the message bus. Commands are registered first, then the
 * processor is initialized, then events are processed. A test command only notes its run in a
 * shared list and goes on running until the test calls Finish, so a test can look at the queue
 * between two steps. xUnit makes a new instance of the class for each test, which gives every test
 * its own list, processor and event.
 */
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.Conditions;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Commands;

public class CommandProcessorTests
{
    private readonly List<string> m_Journal = new();
    private readonly CommandProcessor m_Processor = new(new GameContext { World = Brimvale.Engine.World.Current });
    private readonly CommandEventId m_Event = Events.New();

    /// <summary>
    /// Without an event id the command listens to m_Event, so commands added this way compete for
    /// the same event.
    /// </summary>
    private TestCommand Add(string name, int priority, CommandEventId? eventId = null, FixedCondition? condition = null,
        bool repeatable = false, bool blocking = false)
    {
        var command = new TestCommand(m_Journal, name, priority, [eventId ?? m_Event], condition, repeatable, blocking);
        m_Processor.RegisterCommand(command, true);
        return command;
    }

    [Fact]
    public void Commands_of_one_event_run_one_at_a_time_highest_priority_first()
    {
        var low = Add("low", 5);
        var high = Add("high", 10);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        Assert.Equal(["run high"], m_Journal);
        Assert.Same(high, m_Processor.RunningCommand);
        // Finish starts the next waiting command before it returns, so the journal can be checked
        // straight away.
        high.Finish();
        Assert.Equal(["run high", "run low"], m_Journal);
        Assert.Same(m_Event, low.StartedFrom);
        low.Finish();
        Assert.Null(m_Processor.RunningCommand);
    }

    [Fact]
    public void An_event_raised_again_while_its_command_waits_or_runs_queues_it_once()
    {
        var first = Add("first", 10);
        Add("second", 5);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        // The second raise finds "first" running and "second" waiting, and adds neither again. The
        // count of 1 is "second" alone, as a running command is not in the queue.
        m_Processor.Process(m_Event);
        Assert.Equal(1, m_Processor.QueuedCount);
        first.Finish();
        Assert.Equal(["run first", "run second"], m_Journal);
    }

    [Fact]
    public void The_queue_is_first_in_first_out_across_events_whatever_the_priority()
    {
        var other = Events.New();
        var early = Add("early", 1);
        Add("urgent", 100, other);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        // "early" is already running, so a priority of 100 does not interrupt it. Priority orders
        // the commands of one event, not those of different events.
        m_Processor.Process(other);
        Assert.Equal(["run early"], m_Journal);
        early.Finish();
        Assert.Equal(["run early", "run urgent"], m_Journal);
    }

    [Fact]
    public void A_blocking_command_drops_the_waiting_ones_which_run_on_their_next_event()
    {
        var blocker = Add("blocker", 10, blocking: true);
        var a = Add("a", 5);
        Add("b", 1);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        blocker.Finish();
        Assert.Equal(["run blocker"], m_Journal);
        Assert.Equal(0, m_Processor.QueuedCount);

        // The blocker was not repeatable and is gone after its run, so this time "a" starts. "a"
        // and "b" were only dropped from the queue and are still registered.
        m_Processor.Process(m_Event);
        a.Finish();
        Assert.Equal(["run blocker", "run a", "run b"], m_Journal);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_command_is_removed_after_its_run_unless_repeatable(bool repeatable, int left)
    {
        var other = Events.New();
        // One command listens to two events, so its removal has to clear it from both lists. It
        // finishes inside its own execution, while Process is still on the stack.
        var command = new TestCommand(m_Journal, "once", 1, [m_Event, other], repeatable: repeatable) { FinishAtOnce = true };
        m_Processor.RegisterCommand(command, true);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        m_Processor.Process(other);
        Assert.Equal(left, m_Processor.GetCommands(m_Event).Count);
        Assert.Equal(left, m_Processor.GetCommands(other).Count);
        Assert.Equal(repeatable ? ["run once", "run once"] : ["run once"], m_Journal);
    }

    [Fact]
    public void Conditions_are_checked_when_queued_and_again_when_taken_from_the_queue()
    {
        var running = Add("running", 10);
        var turnsFalse = new FixedCondition(true);
        Add("turnsFalse", 5, condition: turnsFalse);
        Add("neverQueued", 4, condition: new FixedCondition(false));
        Add("last", 1);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        // The two are "turnsFalse" and "last"; "neverQueued" failed its condition when the event
        // was raised.
        Assert.Equal(2, m_Processor.QueuedCount);
        Assert.Equal(1, turnsFalse.Prepared);
        turnsFalse.Value = false;
        // "turnsFalse" now fails as it is taken out, and the same Finish moves on to "last"
        // instead of stopping there.
        running.Finish();
        Assert.Equal(["run running", "run last"], m_Journal);
        // Taken from the queue, the condition is asked again but not prepared again.
        Assert.Equal(1, turnsFalse.Prepared);
    }

    [Fact]
    public void When_every_waiting_command_fails_its_condition_the_processor_goes_idle()
    {
        var running = Add("running", 10);
        var condition = new FixedCondition(true);
        // Both waiting commands share one condition, so a single change makes both fail when
        // "running" finishes.
        Add("a", 5, condition: condition);
        Add("b", 4, condition: condition);
        m_Processor.Initialize();

        m_Processor.Process(m_Event);
        condition.Value = false;
        running.Finish();
        Assert.Null(m_Processor.RunningCommand);
        Assert.Equal(0, m_Processor.QueuedCount);
        // -1 is the journal id while no command runs; ids of real runs start at 0.
        Assert.Equal(-1, m_Processor.RunningCommandJournalId);
    }

    [Fact]
    public void A_command_without_events_is_not_registered_and_its_text_is_logged()
    {
        // The capture has to exist before the registration that logs the error.
        using var log = new LogCapture();
        var command = new ShowScreenCommand(999, [], false, true);
        // The text gives priority, events, repeatable and blocking in that order; nothing follows
        // E because the event list is empty.
        Assert.Equal("ShowScreenCommand_P999_E_RFalse_BTrue", command.ToString());
        m_Processor.RegisterCommand(command, true);
        Assert.Empty(m_Processor.AllCommands);
        Assert.Equal(["Command without category or event will not be registered and executed. ShowScreenCommand_P999_E_RFalse_BTrue"], log.Errors);
    }

    [Fact]
    public void A_second_finish_of_one_run_is_reported_and_changes_nothing()
    {
        using var log = new LogCapture();
        var first = Add("first", 10);
        var second = Add("second", 5);
        m_Processor.Initialize();
        m_Processor.Process(m_Event);

        first.Finish();
        // By now "second" is running, and the stray call must not end it in place of "first".
        first.Finish();
        Assert.Same(second, m_Processor.RunningCommand);
        // Only the start is matched, because the event's id is a new Guid on each run.
        Assert.Single(log.Errors, e => e.StartsWith("Command is finished but not running!!! TestCommand_P10"));
    }

    [Fact]
    public void The_journal_is_made_at_the_first_event_and_answers_requests_to_connect()
    {
        var command = Add("a", 1);
        m_Processor.Initialize();
        m_Processor.Process(m_Event);
        Assert.Equal(0, m_Processor.RunningCommandJournalId);
        command.Finish();
        Assert.Equal(-1, m_Processor.RunningCommandJournalId);

        var journal = SlotEventJournal.Of(Brimvale.Engine.World.Current);
        var before = journal.Announcements;
        // Subscribers are called during Publish, so the answer can be counted on the next line.
        Messages.Of(Brimvale.Engine.World.Current).Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
        Assert.Equal(before + 1, journal.Announcements);
        Assert.Empty(journal.Events);
    }

    [Fact]
    public void A_new_object_world_forgets_the_old_subscribers_and_gets_a_journal_that_answers()
    {
        var old = SlotEventJournal.Of(Brimvale.Engine.World.Current);
        var heard = 0;
        void Hear() => heard++;
        var channel = new MessageChannel("TEST_WORLD_RESET");
        Messages.Of(Brimvale.Engine.World.Current).Subscribe(channel, Hear);

        // Making a host replaces the current world, so the same lookups below reach a new bus and
        // a new journal. Hear stays subscribed on the old bus only.
        _ = new Brimvale.Engine.HeadlessHost();
        Messages.Of(Brimvale.Engine.World.Current).Publish(channel);
        Assert.Equal(0, heard);

        var announced = old.Announcements;
        var journal = SlotEventJournal.Of(Brimvale.Engine.World.Current);
        Assert.NotSame(old, journal);
        Messages.Of(Brimvale.Engine.World.Current).Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
        // One announcement was made before the request, when the journal was set up, and the
        // request adds the second. The old journal's count was read beforehand to show that it no
        // longer answers.
        Assert.Equal(2, journal.Announcements);
        Assert.Equal(announced, old.Announcements);
    }
}
