/*
 * Checks a LocalBackend's accounts, database and dependency check against a data folder on disk. A
 * test creates a backend and app, signs in or creates the one test account, then works on that
 * user's node under "users". Calls are begun with Start and carried to their end by Finish, which
 * steps the host and rethrows a task's failure, so expected errors are caught around Finish. State
 * lives in the data folder, which lets a second backend over the same folder play the part of a
 * restart.
 */
using Brimvale.Platform.Backend;
using Newtonsoft.Json.Linq;

namespace Brimvale.Platform.Tests;

public sealed class BackendTests : PlatformFixture
{
    private const string Email = "NSAU_420_abcdefghijklmnopqrstuv@players.brimvale.test";
    private const string Password = "NSAU_420_abcdefghijklmnopqrstuv";
    private const string Url = "https://brimvale-local.example/db";

    /// <summary>
    /// Mixes nested objects, whole and fractional numbers, a null inside a list and a date-like
    /// string, which are the values a JSON round trip is likeliest to alter.
    /// </summary>
    private const string SaveJson = """
        {"m_Ver":12,"Common":{"V":1,"D":"H4sIAAAAAAAACqtW"},"Time":{"V":2,"D":"x","At":"2026-12-25T21:37:00Z"},"List":[1,2.5,"three",null],"Ratio":0.1}
        """;

    /// <summary>
    /// Each call builds a new backend over the same folder, so a second call within a test acts as
    /// a restart that must find what the first one stored. The inherited Start, which takes a
    /// delegate, stays usable beside it.
    /// </summary>
    private (LocalBackend Backend, IBackendApp App) Start()
    {
        var backend = new LocalBackend(Prompts, DataFolder);
        return (backend, backend.CreateApp());
    }

    private BackendUser SignInOrCreate(IBackendApp app)
    {
        var signIn = Start(() => app.Auth.SignInWithEmailAndPassword(Email, Password));
        // Waits with RunUntil because Finish would throw on a failed sign-in, and here a failure
        // only means that the account has to be created.
        Host.RunUntil(() => signIn.IsCompleted, 600);
        if (signIn.IsCompletedSuccessfully) return signIn.Result;
        return Finish(Start(() => app.Auth.CreateUserWithEmailAndPassword(Email, Password)));
    }

    /// <summary>
    /// Gives users/&lt;UserId&gt;, the node the database rules let the signed-in player write.
    /// </summary>
    private static IDatabaseReference UserNode(IBackendApp app, BackendUser user) =>
        app.GetDatabase(Url).RootReference.Child("users").Child(user.UserId);

    [Fact]
    public void Remote_copy_of_the_save_round_trips_across_a_restart()
    {
        var (_, app) = Start();
        var user = SignInOrCreate(app);
        // SetRawJsonValue has no result to hand on, so the lambda returns true to give Start and
        // Finish a value to carry.
        Finish(Start(async () => { await UserNode(app, user).SetRawJsonValue(SaveJson); return true; }));

        var (_, again) = Start();
        var sameUser = SignInOrCreate(again);
        Assert.Equal(user.UserId, sameUser.UserId);
        var snapshot = Finish(Start(() => UserNode(again, sameUser).GetValue()));

        Assert.True(snapshot.Exists);
        var read = JToken.Parse(snapshot.GetRawJsonValue()!);
        // Compares structure, so spacing does not matter. JToken.Parse turns date-like strings
        // into dates on both sides, which would hide a reformatted date; the raw text check below
        // covers that.
        Assert.True(JToken.DeepEquals(JToken.Parse(SaveJson), read), snapshot.GetRawJsonValue());
        // Date-like text stays text, exactly as written.
        Assert.Contains("\"At\":\"2026-12-25T21:37:00Z\"", snapshot.GetRawJsonValue());
    }

    [Fact]
    public void Empty_node_reads_as_no_value_and_removal_empties_it()
    {
        var (_, app) = Start();
        var user = SignInOrCreate(app);
        var node = UserNode(app, user);
        Assert.Null(Finish(Start(() => node.GetValue())).GetRawJsonValue());

        // The value is written first so that the removal has something to remove; the node was
        // empty until now.
        Finish(Start(async () => { await node.SetRawJsonValue(SaveJson); await node.RemoveValue(); return true; }));
        Assert.False(Finish(Start(() => node.GetValue())).Exists);
    }

    [Theory]
    [InlineData("no account", BackendErrorCode.UserNotFound)]
    [InlineData("wrong password", BackendErrorCode.WrongPassword)]
    [InlineData("bad e-mail", BackendErrorCode.InvalidEmail)]
    [InlineData("short password", BackendErrorCode.WeakPassword)]
    [InlineData("taken e-mail", BackendErrorCode.EmailAlreadyInUse)]
    [InlineData("network", BackendErrorCode.Network)]
    public void Auth_failures_fault_the_task_and_leave_nobody_signed_in(string @case, BackendErrorCode expected)
    {
        var (backend, app) = Start();
        // These two cases need an existing account. Signing out again makes the last assertion
        // meaningful: a user found there could only come from the failed call.
        if (@case is "wrong password" or "taken e-mail")
        {
            SignInOrCreate(app);
            app.Auth.SignOut();
        }
        // The default arm is "taken e-mail", which repeats the creation of an account that already
        // exists.
        Task<BackendUser> call = @case switch
        {
            "no account" or "network" => Start(() => app.Auth.SignInWithEmailAndPassword(Email, Password)),
            "wrong password" => Start(() => app.Auth.SignInWithEmailAndPassword(Email, Password + "x")),
            "bad e-mail" => Start(() => app.Auth.CreateUserWithEmailAndPassword("no-at-sign", Password)),
            "short password" => Start(() => app.Auth.CreateUserWithEmailAndPassword(Email, "12345")),
            _ => Start(() => app.Auth.CreateUserWithEmailAndPassword(Email, Password)),
        };
        // Set after the sign-in has begun, so this relies on the switch being read in a later
        // frame. Read earlier, the call would end in UserNotFound, since no account exists in this
        // case.
        if (@case == "network") backend.Failures.Fail(LocalBackend.Ops.SignIn);
        var error = Assert.Throws<BackendException>(() => Finish(call));
        Assert.Equal(expected, error.Code);
        Assert.DoesNotContain(Password, error.Message);
        Assert.Null(app.Auth.CurrentUser);
    }

