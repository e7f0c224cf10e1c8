using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Platform.Backend;
using Brimvale.Platform.Crash;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The backend: its dependency check, app object and sign-in.</summary>
public interface IFirebaseService
{
    Task CheckIntegrity();
    void CreateApp();
    void Init(bool debugUser);
    Task SignIn(string userID);
}

/// <summary>
/// The backend service and the game's one crash sink: caught exceptions go to the engine log and to the
/// crash-reporting client with the current crash keys.
/// </summary>
public class FirebaseService : IFirebaseService, ICrashService, IInitializeWithContext<IContext>, IGameState, IGameMemory
{
    public const string MemoryKey = "Mem";
    public const string QuitKey = "Quit";

    // The start flow checks the backend before the services are initialised.
    private IBackendClient? m_Backend = PlatformUtilities.DefaultPlatform.Backend;
    private IBackendApp? m_App;
    private ICrashReporter? m_Crashes = PlatformUtilities.DefaultPlatform.Crashes;
    private MemoryLevel m_LastMemory = MemoryLevel.Low;

    public IBackendApp? App => m_App;

    public void Initialize(IContext context)
    {
        if (context.Services?.Get<PlatformUtilities>()?.Platform is not { } platform) return;
        m_Backend = platform.Backend;
        m_Crashes = platform.Crashes;
    }

    public void DeInitialize() { }

    public async Task CheckIntegrity()
    {
        if (m_Backend is null) return;
        var status = await m_Backend.CheckAndFixDependencies();
        if (status != DependencyStatus.Available) EngineLog.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
    }

    public void CreateApp() => m_App = m_Backend?.CreateApp();

    public void Init(bool debugUser)
    {
        m_Crashes?.SetCustomKey(MemoryKey, m_LastMemory.ToString());
        m_Crashes?.SetCustomKey(QuitKey, "false");
    }

    // Sign-in with a derived account belongs to the online backup; until it lands the player stays local.
    public Task SignIn(string userID) => Task.CompletedTask;

    public void LogException(Exception e) => LogException(e, "");

    public void LogException(Exception e, string message)
    {
        try
        {
            m_Crashes?.SetCustomKey(MemoryKey, m_LastMemory.ToString());
            EngineLog.Error(message.Length > 0 ? message + "\n" + e : e.ToString());
            m_Crashes?.RecordException(e);
        }
        catch (Exception failure)
        {
            // The crash sink must never throw back into the code that reported.
            EngineLog.Error("Crash report failed: " + failure.Message);
        }
    }

    public void OnAppGamePause(bool isPaused) { }

    public void OnAppGameFocus(bool hasFocus) { }

    public void OnAppWantsToQuit() => m_Crashes?.SetCustomKey(QuitKey, "true");

    public void OnMemoryUsageChanged(MemoryLevel usage)
    {
        m_LastMemory = usage;
        m_Crashes?.SetCustomKey(MemoryKey, usage.ToString());
    }
}

/// <summary>Starts the online services of the engine's vendor; there are none on the desktop, so it ends at once.</summary>
public class CloudServicesController : IInitializeWithContextAsync<IContext>
{
    public const string EnvironmentName = "production";

    public async Task Initialize(IContext context) => await GameTask.NextFrame();

    public void DeInitialize() { }
}
