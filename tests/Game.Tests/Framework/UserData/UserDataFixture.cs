using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.UserData;

internal class NotesModule : DataModule
{
    public int Count;
    public string Text = "new";
    public CInt32 Coins = new(5);
}

internal sealed class NotesLoader : DataModuleLoader<NotesModule>;

internal sealed class LevelsModule : DataModule
{
    public List<int> Levels = new();
}

internal sealed class LevelsLoader : DataModuleLoader<LevelsModule>;

internal sealed class RecordingStep(List<string> calls, string name, bool fail = false) : MigrationModule
{
    public override void Migrate(IContext context)
    {
        if (fail) throw new InvalidOperationException("step failed");
        calls.Add(name);
    }
}

/// <summary>A two-module save document of the same shape as the game's.</summary>
internal sealed class TestManager : DataManager
{
    public int m_Ver;
    public MigrationLoader Migration = new();
    public NotesLoader Notes = new();
    public LevelsLoader Levels = new();

    [NonSerialized] public Func<MigrationModule[]> Steps = () => [];

    public override void Initialize()
    {
        m_Loaders = [Notes, Levels];
        m_MigrationLoader = Migration;
        Migration.Initialize(Steps());
    }

    public override int GetVersion() => m_Ver;
    public override void IncrementVersion() => m_Ver++;

    public NotesModule NotesData => (NotesModule)Notes.CurrentData!;
    public LevelsModule LevelsData => (LevelsModule)Levels.CurrentData!;
}

internal sealed class TestUser : BaseUser
{
    public readonly TestManager Data = new();
    public int NewPlayers;
    public int LocalWrites;

    public override DataManager GetDataModules() => Data;
    public override DataManager CreateDataModules()
    {
        Creating?.Invoke();
        return new TestManager();
    }

    /// <summary>Called whenever the user makes a new, empty manager (each copy its load reads makes one).</summary>
    public Action? Creating;

    protected override void AddFirstUserData()
    {
        NewPlayers++;
        Data.NotesData.Text = "first";
        Save(true);
    }

    protected override void SetupDatabaseProvider(IUserDatabaseProvider databaseProvider) { }
    protected override void InitializeData(IUserDataProvider userDataProvider, IContext context) { }
    protected override void MigrateData(IContext gameContext) { }
    protected override void PrepareForSave() { }
    protected override void OnLocalSaveWritten() => LocalWrites++;
}

internal sealed class RecordingCrashService : ICrashService
{
    public readonly List<string> Messages = new();
    public void LogException(Exception e) => Messages.Add(e.Message);
    public void LogException(Exception e, string message) => Messages.Add(message + " " + e.Message);
}

/// <summary>A fresh data folder, frame loop and cipher per test; a user wired to a stand-in remote copy.</summary>
public abstract class UserDataTestBase : IDisposable
{
    private readonly TestFolders m_Folders = new();
    protected readonly string m_Folder;
    protected readonly HeadlessHost m_Host;
    internal readonly LocalUserDatabaseProvider m_Remote = new();
    internal readonly RecordingCrashService m_Crash = new();
    protected readonly GameContext m_Context;

    protected UserDataTestBase()
    {
        TestCipher.Use();
        m_Host = new HeadlessHost(frameSeconds: 1f);
        // The context is made in the host's world, as the game's is in the world it runs in.
        m_Context = new GameContext { World = Brimvale.Engine.World.Current };
        m_Folder = m_Folders.NewData("user");
        var services = new DependencyLocator<object>(true);
        services.Register(m_Remote);
        services.Register(m_Crash);
        m_Context.SetServices(services);
    }

    public virtual void Dispose() => m_Folders.Dispose();

    protected string LocalFile => LocalDataUtility.GetPath(BaseUser.UserDataKey);

    internal TestUser NewUser()
    {
        var user = new TestUser();
        ((IInitializeWithContext<IContext>)user).Initialize(m_Context);
        return user;
    }

    /// <summary>A user loaded the way the start flow does it.</summary>
    internal TestUser LoadedUser()
    {
        var user = NewUser();
        m_Host.Run(user.Load);
        return user;
    }

    /// <summary>Three saves, each a new text ("first", "second", "third"): the file then holds save 3 and the previous copy save 2.</summary>
    protected void ThreeSaves()
    {
        var user = LoadedUser(); // save 1: the new player
        user.Data.NotesData.Text = "second";
        Run(() => user.Save(false));
        user.Data.NotesData.Text = "third";
        Run(() => user.Save(false));
        m_Host.RunUntil(() => !user.IsUploadRunning);
    }

    /// <summary>Runs game code inside a frame, as the game does (continuations stay on the loop).</summary>
    protected void Run(Action action) =>
        m_Host.Run(() =>
        {
            action();
            return Task.CompletedTask;
        });

    internal static string Document(int version, string text)
    {
        var manager = new TestManager { m_Ver = version };
        manager.Load(null);
        manager.NotesData.Text = text;
        manager.Save(true);
        return ObjectSerializer.ToJson(manager);
    }

    internal void PutRemote(string json)
    {
        var key = $"{LocalUserDatabaseProvider.Folder}/{m_Remote.UserId}";
        Directory.CreateDirectory(Path.GetDirectoryName(LocalDataUtility.GetPath(key))!);
        LocalDataUtility.Save(json, key);
    }
}

/// <summary>Collects the engine log lines written while it is alive.</summary>
internal sealed class LogLines : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogLines() => EngineLog.Message += OnMessage;

    public void Dispose() => EngineLog.Message -= OnMessage;

    public bool Has(string text) => Lines.Exists(l => l.Text == text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    private void OnMessage(LogLevel level, string text, Exception? e) => Lines.Add((level, text));
}