    [Fact]
    public void Accounts_file_holds_neither_the_password_nor_the_address()
    {
        var (backend, app) = Start();
        SignInOrCreate(app);
        var text = File.ReadAllText(Path.Combine(DataFolder, StandIn.FolderName, LocalBackend.AccountsFileName));
        // The address is the password followed by "@" and the domain, so these two checks between
        // them cover both halves of it.
        Assert.DoesNotContain(Password, text);
        Assert.DoesNotContain("players.brimvale.test", text);
    }

    [Theory]
    [InlineData("signed out")]
    [InlineData("another player")]
    [InlineData("outside users")]
    public void Database_rules_let_a_player_touch_only_their_own_node(string @case)
    {
        var (_, app) = Start();
        var user = SignInOrCreate(app);
        var root = app.GetDatabase(Url).RootReference;
        // The default arm, "signed out", uses the player's own node, so only the missing sign-in
        // can cause the refusal. The other two cases stay signed in and differ only in the path.
        var node = @case switch
        {
            "another player" => root.Child("users/someoneElse"),
            "outside users" => root.Child("config"),
            _ => root.Child("users").Child(user.UserId),
        };
        if (@case == "signed out") app.Auth.SignOut();
        var error = Assert.Throws<BackendException>(() => Finish(Start(async () => { await node.SetRawJsonValue("{}"); return true; })));
        Assert.Equal(BackendErrorCode.PermissionDenied, error.Code);
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a#b")]
    [InlineData("$b")]
    [InlineData("a[0]")]
    [InlineData("users//x")]
    public void Keys_with_forbidden_characters_are_refused(string path)
    {
        var (_, app) = Start();
        // Child itself throws, before any task exists, so there is no Finish here and no account
        // is needed. "users//x" is refused for its empty segment.
        var error = Assert.Throws<BackendException>(() => app.GetDatabase(Url).RootReference.Child(path));
        Assert.Equal(BackendErrorCode.InvalidPath, error.Code);
    }

    [Fact]
    public void Failed_write_faults_the_task_and_keeps_the_old_value()
    {
        var (backend, app) = Start();
        var user = SignInOrCreate(app);
        var node = UserNode(app, user);
        Finish(Start(async () => { await node.SetRawJsonValue("{\"m_Ver\":1}"); return true; }));

        // With times: 1 the switch fails only the first write below. The second gets past it and
        // fails because its text is not valid JSON.
        backend.Failures.Fail(LocalBackend.Ops.Write, times: 1);
        Assert.Throws<BackendException>(() => Finish(Start(async () => { await node.SetRawJsonValue("{\"m_Ver\":2}"); return true; })));
        Assert.Throws<BackendException>(() => Finish(Start(async () => { await node.SetRawJsonValue("{not json"); return true; })));
        // The exact text of the first write must come back, so neither failed write may have
        // touched the stored value.
        Assert.Equal("{\"m_Ver\":1}", Finish(Start(() => node.GetValue())).GetRawJsonValue());
    }

    [Fact]
    public void Writes_while_offline_wait_for_the_connection()
    {
        var (_, app) = Start();
        var user = SignInOrCreate(app);
        var db = app.GetDatabase(Url);
        db.GoOffline();
        var write = Start(async () => { await UserNode(app, user).SetRawJsonValue("{\"m_Ver\":3}"); return true; });
        // Gives the write two seconds of frames. It must stay pending: neither finished nor failed
        // for lack of a connection.
        Host.Step(120);
        Assert.False(write.IsCompleted);
        db.GoOnline();
        Assert.True(Finish(write));
    }

    [Fact]
    public void Dependency_check_answers_later_and_reports_failure_as_a_status()
    {
        var (backend, _) = Start();
        var ok = Start(() => backend.CheckAndFixDependencies());
        // The answer may not be ready on return, so callers have to wait for it.
        Assert.False(ok.IsCompleted);
        Assert.Equal(DependencyStatus.Available, Finish(ok));
        backend.Failures.Fail(LocalBackend.Ops.Dependencies);
        // Finish returns here without throwing: a failed check is an ordinary result with another
        // status, unlike the failed sign-ins and writes, which fault their task.
        Assert.NotEqual(DependencyStatus.Available, Finish(Start(() => backend.CheckAndFixDependencies())));
    }

    [Fact]
    public void Deleted_account_is_gone_and_its_user_object_invalid()
    {
        var (_, app) = Start();
        var user = SignInOrCreate(app);
        Finish(Start(async () => { await app.Auth.DeleteUser(user); return true; }));
        // The caller still holds this object after the deletion, so it has to report for itself
        // that it can no longer be used.
        Assert.False(user.IsValid);
        Assert.Null(app.Auth.CurrentUser);
        var error = Assert.Throws<BackendException>(() => Finish(Start(() => app.Auth.SignInWithEmailAndPassword(Email, Password))));
        Assert.Equal(BackendErrorCode.UserNotFound, error.Code);
    }
}
