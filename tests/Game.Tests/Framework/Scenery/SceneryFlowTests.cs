/*
 * Tests SceneryManager through NavigationFixture: sceneries that live in another scene, the back
 * key, input blocking, failures and the last-seen condition. A typical test opens a starting
 * stack, makes its request through Do, lets the queue run out with Idle and compares the stack or
 * the journal. Since Open clears the journal, an expected list holds just what the tested request
 * caused. Tasks taken from an operation may end a little after the queue, hence the short RunUntil
 * calls that follow Idle.
 */
using Brimvale.Engine;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Core;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Scenery;

public class SceneryOtherSceneTests
{
    private readonly NavigationFixture m_Nav = new();
    private readonly SceneSettingId m_GameScene = Ids.Scene("GameScene");

    /// <summary>
    /// A Single load makes the new scene current by itself, so its steps have no switch. With
    /// Additive the screen is prepared while the home scene is still current; then comes the
    /// switch, the home scene's top screen is hidden and the new one is shown.
    /// </summary>
    [Theory]
    [InlineData(LoadingType.Single, new[] { "load GameScene Single switch=False", "GameScene:init Game", "GameScene:prepare Game", "GameScene:show Game" })]
    [InlineData(LoadingType.Additive, new[] { "load GameScene Additive switch=False", "GameScene:init Game", "GameScene:prepare Game", "switch GameScene", "HomeScene:hide-top", "GameScene:show Game" })]
    public void A_scenery_of_another_scene_loads_that_scene_and_shows_its_screen_there(LoadingType scheme, string[] steps)
    {
        var home = m_Nav.Scenery("Home");
        var game = Ids.Scenery("Game", m_GameScene, s => s.SceneLoadingScheme = scheme);
        m_Nav.Open(home);

        var show = m_Nav.Do(() => m_Nav.Manager.Show(game, null));
        var shown = m_Nav.Do(show.WaitForShow);
        m_Nav.Idle();
        m_Nav.Host.RunUntil(() => shown.IsCompleted, 10);

        Assert.Equal([.. steps, "change Home Game"], m_Nav.Journal);
        Assert.Equal(m_GameScene, m_Nav.Scenes.Current!.SceneId);
        // The wait hands out the screen made by the new scene's holder, the same object and not an
        // equal one.
        Assert.Same(m_Nav.Scenes.HolderOf(m_GameScene).Screens[game.Screen()], Finished.Value(shown));
        Assert.True(m_Nav.Manager.IsSceneryTopAndReady(game));
    }

