/*
 * Keeps player accounts and a JSON tree in two files of the data folder and serves both behind the
 * backend interfaces. LocalBackend supplies the delay, the planned failures and the paths; its one
 * LocalBackendApp joins LocalAuth to LocalDatabase. Signing in or creating an account sets
 * LocalAuth.CurrentUser, and database reads, writes and removals are checked against that user, so
 * a caller must sign in first and then stay under "users/<its id>". Operations wait for Later,
 * then ask Failures whether to fail, and only then touch data. Both stores hold their data in
 * memory and write it out after a change.
 */
using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Platform.Backend;

/// <summary>
/// The local stand-in for the hosted backend: accounts (kept with salted password hashes, never the
/// password) and one realtime database, both on disk in the data folder.
/// </summary>
public sealed class LocalBackend : StandIn, IBackendClient
{
    /// <summary>
    /// Names handed to Failures.ShouldFail, so a failure can be planned for one operation alone.
    /// The e-mail and the identity form of signing in share one name, and so do the two forms of
    /// creating an account.
    /// </summary>
    public static class Ops
    {
        public const string Dependencies = "dependencies";
        public const string SignIn = "sign_in";
        public const string CreateUser = "create_user";
        public const string DeleteUser = "delete_user";
        public const string UpdatePassword = "update_password";
        public const string Read = "read";
        public const string Write = "write";
        public const string Remove = "remove";
    }

    public const string AccountsFileName = "backend_accounts.json";
    public const string DatabaseFileName = "backend_database.json";

    /// <summary>
    /// Made by the first CreateApp and kept, so that later callers share the same signed-in user
    /// and the same in-memory database.
    /// </summary>
    private LocalBackendApp? m_App;

    /// <summary>The key identity credentials are checked with (shared with the game services).</summary>
    public IdentityCredentials Identity { get; set; } = IdentityCredentials.None;

    /// <summary>The clock credentials' expiry is checked against.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => PlatformClock.UtcNow;

    public LocalBackend(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder) { }

    internal string AccountsPath => KeptFile(AccountsFileName);
    internal string DatabasePath => KeptFile(DatabaseFileName);

    /// <summary>
    /// A planned failure comes back as a status here, whereas the account and database calls throw
    /// a BackendException.
    /// </summary>
    public async Task<DependencyStatus> CheckAndFixDependencies()
    {
        await Later();
        return Failures.ShouldFail(Ops.Dependencies, out _) ? DependencyStatus.UnavailableOther : DependencyStatus.Available;
    }

    public IBackendApp CreateApp() => m_App ??= new LocalBackendApp(this);
}

internal sealed class LocalBackendApp : IBackendApp
{
    /// <summary>
    /// Made on the first GetDatabase. A second instance would hold a tree of its own, and the two
    /// would overwrite each other's file.
    /// </summary>
    private LocalDatabase? m_Database;

    public LocalBackendApp(LocalBackend backend)
    {
        Backend = backend;
        // Built at once, because the database takes this object to learn who is signed in.
        Auth = new LocalAuth(backend);
    }

    public LocalBackend Backend { get; }
    public LocalAuth Auth { get; }
    IBackendAuth IBackendApp.Auth => Auth;

    // The local backend has one database, whatever the address.
    public IRealtimeDatabase GetDatabase(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        return m_Database ??= new LocalDatabase(Backend, Auth, Backend.DatabasePath);
    }
}

internal sealed class LocalAuth : IBackendAuth
{
    /// <summary>
    /// Stored with each password made here. Verify uses the count in the record, so changing this
    /// number leaves existing passwords working.
    /// </summary>
    private const int Iterations = 100_000;
    private const int MinPasswordLength = 6;

    private readonly LocalBackend m_Backend;
    private readonly JsonFile<AccountsState> m_File;

    public LocalAuth(LocalBackend backend)
    {
        m_Backend = backend;
        m_File = new JsonFile<AccountsState>(backend.AccountsPath);
    }

    /// <summary>
    /// Set only after a sign-in or creation has fully succeeded; a failed attempt leaves the
    /// earlier user in place. It lives in memory only, so a new instance starts signed out.
    /// </summary>
    public BackendUser? CurrentUser { get; private set; }

