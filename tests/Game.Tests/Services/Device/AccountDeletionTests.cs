/*
 * Drives the account deletion flow and its button with test doubles in a stepped world, and checks
 * what is left on the device and in the account. The constructor saves a small set of files and
 * one preference; the Delete helper then starts the flow on the frame loop, lets a test answer the
 * screen, and waits for the end. TestAccount records the backend steps in order, TestBlocking the
 * input blockers, and m_Told the messages for the player. Runs that must delete nothing end in
 * AssertNothingDeleted, while the others check which parts went and which stayed.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.UserData;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>
/// Stands in for the player's account. The steps of the deletion add a line to Calls, so a test can
/// compare both which ones ran and their order; the fields below choose how those steps end.
/// </summary>
internal sealed class TestAccount : IDeletableAccount
{
    public readonly List<string> Calls = new();
    public bool Signed;
    public bool SignInWorks = true;
    public string UserId = "user_42";
    /// <summary>
    /// Thrown by DeleteUserData when set; null lets the removal succeed.
    /// </summary>
    public Exception? RemoteFailure;

    /// <summary>
    /// Starts true. The flow turns it off while the player decides and must turn it on again if it
    /// gives the game back.
    /// </summary>
    public bool CanSaveUser { get; set; } = true;
    // The account of the test's own world.
    public PreferenceStore Preferences { get; } = World.Current.Preferences;
    public LocalizationManager Texts { get; } = LocalizationManager.Of(World.Current);
    public int Quits;
    public void QuitGame() => Quits++;
    public bool IsSigned() => Signed;

    /// <summary>Whether the backend holds an account of the player (by default: when signed in at the start).</summary>
    public bool? HasAccount;
    /// <summary>
    /// What ForgetOnDevice reports as left behind; an empty list means that all was removed.
    /// </summary>
    public List<string> NotForgotten = new();

    /// <summary>
    /// Ends in one of three ways, and the flow treats them differently: Failed stops the deletion,
    /// NoAccount goes on with the device's data alone, and SignedIn removes the remote parts too.
    /// </summary>
    public async Task<SignInOutcome> SignInAgain()
    {
        Calls.Add("sign in");
        // Read before the wait and before Signed is changed. With HasAccount unset the answer
        // follows Signed; with Signed false and HasAccount true the player is signed out but still
        // has an account, and the result is SignedIn.
        var has = HasAccount ?? Signed;
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        if (!SignInWorks)
        {
            Signed = false;
            return SignInOutcome.Failed;
        }
        Signed = has;
        return has ? SignInOutcome.SignedIn : SignInOutcome.NoAccount;
    }

    public string GetUserId() => UserId;

    /// <summary>
    /// The call is recorded before the failure is thrown, so a failed attempt still shows in Calls.
    /// The failure comes a frame later, while the flow is already waiting for the task.
    /// </summary>
    public async Task DeleteUserData()
    {
        Calls.Add("delete data");
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        if (RemoteFailure is not null) throw RemoteFailure;
    }

    public Task DeleteUserAccount()
    {
        Calls.Add("delete account");
        return Task.CompletedTask;
    }

    public void SignOut() => Calls.Add("sign out");

    public List<string> ForgetOnDevice()
    {
        Calls.Add("forget on device");
        return NotForgotten;
    }
}

/// <summary>
/// Blockers holds what blocks at the moment and EverBlocked remembers that something once did.
/// Together they tell input that was blocked and released from input that was never blocked.
/// </summary>
internal sealed class TestBlocking : IInputBlockingService
{
    public readonly HashSet<object> Blockers = new();
    public bool EverBlocked;
    public void AddBlocker(object blocker, bool interactable) { Blockers.Add(blocker); EverBlocked = true; }
    public void RemoveBlocker(object blocker) => Blockers.Remove(blocker);
    public void AddBackActionOnlyBlocker(object blocker) { }
    public void RemoveBackActionOnlyBlocker(object blocker) { }
    public void Register(IInputBlockingListener listener) { }
    public void UnRegister(IInputBlockingListener listener) { }
}

/// <summary>Shows a given screen for any scenery.</summary>
internal sealed class ScreenScenery(IScreen? screen) : ISceneryService
{
    public ScenerySettingId[] GetSceneryStack() => [];
    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        // The screen is shown at once, and both waits of the returned operation are already
        // complete. They don't hold the flow until the player answers, so that wait has to come
        // from the screen itself.
        screen?.Show(true);
        return new Shown(screen);
    }

    public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data) => throw new NotSupportedException();

    private sealed class Shown(IScreen? screen) : IShowSceneryOperation
    {
        public Task<IScreen?> WaitForShow() => Task.FromResult(screen);
        public Task<IScreen?> WaitForHide() => Task.FromResult(screen);
    }
}

public class AccountDeletionTests : IDisposable
{
    /// <summary>
    /// Must stay above m_Account: field initializers run in the order they are written, and
    /// TestAccount takes its preferences and texts from World.Current while it is constructed.
    /// </summary>
    private readonly DeviceWorld m_World = new();
    private readonly TestAccount m_Account = new();
    private readonly TestBlocking m_Blocking = new();
    private readonly DeleteAccountScreen m_Screen;
    private readonly List<string> m_Told = new();

    public AccountDeletionTests()
    {
        m_Screen = new GameObject("DeleteAccount").AddComponent<DeleteAccountScreen>();
        m_Screen.m_DeleteButton = m_Screen.GameObject.AddComponent<Button>();
        m_Screen.Initialize(new TestContext());
        // Three files that a deletion should remove (the user data, the copy named after the user
        // id, and the time provider's) and one, Keep, that it must leave alone.
        LocalDataUtility.Save("{}", BaseUser.UserDataKey);
        LocalDataUtility.Save("{}", m_Account.UserId);
        LocalDataUtility.Save("{}", "TimeProvider");
        LocalDataUtility.Save("{}", "Keep");
        World.Current.Preferences.SetString("UserKey", "abc");
        World.Current.Preferences.Save();
    }

    public void Dispose()
    {
        m_World.Dispose();
    }

    private static bool Exists(string key) => File.Exists(LocalDataUtility.GetPath(key));

    /// <summary>Runs the deletion; the player answers a few frames after the screen shows.</summary>
    /// <returns>The flow's failure, or null when it ended normally.</returns>
    private Exception? Delete(Action<DeleteAccountScreen>? answer, IScreen? shown = null)
    {
        Task? flow = null;
        // The flow is started from inside the frame loop, so its waits for later frames go on as
        // the host steps.
        m_World.Host.Loop.Enqueue(FramePoint.Update, () =>
            flow = AccountDeletion.DeleteUser(m_Account, new ScreenScenery(shown ?? m_Screen), new ScenerySettingId(Guid.NewGuid()), m_Blocking,
                (title, text) => m_Told.Add(title + ": " + text)));
        m_World.Host.Step(5);
        // With no answer the flow has to end by itself, as it does when the wrong screen is shown.
        if (answer is not null)
        {
            Assert.False(m_Account.CanSaveUser, "no save while the player decides");
            m_World.Host.Loop.Enqueue(FramePoint.Update, () => answer(m_Screen));
        }
        m_World.Host.RunUntil(() => flow is { IsCompleted: true }, 60);
        // A task wraps its failure in an AggregateException; the inner one is what the flow threw.
        // A flow that ended normally has no exception, which gives null.
        return flow!.Exception?.InnerException;
    }

    /// <summary>
    /// The state after a deletion that was given up: the files and the preference are there, the
    /// game has not quit, saving is on, no blocker is left, and no pending mark would resume the
    /// deletion later.
    /// </summary>
    private void AssertNothingDeleted()
    {
        Assert.True(Exists(BaseUser.UserDataKey));
        Assert.True(Exists(m_Account.UserId));
        Assert.Equal("abc", World.Current.Preferences.GetString("UserKey"));
        Assert.Equal(0, m_Account.Quits);
        Assert.True(m_Account.CanSaveUser);
        Assert.Empty(m_Blocking.Blockers);
        Assert.False(AccountDeletion.IsPending);
    }

    [Fact]
    public void Hiding_the_screen_without_pressing_delete_deletes_nothing()
    {
        Assert.Null(Delete(s => ((IScreen)s).Hide(false, true)));
        AssertNothingDeleted();
        // Not even the sign-in was tried: the account is first touched after the player has
        // confirmed.
        Assert.Empty(m_Account.Calls);
    }

    [Fact]
    public void A_wrong_screen_is_reported_and_deletes_nothing()
    {
        using var log = new LogCapture();
        // A plain ScreenView has no delete button to press, so the helper gets no answer to give.
        var other = new GameObject("Other").AddComponent<ScreenView>();
        Assert.Null(Delete(null, other));
        AssertNothingDeleted();
        Assert.Contains(AccountDeletion.WrongScreenError, log.Errors);
    }

    /// <summary>
    /// Fails inside Show itself, before there is any operation to wait for.
    /// </summary>
    private sealed class BrokenScenery : ISceneryService
    {
        public ScenerySettingId[] GetSceneryStack() => [];
        public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);
        public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data) => throw new InvalidOperationException("no such scenery");
        public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data) => throw new NotSupportedException();
    }

    [Fact]
    public void A_confirmation_that_cannot_be_shown_deletes_nothing_and_saving_goes_on()
    {
        // Repeats the steps of the helper, which can only use a ScreenScenery. The callback here
        // keeps the title alone, so m_Told holds no text.
        Task? flow = null;
        m_World.Host.Loop.Enqueue(FramePoint.Update, () =>
            flow = AccountDeletion.DeleteUser(m_Account, new BrokenScenery(), new ScenerySettingId(Guid.NewGuid()), m_Blocking, (title, text) => m_Told.Add(title)));
        m_World.Host.RunUntil(() => flow is { IsCompleted: true }, 60);

        // The flow handles the failure itself and tells the player, instead of letting it out
        // through its task.
        Assert.Null(flow!.Exception);
        AssertNothingDeleted();
        Assert.Equal([AccountDeletion.NotDeletedTitle], m_Told);
    }

    [Fact]
    public void A_player_without_an_account_loses_the_local_data_and_what_the_device_keeps()
    {
        // Neither Signed nor HasAccount is set, so the sign-in answers NoAccount and the flow
        // skips the remote steps.
        Assert.Null(Delete(s => s.DeleteButton()));

        Assert.False(Exists(BaseUser.UserDataKey));
        Assert.False(Exists("TimeProvider"));
        Assert.True(Exists("Keep"));
        Assert.False(World.Current.Preferences.HasKey("UserKey"));
        // Every earlier copy goes too: none could bring the player back.
        Assert.False(File.Exists(World.Current.Preferences.FilePath));
        Assert.False(File.Exists(World.Current.Preferences.FilePath + ".bak"));
        Assert.False(File.Exists(LocalDataUtility.GetPreviousCopyPath(BaseUser.UserDataKey)));
        Assert.Equal(["sign in", "forget on device"], m_Account.Calls);
        Assert.Equal(1, m_Account.Quits);
        // Saving stays off after a finished deletion; a save made while the game quits could write
        // the player's data back.
        Assert.False(m_Account.CanSaveUser);
        Assert.Empty(m_Told);

        // Looks again after a restart, so a key removed from memory but not from the disk would be
        // found.
        m_World.Restart();
        Assert.False(World.Current.Preferences.HasKey("UserKey"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_with_an_account_signed_in_or_out_loses_the_remote_copy_the_account_and_the_local_data(bool signedIn)
    {
        m_Account.Signed = signedIn;
        m_Account.HasAccount = true;
        Assert.Null(Delete(s => s.DeleteButton()));
        // The order matters: the remote data and the account go while the player is signed in,
        // then the sign-out follows, and the device's own part comes last.
        Assert.Equal(["sign in", "delete data", "delete account", "sign out", "forget on device"], m_Account.Calls);
        Assert.False(Exists(BaseUser.UserDataKey));
        Assert.False(Exists(m_Account.UserId));
        Assert.Equal(1, m_Account.Quits);
        Assert.False(AccountDeletion.IsPending);
        // After a success the blockers are kept, since the game is about to quit and is not handed
        // back to the player.
        Assert.NotEmpty(m_Blocking.Blockers);
    }

    /// <summary>
    /// A failed sign-in must not be taken for a missing account. NoAccount would go on to delete
    /// the local data, while Failed has to stop after the first step, even for a player who was
    /// signed in before.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_whose_account_cannot_be_reached_keeps_everything_and_is_told(bool signedIn)
    {
        m_Account.Signed = signedIn;
        m_Account.HasAccount = true;
        m_Account.SignInWorks = false;
        Assert.Null(Delete(s => s.DeleteButton()));
        Assert.Equal(["sign in"], m_Account.Calls);
        // Input was blocked for the attempt; the check below finds it released again.
        Assert.True(m_Blocking.EverBlocked);
        AssertNothingDeleted();
        Assert.Contains(m_Told, t => t.StartsWith(AccountDeletion.NotDeletedTitle + ": ", StringComparison.Ordinal) && t.Contains("nothing was deleted"));
    }

    [Fact]
    public void A_failing_remote_removal_gives_the_game_back_and_tells_the_player_nothing_was_deleted()
    {
        m_Account.Signed = true;
        m_Account.RemoteFailure = new InvalidOperationException("network");
        Assert.Null(Delete(s => s.DeleteButton()));
        AssertNothingDeleted();
        // The message names both the online account and the device's data, because the failing
        // first removal stops all that would have followed.
        Assert.Equal(AccountDeletion.NotDeletedTitle + ": Nothing was deleted. Not deleted (the connection failed): your online account, the data on this device. Please try again.",
            Assert.Single(m_Told));
    }

    [Fact]
    public void A_deletion_that_cannot_be_marked_on_the_device_begins_nothing_and_says_so()
    {
        m_Account.Signed = true;
        // The mark's place is taken by a folder: it cannot be written, as on a full or read-only disk.
        Directory.CreateDirectory(Path.Combine(LocalDataUtility.Storage, AccountDeletion.PendingFileName));
        Assert.Null(Delete(s => s.DeleteButton()));
        // An empty list shows that the mark is written before the sign-in, so no remote step can
        // begin without a mark to resume from.
        Assert.Empty(m_Account.Calls);
        // The folder is taken away first, so that the pending check below finds nothing in the
        // mark's place.
        Directory.Delete(Path.Combine(LocalDataUtility.Storage, AccountDeletion.PendingFileName));
        AssertNothingDeleted();
        Assert.StartsWith(AccountDeletion.NotDeletedTitle + ": This device's storage could not be written", Assert.Single(m_Told));
    }

    /// <summary>
    /// Here the remote parts are already gone when the device's part fails, so the deletion can't
    /// be called off. The game comes back with saving on, the message lists both what went and what
    /// stayed, and the mark remains.
    /// </summary>
    [Fact]
    public void A_device_part_that_cannot_be_removed_gives_the_game_back_and_names_what_is_left()
    {
        m_Account.Signed = true;
        m_Account.NotForgotten = ["the secret store"];
        Assert.Null(Delete(s => s.DeleteButton()));
        Assert.Equal(0, m_Account.Quits);
        Assert.True(m_Account.CanSaveUser);
        Assert.Empty(m_Blocking.Blockers);
        var told = Assert.Single(m_Told);
        Assert.StartsWith(AccountDeletion.PartlyDeletedTitle + ": Deleted: your saved game online, your online account", told);
        Assert.Contains("Not deleted (the files could not be removed): the secret store", told);
        // The rest is finished at the next start.
        Assert.True(AccountDeletion.IsPending);
    }

    [Fact]
    public void A_user_id_that_is_not_a_plain_name_never_names_a_file()
    {
        LocalDataUtility.Save("{}", "outside");
        m_Account.Signed = true;
        // Steps up one folder and back into the world's own: for a folder named x the id is
        // ../x/outside. Joined to a path unchecked, it would lead to the file saved above.
        m_Account.UserId = "../" + Path.GetFileName(m_World.Folder) + "/outside";
        using var log = new LogCapture();
        Assert.Null(Delete(s => s.DeleteButton()));
        Assert.True(Exists("outside"));
        Assert.Contains("DeleteAccount: the user id is not a plain file name; its local file is left alone", log.Errors);
    }

    /// <summary>
    /// Takes three frames, long enough for a test to look at the button while Running is true.
    /// </summary>
    private sealed class SlowDeletion : IAccountDeletion
    {
        public bool Running;
        public async Task DeleteUser()
        {
            Running = true;
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 3);
            Running = false;
        }
    }

    /// <summary>
    /// The click runs on the first stepped frame. After 2 frames the deletion is still running,
    /// after 27 it is over but the button is still held off, and after 37 the button is on again.
    /// </summary>
    [Fact]
    public void The_button_is_off_while_the_deletion_runs_and_half_a_second_after()
    {
        var deletion = new SlowDeletion();
        var context = new TestContext();
        context.Services!.Register(deletion);
        var widget = new GameObject("Delete").AddComponent<DeleteUserAccountButton>();
        widget.m_Button = widget.GameObject.AddComponent<Button>();
        widget.Initialize(context);

        m_World.Host.Loop.Enqueue(FramePoint.Update, widget.m_Button.OnClick.Invoke);
        m_World.Host.Step(2);
        Assert.True(deletion.Running);
        Assert.False(widget.m_Button.Interactable);
        m_World.Host.Step(25);
        Assert.False(deletion.Running);
        Assert.False(widget.m_Button.Interactable);
        m_World.Host.Step(10);
        Assert.True(widget.m_Button.Interactable);
    }
}
