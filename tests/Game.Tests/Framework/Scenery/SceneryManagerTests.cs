/*
 * Drives the scenery manager through its request methods (show, close, close top, close until) and
 * checks what reaches the navigation stack, the screen holder and the listeners. A test makes ids
 * with settings, brings the stack to a starting state with Open, issues a request inside Do and
 * lets Idle run the queue out before asserting. Holder calls and raised events land in one shared
 * journal, so comparing it as a whole checks their order as well as their content. Open leaves
 * that journal empty, which lets a test list just the effects of its own request.
 */
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Core;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Scenery;

public class SceneryShowAndCloseTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so stack, journal and recorder
    /// start fresh and no test depends on another.
    /// </summary>
    private readonly NavigationFixture m_Nav = new();

    [Fact]
    public void The_first_scenery_is_shown_with_its_data_and_raises_first_then_change()
    {
        var home = m_Nav.Scenery("Home");
        var payload = new List<int> { 7 };
        var show = m_Nav.Do(() => m_Nav.Manager.Show(home, [payload]));
        var shown = m_Nav.Do(show.WaitForShow);
        m_Nav.Idle();
        m_Nav.Host.RunUntil(() => shown.IsCompleted, 5);

        // The holder's three steps come before both events, so listeners hear of a scenery once
        // its screen is up. The dash stands in the place of the previous scenery, because the
        // stack was empty.
        Assert.Equal(["HomeScene:init Home", "HomeScene:prepare Home", "HomeScene:show Home", "first Home", "change - Home"], m_Nav.Journal);
        Assert.Equal(["Home"], m_Nav.Stack());
        Assert.True(m_Nav.Manager.IsSceneryTopAndReady(home));
        Assert.Same(m_Nav.HomeHolder.Screens[home.Screen()], Finished.Value(shown));
        Assert.Equal([payload], m_Nav.HomeHolder.PreparedData[home.Screen()]);
        // The bag went back to the pool emptied.
        Assert.Null(m_Nav.HomeHolder.Prepared[home.Screen()]!.Get<List<int>>());
        Assert.Equal(m_Nav.UtcNow, m_Nav.Manager.GetLastSeenUtc(home));
    }

    [Fact]
    public void Show_over_and_close_top_raise_change_then_close()
    {
        var home = m_Nav.Scenery("Home");
        var popup = m_Nav.Scenery("Popup");
        m_Nav.Open(home);

        m_Nav.Do(() => m_Nav.Manager.Show(popup, null));
        m_Nav.Idle();
        Assert.Equal(["change Home Popup"], m_Nav.Events());
        Assert.Equal(["Home", "Popup"], m_Nav.Stack());

        // Drops the entries of the popup's show, so the exact list below holds the close alone:
        // the holder is asked first, then closes, and the event follows.
        m_Nav.Journal.Clear();
        var close = m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null));
        m_Nav.Host.RunUntil(() => close.WaitForFinish().IsCompleted, 60);
        m_Nav.Idle();
        Assert.Equal(["HomeScene:can-close Popup", "HomeScene:close Popup", "closed Popup Home"], m_Nav.Journal);
        Assert.Equal(["Home"], m_Nav.Stack());
        Assert.Equal([home.Screen()], m_Nav.HomeHolder.Stack);
    }

    [Fact]
    public void Operations_run_one_at_a_time_with_input_blocked_until_the_queue_is_empty()
    {
        var home = m_Nav.Scenery("Home");
        var a = m_Nav.Scenery("A");
        var b = m_Nav.Scenery("B");
        m_Nav.Open(home);

        // Both requests are made in one call, so B is queued while A is still pending. The
        // returned 0 is not used.
        m_Nav.Do(() =>
        {
            m_Nav.Manager.Show(a, null);
            m_Nav.Manager.Show(b, null);
            return 0;
        });
        Assert.True(m_Nav.Manager.IsBlocking);
        Assert.False(m_Nav.Manager.IsBackActionEnabled);
        m_Nav.Idle();

        // A runs through to its change event before B is initialised, and B's event names A as the
        // previous scenery, not Home.
        Assert.Equal([
            "HomeScene:init A", "HomeScene:prepare A", "HomeScene:show A", "change Home A",
            "HomeScene:init B", "HomeScene:prepare B", "HomeScene:show B", "change A B",
        ], m_Nav.Journal);
        // One blocker for the whole queue, interactable, and released at its end.
        Assert.Equal([(true, true), (false, true)], m_Nav.Recorder.Blocking);
        Assert.True(m_Nav.Manager.IsBackActionEnabled);
    }

    [Fact]
    public void Requests_that_change_nothing_get_a_finished_handle_and_raise_nothing()
    {
        var home = m_Nav.Scenery("Home");
        var other = m_Nav.Scenery("Other");
        // With an empty stack there is nothing to close, so the handle is complete as soon as it
        // is returned.
        Assert.True(m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null)).WaitForFinish().IsCompleted);
        m_Nav.Open(home);

        // Home is already on top: no operation is queued, and the handle yields the screen that is
        // already showing.
        var again = m_Nav.Do(() => m_Nav.Manager.Show(home, null));
        Assert.IsType<FinishedOperation>(again);
        Assert.Same(m_Nav.HomeHolder.Screens[home.Screen()], Finished.Value(again.WaitForShow()));
        Assert.IsType<FinishedOperation>(m_Nav.Do(() => m_Nav.Manager.Close(other, false, null)));
        // Gives an operation queued by mistake some frames to start and write to the journal
        // before the two checks below.
        m_Nav.Host.Step(5);
        Assert.False(m_Nav.Manager.IsProcessRunning);
        Assert.Empty(m_Nav.Journal);
    }

    [Fact]
    public void An_id_without_settings_is_refused_at_the_request()
    {
        var unknown = new ScenerySettingId(Guid.NewGuid());
        using var log = new LogCapture();
        Assert.Equal("Invalid scenery ID!!!", Assert.Throws<ArgumentException>(() => m_Nav.Manager.Show(unknown, null)).Message);
        Assert.Throws<ArgumentException>(() => m_Nav.Manager.Close(unknown, false, null));
        Assert.Throws<ArgumentException>(() => m_Nav.Manager.CloseUntil(new ScenerySettingId(), false, false, null));
        // The ids are rejected before anything is queued, so a failed request leaves no operation
        // behind.
        Assert.Equal(0, m_Nav.Manager.PendingOperations);
    }

    /// <summary>
    /// From Home, B, C the request closes B. An agreeing screen leaves Home, C; a refusing one
    /// leaves all three. C stays on top either way, which is why no event is expected.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Home", "C" })]
    [InlineData(true, new[] { "Home", "B", "C" })]
    public void Closing_below_the_top_removes_it_without_events_unless_its_screen_refuses(bool refuse, string[] stack)
    {
        var home = m_Nav.Scenery("Home");
        var b = m_Nav.Scenery("B");
        var c = m_Nav.Scenery("C");
        m_Nav.Open(home, b, c);
        if (refuse) m_Nav.HomeHolder.Refuse.Add(b.Screen());

        var close = m_Nav.Do(() => m_Nav.Manager.Close(b, false, null));
        Assert.IsType<CloseOperation>(close);
        m_Nav.Idle();

        // A refusal is not a failure: the handle completes successfully although B is still on the
        // stack.
        Assert.True(close.WaitForFinish().IsCompletedSuccessfully);
        Assert.Equal(stack, m_Nav.Stack());
        Assert.Empty(m_Nav.Events());
        Assert.Equal(!refuse, m_Nav.Journal.Contains("HomeScene:close-fast B"));
    }

    /// <summary>
    /// The stack starts as H, X, A, B and is closed until X: without X itself H, X remain, with it
    /// H alone.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "H", "X" })]
    [InlineData(true, new[] { "H" })]
    public void Close_until_takes_everything_above_and_optionally_the_scenery_itself(bool included, string[] stack)
    {
        var h = m_Nav.Scenery("H");
        var x = m_Nav.Scenery("X");
        m_Nav.Open(h, x, m_Nav.Scenery("A"), m_Nav.Scenery("B"));

        m_Nav.Do(() => m_Nav.Manager.CloseUntil(x, included, false, null));
        m_Nav.Idle();

        Assert.Equal(stack, m_Nav.Stack());
        // The new top is the last name of the expected stack. The holder gets one call for the
        // whole range, and the one event names the old top B and the new top; A's removal raises
        // none.
        Assert.Equal([$"HomeScene:close-until {stack[^1]}", $"closed B {stack[^1]}"], m_Nav.Journal);
        Assert.Equal(stack, m_Nav.HomeHolder.Stack.Select(s => s.ToString()));
    }

    [Fact]
    public void A_scenery_with_a_close_scenery_shows_it_instead_of_closing()
    {
        // Created before Home because Home's settings need its id.
        var exit = m_Nav.Scenery("ExitPopup");
        var home = m_Nav.Scenery("Home", s => { s.HasCloseScenery = true; s.CloseSceneryId = exit; });
        m_Nav.Open(home);

        var operation = m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null));
        // The close request hands back a show operation, so a caller cannot assume that its result
        // is a close operation.
        Assert.IsType<ShowOperation>(operation);
        m_Nav.Idle();
        Assert.Equal(["Home", "ExitPopup"], m_Nav.Stack());
    }

    [Fact]
    public void Only_once_on_stack_closes_the_older_entry_and_those_between()
    {
        var h = m_Nav.Scenery("H");
        var x = m_Nav.Scenery("X");
        m_Nav.Open(h, m_Nav.Scenery("A"), x, m_Nav.Scenery("B"));

        m_Nav.Do(() => m_Nav.Manager.Show(x, null));
        m_Nav.Idle();

        // The stack was H, A, X, B. The older X is closed first, then A beneath it; B stays, and X
        // returns on top.
        Assert.Equal(["H", "B", "X"], m_Nav.Stack());
        Assert.Equal(["HomeScene:close-fast X", "HomeScene:close-fast A"], m_Nav.Journal.Take(2));
    }

    [Fact]
    public void Path_sceneries_are_pushed_ready_under_the_shown_one_without_screens()
    {
        var p1 = m_Nav.Scenery("P1");
        var p2 = m_Nav.Scenery("P2");
        var deep = m_Nav.Scenery("Deep", s => { s.AddStackPathBefore = true; s.AddStackPathSceneries = [p1, p2]; });
        m_Nav.Open(m_Nav.Scenery("Home"));

        m_Nav.Do(() => m_Nav.Manager.Show(deep, null));
        m_Nav.Idle();
        Assert.Equal(["Home", "P1", "P2", "Deep"], m_Nav.Stack());
        // P1 is on the stack, yet no holder line names it: its entry was added without a screen
        // being initialised or shown.
        Assert.DoesNotContain(m_Nav.Journal, l => l.Contains("P1") && l.StartsWith("HomeScene"));
    }
}
