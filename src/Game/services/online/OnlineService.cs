using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Web;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>
/// The screen shown while the game waits for the internet: a message, and a retry button that checks at once
/// instead of at the next round.
/// </summary>
public class WaitForInternetConnectionScreen : ScreenView, IInitializeWithContext<IContext>
{
    public Button? m_RetryButton;
    [NonSerialized] private OnlineService? m_OnlineService;

    public void Initialize(IContext context)
    {
        m_OnlineService = context.Need<OnlineService>(this);
        m_RetryButton.BindOnly(Retry);
    }

    public void DeInitialize() { }

    public void Retry() => m_OnlineService?.RetryNow();
}

/// <summary>
/// The internet gate. It returns once one of the configured check addresses answers a GET; until then it
/// shows the waiting scenery (a message and a retry button) over the game and checks again every 3 s or when
/// the player taps retry. Each request has a time limit; an address that fails, answers with an error or
/// does not answer in time gives way to the next. With the checker switched off every check passes at once;
/// a switched-on checker without addresses is a content error and does not hold the game. The start flow
/// runs the gate before the services start, so it checks from then on, not only once started: a gate that
/// passed unchecked at start-up would let the game start offline.
/// </summary>
public class OnlineService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    // The world of the context the OnlineService was set up in, whose frames and clock its waits count.
    private World? m_World;
    private World World => m_World ?? throw new InvalidOperationException("OnlineService is used before it was initialised");
    private const float k_RetrySeconds = 3f;
    private const int k_NextAddressDelayMs = 100;
    /// <summary>How long one check request may take.</summary>
    public const float RequestSeconds = 5f;

    private OnlineCheckerSetting? m_OnlineCheckerSetting;
    private IContext? m_Context;
    private ISceneryService? m_SceneryManager;
    private IInputBlockingService? m_InputBlockingService;
    private IWebClient? m_Web;
    private CancellationToken m_Token;
    private bool m_RetryNow;

    /// <summary>True while the checker is switched on: only then do checks send requests.</summary>
    public bool IsReady => m_OnlineCheckerSetting is { Enabled: true };

    /// <summary>True while the gate waits for a check address to answer.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>Checks made by the gate so far.</summary>
    public int Attempts { get; private set; }

    public virtual void Initialize(IContext context)
    {
        m_World = context.World;
        m_Context = context;
        m_SceneryManager = context.Need<ISceneryService>(this);
        m_InputBlockingService = context.Need<IInputBlockingService>(this);
        m_Web = context.Optional<PlatformUtilities>()?.Platform.Web;
    }

    public virtual void DeInitialize() { }

    public virtual void OnStart(IContext context) => m_OnlineCheckerSetting = Setting();

    public virtual void OnFinish(IContext context) { }

    /// <summary>Ends a gate that still waits when the game root goes away.</summary>
    public void SetCancellation(CancellationToken token) => m_Token = token;

    /// <summary>Cuts the wait for the next check short (the waiting screen's retry button).</summary>
    public void RetryNow() => m_RetryNow = true;

    public async Task WaitForInternetConnection()
    {
        var setting = m_OnlineCheckerSetting = Setting();
        if (setting is null || !setting.Enabled) return;
        if (setting.GetPingUrls() is not { Length: > 0 })
        {
            Log.Error("OnlineService: the online check has no addresses to try; the game goes on unchecked!!!");
            return;
        }
        if (await CanReachInternet()) return;

        IsWaiting = true;
        var scenery = setting.WaitingForInternetSceneryId;
        // The waiting screen covers the game and takes every tap, so its retry button stays usable; only the
        // back key, which would close it, is blocked. Content without a waiting scenery still gets the gate:
        // then all input is blocked.
        var showScreen = m_SceneryManager is not null && scenery.HasSettings();
        if (showScreen)
        {
            m_InputBlockingService?.AddBackActionOnlyBlocker(this);
            m_SceneryManager!.Show(scenery, null);
        }
        else
        {
            m_InputBlockingService?.AddBlocker(this, false);
            Log.Error("OnlineService: no waiting scenery, waiting for the internet without a screen!!!");
        }
        try
        {
            do
            {
                m_RetryNow = false;
                var waited = 0f;
                while (!m_RetryNow && waited < k_RetrySeconds)
                {
                    await GameTask.NextFrame(World, token: m_Token);
                    waited += World.Clock.UnscaledDeltaTime;
                }
            }
            while (!await CanReachInternet());
        }
        finally
        {
            IsWaiting = false;
            if (showScreen)
            {
                m_InputBlockingService?.RemoveBackActionOnlyBlocker(this);
                m_SceneryManager!.Close(scenery, false, null);
            }
            else m_InputBlockingService?.RemoveBlocker(this);
        }
    }

    /// <summary>One check; true at once while the checker is switched off.</summary>
    public async Task<bool> CanReachInternet()
    {
        m_OnlineCheckerSetting ??= Setting();
        if (!IsReady) return true;
        Attempts++;
        return await CanReachInternetInternal();
    }

    private async Task<bool> CanReachInternetInternal()
    {
        if (m_Web is null || m_Web.Reachability == NetworkReachability.NotReachable) return false;
        var urls = (string[])(m_OnlineCheckerSetting?.GetPingUrls() ?? []).Clone();
        return await CanReachInternetUrls(m_Web, urls, m_Token);
    }

    /// <summary>
    /// Tries the addresses in a fresh random order; true at the first that answers with success. An address
    /// that answers with an error, cannot be reached or does not answer within <see cref="RequestSeconds"/>
    /// gives way to the next one after 100 ms; false when none answered (at once for an empty array). The
    /// array is reordered in place, so callers pass a copy. The times are those of the client's world.
    /// </summary>
    public static async Task<bool> CanReachInternetUrls(IWebClient web, string[] urls, CancellationToken token = default)
    {
        var world = web.World;
        ListExtension.ShuffleQuality(urls);
        foreach (var address in urls)
        {
            var url = address ?? "";
            try
            {
                Log.Info(url);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
                var request = web.Get(url, limit.Token);
                if (!await request.EndsWithin(world, RequestSeconds, token))
                {
                    limit.Cancel();
                    request.Forget();
                    LogFailure(world, url, $"no answer within {RequestSeconds} s");
                }
                else
                {
                    var response = await request;
                    if (response.IsSuccess && string.IsNullOrEmpty(response.Error)) return true;
                    if (response.StatusCode == 0) LogFailure(world, url, response.Error);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                LogFailure(world, url, e.Message);
            }
            await GameTask.Delay(world, k_NextAddressDelayMs, token: token);
        }
        return false;
    }

    private static void LogFailure(World world, string url, string error) =>
        Log.Error("Exception: CanReachInternet: " + url + " " + world.Clock.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + " E:" + error);

    private OnlineCheckerSetting? Setting()
    {
        var setting = m_Context?.Settings?.Get<OnlineCheckerSetting>() ?? BaseSettingsManager.Get<OnlineCheckerSetting>();
        if (setting is null) Log.Error("OnlineService: no online check settings, the check is skipped!!!");
        return setting;
    }
}