    /// <summary>
    /// Checks run from the general to the particular: planned failure, address format, account,
    /// password. Each has its own error code, so the caller can tell an unknown address from a
    /// wrong password.
    /// </summary>
    public async Task<BackendUser> SignInWithEmailAndPassword(string email, string password)
    {
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.SignIn, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        var key = CheckEmail(email);
        var account = m_File.Data.Accounts.Find(a => a.EmailKey == key)
            ?? throw new BackendException(BackendErrorCode.UserNotFound, "There is no account for this e-mail address");
        // A null password is treated as an empty one, so it ends as WrongPassword and not as an
        // exception from the hashing.
        if (!Verify(account, password ?? "")) throw new BackendException(BackendErrorCode.WrongPassword, "The password is not correct");
        return CurrentUser = new BackendUser(account.UserId, account.DisplayName);
    }

    public async Task<BackendUser> SignInWithCredential(BackendCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // Handed over before this method's own delay and failure check, so that an e-mail
        // credential passes through them once, not twice.
        if (!credential.IsIdentity) return await SignInWithEmailAndPassword(credential.Email!, credential.Password!);
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.SignIn, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        var identity = VerifiedIdentity(credential);
        var accounts = m_File.Data.Accounts;
        // An account already tied to the identity wins. The previous address is looked at only
        // when there is none, so one identity does not take over a second account.
        var account = accounts.Find(a => a.IdentityKey == identity);
        if (account is null && credential.PreviousEmail is { } previous && IsAddressOf(previous, credential))
        {
            // The account the game made earlier from this very identity moves over to it: its owner has
            // proven the identity, and the old password (a code others may know, or a secret of a lost
            // install) opens it no longer.
            var key = CheckEmail(previous);
            // Only an account not yet tied to an identity can move, so a request cannot pull an
            // account away from the identity that holds it.
            account = accounts.Find(a => a.EmailKey == key && string.IsNullOrEmpty(a.IdentityKey));
            if (account is not null)
            {
                // UserId stays the same, so the player's database node is still reached after the
                // move. EmailKey stays too: the address remains taken, and with the hash emptied a
                // password sign-in to it ends as WrongPassword.
                account.IdentityKey = identity;
                account.Salt = "";
                account.Hash = "";
                m_File.Save();
            }
        }
        // Signing in does not create an account; a new identity has to go through
        // CreateUserWithCredential.
        if (account is null) throw new BackendException(BackendErrorCode.UserNotFound, "There is no account for this identity");
        return CurrentUser = new BackendUser(account.UserId, account.DisplayName);
    }

    public async Task<BackendUser> CreateUserWithCredential(BackendCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (!credential.IsIdentity) return await CreateUserWithEmailAndPassword(credential.Email!, credential.Password!);
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.CreateUser, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        var identity = VerifiedIdentity(credential);
        if (m_File.Data.Accounts.Exists(a => a.IdentityKey == identity))
            throw new BackendException(BackendErrorCode.EmailAlreadyInUse, "An account already belongs to this identity");
        // EmailKey and Hash stay empty, so no e-mail sign-in finds this account: CheckEmail
        // returns 64 hex digits, which cannot equal "".
        var account = new AccountRecord { UserId = NewUserId(), IdentityKey = identity, CreatedUtc = PlatformClock.UtcNow };
        m_File.Data.Accounts.Add(account);
        m_File.Save();
        return CurrentUser = new BackendUser(account.UserId, account.DisplayName);
    }

    /// <summary>The key of the credential's verified identity (a hash, so the file holds no player id).</summary>
    private string VerifiedIdentity(BackendCredential credential)
    {
        var playerId = m_Backend.Identity.Verify(credential.IdentityToken, m_Backend.UtcNow())
            ?? throw new BackendException(BackendErrorCode.InvalidCredential, "The identity credential is not valid");
        // The "identity:" prefix is part of the stored key. Changing it, or the hash, would leave
        // existing accounts unfound by their identity.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("identity:" + playerId)));
    }

    /// <summary>
    /// Whether the e-mail is the address the game made from the credential's identity: the player id with
    /// ':', '/' and '+' as '.', '_' and '-', "@" and the game's mail domain.
    /// </summary>
    private bool IsAddressOf(string email, BackendCredential credential)
    {
        // Verified again because the player id itself is needed here, while VerifiedIdentity gives
        // back only its hash. An id that no longer verifies, or an address with nothing before
        // '@', counts as no match.
        var playerId = m_Backend.Identity.Verify(credential.IdentityToken, m_Backend.UtcNow());
        var at = email.IndexOf('@');
        if (playerId is null || at <= 0) return false;
        // For example, player id "a:b/c+d" becomes "a.b_c-d", which must equal the text before '@'
        // exactly, upper and lower case included.
        var local = playerId.Replace(':', '.').Replace('/', '_').Replace('+', '-');
        return string.Equals(email[..at], local, StringComparison.Ordinal);
    }

