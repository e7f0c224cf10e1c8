using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.UserData;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>Deletes the player's account after the player confirmed it; the backend service offers it.</summary>
public interface IAccountDeletion
{
    Task DeleteUser();
}

/// <summary>How a sign-in made for the deletion ended.</summary>
public enum SignInOutcome
{
    SignedIn,
    /// <summary>The backend answered that the player has no account: there is nothing remote to delete.</summary>
    NoAccount,
    /// <summary>The backend could not be reached or refused: an account may exist.</summary>
    Failed,
}

/// <summary>What the deletion needs of the backend account.</summary>
public interface IDeletableAccount
{
    /// <summary>The preference store of the world the account serves, emptied with the device's data.</summary>
    PreferenceStore Preferences { get; }
    /// <summary>The texts of the world the account serves: the player is told in that world's language.</summary>
    LocalizationManager Texts { get; }
    /// <summary>Quits the game the account serves, once the player's data is gone.</summary>
    void QuitGame();
    /// <summary>Whether the user-data saver may save; off while the deletion runs.</summary>
    bool CanSaveUser { get; set; }
    bool IsSigned();
    /// <summary>Signs in again with the player's identity; tells whether the player has an account at all.</summary>
    Task<SignInOutcome> SignInAgain();
    string GetUserId();
    /// <summary>Removes the remote copy of the saved user.</summary>
    Task DeleteUserData();
    Task DeleteUserAccount();
    void SignOut();
    /// <summary>
    /// Forgets what the device keeps of the player (consent, reminders, secrets, logs); answers what could
    /// not be removed.
    /// </summary>
    List<string> ForgetOnDevice();
}

/// <summary>
/// The account deletion: shows the confirmation screen and, once the player confirmed, deletes the remote
/// copy and the backend account, then every file the game keeps of the player (the save and its copies, the
/// preference store and its copies, the clock's debug data) and what the device's services keep of them,
/// then quits. A player who is signed out is signed in by identity first; when that fails and an account
/// may exist, nothing is deleted and the player is told to try again. Saving is off while it runs, so no
/// save can bring the data back; any failure gives the game back (input, saving) and tells the player what
/// was and was not deleted.
/// </summary>
public static class AccountDeletion
{
    public const string WrongScreenError = "Wrong screen for delete account!!! Has to be DeleteAccountScreen";
    public const string NotDeletedTitle = "Account not deleted";
    public const string PartlyDeletedTitle = "Account partly deleted";

