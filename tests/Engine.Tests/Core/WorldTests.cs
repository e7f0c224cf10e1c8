using System.Runtime.CompilerServices;

namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// A world is an object: two in one process keep their own frames, clock, input and screen, and what runs in a
/// world's frame reads that world through the engine's statics.
/// </summary>
public class WorldTests
{
    private sealed record Seen(int Frame, bool PointerDown, int Width, int TaskFrames);

    // Each frame of the world, as code inside it reads the engine's statics.
    private static List<Seen> Watch(HeadlessHost host)
    {
        var seen = new List<Seen>();
        var taskFrames = -1;
        host.Loop.Enqueue(FramePoint.Update, () => Wait().Forget());
        async Task Wait()
        {
            var start = Time.FrameCount;
            await GameTask.DelayFrame(2);
            taskFrames = Time.FrameCount - start;
        }
        host.Loop.AddSystem(FramePoint.Update, () => seen.Add(new Seen(Time.FrameCount, Input.PointerDown, Screen.Width, taskFrames)));
        return seen;
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_frames_clock_input_and_screen()
    {
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        var current = World.Current;
        var seenA = Watch(a);
        var seenB = Watch(b);
        first.Screen.SetSize(300, 500);
        first.Input.Enqueue(InputEvent.Press);

        // Frames of the two worlds taken in turns, as two hosts on one thread would.
        for (var i = 0; i < 4; i++)
        {
            a.Step();
            if (i % 2 == 0) b.Step();
        }

        Assert.Equal([new(1, true, 300, -1), new(2, false, 300, -1), new(3, false, 300, 2), new(4, false, 300, 2)], seenA);
        // The other world's two frames: its own count, no press, its own screen, its wait two of its own frames.
        Assert.Equal([new(1, false, 720, -1), new(2, false, 720, -1)], seenB);
        Assert.Equal((4, 2), (first.Clock.FrameCount, second.Clock.FrameCount));
        Assert.Same(current, World.Current);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseAndDispose()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        Watch(host);
        world.Input.Enqueue(InputEvent.Press);
        host.Step(3);
        world.Input.Enqueue(InputEvent.KeyDown(Key.A));
        host.Loop.Enqueue(FramePoint.Update, () => { });
        world.Dispose();
        Assert.Equal(0, world.Input.Pending);
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        return new WeakReference(world);
    }

    [Fact]
    public void A_world_disposed_is_let_go_of_with_its_frames_waits_and_input()
    {
        var current = World.Current;
        var gone = UseAndDispose();
        for (var i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "something still holds the disposed world");
        Assert.Same(current, World.Current);
    }

    [Fact]
    public void The_current_world_disposed_gives_way_to_a_new_one()
    {
        var host = new HeadlessHost();
        host.Step(5);
        var world = World.Current;
        Assert.Equal(5, Time.FrameCount);
        world.Dispose();
        Assert.NotSame(world, World.Current);
        Assert.Equal(0, Time.FrameCount);
    }
}
