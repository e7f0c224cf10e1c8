namespace Brimvale.Engine;

/// <summary>
/// Awaitable waits on the frame loop. Game code awaits these on the main thread; the loop of the world given
/// (the waiting object's own) resumes them at its frame points. There are no worker threads.
/// </summary>
public static class GameTask
{
    /// <summary>Hook for failures of tasks nobody awaits (see <see cref="Forget"/>); logs by default.</summary>
    public static Action<Exception> UnobservedException { get; set; } = EngineLog.Exception;

    /// <summary>Resumes at the next run of <paramref name="point"/> in <paramref name="world"/>'s loop.</summary>
    public static FrameAwaitable Yield(World world, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        new(world.Loop, point, token);

    // Every wait below is given the world that waits (its owner's): it resumes in that world's frames and counts
    // that world's clock, whichever world's frame asked for it, and so does the code that awaits it.

    /// <summary>Resumes in the world's next frame, at <paramref name="point"/>.</summary>
    public static FrameTask NextFrame(World world, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        new(world, NextFrameOf(world, point, token));

    private static async Task NextFrameOf(World world, FramePoint point, CancellationToken token)
    {
        var clock = world.Clock;
        var frame = clock.FrameCount;
        do await Yield(world, point, token);
        while (clock.FrameCount == frame);
    }

    /// <summary>Waits a number of the world's frames.</summary>
    public static FrameTask DelayFrame(World world, int frames, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        new(world, DelayFrameOf(world, frames, point, token));

    private static async Task DelayFrameOf(World world, int frames, FramePoint point, CancellationToken token)
    {
        for (var i = 0; i < frames; i++) await NextFrame(world, point, token);
    }

    /// <summary>Waits seconds of the world's scaled game time, or of its unscaled time when <paramref name="ignoreTimeScale"/>.</summary>
    public static FrameTask Delay(World world, float seconds, bool ignoreTimeScale = false, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        new(world, DelayOf(world, seconds, ignoreTimeScale, point, token));

    private static async Task DelayOf(World world, float seconds, bool ignoreTimeScale, FramePoint point, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var clock = world.Clock;
        var start = ignoreTimeScale ? clock.UnscaledTime : clock.GameTime;
        await Yield(world, point, token);
        while ((ignoreTimeScale ? clock.UnscaledTime : clock.GameTime) - start < seconds - 1e-5f)
            await Yield(world, point, token);
    }

    /// <summary>Waits milliseconds of the world's scaled game time.</summary>
    public static FrameTask Delay(World world, int milliseconds, bool ignoreTimeScale = false, CancellationToken token = default) =>
        Delay(world, milliseconds / 1000f, ignoreTimeScale, FramePoint.Update, token);

    /// <summary>Checks at once, then at each run of <paramref name="point"/> in the world, until the predicate holds.</summary>
    public static FrameTask WaitUntil(World world, Func<bool> predicate, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        new(world, WaitUntilOf(world, predicate, point, token));

    private static async Task WaitUntilOf(World world, Func<bool> predicate, FramePoint point, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        while (!predicate()) await Yield(world, point, token);
    }

    public static FrameTask WaitWhile(World world, Func<bool> predicate, FramePoint point = FramePoint.Update, CancellationToken token = default) =>
        WaitUntil(world, () => !predicate(), point, token);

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
