using System.Collections;

namespace Brimvale.Engine;

internal enum CoroutineWake { Update, FixedUpdate, EndOfFrame }

/// <summary>A yield object a frame routine can return: polled by the loop until it lets the routine go on.</summary>
public abstract class YieldInstruction
{
    internal virtual CoroutineWake Wake => CoroutineWake.Update;
    /// <summary>Called once when the routine yields this object.</summary>
    internal virtual void Begin() { }
    internal abstract bool Ready();
}

/// <summary>Waits a number of scaled seconds. Holds only its duration, so one object can be shared.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override bool Ready() => throw new NotSupportedException();
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override bool Ready() => throw new NotSupportedException();
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override CoroutineWake Wake => CoroutineWake.EndOfFrame;
    internal override bool Ready() => true;
}

public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override CoroutineWake Wake => CoroutineWake.FixedUpdate;
    internal override bool Ready() => true;
}

/// <summary>A wait the loop polls through <see cref="KeepWaiting"/> each frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
    internal override bool Ready() => !KeepWaiting;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitUntil(Func<bool> predicate) => m_Predicate = predicate;
    public override bool KeepWaiting => !m_Predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitWhile(Func<bool> predicate) => m_Predicate = predicate;
    public override bool KeepWaiting => m_Predicate();
}

/// <summary>
/// A running frame routine owned by a behaviour. It stops when stopped, when its owner is disabled in the
/// hierarchy or destroyed, or when the routine ends. Yield null for the next frame, a wait object, a
/// nested routine, another coroutine or a task.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Behaviour m_Owner;
    private readonly Stack<IEnumerator> m_Stack = new();
    private object? m_Current;
    private double m_WaitUntil;
    private bool m_WaitRealtime;
    private bool m_HasTimeWait;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        m_Owner = owner;
        m_Stack.Push(routine);
        owner.World.Loop.Coroutines.Add(this);
    }

    public bool IsDone { get; private set; }

    internal override bool Ready() => IsDone;

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        m_Owner.m_Coroutines.Remove(this);
        m_Owner.World.Loop.Coroutines.Remove(this);
    }

    private CoroutineWake CurrentWake => m_Current is YieldInstruction y and not WaitForSeconds and not WaitForSecondsRealtime ? y.Wake : CoroutineWake.Update;

    private bool CurrentReady()
    {
        if (m_HasTimeWait)
            return (m_WaitRealtime ? m_Owner.World.Clock.UnscaledTime : m_Owner.World.Clock.GameTime) >= m_WaitUntil - 1e-5;
        return m_Current switch
        {
            null => true,
            YieldInstruction y => y.Ready(),
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    internal static void StepAll(FrameLoop loop, CoroutineWake wake)
    {
        var n = loop.Coroutines.Count;
        if (n == 0) return;
        // Steps start and stop routines: the pass runs over a copy, kept for the next pass so a frame allocates
        // nothing; a pass inside another's step (a routine run at once) makes its own.
        var copy = s_Copy is { } kept && kept.Length >= n ? kept : new Coroutine[Math.Max(8, n * 2)];
        s_Copy = null;
        loop.Coroutines.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var co = copy[i];
                if (co.IsDone || co.CurrentWake != wake || co.m_JustYielded) { co.m_JustYielded = false; continue; }
                if (co.CurrentReady()) co.Step();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            if (s_Copy is null || s_Copy.Length < copy.Length) s_Copy = copy;
        }
    }

    [ThreadStatic] private static Coroutine[]? s_Copy;

    // A routine that yields during this frame's pass is not resumed in the same pass.
    private bool m_JustYielded;

    internal void Step()
    {
        m_HasTimeWait = false;
        while (!IsDone)
        {
            if (!m_Owner.IsActiveAndEnabled && m_Owner.IsDestroyed) { Stop(); return; }
            var top = m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0) { Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { m_Stack.Push(nested); continue; }
            m_Current = y;
            switch (y)
            {
                case WaitForSeconds w:
                    m_HasTimeWait = true; m_WaitRealtime = false; m_WaitUntil = m_Owner.World.Clock.GameTime + w.Seconds; break;
                case WaitForSecondsRealtime w:
                    m_HasTimeWait = true; m_WaitRealtime = true; m_WaitUntil = m_Owner.World.Clock.UnscaledTime + w.Seconds; break;
                case YieldInstruction yi:
                    yi.Begin(); break;
            }
            m_JustYielded = m_Owner.World.Loop.IsInFrame;
            return;
        }
    }
}
