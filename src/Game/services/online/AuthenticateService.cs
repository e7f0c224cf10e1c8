using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Platform.GameServices;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

public interface IAuthenticateService
{
    Task Authenticate();
    string GetAuthCode();
    void Save();
}

/// <summary>Knows the player's id: from the platform's game-services sign-in when it answers, else a local one.</summary>
public class AuthenticateService : IAuthenticateService, IInitializeWithContext<IContext>
{
    public const string UserKey = "UserKey";

    private IGameServicesClient? m_GameServices;
    private ICrashService? m_CrashService;
    private string m_UserId = "";

    public string UserId => m_UserId;

    public void Initialize(IContext context)
    {
        m_GameServices = context.Services?.Get<PlatformUtilities>()?.Platform.GameServices;
        m_CrashService = context.Services?.Get<ICrashService>();
    }

    public void DeInitialize() { }

    public async Task Authenticate()
    {
        try
        {
            if (m_GameServices is { IsAvailable: true } services)
            {
                var answer = new TaskCompletionSource<SignInResult?>();
                void OnStatus(SignInResult? result, string? error) => answer.TrySetResult(result);
                services.StatusChanged += OnStatus;
                try
                {
                    services.SignIn();
                    var result = await answer.Task;
                    if (result is { Status: SignInStatus.Authenticated, Player: { } player }) m_UserId = player.Id;
                }
                finally
                {
                    services.StatusChanged -= OnStatus;
                }
            }
        }
        catch (Exception e)
        {
            if (m_CrashService is not null) m_CrashService.LogException(e);
            else EngineLog.Exception(e);
        }
        if (m_UserId.Length == 0) m_UserId = Preferences.GetString(UserKey, "");
        if (m_UserId.Length == 0) m_UserId = ShortGuid.NewGuid().ToString();
    }

    public string GetAuthCode() => m_UserId.Length > 0 ? m_UserId : throw new InvalidOperationException("Missing User ID!!!");

    public void Save()
    {
        if (m_UserId.Length == 0) return;
        var saved = Preferences.GetString(UserKey, "");
        if (saved.Length > 0 && saved != m_UserId) Log.Error("Saved ID is different!!! Local:" + m_UserId + " Saved:" + saved);
        Preferences.SetString(UserKey, m_UserId);
        Preferences.Save();
    }
}
