/*
 * Tests list snapping, a widget that restyles button graphics, and a button that opens a scenery.
 * The snapper tests share a list built in the constructor. Ending a drag starts a snap, which
 * waits for a fast list to slow down and then glides over the host's frames until IsSnapping turns
 * false; a new drag cancels it. The scenery button gets its context through the global
 * StaticContext, which its test sets up and resets.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Tests.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class ScrollSnapperTests
{
    // A 10 ms step, so glide times count in whole frames.
    private readonly HeadlessHost m_Host = new(0.01f);
    private readonly ScrollRect m_Scroll;
    private readonly ContentScrollSnapper m_Snapper;

    public ScrollSnapperTests()
    {
        var root = new GameObject("List", true);
        m_Scroll = root.AddComponent<ScrollRect>();
        // Other movement types could pull the content back from the offsets that the tests expect
        // it to rest at.
        m_Scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var viewport = new GameObject("Viewport", true);
        viewport.Transform.SetParent(root.Transform, false);
        var content = new GameObject("Content", true);
        content.Transform.SetParent(viewport.Transform, false);
        m_Scroll.Viewport = viewport.RectTransform;
        m_Scroll.Content = content.RectTransform;
        // The items are 400 apart with none at 0, so even the nearest one needs a glide of 500 to
        // get there.
        foreach (var x in new[] { 500f, 900f, 1300f })
        {
            var item = new GameObject("Item" + x, true);
            item.Transform.SetParent(content.Transform, false);
            item.Transform.LocalPosition = new Vector2(x, 0);
        }
        m_Snapper = root.AddComponent<ContentScrollSnapper>();
        m_Snapper.m_ScrollRect = m_Scroll;
        m_Host.Step();
    }

    /// <summary>
    /// The content moves against the item it brings in: the item at 500 ends at 0 when this is
    /// -500.
    /// </summary>
    private float ContentX => m_Scroll.Content!.Transform.LocalPosition.X;

    /// <summary>
    /// Only the snapper hears of the drag's end. The ScrollRect gets no event, so the list has just
    /// the velocity that a test gives it.
    /// </summary>
    private void Release() => m_Snapper.OnEndDrag(new PointerEventData(EventSystem.Current));

    [Fact]
    public void An_inactive_snapper_ignores_the_drag_and_activating_it_takes_the_content_children()
    {
        Release();
        Assert.False(m_Snapper.IsSnapping);
        // Activation fills the item list from the content's children, in the order in which they
        // were added.
        m_Snapper.ToggleActive();
        Assert.Equal(["Item500", "Item900", "Item1300"], m_Snapper.m_ScrollerItems.Select(i => i.Name));
    }

    /// <summary>
    /// The nearest item is 500 away, so the glide takes 500 / 1000 * 1 = 0.5 s, or 50 frames of
    /// 0.01 s. Doubling the time to scroll doubles the frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    public void The_glide_lasts_the_distance_over_a_thousand_times_the_time_to_scroll(float timeToScroll, int frames)
    {
        m_Snapper.m_TimeToScroll = timeToScroll;
        m_Snapper.SetActive(true);
        Release();
        var run = m_Host.RunUntil(() => !m_Snapper.IsSnapping, 500);
        Assert.InRange(run, frames, frames + 2);
        Assert.Equal(-500, ContentX, 2);
    }

    [Fact]
    public void A_fast_list_glides_only_once_it_has_slowed_and_a_new_drag_stops_the_glide_where_it_is()
    {
        m_Snapper.SetActive(true);
        m_Scroll.Velocity = new Vector2(-3000, 0);
        Release();
        m_Host.Step(10);
        // Makes sure the test covers the waiting phase: after ten frames the list must still be
        // too fast to snap.
        Assert.True(Math.Abs(m_Scroll.Velocity.X) > m_Snapper.m_VelocityThreshold);
        // A velocity of exactly zero is taken as the sign that the glide has begun, which the
        // IsSnapping check five frames later confirms. The target is read now, to compare with
        // where the list ends up.
        m_Host.RunUntil(() => m_Scroll.Velocity == Vector2.Zero, 1000);
        var (nearest, _) = m_Snapper.GetNearestItem();
        m_Host.Step(5);
        Assert.True(m_Snapper.IsSnapping);

        m_Snapper.OnBeginDrag(new PointerEventData(EventSystem.Current));
        // The place is noted right after the drag begins, so twenty frames without movement show
        // that the glide was dropped and not finished.
        var stoppedAt = ContentX;
        m_Host.Step(20);
        Assert.False(m_Snapper.IsSnapping);
        Assert.Equal(stoppedAt, ContentX);

        // The broken off glide had already moved towards its target, so the same item is still the
        // nearest and the second snap must end on it.
        Release();
        m_Host.RunUntil(() => !m_Snapper.IsSnapping, 500);
        Assert.Equal(-nearest!.Transform.LocalPosition.X, ContentX, 2);
    }

    [Fact]
    public void The_nearest_item_keeps_the_earlier_of_a_tie_and_none_without_items()
    {
        // Without items the result is null paired with float.MaxValue, so a caller has to check
        // the item before it uses the distance.
        Assert.Equal((null, float.MaxValue), m_Snapper.GetNearestItem());
        var a = new GameObject("A", true);
        var b = new GameObject("B", true);
        // A lies at the root of 900 + 1600, which is 50 from the origin, the same as B. B is
        // listed first and must win, so only a strictly smaller distance may replace the best one.
        a.Transform.Position = new Vector2(-30, 40);
        b.Transform.Position = new Vector2(50, 0);
        m_Snapper.SetItems([b.Transform, a.Transform]);
        var (item, distance) = m_Snapper.GetNearestItem();
        Assert.Same(b, item);
        Assert.Equal(50, distance, 3);
    }
}

public class SmallButtonWidgetTests
{
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void Each_entry_switches_only_what_it_names_and_restyles_its_image()
    {
        var go = new GameObject("Panel", true);
        var button = go.AddComponent<Button>();
        var image = new GameObject("Icon", true).AddComponent<Image>();
        var other = new GameObject("Other", true).AddComponent<Image>();
        var sprite = Sprite.Create(null, new Rect(0, 0, 8, 8), name: "Star");
        var widget = go.AddComponent<SetButtonImageGraphics>();
        // The first entry keeps the button's state and only recolours its image. The second
        // disables its image and sets a sprite. The null entry must be skipped. What an entry does
        // not override has to stay, hence the checks for a null sprite and a white colour.
        widget.m_SelectedGraphics =
        [
            new SelectedGraphics { Button = button, ButtonState = ObjectItemState.KeepOldState, Image = image, OverrideImageColor = true, ImageColor = Color.Red },
            new SelectedGraphics { Image = other, ImageState = ObjectItemState.Disable, OverrideImageSprite = true, ImageSprite = sprite },
            null,
        ];
        Assert.True(widget.SetupBeforeShow(null).IsCompletedSuccessfully);
        Assert.True(button.Enabled);
        Assert.True(image.Enabled);
        Assert.Equal(Color.Red, image.Color);
        Assert.Null(image.Sprite);
        Assert.False(other.Enabled);
        Assert.Same(sprite, other.Sprite);
        Assert.Equal(Color.White, other.Color);
    }

    [Fact]
    public void A_static_scenery_button_opens_once_per_lockout_and_does_nothing_without_a_scenery()
    {
        var scenery = new CountingSceneryManager();
        // The opener is given no context of its own, so the static one must be ready before the
        // button is used. The finally block resets it, or later tests would find this test's
        // scenery manager.
        new StaticContext().Initialize(scenery.Context());
        try
        {
            var go = new GameObject("Map", true);
            var button = go.AddComponent<Button>();
            var opener = go.AddComponent<StaticOpenSceneryButton>();
            opener.m_Button = button;
            m_Host.Step();
            void Tap() { if (button.Interactable) ScreenFrames.InLoop(m_Host, () => { button.OnClick.Invoke(); return 0; }); }

            // No scenery is set yet, so the tap must show nothing and start no lockout.
            Tap();
            Assert.Empty(scenery.Shows);
            Assert.True(button.Interactable);

            opener.m_Scenery = Ids.Scenery("Shop", null);
            Tap();
            // This tap falls into the lockout of the one before and must not open a second
            // scenery.
            Tap();
            Assert.Single(scenery.Shows);
            Assert.False(button.Interactable);
            var frames = m_Host.RunUntil(() => button.Interactable, 20);
            Assert.InRange(frames, 5, 8);
            Tap();
            Assert.Equal(2, scenery.Shows.Count);
        }
        finally { StaticContext.Reset(Brimvale.Engine.World.Current); }
    }
}
