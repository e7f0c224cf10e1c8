/*
 * Checks when anchor components enter and leave the tutorial service's registry, seen through
 * lookups that return the anchor or throw. Screen anchors are driven by calling Initialize, Show
 * and BeforeHide directly, as a screen would; static anchors are driven by toggling Enabled once a
 * StaticContext has been initialised. The constructor builds a small scene with a canvas and a
 * button for each test, and Dispose resets the static context so it does not reach the next test.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Tutorial;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>UI anchors filing themselves with the tutorial service: screen widgets by their screen, plain ones while enabled.</summary>
public class TutorialAnchorTests : IDisposable
{
    private readonly TutorialRunFixture m_Run = new();
    private readonly TutorialItemGuidReference m_Id = new(Guid.NewGuid());
    private readonly GameObject m_Canvas;
    private readonly Button m_Button;

    public TutorialAnchorTests()
    {
        // The scene and object names are part of the tests: the path expected from ToString is
        // made of them.
        World.Current.Scenes.SetActiveScene(World.Current.Scenes.CreateScene("MainScene"));
        m_Canvas = new GameObject("Canvas", true);
        m_Canvas.AddComponent<Canvas>();
        var play = new GameObject("Play", true);
        play.Transform.SetParent(m_Canvas.Transform, false);
        play.AddComponent<Image>();
        m_Button = play.AddComponent<Button>();
    }

    public void Dispose() => StaticContext.Reset(Brimvale.Engine.World.Current);

    [Fact]
    public void A_screen_anchor_is_filed_while_its_screen_is_on_top_and_presses_its_button_while_the_spotlight_goes_to_the_highlight()
    {
        var highlight = new GameObject("Highlight", true).RectTransform!;
        var anchor = m_Button.GameObject.AddComponent<TutorialButtonReference>();
        anchor.m_GuidReference = m_Id;
        anchor.m_Button = m_Button;
        // A separate object from the button, so the test can tell the spotlight's target from the
        // thing that gets pressed.
        anchor.m_HighlightTarget = highlight;
        anchor.Initialize(m_Run.Context);
        var presses = 0;
        m_Button.OnClick.AddListener(() => presses++);

        // Shown but not on top, so the lookup must still throw.
        anchor.Show(false);
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(m_Id));
        anchor.Show(true);
        var filed = m_Run.Service.GetButtonReference(m_Id);
        Assert.Same(highlight, filed.GetTransform());
        filed.ButtonClick();
        Assert.Equal(1, presses);

        // Removes the anchor before the screen is gone, and a later Show(true) files the same
        // instance again.
        anchor.BeforeHide(false, true);
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(m_Id));
        anchor.Show(true);
        Assert.Same(anchor, m_Run.Service.GetButtonReference(m_Id));
    }

    [Fact]
    public void A_plain_anchor_is_filed_while_enabled_once_the_game_context_exists_and_names_its_path()
    {
        // With the object inactive, adding the component does not enable it, which leaves time to
        // set its id and button first.
        m_Button.GameObject.SetActive(false);
        var anchor = m_Button.GameObject.AddComponent<StaticButtonReference>();
        anchor.m_GuidReference = m_Id;
        anchor.m_Button = m_Button;

        // Enabled before the game context exists: not filed, and not later either until enabled again.
        m_Button.GameObject.SetActive(true);
        new StaticContext().Initialize(m_Run.Context);
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(m_Id));
        // Filing happens on the change to enabled, so the anchor has to go off and on now that the
        // context exists.
        anchor.Enabled = false;
        anchor.Enabled = true;
        Assert.Same(anchor, m_Run.Service.GetButtonReference(m_Id));
        anchor.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(m_Id));

        // The path runs from the scene through the parents to the object and ends with the
        // component's type name.
        Assert.Equal($"ButtonReference: {m_Id} Path: MainScene/Canvas/Play/StaticButtonReference", anchor.ToString());
    }

    [Fact]
    public void Group_and_scroll_anchors_are_filed_under_their_ids()
    {
        new StaticContext().Initialize(m_Run.Context);
        var group = m_Canvas.AddComponent<CanvasGroup>();
        var groupAnchor = m_Canvas.AddComponent<StaticCanvasGroupReference>();
        groupAnchor.m_GuidReference = m_Id;
        groupAnchor.m_CanvasGroup = group;
        // The canvas is active, so the component was enabled before it had its id. Toggling it
        // files it under m_Id.
        groupAnchor.Enabled = false;
        groupAnchor.Enabled = true;
        Assert.Same(group, m_Run.Service.GetGroupReference(m_Id).GetGroup());

        // A scroll anchor belongs to a screen, so it goes through Initialize and Show instead of
        // Enabled.
        var scrollId = new TutorialItemGuidReference(Guid.NewGuid());
        var scroll = new GameObject("List", true).AddComponent<ScrollRect>();
        var scrollAnchor = scroll.GameObject.AddComponent<ScrollRectReference>();
        scrollAnchor.m_GuidReference = scrollId;
        scrollAnchor.m_ScrollRect = scroll;
        scrollAnchor.Initialize(m_Run.Context);
        scrollAnchor.Show(true);
        Assert.Same(scroll, m_Run.Service.GetScrollRectReference(scrollId).GetScrollRect());
        // Here the first argument is true, where the button test passes false; the anchor is
        // removed in both cases.
        scrollAnchor.BeforeHide(true, true);
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetScrollRectReference(scrollId));
    }
}
