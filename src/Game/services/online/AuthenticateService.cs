using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Platform;
using Brimvale.Platform.GameServices;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The player's stable identity, the authentication code the backend signs in with.</summary>
public interface IAuthenticateService
{
    /// <summary>Establishes the code: the platform player's id when its sign-in succeeds, else a local one.</summary>
    Task Authenticate();

    /// <summary>The current code; throws when there is none yet.</summary>
    string GetAuthCode();

    /// <summary>Writes the current code to the preference store.</summary>
    void Save();
}

/// <summary>
/// Gives the player a stable authentication code: the id of the platform's game-services player when that
/// sign-in succeeds, otherwise a locally made random id. Either is kept under "UserKey" and reused on later
/// starts. The code names the player's backend account (a game-services player signs in by the services'
/// signed identity, not by the code), and it never goes to the log.
/// </summary>
public class AuthenticateService : IAuthenticateService, IInitializeWithContext<IContext>
{
    // The world of the context the AuthenticateService was set up in, whose frames and clock its waits count.
    private World? m_World;
    private World World => m_World ?? throw new InvalidOperationException("AuthenticateService is used before it was initialised");
    public const string UserKey = "UserKey";
    public const string NoServiceUserKey = "NSAU_420_";

    private bool m_WaitForAuth;
    private string m_SavedUID = "";
    private ICrashService? m_CrashService;
    private IGameServicesClient? m_GameServices;
    private IPreferenceStore? m_PreferenceStore;

    public virtual void Initialize(IContext context)
    {
        m_World = context.World;
        m_CrashService = context.Optional<ICrashService>();
        var platform = context.Optional<PlatformUtilities>()?.Platform ?? DevicePlatform.Of(World);
        m_GameServices = platform.GameServices;
        m_PreferenceStore = platform.Preferences;
    }

    private IPreferenceStore PreferenceStore => m_PreferenceStore ??= DevicePlatform.Of(World).Preferences;

    public virtual void DeInitialize() { }

    public virtual async Task Authenticate()
    {
        m_SavedUID = PreferenceStore.GetString(UserKey, "");
        var hadNoPlatformId = m_SavedUID.Length == 0 || m_SavedUID.StartsWith(NoServiceUserKey, StringComparison.Ordinal);

        var services = m_GameServices;
        if (services is null || !CanAuthenticate() || !services.IsAvailable)
        {
            m_SavedUID = CreateLocalUID();
            return;
        }

        m_WaitForAuth = true;
        try
        {
            services.StatusChanged += OnAuthStatusChange;
            services.SignIn();
        }
        catch (Exception e)
        {
            ReportException(e);
        }

        // A known platform id is used at once; the answer may still replace it later.
        if (!hadNoPlatformId) return;
        var waited = 0f;
        while (m_WaitForAuth && waited < SignInSeconds)
        {
            await GameTask.NextFrame(World);
            waited += World.Clock.UnscaledDeltaTime;
        }
        if (!m_WaitForAuth) return;
        // No answer in time: play on with the local id; a late answer is no longer heard.
        m_WaitForAuth = false;
        services.StatusChanged -= OnAuthStatusChange;
        Log.Warning($"AuthenticateService: the platform sign-in did not answer within {SignInSeconds} s, using the local id");
        m_SavedUID = CreateLocalUID();
    }

    /// <summary>How long the start waits for the platform sign-in's answer.</summary>
    public const float SignInSeconds = 10f;

    public virtual string GetAuthCode() =>
        m_SavedUID.Length > 0 ? m_SavedUID : throw new InvalidOperationException("Missing User ID!!!");

    public virtual void Save()
    {
        var saved = PreferenceStore.GetString(UserKey, "");
        // The code names the player's account: the log only gets a fingerprint of each side.
        if (saved != m_SavedUID) Log.Error("Saved ID is different!!! Local:" + Fingerprint(m_SavedUID) + " Saved:" + Fingerprint(saved));
        if (m_SavedUID.Length == 0) return;
        PreferenceStore.SetString(UserKey, m_SavedUID);
        PreferenceStore.Save();
    }

    /// <summary>The code is the game services' player (not a local id made without them): an identity the backend can verify.</summary>
    public bool HasPlatformIdentity => IsPlatformCode(m_SavedUID);

    /// <summary>A code that is the game services' player id, not a local one made without them.</summary>
    public static bool IsPlatformCode(string? code) =>
        !string.IsNullOrEmpty(code) && !code.StartsWith(NoServiceUserKey, StringComparison.Ordinal);

    /// <summary>True while a platform sign-in has not answered yet.</summary>
    public bool IsWaitingForAuth => m_WaitForAuth;

    private void OnAuthStatusChange(SignInResult? result, string? error)
    {
        m_WaitForAuth = false;
        if (m_GameServices is not null) m_GameServices.StatusChanged -= OnAuthStatusChange;

        if (result is not null && error is null && result.Status == SignInStatus.Authenticated)
        {
            try
            {
                m_SavedUID = CreateAndSaveUserId(result);
            }
            catch (Exception e)
            {
                ReportException(e);
                m_SavedUID = CreateLocalUID();
            }
            return;
        }

        m_SavedUID = CreateLocalUID();
        Log.Error("GoogleAuthenticateService OnAuthStatusChange: Error:" + (error ?? ""));
        Log.Error(string.Format("GoogleAuthenticateService OnAuthStatusChange: m_AuthResult:{0}", result is null));
        Log.Error(string.Format("GoogleAuthenticateService OnAuthStatusChange: AuthStatus:{0}", result?.Status.ToString() ?? ""));
    }

    private string CreateAndSaveUserId(SignInResult result)
    {
        var player = result.Player ?? throw new InvalidOperationException("The sign-in answered without a player");
        if (string.IsNullOrEmpty(player.Id)) throw new InvalidOperationException("The sign-in answered with an empty player id");
        var id = ToIdForm(player.Id);
        var saved = PreferenceStore.GetString(UserKey, "");
        if (saved.Length == 0 || saved != id)
        {
            PreferenceStore.SetString(UserKey, id);
            PreferenceStore.Save();
        }
        return id;
    }

    /// <summary>The saved id when there is one (a platform id survives a failed sign-in), else a new local id.</summary>
    private string CreateLocalUID()
    {
        var saved = PreferenceStore.GetString(UserKey, "");
        if (saved.Length > 0) return saved;
        var id = ToIdForm(NoServiceUserKey + ShortGuid.NewGuid() + ShortGuid.NewGuid());
        PreferenceStore.SetString(UserKey, id);
        PreferenceStore.Save();
        return id;
    }

    private static bool CanAuthenticate() => true;

    /// <summary>Ids become e-mail local parts and database keys: no ':', '/' or '+'.</summary>
    internal static string ToIdForm(string id) => id.Replace(':', '.').Replace('/', '_').Replace('+', '-');

    /// <summary>A short, one-way mark of a code, so a log can show that two codes differ without showing either.</summary>
    internal static string Fingerprint(string code) =>
        code.Length == 0 ? "(empty)" : "#" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)), 0, 4);

    private void ReportException(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else EngineLog.Exception(e);
    }
}
