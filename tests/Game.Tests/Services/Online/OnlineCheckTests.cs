/*
 * Tests the internet gate of the start: OnlineService asks the configured addresses through the
 * web client, and WaitForInternetConnection stays open as a task until one of them answers with
 * success. The tests cut and restore the simulated connection with Web.SimulateOffline, step the
 * host in frames of 0.25 s, and look at the attempts, the scenery calls and the input blockers.
 * Where the gate has to stay closed for a while the wait is begun with Start and not Run, since
 * the test itself must step the host and change the connection.
 */
using Brimvale.Platform.Web;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Online;

public class OnlineCheckTests : OnlineTestBase
{
    private const string Ok = "http://ok.localhost/ping";
    private const string ServerError = "http://broken.localhost/ping";

    /// <summary>
    /// Sets up both kinds of answer: 204 passes a check, while 500 is an answer that still does not
    /// count as reached.
    /// </summary>
    public OnlineCheckTests()
    {
        Web.Answer(Ok, 204, "");
        Web.Answer(ServerError, 500, "");
    }

    /// <summary>
    /// Gives a gate whose services have started. The test of the early gate leaves out OnStart on
    /// purpose and builds its own.
    /// </summary>
    private OnlineService StartedGate()
    {
        var gate = Initialized(new OnlineService());
        gate.OnStart(m_Context);
        return gate;
    }

    [Fact]
    public void The_default_check_address_is_the_platforms_in_process_one_and_passes_without_internet()
    {
        // Takes away the fixture's setting, so that the new one, with nothing but Enabled set,
        // falls back to its default address.
        m_Settings.UnregisterAll();
        m_Settings.Register(new OnlineCheckerSetting { Enabled = true });
        var gate = StartedGate();

        Assert.Equal([DesktopWebClient.DefaultCheckUrl], new OnlineCheckerSetting().GetPingUrls());
        Assert.True(m_Host.Run(gate.CanReachInternet));
        m_Host.Run(gate.WaitForInternetConnection);
        Assert.Empty(m_Scenery.Calls);
    }

    [Fact]
    public void A_disabled_checker_leaves_the_gate_open_without_a_request()
    {
        m_CheckerSetting.Enabled = false;
        // An enabled gate would stay closed while offline, so opening with 0 attempts shows that
        // no request was even tried.
        Web.SimulateOffline = true;
        var gate = StartedGate();

        m_Host.Run(gate.WaitForInternetConnection);

        Assert.False(gate.IsReady);
        Assert.Equal(0, gate.Attempts);
    }

