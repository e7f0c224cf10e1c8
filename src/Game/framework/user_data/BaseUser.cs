using System.Reflection;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Newtonsoft.Json.Linq;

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
    // The world of the context the user was set up in: its frames run the write retries, and its clock spaces
    // saves out.
    private World? m_World;

    /// <summary>The preference store of the user's world.</summary>
    protected PreferenceStore Preferences => World.Preferences;

    /// <summary>The object world of the context the user was set up in.</summary>
    protected World World => m_World ?? throw new InvalidOperationException(GetType().Name + ": used before it was set up with a context!!!");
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
        m_World = context.World;
        m_Context = context;
        // Without the remote database the save stays on this device.
        m_UserDatabaseProvider = context.Optional<IUserDatabaseProvider>();
        m_CrashService = context.Optional<ICrashService>();
        context.World.Application.Quitting += m_WriteBeforeQuit ??= WriteBeforeQuit;
        Initialize(context);
    }

    void IInitializeWithContext<IContext>.DeInitialize()
    {
        if (m_WriteBeforeQuit is not null && m_World is not null) m_World.Application.Quitting -= m_WriteBeforeQuit;
        DeInitialize();
    }

    private Action? m_WriteBeforeQuit;

    // A document still waiting for its write (the disk was full) gets a last try as the game goes: the retries
    // end with the run.
    private void WriteBeforeQuit()
    {
        if (m_UnwrittenDocument is { } document) WriteLocal(document);
    }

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

    /// <summary>
    /// Preference set while the device's document was begun as a new player's when the player's account could
    /// not be reached (a reinstall offline): it is no later version of the account's copy, whatever its counter says.
    /// </summary>
    public const string BegunWithoutAccountKey = "UserDataBegunWithoutAccount";

    /// <summary>This load took the account's copy over a document begun without it: what the device keeps beside the save is the account's too.</summary>
    protected bool TakesAccountOverDevice { get; private set; }

    public async Task Load()
    {
        var provider = m_UserDatabaseProvider;
        string? remote = null;
        if (provider is not null) remote = await provider.LoadUserData();
        TakeWarmUp();
        var begunWithout = Preferences.GetInt(BegunWithoutAccountKey, 0) > 0;
        // As the start found the backend, before a new player's first save goes to it.
        var (unreached, answered) = (provider?.RemoteUnreached() == true, provider?.RemoteAnswered() == true);
        var document = ChooseDocument(remote, remoteFirst: begunWithout && answered, out var remoteVersion);
        m_UnknownParts = document is null ? [] : UnknownParts(document);
        if (document is not null) ObjectSerializer.FromJsonOverwrite(document, GetDataModules());
        if (document is null && unreached) SetBegunWithoutAccount(true);
        else if (begunWithout && answered) SetBegunWithoutAccount(false);
        InitUser(document is null);
        m_CloudVersion = remoteVersion;
    }

    private void SetBegunWithoutAccount(bool begunWithout)
    {
        if (begunWithout) Preferences.SetInt(BegunWithoutAccountKey, 1);
        else if (Preferences.HasKey(BegunWithoutAccountKey)) Preferences.DeleteKey(BegunWithoutAccountKey);
        else return;
        Preferences.Save();
    }

    // Parts of the loaded document this build does not know (modules of a newer build): written back as they were read.
    private List<JProperty> m_UnknownParts = [];

    /// <summary>The document's parts that no field of the module manager reads, as they stand in the document.</summary>
    private List<JProperty> UnknownParts(string document)
    {
        var known = JObject.Parse(ObjectSerializer.ToJson(CreateDataModules())).Properties().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var unknown = JObject.Parse(document).Properties().Where(p => !known.Contains(p.Name)).ToList();
        if (unknown.Count > 0)
            Log.Warning($"UserData: the save holds parts this build does not know ({string.Join(", ", unknown.Select(p => p.Name))}); they are kept as they are");
        return unknown;
    }

    private string WithUnknownParts(string json)
    {
        if (m_UnknownParts.Count == 0) return json;
        var document = JObject.Parse(json);
        foreach (var part in m_UnknownParts)
            if (document[part.Name] is null) document.Add(part.Name, part.Value.DeepClone());
        return document.ToString(Newtonsoft.Json.Formatting.None);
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
        if (provider is not null && !provider.CanSave())
        {
            FollowWriteProblems();
            return;
        }
        PrepareForSave();
        var manager = GetDataModules();
        if (!manager.Save(true))
        {
            FollowWriteProblems();
            return;
        }
        manager.IncrementVersion();
        if (provider is not null) SetupDatabaseProvider(provider);

        var now = World.Loop.RealtimeSinceStartup;
        var json = WithUnknownParts(ObjectSerializer.ToJson(manager));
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
            m_UnwrittenDocument = null;
            m_WriteProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays whole (the write is atomic); the document is written again shortly, and
            // the player is told that progress is not being kept until it is.
            if (m_WriteProblem is null) Report(e, "UserData: the save file could not be written!!!");
            m_UnwrittenDocument = json;
            m_WriteProblem = e.Message;
            FollowWriteProblems();
            return;
        }
        FollowWriteProblems();
        OnLocalSaveWritten();
    }

    // A write that failed is tried again this often, until it gets through.
    private const double k_WriteRetrySeconds = 5;

    private string? m_UnwrittenDocument;
    private string? m_WriteProblem;
    private Action? m_RetryWrites;
    // The loop the retries were added to, which they are taken from when a write gets through.
    private FrameLoop? m_RetryLoop;
    private double m_NextWriteRetry;

    /// <summary>The newest document that could not be written yet, or null when the file holds the newest.</summary>
    public string? UnwrittenDocument => m_UnwrittenDocument;

    /// <summary>Shows or hides the notice, and runs the retries, as the save file and the preference store stand.</summary>
    private void FollowWriteProblems()
    {
        var problem = m_WriteProblem ?? Preferences.SaveProblem;
        if (problem is null)
        {
            if (m_RetryWrites is not null) m_RetryLoop?.RemoveSystem(FramePoint.Update, m_RetryWrites);
            m_RetryWrites = null;
            m_RetryLoop = null;
            SaveProblemNotice.Hide(World);
            return;
        }
        SaveProblemNotice.Show(World, problem);
        if (m_RetryWrites is not null) return;
        m_RetryLoop = World.Loop;
        m_NextWriteRetry = m_RetryLoop.RealtimeSinceStartup + k_WriteRetrySeconds;
        m_RetryWrites = RetryWrites;
        m_RetryLoop.AddSystem(FramePoint.Update, m_RetryWrites);
    }

    private void RetryWrites()
    {
        var now = World.Loop.RealtimeSinceStartup;
        if (now < m_NextWriteRetry) return;
        m_NextWriteRetry = now + k_WriteRetrySeconds;
        Preferences.Save();
        if (m_UnwrittenDocument is { } document) WriteLocal(document);
        else FollowWriteProblems();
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
                    // The account holds this device's document now (an account made later in the run).
                    SetBegunWithoutAccount(false);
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

    /// <summary>A stored copy of the document that parses, with what each module's check found.</summary>
    private sealed record Copy(JObject Doc, int Version, string Source, string? Path, Dictionary<string, (string Field, string Problem)?> Modules,
        Dictionary<string, IReadOnlyList<(string Field, int Id)>> Ids)
    {
        public bool Holds(string module) => Modules[module] is null && Doc[module] is not null;

        /// <summary>A save at all: some module is there and reads (a bare counter is none).</summary>
        public bool IsSave => Modules.Keys.Any(Holds);
        public bool IsWhole => Modules.Values.All(p => p is null);
    }

    /// <summary>
    /// The document to load, or null for a new player (nothing stored anywhere). The copies are the remote
    /// one, the local file, the unfinished copy of an interrupted save and the previous copy; each module of
    /// each copy is checked on its own (<see cref="DataModuleLoader.Check"/>). The newest copy that is a save
    /// at all is taken (the remote copy unless a local one is strictly newer), and every module of it that
    /// fails its check is taken from the newest other copy where it passes. When a module fails in every copy
    /// the load stops naming the file, the module and the field, and every file is left as it is. A local copy
    /// that is no save is moved aside, one with a failing module copied aside, both reported, so no later save
    /// replaces them or pushes a good copy out.
    /// </summary>
    /// <param name="remoteFirst">The remote copy is taken when it is a save, however high the local counters are.</param>
    private string? ChooseDocument(string? remoteText, bool remoteFirst, out int remoteVersion)
    {
        remoteVersion = 0;
        var modules = ModuleKeys();
        var copies = new List<Copy>();
        var noSave = new List<(string? Path, string Source, Exception Problem)>();
        var stored = false;
        if (!string.IsNullOrWhiteSpace(remoteText))
        {
            stored = true;
            var remote = ReadCopy(remoteText, "the remote copy", null, modules, noSave);
            if (remote is not null) copies.Add(remote);
        }
        foreach (var path in LocalCopies())
        {
            if (!File.Exists(path)) continue;
            stored = true;
            string text;
            try
            {
                var size = new FileInfo(path).Length;
                if (size > k_MaxFileBytes) throw new InvalidDataException($"the file is {size >> 20} MB, far larger than a save");
                text = AtomicFile.ReadAllTextBounded(path, k_MaxFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"UserData: {path} cannot be read ({e.Message})");
                noSave.Add((path, Path.GetFileName(path), e));
                continue;
            }
            if (ReadCopy(text, Path.GetFileName(path), path, modules, noSave) is { } copy) copies.Add(copy);
        }
        m_LocalFileDamaged = false;
        if (!stored) return null;

        var saves = copies.Where(c => c.IsSave).ToList();
        foreach (var copy in copies.Where(c => !c.IsSave))
        {
            var (module, problem) = copy.Modules.First(p => p.Value is not null);
            noSave.Add((copy.Path, copy.Source, new InvalidDataException($"no module can be read (first: {Describe(module, problem!.Value)})")));
        }
        var remoteCopy = saves.FirstOrDefault(c => c.Path is null);
        if (remoteCopy is not null) remoteVersion = remoteCopy.Version;
        if (saves.Count == 0)
        {
            var first = noSave[0].Problem;
            var names = string.Join(", ", noSave.Select(d => d.Source));
            throw new InvalidDataException($"UserData: no stored copy of the user data can be read ({names}: {first.Message})!!! Nothing was overwritten.", first);
        }
        var local = saves.Where(c => c.Path is not null).OrderByDescending(c => c.Version).FirstOrDefault();
        var chosen = local is not null && (remoteCopy is null || !remoteFirst && local.Version > remoteCopy.Version) ? local : remoteCopy!;
        TakesAccountOverDevice = remoteFirst && local is not null && chosen == remoteCopy;
        // The others, newest first, give the modules the chosen copy cannot.
        var others = saves.Where(c => c != chosen).OrderByDescending(c => c.Version).ToList();
        var document = (JObject)chosen.Doc.DeepClone();
        var sources = modules.ToDictionary(m => m, _ => chosen);
        foreach (var (module, problem) in chosen.Modules)
        {
            // Absent and allowed to be: the copy is of a build before the module, which starts from its constructor values.
            if (problem is null) continue;
            var donor = others.FirstOrDefault(c => c.Holds(module)) ?? others.FirstOrDefault(c => c.Modules[module] is null)
                ?? throw new InvalidDataException($"UserData: the module {module} cannot be read in any stored copy!!! Nothing was overwritten.",
                    new Brimvale.Engine.ContentException(chosen.Source, null, module + (problem.Value.Field.Length == 0 ? "" : "." + problem.Value.Field),
                        problem.Value.Problem + "; no other stored copy holds this module whole"));
            document[module] = donor.Doc[module]?.DeepClone();
            if (donor.Doc[module] is null) document.Remove(module);
            sources[module] = donor;
            Log.Warning($"UserData: {chosen.Source}, field '{module}.{problem.Value.Field}': {problem.Value.Problem}; the module is taken from {donor.Source} (m_Ver {donor.Version})");
        }
        TakeModulesWithoutSharedIds(modules, sources, others, document);
        if (noSave.Count > 0 || !chosen.IsWhole) Log.Warning($"UserData: loading {chosen.Source} (m_Ver {chosen.Version})");
        var mainFile = LocalDataUtility.GetPath(UserDataKey);
        var unfinished = LocalDataUtility.GetUnfinishedCopyPath(UserDataKey);
        foreach (var (path, source, problem) in noSave)
        {
            if (path is null) continue;
            // A write a kill cut short: the file and its previous copy hold everything it did, so it is no damage
            // to keep or report.
            if (path == unfinished && DeleteUnfinished(path, problem)) continue;
            KeepAside(path, problem, mainFile);
        }
        foreach (var copy in saves.Where(c => c.Path is not null && !c.IsWhole))
        {
            var (module, problem) = copy.Modules.First(p => p.Value is not null);
            KeepCopyAside(copy.Path!, new InvalidDataException(Describe(module, problem!.Value)), mainFile);
        }
        return document.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Item ids belong to the whole document: two modules that each pass on their own but hold the same id cannot
    /// load together. Of the modules' stored copies, the mix that replaces the fewest (the later modules first,
    /// newer copies first) and shares no id is taken; each module it replaces counts as damaged in the copy it left,
    /// which is then copied aside like any other. When no mix is free of shared ids, the load stops naming the
    /// file, both modules and the field, and nothing is overwritten.
    /// </summary>
    private static void TakeModulesWithoutSharedIds(string[] modules, Dictionary<string, Copy> sources, List<Copy> others, JObject document)
    {
        if (SharedId(modules, sources) is not { } shared) return;
        var holding = modules.Where(m => others.Append(sources[m]).Any(c => c.Ids.GetValueOrDefault(m, []).Count > 0)).ToArray();
        var options = holding.Select(m => others.Where(c => c != sources[m] && c.Holds(m)).Prepend(sources[m]).ToArray()).ToArray();
        Dictionary<string, Copy>? best = null;
        (int Replaced, int[] Picks)? bestRank = null;
        var picks = new int[holding.Length];
        while (true)
        {
            var mix = new Dictionary<string, Copy>(sources);
            for (var i = 0; i < holding.Length; i++) mix[holding[i]] = options[i][picks[i]];
            var rank = (picks.Count(p => p > 0), (int[])picks.Clone());
            if (SharedId(modules, mix) is null && (bestRank is null || Better(rank, bestRank.Value)))
            {
                best = mix;
                bestRank = rank;
            }
            var k = holding.Length - 1;
            while (k >= 0 && ++picks[k] == options[k].Length) picks[k--] = 0;
            if (k < 0) break;
        }
        var (later, field, id, earlier) = shared;
        if (best is null)
            throw new InvalidDataException($"UserData: the modules {earlier} and {later} hold the same item id in every stored copy!!! Nothing was overwritten.",
                new Brimvale.Engine.ContentException(sources[later].Source, null, later + "." + field,
                    $"holds the item id {id}, which {earlier} holds too; no other stored copy holds these modules apart"));
        foreach (var module in holding)
        {
            var (from, to) = (sources[module], best[module]);
            if (from == to) continue;
            var at = from.Ids.GetValueOrDefault(module, []).FirstOrDefault(e => e.Id == id).Field ?? "";
            var problem = (Field: at, Problem: $"the item id {id} is held by both {earlier} and {later}");
            from.Modules[module] = problem;
            document[module] = to.Doc[module]!.DeepClone();
            sources[module] = to;
            Log.Warning($"UserData: {from.Source}, {Describe(module, problem)}; the module is taken from {to.Source} (m_Ver {to.Version})");
        }
    }

    // Fewer modules replaced first; then, module by module in document order, the newer copy.
    private static bool Better((int Replaced, int[] Picks) a, (int Replaced, int[] Picks) b)
    {
        if (a.Replaced != b.Replaced) return a.Replaced < b.Replaced;
        for (var i = 0; i < a.Picks.Length; i++)
            if (a.Picks[i] != b.Picks[i]) return a.Picks[i] < b.Picks[i];
        return false;
    }

    /// <summary>The first item id (in document order) that a module holds which an earlier module holds too, or null.</summary>
    private static (string Later, string Field, int Id, string Earlier)? SharedId(string[] modules, Dictionary<string, Copy> sources)
    {
        var held = new Dictionary<int, string>();
        foreach (var module in modules)
            foreach (var (field, id) in sources[module].Ids.GetValueOrDefault(module, []))
                if (!held.TryAdd(id, module) && held[id] != module) return (module, field, id, held[id]);
        return null;
    }

    private static string Describe(string module, (string Field, string Problem) problem) =>
        $"field '{module}{(problem.Field.Length == 0 ? "" : "." + problem.Field)}': {problem.Problem}";

    /// <summary>The document's module envelopes, by key, as a new manager holds them.</summary>
    private string[] ModuleKeys() => ModuleKeys(CreateDataModules());

    private static string[] ModuleKeys(DataManager fresh) => fresh.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => typeof(DataModuleLoader).IsAssignableFrom(f.FieldType)).Select(f => f.Name).ToArray();

    private static Task? s_WarmUp;

    /// <summary>
    /// Reads the stored copies once on a worker, while the window opens, and throws the result away. A first read
    /// of a document builds the serialiser's contracts for every module and starts the cipher and the inflater:
    /// some 100 ms on the thread that starts the game, for a save of a few KB. The start's own read (<see cref="Load"/>)
    /// is unchanged: it waits for this one to end, so the two never run at once, and reads the files itself.
    /// </summary>
    /// <param name="create">A new, empty data manager of the game's user (<see cref="CreateDataModules"/>).</param>
    public static void WarmUp(Func<DataManager> create)
    {
        if (s_WarmUp is not null) return;
        s_WarmUp = Task.Run(() =>
        {
            StartMarks.Mark("user copies warm-up");
            // Its findings are the start's own read's to report.
            EngineLog.HoldOnThisThread();
            try
            {
                var modules = ModuleKeys(create());
                foreach (var path in LocalCopies())
                {
                    if (!File.Exists(path) || new FileInfo(path).Length > k_MaxFileBytes) continue;
                    ReadCopy(create, AtomicFile.ReadAllTextBounded(path, k_MaxFileBytes), path, path, modules, []);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            finally { EngineLog.StopHolding(); }
            StartMarks.Mark("user copies warmed up");
        });
    }

    /// <summary>Waits for a warm-up still running (<see cref="WarmUp"/>) and forgets it; the run's end calls it too.</summary>
    public static void TakeWarmUp()
    {
        if (Interlocked.Exchange(ref s_WarmUp, null) is not { } warmUp) return;
#pragma warning disable RS0030 // the warm-up reads files on a worker and needs nothing from this thread, so it cannot deadlock
        StartMarks.Mark("user copies warm-up taken: waiting");
        warmUp.Wait();
#pragma warning restore RS0030
        StartMarks.Mark("user copies warm-up taken");
    }

    private Copy? ReadCopy(string text, string source, string? path, string[] modules, List<(string? Path, string Source, Exception Problem)> noSave) =>
        ReadCopy(CreateDataModules, text, source, path, modules, noSave);

    /// <summary>
    /// Parses one copy (bounded in depth) and checks each module; null, with the problem noted, when it is no
    /// document at all: not an object, no save counter, or document fields that do not read.
    /// </summary>
    private static Copy? ReadCopy(Func<DataManager> create, string text, string source, string? path, string[] modules, List<(string? Path, string Source, Exception Problem)> noSave)
    {
        try
        {
            JToken token;
            using (var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text)) { MaxDepth = DataModuleLoader.MaxPayloadDepth })
                token = JToken.ReadFrom(reader);
            if (token is not JObject doc) throw new InvalidDataException($"it holds {token.Type.ToString().ToLowerInvariant()}, not a save");
            if (doc["m_Ver"] is not JValue { Type: JTokenType.Integer }) throw new InvalidDataException("it has no save counter m_Ver");
            // The document's own fields (counter, migration step) must read; the envelopes are checked one by one.
            var probe = create();
            var head = new JObject(doc.Properties().Where(p => !modules.Contains(p.Name)).Select(p => new JProperty(p.Name, p.Value.DeepClone())));
            ObjectSerializer.FromJsonOverwrite(head.ToString(), probe);
            var checks = new Dictionary<string, (string Field, string Problem)?>();
            var ids = new Dictionary<string, IReadOnlyList<(string Field, int Id)>>();
            foreach (var module in modules)
            {
                var loader = (DataModuleLoader)probe.GetType().GetField(module)!.GetValue(probe)!;
                if (doc[module] is { } envelope)
                    try { ObjectSerializer.FromJsonOverwrite(envelope.ToString(), loader); }
                    catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or ArgumentException or InvalidCastException)
                    {
                        checks[module] = ("", "is no module envelope: " + e.Message);
                        continue;
                    }
                checks[module] = loader.Check();
                ids[module] = loader.CheckedIds;
            }
            return new Copy(doc, probe.GetVersion(), source, path, checks, ids);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"UserData: {source} cannot be read ({e.GetType().Name}: {e.Message})");
            noSave.Add((path, source, e));
            return null;
        }
    }

    private static bool DeleteUnfinished(string path, Exception problem)
    {
        try
        {
            File.Delete(path);
            Log.Warning($"UserData: {Path.GetFileName(path)}, the unfinished copy of an interrupted save, does not read ({problem.Message}); deleted");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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

    /// <summary>
    /// A copy with a damaged module stays where it is (its other modules are the newest the player has) and is
    /// copied aside; the next save does not keep it as the previous copy.
    /// </summary>
    private void KeepCopyAside(string path, Exception problem, string mainFile)
    {
        var kept = AtomicFile.CopyAside(path);
        if (path == mainFile) m_LocalFileDamaged = true;
        var where = kept is null ? "it could not be copied" : "copied to " + Path.GetFileName(kept);
        Report(new InvalidDataException($"{Path.GetFileName(path)}: {problem.Message}", problem),
            $"UserData: {Path.GetFileName(path)} has a damaged module, taken from another copy; {where}.");
    }

    private static IEnumerable<string> LocalCopies()
    {
        yield return LocalDataUtility.GetPath(UserDataKey);
        yield return LocalDataUtility.GetUnfinishedCopyPath(UserDataKey);
        yield return LocalDataUtility.GetPreviousCopyPath(UserDataKey);
    }

    // Larger than any save the game writes by far; reading it whole would only stall the start.
    private const long k_MaxFileBytes = 16 << 20;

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
