using Brimvale.Engine;

namespace Brimvale.Game.Tests.Framework.Screens;

internal static class ScreenFrames
{
    /// <summary>Starts the call as the game would, inside the loop, and counts the frames until it ends (0: at once).</summary>
    public static int Count(HeadlessHost host, Func<Task> run)
    {
        var task = InLoop(host, run);
        if (task.IsCompleted)
        {
            task.GetAwaiter().GetResult();
            return 0;
        }
        var frames = host.RunUntil(() => task.IsCompleted, 2000);
        task.GetAwaiter().GetResult();
        return frames;
    }

    public static T InLoop<T>(HeadlessHost host, Func<T> call)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.Loop.SynchronizationContext);
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
