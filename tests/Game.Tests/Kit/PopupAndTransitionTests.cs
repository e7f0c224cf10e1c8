/*
 * Tests popups, scene transitions and animated buttons on a headless host, where time moves only
 * when the host is stepped or run. Actions that must happen as game code go through InFrame, which
 * queues them for the update point and steps one frame. The transition and button tests then step
 * a known number of frames, or run until a condition holds, and check the alpha, the clock, the
 * log or a click counter. The popup test instead drives the show steps by hand and counts the open
 * and close callbacks.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Scenery;
using Brimvale.Kit.Core;
using Transition = Brimvale.Kit.Core.Transition;

namespace Brimvale.Game.Tests.Kit;

public class PopupAndTransitionTests
{
    /// <summary>Runs <paramref name="action"/> inside the next frame, where game code runs (and its tasks resume).</summary>
    private static void InFrame(HeadlessHost host, Action action)
    {
        host.Loop.Enqueue(FramePoint.Update, action);
        host.Step();
    }

    /// <summary>
    /// Exposes the popup's inherited show steps so the test can play the screen holder's part,
    /// calling Setup before ShowNow for each showing.
    /// </summary>
    private sealed class TestPopup : Popup
    {
        // As the screen holder shows it: on the stack from its setup until its clean-up.
        public Task Setup() => SetupBeforeShow(null);
        public void ShowNow() => OnShow(true);
        public Task Open() => OnFadeIn();
    }

    [Fact]
    public void A_popup_opens_once_per_showing_and_closes_once_however_often_it_is_asked()
    {
        var host = new HeadlessHost();
        var popup = new GameObject("popup").AddComponent<TestPopup>();
        int opened = 0, closed = 0;
        popup.onOpen = () => opened++;
        popup.onClose = () => closed++;
        host.Run(popup.Setup);
        popup.ShowNow();
        // A repeated show within one showing must not raise onOpen again. Only another Setup
        // begins a new showing, which is how the later counts reach 2 and 3.
        popup.ShowNow();
        Assert.Equal(1, opened);
        // Without an animator the fade is over at once.
        Assert.True(popup.Open().IsCompleted);
        popup.Close();
        popup.Close();
        Assert.Equal(1, closed);
        host.Run(popup.Setup);
        popup.ShowNow();
        popup.Close();
        Assert.Equal((2, 2), (opened, closed));
        // Taken off the stack another way (the back key closed it), it closes nothing: the top is another screen's.
        host.Run(popup.Setup);
        popup.ShowNow();
        popup.CleanUp();
        // CleanUp has already ended this third showing, so Close must leave closed at 2 although
        // opened has risen to 3.
        popup.Close();
        Assert.Equal((3, 2), (opened, closed));
    }

    [Fact]
    public void A_scene_transition_covers_in_half_its_time_loads_the_scene_then_uncovers_and_goes()
    {
        var host = new HeadlessHost(1f / 60f);
        // Minus one means not loaded yet; the scene builder overwrites it with the game time at
        // which it ran.
        var loaded = -1f;
        host.World.Scenes.RegisterBuilder("TransitionTarget", _ => loaded = host.World.Clock.GameTime);
        Transition t = null!;
        InFrame(host, () => t = Transition.LoadLevel("TransitionTarget", 1.0f, new Color(0, 0, 0, 1)));
        // InFrame has already used one frame, so these 14 make 15 frames of 1/60 s, or 0.25 s.
        // That is half of the 0.5 s cover, hence an alpha near 0.5.
        host.Step(14);
        Assert.InRange(t.Alpha, 0.4f, 0.6f);
        Assert.Equal(-1f, loaded);
        host.RunUntil(() => loaded >= 0, 120, "scene loaded");
        Assert.InRange(loaded, 0.5f, 0.6f);
        Assert.True(t.Alpha > 0.9f);
        host.RunUntil(() => Transition.CanvasOf(Brimvale.Engine.World.Current) is null, 120, "canvas gone");
        Assert.InRange(host.World.Clock.GameTime, 1.0f, 1.15f);
    }

    [Fact]
    public void A_failed_navigation_step_uncovers_the_screen_and_reports_the_error()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        // Attached before the transition starts, so an error logged in its first frame is
        // collected too.
        EngineLog.Message += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        // A manager that was never initialised cannot show anything.
        InFrame(host, () => Transition.LoadLevel(new SceneryManager(null), new ScenerySettingId(), false, 0.2f, new Color(1, 1, 1, 1)));
        var canvas = Transition.CanvasOf(Brimvale.Engine.World.Current);
        host.RunUntil(() => !canvas, 60, "overlay removed");
        Assert.Contains(errors, e => e.Contains("Transition to"));
    }

    [Fact]
    public void Two_clicks_within_the_click_delay_report_one_click()
    {
        var host = new HeadlessHost();
        var button = new GameObject("button", rectTransform: true).AddComponent<AnimatedButton>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        var click = new PointerEventData(null);
        InFrame(host, () => button.OnPointerClick(click));
        host.Step(2);
        InFrame(host, () => button.OnPointerClick(click));
        host.Step(12);
        Assert.Equal(1, clicks);
        // Lets the click delay run out, so the next left click counts again. The right click after
        // it must add nothing, which leaves the total at 2.
        host.Step(10);
        InFrame(host, () => button.OnPointerClick(click));
        InFrame(host, () => button.OnPointerClick(new PointerEventData(null) { Button = InputButton.Right }));
        host.Step(12);
        Assert.Equal(2, clicks);
    }
}
