/*
 * Runs the popup list screen without a window and checks its list and popup through scripted
 * clicks, drags and single frames. The constructor sets the screen size and content path before it
 * builds the document, hooks a click counter to each list button, and steps one frame before the
 * test starts. Each test then sends pointer input through the host and reads scroll position,
 * animation state or counters. Application.ContentPath is static, so Dispose restores the value
 * saved when the instance was created.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>The test screen document, driven headless by a scripted pointer at 60 frames a second.</summary>
public sealed class UIScreenDocumentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string m_OldContent = Application.ContentPath;
    private readonly HeadlessHost m_Host = new();
    private readonly PopupListScreen m_Screen;
    private readonly int[] m_Clicks = new int[10];

    public UIScreenDocumentTests()
    {
        m_Host.World.Screen.SetSize(PopupListScreen.Width, PopupListScreen.Height);
        m_Host.World.Screen.SafeArea = new Rect(0, 0, PopupListScreen.Width, PopupListScreen.Height);
        Application.ContentPath = ContentRoot.Locate();
        m_Screen = new PopupListScreen();
        for (var i = 0; i < m_Screen.Items.Length; i++)
        {
            // The listener needs its own copy of the index: the loop variable is shared, and by
            // the time of a click it would be 10, past the end of the array.
            var n = i;
            m_Screen.Items[i].OnClick.AddListener(() => m_Clicks[n]++);
        }
        m_Host.Step();
    }

    public void Dispose() => Application.ContentPath = m_OldContent;

    /// <summary>
    /// 1 is the top of the list and 0 its bottom; values outside that range mean the list is pulled
    /// past an end.
    /// </summary>
    private float ListPosition => m_Screen.Scroll.NormalizedPosition.Y;

    [Fact]
    public void The_document_builds_a_list_of_ten_buttons_that_overflows_its_viewport_and_a_hidden_popup()
    {
        Assert.Equal(10, m_Screen.Items.Length);
        Assert.Equal(1f, ListPosition, 3);
        var view = RectTransformUtility.GetScreenRect(m_Screen.Scroll.RectTransform);
        var content = RectTransformUtility.GetScreenRect(m_Screen.Scroll.Content!);
        // At position 1 the top edges of content and viewport coincide, because y grows upwards
        // here.
        Assert.Equal(view.YMax, content.YMax, 2);
        Assert.True(content.Height > view.Height * 1.5f, $"the list of {content.Height} px should overflow its {view.Height} px viewport");
        Assert.False(m_Screen.Popup.ActiveSelf);
        Assert.False(m_Screen.Player.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_click_on_a_list_button_fires_its_listener_and_no_other(int item)
    {
        m_Host.Click(PopupListScreen.Centre(m_Screen.Items[item]));

        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == item ? 1 : 0), m_Clicks);
        Assert.False(m_Screen.Popup.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_without_clicking_and_a_pull_past_the_top_springs_back()
    {
        var start = PopupListScreen.Centre(m_Screen.Items[3]);
        m_Host.Drag(start, start + new Vector2(0, 200));
        var dragged = ListPosition;
        Assert.True(dragged < 0.7f, $"dragged 200 px up, the list shows later buttons; position {dragged}");
        Assert.All(m_Clicks, c => Assert.Equal(0, c));
        // Flicked, it glides on by inertia and comes to rest within its end.
        m_Host.RunUntil(() => m_Screen.Scroll.Velocity.Length() < 1, 600, "the list to stop gliding");
        // The glide must carry the list at least 0.05 beyond where the drag left it, which proves
        // inertia acted, and may pass the bottom by no more than 0.005.
        Assert.InRange(ListPosition, -0.005f, dragged - 0.05f);

        // Pull the list down well past its top and hold it there: it follows the pointer beyond its end.
        var from = PopupListScreen.Centre(m_Screen.Items[5]);
        m_Host.PointerDown(from);
        // Ten moves of 60 px pull the list down by 600 px, with a frame after each so the scroll
        // view handles them one at a time. The release below uses the same end point and adds no
        // movement.
        for (var i = 1; i <= 10; i++) { m_Host.PointerMove(from - new Vector2(0, 60 * i)); m_Host.Step(); }
        Assert.True(ListPosition > 1.05f, $"held past the top, position {ListPosition}");
        m_Host.PointerUp(from - new Vector2(0, 600));

        // Released, elasticity brings it back to the top and no further.
        m_Host.RunUntil(() => MathF.Abs(ListPosition - 1) < 1e-3f && m_Screen.Scroll.Velocity.Length() < 1, 120, "the list to spring back to its top");
        // Thirty more frames show that the list stays at the top instead of swinging past it
        // again.
        m_Host.Step(30);
        Assert.Equal(1f, ListPosition, 3);
        Assert.All(m_Clicks, c => Assert.Equal(0, c));
    }

    [Fact]
    public void The_open_button_animates_the_popup_in_and_its_close_button_animates_it_out()
    {
        // The host runs 60 frames a second, so a clip's length in seconds times 60 gives the
        // number of steps until it ends.
        var openFrames = (int)MathF.Round(PopupListScreen.OpenSeconds * 60);
        var closeFrames = (int)MathF.Round(PopupListScreen.CloseSeconds * 60);

        m_Host.Click(PopupListScreen.Centre(m_Screen.Open));
        // The clip shows its first pose in the frame of the click.
        Assert.True(m_Screen.Popup.ActiveInHierarchy);
        Assert.Equal(0f, m_Screen.PopupGroup.Alpha);
        Assert.Equal(new Vector2(0.6f), m_Screen.Window.LocalScale);

        // Stopping one frame short catches the clip still playing with its alpha just below 1; the
        // single step after it must finish the clip exactly.
        m_Host.Step(openFrames - 1);
        Assert.True(m_Screen.Player.IsPlaying);
        Assert.InRange(m_Screen.PopupGroup.Alpha, 0.5f, 0.999f);
        m_Host.Step();
        Assert.False(m_Screen.Player.IsPlaying);
        Assert.Equal(1f, m_Screen.PopupGroup.Alpha);
        Assert.Equal(Vector2.One, m_Screen.Window.LocalScale);

        // The popup's shade takes the pointer: the list under it gets no click.
        m_Host.Click(PopupListScreen.Centre(m_Screen.Items[0]));
        Assert.All(m_Clicks, c => Assert.Equal(0, c));
        Assert.True(m_Screen.Popup.ActiveSelf);

        m_Host.Click(PopupListScreen.Centre(m_Screen.Close));
        m_Host.Step(closeFrames - 1);
        Assert.True(m_Screen.Popup.ActiveSelf, "the popup stays up while it animates out");
        Assert.InRange(m_Screen.PopupGroup.Alpha, 0.001f, 0.5f);
        // One frame before the end the window is still at 0.8 or more, so closing does not shrink
        // it to the 0.6 that opening starts from. That is why the reopening below checks for 0.6
        // again.
        Assert.InRange(m_Screen.Window.LocalScale.X, 0.8f, 0.9f);
        m_Host.Step();
        Assert.False(m_Screen.Popup.ActiveSelf);
        Assert.False(m_Screen.Player.IsPlaying);
        Assert.Equal(0f, m_Screen.PopupGroup.Alpha);

        // Closed, the list takes clicks again, and the popup opens once more from its first pose.
        m_Host.Click(PopupListScreen.Centre(m_Screen.Items[0]));
        Assert.Equal(1, m_Clicks[0]);
        m_Host.Click(PopupListScreen.Centre(m_Screen.Open));
        Assert.True(m_Screen.Popup.ActiveSelf);
        Assert.Equal((0f, new Vector2(0.6f)), (m_Screen.PopupGroup.Alpha, m_Screen.Window.LocalScale));
    }
}
