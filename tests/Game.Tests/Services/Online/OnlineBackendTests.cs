/*
 * Runs FirebaseService against the simulated backend to check start-up, sign-in, account creation,
 * upload permission and the saving of user data. The usual path is CheckIntegrity, CreateApp, Init
 * and SignIn, as StartedBackend plays it, followed by calls through IUserDatabaseProvider. Two
 * pieces of state outlive a service within a test: the "FirebaseCanUpload" preference, which
 * permits making an account and uploading, and the install secret in the platform's secret store,
 * which opens the account at a later start. Tests of a second start build another service over the
 * same platform, and many read the outcome from the log.
 */
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.UserData;
using Brimvale.Platform.Backend;
using Brimvale.Services.Online;
using Brimvale.Framework.UserData;

namespace Brimvale.Game.Tests.Services.Online;

public class OnlineBackendTests : OnlineTestBase
{
    /// <summary>
    /// Serves as the player code and as the part of the account address before the @; some tests
    /// also use it as the password, to show when it does or does not open the account.
    /// </summary>
    private const string Code = "NSAU_420_player-one-code_0123456789abcdefABCDEF";

    /// <summary>
    /// Plays the start in its working order. Whether the returned service is signed in depends on
    /// what the test prepared: the upload grant, the EnableSignIn setting, the debug flag, an
    /// existing account and the stored secret.
    /// </summary>
    private FirebaseService StartedBackend(bool debug = false, string code = Code)
    {
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));
        m_Host.Run(backend.CheckIntegrity);
        backend.CreateApp();
        backend.Init(debug);
        m_Host.Run(() => backend.SignIn(code));
        return backend;
    }

    /// <summary>
    /// Writes the preference directly with 1, where SetupUser stores 666; either value counts as
    /// permission.
    /// </summary>
    private void GrantUpload() => m_Preferences.SetInt("FirebaseCanUpload", 1);

    private IUserDatabaseProvider Provider(FirebaseService backend) => backend;

    [Fact]
    public void The_start_flow_order_works_the_backend_check_and_first_event_come_before_the_services_are_initialised()
    {
        // Ties the test platform to the current world, because the backend and the analytics are
        // used below before Initialize hands them a context.
        DevicePlatform.Use(Brimvale.Engine.World.Current, m_Platform);
        GrantUpload();
        var backend = new FirebaseService(Brimvale.Engine.World.Current);
        IAnalyticsService analytics = new AnalyticsService(Brimvale.Engine.World.Current);

        m_Host.Run(backend.CheckIntegrity);
        backend.CreateApp();
        analytics.LogEvent("Korvo_Start_Flow");
        backend.Initialize(m_Context);
        ((AnalyticsService)analytics).Initialize(m_Context);
        backend.Init(false);
        m_Host.Run(() => backend.SignIn(Code));

        Assert.True(Provider(backend).IsSigned());
        // Single shows that the event logged before Initialize was neither lost nor written twice.
        Assert.Equal("Korvo_Start_Flow", (string)m_Platform.Analytics.ReadEvents().Single()["name"]!);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("Could not resolve", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_start_up_goes_on()
    {
        m_Platform.Backend.Failures.Fail(LocalBackend.Ops.Dependencies);
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));

        // The run has to return normally: a failed check becomes a log line and does not stop the
        // start with an exception.
        m_Host.Run(backend.CheckIntegrity);

        Assert.False(backend.IsCheckingDependencies);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", Log.Errors);
    }

    [Fact]
    public void A_dependency_check_that_does_not_answer_ends_after_its_time_limit_and_start_up_goes_on()
    {
        // At three times the limit the answer cannot come first, so the task has to end through
        // the time limit. The frames allowed below are the limit plus 2 s, at four frames a
        // second. The logged status is the same as for a check that fails at once.
        m_Platform.Backend.LatencySeconds = FirebaseService.DependencyCheckSeconds * 3;
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));

        var task = Start(backend.CheckIntegrity);
        m_Host.RunUntil(() => task.IsCompleted, (int)(4 * (FirebaseService.DependencyCheckSeconds + 2)));

        Assert.False(backend.IsCheckingDependencies);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", Log.Errors);
    }

    [Fact]
    public void A_player_without_an_account_or_upload_permission_stays_signed_out_and_no_account_is_made()
    {
        // No upload grant has been given, so the sign-in finds no account and may not make one.
        var backend = StartedBackend();

        Assert.False(Provider(backend).IsSigned());
        Assert.False(Provider(backend).CanUpload());
        // This fixed text is the user id while nobody is signed in; loading in that state gives
        // null and does not throw.
        Assert.Equal("FireBaseUser_NULL", backend.GetUserId());
        Assert.Null(m_Host.Run(Provider(backend).LoadUserData));
        // A new player without an account is the usual case: a warning, not an error.
        Assert.Empty(Log.Errors);
        var auth = m_Platform.Backend.CreateApp().Auth;
        // Asks the backend directly, past the service, whether the address has an account. A null
        // result would mean the sign-in worked, and UserNotFound tells a missing account from a
        // wrong password.
        var probe = m_Host.Run(async () =>
        {
            try { await auth.SignInWithEmailAndPassword(Code + "@" + m_FirebaseSetting.m_Mail, Code); return (BackendErrorCode?)null; }
            catch (BackendException e) { return e.Code; }
        });
        Assert.Equal(BackendErrorCode.UserNotFound, probe);
    }

    [Fact]
    public void With_upload_permission_the_account_is_made_and_the_next_start_signs_in_to_the_same_one()
    {
        GrantUpload();
        var first = StartedBackend();
        Assert.True(Provider(first).IsSigned());
        var userId = first.GetUserId();
        Assert.NotEqual("FireBaseUser_NULL", userId);
        // Ends the first run before another service starts; the account and the secret stay with
        // the platform, so the second start can open the same user.
        first.DeInitialize();

        var second = StartedBackend();

        Assert.True(Provider(second).IsSigned());
        Assert.Equal(userId, second.GetUserId());
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("User Created successfully", StringComparison.Ordinal));
        // One creation line over both starts means the second one opened the existing account.
        Assert.Single(Log.Lines, l => l.Text.StartsWith("User Created successfully", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries a password on the account past the service and returns the error code, or null when
    /// the password opens it. The finally block signs out again, so that a successful try leaves no
    /// user behind for the next step.
    /// </summary>
    private BackendErrorCode? TrySignIn(string password)
    {
        var auth = m_Platform.Backend.CreateApp().Auth;
        return m_Host.Run(async () =>
        {
            try { await auth.SignInWithEmailAndPassword(Code + "@" + m_FirebaseSetting.m_Mail, password); return (BackendErrorCode?)null; }
            catch (BackendException e) { return e.Code; }
            finally { auth.SignOut(); }
        });
    }

    [Fact]
    public void A_new_account_opens_with_this_installs_secret_and_not_with_the_code()
    {
        GrantUpload();
        var backend = StartedBackend();
        Assert.True(Provider(backend).IsSigned());
        backend.DeInitialize();

        // The service stored this secret during the start. The checks below show that it, and not
        // the code, is the account's password, and that it reaches neither the log nor the
        // preferences.
        var secret = m_Platform.Secrets.Get(FirebaseService.SecretKey);
        Assert.NotNull(secret);
        Assert.True(secret!.Length >= 32);
        Assert.DoesNotContain(Code, secret);
        Assert.Equal(BackendErrorCode.WrongPassword, TrySignIn(Code));
        Assert.Null(TrySignIn(secret));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        Assert.False(m_Preferences.HasKey(FirebaseService.SecretKey));
    }

    [Fact]
    public void An_account_made_with_the_code_as_password_moves_to_the_install_secret_at_its_next_sign_in()
    {
        var auth = m_Platform.Backend.CreateApp().Auth;
        // Prepares an account whose password is the code itself, and signs out so that the service
        // has to open it on its own.
        var old = m_Host.Run(() => auth.CreateUserWithEmailAndPassword(Code + "@" + m_FirebaseSetting.m_Mail, Code));
        auth.SignOut();

        // No upload grant is given here: opening an existing account does not need one, only
        // making an account does.
        var backend = StartedBackend();

        Assert.True(Provider(backend).IsSigned());
        Assert.Equal(old.UserId, backend.GetUserId());
        backend.DeInitialize();
        // The user id stays while the password changes: the code stops working, the stored secret
        // works, and a further start still reaches the same user.
        Assert.Equal(BackendErrorCode.WrongPassword, TrySignIn(Code));
        Assert.Null(TrySignIn(m_Platform.Secrets.Get(FirebaseService.SecretKey)!));
        var again = StartedBackend();
        Assert.Equal(old.UserId, again.GetUserId());
    }

    /// <summary>The code of the device's game-services player, signed in to the services as the start does.</summary>
    private string GameServicesCode()
    {
        // The two services share the key of the shipped setting.
        m_Platform.GameServices.Identity = m_Platform.Backend.Identity = Brimvale.Platform.IdentityCredentials.Read(Brimvale.Engine.ContentRoot.Locate());
        // Without a key that can sign, the tests of the credential path would have nothing to
        // check, so the setup stops here.
        Assert.True(m_Platform.GameServices.Identity.CanSign);
        // This only begins the sign-in; the player's id is read once the platform reports the
        // player as signed in.
        m_Platform.GameServices.SignIn();
        m_Host.RunUntil(() => m_Platform.GameServices.IsSignedIn, 10);
        return AuthenticateService.ToIdForm(m_Platform.GameServices.Player.Id);
    }

    [Fact]
    public void A_game_services_player_signs_in_to_the_same_account_on_an_install_that_lost_its_secrets()
    {
        GrantUpload();
        var code = GameServicesCode();
        var first = StartedBackend(code: code);
        Assert.True(Provider(first).IsSigned());
        var userId = first.GetUserId();
        first.DeInitialize();
        // A reinstall: the secret store and the preferences are gone, the game-services player is the same.
        m_Platform.Secrets.DeleteAll();
        // With the grant gone no account may be made, so being signed in afterwards can only come
        // from opening the existing one.
        m_Preferences.DeleteKey("FirebaseCanUpload");

        var again = StartedBackend(code: code);

        Assert.True(Provider(again).IsSigned());
        Assert.Equal(userId, again.GetUserId());
        Assert.Single(Log.Lines, l => l.Text.StartsWith("User Created successfully", StringComparison.Ordinal));
        // The store is still empty after the sign-in: the account was opened through the
        // game-services identity, and no new install secret was saved.
        Assert.Null(m_Platform.Secrets.Get(FirebaseService.SecretKey));
    }

    [Fact]
    public void A_credential_the_backend_refuses_is_tried_once_a_run_and_makes_no_account()
    {
        GrantUpload();
        var code = GameServicesCode();
        // The backend checks with another key: nothing the game services sign verifies.
        m_Platform.Backend.Identity = new Brimvale.Platform.IdentityCredentials(new byte[32], TimeSpan.FromHours(1));
        var backend = StartedBackend(code: code);
        // Saving while signed out would sign in first, so these three saves are three chances for
        // another attempt. A repeat would add a second error line and break the Single check
        // below.
        for (var i = 0; i < 3; i++) Assert.False(m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":1}")));

        Assert.False(Provider(backend).IsSigned());
        Assert.Single(Log.Errors, e => e.StartsWith("SignInWithCredentialAsync encountered an error", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.Text.StartsWith("User Created successfully", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_id_on_an_install_without_the_accounts_secret_stays_signed_out_and_is_refused_once_a_run()
    {
        // A local id has no identity anyone can verify: only the install that made its account opens it.
        GrantUpload();
        // Makes the account with the real install secret; the next line swaps that for another
        // text of 43 characters, so that neither the stored secret nor the code fits the account.
        StartedBackend().DeInitialize();
        m_Platform.Secrets.Set(FirebaseService.SecretKey, new string('x', 43));

        var other = StartedBackend();
        for (var i = 0; i < 3; i++) Assert.False(m_Host.Run(() => Provider(other).SaveUserData("{\"m_Ver\":1}")));

        Assert.False(Provider(other).IsSigned());
        // The one creation line comes from the setup above. A refused sign-in must not lead to a
        // new account, even though uploads are permitted.
        Assert.Single(Log.Lines, l => l.Text.StartsWith("User Created successfully", StringComparison.Ordinal));
        // The install's secret and then the code, once: no further attempt in the run.
        Assert.Equal(2, Log.Lines.Count(l => l.Text.StartsWith("SignInWithCredentialAsync encountered an error: The password is not correct", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_sign_in_switched_off_the_code_is_kept_and_nothing_reaches_the_backend()
    {
        GrantUpload();
        // Uploads are permitted, so this switch alone has to keep the start from signing in.
        m_FirebaseSetting.EnableSignIn = false;

        var backend = StartedBackend();

        Assert.False(Provider(backend).IsSigned());
        Assert.Null(m_Host.Run(Provider(backend).LoadUserData));
        // The prefix also covers "User Created successfully", so an account made without a sign-in
        // would be caught too.
        Assert.DoesNotContain(Log.Lines, l => l.Text.StartsWith("User", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_goes_to_the_remote_copy_under_users_and_the_player_id_and_loads_back()
    {
        GrantUpload();
        var backend = StartedBackend();
        const string json = "{\"m_Ver\":3,\"Common\":{\"V\":1,\"D\":\"abc\"}}";

        Assert.True(m_Host.Run(() => Provider(backend).SaveUserData(json)));

        var database = m_Platform.Backend.CreateApp().GetDatabase(m_FirebaseSetting.DatabaseUrl);
        // A save has to leave the connection offline again, so the test goes online itself before
        // it reads the raw value.
        Assert.False(database.IsOnline);
        var stored = m_Host.Run(async () =>
        {
            database.GoOnline();
            return await database.RootReference.Child("users").Child(backend.GetUserId()).GetValue();
        });
        // The text under users and the player id has to equal the saved JSON exactly, and loading
        // through the service has to return that same text.
        Assert.Equal(json, stored.GetRawJsonValue());
        Assert.Equal(json, m_Host.Run(Provider(backend).LoadUserData));
    }

    [Fact]
    public void A_permitted_save_while_signed_out_signs_in_first_even_with_sign_in_switched_off()
    {
        m_FirebaseSetting.EnableSignIn = false;
        // The start runs with the switch off and without a grant. The grant follows only
        // afterwards, so the save itself has to sign in and make the account.
        var backend = StartedBackend();
        Assert.False(Provider(backend).IsSigned());
        GrantUpload();

        Assert.True(m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":1}")));

        Assert.True(Provider(backend).IsSigned());
        Assert.Equal("{\"m_Ver\":1}", m_Host.Run(Provider(backend).LoadUserData));
    }

    [Fact]
    public void A_debug_user_never_makes_an_account_uploads_or_deletes()
    {
        GrantUpload();
        // The grant is in place, so the debug flag alone has to prevent the account and the
        // upload.
        var backend = StartedBackend(debug: true);

        Assert.False(Provider(backend).IsSigned());
        Assert.False(m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":1}")));
        m_Host.Run(backend.DeleteUserData);
        Assert.DoesNotContain(Log.Lines, l => l.Text.StartsWith("User Created", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_fails_the_upload_and_leaves_the_connection_offline()
    {
        GrantUpload();
        var backend = StartedBackend();
        // The failure applies to one write only, so the last save of the test can show that the
        // service still works after an error.
        m_Platform.Backend.Failures.Fail(LocalBackend.Ops.Write, times: 1);

        var error = Assert.Throws<BackendException>(() => m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":2}")));

        Assert.Equal(BackendErrorCode.Network, error.Code);
        // Going offline has to happen on the failing path as well, not just after a successful
        // write.
        Assert.False(m_Platform.Backend.CreateApp().GetDatabase(m_FirebaseSetting.DatabaseUrl).IsOnline);
        Assert.True(m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":3}")));
    }

    /// <summary>
    /// Either condition is enough for the grant. With neither, the key stays unset, GetInt returns
    /// its default of -1, and -1 &gt; 0 gives the expected false for CanUpload.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1)]
    [InlineData(true, false, 666)]
    [InlineData(false, true, 666)]
    public void Setting_up_the_user_grants_uploads_only_when_a_condition_holds(bool basic, bool payer, int expected)
    {
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));

        Provider(backend).SetupUser(basic, payer);

        Assert.Equal(expected, m_Preferences.GetInt("FirebaseCanUpload", -1));
        Assert.Equal(expected > 0, Provider(backend).CanUpload());
    }

    [Fact]
    public void An_earlier_upload_grant_survives_a_setup_without_conditions()
    {
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));
        Provider(backend).SetupUser(true, false);

        // A setup in which no condition holds has to leave the stored 666 alone instead of
        // clearing it.
        Provider(backend).SetupUser(false, false);

        Assert.Equal(666, m_Preferences.GetInt("FirebaseCanUpload", -1));
    }

    [Fact]
    public void Neither_the_code_nor_the_account_address_ever_reaches_the_log()
    {
        // Sign-in failures, creation, success and a failed upload all write lines; none names the secret.
        m_Platform.Backend.Failures.Fail(LocalBackend.Ops.SignIn, times: 1);
        // This start has no grant and meets the forced sign-in failure; the start after it has the
        // grant and can make the account, so both kinds of log line are written.
        var signedOut = StartedBackend();
        GrantUpload();
        var backend = StartedBackend();
        m_Platform.Backend.Failures.Fail(LocalBackend.Ops.Write, times: 1);
        Assert.ThrowsAny<Exception>(() => m_Host.Run(() => Provider(backend).SaveUserData("{\"m_Ver\":2}")));
        signedOut.LogException(new InvalidOperationException("boom"), "while testing");

        // An empty log would pass the two checks below without proving anything.
        Assert.NotEmpty(Log.Lines);
        Assert.DoesNotContain(Code, AllLogText);
        Assert.DoesNotContain(m_FirebaseSetting.m_Mail, AllLogText);
    }

    [Fact]
    public void The_user_saver_uploads_through_the_backend_and_a_new_run_loads_the_remote_copy()
    {
        GrantUpload();
        var backend = StartedBackend();
        // The user object reaches its uploader through the services, so the backend is registered
        // before the user is initialised and loaded.
        m_Services.Register(backend);
        var user = new TestUser();
        ((IInitializeWithContext<IContext>)user).Initialize(m_Context);
        m_Host.Run(user.Load);
        user.Data.NotesData.Text = "saved remotely";
        Run(() => user.Save(true));
        // The upload can still be running when the save returns, so the versions are compared only
        // after it has ended.
        m_Host.RunUntil(() => !user.IsUploadRunning);
        Assert.Equal(user.Data.m_Ver, user.CloudVersion);

        // A new device: no local file, the same player code.
        LocalDataUtility.Delete(Brimvale.Framework.UserData.BaseUser.UserDataKey);
        // The previous copy has to go as well, or the load could find the text on disk and say
        // nothing about the remote copy.
        File.Delete(LocalDataUtility.GetPreviousCopyPath(Brimvale.Framework.UserData.BaseUser.UserDataKey));
        var next = new TestUser();
        ((IInitializeWithContext<IContext>)next).Initialize(m_Context);
        m_Host.Run(next.Load);

        Assert.Equal("saved remotely", next.Data.NotesData.Text);
        // Zero shows that the load took the remote copy as an existing player and did not begin a
        // new one.
        Assert.Equal(0, next.NewPlayers);
    }
}