    /// <summary>
    /// The scheme is that of Home, the scenery returned to; Game is loaded as Single in both rows.
    /// With Additive the home screens are taken as still there and their stack is shown, while
    /// Single builds the screen again with init, prepare and show.
    /// </summary>
    [Theory]
    [InlineData(LoadingType.Additive, new[] { "load HomeScene Additive switch=True", "HomeScene:show-stack" })]
    [InlineData(LoadingType.Single, new[] { "load HomeScene Single switch=True", "HomeScene:init Home", "HomeScene:prepare Home", "HomeScene:show Home" })]
    public void Closing_back_to_a_scenery_of_another_scene_loads_it_again(LoadingType scheme, string[] steps)
    {
        var home = m_Nav.Scenery("Home", s => s.SceneLoadingScheme = scheme);
        var game = Ids.Scenery("Game", m_GameScene);
        m_Nav.Open(home, game);

        m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null));
        m_Nav.Idle();

        // The old screen is asked and closed before the home scene is loaded, and the event comes
        // last, when Home is ready.
        Assert.Equal(["GameScene:can-close Game", "GameScene:close Game", .. steps, "closed Game Home"], m_Nav.Journal);
        Assert.Equal(m_Nav.Home, m_Nav.Scenes.Current!.SceneId);
        Assert.Equal(["Home"], m_Nav.Stack());
    }

    // Home, an offer shown over it, then the map in its own scene: the home scene (and the offer's screen) unloaded.
    private (ScenerySettingId home, ScenerySettingId offer, ScenerySettingId map) OfferBuriedUnderTheMap()
    {
        var home = m_Nav.Scenery("Home");
        var offer = Ids.Scenery("Offer", null, s => s.AnyScene = true);
        var map = Ids.Scenery("Map", m_GameScene);
        m_Nav.Open(home, offer, map);
        // The fake keeps the home scene in its list during the Single load of the map, so it is
        // taken out by hand. Its holder stays and is used again on the next load.
        m_Nav.Scenes.Loaded.Remove(m_Nav.Home);
        m_Nav.Journal.Clear();
        return (home, offer, map);
    }

    [Fact]
    public void Closing_over_a_popup_buried_by_a_scene_change_passes_over_it_to_the_scenery_beneath()
    {
        var (_, _, map) = OfferBuriedUnderTheMap();

        // Closing Map would make Offer the top, but Offer names no scene and its screen went with
        // the home scene. So both entries leave the stack and Home, whose scene can be loaded
        // again, is shown.
        m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null));
        m_Nav.Idle();

        Assert.Equal(["Home"], m_Nav.Stack());
        Assert.Equal(m_Nav.Home, m_Nav.Scenes.Current!.SceneId);
        Assert.Contains("HomeScene:show Home", m_Nav.Journal);
        Assert.Empty(m_Nav.Crash.Exceptions);
        Assert.DoesNotContain(map, m_Nav.Manager.GetSceneryStack());
    }

    [Fact]
    public void A_buried_popup_closed_by_its_own_flow_leaves_the_stack_and_the_scene_on_top_keeps_its_screen()
    {
        var (_, offer, map) = OfferBuriedUnderTheMap();

        // Offer is not on top, so taking it off must not touch the screen or the scene of Map.
        m_Nav.Do(() => m_Nav.Manager.Close(offer, false, null));
        m_Nav.Idle();

        Assert.Equal(["Home", "Map"], m_Nav.Stack());
        Assert.True(m_Nav.Scenes.HolderOf(m_GameScene).IsOnTop(map.Screen()));
        Assert.Empty(m_Nav.Crash.Exceptions);
    }

    [Fact]
    public void An_any_scene_scenery_is_shown_in_the_current_scene()
    {
        var home = m_Nav.Scenery("Home");
        var alert = Ids.Scenery("Alert", null, s => s.AnyScene = true);
        m_Nav.Open(home);

        m_Nav.Do(() => m_Nav.Manager.Show(alert, null));
        m_Nav.Idle();
        // The scenery names no scene, so there must be no load line: its steps run on the holder
        // of the home scene.
        Assert.Equal(["HomeScene:init Alert", "HomeScene:prepare Alert", "HomeScene:show Alert", "change Home Alert"], m_Nav.Journal);
    }
}

public class SceneryBackKeyTests
{
    private readonly NavigationFixture m_Nav = new();

    [Fact]
    public void The_back_key_closes_the_top_scenery()
    {
        m_Nav.Open(m_Nav.Scenery("Home"), m_Nav.Scenery("Popup"));
        m_Nav.Host.PressKey(Key.Escape);
        m_Nav.Idle();
        // The back key may come back a few frames after the queue has run out.
        m_Nav.Host.RunUntil(() => m_Nav.Manager.IsBackEnabled, 3);
        Assert.Equal(["Home"], m_Nav.Stack());
    }

