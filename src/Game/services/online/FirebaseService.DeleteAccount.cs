/*
 * Lends the signed-in account to AccountDeletion, which calls back through the explicit
 * IDeletableAccount members to sign in again, delete and sign out. The same members serve a
 * deletion the player asks for through DeleteUser and one left pending, which SignIn finishes at a
 * later start. They work on the user, the auth code and the save switch that the rest of the class
 * keeps.
 */
using Brimvale.Engine;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Backend;
using Brimvale.Framework.Dialogs;
using Brimvale.Framework.Localization;

namespace Brimvale.Services.Online;

// The account deletion of the backend service: the flow itself is AccountDeletion's.
public partial class FirebaseService : IAccountDeletion, IDeletableAccount
{
    public Task DeleteUser()
    {
        // Initialize supplies the scenery service and Init the settings, so both must have run;
        // otherwise the caller gets a completed task and only the log tells.
        if (m_SceneryService is null || m_Setting is null)
        {
            Brimvale.Framework.Core.Log.Error("FirebaseService: DeleteUser before Initialize!!!");
            return Task.CompletedTask;
        }
        return AccountDeletion.DeleteUser(this, m_SceneryService, m_Setting.DeleteAccountScenery, m_SceneryService as IInputBlockingService, TellPlayer);
    }

    /// <summary>Tells the player in the game's alert how a deletion that did not finish ended.</summary>
    private void TellPlayer(string title, string text)
    {
        // Logged first, so the outcome is recorded even when no alert can be shown.
        Brimvale.Framework.Core.Log.Error("DeleteAccount: " + title + ": " + text);
        var alert = BaseSettingsManager.Get<GameScenerySettingCollection>()?.AlertPopup;
        if (m_SceneryService is not null && alert is not null && alert.HasSettings())
            m_SceneryService.Show(alert, [new AlertPopupData(title, text)]);
    }

    bool IDeletableAccount.CanSaveUser
    {
        get => m_CanSaveUser;
        set => m_CanSaveUser = value;
    }

    PreferenceStore IDeletableAccount.Preferences => ContextWorld.Preferences;

    LocalizationManager IDeletableAccount.Texts => LocalizationManager.Of(ContextWorld);

    void IDeletableAccount.QuitGame() => ContextWorld.Application.Quit();

    private World ContextWorld => (m_Context ?? throw new InvalidOperationException("FirebaseService is used before it was initialised")).World;

    bool IDeletableAccount.IsSigned() => IsUserSigned();

    async Task<SignInOutcome> IDeletableAccount.SignInAgain()
    {
        // With createAccount false, a missing account is not made anew just to be deleted:
        // UserNotFound becomes NoAccount, and any other failure, such as Network, becomes Failed.
        await SignInInternal(m_AuthCode, createAccount: false);
        if (IsUserSigned()) return SignInOutcome.SignedIn;
        return m_LastSignInFailure == BackendErrorCode.UserNotFound ? SignInOutcome.NoAccount : SignInOutcome.Failed;
    }

    Task IDeletableAccount.DeleteUserData() => DeleteUserData();

    Task IDeletableAccount.DeleteUserAccount() => DeleteUserAccount();

    void IDeletableAccount.SignOut() => SignOut();

    List<string> IDeletableAccount.ForgetOnDevice() => Platform.ForgetPlayer();
}
