using Brimvale.Engine;

namespace Brimvale.Platform.Tests;

/// <summary>A fresh frame loop and an empty data folder; prompts are left open for the test to answer.</summary>
public class PlatformFixture : IDisposable
{
    public PlatformFixture()
    {
        Host = new HeadlessHost();
        DataFolder = Path.Combine(Path.GetTempPath(), "brimvale-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Prompts = new PlatformPrompts(Host.World, autoAnswer: null);
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public PlatformPrompts Prompts { get; }

    /// <summary>Runs frames until a prompt of the kind is open and answers it.</summary>
    public PlatformPrompt Answer(PromptKind kind, PromptAnswer answer)
    {
        Host.RunUntil(() => Prompts.FirstOpen(kind) is not null, 600, kind + " prompt");
        var prompt = Prompts.FirstOpen(kind)!;
        prompt.Respond(answer);
        return prompt;
    }

    /// <summary>Starts the task on the frame loop and returns it without waiting.</summary>
    public Task<T> Start<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        Host.Loop.Enqueue(FramePoint.Update, () => task = start());
        Host.Step();
        return task!;
    }

    public T Finish<T>(Task<T> task, int maxFrames = 2000)
    {
        Host.RunUntil(() => task.IsCompleted, maxFrames, "the task");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>For work that waits on real I/O: frames with short sleeps, up to <paramref name="seconds"/> of real time.</summary>
    public T FinishReal<T>(Task<T> task, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"No answer within {seconds} s");
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step();
        return task.GetAwaiter().GetResult();
    }

    public virtual void Dispose()
    {
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
