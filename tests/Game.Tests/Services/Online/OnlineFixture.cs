using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Game.Tests.Framework.UserData;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Platform.Web;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>Navigation as the online services use it: the stack, and what was shown and closed.</summary>
internal sealed class FakeScenery : ISceneryService
{
    public readonly List<ScenerySettingId> Stack = new();
    public readonly List<string> Calls = new();

    public ScenerySettingId[] GetSceneryStack() => Stack.ToArray();

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Calls.Add("show " + sceneryId);
        Stack.Add(sceneryId);
        return null!;
    }

    public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Calls.Add("close " + sceneryId);
        Stack.Remove(sceneryId);
        return null!;
    }
}

internal sealed class FakeInputBlocking : IInputBlockingService
{
    public readonly Dictionary<object, bool> Blockers = new();
    public readonly HashSet<object> BackOnly = new();

    public void AddBlocker(object blocker, bool interactable) => Blockers.Add(blocker, interactable);
    public void RemoveBlocker(object blocker) => Blockers.Remove(blocker);
    public void AddBackActionOnlyBlocker(object blocker) => BackOnly.Add(blocker);
    public void RemoveBackActionOnlyBlocker(object blocker) => BackOnly.Remove(blocker);
    public void Register(IInputBlockingListener listener) { }
    public void UnRegister(IInputBlockingListener listener) { }
}

internal static class TestScenery
{
    public static ScenerySettingId Named(string name)
    {
        var setting = new ScenerySetting();
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return new ScenerySettingId(setting);
    }
}

/// <summary>
/// A fresh frame loop and data folder per test, the platform's local stand-ins over that folder with an
/// in-memory preference store, and a game context holding them and the online settings.
/// </summary>
public abstract class OnlineTestBase : IDisposable
{
    private readonly TestFolders m_Folders = new();
    protected readonly string m_Folder;
    protected readonly HeadlessHost m_Host;
    protected readonly MemoryPreferences m_Preferences = new();
    protected readonly LocalPlatform m_Platform;
    protected readonly GameContext m_Context;
    protected readonly DependencyLocator<object> m_Services = new(true);
    protected readonly DependencyLocator<object> m_Settings = new(true);
    internal readonly FakeScenery m_Scenery = new();
    internal readonly FakeInputBlocking m_Blocking = new();
    private readonly LogLines m_Log = new();

    protected readonly FirebaseSetting m_FirebaseSetting = new();
    protected readonly OnlineCheckerSetting m_CheckerSetting = new() { Enabled = true };

    protected OnlineTestBase(float frameSeconds = 0.25f)
    {
        TestCipher.Use();
        m_Host = new HeadlessHost(frameSeconds);
        // The services run in the host's world: they wait on its frames and read its clock.
        m_Context = new GameContext { World = m_Host.World };
        m_Folder = m_Folders.NewData("online");
        m_Platform = new LocalPlatform(new PlatformPrompts(m_Host.World), preferences: m_Preferences, dataFolder: m_Folder);
        foreach (var standIn in m_Platform.All) standIn.LatencySeconds = 0;
        m_Services.Register(new PlatformUtilities(m_Platform, m_Host.World));
        m_Services.Register(m_Scenery);
        m_Services.Register(m_Blocking);
        m_Settings.Register(m_FirebaseSetting);
        m_Settings.Register(m_CheckerSetting);
        m_Context.SetServices(m_Services);
        m_Context.SetSettings(m_Settings);
    }

    public virtual void Dispose()
    {
        m_Log.Dispose();
        m_Platform.Dispose();
        m_Folders.Dispose();
    }

    internal LogLines Log => m_Log;

    protected DesktopWebClient Web => m_Platform.Web;

    protected T Initialized<T>(T service) where T : IInitializeWithContext<IContext>
    {
        service.Initialize(m_Context);
        return service;
    }

    /// <summary>Runs game code inside a frame, as the game does (continuations stay on the loop).</summary>
    protected void Run(Action action) =>
        m_Host.Run(() =>
        {
            action();
            return Task.CompletedTask;
        });

    /// <summary>Starts a task inside a frame without waiting for it.</summary>
    protected Task Start(Func<Task> start)
    {
        Task? task = null;
        m_Host.Loop.Enqueue(FramePoint.Update, () => task = start());
        m_Host.Step();
        return task!;
    }

    /// <summary>Every text the engine log received, warnings and info included.</summary>
    protected string AllLogText => string.Join("\n", m_Log.Lines.Select(l => l.Text));
}
