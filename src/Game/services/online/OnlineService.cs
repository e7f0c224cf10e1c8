using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Web;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The online check: which addresses to try and how often.</summary>
public class OnlineCheckerSetting : SettingObject, ILocatorSettings
{
    public bool m_Enabled = true;
    /// <summary>The device counts as online when any of these answers with success.</summary>
    public string[] m_CheckUrls = [DesktopWebClient.DefaultCheckUrl];
    public float m_RetrySeconds = 3f;
}

/// <summary>The internet gate of the start flow: it waits until a check address answers.</summary>
public class OnlineService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    private IWebClient? m_Web;
    private OnlineCheckerSetting? m_Settings;
    private CancellationToken m_Token;

    /// <summary>True while the gate is waiting for a check address to answer.</summary>
    public bool IsWaiting { get; private set; }

    public int Attempts { get; private set; }

    public void Initialize(IContext context) => m_Web = context.Services?.Get<PlatformUtilities>()?.Platform.Web;

    public void DeInitialize() { }

    public void OnStart(IContext context) => m_Settings = context.Settings?.Get<OnlineCheckerSetting>();

    public void OnFinish(IContext context) { }

    /// <summary>Cancels a gate that is still waiting (the game root's destruction).</summary>
    public void SetCancellation(CancellationToken token) => m_Token = token;

    public async Task WaitForInternetConnection()
    {
        // Read again: the start flow reaches the gate before the services have started.
        m_Settings = BaseSettingsManager.Get<OnlineCheckerSetting>() ?? m_Settings;
        if (m_Settings is null)
        {
            Log.Error("OnlineService: no online check settings, the check is skipped!!!");
            return;
        }
        if (!m_Settings.m_Enabled) return;
        if (await AnyAnswers()) return;
        IsWaiting = true;
        Log.Warning("OnlineService: no check address answers, waiting for the internet");
        try
        {
            do
            {
                await GameTask.Delay(Math.Max(0.1f, m_Settings.m_RetrySeconds), ignoreTimeScale: true, token: m_Token);
            }
            while (!await AnyAnswers());
        }
        finally
        {
            IsWaiting = false;
        }
    }

    private async Task<bool> AnyAnswers()
    {
        Attempts++;
        if (m_Web is null || m_Web.Reachability == NetworkReachability.NotReachable) return false;
        foreach (var url in m_Settings!.m_CheckUrls)
        {
            if (string.IsNullOrWhiteSpace(url)) continue;
            var answer = await m_Web.Get(url, m_Token);
            if (answer.IsSuccess) return true;
        }
        return false;
    }
}