    public async Task<BackendUser> CreateUserWithEmailAndPassword(string email, string password)
    {
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.CreateUser, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        var key = CheckEmail(email);
        if (string.IsNullOrEmpty(password) || password.Length < MinPasswordLength)
            throw new BackendException(BackendErrorCode.WeakPassword, $"The password must have at least {MinPasswordLength} characters");
        if (m_File.Data.Accounts.Exists(a => a.EmailKey == key))
            throw new BackendException(BackendErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address");
        // A fresh salt for each account makes equal passwords give different hashes.
        var salt = Brimvale.Engine.Secrets.Bytes(16);
        var account = new AccountRecord
        {
            UserId = NewUserId(),
            EmailKey = key,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(Hash(password, salt, Iterations)),
            Iterations = Iterations,
            CreatedUtc = PlatformClock.UtcNow,
        };
        m_File.Data.Accounts.Add(account);
        // Written before CurrentUser is set, so a save that throws signs nobody in.
        m_File.Save();
        return CurrentUser = new BackendUser(account.UserId, account.DisplayName);
    }

    public void SignOut() => CurrentUser = null;

    public async Task UpdatePassword(BackendUser user, string newPassword)
    {
        ArgumentNullException.ThrowIfNull(user);
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.UpdatePassword, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        // Checked after the delay, so signing out or switching accounts while the call waits makes
        // it fail. Ids are compared, not objects, so a BackendUser from an earlier sign-in to the
        // same account is accepted.
        if (CurrentUser is null || CurrentUser.UserId != user.UserId)
            throw new BackendException(BackendErrorCode.UserMismatch, "Only the signed-in account can change its password");
        if (string.IsNullOrEmpty(newPassword) || newPassword.Length < MinPasswordLength)
            throw new BackendException(BackendErrorCode.WeakPassword, $"The password must have at least {MinPasswordLength} characters");
        var account = m_File.Data.Accounts.Find(a => a.UserId == user.UserId)
            ?? throw new BackendException(BackendErrorCode.UserNotFound, "There is no account for this user");
        var salt = Brimvale.Engine.Secrets.Bytes(16);
        account.Salt = Convert.ToBase64String(salt);
        account.Hash = Convert.ToBase64String(Hash(newPassword, salt, Iterations));
        // Must change together with the hash: a record made with another count would otherwise be
        // verified with the wrong one.
        account.Iterations = Iterations;
        m_File.Save();
    }

    /// <summary>
    /// Removes the account only. Its database node stays, and Reach refuses it once nobody is
    /// signed in, so a caller who wants the data gone must remove it before this call.
    /// </summary>
    public async Task DeleteUser(BackendUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        await m_Backend.Later();
        if (m_Backend.Failures.ShouldFail(LocalBackend.Ops.DeleteUser, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        if (CurrentUser is null || CurrentUser.UserId != user.UserId)
            throw new BackendException(BackendErrorCode.UserMismatch, "Only the signed-in account can be deleted");
        m_File.Data.Accounts.RemoveAll(a => a.UserId == user.UserId);
        // A deleted account stays in no copy.
        m_File.SaveWithoutCopies();
        // The caller's object and CurrentUser may be two objects with the same id, so both are
        // marked.
        user.IsValid = false;
        CurrentUser.IsValid = false;
        CurrentUser = null;
    }

    /// <summary>Accounts are found by a hash of the address, so the file holds no address in clear.</summary>
    private static string CheckEmail(string email)
    {
        var at = email?.IndexOf('@') ?? -1;
        if (email is null || at <= 0 || at == email.Length - 1 || email.IndexOf('@', at + 1) >= 0 || email.Any(char.IsWhiteSpace))
            throw new BackendException(BackendErrorCode.InvalidEmail, "The e-mail address is badly formatted");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(email.ToLowerInvariant())));
    }

    /// <summary>
    /// Derives 32 bytes. Salt and count are kept in the record, but the text encoding, SHA-256 and
    /// the length are not, so changing any of those makes stored passwords fail.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    private static bool Verify(AccountRecord account, string password)
    {
        // An account of an identity has no password at all.
        if (string.IsNullOrEmpty(account.Hash)) return false;
        // A salt or hash that is not valid Base64 makes the password count as wrong, so a damaged
        // record cannot end the sign-in with a FormatException.
        try
        {
            var expected = Convert.FromBase64String(account.Hash);
            // The comparison takes the same time wherever the bytes differ, and gives false when
            // the lengths are unequal.
            return CryptographicOperations.FixedTimeEquals(Hash(password, Convert.FromBase64String(account.Salt), account.Iterations), expected);
        }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Letters and digits only, because the id also serves as a database key and CheckKey refuses
    /// characters such as '.' and '/'.
    /// </summary>
    private static string NewUserId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return Brimvale.Engine.Secrets.Text(alphabet, 28);
    }
}

internal sealed class AccountsState
{
    public List<AccountRecord> Accounts { get; set; } = new();
}

/// <summary>
/// An account has an EmailKey with salt and hash, or an IdentityKey, or, after moving from e-mail
/// to identity, an EmailKey and an IdentityKey with the password fields emptied.
/// </summary>
internal sealed class AccountRecord
{
    public string UserId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string EmailKey { get; set; } = "";
    /// <summary>A hash of the verified game-services identity the account belongs to ("" for an e-mail account).</summary>
    public string IdentityKey { get; set; } = "";
    public string Salt { get; set; } = "";
    public string Hash { get; set; } = "";
    /// <summary>
    /// The count Hash was made with; it stays 0 for an account created from an identity, where
    /// Verify stops before using it.
    /// </summary>
    public int Iterations { get; set; }
    public DateTime CreatedUtc { get; set; }
}

/// <summary>
/// Holds the whole tree in memory: reads are answered from it, and each change rewrites the
/// complete file. The file is read only in the constructor, so edits made to it afterwards are not
/// seen and the next write replaces them.
/// </summary>
internal sealed class LocalDatabase : IRealtimeDatabase
{
    public const string UsersNode = "users";

