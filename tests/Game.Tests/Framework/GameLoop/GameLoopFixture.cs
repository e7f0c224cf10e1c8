using Brimvale.Engine;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Tests;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The real game over the shipped content, headless, with the saved data and the platform stand-ins in a
/// fresh folder. Warnings and errors of the engine log are kept for the tests to read.
/// </summary>
internal sealed class GameLoopFixture : IDisposable
{
    private readonly string m_Folder;
    private readonly bool m_OwnFolder;
    private readonly string m_ContentPath = Application.ContentPath;
    private readonly bool m_Console = EngineLog.WriteToConsole;

    public readonly HeadlessHost Host = new();
    public readonly LocalPlatform Platform;
    public readonly List<string> Warnings = new();
    public readonly List<string> Errors = new();

    /// <param name="dataFolder">A data folder to start over (a later start of the same player); it is left in place.</param>
    public GameLoopFixture(string? dataFolder = null)
    {
        m_OwnFolder = dataFolder is null;
        m_Folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "brimvale-gameloop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        TestWorld.Prepare(ContentRoot.Locate(), m_Folder, keepPreferences: !m_OwnFolder);
        Platform = new LocalPlatform(new PlatformPrompts(Brimvale.Engine.World.Current), preferences: new EnginePreferences(World.Current.Preferences), dataFolder: m_Folder);
        foreach (var standIn in Platform.All) standIn.LatencySeconds = 0;
        DevicePlatform.Use(World.Current, Platform);
        GameComponents.Register();
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string message, Exception? e)
    {
        if (level == LogLevel.Warning) Warnings.Add(message);
        if (level >= LogLevel.Error) Errors.Add(message);
    }

    public Brimvale.Game.Composition.Game Root => (Brimvale.Game.Composition.Game)BaseGame.Of(Brimvale.Engine.World.Current)!;

    /// <summary>Opens the first scene, whose root starts the game.</summary>
    public void Launch() => World.Current.Scenes.LoadScene("InitScene");

    /// <summary>Launches and runs frames until the start flow has ended.</summary>
    public void LaunchAndStart()
    {
        Launch();
        Host.RunUntil(() => BaseGame.Of(Brimvale.Engine.World.Current)?.StartFlowTask is { IsCompleted: true }, 2000, "the start flow");
    }

    /// <summary>Launches offline and runs frames until the internet gate waits.</summary>
    public void WaitAtTheGate()
    {
        Platform.Web.SimulateOffline = true;
        Launch();
        Host.RunUntil(() => BaseGame.Of(Brimvale.Engine.World.Current)?.Context?.Services?.Get<Brimvale.Services.Online.OnlineService>()?.IsWaiting == true, 600, "the internet gate");
    }

    /// <summary>Runs <paramref name="call"/> inside the frame loop, where game code runs, so its awaits resume there too.</summary>
    public T OnMainThread<T>(Func<T> call)
    {
        T result = default!;
        var done = false;
        Host.Loop.Enqueue(FramePoint.Update, () => { result = call(); done = true; });
        Host.RunUntil(() => done, 2, "the call");
        return result;
    }

    public SceneService Scenes => Root.Context!.Services!.Get<SceneService>()!;

    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        EngineLog.WriteToConsole = m_Console;
        TestWorld.TearDown();
        World.Current.Preferences.DeleteAll();
        TestCipher.Use();
        Application.ContentPath = m_ContentPath;
        if (m_OwnFolder) try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
