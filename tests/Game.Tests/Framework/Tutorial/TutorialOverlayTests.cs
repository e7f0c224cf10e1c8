/*
 * Checks the shipped overlay, its spotlight and the animated overlay without a window. The overlay
 * tests show the template through the manager, then measure rectangles, click on points and look
 * at what remains after a replacement or a hide. The hole tests read the values written to a
 * material of their own, and the animated overlay is put together by hand around a four second
 * clip. Work that awaits frames is queued on the host's Update point and moves on only when the
 * host is stepped.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Tutorial;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>The shipped overlay and manager templates, headless: placement, modes, the hole and the end event.</summary>
public class TutorialOverlayTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly TutorialOverlayFixture m_Scene = new();

    public TutorialOverlayTests() => m_Scene.BuildScene();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>Shows and prepares an overlay inside the frame loop, where its animation's awaits resume.</summary>
    private TutorialOverlay Show(StepMode mode, RectTransform? target)
    {
        TutorialOverlay? overlay = null;
        m_Host.Loop.Enqueue(FramePoint.Update, () =>
        {
            overlay = m_Scene.Manager.Show(m_Scene.Context, m_Scene.Template);
            overlay.Init(mode, target);
        });
        // The queued callback runs in this step, so the overlay is set only afterwards. One step
        // also leaves the opening animation under way: tests can look at that state, and those
        // that need the finished one step 60 frames more.
        m_Host.Step();
        return overlay!;
    }

    /// <summary>
    /// Takes the smallest and largest corner coordinates, so the box is also right for the arrow
    /// when it is turned by 180 degrees and its corners change places.
    /// </summary>
    private static Rect Box(RectTransform r)
    {
        var c = r.GetWorldCorners();
        return Rect.FromMinMax(new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
    }

    [Theory]
    // Low on the screen: arrow and message above, the arrow pointing down; high: both below, the arrow turned.
    [InlineData(0, -420, true)]
    [InlineData(0, 450, false)]
    // Near a side edge the message stays whole on the screen.
    [InlineData(-300, -300, true)]
    public void The_arrow_and_the_message_sit_beside_the_target_on_the_side_with_room(float x, float y, bool above)
    {
        var target = m_Scene.Target.GameObject.RectTransform!;
        target.AnchoredPosition = new Vector2(x, y);
        target.SizeDelta = new Vector2(200, 90);
        var overlay = Show(StepMode.WaitForClick, target);
        // Lets the hole finish shrinking, because the hint is held back until then.
        m_Host.Step(60);

        Rect t = Box(target), arrow = Box(overlay.m_Pointer!), message = Box(overlay.m_Hint!), screen = Box(overlay.GameObject.RectTransform!);
        Assert.True(overlay.m_Pointer!.GameObject.ActiveInHierarchy && overlay.m_Hint!.GameObject.ActiveInHierarchy);
        Assert.False(arrow.Overlaps(t), $"the arrow {arrow} covers the target {t}");
        Assert.False(message.Overlaps(t), $"the message {message} covers the target {t}");
        // The arrow stays centred on the target even near a side edge; only the message may shift
        // to fit.
        Assert.Equal(t.Center.X, arrow.Center.X, 1);
        if (above)
        {
            // The arrow starts at the target's top edge or less than 40 units over it, and the
            // message may reach at most 30 units into the arrow's box. The other branch mirrors
            // this below the target.
            Assert.True(arrow.Y >= t.YMax && arrow.Y < t.YMax + 40 && message.Y >= arrow.YMax - 30, $"{t} {arrow} {message}");
            Assert.Equal(0, overlay.m_Pointer.LocalRotation);
        }
        else
        {
            Assert.True(arrow.YMax <= t.Y && arrow.YMax > t.Y - 40 && message.YMax <= arrow.Y + 30, $"{t} {arrow} {message}");
            Assert.Equal(180, MathF.Abs(overlay.m_Pointer.LocalRotation), 1);
        }
        Assert.True(message.X >= screen.X - 0.5f && message.XMax <= screen.XMax + 0.5f && message.Y >= screen.Y && message.YMax <= screen.YMax,
            $"the message {message} leaves the screen {screen}");
    }

    [Fact]
    public void Without_a_target_the_message_shows_and_the_arrow_stays_hidden()
    {
        var overlay = Show(StepMode.WaitForClick, null);
        m_Host.Step(60);
        Assert.True(overlay.m_Hint!.GameObject.ActiveInHierarchy);
        Assert.False(overlay.m_Pointer!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_button_and_the_spotlight_sit_on_the_target_at_1_2_times_its_size_and_only_the_button_ends_the_overlay()
    {
        var target = m_Scene.Target.GameObject.RectTransform!;
        target.SizeDelta = new Vector2(100, 40);
        var overlay = Show(StepMode.WaitForClick, target);
        var ends = 0;
        overlay.AddClearListener(() => ends++);

        var button = overlay.m_Button!.GameObject.RectTransform!;
        // 100 by 40 times 1.2 gives 120 by 48.
        Assert.Equal(120, button.SizeDelta.X, 3);
        Assert.Equal(48, button.SizeDelta.Y, 3);
        Assert.Equal(target.Position, button.Position);
        Assert.Equal(target.Position, overlay.m_Hole!.GameObject.RectTransform!.Position);

        // While the hole shrinks the button takes no press, and the hint waits.
        var hint = overlay.m_OtherObjects[0]!.GameObject;
        Assert.False(overlay.m_Button.Interactable);
        Assert.False(hint.ActiveSelf);
        m_Host.Step(60);
        Assert.True(overlay.m_Button.Interactable);
        Assert.True(hint.ActiveSelf);

        // Two presses off the button. The second is 200 above the target's centre, while the
        // button's half height is 24 before canvas scaling.
        m_Host.Click(new Vector2(30, 30));
        m_Host.Click(target.Position + new Vector2(0, 200));
        Assert.Equal(0, ends);
        m_Host.Click(target.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Without_a_target_the_button_stays_where_the_template_placed_it()
    {
        // Compared with the template, since the overlay is a copy of it. Anchored positions are
        // used because world positions would depend on the differing parents.
        var overlay = Show(StepMode.WaitForClick, null);
        var placed = m_Scene.Template.m_Button!.GameObject.RectTransform!;
        var button = overlay.m_Button!.GameObject.RectTransform!;
        Assert.Equal(placed.SizeDelta, button.SizeDelta);
        Assert.Equal(placed.AnchoredPosition, button.AnchoredPosition);
    }

    /// <summary>
    /// The button is shown in the modes that accept a click. WaitForClickOrTimeOut alone clears
    /// m_HideButton, so its button can be pressed while the hole is still shrinking. TimeOut and
    /// Manual keep the flag set although their button is not shown at all.
    /// </summary>
    [Theory]
    [InlineData(StepMode.WaitForClick, true, true)]
    [InlineData(StepMode.HideOnClick, true, true)]
    [InlineData(StepMode.TimeOut, false, true)]
    [InlineData(StepMode.Manual, false, true)]
    [InlineData(StepMode.WaitForClickOrTimeOut, true, false)]
    public void The_mode_decides_whether_the_button_shows_and_waits_for_the_hole(StepMode mode, bool buttonShown, bool hideButton)
    {
        var overlay = Show(mode, m_Scene.Target.GameObject.RectTransform);
        Assert.Equal(buttonShown, overlay.m_Button!.GameObject.ActiveSelf);
        Assert.Equal(hideButton, overlay.m_HideButton);
        // Holds only this early: where the button waits for the hole, it becomes interactable once
        // the shrinking ends.
        Assert.Equal(!hideButton, overlay.m_Button.Interactable);
    }

    [Fact]
    public void A_mode_out_of_range_is_refused()
    {
        var overlay = m_Scene.Manager.Show(m_Scene.Context, m_Scene.Template);
        // Init refuses the mode before it awaits anything, so the exception reaches the caller and
        // no frame loop is needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => overlay.Init((StepMode)5, null));
    }

    [Fact]
    public void A_second_show_replaces_the_first_overlay_and_hide_deactivates_the_manager()
    {
        var first = Show(StepMode.Manual, null);
        var second = Show(StepMode.Manual, null);
        m_Host.Step();
        // The local still holds its reference, so this is true only through the engine's own
        // equality for destroyed objects. Assert.Null would look at the bare reference and fail.
        Assert.True(first == null);
        Assert.Same(second, m_Scene.Manager.Overlay);
        // Passing true counts inactive overlays too, so a first copy that was merely hidden would
        // be found.
        Assert.Single(m_Scene.Manager.GetComponentsInChildren<TutorialOverlay>(true));

        m_Scene.Manager.Hide(m_Scene.Context);
        m_Host.Step();
        Assert.True(second == null);
        // Here the manager must have let go of the reference itself, not just hold a destroyed
        // overlay.
        Assert.Null(m_Scene.Manager.Overlay);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);

        // Hiding with nothing shown only deactivates.
        m_Scene.Manager.Hide(m_Scene.Context);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);
    }
}

/// <summary>The spotlight's material values on a 1000 x 500 rectangle.</summary>
public class TutorialHoleTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly TutorialHole m_Hole;
    private readonly Material m_Material = new();

    public TutorialHoleTests()
    {
        var go = new GameObject("Hole", true);
        // Inactive before the components are added, so enabling happens only when a test asks for
        // it and its effect on the material can be seen.
        go.SetActive(false);
        go.RectTransform!.SizeDelta = new Vector2(1000, 500);
        var image = go.AddComponent<Image>();
        image.Material = m_Material;
        m_Hole = go.AddComponent<TutorialHole>();
        // The tests start from the values in place after this call: a centred hole with a radius
        // of 0.25.
        m_Hole.Reset();
    }

    public void Dispose() { }

    [Fact]
    public void Enabling_opens_the_hole_wide_and_the_animation_shrinks_it_to_the_authored_radius()
    {
        m_Hole.GameObject.SetActive(true);
        // X and Y are the centre as fractions of the rectangle, 500/1000 and 250/500. Z and W
        // match the width and the height divided by the width, 1 and 500/1000.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0.5f), m_Material.GetVector("_Center"));
        // Far larger than the 1 the animation starts from, so the hole is wide open until Animate
        // runs.
        Assert.Equal(999f, m_Material.GetFloat("_Radius"));
        Assert.Equal(10f, m_Material.GetFloat("_Shape"));

        m_Hole.m_AnimationProgress = 0.1f;
        Task? animation = null;
        var atStart = 0f;
        m_Host.Loop.Enqueue(FramePoint.Update, () =>
        {
            animation = m_Hole.Animate();
            // Read as soon as Animate hands back its task, so the starting radius must be written
            // before its first await.
            atStart = m_Material.GetFloat("_Radius");
        });
        m_Host.Step();
        // Always from the whole width, whatever the last value was.
        Assert.Equal(1f, atStart);
        m_Host.RunUntil(() => animation!.IsCompleted, 120, "the hole animation");
        Assert.Equal(0.25f, m_Material.GetFloat("_Radius"), 4);
    }

    /// <summary>
    /// Y counts up from the bottom edge. TopRight starts at (1000, 500), and the offset (-100, -50)
    /// gives (900, 450), which reaches the material as 0.9 and 0.9.
    /// </summary>
    [Theory]
    [InlineData(HoleAnchor.TopLeft, -100, -50, -100, 450)]
    [InlineData(HoleAnchor.TopCenter, 0, 0, 500, 500)]
    [InlineData(HoleAnchor.TopRight, -100, -50, 900, 450)]
    [InlineData(HoleAnchor.CenterLeft, 10, 0, 10, 250)]
    [InlineData(HoleAnchor.Center, 0, 0, 500, 250)]
    [InlineData(HoleAnchor.CenterRight, 0, 20, 1000, 270)]
    [InlineData(HoleAnchor.BottomLeft, 5, 5, 5, 5)]
    [InlineData(HoleAnchor.BottomCenter, 0, 10, 500, 10)]
    [InlineData(HoleAnchor.BottomRight, -1, 0, 999, 0)]
    public void The_hole_centre_is_the_anchor_point_plus_the_offset(HoleAnchor anchor, float x, float y, float expectedX, float expectedY)
    {
        m_Hole.m_Anchor = anchor;
        m_Hole.m_Position = new Vector2(x, y);
        Assert.Equal(new Vector2(expectedX, expectedY), m_Hole.Position());
        // The object stays inactive in this test, so the material is written by this direct call.
        // Without the animation the radius goes straight to its authored 0.25.
        m_Hole.UpdateMaterial();
        var center = m_Material.GetVector("_Center");
        Assert.Equal(expectedX / 1000, center.X, 5);
        Assert.Equal(expectedY / 500, center.Y, 5);
        Assert.Equal(0.25f, m_Material.GetFloat("_Radius"));
    }
}

/// <summary>The animated overlay: its clip pauses at each continue time until the player presses the button.</summary>
public class AnimatedTutorialOverlayTests
{
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void The_clip_pauses_at_each_continue_time_until_a_press_and_raises_the_end_event_when_it_ends()
    {
        var root = new GameObject("Overlay", true);
        var player = root.AddComponent<Animation>();
        player.PlayAutomatically = false;
        // The curve moves X by 100 units a second for four seconds, so the position tells how far
        // the clip has played.
        player.Clip = new AnimationClip { Name = "Intro" }.SetCurve("", "LocalPosition.X", AnimationCurve.Linear(0, 0, 4, 400));
        var handler = root.AddComponent<Brimvale.Framework.Core.AnimationHandler>();
        var button = new GameObject("Button", true);
        button.Transform.SetParent(root.Transform, false);
        var overlay = root.AddComponent<AnimatedTutorialOverlay>();
        overlay.m_Button = button.AddComponent<Button>();
        overlay.m_AnimationHandler = handler;
        // These are spans from one pause to the next, not times on the clip: the pauses come at 1
        // s and at 1 + 2 = 3 s, where X is about 100 and 300.
        overlay.m_ContinueTimes = [1, 2];
        var ends = 0;
        overlay.AddClearListener(() => ends++);

        m_Host.Loop.Enqueue(FramePoint.Update, () => overlay.Init(StepMode.WaitForClick, null));
        m_Host.Step();
        // WaitForClick does not show the button at once here; it appears only while the clip is
        // paused.
        Assert.False(button.ActiveSelf);

        // Paused after 1 s: the button asks for a press, and the clip stands still meanwhile.
        m_Host.RunUntil(() => button.ActiveSelf, 80, "the first pause");
        Assert.InRange(root.Transform.LocalPosition.X, 90, 110);
        m_Host.Step(30);
        // Half a minute of waiting would look the same: the range is 10 units, a tenth of a second
        // of play, so a clip that kept running through these frames would leave it.
        Assert.InRange(root.Transform.LocalPosition.X, 90, 110);
        // Raises the click event directly, as this scene has no canvas or event system to route a
        // pointer press. The button must hide within the call, before another frame runs.
        overlay.m_Button.OnClick.Invoke();
        Assert.False(button.ActiveSelf);

        // Two seconds more, the second pause.
        m_Host.RunUntil(() => button.ActiveSelf, 150, "the second pause");
        Assert.InRange(root.Transform.LocalPosition.X, 290, 310);
        // Neither a pause nor the first press may raise the end event.
        Assert.Equal(0, ends);
        overlay.m_Button.OnClick.Invoke();

        // The last second, from 3 s to 4 s, plays out with no further press, and the clip's end
        // raises the event.
        m_Host.RunUntil(() => ends == 1, 90, "the end of the clip");
        Assert.Equal(400, root.Transform.LocalPosition.X, 1);
    }
}
