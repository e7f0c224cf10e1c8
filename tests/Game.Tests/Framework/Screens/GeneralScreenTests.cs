/*
 * Tests the rate-us, privacy-policy and exit screens without prefabs or real navigation. Each test
 * builds the screen's objects by hand, assigns its buttons and initialises it with a context whose
 * navigation service only records requests. Clicking is simulated by invoking a button's OnClick,
 * and the outcome is read from the recorders, the active panels or the application's quitting
 * flag. Serialized-style fields must be filled before Initialize is called.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Game.Commands;
using Brimvale.Game.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>The navigation service with its close-top requests counted instead of run.</summary>
internal sealed class CountingSceneryManager() : SceneryManager(null), IInputBlockingListener
{
    public int CloseTops;
    public readonly List<bool> Blocking = new();

    public override ICloseSceneryOperation CloseTopScenery(bool setWaitForClose, object[]? data)
    {
        CloseTops++;
        // An already finished handle is returned, so a screen that waits for the close is not held
        // up.
        return new FinishedOperation(null);
    }

    public readonly List<ScenerySettingId> Shows = new();

    public override IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Shows.Add(sceneryId);
        return new FinishedOperation(null);
    }

    /// <summary>
    /// Keeps the blocking flag alone, in call order; whether input stays interactable is not
    /// recorded.
    /// </summary>
    public void UpdateBlockingStatus(bool blocking, bool interactable) => Blocking.Add(blocking);

    public IContext Context()
    {
        var services = new DependencyLocator<object>(true);
        services.Register(this);
        // Registers this object as a blocking listener too, beside its role as a service; this is
        // how blocking changes reach the list above.
        Register(this);
        return new GameContext { World = Brimvale.Engine.World.Current, Services = services };
    }
}

/// <summary>
/// Counts each call separately, so a test can check that one command ran once and that another did
/// not run.
/// </summary>
internal sealed class RecordingRateUs : IRateUs
{
    public int Reviews, NotLiked, Claims;
    public void ClaimReward() => Claims++;
    public void OpenNativeReview() => Reviews++;
    public void NotLikeGame() => NotLiked++;
}

public class GeneralScreenTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly CountingSceneryManager m_Scenery = new();

    private static Button NewButton(GameObject parent, string name)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Button>();
    }

    private static GameObject Panel(GameObject parent, string name)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Builds the screen, initialises it and passes it a recording command through the data
    /// delivery, as SetupBeforeShow expects. With withState3Review false the third page's review
    /// button stays null, which the screen has to tolerate.
    /// </summary>
    private (RateUsScreen Screen, IScreen Hooks, RecordingRateUs Command) RateUs(bool withState3Review)
    {
        var go = new GameObject("RateUs", true);
        var screen = go.AddComponent<RateUsScreen>();
        screen.m_State1Question = Panel(go, "S1");
        screen.m_State2Reward = Panel(go, "S2");
        screen.m_State3HelpUs = Panel(go, "S3");
        screen.m_State4WriteReview = Panel(go, "S4");
        screen.m_S1YesButton = NewButton(go, "Yes");
        screen.m_S1NoButton = NewButton(go, "No");
        screen.m_S1CloseButton = NewButton(go, "Close1");
        screen.m_S3CloseButton = NewButton(go, "Close3");
        if (withState3Review) screen.m_S3ReviewUsButton = NewButton(go, "Review3");
        screen.m_S4ReviewUsButton = NewButton(go, "Review4");
        screen.m_S4CloseButton = NewButton(go, "Close4");
        // This listener throws when invoked, so a later click on Yes passes only if the screen's
        // setup has removed earlier listeners.
        screen.m_S1YesButton.OnClick.AddListener(() => throw new InvalidOperationException("old listener"));
        screen.Initialize(m_Scenery.Context());
        var command = new RecordingRateUs();
        var data = new RuntimeDataDelivery();
        data.Register([command]);
        IScreen hooks = screen;
        m_Host.Run(() => hooks.SetupBeforeShow(data));
        return (screen, hooks, command);
    }

    /// <summary>
    /// Joins the names of all active panels in page order. If two pages were left on together, the
    /// result would be something like S1,S4 and the comparison would fail.
    /// </summary>
    private static string ActivePanels(RateUsScreen s) =>
        string.Join(",", new[] { s.m_State1Question, s.m_State2Reward, s.m_State3HelpUs, s.m_State4WriteReview }
            .Where(p => p!.ActiveSelf).Select(p => p!.Name));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rate_us_opens_on_the_question_yes_asks_for_a_review_and_no_tells_the_command_once(bool withState3Review)
    {
        var (screen, hooks, command) = RateUs(withState3Review);
        Assert.Equal("S1", ActivePanels(screen));
        // The back key closes it on each of its pages, as the page's close button does.
        Assert.True(m_Host.Run(() => hooks.OnCanHideScreen(true)));

        screen.m_S1YesButton!.OnClick.Invoke();
        Assert.Equal("S4", ActivePanels(screen));
        Assert.True(m_Host.Run(() => hooks.OnCanHideScreen(true)));
        // No is invoked while the fourth page is showing. Its handler still leads to the third
        // page and reports the dislike.
        screen.m_S1NoButton!.OnClick.Invoke();
        Assert.Equal("S3", ActivePanels(screen));
        Assert.True(m_Host.Run(() => hooks.OnCanHideScreen(true)));
        Assert.Equal(1, command.NotLiked);
        Assert.Equal(0, command.Claims);

        screen.m_S3CloseButton!.OnClick.Invoke();
        Assert.Equal(1, m_Scenery.CloseTops);
        // The cast makes a value outside the enum's handled states, and SetState rejects it
        // instead of leaving a page half switched.
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetState((RateUsScreenState)7));
    }

    [Fact]
    public void The_review_locks_its_button_and_input_for_two_seconds_then_closes_the_screen()
    {
        var (screen, _, command) = RateUs(true);
        var review = screen.m_S4ReviewUsButton!;
        // Started inside the loop and not awaited, so the checks below see the state during the
        // wait: review opened, button locked, input blocked, screen still open.
        var task = ScreenFrames.InLoop(m_Host, screen.S4WriteReview);
        Assert.Equal(1, command.Reviews);
        Assert.False(review.Interactable);
        Assert.Equal([true], m_Scenery.Blocking);
        Assert.Equal(0, m_Scenery.CloseTops);

        var frames = m_Host.RunUntil(() => task.IsCompleted);
        // Two seconds at sixty frames per second are 120 frames; the range leaves a little room
        // for the frames at the start and end.
        Assert.InRange(frames, 119, 122);
        Assert.True(review.Interactable);
        // Blocking is released exactly once, after the wait, so input is usable again when the
        // screen closes.
        Assert.Equal([true, false], m_Scenery.Blocking);
        Assert.Equal(1, m_Scenery.CloseTops);
    }

    [Fact]
    public void The_privacy_policy_closes_by_its_ok_button_and_lets_the_back_key_close_it()
    {
        var go = new GameObject("Privacy", true);
        var screen = go.AddComponent<PrivacyPolicyScreen>();
        screen.m_OkButton = NewButton(go, "Ok");
        screen.Initialize(m_Scenery.Context());
        IScreen hooks = screen;
        // The screen needs no data, so null is a valid delivery here.
        m_Host.Run(() => hooks.SetupBeforeShow(null));
        Assert.True(m_Host.Run(() => hooks.OnCanHideScreen(true)));

        screen.m_OkButton.OnClick.Invoke();
        Assert.Equal(1, m_Scenery.CloseTops);
    }

    [Fact]
    public void The_exit_screen_closes_on_no_and_asks_the_engine_to_quit_on_yes()
    {
        var go = new GameObject("Exit", true);
        var screen = go.AddComponent<ExitAppScreen>();
        screen.m_YesButton = NewButton(go, "Yes");
        screen.m_NoButton = NewButton(go, "No");
        screen.Initialize(m_Scenery.Context());
        // No comes first because the quitting flag is checked for both buttons: it must still be
        // false after No and turn true only after Yes. The buttons respond after Initialize alone;
        // SetupBeforeShow is not called here.
        screen.m_NoButton.OnClick.Invoke();
        Assert.Equal(1, m_Scenery.CloseTops);
        Assert.False(World.Current.Application.IsQuitting);
        screen.m_YesButton.OnClick.Invoke();
        Assert.True(World.Current.Application.IsQuitting);
    }
}