    /// <summary>
    /// The rows place the tap at an earlier point of the frame and at Update, where the manager
    /// itself runs.
    /// </summary>
    [Theory]
    [InlineData(FramePoint.PreUpdate)]
    [InlineData(FramePoint.Update)]
    public void A_back_press_whose_scenery_a_tap_closes_in_the_same_frame_closes_nothing_beneath(FramePoint tapAt)
    {
        m_Nav.Open(m_Nav.Scenery("Home"), m_Nav.Scenery("Menu"), m_Nav.Scenery("Popup"));
        // The popup's close button and the back key in one frame, the tap handled first, its screen gone at once.
        m_Nav.HomeHolder.Frames = 0;
        // The key is set directly and not through the host's PressKey, so that press and tap fall
        // within the single step below.
        Input.PressKey(Key.Escape);
        m_Nav.Host.Loop.Enqueue(tapAt, () => m_Nav.Manager.CloseTopScenery(false, null));
        m_Nav.Host.Step();
        Input.ReleaseKey(Key.Escape);
        m_Nav.Idle();
        // Spare frames, in which a press kept for later would show itself by closing the menu.
        m_Nav.Host.Step(3);
        Assert.Equal(["Home", "Menu"], m_Nav.Stack());

        // The next press is the menu's own.
        m_Nav.Host.PressKey(Key.Escape);
        m_Nav.Idle();
        Assert.Equal(["Home"], m_Nav.Stack());
    }

    /// <summary>
    /// The test compares these names one by one. A name changed in one place alone would set up no
    /// block, and the popup would close.
    /// </summary>
    public static TheoryData<string> Blocks => new() { "input blocker", "back-only blocker", "running operation" };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void The_back_key_is_ignored_while_something_blocks_it(string block)
    {
        var popup = m_Nav.Scenery("Popup");
        m_Nav.Open(m_Nav.Scenery("Home"), popup);
        var owner = new object();
        if (block == "input blocker") m_Nav.Manager.AddBlocker(owner, true);
        if (block == "back-only blocker") m_Nav.Manager.AddBackActionOnlyBlocker(owner);
        // The show takes several frames, so it is still running when the key is pressed.
        if (block == "running operation") m_Nav.Do(() => m_Nav.Manager.Show(m_Nav.Scenery("Other"), null));

        m_Nav.Host.PressKey(Key.Escape);
        m_Nav.Idle();
        Assert.Contains("Popup", m_Nav.Stack());
        // A close begins by asking the holder whether the screen can go, so without that line no
        // close was started.
        Assert.DoesNotContain(m_Nav.Journal, l => l.Contains("can-close"));
    }

    /// <summary>
    /// A press in the frame an input blocker lets go (the tap that ends a tutorial's step) is the top's, once the
    /// blocker has gone; a blocker still there when the manager looks again has spent it, and it never acts later.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(30, false)]
    public void A_back_press_as_an_input_blocker_goes_closes_the_top_once_it_has_gone(int framesHeld, bool closes)
    {
        m_Nav.Open(m_Nav.Scenery("Home"), m_Nav.Scenery("Popup"));
        var owner = new object();
        m_Nav.Manager.AddBlocker(owner, true);
        Input.PressKey(Key.Escape);
        // The blocker goes in the Update of the press's frame (0) or of a later one, after the manager has looked.
        var frame = 0;
        // Counts the frames at PreLateUpdate: with framesHeld 1 the first call sees 0 and the
        // second removes the blocker. The count goes on rising, so the removal happens once.
        void LetGo()
        {
            if (frame++ == framesHeld) m_Nav.Manager.RemoveBlocker(owner);
        }
        m_Nav.Host.Loop.AddSystem(FramePoint.PreLateUpdate, LetGo);
        m_Nav.Host.Step();
        Input.ReleaseKey(Key.Escape);
        // Goes past the removal even in the longest row: one step above and 32 here make 33, and
        // the blocker leaves in the 31st.
        m_Nav.Host.Step(framesHeld + 2);
        m_Nav.Host.Loop.RemoveSystem(FramePoint.PreLateUpdate, LetGo);
        m_Nav.Idle();
        m_Nav.Host.Step(3);
        Assert.Equal(closes ? ["Home"] : ["Home", "Popup"], m_Nav.Stack());
    }

