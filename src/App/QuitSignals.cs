using System.Runtime.InteropServices;
using Brimvale.Engine;

namespace Brimvale.App;

/// <summary>
/// SIGTERM (the session ending, a service manager stopping the game) and SIGINT (Ctrl+C in a terminal) quit the
/// game in order, as closing it does without the question: the frame loop runs the game's own quit on its thread
/// (a level being played costs its life, the preferences and the save are written), the data folder's lock is let
/// go and the program exits 0. The handler runs on a thread of the runtime's, so it only asks. A second signal
/// while that quit is under way ends the process as the system would.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_Registrations = new(2);
    private int m_Received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { m_Registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref m_Received, 1) == 1) return;
        context.Cancel = true;
        Application.QuitAtNextFrame(context.Signal + " received");
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations) registration.Dispose();
        m_Registrations.Clear();
    }
}
