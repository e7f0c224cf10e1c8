using System.Runtime;

namespace Brimvale.Engine;

public enum MemoryLevel { Low, Medium, High, Critical }

public enum CollectorMode { Enabled, Disabled, Manual }

/// <summary>
/// The running application: identity and URLs, which are the process's, and the current world's content and data
/// folders. A world's focus, pause, quit and memory events are its own (<see cref="World.Application"/>, an
/// <see cref="ApplicationState"/>).
/// </summary>
public static class Application
{
    private static string? s_DataPath;

    public static string ProductName { get; set; } = "Brimvale";
    public static string CompanyName { get; set; } = "Brimvale";
    public static string Version { get; set; } = "0.1.0";
    public static string Identifier { get; set; } = "com.brimvale.game";

    /// <summary>Where a world given no content folder of its own reads content (content/) from.</summary>
    public static string DefaultContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Where the current world reads game content (content/) from (<see cref="World.ContentPath"/>); hosts and tests
    /// set it (command line --content).
    /// </summary>
    public static string ContentPath
    {
        get => World.Current.ContentPath;
        set => World.Current.ContentPath = value;
    }

    /// <summary>
    /// The folder for saved data of a world given none of its own: the OS's per-user data folder for the product,
    /// unless the process names another (a test process keeps its own).
    /// </summary>
    public static string DefaultDataPath
    {
        get
        {
            if (s_DataPath is null)
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "brimvale-data");
                s_DataPath = Path.Combine(root, CompanyName, ProductName);
            }
            return s_DataPath;
        }
        set => s_DataPath = value;
    }

    /// <summary>
    /// The current world's folder for saved data (<see cref="World.DataPath"/>); hosts and tests set it (command
    /// line --data-dir).
    /// </summary>
    public static string PersistentDataPath
    {
        get => World.Current.DataPath;
        set => World.Current.DataPath = value;
    }

    /// <summary>Hands a URL to the platform layer; set by the host.</summary>
    public static Action<string> UrlOpener { get; set; } = url => EngineLog.Info($"Open URL: {url}");

    public static void OpenURL(string url) => UrlOpener(url);

    private static int s_QuitAsked;
    private static volatile string? s_QuitReason;

    /// <summary>
    /// Asks from any thread (a signal's handler) that the game quit, without asking the player, at the start of
    /// the next frame: the quit runs on the frame loop's thread, where everything that listens to it runs. The
    /// ask is the process's: the next world whose frame begins takes it.
    /// </summary>
    public static void QuitAtNextFrame(string reason)
    {
        s_QuitReason = reason;
        Interlocked.Exchange(ref s_QuitAsked, 1);
    }

    // Called by the frame loop as each frame of a world begins. An ask made before the world's first frame still counts.
    internal static void QuitIfAsked(ApplicationState state)
    {
        if (Interlocked.Exchange(ref s_QuitAsked, 0) == 0) return;
        state.QuitFromOutside = true;
        EngineLog.Info($"Quitting: {s_QuitReason}");
        state.Quit();
    }

    // ---- garbage collector ----

    public static CollectorMode CollectorMode { get; private set; } = CollectorMode.Enabled;

    public static void SetCollectorMode(CollectorMode mode)
    {
        CollectorMode = mode;
        GCSettings.LatencyMode = mode == CollectorMode.Enabled ? GCLatencyMode.Interactive : GCLatencyMode.SustainedLowLatency;
    }

    /// <summary>
    /// A full, compacting collection that hands every free page of the managed heap back to the system. Loading a
    /// scene leaves the heap grown by its garbage, and a resting frame allocates nothing, so no collection would
    /// otherwise come to give it back: the host calls this once the next screen has drawn.
    /// </summary>
    public static void ReturnFreeMemory() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Runs a slice of collection; returns true when more remains (never, on this runtime).</summary>
    public static bool CollectIncremental(long nanoseconds)
    {
        GC.Collect(0, GCCollectionMode.Optimized, false);
        return false;
    }
}

/// <summary>
/// One world's application state: focus, pause, quit and memory events. The world's host sets them; what runs in
/// the world listens through its world (<see cref="World.Application"/>).
/// </summary>
public sealed class ApplicationState
{
    private readonly World m_World;

    internal ApplicationState(World world) => m_World = world;

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }
    /// <summary>Whether a quit asked from outside the frame (<see cref="Application.QuitAtNextFrame"/>) ended this world.</summary>
    public bool QuitFromOutside { get; internal set; }

    /// <summary>Asked before quitting; any listener that answers false keeps the game running.</summary>
    public event Func<bool>? WantsToQuit;
    public event Action? Quitting;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action<MemoryLevel>? MemoryUsageChanged;
    public event Action? LowMemory;

    /// <summary>Asks to quit: listeners of <see cref="WantsToQuit"/> may refuse.</summary>
    public bool RequestQuit()
    {
        if (WantsToQuit is { } ask)
            foreach (Func<bool> listener in ask.GetInvocationList())
            {
                try { if (!listener()) return false; }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        Quit();
        return true;
    }

    /// <summary>Quits without asking.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        m_World.Loop.Broadcast(b => b.InvokeApplicationQuit());
        Quitting?.Invoke();
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        BroadcastFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    // Apart from the setters, which run every frame: a lambda over their argument there would make its
    // closure on every call, changed or not.
    private void BroadcastFocus(bool focused) => m_World.Loop.Broadcast(b => b.InvokeApplicationFocus(focused));

    private void BroadcastPause(bool paused) => m_World.Loop.Broadcast(b => b.InvokeApplicationPause(paused));

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        BroadcastPause(paused);
        PauseChanged?.Invoke(paused);
    }

    public void ReportMemory(MemoryLevel level)
    {
        MemoryUsageChanged?.Invoke(level);
        if (level >= MemoryLevel.High) LowMemory?.Invoke();
    }

    // A disposed world lets go of what listens to it.
    internal void Clear()
    {
        WantsToQuit = null; Quitting = null; FocusChanged = null; PauseChanged = null; MemoryUsageChanged = null; LowMemory = null;
    }
}
