using Brimvale.Engine;

namespace Brimvale.Platform.GameServices;

public enum SignInStatus { NotAvailable = 0, Authenticating = 1, Authenticated = 2 }

public sealed record LocalPlayer(string Id, string DisplayName);

public sealed record SignInResult(SignInStatus Status, LocalPlayer? Player);

/// <summary>The platform's game-services sign-in.</summary>
public interface IGameServicesClient
{
    bool IsAvailable { get; }

    /// <summary>Raised once per sign-in, later than the call, with the result (or null) and the error text (or null).</summary>
    event Action<SignInResult?, string?>? StatusChanged;

    void SignIn();

    /// <summary>
    /// A fresh signed credential of the signed-in player, for the game's backend to verify (answers later);
    /// null while no player is signed in or the services cannot sign.
    /// </summary>
    Task<string?> RequestCredential();
}

/// <summary>
/// The local stand-in for game-services sign-in: the device's player account, made once and kept on disk,
/// signs in silently. Its id carries ':', '/' and '+' like platform ids may.
/// </summary>
public sealed class LocalGameServices : StandIn, IGameServicesClient
{
    public static class Ops
    {
        public const string SignIn = "sign_in";
        public const string Credential = "credential";
    }

    public const string FileName = "game_services.json";

    private readonly JsonFile<GameServicesState> m_File;

    public LocalGameServices(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        m_File = new JsonFile<GameServicesState>(KeptFile(FileName));
    }

    public bool IsAvailable { get; set; } = !StartUnavailable;

    /// <summary>New clients start without the services (the app's --no-game-services), as a device without them.</summary>
    public static bool StartUnavailable { get; set; }

    /// <summary>The key credentials are signed with (shared with the backend).</summary>
    public IdentityCredentials Identity { get; set; } = IdentityCredentials.None;

    /// <summary>True once a sign-in of this run succeeded.</summary>
    public bool IsSignedIn { get; private set; }

    // Sign-ins asked for and not answered yet: a credential asked for meanwhile waits for them.
    private int m_SignInsPending;

    public async Task<string?> RequestCredential()
    {
        await Later();
        while (m_SignInsPending > 0) await GameTask.NextFrame(World);
        if (!IsSignedIn || !IsAvailable || Failures.ShouldFail(Ops.Credential, out _)) return null;
        return Identity.Issue(Player.Id, PlatformClock.UtcNow);
    }

    public event Action<SignInResult?, string?>? StatusChanged;

    /// <summary>The device's player, made on first use.</summary>
    public LocalPlayer Player
    {
        get
        {
            var state = m_File.Data;
            if (string.IsNullOrEmpty(state.PlayerId))
            {
                state.PlayerId = "g:" + Convert.ToBase64String(Brimvale.Engine.Secrets.Bytes(15));
                state.DisplayName = "Player";
                m_File.Save();
            }
            return new LocalPlayer(state.PlayerId, state.DisplayName);
        }
    }

    public void SignIn()
    {
        m_SignInsPending++;
        AnswerLater(() =>
        {
            m_SignInsPending--;
            Answer();
        });
    }

    private void Answer()
    {
        if (!IsAvailable) StatusChanged?.Invoke(new SignInResult(SignInStatus.NotAvailable, null), "Game services are not available");
        else if (Failures.ShouldFail(Ops.SignIn, out var reason)) StatusChanged?.Invoke(new SignInResult(SignInStatus.NotAvailable, null), reason);
        else if (KeptPlayer(out var error) is { } player)
        {
            IsSignedIn = true;
            StatusChanged?.Invoke(new SignInResult(SignInStatus.Authenticated, player), null);
        }
        // A player that cannot be kept would be another one at the next start: the sign-in fails, and says so
        // at once, as the real services answer.
        else StatusChanged?.Invoke(new SignInResult(SignInStatus.NotAvailable, null), "The player account could not be kept: " + error);
    }

    private LocalPlayer? KeptPlayer(out string? error)
    {
        error = null;
        try
        {
            return Player;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}

internal sealed class GameServicesState
{
    public string PlayerId { get; set; } = "";
    public string DisplayName { get; set; } = "";
}