    [Fact]
    public void The_back_key_works_again_after_a_close_that_failed()
    {
        using var log = new LogCapture();
        var popup = m_Nav.Scenery("Popup");
        m_Nav.Open(m_Nav.Scenery("Home"), popup);
        // Fails the ordinary close step of the popup, after its can-close question has been
        // answered with yes.
        m_Nav.HomeHolder.FailOn = $"close {popup.Screen()}";

        m_Nav.Host.PressKey(Key.Escape);
        m_Nav.Idle();
        m_Nav.Host.Step(2);
        Assert.True(m_Nav.Manager.IsBackEnabled, "a failed back close must give the back key back");
        Assert.Single(m_Nav.Crash.Exceptions);
        // Its screen was never closed, so its entry is still on the stack.
        Assert.Equal(["Home", "Popup"], m_Nav.Stack());

        // With the cause gone, the same key press must close the popup, which it could not do if
        // the failed close still held the queue or the back key.
        m_Nav.HomeHolder.FailOn = null;
        m_Nav.Host.PressKey(Key.Escape);
        m_Nav.Idle();
        Assert.Equal(["Home"], m_Nav.Stack());
    }
}

public class InputBlockingTests
{
    private readonly NavigationFixture m_Nav = new();

    [Fact]
    public void Listeners_hear_whether_anything_blocks_and_whether_every_blocker_is_interactable()
    {
        using var log = new LogCapture();
        var manager = m_Nav.Manager;
        object a = "a", b = "b";
        manager.AddBlocker(a, true);
        // The repeated add is reported and sends no update; otherwise (true, true) would stand
        // twice at the start of the list.
        manager.AddBlocker(a, true);
        // One blocker that is not interactable is enough to turn the second value false, and its
        // removal turns it true again.
        manager.AddBlocker(b, false);
        manager.RemoveBlocker(b);
        manager.RemoveBlocker(a);
        // Nothing is left to remove: the call is reported, yet it does send an update, which is
        // the second (false, true) at the end.
        manager.RemoveBlocker(a);

        // The first interactable blocker reads as interactable, not as blocking touches.
        Assert.Equal([(true, true), (true, false), (true, true), (false, true), (false, true)], m_Nav.Recorder.Blocking);
        Assert.Equal(["Blocker is already registered!!! a True", "Blocker is not registered!!! a"], log.Errors);
    }

    [Fact]
    public void Back_only_blockers_stop_the_back_key_without_blocking_touches()
    {
        using var log = new LogCapture();
        var manager = m_Nav.Manager;
        var tutorial = new object();
        manager.AddBackActionOnlyBlocker(tutorial);
        Assert.False(manager.IsBackActionEnabled);
        // The update says that nothing blocks touches although the back key is off, so a listener
        // cannot tell a back-only blocker from none.
        Assert.Equal((false, true), m_Nav.Recorder.Blocking[^1]);
        manager.RemoveBackActionOnlyBlocker(tutorial);
        Assert.True(manager.IsBackActionEnabled);
        manager.RemoveBackActionOnlyBlocker(tutorial);
        Assert.Equal(["Back Action Blocker is not registered!!! System.Object"], log.Errors);
    }

    [Fact]
    public void Listeners_are_registered_once_and_an_unknown_one_is_reported_on_removal()
    {
        using var log = new LogCapture();
        var listener = new StateRecorder([]);
        m_Nav.Manager.Register(listener);
        m_Nav.Manager.Register(listener);
        m_Nav.Manager.AddBlocker(this, true);
        // One update after two registrations: the listener was not added twice, and registering
        // does not send the present state.
        Assert.Single(listener.Blocking);
        m_Nav.Manager.UnRegister(listener);
        // The listener is already gone, so this second removal is the one that gets logged.
        m_Nav.Manager.UnRegister(listener);
        Assert.Single(log.Errors, e => e.StartsWith("Removing block listener which is not added! "));
    }
}

