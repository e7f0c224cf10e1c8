using Brimvale.Engine;
using Xunit;

namespace Brimvale.Tests;

/// <summary>Work run inside a world's frame, as that world's own code runs.</summary>
public static class WorldFrames
{
    /// <summary>Runs <paramref name="work"/> in one frame of the host's world and gives back what it gave.</summary>
    public static T In<T>(HeadlessHost host, Func<T> work)
    {
        var ran = false;
        T result = default!;
        host.Loop.Enqueue(FramePoint.Update, () => { result = work(); ran = true; });
        host.Step();
        Assert.True(ran, "the work threw inside the frame");
        return result;
    }
}