    // The user id names a local file; anything but a plain name is never used as one.
    private static readonly Regex s_PlainName = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Written before anything is deleted and removed once everything is: a deletion cut short (the game
    /// killed, a part that failed) is finished at the next start, so nothing comes back. It holds nothing of the player.
    /// </summary>
    public const string PendingFileName = "account_deletion.pending";

    private static string PendingPath => Path.Combine(LocalDataUtility.Storage, PendingFileName);

    /// <summary>Whether a deletion waits to be finished.</summary>
    public static bool IsPending => File.Exists(PendingPath);

    private static void MarkPending() => AtomicFile.WriteAllText(PendingPath, "{\"asked\":\"" + DeviceClock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\"}", keepBackup: false);

    private static void ClearPending() => AtomicFile.DeleteWithCopies(PendingPath);

    /// <summary>
    /// Finishes a deletion cut short, at the start, before the player's data loads: the backend account and
    /// its remote copy (signed in by identity), then everything local. When the account cannot be reached
    /// nothing more is deleted now and the next start tries again. Answers whether the deletion is finished.
    /// </summary>
    public static async Task<bool> FinishPending(IDeletableAccount account)
    {
        Log.Warning("DeleteAccount: finishing a deletion that was cut short");
        try
        {
            var outcome = await account.SignInAgain();
            if (outcome == SignInOutcome.Failed || (outcome == SignInOutcome.SignedIn && !account.IsSigned()))
            {
                Log.Error("DeleteAccount: the account cannot be reached; the deletion is finished at a later start");
                return false;
            }
            if (outcome == SignInOutcome.SignedIn)
            {
                var userId = account.GetUserId();
                await account.DeleteUserData();
                await account.DeleteUserAccount();
                account.SignOut();
                if (DeleteLocalData(account.Preferences, userId).Count > 0) return false;
            }
            else if (DeleteLocalData(account.Preferences, null).Count > 0) return false;
            if (account.ForgetOnDevice().Count > 0) return false;
            ClearPending();
            Log.Info("DeleteAccount: the player's data is deleted");
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("DeleteAccount: finishing the deletion failed, it is tried again at the next start: " + e.Message);
            return false;
        }
    }

    /// <param name="tell">Tells the player (title, text) how a deletion that did not finish ended.</param>
    public static async Task DeleteUser(IDeletableAccount account, ISceneryService scenery, ScenerySettingId confirmationScenery,
        IInputBlockingService? inputBlocking, Action<string, string>? tell = null)
    {
        var texts = account.Texts;
        tell ??= (title, text) => Log.Error("DeleteAccount: " + title + ": " + text);
        account.CanSaveUser = false;
        IScreen? shown;
        try { shown = await scenery.Show(confirmationScenery, null).WaitForShow(); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // No confirmation, no deletion: saving goes on.
            account.CanSaveUser = true;
            Log.Error("DeleteAccount: the confirmation could not be shown: " + e.Message);
            tell(NotDeleted(texts), Say(texts, "deletion_not_shown", "Nothing was deleted. Please try again."));
            return;
        }
        if (shown is not DeleteAccountScreen screen)
        {
            account.CanSaveUser = true;
            Log.Error(WrongScreenError);
            return;
        }
        if (!await screen.WaitForAnswer())
        {
            account.CanSaveUser = true;
            return;
        }
        account.CanSaveUser = false;
        var blocker = new object();
        inputBlocking?.AddBlocker(blocker, false);
        var deleted = new List<string>();
        void GiveBack()
        {
            inputBlocking?.RemoveBlocker(blocker);
            account.CanSaveUser = true;
        }
        Log.Info("DeleteAccount: deleting the player's data");
        try { MarkPending(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the mark a deletion cut short could not be finished: nothing is begun.
            GiveBack();
            Log.Error("DeleteAccount: the deletion cannot be marked: " + e.Message);
            tell(NotDeleted(texts), Say(texts, "deletion_storage_full", "This device's storage could not be written, so nothing was deleted. Please free some space and try again."));
            return;
        }
        string? userId = null;
        try
        {
            // Signed in or not, the account is looked up by the player's identity: a signed-out player may
            // still have one, and it must not be left behind unreachable.
            var outcome = await account.SignInAgain();
            if (outcome == SignInOutcome.Failed || (outcome == SignInOutcome.SignedIn && !account.IsSigned()))
            {
                ClearPending();
                GiveBack();
                tell(NotDeleted(texts), Say(texts, "deletion_offline", "Your account could not be reached, so nothing was deleted. Please try again when you are online."));
                return;
            }
            if (outcome == SignInOutcome.SignedIn)
            {
                userId = account.GetUserId();
                await account.DeleteUserData();
                deleted.Add(Say(texts, "deletion_saved_game_online", "your saved game online"));
                await account.DeleteUserAccount();
                deleted.Add(Say(texts, "deletion_online_account", "your online account"));
                Log.Info("DeleteAccount: the backend account and its remote copy are deleted");
                account.SignOut();
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Nothing deleted yet: nothing to finish later. Once the remote copy went, the next start finishes.
            if (deleted.Count == 0) ClearPending();
            GiveBack();
            Log.Error("DeleteAccount: the backend deletion failed: " + e.Message);
            tell(deleted.Count == 0 ? NotDeleted(texts) : PartlyDeleted(texts), Summary(texts, deleted,
                [Say(texts, "deletion_online_account", "your online account"), Say(texts, "deletion_device_data", "the data on this device")],
                Say(texts, "deletion_connection_failed", "the connection failed")));
            return;
        }

        var failed = new List<string>();
        try
        {
            failed.AddRange(DeleteLocalData(account.Preferences, userId));
            failed.AddRange(account.ForgetOnDevice());
        }
        catch (Exception e)
        {
            Log.Error("DeleteAccount: the local deletion failed: " + e.Message);
            failed.Add(Say(texts, "deletion_device_data", "the data on this device"));
        }
        if (failed.Count > 0)
        {
            GiveBack();
            deleted.Add(Say(texts, "deletion_device_data_part", "part of the data on this device"));
            tell(PartlyDeleted(texts), Summary(texts, deleted, failed.Select(p => Part(texts, p)).ToList(), Say(texts, "deletion_files_not_removed", "the files could not be removed")));
            return;
        }
        ClearPending();
        Log.Info("DeleteAccount: the player's data is deleted");
        account.QuitGame();
    }

    private static string Summary(LocalizationManager texts, List<string> deleted, IReadOnlyList<string> kept, string why) =>
        Say(texts, "deletion_summary", "{0}. Not deleted ({1}): {2}. Please try again.",
            deleted.Count == 0 ? Say(texts, "deletion_nothing_deleted", "Nothing was deleted") : Say(texts, "deletion_deleted", "Deleted: {0}", string.Join(", ", deleted)),
            why, string.Join(", ", kept));

    // What the player is told comes in their language; English where the tables lack the term.
    private static string Say(LocalizationManager texts, string term, string english, params object?[] args) => texts.TextOr(term, english, args);

    private static string NotDeleted(LocalizationManager texts) => Say(texts, "deletion_not_deleted_title", NotDeletedTitle);
    private static string PartlyDeleted(LocalizationManager texts) => Say(texts, "deletion_partly_deleted_title", PartlyDeletedTitle);

    // The device's own parts the platform names; a file's name stays as it is.
    private static string Part(LocalizationManager texts, string what) => what switch
    {
        "the consent answer" => Say(texts, "deletion_consent_answer", what),
        "the scheduled reminders" => Say(texts, "deletion_scheduled_reminders", what),
        "the secret store" => Say(texts, "deletion_secret_store", what),
        _ => what,
    };

    /// <summary>
    /// The save file, the file named by the backend user id (when it is a plain name), the preference store,
    /// the clock's debug data, each with its earlier copies. Answers the files that could not be removed.
    /// </summary>
    public static List<string> DeleteLocalData(PreferenceStore preferences, string? userId)
    {
        var failed = new List<string>();
        failed.AddRange(AtomicFile.DeleteWithCopies(LocalDataUtility.GetPath(BaseUser.UserDataKey)));
        if (!string.IsNullOrEmpty(userId))
        {
            if (s_PlainName.IsMatch(userId)) failed.AddRange(AtomicFile.DeleteWithCopies(LocalDataUtility.GetPath(userId)));
            else Log.Error("DeleteAccount: the user id is not a plain file name; its local file is left alone");
        }
        // Emptied in memory (nothing is written back on quit) and gone from disk with every earlier copy,
        // so no copy can bring the player back.
        preferences.DeleteAll();
        preferences.Save();
        failed.AddRange(AtomicFile.DeleteWithCopies(preferences.FilePath));
        TimeService.DeleteDebugData();
        return failed;
    }
}

/// <summary>The confirmation screen: answers true when the delete button was pressed, false when hidden without it.</summary>
public class DeleteAccountScreen : ScreenView, IInitializeWithContext<IContext>
{
    public Button? m_DeleteButton;
    [NonSerialized] private bool m_HasAnswer;
    [NonSerialized] private bool m_Answer;

    public void Initialize(IContext context) => m_DeleteButton.BindOnly(DeleteButton);

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        m_HasAnswer = false;
        m_Answer = false;
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        m_HasAnswer = true;
        m_Answer = false;
    }

    public void DeleteButton()
    {
        m_HasAnswer = true;
        m_Answer = true;
    }

    public async Task<bool> WaitForAnswer()
    {
        while (!m_HasAnswer) await GameTask.NextFrame(World);
        return m_Answer;
    }
}

/// <summary>Starts the account deletion; the button stays off while it runs and a moment after.</summary>
public class DeleteUserAccountButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public int m_ButtonInactiveMilliseconds = 500;
    [NonSerialized] private IAccountDeletion? m_FirebaseService;

    public void Initialize(IContext context)
    {
        m_FirebaseService = context.Need<IAccountDeletion>(this);
        m_Button.BindOnly(() => Open().Forget());
    }

    public void DeInitialize() { }

    public async Task Open()
    {
        if (m_Button is not null) m_Button.Interactable = false;
        if (m_FirebaseService is null) Log.Error("DeleteUserAccountButton: no service deletes accounts!!!");
        else await m_FirebaseService.DeleteUser();
        if (m_ButtonInactiveMilliseconds > 0) await GameTask.Delay(World, m_ButtonInactiveMilliseconds);
        if (m_Button.IsValidObject()) m_Button!.Interactable = true;
    }
}
