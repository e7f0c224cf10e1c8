using Brimvale.Engine;
using Brimvale.Services.Online;

namespace Brimvale.Tests;

/// <summary>
/// The faults a run logs, for a long run that fails on them: every error and exception line except the crash
/// service's line for a change of the machine's memory level. That line is an error by design, but it is news of the
/// machine's load (another process can move it), not a fault of the game: a run must not fail for it.
/// </summary>
public sealed class LoggedFaults : IDisposable
{
    private readonly List<string> m_Faults = new();
    private int m_MemoryNotices;

    public LoggedFaults() => EngineLog.Message += OnMessage;

    public static bool IsFault(LogLevel level, string text) => level >= LogLevel.Error && !FirebaseService.IsMemoryNotice(text);

    /// <summary>The fault lines so far, in the order logged.</summary>
    public IReadOnlyList<string> Faults { get { lock (m_Faults) return m_Faults.ToList(); } }

    /// <summary>How many memory-level lines were logged (and not counted as faults).</summary>
    public int MemoryNotices => Volatile.Read(ref m_MemoryNotices);

    private void OnMessage(LogLevel level, string text, Exception? e)
    {
        if (level < LogLevel.Error) return;
        if (!IsFault(level, text)) Interlocked.Increment(ref m_MemoryNotices);
        else lock (m_Faults) m_Faults.Add(e is null ? text : text + " " + e.Message);
    }

    public void Dispose() => EngineLog.Message -= OnMessage;
}
