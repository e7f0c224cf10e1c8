/*
 * Pins down how the holder closes screens: the order of view hooks, the holder's own notifications
 * and the queueing of several requests. Each test builds a ScreenFixture, adjusts the specs, shows
 * screens from bottom to top and closes some of them. It then compares the shared log,
 * Holder.Hooks and the stack. Close only starts a request; Wait runs frames until it has finished.
 */
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

public class ScreenCloseTests
{
    [Fact]
    public void An_animated_close_of_the_top_shows_the_screen_under_it_before_the_fade_out_and_then_calls_both_hooks()
    {
        var f = new ScreenFixture();
        // Three frames of fading keep the close unfinished when the call returns, so its middle
        // state can be checked before Wait.
        f.Specs["B"].FadeOutFrames = 3;
        f.ShowAll("A", "B");
        // Drops the lines of the shows, so the lists below hold the close alone and Skip(4) cuts
        // exactly after the first part.
        f.Log.Clear();

        var op = f.Close("B", false);
        Assert.True(f.Holder.IsOnTop(f["A"]));
        Assert.True(f.ItemOf("A").IsVisible());
        Assert.Equal(["B:BeforeHide(False,True)", "A:Show(True)", "A:Stack(True,0)", "B:FadeOut"], f.Log);
        // The new top is in place already, but the holder's notifications wait until the fade has
        // ended.
        Assert.Empty(f.Holder.Hooks);

        f.Wait(op);
        Assert.Equal(["TopChanged(B,A)", "Closed(B,A)"], f.Holder.Hooks);
        Assert.Equal(["B:FadeOutEnd", "B:Stack(False,0)", "B:Hide(False,True)", "B:CleanUp"], f.Log.Skip(4));
        Assert.Equal("A", f.Stack());
        Assert.False(f.ItemOf("B").IsScreenOnStack);
        // Closing takes B off the stack but keeps it loaded.
        Assert.True(f.ItemOf("B").IsInitialized());
    }

    [Fact]
    public void A_fast_close_of_the_top_is_done_when_the_call_returns_without_asking_or_fading()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");

        var op = (CloseScreenOperation)f.Close("B", true);

