using System.Net;

namespace Brimvale.Platform.Web;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The answer to a web request. A failed request is a value with an error text, not an exception.</summary>
public sealed record WebResponse(bool IsSuccess, int StatusCode, string Error, string Text)
{
    public static WebResponse Failed(string error, int statusCode = 0) => new(false, statusCode, error, "");
}

/// <summary>Web GET requests and the network-reachability flag.</summary>
public interface IWebClient
{
    /// <summary>The world the client serves, whose frames its answers arrive in and whose clock times them.</summary>
    Brimvale.Engine.World World { get; }

    NetworkReachability Reachability { get; }

    /// <summary>GET of <paramref name="url"/>; answers on the main thread, later than the call.</summary>
    Task<WebResponse> Get(string url, CancellationToken token = default);
}

/// <summary>
/// Web requests over HTTP, with addresses on the reserved "localhost" name answered in-process: the default
/// check address <see cref="DefaultCheckUrl"/> is one, so the online check passes on a machine with no
/// internet. <see cref="SimulateOffline"/> and <see cref="StandIn.Failures"/> make requests fail.
/// </summary>
public sealed class DesktopWebClient : StandIn, IWebClient, IDisposable
{
    public static class Ops
    {
        public const string Get = "get";
    }

    /// <summary>The online check's default address, answered in-process with 204.</summary>
    public const string DefaultCheckUrl = "http://check.localhost/generate_204";

    // Made on the first request that leaves the process: the HTTP stack costs megabytes of code, and the start's
    // own check is answered in-process.
    private readonly HttpMessageHandler? m_Handler;
    private HttpClient? m_Http;
    private readonly Dictionary<string, (int Status, string Text)> m_Loopback = new(StringComparer.OrdinalIgnoreCase);

    public DesktopWebClient(IPlatformPrompts prompts, string? dataFolder = null, HttpMessageHandler? handler = null) : base(prompts, dataFolder)
    {
        m_Handler = handler;
        LatencySeconds = 0;
        Answer(DefaultCheckUrl, 204, "");
    }

    /// <summary>When true, the device reports no network and every request fails at once.</summary>
    public bool SimulateOffline { get; set; } = StartOffline;

    /// <summary>Web clients made from now on start without network (the app's --offline).</summary>
    public static bool StartOffline { get; set; }

    // The desktop has no dependable reachability flag; the check request itself tells.
    public NetworkReachability Reachability => SimulateOffline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Answers <paramref name="url"/> in-process; only addresses on "localhost" names are allowed.</summary>
    public void Answer(string url, int status, string text)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (!IsLocalName(uri)) throw new ArgumentException("Only addresses on localhost names can be answered in-process", nameof(url));
        m_Loopback[Key(uri)] = (status, text);
    }

    private static bool IsLocalName(Uri uri) =>
        uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || uri.Host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);

    private static string Key(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    public async Task<WebResponse> Get(string url, CancellationToken token = default)
    {
        await Later(token);
        if (SimulateOffline) return WebResponse.Failed("Cannot resolve destination host");
        if (Failures.ShouldFail(Ops.Get, out var reason)) return WebResponse.Failed(reason);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResponse.Failed("Not an http or https address");
        if (m_Loopback.TryGetValue(Key(uri), out var answer))
            return new WebResponse(answer.Status is >= 200 and < 300, answer.Status, answer.Status is >= 200 and < 300 ? "" : "HTTP/1.1 " + answer.Status, answer.Text);
        return await Fetch(uri, token);
    }

    // Apart from Get, whose state machine would otherwise load the HTTP stack for the in-process answers too.
    private async Task<WebResponse> Fetch(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await Http().GetAsync(uri, token);
            var text = await response.Content.ReadAsStringAsync(token);
            var ok = response.IsSuccessStatusCode;
            return new WebResponse(ok, (int)response.StatusCode, ok ? "" : $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", text);
        }
        catch (HttpRequestException e) { return WebResponse.Failed(e.Message, e.StatusCode is HttpStatusCode code ? (int)code : 0); }
        catch (TaskCanceledException) when (!token.IsCancellationRequested) { return WebResponse.Failed("Request timeout"); }
    }

    private HttpClient Http()
    {
        if (m_Http is { } made) return made;
        var http = m_Handler is null ? new HttpClient() : new HttpClient(m_Handler);
        http.Timeout = TimeSpan.FromSeconds(10);
        // Two first requests at once: one client is kept. The other is let go, disposed unless it shares the
        // given handler, which the kept one still uses.
        if (Interlocked.CompareExchange(ref m_Http, http, null) is { } first)
        {
            if (m_Handler is null) http.Dispose();
            return first;
        }
        return http;
    }

    public void Dispose() => m_Http?.Dispose();
}
