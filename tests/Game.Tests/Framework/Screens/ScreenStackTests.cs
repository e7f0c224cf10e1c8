/*
 * Pins down the rules of the screen stack: which screens are visible, what counts as transparent,
 * where a shown screen lands and how bad requests fail. A test sets the specs it needs before
 * showing anything, then drives the holder through ScreenFixture and compares the stack, the
 * visible screens and the logged hooks. Stack() and Visible() list screens from bottom to top,
 * whereas the holder's VisibleScreens runs from the top down. Unknown ids fail in two ways,
 * through the returned task for showing and loading but directly from the call for closing.
 */
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

public class ScreenStackTests
{
    /// <summary>
    /// Visibility runs down from the top and goes on past a screen only if it is both transparent
    /// and shows what is under it. The stack is transparent when the lowest visible screen is. In
    /// the last row C lets B through but B does not show A, so B and C are visible and the
    /// transparent B makes the result true. In the first row the walk reaches the opaque A, so it
    /// is false.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, string, string, bool> StackCases => new()
    {
        // B transparent, B shows under, C transparent, C shows under -> visible, visible ids top first, transparent
        { true, true, true, true, false, "A,B,C", "C,B,A", false },
        { true, true, true, false, false, "C", "C", true },
        { true, true, false, true, false, "C", "C", false },
        { true, false, true, true, false, "B,C", "C,B", true },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void Stacked_screens_follow_the_visibility_and_transparency_rules(bool bTransparent, bool bUnder, bool cTransparent, bool cUnder,
        bool unused, string visible, string visibleIds, bool transparent)
    {
        _ = unused;
        var f = new ScreenFixture();
        f.Specs["B"] = new ScreenSpec { Transparent = bTransparent, ShowUnder = bUnder };
        f.Specs["C"] = new ScreenSpec { Transparent = cTransparent, ShowUnder = cUnder };

        f.ShowAll("A", "B", "C");
        f.Host.Step(2);

        Assert.Equal("A,B,C", f.Stack());
        Assert.Equal(visible, f.Visible());
        Assert.Equal(visibleIds, string.Join(",", f.Holder.VisibleScreens));
        Assert.Equal(transparent, f.Holder.IsTransparentStack);
        Assert.Equal(transparent, f.Receiver.Calls[^1]);
        Assert.True(f.Holder.IsOnTop(f["C"]));
        // Hidden screens stay on the stack; they are not cleaned up.
        Assert.All(new[] { "A", "B" }, l => Assert.True(f.ItemOf(l).IsScreenOnStack));
        Assert.DoesNotContain("A:CleanUp", f.Log);
    }

    [Fact]
    public void A_covered_screen_stays_visible_until_the_new_one_has_faded_in()
    {
        var f = new ScreenFixture();
        f.Specs["B"].FadeInFrames = 3;
        f.Show("A");
        f.Log.Clear();

        f.Show("B");

        // The Stack(True lines are dropped so that the comparison holds only the hand-over between
        // the two screens.
        var order = f.Log.Where(l => !l.Contains("Stack(True")).ToList();
        // A is told before B shows, but leaves view only after B's fade has ended, so no gap opens
        // between them. The 1 is A's position counted from the top, where B is 0. Hide(True,False)
        // marks a screen that keeps its place on the stack; a closed one logs Hide(False,True).
        Assert.Equal(["B:Setup", "A:BeforeHide(True,False)", "B:Show(True)", "B:FadeIn", "B:FadeInEnd", "A:Stack(False,1)", "A:Hide(True,False)"], order);
        Assert.DoesNotContain("A:FadeOut", f.Log);
        Assert.False(f.ItemOf("A").IsVisible());
    }

    [Fact]
    public void A_show_under_the_top_lands_at_position_one_without_a_fade()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");
        f.Log.Clear();

        f.Show("C", addOnTop: false);

        Assert.Equal("A,C,B", f.Stack());
        Assert.True(f.Holder.IsOnTop(f["B"]));
        Assert.Contains("C:Stack(True,1)", f.Log);
        Assert.DoesNotContain("C:FadeIn", f.Log);
        // Second to last among the screen views.
        var root = f.Holder.GetTransform()!;
        Assert.Equal(root.ChildCount - 2, f.View("C").Transform.SiblingIndex);
    }

    [Fact]
    public void A_show_under_the_top_of_an_empty_stack_becomes_the_top()
    {
        var f = new ScreenFixture();
        f.Show("A", addOnTop: false);
        Assert.True(f.Holder.IsOnTop(f["A"]));
    }

    [Fact]
    public void Showing_the_top_again_changes_nothing_and_a_screen_below_is_moved_not_doubled()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");
        f.Log.Clear();

        // Showing the current top hands back the existing item and starts no second fade.
        var again = f.Show("B");
        Assert.Same(f.ItemOf("B"), again);
        Assert.DoesNotContain("B:FadeIn", f.Log);
        Assert.Equal("A,B", f.Stack());

