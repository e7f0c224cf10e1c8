using System.Diagnostics;

namespace Brimvale.Engine;

/// <summary>
/// The frame loop: runs the phases of a frame in order, resumes awaiting tasks at their frame points,
/// calls the behaviours' callbacks and runs deferred destroys at the end of the frame. A host (window or
/// headless) calls <see cref="Tick"/> once per frame on the main thread.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<Action>[] m_Waiting;
    private readonly List<Action>?[] m_SpareWaiting;
    private readonly List<Action>[] m_Systems;
    private readonly List<Behaviour> m_Behaviours = new();
    private readonly List<Behaviour> m_PendingStart = new();
    private readonly List<EngineObject> m_PendingDestroy = new();
    private readonly FrameSynchronizationContext m_Context;
    private readonly int m_MainThreadId;
    private bool m_BehavioursDirty = true;
    private Behaviour[] m_Snapshot = [];
    private float m_FixedAccumulator;

    internal FrameLoop(World world)
    {
        World = world;
        var n = Enum.GetValues<FramePoint>().Length;
        m_Waiting = new List<Action>[n];
        m_SpareWaiting = new List<Action>?[n];
        m_Systems = new List<Action>[n];
        for (var i = 0; i < n; i++) { m_Waiting[i] = new(); m_Systems[i] = new(); }
        m_Context = new FrameSynchronizationContext(this);
        m_MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world this loop runs.</summary>
    public World World { get; }

    /// <summary>
    /// Makes a new current world (loop, time, input, screen, scenes, application state, preferences and the rest)
    /// and restarts the device clock's draws. For hosts and tests. The new world plays from the data and content folders of
    /// the one it replaces, as a restarted game plays from its player's folder.
    /// </summary>
    public static FrameLoop ResetWorld()
    {
        var replaced = World.CurrentOrNone;
        var world = new World(replaced?.DataPathSet);
        if (replaced?.ContentPathSet is { } content) world.ContentPath = content;
        world.MakeCurrent();
        // A new world draws afresh from its clock, so two starts on the same clock draw alike.
        DeviceClock.Restart();
        WorldReset?.Invoke();
        return world.Loop;
    }

    /// <summary>Raised by <see cref="ResetWorld"/> once the new world is current, for tests that watch the resets.</summary>
    public static event Action? WorldReset;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId || m_InTick;

    public double RealtimeSinceStartup => World.Clock.RealtimeSinceStartup;

    public bool IsInFrame => m_InTick;

    private bool m_InTick;

    public SynchronizationContext SynchronizationContext => m_Context;

    /// <summary>Called at <see cref="FramePoint.PostLateUpdate"/>: the host draws the frame.</summary>
    public event Action? Render;

    /// <summary>
    /// Asked once the frame's updates have run, before <see cref="Render"/>: false leaves the frame undrawn (the
    /// render passes and the screen captures wait for the next frame drawn). Null draws every frame.
    /// </summary>
    public Func<bool>? DrawsThisFrame { get; set; }

    /// <summary>Adds a system run every frame at the given point, after the tasks waiting there.</summary>
    public void AddSystem(FramePoint point, Action system) => m_Systems[(int)point].Add(system);

    public void RemoveSystem(FramePoint point, Action system) => m_Systems[(int)point].Remove(system);

    /// <summary>Resumes <paramref name="continuation"/> at the next run of <paramref name="point"/>.</summary>
    public void Enqueue(FramePoint point, Action continuation)
    {
        lock (m_Waiting) m_Waiting[(int)point].Add(continuation);
    }

    internal void Register(Behaviour b)
    {
        if (b.m_Registered) return;
        b.m_Registered = true;
        m_Behaviours.Add(b);
        m_BehavioursDirty = true;
        if (!b.m_Started) m_PendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (!b.m_Registered) return;
        b.m_Registered = false;
        m_Behaviours.Remove(b);
        m_PendingStart.Remove(b);
        m_BehavioursDirty = true;
    }

    internal void ScheduleDestroy(EngineObject obj) => m_PendingDestroy.Add(obj);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (m_InTick) throw new InvalidOperationException("FrameLoop.Tick is not re-entrant");
        if (World.IsDisposed) throw new ObjectDisposedException(nameof(World));
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(m_Context);
        // While its frame runs, the engine's statics read this loop's world.
        var previousWorld = World.Enter();
        m_InTick = true;
        try { RunFrame(realDeltaSeconds); }
        finally
        {
            m_InTick = false;
            World.Leave(previousWorld);
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        var time = World.Clock;
        time.RealtimeSinceStartup += realDelta;
        time.FrameCount++;
        time.UnscaledDeltaTime = Math.Min(realDelta, time.MaximumDeltaTime);
        time.DeltaTime = time.UnscaledDeltaTime * time.TimeScale;
        time.UnscaledTime += time.UnscaledDeltaTime;
        time.GameTime += time.DeltaTime;
        time.TimeSinceLevelLoad += time.DeltaTime;

        Application.QuitIfAsked(World.Application);
        Phase(FramePoint.TimeUpdate, null);
        Phase(FramePoint.Initialization, null);
        Phase(FramePoint.EarlyUpdate, null);
        RunFixedSteps();
        Phase(FramePoint.PreUpdate, null);
        Phase(FramePoint.Update, m_RunUpdates ??= RunUpdates);
        Phase(FramePoint.PreLateUpdate, m_RunLateUpdates ??= RunLateUpdates);
        Phase(FramePoint.PostLateUpdate, m_EndOfFrame ??= EndOfFrame);
    }

    private void RunFixedSteps()
    {
        var time = World.Clock;
        m_FixedAccumulator += time.DeltaTime;
        var frameDelta = time.DeltaTime;
        var steps = 0;
        var maxSteps = Math.Max(1, (int)MathF.Ceiling(time.MaximumDeltaTime / time.FixedDeltaTime));
        while (m_FixedAccumulator >= time.FixedDeltaTime - 1e-6f && steps < maxSteps)
        {
            m_FixedAccumulator -= time.FixedDeltaTime;
            steps++;
            time.InFixedStep = true;
            time.DeltaTime = time.FixedDeltaTime;
            Phase(FramePoint.FixedUpdate, m_RunFixedUpdates ??= RunFixedUpdates);
            time.FixedTime += time.FixedDeltaTime;
            time.InFixedStep = false;
        }
        if (steps == maxSteps && m_FixedAccumulator > time.FixedDeltaTime) m_FixedAccumulator = 0;
        time.DeltaTime = frameDelta;
    }

    // The phases' work as delegates made once: a frame allocates nothing of its own.
    private Action? m_RunUpdates, m_RunLateUpdates, m_RunFixedUpdates, m_EndOfFrame;
    private Action[] m_SystemsCopy = new Action[8];

    private void Phase(FramePoint start, Action? work)
    {
        RunPoint(start);
        var systems = m_Systems[(int)start];
        if (systems.Count > 0)
        {
            // A system may add or remove systems while running; it runs over a copy.
            var n = systems.Count;
            var copy = m_SystemsCopy.Length >= n ? m_SystemsCopy : m_SystemsCopy = new Action[n * 2];
            systems.CopyTo(copy);
            for (var i = 0; i < n; i++) Behaviour.Safe(copy[i]);
            Array.Clear(copy, 0, n);
        }
        work?.Invoke();
        m_Context.Drain();
        RunPoint(start + 1);
    }

    private void RunPoint(FramePoint point)
    {
        List<Action> list;
        lock (m_Waiting)
        {
            list = m_Waiting[(int)point];
            if (list.Count == 0) { m_Context.Drain(); return; }
            // The spare list takes what is queued while these run; the two swap each time.
            m_Waiting[(int)point] = m_SpareWaiting[(int)point] ?? new List<Action>();
            m_SpareWaiting[(int)point] = null;
        }
        foreach (var a in list) Behaviour.Safe(a);
        list.Clear();
        lock (m_Waiting) m_SpareWaiting[(int)point] ??= list;
        m_Context.Drain();
    }

    // The behaviours as they were when the phase began; the buffer is reused while it is large enough.
    private ReadOnlySpan<Behaviour> Snapshot()
    {
        if (m_BehavioursDirty)
        {
            var n = m_Behaviours.Count;
            if (m_Snapshot.Length < n || m_Snapshot.Length > 4 * n + 64) m_Snapshot = new Behaviour[n + n / 2 + 16];
            else Array.Clear(m_Snapshot, n, m_SnapshotCount > n ? m_SnapshotCount - n : 0);
            m_Behaviours.CopyTo(m_Snapshot);
            m_SnapshotCount = n;
            m_BehavioursDirty = false;
        }
        return m_Snapshot.AsSpan(0, m_SnapshotCount);
    }

    private int m_SnapshotCount;

    // Start runs before a behaviour's first fixed update or update, whichever comes first.
    private void RunStarts()
    {
        while (m_PendingStart.Count > 0)
        {
            // A start may enable more behaviours: they wait for the next round. The rounds run over a kept copy
            // (a cascade's new objects start every few frames); a start that starts more inside makes its own.
            var n = m_PendingStart.Count;
            var starting = m_StartingCopy is { } kept && kept.Length >= n ? kept : new Behaviour[Math.Max(16, n * 2)];
            m_StartingCopy = null;
            m_PendingStart.CopyTo(starting);
            m_PendingStart.Clear();
            try
            {
                for (var i = 0; i < n; i++)
                    if (starting[i].IsActiveAndEnabled) starting[i].RunStartIfNeeded();
            }
            finally
            {
                Array.Clear(starting, 0, n);
                m_StartingCopy = starting;
            }
        }
    }

    private Behaviour[]? m_StartingCopy;

    private void RunUpdates()
    {
        RunStarts();
        foreach (var b in Snapshot())
            if (b.m_Registered && b.m_Started && b.IsActiveAndEnabled) b.InvokeUpdate();
        Coroutine.StepAll(this, CoroutineWake.Update);
    }

    private void RunLateUpdates()
    {
        foreach (var b in Snapshot())
            if (b.m_Registered && b.m_Started && b.IsActiveAndEnabled) b.InvokeLateUpdate();
    }

    private void RunFixedUpdates()
    {
        RunStarts();
        foreach (var b in Snapshot())
            if (b.m_Registered && b.m_Started && b.IsActiveAndEnabled) b.InvokeFixedUpdate();
        Coroutine.StepAll(this, CoroutineWake.FixedUpdate);
    }

    private void EndOfFrame()
    {
        if (Render is not null && DrawsThisFrame?.Invoke() != false) Behaviour.Safe(Render);
        Coroutine.StepAll(this, CoroutineWake.EndOfFrame);
        FlushDestroys();
    }

    /// <summary>Runs the deferred destroys now.</summary>
    public void FlushDestroys()
    {
        while (m_PendingDestroy.Count > 0)
        {
            var batch = m_PendingDestroy.ToArray();
            m_PendingDestroy.Clear();
            foreach (var o in batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    /// <summary>Sends an application event to every enabled behaviour.</summary>
    internal void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in m_Behaviours.ToArray())
            if (b.IsActiveAndEnabled)
            {
                try { call(b); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    internal List<Coroutine> Coroutines { get; } = new();

    // What a disposed world's loop lets go of: its behaviours, waits, systems and coroutines.
    internal void Clear()
    {
        m_Behaviours.Clear();
        m_PendingStart.Clear();
        m_PendingDestroy.Clear();
        lock (m_Waiting)
            for (var i = 0; i < m_Waiting.Length; i++) { m_Waiting[i].Clear(); m_SpareWaiting[i] = null; }
        foreach (var systems in m_Systems) systems.Clear();
        Coroutines.Clear();
        m_Snapshot = [];
        m_SnapshotCount = 0;
        Render = null;
        DrawsThisFrame = null;
    }

    internal static readonly Stopwatch Clock = Stopwatch.StartNew();
}
