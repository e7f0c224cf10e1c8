using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Services.Online;

namespace Brimvale.Framework.UserData;

/// <summary>The user as the start flow sees it: its module locator, loading and migration.</summary>
public interface IUser
{
    ILocator<object> GetDataLocator();
    Task Load();
    void Migrate(IContext gameContext);
}

/// <summary>A complete save document waiting for upload, with its save counter.</summary>
public sealed class UserSaveRequest
{
    public readonly string Data;
    public readonly int Version;

    public UserSaveRequest(string json, int version)
    {
        Data = json;
        Version = version;
    }
}

/// <summary>
/// Owns the player's save document "UserDataV2". At start-up it loads the newest readable copy (the
/// remote one, the local file, or the local file's previous or unfinished copy); afterwards every save
/// rewrites the local file atomically and, throttled, queues the same document for upload. One upload
/// runs at a time and always sends the newest queued document.
/// </summary>
public abstract class BaseUser : IInitializeWithContext<IContext>, IUserSave, IUser
{
    public static readonly string UserDataKey = "UserDataV2";

    private const double k_FirstUploadTime = 60;
    private const double k_UploadPeriod = 120;
    private const int k_RequestCapacity = 8;

    protected IUserDatabaseProvider? m_UserDatabaseProvider;
    protected int m_CloudVersion = -1;
    protected readonly List<UserSaveRequest> m_SaveRequests = new(k_RequestCapacity);
    protected bool m_UploadRunning;
    protected double m_NextUploadTime = k_FirstUploadTime;
    protected IContext? m_Context;
    private ICrashService? m_CrashService;
    // The local file was found damaged at load: the next write must not keep it as the previous copy.
    private bool m_LocalFileDamaged;
    // Whether the last save wrote the document to disk.
    private bool m_LastSaveWritten;

    public static string GetUserDataKey() => UserDataKey;

    /// <summary>The save counter of the document last known to be in the remote copy.</summary>
    public int CloudVersion => m_CloudVersion;

