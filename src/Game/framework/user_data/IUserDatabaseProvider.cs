namespace Brimvale.Framework.UserData;

/// <summary>The remote copy of the player's save document: one JSON text per player in the user database.</summary>
public interface IUserDatabaseProvider
{
    /// <summary>The stored document, or null when the player is not signed in or nothing is stored; fails when the read fails.</summary>
    Task<string?> LoadUserData();

    /// <summary>
    /// Stores the document as the player's remote copy. True when it was stored; false when nothing was
    /// written (no sign-in possible, debug mode). Fails when the write fails.
    /// </summary>
    Task<bool> SaveUserData(string json);

    /// <summary>False while saving must not happen at all (the account is being deleted).</summary>
    bool CanSave();

    /// <summary>Whether a save may go to the remote copy now.</summary>
    bool CanUpload();

    /// <summary>Whether the player is signed in to the remote store.</summary>
    bool IsSigned();

    /// <summary>Grants uploads for good when either condition holds (nothing otherwise; an earlier grant stays).</summary>
    void SetupUser(bool basicUploadCondition, bool isPayer);

    /// <summary>The player has an account this run could not reach or read: the device's copy may not be the account's.</summary>
    bool RemoteUnreached() => false;

    /// <summary>The backend answered at the start: the account's copy was read (it may be empty), or there is no account.</summary>
    bool RemoteAnswered() => IsSigned();
}