public class InputBlockerComponentTests
{
    [Fact]
    public void The_canvas_raycaster_is_off_while_navigation_blocks_input()
    {
        var nav = new NavigationFixture();
        var canvas = new GameObject("Canvas");
        var raycaster = canvas.AddComponent<Brimvale.Engine.UI.GraphicRaycaster>();
        var component = canvas.AddComponent<Brimvale.Framework.Widgets.InputBlockerComponent>();
        component.m_GraphicRaycaster = raycaster;
        component.Initialize(nav.Context);

        // Do runs a single frame, so the show is under way and blocks input when the raycaster is
        // checked. Once the queue is empty the raycaster must be on again.
        nav.Do(() => nav.Manager.Show(nav.Scenery("Home"), null));
        Assert.False(raycaster.Enabled);
        nav.Idle();
        Assert.True(raycaster.Enabled);
    }
}

public class SceneryFailureTests
{
    private readonly NavigationFixture m_Nav = new();

    [Fact]
    public void A_failed_show_ends_its_waits_with_the_failure_leaves_no_entry_and_the_queue_goes_on()
    {
        var a = m_Nav.Scenery("A");
        var b = m_Nav.Scenery("B");
        m_Nav.Open(m_Nav.Scenery("Home"));
        // Init is the first step on the holder, so A fails before its screen is prepared or shown.
        m_Nav.HomeHolder.FailOn = $"init {a.Screen()}";

        var failed = m_Nav.Do(() => m_Nav.Manager.Show(a, null));
        var shown = m_Nav.Do(failed.WaitForShow);
        // The operation of a show serves as a close operation too, and that second wait must also
        // end in failure and not hang.
        var finished = m_Nav.Do(((ICloseSceneryOperation)failed).WaitForFinish);
        // Queued behind the failing show. It takes over from Home, so the one event is "change
        // Home B" and A is not named.
        m_Nav.Do(() => m_Nav.Manager.Show(b, null));
        m_Nav.Idle();
        m_Nav.Host.RunUntil(() => shown.IsCompleted && finished.IsCompleted, 5);

        Assert.Equal("holder failed at HomeScene:init A", Assert.Throws<InvalidOperationException>(() => Finished.Value(shown)).Message);
        Assert.True(finished.IsFaulted);
        Assert.Equal(["Home", "B"], m_Nav.Stack());
        Assert.Single(m_Nav.Crash.Exceptions);
        // The last update must lift the block, or touches would stay off after the failure.
        Assert.Equal((false, true), m_Nav.Recorder.Blocking[^1]);
        Assert.Equal(["change Home B"], m_Nav.Events());
    }

    [Fact]
    public void A_failed_scene_load_takes_its_entry_off_and_unblocks_input()
    {
        var game = Ids.Scenery("Game", Ids.Scene("GameScene"));
        m_Nav.Open(m_Nav.Scenery("Home"));
        // The load fails while the scene is being initialised, so there is no holder on which a
        // screen step could run.
        m_Nav.Scenes.FailLoads = true;

        var failed = m_Nav.Do(() => m_Nav.Manager.Show(game, null));
        m_Nav.Idle();

        Assert.Equal(["Home"], m_Nav.Stack());
        Assert.False(m_Nav.Manager.IsBlocking);
        Assert.Empty(m_Nav.Events());
        // Waiting for the hide of a scenery that never appeared must end, although no screen will
        // ever leave a stack.
        m_Nav.Host.RunUntil(() => failed.WaitForHide().IsCompleted, 3);
    }

    [Fact]
    public void A_below_top_close_whose_screen_close_fails_keeps_its_entry_and_finishes()
    {
        var b = m_Nav.Scenery("B");
        m_Nav.Open(m_Nav.Scenery("Home"), b, m_Nav.Scenery("C"));
        // A screen below the top is closed fast even though the request passes false, hence
        // close-fast and not close.
        m_Nav.HomeHolder.FailOn = $"close-fast {b.Screen()}";

        var close = m_Nav.Do(() => m_Nav.Manager.Close(b, false, null));
        var finished = m_Nav.Do(close.WaitForFinish);
        m_Nav.Idle();
        m_Nav.Host.RunUntil(() => finished.IsCompleted, 5);

        Assert.True(finished.IsFaulted);
        // B keeps its entry because its screen is still on the holder; dropping it would put the
        // two stacks out of step.
        Assert.Equal(["Home", "B", "C"], m_Nav.Stack());
        Assert.False(m_Nav.Manager.IsProcessRunning);
    }

