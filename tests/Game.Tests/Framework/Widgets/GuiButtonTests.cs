/*
 * Drives a GuiButton with simulated pointer input and checks which listeners run, when they run
 * and how the button scales. The constructor builds what a pointer hit needs: an event system, a
 * canvas with a raycaster, and a button of 200 by 100 with an image. It also attaches one listener
 * of each kind; these append to m_Calls as they run, so a test reads the whole sequence from one
 * list.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class GuiButtonTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly GuiButton m_Button;
    private readonly List<string> m_Calls = new();
    /// <summary>
    /// The middle of the 720 by 1280 screen set in the constructor, where the button lies. m_Off is
    /// near a corner, well outside it.
    /// </summary>
    private readonly Vector2 m_On = new(360, 640);
    private readonly Vector2 m_Off = new(10, 10);

    public GuiButtonTests()
    {
        m_Host.World.Screen.SetSize(720, 1280);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Button", true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        m_Button = go.AddComponent<GuiButton>();
        m_Button.AddListener(() => m_Calls.Add("press"));
        m_Button.AddReleaseListener(() => m_Calls.Add("release"));
        m_Button.OnClick.AddListener(() => m_Calls.Add("click"));
        // Lets one frame pass, so the new components are set up before a test sends pointer input.
        m_Host.Step();
    }

    [Fact]
    public void On_release_over_the_button_runs_press_then_release_listeners_and_scales_back()
    {
        m_Host.PointerDown(m_On);
        Assert.Equal(new Vector2(0.93f, 0.93f), m_Button.Transform.LocalScale);
        m_Host.PointerUp(m_On);
        // No interaction mode is set here, so this is the default one: the press listener waits
        // for the release, and OnClick comes last.
        Assert.Equal(["press", "release", "click"], m_Calls);
        Assert.Equal(Vector2.One, m_Button.Transform.LocalScale);
    }

    [Fact]
    public void On_release_outside_runs_only_the_release_listeners()
    {
        m_Host.PointerDown(m_On);
        m_Host.PointerUp(m_Off);
        // Letting go elsewhere cancels both press and click, but the release listener still runs,
        // so it can undo what began when the pointer went down.
        Assert.Equal(["release"], m_Calls);
    }

    [Fact]
    public void A_quick_tap_on_press_runs_the_press_listeners_once_at_the_release()
    {
        m_Button.m_Iteraction = ButtonInteraction.OnPress;
        m_Host.PointerDown(m_On);
        Assert.Empty(m_Calls);
        m_Host.PointerUp(m_On);
        // Ten more frames give a delayed second press time to show up; the count must still be
        // one.
        m_Host.Step(10);
        Assert.Equal(1, m_Calls.Count(c => c == "press"));
    }

    [Fact]
    public void A_held_autorepeat_button_fires_at_its_delays_and_then_fast()
    {
        m_Button.m_Iteraction = ButtonInteraction.OnPressAutorepeat;
        var times = new List<float>();
        // The constructor has already stepped a frame, so times are taken relative to this point.
        var start = m_Host.World.Clock.GameTime;
        m_Button.AddListener(() => times.Add(m_Host.World.Clock.GameTime - start));
        m_Host.PointerDown(m_On);
        m_Host.Step(60);
        Assert.True(m_Button.FastAutorepeatActive);
        m_Host.PointerUp(m_On);

        // The first press comes after about 0.1 s and the second near 0.3 s. The next gap is about
        // 0.1 s, and by the seventh press the gaps are down to 0.05 s or less. The ranges absorb
        // rounding to whole frames.
        Assert.InRange(times[0], 0.07f, 0.11f);
        Assert.InRange(times[1], 0.29f, 0.34f);
        Assert.InRange(times[2] - times[1], 0.09f, 0.12f);
        Assert.InRange(times[6] - times[5], 0.02f, 0.05f);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_presses()
    {
        m_Button.Interactable = false;
        m_Host.Click(m_On);
        Assert.Empty(m_Calls);
        Assert.Equal(Vector2.One, m_Button.Transform.LocalScale);
    }
}
