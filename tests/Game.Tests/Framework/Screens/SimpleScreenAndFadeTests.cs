/*
 * Tests the ready-made screens and widgets that fade, animate or resize, on a headless host whose
 * frames stand in for time. Fade tests call the screen or widget hooks through their interfaces
 * and count how many frames the returned task holds the caller, 0 meaning that it was complete at
 * once. A delay of 0.5 s takes about 30 frames, so the expected ranges rest on roughly 60 frames a
 * second. The resize tests build a small canvas tree and compare the anchors that the component
 * works out.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Framework.Screens;

public class SimpleScreenAndFadeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no frames or objects carry
    /// over through this host.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    private int FramesOf(Func<Task> run) => ScreenFrames.Count(m_Host, run);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_simple_screen_fades_from_zero_to_one_and_back_or_not_at_all(bool fadeIn, bool fadeOut)
    {
        var go = new GameObject("Simple", true);
        var screen = go.AddComponent<SimpleScreen>();
        screen.m_CanvasGroup = go.AddComponent<CanvasGroup>();
        screen.m_EnableFadeIn = fadeIn;
        screen.m_EnableFadeOut = fadeOut;
        IScreen view = screen;
        // 0.6 is neither end of a fade, so finding it again later proves that a disabled fade left
        // the alpha alone.
        screen.m_CanvasGroup.Alpha = 0.6f;

        var task = ScreenFrames.InLoop(m_Host, view.FadeIn);
        // Zero must be set by the call itself, before any frame runs, or the screen would flash at
        // its old alpha.
        if (fadeIn) Assert.Equal(0f, screen.m_CanvasGroup.Alpha);
        Assert.Equal(fadeIn, !task.IsCompleted);
        // The fade is already running; handing over its task counts the frames it still needs. 17
        // to 20 frames is about 0.3 s.
        var inFrames = FramesOf(() => task);
        Assert.Equal(fadeIn ? 1f : 0.6f, screen.m_CanvasGroup.Alpha, 3);
        var outFrames = FramesOf(view.FadeOut);
        Assert.Equal(fadeOut ? 0f : 0.6f, screen.m_CanvasGroup.Alpha, 3);
        if (fadeIn) Assert.InRange(inFrames, 17, 20);
        else Assert.Equal(0, inFrames + outFrames);

        // CleanUp brings the alpha back to 1 from either 0 or 0.6, so the next show does not begin
        // with a faded screen.
        view.CleanUp();
        Assert.Equal(1f, screen.m_CanvasGroup.Alpha);
    }

    [Fact]
    public void The_ok_dialog_shows_the_text_of_its_request_and_keeps_its_own_without_one()
    {
        var go = new GameObject("Ok", true);
        var dialog = go.AddComponent<OkDialogScreen>();
        var text = go.AddComponent<Text>();
        text.Text = "authored";
        dialog.m_Text = go.AddComponent<TextHandler>();
        dialog.m_Text.m_ClassicText = text;
        IScreen view = dialog;

        // An empty delivery leaves the authored text; only a registered OkDialogData replaces it.
        m_Host.Run(() => view.SetupBeforeShow(new RuntimeDataDelivery()));
        Assert.Equal("authored", text.Text);
        var data = new RuntimeDataDelivery();
        data.Register([new OkDialogData("Purchase failed")]);
        m_Host.Run(() => view.SetupBeforeShow(data));
        Assert.Equal("Purchase failed", text.Text);
    }

    /// <summary>
    /// Both items are the same object: the class gives access to the settings, the interface to the
    /// hooks.
    /// </summary>
    private (FadeGroupWidget Widget, IScreenWidget Hooks) FadeWidget()
    {
        var go = new GameObject("Fade", true);
        var widget = go.AddComponent<FadeGroupWidget>();
        widget.AddCanvasGroup();
        return (widget, widget);
    }

    [Fact]
    public void An_unlocked_fade_in_lets_the_show_go_on_and_hiding_stops_it_where_it_is()
    {
        var (widget, hooks) = FadeWidget();
        widget.m_LockedFadeIn = false;
        // Unlocked means that the task completes at once while the fade itself runs on in later
        // frames.
        Assert.Equal(0, FramesOf(hooks.FadeIn));
        Assert.True(widget.IsFadingIn);

        m_Host.Step(5);
        var alpha = widget.m_CanvasGroup!.Alpha;
        Assert.InRange(alpha, 0.01f, 0.99f);
        hooks.Hide(true, false);
        Assert.False(widget.IsFadingIn);
        // 30 frames is longer than a whole fade of about 18, so an unchanged alpha shows that the
        // fade was stopped and not just slow.
        m_Host.Step(30);
        Assert.Equal(alpha, widget.m_CanvasGroup.Alpha);
    }

    [Fact]
    public void A_fade_out_stops_a_running_unlocked_fade_in_and_a_locked_one_holds_the_close_until_alpha_zero()
    {
        var (widget, hooks) = FadeWidget();
        widget.m_LockedFadeIn = false;
        m_Host.Run(hooks.FadeIn);
        m_Host.Step(3);
        // The fade in had run for only three frames, yet the fade out still takes its full length
        // of about 18.
        var frames = FramesOf(hooks.FadeOut);
        Assert.False(widget.IsFadingIn);
        Assert.InRange(frames, 17, 20);
        Assert.Equal(0f, widget.m_CanvasGroup!.Alpha, 3);
    }

    [Fact]
    public void The_fade_out_delay_holds_the_close_even_with_the_fade_off_and_the_fade_in_delay_starts_at_zero()
    {
        var (widget, hooks) = FadeWidget();
        widget.m_EnableFadeOut = false;
        widget.m_EnableFadeOutDelay = true;
        widget.m_FadeOutDelayTime = 0.5f;
        // 0.5 s at 60 frames a second is 30 frames. The alpha stays at 1 because only the wait is
        // on, not the fade.
        Assert.InRange(FramesOf(hooks.FadeOut), 29, 32);
        Assert.Equal(1f, widget.m_CanvasGroup!.Alpha);

        widget.m_EnableFadeIn = false;
        widget.m_EnableFadeInDelay = true;
        var frames = FramesOf(hooks.FadeIn);
        Assert.InRange(frames, 17, 20);
        // The alpha was 1 before this call, so the fade-in delay has set it to 0, and with the
        // fade off nothing raises it again.
        Assert.Equal(0f, widget.m_CanvasGroup.Alpha);
    }

    [Fact]
    public void A_clip_played_on_add_to_stack_plays_once_per_stay_and_again_after_the_screen_left()
    {
        var go = new GameObject("Anim", true);
        var animation = go.AddComponent<Animation>();
        animation.Clip = new AnimationClip { Name = "pop" }.SetCurve("", "LocalScale.X", AnimationCurve.Linear(0, 0, 0.1f, 1));
        animation.AddClip(animation.Clip);
        var widget = go.AddComponent<ScreenAnimationWidget>();
        widget.m_Animation = animation;
        widget.m_Event = PlayAnimEvents.OnAddToStack;
        IScreenWidget hooks = widget;

        // Stops the clip first, so that a playing animation afterwards can only have been started
        // by this Show.
        bool ShowPlays()
        {
            animation.Stop();
            hooks.Show(true);
            return animation.IsPlaying;
        }

        m_Host.Run(() => hooks.SetupBeforeShow(null));
        Assert.False(animation.PlayAutomatically);
        Assert.True(ShowPlays());
        // Hide(true, false) keeps the screen on the stack, so the next Show is part of the same
        // stay and plays nothing. Hide(false, true) below ends the stay and lets the clip play
        // again.
        hooks.Hide(true, false);
        Assert.False(ShowPlays());
        hooks.Hide(false, true);
        Assert.True(ShowPlays());

        widget.m_Event = PlayAnimEvents.Everytime;
        Assert.True(ShowPlays());
    }

    /// <summary>
    /// 0.01 is not above the threshold, so the state changes without a wait; 0.1 s is 6 frames at
    /// 60 a second, with one more allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.1f, 6)]
    public void The_animator_fade_plays_its_states_and_waits_only_durations_above_a_hundredth(float duration, int frames)
    {
        var go = new GameObject("Animator", true);
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController { EntryState = "Idle" };
        controller.AddState("Idle");
        controller.AddState("Open");
        controller.AddState("Close");
        animator.Controller = controller;
        var widget = go.AddComponent<AnimatorFadeWidget>();
        widget.m_Animator = animator;
        widget.m_OpenActionDuration = widget.m_CloseActionDuration = duration;
        IScreenWidget hooks = widget;

        Assert.InRange(FramesOf(hooks.FadeIn), frames, frames + 1);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.InRange(FramesOf(hooks.FadeOut), frames, frames + 1);
        Assert.Equal("Close", animator.CurrentStateName);

        widget.m_Animator = null;
        Assert.Equal(0, FramesOf(hooks.FadeIn));
    }
}

/// <summary>
/// Anchors are fractions of the parent's rectangle, so a value below 0 or above 1 reaches outside
/// the parent.
/// </summary>
public class ResizeRectTransformTests
{
    // A world of the test's own: the screen sizes it sets go with it.
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Builds canvas, parent and fitted object. The component is added while its object is
    /// inactive, so that the style and the canvas layout are in place before activation lets it
    /// run. A given parentSize centres the parent with both anchors on one point, which makes
    /// SizeDelta its actual size.
    /// </summary>
    private ResizeRectTransform Make(ResizeStyle style, Vector2? parentSize = null)
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var parent = new GameObject("Parent", true);
        parent.Transform.SetParent(canvas.Transform, false);
        if (parentSize is { } size)
        {
            parent.RectTransform!.AnchorMin = parent.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            parent.RectTransform.SizeDelta = size;
        }
        var go = new GameObject("Fit", true);
        go.SetActive(false);
        go.Transform.SetParent(parent.Transform, false);
        var fit = go.AddComponent<ResizeRectTransform>();
        fit.m_Style = style;
        World.Current.Canvases.UpdateCanvases();
        go.SetActive(true);
        m_Host.Step();
        return fit;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(80f, 0f, 2320f / 2400f)]
    [InlineData(80f, 40f, 2360f / 2400f)]
    public void Fitting_to_the_safe_area_sets_anchors_from_its_pixels(float notch, float maxOffsetY, float expectedMaxY)
    {
        m_Host.World.Screen.Width = 1080;
        m_Host.World.Screen.Height = 2400;
        m_Host.World.Screen.SafeArea = new Rect(0, 0, 1080, 2400 - notch);
        // Built with None and switched afterwards, so the anchors come from ManualRun. With a
        // notch of 80 the safe height is 2400 - 80 = 2320; an offset of 40 pixels is added before
        // dividing, giving 2360 / 2400.
        var fit = Make(ResizeStyle.None);
        fit.m_Style = ResizeStyle.FitToSafeArea;
        fit.m_RectMaxOffset = new Vector2(0, maxOffsetY);
        fit.ManualRun();
        var rect = fit.GameObject.RectTransform!;
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(1f, rect.AnchorMax.X, 4);
        Assert.Equal(expectedMaxY, rect.AnchorMax.Y, 4);
    }

    [Fact]
    public void Fitting_to_the_canvas_inside_a_parent_half_as_wide_spans_the_canvas()
    {
        var fit = Make(ResizeStyle.FitToCanvas, new Vector2(m_Host.World.Screen.Width / 2f, m_Host.World.Screen.Height));
        var rect = fit.GameObject.RectTransform!;
        // With a canvas of width W the parent covers W/4 to 3W/4. The canvas edges measured in
        // parent widths are (0 - W/4) / (W/2) = -0.5 and (W - W/4) / (W/2) = 1.5.
        Assert.Equal(-0.5f, rect.AnchorMin.X, 4);
        Assert.Equal(1.5f, rect.AnchorMax.X, 4);
        Assert.Equal(0f, rect.AnchorMin.Y, 4);
        Assert.Equal(1f, rect.AnchorMax.Y, 4);
    }

    [Fact]
    public void Without_a_canvas_above_it_logs_once_and_leaves_the_rectangle()
    {
        using var log = new Brimvale.Game.Tests.Framework.Screens.LogCapture();
        var go = new GameObject("Loose", true);
        var fit = go.AddComponent<ResizeRectTransform>();
        // Two frames with a single logged error show that the search is not reported again on each
        // frame.
        m_Host.Step(2);
        Assert.Equal(["Loose no Canvas root found"], log.Errors);
        Assert.Equal(new Vector2(0.5f, 0.5f), go.RectTransform!.AnchorMin);
        Assert.True(fit.IsFitToCanvas());
    }
}
