namespace Brimvale.Engine;

/// <summary>
/// Awaitable waits on the frame loop. Game code awaits these on the main thread; the loop resumes them at
/// their frame points. There are no worker threads.
/// </summary>
public static class GameTask
{
    /// <summary>Hook for failures of tasks nobody awaits (see <see cref="Forget"/>); logs by default.</summary>
    public static Action<Exception> UnobservedException { get; set; } = EngineLog.Exception;

    /// <summary>Resumes at the next run of <paramref name="point"/>.</summary>
    public static FrameAwaitable Yield(FramePoint point = FramePoint.Update, CancellationToken token = default) => new(point, token);

    /// <summary>Resumes in the next frame, at <paramref name="point"/>.</summary>
    public static async Task NextFrame(FramePoint point = FramePoint.Update, CancellationToken token = default)
    {
        var clock = WaitingWorld.Clock;
        var frame = clock.FrameCount;
        do await Yield(point, token);
        while (clock.FrameCount == frame);
    }

    // The world a wait is asked in (the one whose frame runs), whose frames resume it and whose clock it counts.
    private static World WaitingWorld => World.Current;

    /// <summary>Waits a number of frames.</summary>
    public static async Task DelayFrame(int frames, FramePoint point = FramePoint.Update, CancellationToken token = default)
    {
        for (var i = 0; i < frames; i++) await NextFrame(point, token);
    }

    /// <summary>Waits seconds of scaled game time, or of unscaled time when <paramref name="ignoreTimeScale"/>.</summary>
    public static async Task Delay(float seconds, bool ignoreTimeScale = false, FramePoint point = FramePoint.Update, CancellationToken token = default)
    {
        token.ThrowIfCancellationRequested();
        var clock = WaitingWorld.Clock;
        var start = ignoreTimeScale ? clock.UnscaledTime : clock.GameTime;
        await Yield(point, token);
        while ((ignoreTimeScale ? clock.UnscaledTime : clock.GameTime) - start < seconds - 1e-5f)
            await Yield(point, token);
    }

    /// <summary>Waits milliseconds of scaled game time.</summary>
    public static Task Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken token = default) =>
        Delay(milliseconds / 1000f, ignoreTimeScale, FramePoint.Update, token);

    /// <summary>Checks at once, then at each run of <paramref name="point"/>, until the predicate holds.</summary>
    public static async Task WaitUntil(Func<bool> predicate, FramePoint point = FramePoint.Update, CancellationToken token = default)
    {
        token.ThrowIfCancellationRequested();
        while (!predicate()) await Yield(point, token);
    }

    public static Task WaitWhile(Func<bool> predicate, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        WaitUntil(() => !predicate(), point, token);

    /// <summary>Waits for every task; fails with the first failure, like <see cref="Task.WhenAll(Task[])"/>.</summary>
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);

    /// <summary>A task that has already finished.</summary>
    public static Task CompletedTask => Task.CompletedTask;

    /// <summary>Runs the task without awaiting it; a failure other than cancellation goes to <see cref="UnobservedException"/>.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted) { Report(task); return; }
        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t)
    {
        if (t.IsFaulted && t.Exception is { } agg)
        {
            var e = agg.InnerExceptions.Count == 1 ? agg.InnerException! : agg;
            if (e is not OperationCanceledException) UnobservedException(e);
        }
    }

    /// <summary>
    /// The returned task ends (cancelled) as soon as <paramref name="token"/> fires; the awaited work goes on
    /// and its outcome is then not observed.
    /// </summary>
    public static Task AttachExternalCancellation(this Task task, CancellationToken token)
    {
        if (!token.CanBeCanceled || task.IsCompleted) return task;
        return task.WaitAsync(token);
    }

    public static Task<T> AttachExternalCancellation<T>(this Task<T> task, CancellationToken token)
    {
        if (!token.CanBeCanceled || task.IsCompleted) return task;
        return task.WaitAsync(token);
    }

    /// <summary>Awaits the task and swallows cancellation; true when it was cancelled.</summary>
    public static async Task<bool> SuppressCancellationThrow(this Task task)
    {
        try { await task; return false; }
        catch (OperationCanceledException) { return true; }
    }

    /// <summary>Token cancelled when the component's object is destroyed.</summary>
    public static CancellationToken GetCancellationTokenOnDestroy(this Component component) => component.DestroyCancellationToken;

    public static CancellationToken GetCancellationTokenOnDestroy(this GameObject go) => go.DestroyCancellationToken;
}
