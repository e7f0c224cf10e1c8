using Brimvale.Platform.Web;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Online;

public class OnlineCheckTests : OnlineTestBase
{
    private const string Ok = "http://ok.localhost/ping";
    private const string ServerError = "http://broken.localhost/ping";

    public OnlineCheckTests()
    {
        Web.Answer(Ok, 204, "");
        Web.Answer(ServerError, 500, "");
    }

    private OnlineService StartedGate()
    {
        var gate = Initialized(new OnlineService());
        gate.OnStart(m_Context);
        return gate;
    }

    [Fact]
    public void The_default_check_address_is_the_platforms_in_process_one_and_passes_without_internet()
    {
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
        m_Host.Step(8);

        Assert.False(task.IsCompleted);
        Assert.True(gate.IsWaiting);
        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);
        Assert.Empty(m_Blocking.Blockers);
    }

    [Fact]
    public void Offline_the_gate_blocks_input_shows_the_waiting_scenery_and_checks_every_three_seconds_until_online()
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
        Assert.False(m_Blocking.Blockers[gate]); // not interactable
        Assert.Equal(["show WaitForInternet"], m_Scenery.Calls);
        Assert.InRange(gate.Attempts, 3, 4);

        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);

        Assert.Empty(m_Blocking.Blockers);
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
        Assert.Single(m_Blocking.Blockers);
        Assert.Empty(m_Scenery.Calls);
        Web.SimulateOffline = false;
        m_Host.RunUntil(() => task.IsCompleted, 4 * 4);
        Assert.Empty(m_Blocking.Blockers);
    }

    [Fact]
    public void With_no_check_addresses_the_gate_waits_even_on_a_working_network()
    {
        m_CheckerSetting.m_URLs = [];
        var gate = StartedGate();

        var task = Start(gate.WaitForInternetConnection);
        m_Host.Step(4 * 30);

        Assert.False(task.IsCompleted);
        Assert.True(gate.Attempts >= 10);
    }

    [Theory]
    [InlineData(new[] { Ok }, 0, true)]
    [InlineData(new[] { ServerError, Ok }, 0, true)]
    [InlineData(new[] { ServerError, ServerError }, 0, false)]
    [InlineData(new[] { Ok, Ok }, 1, false)]
    [InlineData(new string[0], 0, false)]
    public void A_check_passes_on_the_first_success_moves_past_error_answers_and_ends_on_a_failed_connection(
        string[] urls, int failedConnections, bool expected)
    {
        if (failedConnections > 0) Web.Failures.Fail(DesktopWebClient.Ops.Get, failedConnections);

        Assert.Equal(expected, m_Host.Run(() => OnlineService.CanReachInternetUrls(Web, urls)));

        if (failedConnections > 0) Assert.Contains(Log.Errors, e => e.StartsWith("Exception: CanReachInternet: http://ok.localhost/ping ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_keep_their_address_order_since_only_a_copy_is_shuffled()
    {
        var urls = Enumerable.Range(0, 12).Select(i => $"http://c{i}.localhost/").ToArray();
        foreach (var url in urls) Web.Answer(url, 500, "");
        m_CheckerSetting.m_URLs = (string[])urls.Clone();
        var gate = StartedGate();

        for (var i = 0; i < 3; i++) Assert.False(m_Host.Run(gate.CanReachInternet));

        Assert.Equal(urls, m_CheckerSetting.m_URLs);
    }
}