    [Fact]
    public void The_start_flow_gate_checks_before_the_services_have_started()
    {
        m_CheckerSetting.m_URLs = [Ok];
        Web.SimulateOffline = true;
        var gate = Initialized(new OnlineService());

        var task = Start(gate.WaitForInternetConnection);
        // Eight frames are 2 s, less than the three seconds between checks. After the connection
        // returns, 16 frames give 4 s, enough for the next round.
        m_Host.Step(8);

        Assert.False(task.IsCompleted);
        Assert.True(gate.IsWaiting);
        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);
        Assert.Empty(m_Blocking.Blockers);
    }

    [Fact]
    public void Offline_the_gate_shows_the_waiting_scenery_blocks_the_back_key_and_checks_every_three_seconds_until_online()
    {
        var waiting = TestScenery.Named("WaitForInternet");
        m_CheckerSetting.WaitingForInternetSceneryId = waiting;
        m_CheckerSetting.m_URLs = [Ok];
        Web.SimulateOffline = true;
        var gate = StartedGate();

        var task = Start(gate.WaitForInternetConnection);
        m_Host.Step(4 * 9); // 9 s of frames of 0.25 s

        Assert.False(task.IsCompleted);
        Assert.True(gate.IsWaiting);
        // The screen covers the game and keeps its retry button usable; only the back key is held.
        Assert.Empty(m_Blocking.Blockers);
        Assert.Contains(gate, m_Blocking.BackOnly);
        Assert.Equal(["show WaitForInternet"], m_Scenery.Calls);
        // Checks fall at about 0, 3, 6 and 9 s. The one at 9 s sits on the edge of the 36 frames,
        // so 3 and 4 are both right.
        Assert.InRange(gate.Attempts, 3, 4);

        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);

        Assert.Empty(m_Blocking.BackOnly);
        Assert.Equal(["show WaitForInternet", "close WaitForInternet"], m_Scenery.Calls);
        Assert.False(gate.IsWaiting);
    }

    [Fact]
    public void Without_a_waiting_scenery_the_gate_still_waits_and_blocks_input()
    {
        Web.SimulateOffline = true;
        var gate = StartedGate();

        var task = Start(gate.WaitForInternetConnection);
        m_Host.Step(8);

        Assert.False(task.IsCompleted);
        // With no screen to cover the game, the gate has to block input as a whole and not just
        // the back key.
        Assert.Single(m_Blocking.Blockers);
        Assert.Empty(m_Scenery.Calls);
        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);
        Assert.Empty(m_Blocking.Blockers);
    }

    [Fact]
    public void With_no_check_addresses_the_gate_reports_the_content_error_and_does_not_hold_the_game()
    {
        m_CheckerSetting.m_URLs = [];
        var gate = StartedGate();

        var task = Start(gate.WaitForInternetConnection);
        // An empty list can never give a success, so waiting for one would hold the game for good;
        // the gate has to end within 2 s and log the error.
        m_Host.RunUntil(() => task.IsCompleted, 8);

        Assert.True(task.IsCompleted);
        Assert.Empty(m_Blocking.Blockers);
        Assert.Contains(Log.Errors, e => e.Contains("no addresses", StringComparison.Ordinal));
    }

    [Fact]
    public void The_retry_button_checks_at_once_instead_of_at_the_next_round()
    {
        m_CheckerSetting.m_URLs = [Ok];
        Web.SimulateOffline = true;
        var gate = StartedGate();
        var task = Start(gate.WaitForInternetConnection);
        m_Host.Step(4);
        // Only 1 s has passed, so the next regular round is about 2 s away. The extra attempt
        // within the next two frames, 0.5 s, therefore comes from RetryNow.
        var attempts = gate.Attempts;

        gate.RetryNow();
        m_Host.Step(2);
        Assert.Equal(attempts + 1, gate.Attempts);

        Web.SimulateOffline = false;
        gate.RetryNow();
        m_Host.RunUntil(() => task.IsCompleted, 3);
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// The number makes that many requests fail without an answer. With two good addresses and 1
    /// failure the second one still passes; with one good address and 1 failure nothing is left to
    /// try, so the result is false, as it is for an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { Ok }, 0, true)]
    [InlineData(new[] { ServerError, Ok }, 0, true)]
    [InlineData(new[] { ServerError, ServerError }, 0, false)]
    [InlineData(new[] { Ok, Ok }, 1, true)]
    [InlineData(new[] { Ok }, 1, false)]
    [InlineData(new string[0], 0, false)]
    public void A_check_passes_on_the_first_success_and_moves_past_error_answers_and_failed_connections(
        string[] urls, int failedConnections, bool expected)
    {
        if (failedConnections > 0) Web.Failures.Fail(DesktopWebClient.Ops.Get, failedConnections);

        Assert.Equal(expected, m_Host.Run(() => OnlineService.CanReachInternetUrls(Web, urls)));

        // A failed connection is logged with its address even when a later address makes the check
        // pass.
        if (failedConnections > 0) Assert.Contains(Log.Errors, e => e.StartsWith("Exception: CanReachInternet: http://ok.localhost/ping ", StringComparison.Ordinal));
    }

    /// <summary>One address that never answers; every other answers at once with success.</summary>
    private sealed class SilentAddress(string silent) : IWebClient
    {
        public Brimvale.Engine.World World { get; } = Brimvale.Engine.World.Current;
        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
        /// <summary>
        /// The delay ends only when the token is cancelled, so the caller has to cancel the request
        /// at its time limit. ContinueWith then turns the cancelled delay into a failed response,
        /// and no exception reaches the caller.
        /// </summary>
        public Task<WebResponse> Get(string url, CancellationToken token = default) =>
            url == silent ? Task.Delay(Timeout.Infinite, token).ContinueWith(_ => WebResponse.Failed("cancelled"), TaskScheduler.Default)
                : Task.FromResult(new WebResponse(true, 204, "", ""));
    }

    [Fact]
    public void An_address_that_never_answers_gives_way_to_the_next_after_its_time_limit()
    {
        var web = new SilentAddress("http://silent.localhost/");
        // Starts as null, because Assert.False also fails on null: a check that never finished
        // cannot pass for a negative result.
        bool? reached = null;
        // Leaves room for two requests that both run to their limit, with a second to spare for
        // each, at four frames a second.
        var frames = (int)(4 * 2 * (OnlineService.RequestSeconds + 1));
        var check = Start(async () => reached = await OnlineService.CanReachInternetUrls(web, ["http://silent.localhost/", "http://silent.localhost/"]));
        m_Host.RunUntil(() => check.IsCompleted, frames);
        Assert.False(reached);
        Assert.Contains(Log.Errors, e => e.Contains("no answer within", StringComparison.Ordinal));

        // The silent address may cost its time limit but must not decide the result while the
        // other one answers.
        check = Start(async () => reached = await OnlineService.CanReachInternetUrls(web, ["http://silent.localhost/", Ok]));
        m_Host.RunUntil(() => check.IsCompleted, frames);
        Assert.True(reached);
    }

    [Fact]
    public void The_settings_keep_their_address_order_since_only_a_copy_is_shuffled()
    {
        var urls = Enumerable.Range(0, 12).Select(i => $"http://c{i}.localhost/").ToArray();
        // With 500 from every address no check can stop early on a success, so each round returns
        // false.
        foreach (var url in urls) Web.Answer(url, 500, "");
        // The setting gets its own copy. With a shared array the final comparison would hold even
        // if the service had shuffled it.
        m_CheckerSetting.m_URLs = (string[])urls.Clone();
        var gate = StartedGate();

        // Twelve addresses have so many orders that three shuffles of the setting's own array
        // would almost surely show.
        for (var i = 0; i < 3; i++) Assert.False(m_Host.Run(gate.CanReachInternet));

        Assert.Equal(urls, m_CheckerSetting.m_URLs);
    }
}
