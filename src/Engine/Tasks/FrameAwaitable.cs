using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>
/// Awaiting this resumes at the next run of a frame point of the loop it was given, whichever loop's frame awaits
/// it. Cancellation is seen when resuming.
/// </summary>
public readonly struct FrameAwaitable
{
    private readonly FrameLoop m_Loop;
    private readonly FramePoint m_Point;
    private readonly CancellationToken m_Token;

    public FrameAwaitable(FrameLoop loop, FramePoint point, CancellationToken token) { m_Loop = loop; m_Point = point; m_Token = token; }

    public Awaiter GetAwaiter() => new(m_Loop, m_Point, m_Token);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameLoop m_Loop;
        private readonly FramePoint m_Point;
        private readonly CancellationToken m_Token;

        public Awaiter(FrameLoop loop, FramePoint point, CancellationToken token) { m_Loop = loop; m_Point = point; m_Token = token; }

        public bool IsCompleted => false;

        public void GetResult() => m_Token.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => m_Loop.Enqueue(m_Point, continuation);

        public void UnsafeOnCompleted(Action continuation) => m_Loop.Enqueue(m_Point, continuation);
    }
}
