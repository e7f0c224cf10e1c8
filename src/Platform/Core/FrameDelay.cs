using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Platform;

/// <summary>
/// Awaiting this resumes in a later frame's update of the loop it was given, once the given seconds of that
/// loop's unscaled time have passed. Unlike a task it resumes on that frame loop even when awaited outside it or
/// in another world's frame, so a stand-in's answer always arrives on the main thread, in its own world.
/// </summary>
public readonly struct FrameDelay
{
    private readonly FrameLoop m_Loop;
    private readonly float m_Seconds;
    private readonly CancellationToken m_Token;

    public FrameDelay(FrameLoop loop, float seconds, CancellationToken token) { m_Loop = loop; m_Seconds = seconds; m_Token = token; }

    public Awaiter GetAwaiter() => new(m_Loop, m_Seconds, m_Token);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameLoop m_Loop;
        private readonly float m_Seconds;
        private readonly CancellationToken m_Token;

        public Awaiter(FrameLoop loop, float seconds, CancellationToken token) { m_Loop = loop; m_Seconds = seconds; m_Token = token; }

        public bool IsCompleted => false;

        public void GetResult() => m_Token.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => Schedule(continuation);

        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        // The wait counts on the clock of the world whose loop resumes it.
        private void Schedule(Action continuation) =>
            Waiter.Start(m_Loop, m_Loop.World.Clock.UnscaledTime + m_Seconds - 1e-5f, m_Token, continuation);
    }

    /// <summary>
    /// One wait, checked each frame until it is over. Waiters are kept for the next wait: a stand-in that polls
    /// every second (the store's approvals) allocates nothing a frame or a wait.
    /// </summary>
    private sealed class Waiter
    {
        private static readonly Stack<Waiter> s_Spare = new();
        private readonly Action m_Check;
        private FrameLoop? m_Loop;
        private float m_Until;
        private CancellationToken m_Token;
        private Action? m_Continuation;

        private Waiter() => m_Check = Check;

        public static void Start(FrameLoop loop, float until, CancellationToken token, Action continuation)
        {
            Waiter? w;
            lock (s_Spare) s_Spare.TryPop(out w);
            w ??= new Waiter();
            w.m_Loop = loop;
            w.m_Until = until;
            w.m_Token = token;
            w.m_Continuation = continuation;
            loop.Enqueue(FramePoint.Update, w.m_Check);
        }

        private void Check()
        {
            if (!m_Token.IsCancellationRequested && m_Loop!.World.Clock.UnscaledTime < m_Until)
            {
                m_Loop!.Enqueue(FramePoint.Update, m_Check);
                return;
            }
            var continuation = m_Continuation!;
            m_Continuation = null;
            m_Loop = null;
            m_Token = default;
            lock (s_Spare) s_Spare.Push(this);
            continuation();
        }
    }
}
