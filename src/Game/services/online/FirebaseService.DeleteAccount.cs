using Brimvale.Framework.Screens;

namespace Brimvale.Services.Online;

// The account deletion of the backend service: the flow itself is AccountDeletion's.
public partial class FirebaseService : IAccountDeletion, IDeletableAccount
{
    public Task DeleteUser()
    {
        if (m_SceneryService is null || m_Setting is null)
        {
            Brimvale.Framework.Core.Log.Error("FirebaseService: DeleteUser before Initialize!!!");
            return Task.CompletedTask;
        }
        return AccountDeletion.DeleteUser(this, m_SceneryService, m_Setting.DeleteAccountScenery, m_SceneryService as IInputBlockingService);
    }

    bool IDeletableAccount.CanSaveUser
    {
        get => m_CanSaveUser;
        set => m_CanSaveUser = value;
    }

    bool IDeletableAccount.IsSigned() => IsUserSigned();

    Task IDeletableAccount.SignInAgain() => SignInInternal(m_AuthCode);

    Task IDeletableAccount.DeleteUserData() => DeleteUserData();

    Task IDeletableAccount.DeleteUserAccount() => DeleteUserAccount();

    void IDeletableAccount.SignOut() => SignOut();

    void IDeletableAccount.DeleteSecrets() => DeleteInstallSecret();
}
