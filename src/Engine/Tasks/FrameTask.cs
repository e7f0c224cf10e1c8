using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>
/// A wait on one world's frames (<see cref="GameTask"/>). Awaiting it resumes in that world's frame once the wait
/// is over, whichever world's frame awaited it: unlike a task's await, it does not go back to the loop of the frame
/// that awaited. It is a task where one is asked for.
/// </summary>
public readonly struct FrameTask
{
    private readonly FrameLoop m_Loop;
    private readonly Task m_Task;

    internal FrameTask(World world, Task task)
    {
        m_Loop = world.Loop;
        m_Task = task;
    }

    public bool IsCompleted => m_Task.IsCompleted;
    public bool IsCompletedSuccessfully => m_Task.IsCompletedSuccessfully;
    public bool IsCanceled => m_Task.IsCanceled;
    public bool IsFaulted => m_Task.IsFaulted;

    public Task AsTask() => m_Task;

    public static implicit operator Task(FrameTask wait) => wait.m_Task;

    /// <summary>Runs the wait without awaiting it (see <see cref="GameTask.Forget"/>).</summary>
    public void Forget() => m_Task.Forget();

    public Awaiter GetAwaiter() => new(m_Loop, m_Task);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameLoop m_Loop;
        private readonly Task m_Task;

        public Awaiter(FrameLoop loop, Task task)
        {
            m_Loop = loop;
            m_Task = task;
        }

        public bool IsCompleted => m_Task.IsCompleted;

#pragma warning disable RS0030 // the wait has ended: this only rethrows what it threw
        public void GetResult() => m_Task.GetAwaiter().GetResult();
#pragma warning restore RS0030

        public void OnCompleted(Action continuation) => Resume(continuation);

        public void UnsafeOnCompleted(Action continuation) => Resume(continuation);

        // The wait ends in its world's frame; what awaits it is posted to that world's loop there, and runs at the
        // drain a task's await would use in that world.
        private void Resume(Action continuation) =>
            m_Task.ContinueWith(s_Post, new Resumption(m_Loop.SynchronizationContext, continuation), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        private sealed record Resumption(SynchronizationContext Context, Action Continuation);

        private static readonly Action<Task, object?> s_Post = static (_, state) =>
        {
            var resumption = (Resumption)state!;
            resumption.Context.Post(static c => ((Action)c!)(), resumption.Continuation);
        };
    }
}