    /// <summary>
    /// Text such as {"a":1,"a":2} is refused; otherwise one of the two values would be dropped
    /// silently.
    /// </summary>
    private static readonly JsonLoadSettings s_Load = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    private readonly LocalBackend m_Backend;
    private readonly LocalAuth m_Auth;
    private readonly string m_Path;
    private JObject m_Root;

    public LocalDatabase(LocalBackend backend, LocalAuth auth, string path)
    {
        m_Backend = backend;
        m_Auth = auth;
        m_Path = path;
        // When no document can be loaded, the database starts empty.
        m_Root = AtomicFile.TryRead(path, Parse, out JObject loaded) ? loaded : new JObject();
        RootReference = new Reference(this, Array.Empty<string>());
    }

    public IDatabaseReference RootReference { get; }

    /// <summary>
    /// Being offline does not fail a call: Reach waits until this is true again, and the call then
    /// goes on.
    /// </summary>
    public bool IsOnline { get; private set; } = true;

    public void GoOnline() => IsOnline = true;

    public void GoOffline() => IsOnline = false;

    // Dates stay text and numbers stay numbers, so a document reads back as it was written.
    private static JObject? Parse(string text) => ParseToken(text) as JObject;

    private static JToken? ParseToken(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        var token = JToken.ReadFrom(reader, s_Load);
        // ReadFrom stops after one value, so this further read is what turns "1 2" into an error.
        if (reader.Read()) throw new JsonReaderException("Additional text after the JSON value");
        return token;
    }

    /// <summary>
    /// The gate before each read, write and removal. For user "abc", the paths "users/abc" and
    /// "users/abc/gold" pass, while the root, "users" and "users/xyz" are denied.
    /// </summary>
    private async Task Reach(string op, string[] parts)
    {
        await m_Backend.Later();
        await GameTask.WaitUntil(m_Backend.World, () => IsOnline);
        if (m_Backend.Failures.ShouldFail(op, out var reason)) throw new BackendException(BackendErrorCode.Network, reason);
        // Read after both waits, so the user signed in when the operation runs is the one that
        // counts, not the one at the time of the call.
        var user = m_Auth.CurrentUser;
        if (user is null || parts.Length < 2 || parts[0] != UsersNode || parts[1] != user.UserId)
            throw new BackendException(BackendErrorCode.PermissionDenied, "Permission denied");
    }

    /// <summary>
    /// Gives null when a step is missing or leads through something other than an object, array
    /// elements included. The result is the live node of the tree, not a copy.
    /// </summary>
    private JToken? Find(string[] parts)
    {
        JToken? node = m_Root;
        foreach (var part in parts) node = (node as JObject)?[part];
        return node;
    }

