namespace Brimvale.Framework.Core;

/// <summary>
/// Waits for tasks that are already running, one after another in order: the total time is that of the
/// slowest, and the first failure in index order ends the wait once its turn comes.
/// </summary>
public static class AsyncTaskExtensions
{
    public static async Task WaitForAll(this Task[]? tasks)
    {
        if (tasks is null || tasks.Length == 0) return;
        for (var index = 0; index < tasks.Length; index++) await tasks[index];
    }

    /// <summary>The count is read before every step, so tasks appended meanwhile are awaited too.</summary>
    public static async Task WaitForAll(this List<Task>? tasks)
    {
        if (tasks is null || tasks.Count == 0) return;
        for (var index = 0; index < tasks.Count; index++) await tasks[index];
    }

    /// <summary>The results in array order; null (not empty) for a missing or empty array.</summary>
    public static async Task<TObject[]?> WaitForAll<TObject>(this Task<TObject>[]? tasks)
    {
        if (tasks is null || tasks.Length == 0) return null;
        var results = new TObject[tasks.Length];
        for (var index = 0; index < tasks.Length; index++) results[index] = await tasks[index];
        return results;
    }
}

/// <summary>Time limits for waits on outside answers: a wait that gets no answer ends all the same.</summary>
public static class TaskTimeLimit
{
    /// <summary>
    /// True when <paramref name="task"/> ended within <paramref name="seconds"/> of <paramref name="world"/>'s unscaled
    /// time (its failure, if any, is left to the caller to read); false when the time ran out first.
    /// </summary>
    public static async Task<bool> EndsWithin(this Task task, Brimvale.Engine.World world, float seconds, CancellationToken token = default)
    {
        if (task.IsCompleted) return true;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        var limit = Brimvale.Engine.GameTask.Delay(world, seconds, ignoreTimeScale: true, token: stop.Token);
        var first = await Task.WhenAny(task, limit);
        stop.Cancel();
        token.ThrowIfCancellationRequested();
        return first == task;
    }
}
