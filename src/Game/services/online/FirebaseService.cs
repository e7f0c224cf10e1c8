using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Platform;
using Brimvale.Platform.Backend;
using Brimvale.Platform.Crash;
using Brimvale.Services.Platform;
using Brimvale.Framework.UserData;

namespace Brimvale.Services.Online;

/// <summary>The backend's start-up steps, in the order the start flow calls them.</summary>
public interface IFirebaseService
{
    Task CheckIntegrity();
    void Init(bool debugUser);

    /// <summary>Signs in with the account derived from the player's authentication code.</summary>
    Task SignIn(string userID);

    void CreateApp();
}

/// <summary>
/// Stands between the game and the hosted backend: the client's dependency check, the app, the player's
/// account (a game-services player's found by the services' signed identity; a player with only a local id
/// signs in with the address of the code, "@" and the settings' mail domain, and a random secret of this
/// install kept in the device's secret store) and the remote copy of the save document under "users"/user
/// id. It is also the game's crash sink and hears pause, focus, quit and memory changes (FirebaseService.Crash.cs).
/// </summary>
public partial class FirebaseService : IUserDatabaseProvider, IInitializeWithContext<IContext>, IFirebaseService,
    ICrashService, IGameState, IGameMemory
{
    // The world of the game that made the service, then its context's: its frames and clock the waits count.
    private World m_World;
    public const string UsersNode = "users";
    public const string NoUserId = "FireBaseUser_NULL";
    public const int UploadGrantedValue = 666;
    /// <summary>Key of the account password in the device's secret store.</summary>
    public const string SecretKey = "BackendSecret";

    public readonly string CanUploadId;

    // Until Initialize names the context's platform, the default one serves: the start flow checks the
    // backend before the services are initialised.
    private LocalPlatform? m_Platform;
    private IContext? m_Context;

    private IBackendApp? m_FirebaseApp;
    private IBackendAuth? m_Auth;
    private BackendUser? m_User;
    private IDatabaseReference? m_DatabaseReference;
    private IRealtimeDatabase? m_FirebaseDatabase;
    private bool m_IsSignedIn;
    private bool m_WaitForCheck;
    private bool m_Debug;
    private string m_AuthCode = "";
    private FirebaseSetting? m_Setting;
    private ISceneryService? m_SceneryService;
    private AdvertisementService? m_AdvertisementService;
    private bool m_CanSaveUser;

    /// <summary>A service of <paramref name="world"/>'s game: until it is initialised, that world's platform serves.</summary>
    public FirebaseService(World world)
    {
        m_World = world;
        CanUploadId = "FirebaseCanUpload";
        m_StringBuilder = new System.Text.StringBuilder(800);
    }

    /// <summary>True while the client's dependency check has not answered.</summary>
    public bool IsCheckingDependencies => m_WaitForCheck;

    public bool IsDebugUser => m_Debug;

    // ---- life cycle ----

    public virtual void Initialize(IContext context)
    {
        m_World = context.World;
        m_Context = context;
        m_LastMemoryUsage = null;
        if (context.Optional<PlatformUtilities>()?.Platform is { } platform) m_Platform = platform;
        // Crash reports go on without navigation (their keys say so).
        m_SceneryService = context.Optional<ISceneryService>();
        m_AdvertisementService = context.Optional<AdvertisementService>();
        m_CanSaveUser = true;
    }

    public virtual void DeInitialize() => SignOut();

    private LocalPlatform Platform => m_Platform ??= DevicePlatform.Of(m_World);
    private IBackendClient Backend => Platform.Backend;
    private ICrashReporter Crashes => Platform.Crashes;
    private IPreferenceStore PreferenceStore => Platform.Preferences;

    // ---- start-up ----

    /// <summary>How long the client's dependency check may take before start-up goes on without it.</summary>
    public const float DependencyCheckSeconds = 10f;

    public virtual async Task CheckIntegrity()
    {
        m_WaitForCheck = true;
        var status = DependencyStatus.UnavailableOther;
        try
        {
            var check = Backend.CheckAndFixDependencies();
            if (await check.EndsWithin(m_World, DependencyCheckSeconds)) status = await check;
            else
            {
                check.Forget();
                Log.Error($"FirebaseService: the dependency check did not answer within {DependencyCheckSeconds} s");
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("FirebaseService: the dependency check failed: " + e.Message);
        }
        finally
        {
            m_WaitForCheck = false;
        }
        // Start-up goes on either way; the player then stays signed out where the client cannot work.
        if (status != DependencyStatus.Available) Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
    }

    public virtual void CreateApp() => m_FirebaseApp = Backend.CreateApp();

    public virtual void Init(bool debugUser)
    {
        m_Debug = debugUser;
        m_Setting = m_Context?.Settings?.Get<FirebaseSetting>() ?? BaseSettingsManager.Get<FirebaseSetting>();
        if (m_Setting is null) Log.Error("FirebaseService: the backend settings are missing, the player stays signed out!!!");
        m_Auth = m_FirebaseApp?.Auth;
        if (m_FirebaseApp is null) Log.Error("FirebaseService: Init before CreateApp, the player stays signed out!!!");
        m_IsSignedIn = false;
        SetKey(MemoryKey, MemoryUsageName(m_LastMemoryUsage));
        SetKey(QuitKey, "false");
    }

    public virtual async Task SignIn(string userID)
    {
        m_AuthCode = userID ?? "";
        // A deletion the game did not live to finish is finished first, before anything of the player loads.
        // The consent the services read at start-up was the deleted player's: the new player is asked again.
        if (AccountDeletion.IsPending && m_Setting is not null && !m_Debug && await AccountDeletion.FinishPending(this))
            m_AdvertisementService?.WaitForConsent().Forget();
        if (m_Setting is null || !m_Setting.IsSignInEnabled()) return;
        await SignInInternal(m_AuthCode);
        m_StartSignInFailure = m_LastSignInFailure;
    }

    public string GetUserId() => IsUserSigned() ? m_User!.UserId : NoUserId;

    // ---- the remote copy ----

    bool IUserDatabaseProvider.IsSigned() => IsUserSigned();

    bool IUserDatabaseProvider.CanUpload() => CanUploadInternal();

    bool IUserDatabaseProvider.CanSave() => m_CanSaveUser;

    bool IUserDatabaseProvider.RemoteUnreached() => IsRemoteUnreached;

    bool IUserDatabaseProvider.RemoteAnswered() => m_RemoteRead || !IsUserSigned() && m_StartSignInFailure == BackendErrorCode.UserNotFound;

    void IUserDatabaseProvider.SetupUser(bool basicUploadCondition, bool isPayer)
    {
        if (!basicUploadCondition && !isPayer) return;
        PreferenceStore.SetInt(CanUploadId, UploadGrantedValue);
        PreferenceStore.Save();
    }

    async Task<string?> IUserDatabaseProvider.LoadUserData()
    {
        if (!IsUserSigned()) return null;
        var database = m_FirebaseDatabase!;
        // Offline reads wait for the connection; only the start-up read follows a fresh sign-in.
        database.GoOnline();
        try
        {
            var read = UserNode().GetValue();
            if (!await read.EndsWithin(m_World, BackendSeconds))
            {
                // Played from the local copy; a remote copy never seen this run is never replaced by it.
                read.Forget();
                m_RemoteUnread = true;
                Log.Error($"FirebaseService: the remote copy did not answer within {BackendSeconds} s; the game goes on with the local copy and uploads nothing this run");
                return null;
            }
            var json = (await read).GetRawJsonValue();
            m_RemoteRead = true;
            return json;
        }
        finally
        {
            database.GoOffline();
        }
    }

    async Task<bool> IUserDatabaseProvider.SaveUserData(string json)
    {
        if (m_Debug || m_RemoteUnread) return false;
        if (!IsUserSigned())
        {
            if (!CanUploadInternal() || m_Setting is null) return false;
            // A permitted upload signs in first, even with sign-in switched off at start-up.
            await SignInInternal(m_AuthCode);
            if (!IsUserSigned()) return false;
            if (!m_RemoteRead && !m_CreatedThisRun)
            {
                // The account was there all along (the start could not reach it): its copy was never loaded,
                // so this run's document must not replace it. The next start loads it.
                m_RemoteUnread = true;
                Log.Error("FirebaseService: the account's remote copy was not loaded at the start; this run uploads nothing over it");
                TellIfUnreached();
                return false;
            }
        }
        var database = m_FirebaseDatabase!;
        database.GoOnline();
        try
        {
            await GameTask.NextFrame(m_World);
            await UserNode().SetRawJsonValue(json);
            await GameTask.NextFrame(m_World);
        }
        finally
        {
            database.GoOffline();
        }
        return true;
    }

    /// <summary>Removes the player's remote copy (account deletion); nothing for a debug user or when signed out.</summary>
    internal async Task DeleteUserData()
    {
        if (m_Debug || !IsUserSigned()) return;
        var database = m_FirebaseDatabase!;
        database.GoOnline();
        try
        {
            await UserNode().RemoveValue();
        }
        finally
        {
            database.GoOffline();
        }
    }

    /// <summary>Deletes the player's backend account (account deletion).</summary>
    internal async Task DeleteUserAccount()
    {
        if (m_Auth is null || m_User is null) return;
        await m_Auth.DeleteUser(m_User);
    }

    /// <summary>False while an account deletion runs: nothing may be saved then.</summary>
    internal void SetCanSaveUser(bool canSave) => m_CanSaveUser = canSave;

    private IDatabaseReference UserNode() => m_DatabaseReference!.Child(UsersNode).Child(GetUserId());

    // ---- sign-in ----

    /// <summary>Why the last sign-in failed (null after one that succeeded or was never tried).</summary>
    private BackendErrorCode? m_LastSignInFailure;

    /// <summary>
    /// The backend refused this run's credential (a wrong password, an identity that does not verify): no
    /// later save tries it again, as each try would be one more refused attempt on the account.
    /// </summary>
    private BackendErrorCode? m_Refused;

    /// <summary>
    /// Signs in. A player of the game services signs in by the services' signed identity, so a reinstall or
    /// another device finds the same account; an account made earlier under the address of that identity
    /// moves over to it at this sign-in. A player with only a local id (no game services) signs in with the
    /// address of the code and a random secret of this install.
    /// </summary>
    private async Task SignInInternal(string authCode, bool createAccount = true)
    {
        m_LastSignInFailure = BackendErrorCode.Network;
        if (m_Setting is null || m_Auth is null || m_FirebaseApp is null) return;
        if (m_Refused is { } refused)
        {
            m_LastSignInFailure = refused;
            return;
        }
        // Neither the address, the password nor the credential is ever logged.
        var mail = (authCode ?? "") + "@" + m_Setting.GetMail();
        BackendCredential credential;
        string? secret = null;
        if (AuthenticateService.IsPlatformCode(authCode))
        {
            var token = await RequestIdentity();
            if (token is null)
            {
                Log.Warning("FirebaseService: the game services gave no identity, the player stays signed out for now");
                return;
            }
            credential = BackendCredential.FromGameServices(token, previousEmail: mail);
        }
        else credential = BackendCredential.FromEmail(mail, secret = InstallSecret());
        var failure = await SingIn(credential);
        if (m_User is null && failure == BackendErrorCode.WrongPassword && !credential.IsIdentity && !string.IsNullOrEmpty(authCode))
            failure = await MoveToInstallSecret(mail, authCode, secret!);
        m_LastSignInFailure = m_User is null ? failure : null;
        if (m_User is null)
        {
            if (failure is BackendErrorCode.WrongPassword or BackendErrorCode.InvalidCredential) m_Refused = failure;
            if (failure != BackendErrorCode.UserNotFound || !createAccount || !CanUploadInternal()) return;
            if (!await CreateUser(credential)) return;
            m_LastSignInFailure = null;
        }
        Log.Info(string.Format("User signed in successfully: {0} ({1})", m_User!.DisplayName, m_User.UserId));
        m_FirebaseDatabase = m_FirebaseApp.GetDatabase(m_Setting.GetDatabaseUrl());
        m_DatabaseReference = m_FirebaseDatabase.RootReference;
        m_IsSignedIn = true;
    }

    /// <summary>How long a sign-in, an account's creation or the start's read of the remote copy waits for the backend.</summary>
    public const float BackendSeconds = 15f;

    // The start's read of the remote copy got no answer: nothing is uploaded over a copy this run never saw.
    private bool m_RemoteUnread;

    // The start read the account's remote copy (empty or not).
    private bool m_RemoteRead;

    // This run made the account: it has no remote copy but the ones this run wrote.
    private bool m_CreatedThisRun;

    /// <summary>
    /// The account's remote copy cannot be reached or was not loaded this run: the player plays on with the
    /// copy on this device, and nothing is uploaded over the remote one until a later start loads it.
    /// </summary>
    public bool IsRemoteUnreached => m_RemoteUnread
        || AuthenticateService.IsPlatformCode(m_AuthCode) && !IsUserSigned() && m_StartSignInFailure is not null and not BackendErrorCode.UserNotFound;

    // Why the start's sign-in failed (null when it signed in, or was not tried); a later sign-in in flight does not change it.
    private BackendErrorCode? m_StartSignInFailure;

    public const string UnreachedTitleTerm = "online_unreached_title";
    public const string UnreachedTextTerm = "online_unreached_text";
    private bool m_ToldUnreached;

    /// <summary>Tells the player, once a run, that the account could not be reached and the game plays on with this device's copy.</summary>
    public void TellIfUnreached()
    {
        if (m_ToldUnreached || m_Debug || !IsRemoteUnreached) return;
        if (m_Context.Optional<PlatformUtilities>()?.Sheets is not { } sheets) return;
        m_ToldUnreached = true;
        sheets.ShowNotice(Text(UnreachedTitleTerm, "Your account was not reached"),
            Text(UnreachedTextTerm, "You play on with the progress on this device. Your account keeps what it has until Brimvale reaches it."));
    }

    private string Text(string term, string fallback) =>
        Brimvale.Framework.Localization.LocalizationManager.Of(ContextWorld).TryGetTranslation(term, out var text) && text.Length > 0 ? text : fallback;

    /// <summary>How long a sign-in waits for the game services' credential.</summary>
    public const float IdentitySeconds = 10f;

    private async Task<string?> RequestIdentity()
    {
        try
        {
            var request = Platform.GameServices.RequestCredential();
            if (await request.EndsWithin(m_World, IdentitySeconds)) return await request;
            request.Forget();
            Log.Error($"FirebaseService: the game services gave no credential within {IdentitySeconds} s");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("FirebaseService: the game services' credential failed: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// The account password of a player with only a local id: a random secret made on this install and kept
    /// in the device's secret store, never derived from the code.
    /// </summary>
    private string InstallSecret()
    {
        var secrets = Platform.Secrets;
        if (secrets.Get(SecretKey) is { Length: >= 32 } secret) return secret;
        secret = Convert.ToBase64String(Brimvale.Engine.Secrets.Bytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        secrets.Set(SecretKey, secret);
        return secret;
    }

    /// <summary>
    /// An account of a local id made before the install secret had the code as its password: sign in with
    /// it once more and give the account the install secret, so the code opens it no longer. A local id
    /// never leaves the device that made it; a game-services id, which others may know, never takes this path.
    /// </summary>
    private async Task<BackendErrorCode?> MoveToInstallSecret(string mail, string authCode, string secret)
    {
        var failure = await SingIn(BackendCredential.FromEmail(mail, authCode));
        if (failure is not null || m_User is null) return failure;
        try
        {
            await m_Auth!.UpdatePassword(m_User, secret);
            Log.Info("FirebaseService: the account now signs in with this install's secret");
        }
        catch (Exception e) when (e is BackendException or OperationCanceledException)
        {
            // Signed in all the same; the move is tried again at the next sign-in.
            Log.Warning("FirebaseService: the account keeps its old password for now: " + e.Message);
        }
        return null;
    }

    /// <summary>Signs in with the credential; answers why it failed (null when signed in).</summary>
    private async Task<BackendErrorCode?> SingIn(BackendCredential credential)
    {
        try
        {
            var signing = m_Auth!.SignInWithCredential(credential);
            if (!await signing.EndsWithin(m_World, BackendSeconds))
            {
                signing.Forget();
                Log.Error($"SignInWithCredentialAsync did not answer within {BackendSeconds} s; the player stays signed out for now");
                return BackendErrorCode.Network;
            }
            m_User = await signing;
            return null;
        }
        catch (OperationCanceledException)
        {
            Log.Error("SignInWithCredentialAsync was canceled.");
            return BackendErrorCode.Network;
        }
        catch (BackendException e) when (e.Code is BackendErrorCode.UserNotFound or BackendErrorCode.WrongPassword)
        {
            // A player without an account is the usual case (uploads not granted), not a fault; a wrong
            // password is an account of another install.
            Log.Warning("SignInWithCredentialAsync encountered an error: " + e.Message);
            return e.Code;
        }
        catch (BackendException e)
        {
            Log.Error("SignInWithCredentialAsync encountered an error: " + e);
            return e.Code;
        }
        catch (Exception e)
        {
            Log.Error("SignInWithCredentialAsync encountered an error: " + e);
            return BackendErrorCode.Network;
        }
    }

    private async Task<bool> CreateUser(BackendCredential credential)
    {
        if (m_Debug) return false;
        try
        {
            var creating = m_Auth!.CreateUserWithCredential(credential);
            if (!await creating.EndsWithin(m_World, BackendSeconds))
            {
                creating.Forget();
                Log.Error($"CreateUserWithEmailAndPasswordAsync did not answer within {BackendSeconds} s; the player stays signed out for now");
                return false;
            }
            m_User = await creating;
            m_CreatedThisRun = true;
            Log.Info(string.Format("User Created successfully: {0} ({1})", m_User.DisplayName, m_User.UserId));
        }
        catch (OperationCanceledException)
        {
            Log.Error("CreateUserWithEmailAndPasswordAsync was canceled.");
        }
        catch (Exception e)
        {
            Log.Error("CreateUserWithEmailAndPasswordAsync encountered an error: " + e);
        }
        return m_User is not null;
    }

    private bool IsUserSigned()
    {
        var current = m_Auth?.CurrentUser;
        if ((current is null) != (m_User is null))
            Log.Error(string.Format("User is NULL m_Auth.CurrentUser:{0} m_User:{1}", current?.UserId ?? "null", m_User?.UserId ?? "null"));
        if (current is not null && m_User is not null && current.UserId != m_User.UserId)
            Log.Error("User has different user id: m_Auth.CurrentUser:" + current.UserId + " m_User:" + m_User.UserId);
        return m_IsSignedIn && m_User is { IsValid: true } && m_DatabaseReference is not null;
    }

    private bool CanUploadInternal() => PreferenceStore.GetInt(CanUploadId, -1) > 0 || IsUserSigned();

    private void SignOut()
    {
        // Also after the account was deleted (its user no longer valid): nothing of it stays.
        if (m_User is null && !m_IsSignedIn) return;
        m_FirebaseDatabase?.GoOffline();
        m_Auth?.SignOut();
        m_User = null;
        m_IsSignedIn = false;
        m_DatabaseReference = null;
    }
}
