/*
 * Checks which object receives a pointer event and which events it gets, from raycasting through
 * to button listeners and the back key. Most tests stack images or buttons at the screen centre,
 * send a click through the headless host and compare counters or a log. Targets are told apart by
 * their draw order, canvas groups, layers and raycasters. The tests of authored calls skip the
 * pointer and send events straight to the button, so no raycast takes part in them.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UIEventTests
{
    /// <summary>
    /// Writes down each event in the order it arrives, so a test can compare the whole sequence and
    /// not only counts.
    /// </summary>
    private sealed class Recorder : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
        IPointerUpHandler, IPointerClickHandler, IScrollHandler
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    // The canvas is 720 x 1280 at scale 1, so its centre is the screen point (360, 640).
    private static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void A_click_reaches_the_topmost_target_and_nothing_below_it()
    {
        var s = new UITestScene();
        var below = UITestScene.ButtonNode(s.Root, "Below", new Vector2(300, 300));
        // Added after its sibling, so it is drawn over it and takes the click where both overlap.
        var above = UITestScene.ButtonNode(s.Root, "Above", new Vector2(100, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        s.Host.Click(Centre);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        s.Host.Click(Centre + new Vector2(120, 0)); // outside the small button, inside the big one
        // The point is 120 from the centre: the small button reaches 50 and the big one 150, so
        // only the lower count goes up.
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void Raycast_lists_hits_topmost_first_across_canvases_and_skips_non_targets()
    {
        var s = new UITestScene();
        var back = UITestScene.ImageNode(s.Root, "Back", new Vector2(300, 300));
        var glass = UITestScene.ImageNode(s.Root, "Glass", new Vector2(300, 300));
        // It covers the back image completely, yet must neither appear in the results nor hide
        // what is under it.
        glass.RaycastTarget = false;
        var popupGo = new GameObject("PopupCanvas", true);
        popupGo.AddComponent<Canvas>().SortingOrder = 1;
        // A canvas takes hits only through a raycaster of its own; without this the popup would be
        // missing from the list.
        popupGo.AddComponent<GraphicRaycaster>();
        var popup = UITestScene.ImageNode(popupGo.Transform, "Popup", new Vector2(50, 50));
        s.Update();

        var results = new List<RaycastResult>();
        s.EventSystem.RaycastAll(new PointerEventData(s.EventSystem) { Position = Centre }, results);
        Assert.Equal(new[] { "Popup", "Back" }, results.Select(r => r.GameObject!.Name));
        _ = (back, popup);
    }

    [Theory]
    [InlineData(false, false, "Back")]  // the group blocks: its image takes the hit
    [InlineData(true, false, "Back")]   // an inner group cannot undo its parent's pass-through...
    [InlineData(true, true, "Front")]   // ...unless it ignores parent groups
    public void Canvas_group_that_does_not_block_raycasts_lets_the_pointer_through(bool innerBlocks, bool innerIgnoresParents, string expected)
    {
        var s = new UITestScene();
        UITestScene.ImageNode(s.Root, "Back", new Vector2(300, 300));
        var panel = UITestScene.Node(s.Root, "Panel", new Vector2(300, 300));
        var outer = panel.GameObject.AddComponent<CanvasGroup>();
        // The front image is hit only if all the groups that count for it block. This outer group
        // never does, so the inner one has to block and also ignore its parents; otherwise the
        // pointer falls through to the back image.
        outer.BlocksRaycasts = false;
        var inner = UITestScene.Node(panel, "Inner", new Vector2(300, 300));
        var group = inner.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = innerBlocks;
        group.IgnoreParentGroups = innerIgnoresParents;
        UITestScene.ImageNode(inner, "Front", new Vector2(100, 100));

        Assert.Equal(expected, s.EventSystem.RaycastTop(Centre)?.Name);
    }

    [Fact]
    public void Empty_blocking_mask_and_disabled_raycaster_ignore_the_pointer()
    {
        var s = new UITestScene();
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // With no layer in the mask the raycaster reports no hits, though the button is visible
        // and interactable.
        s.Raycaster.BlockingMask = LayerMask.Nothing;
        s.Host.Click(Centre);
        Assert.Equal(0, clicks);

        // Only layer 5 takes hits now. The button is still on another layer, so the first click
        // misses and the one after the move to layer 5 counts.
        s.Raycaster.BlockingMask = LayerMask.FromLayers(5);
        s.Host.Click(Centre);
        Assert.Equal(0, clicks);
        button.GameObject.Layer = 5;
        s.Host.Click(Centre);
        Assert.Equal(1, clicks);

        s.Raycaster.Enabled = false;
        s.Host.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_press_then_release_elsewhere_is_no_click()
    {
        var s = new UITestScene();
        var image = UITestScene.ImageNode(s.Root, "Target", new Vector2(100, 100));
        var rec = image.GameObject.AddComponent<Recorder>();

        s.Host.Click(Centre);
        // The pointer has to enter before it can press, and the release is reported before the
        // click.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Log);

        rec.Log.Clear();
        s.Host.PointerDown(Centre);
        s.Host.PointerUp(Centre + new Vector2(300, 0));
        // The pointer was still over the image, so there is no second enter. The release 300
        // pixels away is still sent to the pressed object, followed by the exit, but it makes no
        // click.
        Assert.Equal(new[] { "down", "up", "exit" }, rec.Log);

        rec.Log.Clear();
        s.Host.PointerMove(Centre);
        // The wheel value is only queued here; the step delivers it to the object under the
        // pointer.
        Input.Scroll(2);
        s.Host.Step();
        Assert.Equal(new[] { "enter", "scroll 2" }, rec.Log);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_above_the_hit_graphic()
    {
        var s = new UITestScene();
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(200, 80));
        var label = UITestScene.Node(button.RectTransform, "Label", new Vector2(150, 40)).GameObject.AddComponent<Text>();
        label.Text = "Play";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The label is the hit graphic but handles no clicks, so the event climbs to the button
        // that holds it.
        Assert.Equal("Label", s.EventSystem.RaycastTop(Centre)?.Name);
        s.Host.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Non_interactable_buttons_and_buttons_under_a_non_interactable_group_do_not_click_but_still_block()
    {
        var s = new UITestScene();
        var below = UITestScene.ButtonNode(s.Root, "Below", new Vector2(300, 300));
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(100, 100));
        int clicks = 0, belowClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        below.OnClick.AddListener(() => belowClicks++);

        // Three clicks follow: with the button off, with its group off, and with both on. Just the
        // last one counts, and the lower button stays at 0 because a disabled button still takes
        // the hit.
        button.Interactable = false;
        s.Host.Click(Centre);
        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        s.Host.Click(Centre);
        group.Interactable = true;
        s.Host.Click(Centre);

        Assert.Equal((1, 0), (clicks, belowClicks));
    }

    [Fact]
    public void Simulated_clicks_fire_the_listeners_and_remove_all_listeners_keeps_authored_calls()
    {
        var s = new UITestScene();
        var button = UITestScene.ButtonNode(s.Root, "Button", new Vector2(100, 100));
        var rec = button.GameObject.AddComponent<AuthoredTarget>();
        // An authored call names its target and method, and is kept apart from the listeners added
        // in code.
        button.OnClick.PersistentCalls.Add(new PersistentCall(rec, nameof(AuthoredTarget.Hit)));
        var code = 0;
        button.OnClick.AddListener(() => code++);

        // As tutorials do: pointer enter, then submit.
        ExecuteEvents.Execute(button.GameObject, new PointerEventData(s.EventSystem), ExecuteEvents.PointerEnterHandler);
        // The enter event alone fires nothing; the submit and the simulated click each fire both
        // kinds of listener once, hence 2 and 2.
        ExecuteEvents.Execute(button.GameObject, new PointerEventData(s.EventSystem), ExecuteEvents.SubmitHandler);
        s.EventSystem.SimulateClick(button.GameObject);
        Assert.Equal((2, 2), (code, rec.Hits));

        button.OnClick.RemoveAllListeners();
        s.EventSystem.SimulateClick(button.GameObject);
        // Only the listener added in code is gone: its count stays at 2 while the authored call
        // reaches 3.
        Assert.Equal((2, 3), (code, rec.Hits));
    }

    /// <summary>
    /// Called by method name through a PersistentCall. Each instance keeps its own count, which
    /// tells a template from its copy.
    /// </summary>
    private sealed class AuthoredTarget : ScriptBehaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_authored_target_and_not_the_templates_code_listeners()
    {
        var s = new UITestScene();
        var template = UITestScene.ButtonNode(s.Root, "Template", new Vector2(100, 100));
        var target = template.GameObject.AddComponent<AuthoredTarget>();
        template.OnClick.PersistentCalls.Add(new PersistentCall(target, nameof(AuthoredTarget.Hit)));
        var code = 0;
        template.OnClick.AddListener(() => code++);

        // Copying the button copies its whole object, the authored target included, and the call
        // is pointed at that new target. Listeners added in code are not carried over.
        var copy = EngineObject.Instantiate(template, s.Root);
        s.EventSystem.SimulateClick(copy.GameObject);

        Assert.Equal(0, code);
        Assert.Equal(0, target.Hits);
        Assert.Equal(1, copy.GetComponent<AuthoredTarget>()!.Hits);
    }

    [Fact]
    public void Back_key_raises_its_event_once_per_press()
    {
        var host = new HeadlessHost();
        var presses = 0;
        host.World.BackKey.Pressed += () => presses++;
        host.PressKey(Key.Escape);
        // Further frames after the press must not raise the event again.
        host.Step(3);
        // While input is suspended a press is dropped, so the count stays at 1.
        Input.Suspended = true;
        host.PressKey(Key.Escape);
        Assert.Equal(1, presses);
    }
}
