using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Runs the frame loop without a window: a fixed step per frame, as fast as the CPU allows, with scripted
/// pointer and key input. Tests and the --headless command line use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameSeconds = 1f / 60f, bool resetWorld = true)
    {
        FrameSeconds = frameSeconds;
        Loop = resetWorld ? FrameLoop.ResetWorld() : World.Current.Loop;
    }

    /// <summary>A host of a world of its own, beside the current one (which it leaves as it is).</summary>
    public HeadlessHost(World world, float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Loop = world.Loop;
    }

    public FrameLoop Loop { get; }

    public World World => Loop.World;

    private InputQueue Input => Loop.World.Input;

    /// <summary>Real seconds each frame claims to last.</summary>
    public float FrameSeconds { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            Loop.Tick(FrameSeconds);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); fails loudly at the cap.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        var frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames)
                throw new TimeoutException($"Headless run gave up after {maxFrames} frames waiting for {what ?? "the condition"}");
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Starts the task inside the frame loop's context, runs frames until it ends and returns its outcome.</summary>
    public void Run(Func<Task> start, int maxFrames = 10_000)
    {
        Task? task = null;
        Loop.Enqueue(FramePoint.Update, () => task = start());
        RunUntil(() => task is { IsCompleted: true }, maxFrames, "the task");
#pragma warning disable RS0030 // the task has ended: this only rethrows what it threw
        task!.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public T Run<T>(Func<Task<T>> start, int maxFrames = 10_000)
    {
        Task<T>? task = null;
        Loop.Enqueue(FramePoint.Update, () => task = start());
        RunUntil(() => task is { IsCompleted: true }, maxFrames, "the task");
#pragma warning disable RS0030 // the task has ended: this only takes its outcome
        return task!.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // ---- scripted input (screen pixels, y-up from bottom-left) ----

    public void PointerMove(Vector2 position) => Input.Enqueue(InputEvent.Move(position));

    public void PointerDown(Vector2 position) { Input.Enqueue(InputEvent.PressAt(position)); Step(); }

    public void PointerUp(Vector2 position) { Input.Enqueue(InputEvent.ReleaseAt(position)); Step(); }

    /// <summary>Press and release at one point, a frame each.</summary>
    public void Click(Vector2 position) { PointerDown(position); PointerUp(position); }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        PointerDown(from);
        for (var i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        PointerUp(to);
    }

    /// <summary>Key down for one frame, then up.</summary>
    public void PressKey(Key key) { Input.Enqueue(InputEvent.KeyDown(key)); Step(); Input.Enqueue(InputEvent.KeyUp(key)); Step(); }
}