    /// <summary>
    /// Closing until H with H included would take position 0 and what lies above it, leaving no
    /// scenery at all. Both rows must fail before a single entry is removed.
    /// </summary>
    [Theory]
    [InlineData("Missing", false, "Scenery is not on stack!!! Missing")]
    [InlineData("H", true, "You are closing all sceneries and no scenery will be active!!! Not supported now!!! CloseUntil:H Included:True CloseSceneryStackPosition:0")]
    public void A_close_until_that_cannot_run_fails_without_removing_anything(string target, bool included, string message)
    {
        var h = m_Nav.Scenery("H");
        // Attribute arguments must be constants, so a row gives a name, which is turned into an id
        // here.
        var ids = new Dictionary<string, ScenerySettingId> { ["H"] = h, ["Missing"] = m_Nav.Scenery("Missing") };
        m_Nav.Open(h, m_Nav.Scenery("A"));

        var close = m_Nav.Do(() => m_Nav.Manager.CloseUntil(ids[target], included, false, null));
        var finished = m_Nav.Do(close.WaitForFinish);
        m_Nav.Idle();
        m_Nav.Host.RunUntil(() => finished.IsCompleted, 5);

        Assert.Equal(message, Assert.Single(m_Nav.Crash.Exceptions).Message);
        Assert.True(finished.IsFaulted);
        Assert.Equal(["H", "A"], m_Nav.Stack());
    }

    [Fact]
    public void Destroying_the_game_root_cancels_the_running_operation_and_ends_its_waits()
    {
        var root = new GameObject("Root");
        var services = m_Nav.Context;
        // A second manager on a root of its own, so that destroying the root leaves the fixture's
        // manager alone. It uses the same scenes and holders through the shared context.
        var manager = new SceneryManager(root);
        manager.Initialize(services);
        m_Nav.Do(() => manager.Show(m_Nav.Scenery("Home"), null));
        var show = m_Nav.Do(() => manager.Show(m_Nav.Scenery("Popup"), null));
        var finished = m_Nav.Do(((ICloseSceneryOperation)show).WaitForFinish);
        EngineObject.Destroy(root);
        m_Nav.Host.RunUntil(() => finished.IsCompleted && !manager.IsProcessRunning, 60);
        // Either end is accepted; what matters is that the wait does not hang and that the block
        // is lifted.
        Assert.True(finished.IsCanceled || finished.IsFaulted);
        Assert.False(manager.IsBlocking);
    }
}

public class LastSeenConditionTests
{
    private readonly NavigationFixture m_Nav = new();

    /// <summary>
    /// The first value says whether the condition asks for seen or for not seen. 60 seconds still
    /// lie within the window and 61 do not. A scenery that was never on top counts as not seen.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(false, true, 30, false)]
    [InlineData(false, true, 61, true)]
    [InlineData(true, false, 0, false)]
    [InlineData(true, true, 60, true)]
    [InlineData(true, true, 61, false)]
    public void The_condition_asks_whether_the_scenery_was_on_top_within_the_window(bool seen, bool shown, int secondsLater, bool expected)
    {
        TestCipher.Use();
        var home = m_Nav.Scenery("Home");
        // Popup covers Home while the clock stands still, so Home's time on top ends exactly at
        // the starting time.
        if (shown) m_Nav.Open(home, m_Nav.Scenery("Popup"));
        else m_Nav.Open(m_Nav.Scenery("Other"));
        // Home was last on top at the start time; the window counts from there.
        m_Nav.Clock.Utc = m_Nav.Clock.Utc.AddSeconds(secondsLater);

        var condition = new ConditionLastSeenScenery { m_SceneryId = home, m_Seen = seen };
        // The condition must have its context before IsTrue, since the manager and the clock it
        // depends on are reached through it.
        condition.SetContexts(m_Nav.Context);
        Assert.Equal(expected, condition.IsTrue());
    }
}