    private void Set(string[] parts, JToken? value)
    {
        if (parts.Length == 0) throw new BackendException(BackendErrorCode.PermissionDenied, "Permission denied");
        var node = m_Root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            // A plain value or array in the way is replaced by an object: with "a" holding 5,
            // writing 1 to "a/b" leaves {"a":{"b":1}}.
            if (node[parts[i]] is not JObject child) node[parts[i]] = child = new JObject();
            node = child;
        }
        if (value is null || IsEmpty(value)) node.Remove(parts[^1]);
        else node[parts[^1]] = value;
        // Starts at the root, because removing the last child can leave its parents empty, and the
        // loop above creates parents even when the path to remove did not exist.
        Prune(m_Root);
        var text = m_Root.ToString(Formatting.Indented);
        if (value is not null) AtomicFile.WriteAllText(m_Path, text);
        else
        {
            // What was removed stays in no copy: the previous copy becomes the same as the file.
            AtomicFile.WriteAllText(m_Path, text, keepBackup: false);
            AtomicFile.WriteAllText(AtomicFile.BackupPath(m_Path), text, keepBackup: false);
        }
    }

    // Like the hosted database, empty objects and nulls are not kept.
    private static bool IsEmpty(JToken token) => token.Type == JTokenType.Null || token is JObject { Count: 0 };

    private static void Prune(JObject node)
    {
        // A copy of the list, since removing properties while enumerating them would throw.
        foreach (var property in node.Properties().ToList())
        {
            // Children go first, so that in {"a":{"b":{}}} "b" is removed, "a" is then empty and
            // goes as well. Arrays are not entered.
            if (property.Value is JObject child) Prune(child);
            if (IsEmpty(property.Value)) property.Remove();
        }
    }

    /// <summary>
    /// Walks a value before it is stored, so that nested property names, those inside arrays too,
    /// keep the rule Child applies to paths. Plain values have no keys and end the walk.
    /// </summary>
    private static void CheckKeys(JToken token)
    {
        if (token is JObject obj)
            foreach (var property in obj.Properties())
            {
                CheckKey(property.Name);
                CheckKeys(property.Value);
            }
        else if (token is JArray array)
            foreach (var item in array) CheckKeys(item);
    }

    internal static void CheckKey(string key)
    {
        if (key.Length == 0 || key.Length > 768 || key.IndexOfAny(s_Forbidden) >= 0 || key.Any(char.IsControl))
            throw new BackendException(BackendErrorCode.InvalidPath, "Keys must be non-empty and may not contain . # $ [ ] / or control characters");
    }

    private static readonly char[] s_Forbidden = { '.', '#', '$', '[', ']', '/' };

    /// <summary>
    /// Only a path: making one touches no data and needs no sign-in. Permission is checked when a
    /// value is read, written or removed.
    /// </summary>
    private sealed class Reference : IDatabaseReference
    {
        private readonly LocalDatabase m_Db;
        private readonly string[] m_Parts;

        public Reference(LocalDatabase db, string[] parts) { m_Db = db; m_Parts = parts; }

        public string Path => string.Join("/", m_Parts);

        public IDatabaseReference Child(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            // Outer slashes are dropped, so "/users/abc/" gives "users" and "abc". An empty path
            // or a doubled slash, as in "a//b", leaves an empty part, which CheckKey refuses.
            var parts = path.Trim('/').Split('/');
            foreach (var part in parts) CheckKey(part);
            return new Reference(m_Db, m_Parts.Concat(parts).ToArray());
        }

        public async Task<DataSnapshot> GetValue()
        {
            await m_Db.Reach(LocalBackend.Ops.Read, m_Parts);
            var node = m_Db.Find(m_Parts);
            // A missing value gives a snapshot with null JSON, not an error. The node is turned
            // into text at once, so later changes to the tree do not reach the snapshot.
            return new DataSnapshot(m_Parts.Length == 0 ? "" : m_Parts[^1], node?.ToString(Formatting.None));
        }

        public async Task SetRawJsonValue(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            JToken? value;
            // Parsed and checked before Reach, so bad input is reported without a delay, even
            // while offline, and before anything changes.
            try { value = ParseToken(json); }
            catch (JsonException e) { throw new BackendException(BackendErrorCode.InvalidData, "The value is not valid JSON: " + e.Message); }
            if (value is not null) CheckKeys(value);
            await m_Db.Reach(LocalBackend.Ops.Write, m_Parts);
            m_Db.Set(m_Parts, value);
        }

        public async Task RemoveValue()
        {
            await m_Db.Reach(LocalBackend.Ops.Remove, m_Parts);
            // The null selects the branch of Set that also overwrites the backup. Removing a value
            // that does not exist is no error.
            m_Db.Set(m_Parts, null);
        }
    }
}
