using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Platform;

/// <summary>
/// Awaiting this resumes in a later frame's update, once the given unscaled seconds have passed. Unlike a
/// task it resumes on the frame loop even when awaited outside it, so a stand-in's answer always arrives on
/// the main thread.
/// </summary>
public readonly struct FrameDelay
{
    private readonly float m_Seconds;
    private readonly CancellationToken m_Token;

    public FrameDelay(float seconds, CancellationToken token) { m_Seconds = seconds; m_Token = token; }

    public Awaiter GetAwaiter() => new(m_Seconds, m_Token);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly float m_Seconds;
        private readonly CancellationToken m_Token;

        public Awaiter(float seconds, CancellationToken token) { m_Seconds = seconds; m_Token = token; }

        public bool IsCompleted => false;

        public void GetResult() => m_Token.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => Schedule(continuation);

        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        private void Schedule(Action continuation)
        {
            var loop = FrameLoop.Current;
            var until = Time.UnscaledTime + m_Seconds - 1e-5f;
            var token = m_Token;
            // One delegate for every frame it waits: a wait of seconds allocates nothing a frame.
            Action? check = null;
            check = () =>
            {
                if (token.IsCancellationRequested || Time.UnscaledTime >= until) continuation();
                else loop.Enqueue(FramePoint.Update, check!);
            };
            loop.Enqueue(FramePoint.Update, check);
        }
    }
}
