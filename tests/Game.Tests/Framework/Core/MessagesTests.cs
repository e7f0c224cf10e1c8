/*
 * Tests the in-process messaging: channels looked up by name, the MessageHub that carries plain
 * and typed publishes, the EventJournal's announcements and the Signal classes. xUnit builds a new
 * MessagesTests for each test case, so each case works on its own m_Hub object. The hub tests
 * follow one path: subscribe a callback, publish, then read what a Listener counter or a list of
 * strings recorded. The signal tests need no hub; they record calls in a list to prove the order
 * of dispatch.
 */
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class MessagesTests
{
    private readonly MessageHub m_Hub = new();

    /// <summary>
    /// The expected numbers are fixed, so a change to the hash algorithm fails here. The runtime's
    /// own string hash differs from one process to the next and could not meet these rows.
    /// </summary>
    [Theory]
    [InlineData("", 757602046)]
    [InlineData("a", -842352707)]
    [InlineData("USER_INVENTORY_CHANGED", 1493403077)]
    [InlineData("SPECIAL_OFFER_CHANGED", 445415583)]
    public void Channel_hashes_are_deterministic(string name, int hash)
    {
        Assert.Equal(hash, Channel.GetDeterministicHashCode(name));
        Assert.Equal(hash, new MessageChannel(name).GetHashCode());
    }

    private sealed class Listener
    {
        /// <summary>
        /// Counts deliveries, so a double subscription would show as 2 rather than as a plain yes
        /// or no.
        /// </summary>
        public int Heard;
        public void OnMessage() => Heard++;
    }

    [Fact]
    public void Channels_made_from_one_name_reach_the_same_subscribers()
    {
        var listener = new Listener();
        var a = new MessageChannel("TEST_SAME_NAME");
        var b = new MessageChannel("TEST_SAME_NAME");
        m_Hub.Subscribe(a, listener.OnMessage);
        // The subscription was made through a and the publish goes through b, a different object,
        // so the hub has to find subscribers by channel equality and not by reference.
        m_Hub.Publish(b);

        Assert.Equal(1, listener.Heard);
        Assert.Equal(a, b);
        Assert.Equal("TEST_SAME_NAME", b.ToString());
        m_Hub.Unsubscribe(b, listener.OnMessage);
    }

    [Fact]
    public void Subscribing_twice_holds_the_callback_once_and_a_fresh_callback_unsubscribes_it()
    {
        var listener = new Listener();
        var channel = new MessageChannel("TEST_TWICE");
        m_Hub.Subscribe(channel, listener.OnMessage);
        // The second call passes a new delegate made from the same method group. It equals the
        // first by target and method, so the hub keeps one entry and a single publish raises Heard
        // to 1, not 2.
        m_Hub.Subscribe(channel, listener.OnMessage);
        m_Hub.Publish(channel);
        Assert.Equal(1, listener.Heard);

        // Removal also goes by delegate equality: this Action is another object, yet it takes out
        // the callback subscribed above, and Heard stays at 1 after the next publish.
        m_Hub.Unsubscribe(channel, new Action(listener.OnMessage));
        m_Hub.Publish(channel);
        Assert.Equal(1, listener.Heard);
    }

    [Fact]
    public void Subscribers_are_called_in_subscription_order_and_changes_during_a_publish_wait_for_the_next()
    {
        var channel = new MessageChannel("TEST_DURING_PUBLISH");
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        // Changes the subscriber list while the hub is going through it. In the running publish
        // Second is still called and Late is not; both changes take effect from the next publish.
        void First()
        {
            calls.Add("first");
            m_Hub.Subscribe(channel, Late);
            m_Hub.Unsubscribe(channel, Second);
        }
        m_Hub.Subscribe(channel, First);
        m_Hub.Subscribe(channel, Second);

        m_Hub.Publish(channel);
        Assert.Equal(["first", "second"], calls);
        // Without this, First would run again in the second publish and add another "first" before
        // "late".
        m_Hub.Unsubscribe(channel, First);
        m_Hub.Publish(channel);
        Assert.Equal(["first", "second", "late"], calls);
        m_Hub.Unsubscribe(channel, Late);
    }

    [Fact]
    public void Publishing_without_subscribers_does_nothing()
    {
        var listener = new Listener();
        var channel = new MessageChannel("TEST_NOBODY");
        // Two different empty states are covered: a channel that never had a subscriber, and
        // further down one whose only subscriber has been removed.
        m_Hub.Publish(new MessageChannel("TEST_NEVER_SUBSCRIBED"));
        m_Hub.Unsubscribe(new MessageChannel("TEST_NEVER_SUBSCRIBED"), listener.OnMessage);
        m_Hub.Subscribe(channel, listener.OnMessage);
        m_Hub.Unsubscribe(channel, listener.OnMessage);
        m_Hub.Publish(channel);
        Assert.Equal(0, listener.Heard);
    }

    [Fact]
    public void A_typed_publish_reaches_the_subscribers_of_its_type_and_no_plain_ones_of_the_same_name()
    {
        var listener = new Listener();
        var untyped = new MessageChannel("TEST_TYPED");
        var typed = new MessageChannel<string>("TEST_TYPED");
        var other = new MessageChannel<int>("TEST_TYPED");
        var heard = new List<string>();
        var numbers = new List<int>();
        void OnText(string text) => heard.Add(text);
        m_Hub.Subscribe(untyped, listener.OnMessage);
        m_Hub.Subscribe(typed, OnText);
        m_Hub.Subscribe(other, (Action<int>)numbers.Add);

        m_Hub.Publish(typed, "value");
        m_Hub.Publish(untyped);

        // The three channels share one name and the hash comes from the name alone, so the hash
        // cannot keep plain and typed subscribers apart. The message type has to count in the
        // lookup as well.
        Assert.Equal(untyped.GetHashCode(), typed.GetHashCode());
        Assert.Equal(["value"], heard);
        Assert.Empty(numbers);
        // The single call comes from the plain publish; had the typed one leaked through, this
        // would be 2.
        Assert.Equal(1, listener.Heard);

        m_Hub.Unsubscribe(typed, OnText);
        m_Hub.Publish(typed, "again");
        Assert.Equal(["value"], heard);
        m_Hub.Unsubscribe(untyped, listener.OnMessage);
    }

    [Fact]
    public void The_event_journal_reaches_a_viewer_that_asks_for_it()
    {
        var seen = new List<Brimvale.Framework.Commands.EventJournal>();
        void OnJournal(Brimvale.Framework.Commands.EventJournal journal) => seen.Add(journal);
        // Subscribing has to come before the journal is made, because the journal announces itself
        // during construction and that first message would otherwise be missed.
        m_Hub.Subscribe(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_CONNECT, OnJournal);
        var journal = new Brimvale.Framework.Commands.EventJournal(m_Hub);
        try
        {
            m_Hub.Publish(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            // Made, it announced itself; asked, it announces itself again (with any other journal alive).
            Assert.Equal(2, seen.Count(j => ReferenceEquals(j, journal)));
        }
        finally
        {
            // Disposed even when the assertion fails, so that this journal does not go on
            // answering connect requests after the test.
            journal.Dispose();
            m_Hub.Unsubscribe(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_CONNECT, OnJournal);
        }
    }

    [Fact]
    public void A_throwing_subscriber_ends_the_dispatch_before_the_once_listeners()
    {
        var signal = new Signal();
        var calls = new List<string>();
        signal.AddListener(() => throw new InvalidOperationException("boom"));
        signal.AddListener(() => calls.Add("after"));
        signal.OnceListener += () => calls.Add("once");

        // The exception reaches the caller of Dispatch unwrapped. The first listener throws, so
        // neither "after" nor "once" is recorded, and the once listener stays registered because
        // the dispatch never got to it.
        Assert.Throws<InvalidOperationException>(signal.Dispatch);
        Assert.Empty(calls);
        Assert.NotNull(signal.OnceListener);
    }

    [Fact]
    public void Once_listeners_run_after_the_listeners_and_only_once()
    {
        var signal = new Signal<int>();
        var calls = new List<string>();
        signal.AddListener(v => calls.Add("each " + v));
        signal.OnceListener += v => calls.Add("once " + v);

        // The first dispatch gives "each 1" and then "once 1"; the once listener is dropped by
        // then, so the second gives only "each 2".
        signal.Dispatch(1);
        signal.Dispatch(2);

        Assert.Equal(["each 1", "once 1", "each 2"], calls);
        Assert.False(BaseSignal.IsExisting<Action>(null, () => { }));
    }

    [Fact]
    public void A_channel_needs_a_name()
    {
        Assert.Throws<ArgumentNullException>(() => new MessageChannel(null!));
    }
}