        f.Show("A");
        Assert.Equal("B,A", f.Stack());
        Assert.Equal(2, f.Holder.StackCount);
    }

    /// <summary>
    /// An empty stack counts as transparent, hence the first true. Registering twice reports the
    /// state twice but does not subscribe twice: showing A and B adds a single false, for the one
    /// change. After unregistering, only the fixture's own receiver hears the true that comes when
    /// the stack empties.
    /// </summary>
    [Fact]
    public void Receivers_hear_the_state_at_once_and_then_only_changes()
    {
        var f = new ScreenFixture();
        var receiver = new TransparencyRecorder();
        f.Holder.RegisterTransparency(receiver);
        f.Holder.RegisterTransparency(receiver);
        Assert.Equal([true, true], receiver.Calls);

        f.ShowAll("A", "B");
        Assert.Equal([true, true, false], receiver.Calls);

        f.Holder.UnregisterTransparency(receiver);
        f.Wait(f.Close("B", true));
        f.Wait(f.Close("A", true));
        Assert.Equal([true, true, false], receiver.Calls);
        Assert.Equal([true, false, true], f.Receiver.Calls);
    }

    /// <summary>
    /// Despite its name, HideTopScreen takes the transparent B and the A seen through it out of
    /// view together, while the stack keeps both. ShowStackInstant can therefore restore them
    /// without a new show.
    /// </summary>
    [Fact]
    public void Hiding_the_stack_and_showing_it_again_keeps_every_screen_on_it()
    {
        var f = new ScreenFixture();
        f.Specs["B"].Transparent = true;
        f.ShowAll("A", "B");

        f.Holder.HideTopScreen();
        Assert.Equal("", f.Visible());
        Assert.Equal("A,B", f.Stack());

        f.Holder.ShowStackInstant();
        Assert.Equal("A,B", f.Visible());
    }

    [Fact]
    public void Show_stack_instant_on_an_empty_stack_does_nothing()
    {
        var f = new ScreenFixture();
        f.Holder.ShowStackInstant();
        Assert.Equal(0, f.Holder.StackCount);
    }

    [Fact]
    public void Get_on_stack_finds_the_top_only_when_asked_for_the_top()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B");
        Assert.Null(f.Holder.GetOnStack(f["A"], true));
        Assert.Same(f.View("A"), f.Holder.GetOnStack(f["A"], false));
        Assert.Same(f.View("B"), f.Holder.GetTopOnStack());
        Assert.Null(f.Holder.GetOnStack(f["C"], false));
    }

    [Theory]
    [InlineData("ShowAsync")]
    [InlineData("PrepareToShow")]
    [InlineData("Initialize")]
    [InlineData("CacheScreen")]
    public void An_id_without_settings_fails_the_task_and_creates_nothing(string operation)
    {
        var f = new ScreenFixture();
        var missing = new ScreenSettingID(Guid.NewGuid());
        // The call is made outside Assert.Throws, so an exception thrown directly, not carried by
        // the task, would fail the test. The host is never stepped, so the task must already have
        // failed when it is returned.
        Task task = operation switch
        {
            "ShowAsync" => f.Holder.ShowAsync(missing, true),
            "PrepareToShow" => f.Holder.PrepareToShow(missing, null),
            "Initialize" => f.Holder.Initialize(missing),
            _ => f.Holder.CacheScreen(missing),
        };
        var e = Assert.Throws<ArgumentException>(() => task.GetAwaiter().GetResult());
        Assert.StartsWith($"ScreenHolder.{operation}: Invalid ScreenId request!!! ", e.Message);
        Assert.Null(f.Holder.FindScreenItem(missing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Close_requests_with_an_id_without_settings_throw_at_once(bool until)
    {
        var f = new ScreenFixture();
        var missing = new ScreenSettingID(Guid.NewGuid());
        // Nothing awaits the result here: the exception has to come out of the call itself.
        var e = Assert.Throws<ArgumentException>(() => until ? f.Holder.CloseUntil(missing, false) : f.Holder.Close(missing, false));
        Assert.StartsWith(until ? "ScreenHolder.CloseUntil: Invalid ScreenId request!!! " : "ScreenHolder.Close: Invalid ScreenId request!!! ", e.Message);
    }

    [Fact]
    public void Showing_a_screen_that_was_never_initialised_is_refused_before_it_reaches_the_stack()
    {
        var f = new ScreenFixture();
        // ShowAsync does not load a screen on its own; it must have been initialized first. The
        // refusal comes before the stack is touched, so the count stays at zero.
        var task = f.Holder.ShowAsync(f["A"], true);
        var e = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().GetResult());
        Assert.Contains("not initialized", e.Message);
        Assert.Equal(0, f.Holder.StackCount);
    }
}
