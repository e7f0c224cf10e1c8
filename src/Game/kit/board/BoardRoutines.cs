using Brimvale.Framework.Core;

namespace Brimvale.Kit.Board;

/// <summary>A timed routine of the board; see <see cref="BoardRoutines"/>.</summary>
public sealed class BoardRoutine
{
    internal BoardRoutine(IEnumerator<float> steps, bool busy, string name)
    {
        Steps = steps;
        Busy = busy;
        Name = name;
    }

    internal IEnumerator<float> Steps { get; }
    internal double WakeAt;
    internal int StartedOnTick;

    public string Name { get; }

    /// <summary>The board is not at rest while a busy routine runs (gravity, swaps, the award); hints and the clock are not busy.</summary>
    public bool Busy { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>A paused routine's waits do not run down (the level clock behind the pause popup).</summary>
    public bool Paused { get; set; }
}

/// <summary>
/// The board's frame-stepped routines, counted in game seconds. The rules board is a plain object, so its
/// waits cannot hang on an engine behaviour: whoever drives the board (its view each frame with the scaled
/// frame time, or a test on a fixed step) calls <see cref="Tick"/>. A routine yields the seconds to wait
/// (0 = until the next tick); its first step runs at once when it is started, as a coroutine's does.
/// A routine that throws is logged and ends; its finally blocks run, as they do when it is stopped.
/// </summary>
public sealed class BoardRoutines
{
    private readonly List<BoardRoutine> m_Running = new();
    private int m_Tick;

    // Double: a float clock drifts a frame late on every second-long wait after a minute or so of play.
    private double m_Now;

    /// <summary>Game seconds ticked so far.</summary>
    public double Now => m_Now;

    public bool AnyBusy
    {
        get
        {
            foreach (var r in m_Running) if (r.Busy && r.IsRunning) return true;
            return false;
        }
    }

    public IReadOnlyList<BoardRoutine> Running => m_Running;

    public BoardRoutine Start(IEnumerable<float> routine, bool busy = true, string name = "")
    {
        var r = new BoardRoutine(routine.GetEnumerator(), busy, name) { StartedOnTick = m_Tick };
        m_Running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// In a copy of a board: goes on with <paramref name="rest"/> in place of <paramref name="waiting"/>, a routine of
    /// the copied board, at the moment it wakes; its first step runs then, not now.
    /// </summary>
    internal BoardRoutine Resume(BoardRoutine waiting, IEnumerable<float> rest)
    {
        var r = new BoardRoutine(rest.GetEnumerator(), waiting.Busy, waiting.Name)
        {
            WakeAt = waiting.WakeAt, StartedOnTick = waiting.StartedOnTick, Paused = waiting.Paused,
        };
        m_Running.Add(r);
        return r;
    }

    /// <summary>In a copy of a board: its clock stands where the copied board's does.</summary>
    internal void CopyClock(BoardRoutines from)
    {
        m_Now = from.m_Now;
        m_Tick = from.m_Tick;
    }

    public void Stop(BoardRoutine? routine)
    {
        if (routine is null || !routine.IsRunning) return;
        routine.IsRunning = false;
        m_Running.Remove(routine);
        routine.Steps.Dispose();
    }

    public void StopAll()
    {
        foreach (var r in m_Running.ToArray()) Stop(r);
    }

    /// <summary>Advances game time by <paramref name="seconds"/> and resumes every routine whose wait is over (each at most once).</summary>
    public void Tick(float seconds)
    {
        m_Tick++;
        m_Now += seconds;
        var n = m_Running.Count;
        if (n == 0) return;
        // Routines started or stopped by a step change the list; the tick runs over a copy, kept for the next
        // frame so a frame allocates nothing.
        var copy = m_TickCopy is { } kept && kept.Length >= n ? kept : new BoardRoutine[n * 2];
        m_TickCopy = null;
        m_Running.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var r = copy[i];
                if (!r.IsRunning) continue;
                if (r.Paused) { r.WakeAt += seconds; continue; }
                if (r.StartedOnTick == m_Tick) continue;
                if (r.WakeAt <= m_Now + 1e-6) Step(r);
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            m_TickCopy = copy;
        }
    }

    private BoardRoutine[]? m_TickCopy;

    private void Step(BoardRoutine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"board routine {r.Name} failed: {e}");
            more = false;
        }
        if (!r.IsRunning) return;
        if (!more)
        {
            Stop(r);
            return;
        }
        r.WakeAt = m_Now + Math.Max(0, r.Steps.Current);
        r.StartedOnTick = m_Tick;
    }
}
