/*
 * Makes loads and fades throw through ScreenSpec switches, or puts the holder into awkward states,
 * and checks what remains afterwards. A failure must reach whoever waits for the operation, while
 * the stack, the item states and the close queue stay usable. Most of the proof lies in going on
 * with the same holder after the failure. The unobserved-exception handler is static, so the
 * constructor silences it and Dispose sets it to the engine's logger.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>Failures end their waits with the failure and leave the stack true; the holder keeps working.</summary>
public sealed class ScreenFailureTests : IDisposable
{
    // The failures these tests cause on purpose are logged; they need not reach the test output.
    public ScreenFailureTests() => GameTask.UnobservedException = _ => { };

    public void Dispose() => GameTask.UnobservedException = EngineLog.Exception;

    [Fact]
    public void A_close_that_fails_ends_its_wait_with_the_failure_and_the_next_close_still_runs()
    {
        var f = new ScreenFixture();
        f.ShowAll("A", "B", "C");
        f.Specs["C"].FailFadeOut = true;
        // Both closes are requested before either is waited for, so the second depends on the
        // queue surviving the first one's failure.
        var failing = f.Close("C", false);
        var next = f.Close("B", false);

        var e = Assert.Throws<InvalidOperationException>(() => f.Wait(failing));
        Assert.Equal("C fade-out broke", e.Message);
        f.Wait(next);

        Assert.Equal("A", f.Stack());
        Assert.False(f.Holder.IsCloseRunnerActive);
        // The fade broke, but C has still left the stack and is no longer marked as closing.
        Assert.False(f.ItemOf("C").IsScreenOnStack);
        Assert.False(f.ItemOf("C").IsClosing());
        // The hide wait must end normally; the exception belongs to the close request.
        f.Host.Run(() => f.ItemOf("C").WaitForHide());
        f.Wait(f.Close("A", true));
        Assert.Equal(0, f.Holder.StackCount);
    }

    [Fact]
    public void An_animated_close_of_a_hidden_top_still_takes_it_off_the_stack()
    {
        var f = new ScreenFixture();
        var shown = f.Show("A");
        // Hides A without removing it from the stack, so the close meets a top that is already
        // invisible.
        f.Holder.HideTopScreen();

        f.Wait(f.Close("A", false));

        Assert.Equal(0, f.Holder.StackCount);
        Assert.False(f.ItemOf("A").IsScreenOnStack);
        Assert.Contains("A:CleanUp", f.Log);
        // The frame limit bounds these waits, which should already be over because the screen was
        // hidden before the close.
        f.Host.Run(() => shown.WaitForHide(), maxFrames: 5);
        f.Host.Run(() => f.View("A").WaitForHide(), maxFrames: 5);
    }

    [Fact]
    public void A_show_that_fails_half_way_ends_its_waits_with_the_failure_and_leaves_the_stack_as_before()
    {
        var f = new ScreenFixture();
        f.Show("A");
        f.Specs["B"].FailFadeIn = true;

        var e = Assert.Throws<InvalidOperationException>(() => f.Show("B"));

        Assert.Equal("B fade-in broke", e.Message);
        Assert.Equal("A", f.Stack());
        // A has its place back: visible and top, as it was before B's show began.
        Assert.True(f.ItemOf("A").IsVisible());
        Assert.True(f.ItemOf("A").IsTopScreen);
        Assert.False(f.Holder.IsTransparentStack);
        // The hide wait must fail as well; B was never fully shown, so a caller waiting for it to
        // hide could otherwise wait without end.
        Assert.Throws<InvalidOperationException>(() => f.Host.Run(() => f.ItemOf("B").WaitForShow(), maxFrames: 5));
        Assert.Throws<InvalidOperationException>(() => f.Host.Run(() => f.ItemOf("B").WaitForHide(), maxFrames: 5));

        // The screen can be shown again once it works.
        f.Specs["B"].FailFadeIn = false;
        f.Show("B");
        Assert.Equal("A,B", f.Stack());
    }

    [Fact]
    public void A_screen_whose_load_failed_is_tried_again_and_teardown_skips_it_and_unloads_the_rest()
    {
        var f = new ScreenFixture();
        f.Show("A");
        f.Specs["B"].FailLoad = true;
        Assert.Throws<InvalidOperationException>(() => f.Host.Run(() => f.Holder.Initialize(f["B"])));
        // The item exists after the failed load but is not initialised; after DeInitialize the
        // lookup gives null instead.
        Assert.False(f.Holder.FindScreenItem(f["B"])!.IsInitialized());
        f.Host.Run(() => f.Holder.Initialize(f["C"]));

        f.Holder.DeInitialize();

        Assert.Equal(0, f.Holder.StackCount);
        // B never loaded and so is not unloaded, while C is unloaded although it was loaded and
        // not shown.
        Assert.Equal(["A", "C"], f.Loader.Unloads);
        Assert.Null(f.Holder.FindScreenItem(f["A"]));
        Assert.Contains("A:CleanUp", f.Log);
    }

    [Fact]
    public void Screens_under_a_covering_transparent_top_fade_out_but_stay_on_the_stack_uncleaned()
    {
        var f = new ScreenFixture();
        // Replaced before B is first shown, because the loader reads the spec and copies these
        // flags when it builds the view.
        f.Specs["B"] = new ScreenSpec { Transparent = true, ShowUnder = false, FadeInFrames = 2 };
        f.Specs["A"].FadeOutFrames = 1;
        f.Show("A");
        f.Log.Clear();

        f.Show("B");
        // Show waits for B only; the extra frames give A's one-frame fade time to end.
        f.Host.Step(3);

        Assert.Contains("A:FadeOut", f.Log);
        Assert.DoesNotContain("A:CleanUp", f.Log);
        Assert.False(f.ItemOf("A").IsVisible());
        Assert.True(f.ItemOf("A").IsScreenOnStack);
        Assert.True(f.View("A").IsScreenOnStack);
        // RecordingView sets alpha to 0 when its fade-out starts, so 1 here shows that it was
        // restored after the fade.
        Assert.Equal(1f, f.View("A").m_CanvasGroup!.Alpha);
        Assert.True(f.Holder.IsTransparentStack);

        // With the cover gone, A must come back as a visible top without a new Show call.
        f.Wait(f.Close("B", true));
        Assert.True(f.ItemOf("A").IsVisible());
        Assert.True(f.ItemOf("A").IsTopScreen);
    }
}