    public bool IsUploadRunning => m_UploadRunning;

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_Context = context;
        m_UserDatabaseProvider = context.Services?.Get<IUserDatabaseProvider>();
        m_CrashService = context.Services?.Get<ICrashService>();
        Initialize(context);
    }

    void IInitializeWithContext<IContext>.DeInitialize() => DeInitialize();

    public ILocator<object> GetDataLocator() => GetDataModules().GetLocator();

    /// <summary>The live data manager.</summary>
    public abstract DataManager GetDataModules();

    /// <summary>A new, empty data manager of the same kind.</summary>
    public abstract DataManager CreateDataModules();

    protected virtual void Initialize(IContext context) { }

    protected virtual void DeInitialize() { }

    /// <summary>Fills a new player's data and saves it, forced.</summary>
    protected abstract void AddFirstUserData();

    protected abstract void SetupDatabaseProvider(IUserDatabaseProvider databaseProvider);

    protected abstract void InitializeData(IUserDataProvider userDataProvider, IContext context);

    protected abstract void MigrateData(IContext gameContext);

    protected abstract void PrepareForSave();

    /// <summary>Called once a save document is safely in the local file.</summary>
    protected virtual void OnLocalSaveWritten() { }

    public async Task Load()
    {
        string? remote = null;
        if (m_UserDatabaseProvider is not null) remote = await m_UserDatabaseProvider.LoadUserData();
        var document = ChooseDocument(remote, out var remoteVersion);
        if (document is not null) ObjectSerializer.FromJsonOverwrite(document, GetDataModules());
        InitUser(document is null);
        m_CloudVersion = remoteVersion;
    }

    public void Migrate(IContext gameContext)
    {
        GetDataModules().MigrateUser(gameContext);
        MigrateData(gameContext);
    }

    protected void InitUser(bool createNew)
    {
        var context = m_Context ?? throw new InvalidOperationException("BaseUser: Load is called before Initialize!!!");
        var manager = GetDataModules();
        manager.Load(this);
        InitializeData(manager, context);
        if (createNew) AddFirstUserData();
    }

    public bool SaveToDisk(bool forced)
    {
        Save(forced);
        return m_LastSaveWritten;
    }

    public virtual void Save(bool forced)
    {
        m_LastSaveWritten = false;
        // The kit keeps progress in the preference store beside this document: it goes to disk first, so a
        // crash after the save never leaves a document ahead of the progress it was saved with.
        Preferences.Save();
        var provider = m_UserDatabaseProvider;
        if (provider is not null && !provider.CanSave()) return;
        PrepareForSave();
        var manager = GetDataModules();
        if (!manager.Save(true)) return;
        manager.IncrementVersion();
        if (provider is not null) SetupDatabaseProvider(provider);

        var now = Time.RealtimeSinceStartup;
        var json = ObjectSerializer.ToJson(manager);
        var upload = provider is not null && provider.CanUpload() && (forced || now > m_NextUploadTime);
        if (upload)
        {
            m_SaveRequests.Add(new UserSaveRequest(json, manager.GetVersion()));
            m_NextUploadTime = now + k_UploadPeriod;
        }
        WriteLocal(json);
        if (upload && !m_UploadRunning) UploadData().Forget();
    }

    private void WriteLocal(string json)
    {
        try
        {
            LocalDataUtility.Save(json, UserDataKey, keepPrevious: !m_LocalFileDamaged);
            m_LocalFileDamaged = false;
            m_LastSaveWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays whole (the write is atomic); the next save tries again.
            Report(e, "UserData: the save file could not be written!!!");
            return;
        }
        OnLocalSaveWritten();
    }

    /// <summary>Sends queued documents, newest only, until the queue is empty; nobody awaits it.</summary>
    protected async Task UploadData()
    {
        if (m_UploadRunning) return;
        m_UploadRunning = true;
        try
        {
            var request = TakeNewestRequest();
            while (request is not null)
            {
                if (request.Version <= m_CloudVersion)
                {
                    // The remote copy already holds this document or a newer one: never replace it.
                    Log.Error($"Wrong user versions!!! {m_CloudVersion} >= {request.Version}");
                }
                else if (await m_UserDatabaseProvider!.SaveUserData(request.Data))
                {
                    m_CloudVersion = request.Version;
                }
                request = TakeNewestRequest();
            }
        }
        catch (Exception e)
        {
            // The failed document is not retried: the next upload sends a newer complete one.
            Report(e, "UserData: the upload failed!!!");
        }
        finally
        {
            m_UploadRunning = false;
        }
    }

    private UserSaveRequest? TakeNewestRequest()
    {
        if (m_SaveRequests.Count == 0) return null;
        var request = m_SaveRequests[^1];
        m_SaveRequests.Clear();
        return request;
    }

    // ---- choosing the document to load ----

    private sealed record Candidate(string Text, int Version, string Source);

    /// <summary>
    /// The newest readable document, or null for a new player (nothing stored anywhere). The local side
    /// offers the file, the unfinished copy of an interrupted save and the previous copy; the remote copy
    /// wins unless a local one is strictly newer. When something is stored but nothing can be read, the
    /// load fails and every file is left as it is. Otherwise every damaged local copy is moved aside and
    /// reported, so no later save can replace it or push a readable copy out.
    /// </summary>
    private string? ChooseDocument(string? remoteText, out int remoteVersion)
    {
        remoteVersion = 0;
        Exception? failure = null;
        Candidate? remote = null;
        if (!string.IsNullOrWhiteSpace(remoteText))
        {
            remote = TryRead(remoteText, "the remote copy", ref failure);
            if (remote is not null) remoteVersion = remote.Version;
        }

        Candidate? local = null;
        var mainFile = LocalDataUtility.GetPath(UserDataKey);
        var damaged = new List<(string Path, Exception Problem)>();
        m_LocalFileDamaged = false;
        foreach (var path in LocalCopies())
        {
            if (!File.Exists(path)) continue;
            Exception? problem = null;
            var candidate = ReadFile(path, ref problem);
            if (candidate is null)
            {
                damaged.Add((path, problem!));
                failure ??= problem;
            }
            else if (local is null || candidate.Version > local.Version) local = candidate;
        }

        if (remote is null && local is null)
        {
            if (failure is null) return null;
            var names = damaged.Select(d => Path.GetFileName(d.Path)).Append(string.IsNullOrWhiteSpace(remoteText) ? null : "the remote copy").OfType<string>();
            throw new InvalidDataException($"UserData: no stored copy of the user data can be read ({string.Join(", ", names)}: {failure.Message})!!! Nothing was overwritten.", failure);
        }
        var chosen = local is not null && (remote is null || local.Version > remote.Version) ? local : remote!;
        if (failure is not null) Log.Warning($"UserData: loading {chosen.Source} (m_Ver {chosen.Version})");
        foreach (var (path, problem) in damaged) KeepAside(path, problem, mainFile);
        return chosen.Text;
    }

    private void KeepAside(string path, Exception problem, string mainFile)
    {
        var kept = AtomicFile.KeepAside(path);
        // A damaged file that could not be moved must at least not become the previous copy.
        if (kept is null && path == mainFile) m_LocalFileDamaged = true;
        var where = kept is null ? "left in place" : "kept as " + Path.GetFileName(kept);
        Report(new InvalidDataException($"{Path.GetFileName(path)}: {problem.Message}", problem),
            $"UserData: {Path.GetFileName(path)} is damaged and was not loaded; {where}.");
    }

    private static IEnumerable<string> LocalCopies()
    {
        yield return LocalDataUtility.GetPath(UserDataKey);
        yield return LocalDataUtility.GetUnfinishedCopyPath(UserDataKey);
        yield return LocalDataUtility.GetPreviousCopyPath(UserDataKey);
    }

    // Larger than any save the game writes by far; reading it whole would only stall the start.
    private const long k_MaxFileBytes = 16 << 20;

    private Candidate? ReadFile(string path, ref Exception? problem)
    {
        string text;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > k_MaxFileBytes) throw new InvalidDataException($"the file is {size >> 20} MB, far larger than a save");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"UserData: {path} cannot be read ({e.Message})");
            problem = e;
            return null;
        }
        return TryRead(text, path, ref problem);
    }

    /// <summary>
    /// Reads a document into a scratch manager and unpacks every module: only a wholly readable document
    /// that holds every module a save holds counts (a bare counter or an empty object is no save).
    /// </summary>
    private Candidate? TryRead(string text, string source, ref Exception? failure)
    {
        try
        {
            var probe = CreateDataModules();
            ObjectSerializer.FromJsonOverwrite(text, probe);
            probe.Initialize();
            var missing = probe.Loaders.Where(l => l.V == 0 && l.IsInEverySave()).Select(l => l.GetType().Name).ToArray();
            if (missing.Length > 0) throw new InvalidDataException("no module data for " + string.Join(", ", missing));
            probe.LoadData();
            return new Candidate(text, probe.GetVersion(), source);
        }
        catch (Exception e)
        {
            Log.Warning($"UserData: {source} cannot be read ({e.GetType().Name}: {e.Message})");
            failure ??= e;
            return null;
        }
    }

    private void Report(Exception e, string message)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e, message);
        else Log.Error($"{message} {e}");
    }
}

/// <summary>Debug only: keeps a reference to the user on an object that survives scene loads, for inspection.</summary>
public sealed class UserDebug : ScriptBehaviour
{
    public BaseUser? User;

    public static UserDebug CreateDebug(BaseUser user)
    {
        var go = new GameObject("UserDebug");
        EngineObject.DontDestroyOnLoad(go);
        var debug = go.AddComponent<UserDebug>();
        debug.User = user;
        return debug;
    }
}