        Assert.True(op.IsDone);
        // Null means the view was not asked; a call would have stored true or false.
        Assert.Null(f.View("B").CanHideAsked);
        Assert.DoesNotContain("B:FadeOut", f.Log);
        // Unlike the animated close, the fast one reports Closed without a TopChanged before it.
        Assert.Equal(["Closed(B,A)"], f.Holder.Hooks);
    }

    [Fact]
    public void A_close_below_the_top_asks_the_screen_and_hides_it_at_once()
    {
        var f = new ScreenFixture();
        f.Specs["B"].Transparent = true;
        f.Specs["C"].Transparent = true;
        f.ShowAll("A", "B", "C");

        f.Wait(f.Close("A", false));

        // The stored value is the isTopScreen argument, so false says that A was asked while it
        // was not on top.
        Assert.False(f.View("A").CanHideAsked);
        Assert.Equal("B,C", f.Stack());
        Assert.Equal(["Closed(A,C)"], f.Holder.Hooks);
        Assert.DoesNotContain("A:FadeOut", f.Log);
    }

    [Fact]
    public void A_screen_that_refuses_stays_and_the_request_is_done()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");
        // Set after the show and still effective, because the view holds this same spec object and
        // reads CanHide when asked.
        f.Specs["B"].CanHide = false;

        // A refusal ends the request normally, so this wait returns without an exception.
        f.Wait(f.Close("B", false));

        Assert.Equal("A,B", f.Stack());
        Assert.Empty(f.Holder.Hooks);
    }

    [Fact]
    public void Closing_the_only_screen_empties_the_stack_and_the_stack_becomes_transparent()
    {
        var f = new ScreenFixture();
        f.Show("A");
        f.Wait(f.Close("A", false));
        Assert.Equal(["TopChanged(A,null)", "Closed(A,null)"], f.Holder.Hooks);
        Assert.True(f.Holder.IsTransparentStack);
        Assert.Equal(0, f.Holder.StackCount);
    }

    [Fact]
    public void Closes_run_one_at_a_time_in_arrival_order()
    {
        var f = new ScreenFixture();
        f.Specs["C"].FadeOutFrames = 4;
        f.Specs["B"].FadeOutFrames = 4;
        f.ShowAll("A", "B", "C");

        var first = f.Close("C", false);
        var second = f.Close("B", false);
        var third = f.Close("C", false);
        // Two frames are fewer than C's fade of four, so the first request is still running and
        // B's must not have begun.
        f.Host.Step(2);
        Assert.True(f.Holder.IsCloseRunnerActive);
        Assert.DoesNotContain("B:FadeOut", f.Log);

        // The requests run in order, so waiting for the last one covers the two before it.
        f.Wait(third);
        var log = string.Join(" ", f.Log);
        Assert.True(log.IndexOf("C:FadeOutEnd", StringComparison.Ordinal) < log.IndexOf("B:FadeOut", StringComparison.Ordinal));
        Assert.True(((ScreenCloseRequest)first).IsDone && ((ScreenCloseRequest)second).IsDone);
        // The third found C gone: done without a hook.
        Assert.Equal(["TopChanged(C,B)", "Closed(C,B)", "TopChanged(B,A)", "Closed(B,A)"], f.Holder.Hooks);
        Assert.False(f.Holder.IsCloseRunnerActive);
    }

    [Fact]
    public void An_animated_close_until_closes_the_top_as_often_as_there_are_screens_above()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B", "C");
        f.Log.Clear();

        f.Wait(f.CloseUntil("A", false));

        Assert.Equal("A", f.Stack());
        // In the animated form B becomes the top, is shown and then fades out itself.
        Assert.Contains("B:Show(True)", f.Log);
        Assert.Contains("B:FadeOut", f.Log);
        Assert.Equal(["TopChanged(C,B)", "Closed(C,B)", "TopChanged(B,A)", "Closed(B,A)"], f.Holder.Hooks);
        Assert.Null(f.View("A").CanHideAsked);
    }

    [Fact]
    public void A_fast_close_until_takes_the_middle_screens_off_unseen_and_fades_the_top_last()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B", "C");
        f.Log.Clear();

        f.Wait(f.CloseUntil("A", true));

        Assert.Equal("A", f.Stack());
        Assert.DoesNotContain("B:Show(True)", f.Log);
        Assert.DoesNotContain("B:FadeOut", f.Log);
        Assert.Contains("C:FadeOut", f.Log);
        // B goes while C is still on top, so its notification names C and no TopChanged precedes
        // it. C then closes with A as the new top.
        Assert.Equal(["Closed(B,C)", "TopChanged(C,A)", "Closed(C,A)"], f.Holder.Hooks);
    }

    [Theory]
    [InlineData("C")]
    [InlineData("D")]
    public void Close_until_the_top_or_a_screen_not_on_the_stack_changes_nothing(string target)
    {
        // D is registered but not shown, which gives the case of a target that is not on the
        // stack; C is the top.
        var f = new ScreenFixture("A", "B", "C", "D");
        f.ShowAll("A", "B", "C");

        var op = (ScreenCloseRequest)f.CloseUntil(target, false);

        // Done without a Wait, since there is nothing to close.
        Assert.True(op.IsDone);
        Assert.Equal("A,B,C", f.Stack());
        Assert.Empty(f.Holder.Hooks);
    }

    [Fact]
    public void Can_close_is_the_screens_answer_and_false_for_a_screen_not_on_the_stack()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");
        f.Specs["A"].CanHide = false;

        Assert.False(f.Host.Run(() => f.Holder.CanClose(f["A"])));
        // A was asked as a screen that is not on top, and its refusal is what CanClose returned.
        Assert.False(f.View("A").CanHideAsked);
        Assert.True(f.Host.Run(() => f.Holder.CanClose(f["B"])));
        Assert.False(f.Host.Run(() => f.Holder.CanClose(f["C"])));
    }
}
