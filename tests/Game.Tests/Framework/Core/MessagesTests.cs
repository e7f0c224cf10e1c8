using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class MessagesTests
{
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
        public int Heard;
        public void OnMessage() => Heard++;
    }

    [Fact]
    public void Channels_made_from_one_name_reach_the_same_subscribers()
    {
        var listener = new Listener();
        var a = new MessageChannel("TEST_SAME_NAME");
        var b = new MessageChannel("TEST_SAME_NAME");
        Messages.Subscribe(a, listener.OnMessage);
        Messages.Publish(b);

        Assert.Equal(1, listener.Heard);
        Assert.Equal(a, b);
        Assert.Equal("TEST_SAME_NAME", b.ToString());
        Messages.Unsubscribe(b, listener.OnMessage);
    }

    [Fact]
    public void Subscribing_twice_holds_the_callback_once_and_a_fresh_callback_unsubscribes_it()
    {
        var listener = new Listener();
        var channel = new MessageChannel("TEST_TWICE");
        Messages.Subscribe(channel, listener.OnMessage);
        Messages.Subscribe(channel, listener.OnMessage);
        Messages.Publish(channel);
        Assert.Equal(1, listener.Heard);

        Messages.Unsubscribe(channel, new Action(listener.OnMessage));
        Messages.Publish(channel);
        Assert.Equal(1, listener.Heard);
    }

    [Fact]
    public void Subscribers_are_called_in_subscription_order_and_changes_during_a_publish_wait_for_the_next()
    {
        var channel = new MessageChannel("TEST_DURING_PUBLISH");
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        void First()
        {
            calls.Add("first");
            Messages.Subscribe(channel, Late);
            Messages.Unsubscribe(channel, Second);
        }
        Messages.Subscribe(channel, First);
        Messages.Subscribe(channel, Second);

        Messages.Publish(channel);
        Assert.Equal(["first", "second"], calls);
        Messages.Unsubscribe(channel, First);
        Messages.Publish(channel);
        Assert.Equal(["first", "second", "late"], calls);
        Messages.Unsubscribe(channel, Late);
    }

    [Fact]
    public void Publishing_without_subscribers_does_nothing()
    {
        var listener = new Listener();
        var channel = new MessageChannel("TEST_NOBODY");
        Messages.Publish(new MessageChannel("TEST_NEVER_SUBSCRIBED"));
        Messages.Unsubscribe(new MessageChannel("TEST_NEVER_SUBSCRIBED"), listener.OnMessage);
        Messages.Subscribe(channel, listener.OnMessage);
        Messages.Unsubscribe(channel, listener.OnMessage);
        Messages.Publish(channel);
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
        Messages.Subscribe(untyped, listener.OnMessage);
        Messages.Subscribe(typed, OnText);
        Messages.Subscribe(other, (Action<int>)numbers.Add);

        Messages.Publish(typed, "value");
        Messages.Publish(untyped);

        Assert.Equal(untyped.GetHashCode(), typed.GetHashCode());
        Assert.Equal(["value"], heard);
        Assert.Empty(numbers);
        Assert.Equal(1, listener.Heard);

        Messages.Unsubscribe(typed, OnText);
        Messages.Publish(typed, "again");
        Assert.Equal(["value"], heard);
        Messages.Unsubscribe(untyped, listener.OnMessage);
    }

    [Fact]
    public void The_event_journal_reaches_a_viewer_that_asks_for_it()
    {
        var seen = new List<Brimvale.Framework.Commands.EventJournal>();
        void OnJournal(Brimvale.Framework.Commands.EventJournal journal) => seen.Add(journal);
        Messages.Subscribe(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_CONNECT, OnJournal);
        var journal = new Brimvale.Framework.Commands.EventJournal();
        try
        {
            Messages.Publish(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            // Made, it announced itself; asked, it announces itself again (with any other journal alive).
            Assert.Equal(2, seen.Count(j => ReferenceEquals(j, journal)));
        }
        finally
        {
            journal.Dispose();
            Messages.Unsubscribe(Brimvale.Framework.Commands.EventJournal.CHANNEL_JOURNAL_CONNECT, OnJournal);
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
