using Brimvale.Engine;

namespace Brimvale.Game.Tests.Framework.Dialogs;

/// <summary>
/// Runs test code inside a frame, as game code runs, so awaits resume on the frame loop and not on the
/// test thread.
/// </summary>
internal sealed class FrameDriver
{
    public readonly HeadlessHost Host = new();

    /// <summary>Runs the action in the next frame and returns after that frame.</summary>
    public void Do(Action action)
    {
        Exception? failure = null;
        Host.Loop.Enqueue(FramePoint.Update, () =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        Host.Step();
        if (failure is not null) throw new InvalidOperationException("the frame's action failed", failure);
    }

    public T Do<T>(Func<T> action)
    {
        T result = default!;
        Do(() => { result = action(); });
        return result;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Until(Func<bool> condition, int maxFrames = 60, string? what = null) => Host.RunUntil(condition, maxFrames, what);
}
