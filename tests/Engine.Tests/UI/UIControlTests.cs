/*
 * Drives scroll lists, toggles, sliders and buttons with the headless host's pointer and wheel,
 * then checks positions, values and the events raised. The scroll tests share ScrollList, while
 * the other tests build their control on a fresh UITestScene. The canvas is at scale 1, so pointer
 * distances in pixels compare directly with anchored positions. The list's anchored Y is 0 at its
 * top and 700 at its end, and grows as the content moves up. Time passes only as the host steps
 * frames, so glides and springs are checked after a set number of steps.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UIControlTests
{
    /// <summary>
    /// The middle of the 720 x 1280 screen, where nodes centred on the root lie.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>A 300 x 300 view at the screen centre over a 1000-high list anchored at its top.</summary>
    private static (UITestScene, ScrollRect, RectTransform content, Button row) ScrollList()
    {
        var s = new UITestScene();
        var view = UITestScene.Node(s.Root, "Scroll", new Vector2(300, 300));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        // The content hangs from the view's top edge and is as wide as the view. Its hidden part,
        // and so its scroll range, is 1000 - 300 = 700.
        var content = UITestScene.Node(view, "Content", new Vector2(0, 1000), anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1));
        // The row's centre starts at the screen centre.
        var row = UITestScene.ButtonNode(content, "Row", new Vector2(300, 100), new Vector2(0, -150));
        // Re-anchored to the content's top, so the -150 counts from there: the view's top is at
        // 640 + 150 = 790, and 790 - 150 puts the row's centre at 640.
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (s, scroll, content, row);
    }

    [Fact]
    public void Dragging_moves_the_content_and_a_drag_that_starts_on_a_button_does_not_click_it()
    {
        var (s, scroll, content, row) = ScrollList();
        // Without inertia the content stops where the drag leaves it, so the distance can be
        // checked exactly.
        scroll.Inertia = false;
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        s.Host.Step();

        s.Host.Drag(Centre, Centre + new Vector2(0, 200), frames: 10);

        // The press landed on the row, but once the drag begins the release no longer counts as a
        // click.
        Assert.Equal(0, clicks);
        // The drag begins once the pointer has left the threshold (20 px after the first of 10 steps).
        Assert.Equal(180, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X);
        // Position 1 is the top of the list. It brings the row back under the pointer, so the next
        // click shows that the row still works when nothing is dragged.
        scroll.VerticalNormalizedPosition = 1;
        s.Host.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pulled_past_the_edge_the_content_follows_less_and_springs_back_after_release()
    {
        var (s, scroll, content, _) = ScrollList();
        s.Host.Step();
        s.Host.PointerDown(Centre);
        // The list is already at its top, so each downward move pulls it past the edge.
        for (var i = 1; i <= 10; i++) { s.Host.PointerMove(Centre - new Vector2(0, 20 * i)); s.Host.Step(); }

        var pulled = content.AnchoredPosition.Y;
        // Following the finger one to one would give -180, which the range leaves out: the content
        // must move, but by less than the finger.
        Assert.InRange(pulled, -179, -20); // the finger moved 180 past the start of the drag
        s.Host.PointerUp(Centre - new Vector2(0, 200));
        s.Host.Step(90);

        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
        // The velocity must be exactly zero, so the spring has to end and not just creep ever
        // closer to the edge.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_flick_glides_on_with_inertia_and_comes_to_rest_inside_the_bounds()
    {
        var (s, scroll, content, _) = ScrollList();
        s.Host.Step();
        s.Host.PointerDown(Centre);
        // One move of 40 pixels a frame builds up the speed that the release hands over to the
        // glide.
        for (var i = 1; i <= 4; i++) { s.Host.PointerMove(Centre + new Vector2(0, 40 * i)); s.Host.Step(); }
        var released = content.AnchoredPosition.Y;
        s.Host.PointerUp(Centre + new Vector2(0, 160));

        Assert.True(scroll.Velocity.Y > 100, $"velocity {scroll.Velocity.Y}");
        s.Host.Step(10);
        Assert.True(content.AnchoredPosition.Y > released + 20, $"glided from {released} to {content.AnchoredPosition.Y}");
        s.Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The end of the list is at 700; the half unit allows for where the spring settles.
        Assert.InRange(content.AnchoredPosition.Y, 0, 700.5f);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view_and_inertia_off_stops_at_release()
    {
        var (s, scroll, content, _) = ScrollList();
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        s.Host.Step();
        s.Host.Drag(Centre, Centre - new Vector2(0, 300));
        // Clamped movement has no give, so a downward drag from the top leaves the position at
        // exactly 0.
        Assert.Equal(0, content.AnchoredPosition.Y);

        s.Host.Drag(Centre, Centre + new Vector2(0, 250), frames: 5);
        var released = content.AnchoredPosition.Y;
        s.Host.Step(30);
        // Exact equality over 30 frames: nothing may move the content once the pointer is up.
        Assert.Equal(released, content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    public void Normalised_position_runs_over_the_hidden_part_of_the_content(float normalised, float anchoredY)
    {
        var (s, scroll, content, _) = ScrollList();
        s.Update();
        // 1 is the top and 0 the bottom, so Y is (1 - value) x 700; 0.5 gives 350. Reading the
        // property back has to return the value that was set.
        scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(anchoredY, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        var (s, scroll, content, _) = ScrollList();
        scroll.Movement = ScrollRect.MovementType.Clamped;
        s.Host.PointerMove(Centre);
        Input.Scroll(-2); // two steps down
        s.Host.Step();
        // A negative wheel value moves towards the end of the list; 60 for two steps is 30 units a
        // step.
        Assert.Equal(60, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_mask_clips_rows_outside_the_view_for_drawing_and_for_the_pointer()
    {
        var (s, _, content, row) = ScrollList();
        row.RectTransform.AnchoredPosition = new Vector2(0, -400); // below the bottom of the view
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        s.Update();
        // The row's centre is at 790 - 400 = 390, so it covers y 340 to 440, wholly below the
        // view's edge at 490, and must be left out of the batches.
        Assert.DoesNotContain(World.Current.Canvases.Batches.SelectMany(b => b.Items), i => i.Graphic.GameObject == row.GameObject);
        s.Host.Click(Centre - new Vector2(0, 250)); // on the row, outside the view
        Assert.Equal(0, clicks);
        _ = content;
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var s = new UITestScene();
        var group = s.Root.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The toggles are centred at x 260, 360 and 460, so a click 100 right of the centre
            // hits the third.
            var t = UITestScene.ImageNode(s.Root, "T" + i, new Vector2(50, 50), new Vector2(-100 + 100 * i, 0)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        // The copy is needed because the listeners run after the loop; they would all share i and
        // report 3.
        for (var i = 0; i < 3; i++) { var k = i; toggles[i].OnValueChanged.AddListener(v => changes.Add($"{k}:{v}")); }

        toggles[0].IsOn = true;
        s.Host.Click(Centre + new Vector2(100, 0));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        s.Host.Click(Centre + new Vector2(100, 0)); // the last one on cannot be switched off
        Assert.True(toggles[2].IsOn);
        // The old toggle reports off before the new one reports on, and the refused click on the
        // last one adds nothing.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);

        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_steps_and_moves_fill_and_handle()
    {
        var s = new UITestScene();
        var slider = UITestScene.ImageNode(s.Root, "Slider", new Vector2(200, 20)).GameObject.AddComponent<Slider>();
        // The area covers the whole slider, so an anchor fraction inside it equals the fraction
        // along the slider.
        var fillArea = UITestScene.Node(slider.RectTransform, "FillArea", Vector2.Zero, anchorMin: Vector2.Zero, anchorMax: Vector2.One);
        var fill = UITestScene.ImageNode(fillArea, "Fill", Vector2.Zero);
        var handle = UITestScene.ImageNode(fillArea, "Handle", new Vector2(20, 20));
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider starts at x 260 and is 200 wide, so 62 pixels along is 3.1 of 10, rounded to
        // 3. Fill and handle follow the rounded value, hence 0.3 and not 0.31.
        s.Host.Click(Centre + new Vector2(-100 + 62, 0)); // 31 % along
        Assert.Equal(3, slider.Value);
        Assert.Equal(new Vector2(0.3f, 1), fill.RectTransform.AnchorMax);
        Assert.Equal(0.3f, handle.RectTransform.AnchorMin.X, 4);

        s.Host.Drag(Centre, Centre + new Vector2(150, 0), frames: 3);
        Assert.Equal(10, slider.Value);
        // The press at the centre gives 5, and steps of 50 pixels give 7.5, rounded to 8, then 10.
        // The last step is past the end and stays at 10, so it raises no further event.
        Assert.Equal(new[] { 3f, 5f, 8f, 10f }, values);
    }

    [Theory]
    [InlineData(Transition.ColorTint)]
    [InlineData(Transition.SpriteSwap)]
    [InlineData(Transition.Scale)]
    public void Button_transitions_show_pressed_and_disabled(Transition transition)
    {
        var s = new UITestScene();
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(100, 100));
        var pressed = Sprite.Create(new FakeTexture(4, 4), name: "pressed");
        var disabled = Sprite.Create(new FakeTexture(4, 4), name: "disabled");
        button.Transition = transition;
        // With no fade the tint is at its final colour as soon as the state changes.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        button.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = disabled };
        var image = (Image)button.TargetGraphic!;

        s.Host.PointerDown(Centre);
        switch (transition)
        {
            case Transition.ColorTint: Assert.Equal(ColorBlock.Default.PressedColor, image.CanvasRenderer.Color); break;
            case Transition.SpriteSwap: Assert.Same(pressed, image.OverrideSprite); break;
            case Transition.Scale: Assert.Equal(new Vector2(0.95f), button.Transform.LocalScale); break;
        }
        s.Host.PointerUp(Centre);
        // No frame is stepped after this, so the disabled look has to be applied by the setter at
        // once.
        button.Interactable = false;
        switch (transition)
        {
            case Transition.ColorTint: Assert.Equal(ColorBlock.Default.DisabledColor, image.CanvasRenderer.Color); break;
            case Transition.SpriteSwap: Assert.Same(disabled, image.OverrideSprite); break;
            // The scale transition has no look of its own for disabled; the button is just back at
            // full size after the release.
            case Transition.Scale: Assert.Equal(Vector2.One, button.Transform.LocalScale); break;
        }
    }
}
