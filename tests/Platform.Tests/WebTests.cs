/*
 * Checks the web client's contract: a request that fails comes back as a response value with an
 * error text rather than as an exception. Most cases stay inside the process, using the built-in
 * check address, the simulation switches or a canned answer. The last test opens a real local
 * listener to cover actual HTTP and a refused connection.
 */
using System.Net;
using System.Net.Sockets;
using Brimvale.Platform.Web;

namespace Brimvale.Platform.Tests;

public sealed class WebTests : PlatformFixture
{
    private readonly DesktopWebClient m_Web;

    public WebTests() => m_Web = new DesktopWebClient(Prompts, DataFolder);

    public override void Dispose()
    {
        // The client goes first, as it was built on the fixture's prompts and data folder.
        m_Web.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Default_check_address_answers_without_internet()
    {
        var get = Start(() => m_Web.Get(DesktopWebClient.DefaultCheckUrl));
        // Pending straight after the start: even an in-process answer must not complete
        // synchronously.
        Assert.False(get.IsCompleted);
        var response = Finish(get);
        Assert.True(response.IsSuccess);
        Assert.Equal(204, response.StatusCode);
        Assert.Equal("", response.Error);
        Assert.NotEqual(NetworkReachability.NotReachable, m_Web.Reachability);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("failure switch")]
    [InlineData("not http")]
    [InlineData("error status")]
    public void Failed_requests_are_values_with_an_error(string @case)
    {
        var url = DesktopWebClient.DefaultCheckUrl;
        if (@case == "offline") m_Web.SimulateOffline = true;
        if (@case == "failure switch") m_Web.Failures.Fail(DesktopWebClient.Ops.Get);
        if (@case == "not http") url = "file:///etc/passwd";
        // A canned 503 has to sit on a localhost name, since Answer throws for other hosts.
        if (@case == "error status") { url = "http://check.localhost/broken"; m_Web.Answer(url, 503, ""); }
        var response = Finish(Start(() => m_Web.Get(url)));
        Assert.False(response.IsSuccess);
        Assert.NotEqual("", response.Error);
    }

    [Fact]
    public void In_process_answers_are_only_for_localhost_names() =>
        Assert.Throws<ArgumentException>(() => m_Web.Answer("https://example.com/check", 200, ""));

    [Fact]
    public void Real_requests_go_over_http_and_a_closed_port_fails_as_a_value()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Waits for one request only, and is already pending when the client calls.
        var serve = listener.GetContextAsync().ContinueWith(t =>
        {
            var context = t.Result;
            var body = "pong"u8.ToArray();
            context.Response.StatusCode = 200;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        });

        var (response, thread) = FinishReal(Start(async () =>
        {
            // The thread id is read after the await, so it shows where the continuation ran.
            var r = await m_Web.Get($"http://127.0.0.1:{port}/ping");
            return (r, Environment.CurrentManagedThreadId);
        }));
        Assert.True(response.IsSuccess, response.Error);
        Assert.Equal(Environment.CurrentManagedThreadId, thread); // the answer comes back on the main thread
        Assert.Equal("pong", response.Text);
        listener.Stop();

        // FreePort has released this port again, so nothing is listening there.
        var refused = FinishReal(Start(() => m_Web.Get($"http://127.0.0.1:{FreePort()}/ping")));
        Assert.False(refused.IsSuccess);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
