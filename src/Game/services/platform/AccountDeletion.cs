using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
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

/// <summary>What the deletion needs of the backend account.</summary>
public interface IDeletableAccount
{
    /// <summary>Whether the user-data saver may save; off while the deletion runs.</summary>
    bool CanSaveUser { get; set; }
    bool IsSigned();
    /// <summary>Signs in again with the stored authentication code.</summary>
    Task SignInAgain();
    string GetUserId();
    /// <summary>Removes the remote copy of the saved user.</summary>
    Task DeleteUserData();
    Task DeleteUserAccount();
    void SignOut();
    /// <summary>Forgets the secrets of this install, so the next start makes a new account.</summary>
    void DeleteSecrets();
}

/// <summary>
/// The account deletion: shows the confirmation screen and, once the player confirmed, deletes the remote
/// copy and the backend account (for a signed-in player), the local save, every preference and the clock's
/// debug data, then quits. Saving is off while it runs, so no save can bring the data back.
/// </summary>
public static class AccountDeletion
{
    public const string WrongScreenError = "Wrong screen for delete account!!! Has to be DeleteAccountScreen";

    // The user id names a local file; anything but a plain name is never used as one.
    private static readonly Regex s_PlainName = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>Quits the application once the data is gone (tests give their own).</summary>
    public static Action Quit { get; set; } = Application.Quit;

    public static async Task DeleteUser(IDeletableAccount account, ISceneryService scenery, ScenerySettingId confirmationScenery, IInputBlockingService? inputBlocking)
    {
        account.CanSaveUser = false;
        var shown = await scenery.Show(confirmationScenery, null).WaitForShow();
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
        Log.Info("DeleteAccount: deleting the player's data");
        if (!account.IsSigned())
        {
            DeleteLocalData(null);
            account.DeleteSecrets();
            Log.Info("DeleteAccount: local data deleted");
            Quit();
            return;
        }
        await account.SignInAgain();
        if (!account.IsSigned())
        {
            inputBlocking?.RemoveBlocker(blocker);
            account.CanSaveUser = true;
            return;
        }
        var userId = account.GetUserId();
        Log.Info("Firebase Init " + userId);
        try
        {
            await account.DeleteUserData();
            Log.Info("Firebase DeleteUserData");
            await account.DeleteUserAccount();
            Log.Info("Firebase DeleteUserAccount");
        }
        catch
        {
            // The player keeps a working game and may try again; the caller hears of the failure.
            inputBlocking?.RemoveBlocker(blocker);
            account.CanSaveUser = true;
            throw;
        }
        account.SignOut();
        DeleteLocalData(userId);
        account.DeleteSecrets();
        Log.Info("DeleteAccount: deleted backend user " + userId);
        Quit();
    }

    /// <summary>The save file, the file named by the backend user id (when it is a plain name), every preference and the clock's debug data.</summary>
    public static void DeleteLocalData(string? userId)
    {
        LocalDataUtility.Delete(BaseUser.UserDataKey);
        if (!string.IsNullOrEmpty(userId))
        {
            if (s_PlainName.IsMatch(userId)) LocalDataUtility.Delete(userId);
            else Log.Error("DeleteAccount: the user id is not a plain file name; its local file is left alone");
        }
        Preferences.DeleteAll();
        Preferences.Save();
        TimeService.DeleteDebugData();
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
        while (!m_HasAnswer) await GameTask.NextFrame();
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
        m_FirebaseService = context.Services?.Get<IAccountDeletion>();
        m_Button.BindOnly(() => Open().Forget());
    }

    public void DeInitialize() { }

    public async Task Open()
    {
        if (m_Button is not null) m_Button.Interactable = false;
        if (m_FirebaseService is null) Log.Error("DeleteUserAccountButton: no service deletes accounts!!!");
        else await m_FirebaseService.DeleteUser();
        if (m_ButtonInactiveMilliseconds > 0) await GameTask.Delay(m_ButtonInactiveMilliseconds);
        if (m_Button.IsValidObject()) m_Button!.Interactable = true;
    }
}
