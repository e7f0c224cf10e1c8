namespace Brimvale.Platform.Backend;

/// <summary>Outcome of the backend client's dependency check; only <see cref="Available"/> (0) is usable.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

public enum BackendErrorCode
{
    Network,
    InvalidEmail,
    WeakPassword,
    EmailAlreadyInUse,
    UserNotFound,
    WrongPassword,
    UserMismatch,
    PermissionDenied,
    InvalidPath,
    InvalidData,
    /// <summary>The identity credential's signature does not hold or it has expired.</summary>
    InvalidCredential,
}

/// <summary>
/// What a sign-in presents: an e-mail and password, or the game services' signed identity. An identity
/// credential may name the e-mail account the game made earlier for the same identity, which moves over to
/// the identity at this sign-in when it is that identity's.
/// </summary>
public sealed class BackendCredential
{
    private BackendCredential(string? email, string? password, string? identityToken, string? previousEmail)
    {
        Email = email;
        Password = password;
        IdentityToken = identityToken;
        PreviousEmail = previousEmail;
    }

    public static BackendCredential FromEmail(string email, string password) => new(email, password, null, null);

    public static BackendCredential FromGameServices(string identityToken, string? previousEmail = null) => new(null, null, identityToken, previousEmail);

    internal string? Email { get; }
    internal string? Password { get; }
    internal string? IdentityToken { get; }
    internal string? PreviousEmail { get; }

    public bool IsIdentity => IdentityToken is not null;

    public override string ToString() => IsIdentity ? "BackendCredential (game services)" : "BackendCredential (e-mail)";
}

/// <summary>A failed backend call. Its message never holds an e-mail address or a password.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendErrorCode code, string message) : base(message) => Code = code;

    public BackendErrorCode Code { get; }
}

/// <summary>A signed-in account. It stops being valid once the account is deleted.</summary>
public sealed class BackendUser
{
    internal BackendUser(string userId, string displayName) { UserId = userId; DisplayName = displayName; }

    public string UserId { get; }
    public string DisplayName { get; }
    public bool IsValid { get; internal set; } = true;
}

/// <summary>The backend client: its dependency check and its app object.</summary>
public interface IBackendClient
{
    /// <summary>Checks (and where it can, fixes) what the client needs; answers later.</summary>
    Task<DependencyStatus> CheckAndFixDependencies();

    /// <summary>The app object with default options (the same one on every call).</summary>
    IBackendApp CreateApp();
}

public interface IBackendApp
{
    IBackendAuth Auth { get; }

    /// <summary>The realtime database at the given address.</summary>
    IRealtimeDatabase GetDatabase(string url);
}

/// <summary>E-mail and password accounts.</summary>
public interface IBackendAuth
{
    BackendUser? CurrentUser { get; }

    /// <summary>Signs in; fails with <see cref="BackendException"/> (no account, wrong password, network).</summary>
    Task<BackendUser> SignInWithEmailAndPassword(string email, string password);

    /// <summary>Creates the account and signs it in.</summary>
    Task<BackendUser> CreateUserWithEmailAndPassword(string email, string password);

    /// <summary>
    /// Signs in with a credential: an e-mail one as <see cref="SignInWithEmailAndPassword"/>; an identity one
    /// finds the account by the verified identity (fails with <see cref="BackendErrorCode.InvalidCredential"/>
    /// or <see cref="BackendErrorCode.UserNotFound"/>).
    /// </summary>
    Task<BackendUser> SignInWithCredential(BackendCredential credential);

    /// <summary>Creates an account for the verified identity of the credential and signs it in.</summary>
    Task<BackendUser> CreateUserWithCredential(BackendCredential credential);

    void SignOut();

    /// <summary>Gives the signed-in account a new password.</summary>
    Task UpdatePassword(BackendUser user, string newPassword);

    /// <summary>Deletes the signed-in account (its data in the database stays).</summary>
    Task DeleteUser(BackendUser user);
}

/// <summary>
/// The realtime JSON database. Access follows the usual per-user rule: a signed-in account reads and
/// writes "users"/its own user id and nothing else.
/// </summary>
public interface IRealtimeDatabase
{
    IDatabaseReference RootReference { get; }

    bool IsOnline { get; }

    /// <summary>While offline, reads and writes wait for the connection to come back.</summary>
    void GoOnline();

    void GoOffline();
}

public interface IDatabaseReference
{
    /// <summary>The node's path from the root, "" for the root.</summary>
    string Path { get; }

    /// <summary>A child node; the path may have several "/"-separated parts, each a valid key.</summary>
    IDatabaseReference Child(string path);

    Task<DataSnapshot> GetValue();

    /// <summary>Replaces the node's value with the given JSON text.</summary>
    Task SetRawJsonValue(string json);

    Task RemoveValue();
}

public sealed class DataSnapshot
{
    private readonly string? m_Json;

    internal DataSnapshot(string key, string? json) { Key = key; m_Json = json; }

    public string Key { get; }
    public bool Exists => m_Json is not null;

    /// <summary>The node's value as JSON text, or null when the node is empty.</summary>
    public string? GetRawJsonValue() => m_Json;
}
