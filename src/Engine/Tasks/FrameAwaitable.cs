using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>Awaiting this resumes at the next run of a frame point. Cancellation is seen when resuming.</summary>
public readonly struct FrameAwaitable
{
    private readonly FramePoint m_Point;
    private readonly CancellationToken m_Token;

    public FrameAwaitable(FramePoint point, CancellationToken token) { m_Point = point; m_Token = token; }

    public Awaiter GetAwaiter() => new(m_Point, m_Token);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FramePoint m_Point;
        private readonly CancellationToken m_Token;

        public Awaiter(FramePoint point, CancellationToken token) { m_Point = point; m_Token = token; }

        public bool IsCompleted => false;

        public void GetResult() => m_Token.ThrowIfCancellationRequested();

        // It resumes in the loop of the world whose frame awaits it.
        public void OnCompleted(Action continuation) => World.Current.Loop.Enqueue(m_Point, continuation);

        public void UnsafeOnCompleted(Action continuation) => World.Current.Loop.Enqueue(m_Point, continuation);
    }
}
