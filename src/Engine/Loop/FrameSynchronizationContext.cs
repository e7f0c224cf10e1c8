namespace Brimvale.Engine;

/// <summary>
/// Keeps await continuations on the main thread: whatever is posted runs at the loop's next drain point.
/// </summary>
internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly FrameLoop m_Loop;
    private readonly object m_Gate = new();
    private Queue<(SendOrPostCallback, object?)> m_Queue = new();
    private Queue<(SendOrPostCallback, object?)> m_Spare = new();

    public FrameSynchronizationContext(FrameLoop loop) => m_Loop = loop;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_Gate) m_Queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (m_Loop.IsMainThread) d(state);
        else throw new InvalidOperationException("Send from a worker thread is not supported; game code runs on the main thread");
    }

    public override SynchronizationContext CreateCopy() => this;

    public bool HasWork { get { lock (m_Gate) return m_Queue.Count > 0; } }

    /// <summary>Runs what was posted, and what that posts in turn, up to a bound against runaway loops.</summary>
    public void Drain()
    {
        for (var round = 0; round < 1000; round++)
        {
            Queue<(SendOrPostCallback, object?)> batch;
            lock (m_Gate)
            {
                if (m_Queue.Count == 0) return;
                batch = m_Queue;
                m_Queue = m_Spare;
                m_Spare = batch;
            }
            while (batch.Count > 0)
            {
                var (d, s) = batch.Dequeue();
                try { d(s); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }
}
