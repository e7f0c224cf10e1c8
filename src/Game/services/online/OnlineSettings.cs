using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Platform.Web;

namespace Brimvale.Services.Online;

/// <summary>The backend: whether the player signs in, where the database is, and the account mail domain.</summary>
public class FirebaseSetting : SettingObject, ILocatorSettings
{
    public bool EnableSignIn = true;
    public string DatabaseUrl = "https://brimvale-players.database.localhost/";
    /// <summary>The domain of the account e-mail: the player's authentication code, "@" and this.</summary>
    public string m_Mail = "players.brimvale.localhost";
    public ScenerySettingId DeleteAccountScenery = new();

    public bool IsSignInEnabled() => EnableSignIn;

    public string GetDatabaseUrl() => DatabaseUrl;

    public string GetMail() => m_Mail;
}

/// <summary>The internet gate: whether it checks, the addresses it tries and the scenery shown while it waits.</summary>
public class OnlineCheckerSetting : SettingObject, ILocatorSettings
{
    public bool Enabled;
    public ScenerySettingId WaitingForInternetSceneryId = new();
    public CTimeSpan m_TimeCheckSafeZone = CTimeSpan.FromSeconds(60);
    /// <summary>The device counts as online when one of these answers a GET with success.</summary>
    public string[] m_URLs = [DesktopWebClient.DefaultCheckUrl];

    public TimeSpan GetTimeCheckSafeZone() => m_TimeCheckSafeZone.TimeSpan;

    public string[] GetPingUrls() => m_URLs;

    /// <summary>One check over all addresses, for the log only.</summary>
    public void CheckMethod(IWebClient web) => OnlineService.CanReachInternetUrls(web, (string[])m_URLs.Clone()).Forget();

    /// <summary>Each address checked on its own, one after the other, for the log only.</summary>
    public void CheckAll(IWebClient web) => CheckAllInternal(web).Forget();

    private async Task CheckAllInternal(IWebClient web)
    {
        foreach (var url in m_URLs)
        {
            try
            {
                await OnlineService.CanReachInternetUrls(web, [url]);
            }
            catch (Exception e)
            {
                Log.Info(e.ToString());
            }
        }
    }
}

/// <summary>The install-attribution service's key and secret for this app (authored content, never logged).</summary>
public class SingularMMPSetting : SettingObject, ILocatorSettings
{
    public string SingularAPIKey = "";
    public string SingularAPISecret = "";

    public override string ToString() => base.ToString() + " (key and secret hidden)";
}
