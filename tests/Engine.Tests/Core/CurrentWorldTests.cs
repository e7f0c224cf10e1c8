namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// The current world belongs to a flow of work: two threads each see the world made current on them at the same
/// time, and what a flow starts (a task, an await's continuation on another thread, a timer, a frame's wait) keeps
/// its world. Two hosts on two threads, or two tests run side by side, do not see each other's.
/// </summary>
public sealed class CurrentWorldTests
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);

    // What one flow saw of the current world, at each of its steps.
    private sealed record Seen(World Own, World AtOnce, World InFrame, World Worker, World AfterAwait, World Timer, World AfterFrameWait);

    private static async Task<Seen> Play(World own, Barrier both)
    {
        own.MakeCurrent();
        // Both worlds are current at once, one on each thread, before either reads.
        Assert.True(both.SignalAndWait(s_Patience), "the other thread did not come");
        var atOnce = World.Current;
        var host = new HeadlessHost(own);
        World? inFrame = null;
        host.Loop.Enqueue(FramePoint.Update, () => inFrame = World.Current);
        host.Step();
        Assert.True(both.SignalAndWait(s_Patience), "the other thread did not come");
        var worker = await Task.Run(() => World.Current);
        // Resumes on a thread of the pool, not the one that made the world current.
        await Task.Delay(1).ConfigureAwait(false);
        var afterAwait = World.Current;
        var timer = new TaskCompletionSource<World>(TaskCreationOptions.RunContinuationsAsynchronously);
        using (new Timer(_ => timer.TrySetResult(World.Current), null, 1, Timeout.Infinite))
            await timer.Task.WaitAsync(s_Patience);
        // A wait begun in the world's frame resumes in a later frame of it, with it current.
        World? afterFrameWait = null;
        host.Loop.Enqueue(FramePoint.Update, () => Wait().Forget());
        async Task Wait()
        {
            await GameTask.DelayFrame(own, 1);
            afterFrameWait = World.Current;
        }
        host.RunUntil(() => afterFrameWait is not null, 10, "the frame wait");
        return new Seen(own, atOnce, inFrame!, worker, afterAwait, timer.Task.Result, afterFrameWait!);
    }

    [Fact]
    public async Task Two_threads_each_see_their_own_current_world_at_once_and_what_they_start_keeps_it()
    {
        using var first = new World();
        using var second = new World();
        using var both = new Barrier(2);

        // Two threads of their own: the pool may run both on one when it is busy, and the barrier needs two.
        var plays = new[] { first, second }.Select(world => Task.Factory.StartNew(() => Play(world, both),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()).ToArray();
        var seen = await Task.WhenAll(plays).WaitAsync(s_Patience);

        string Name(World w) => w == first ? "first" : w == second ? "second" : "another";
        foreach (var s in seen)
            Assert.Equal(Enumerable.Repeat(Name(s.Own), 6), new[] { s.AtOnce, s.InFrame, s.Worker, s.AfterAwait, s.Timer, s.AfterFrameWait }.Select(Name));
    }

    [Fact]
    public async Task A_world_made_current_inside_an_async_method_is_current_there_and_not_after_it_returns()
    {
        var outside = World.Current;
        using var inner = new World();
        async Task<World> Inside()
        {
            inner.MakeCurrent();
            await Task.Yield();
            return World.Current;
        }

        string Name(World w) => w == outside ? "outside" : w == inner ? "inner" : "another";
        Assert.Equal("inner", Name(await Inside()));
        Assert.Equal("outside", Name(World.Current));
    }

    // A world drawn by one camera over sprites of its own, each a texture named for the world, in sorting order.
    private static (World World, RecordingGraphicsDevice Device, string[] Expected) Drawn(string name, int sprites)
    {
        var world = new World();
        var device = new RecordingGraphicsDevice(200, 100);
        var scene = world.Scenes.CreateScene(name);
        var camera = new GameObject("Camera", false, scene).AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var expected = new string[sprites];
        // Made in reverse so only the sort puts them in order.
        for (var i = sprites - 1; i >= 0; i--)
        {
            var r = new GameObject(name + i, false, scene).AddComponent<SpriteRenderer>();
            var texture = device.CreateTexture(name + "-" + i, 4, 4, new byte[4 * 4 * 4]);
            r.Sprite = Sprite.Create(texture, name: name + "-" + i);
            r.SortingOrder = i;
            expected[i] = name + "-" + i;
        }
        return (world, device, expected);
    }

    [Fact]
    public async Task Two_worlds_draw_their_own_frames_on_two_threads_at_once()
    {
        var drawn = new[] { Drawn("home", 3), Drawn("level", 200) };
        using var both = new Barrier(2);
        const int frames = 200;
        var logged = new List<string>();

        string[][] Draw((World World, RecordingGraphicsDevice Device, string[] Expected) one)
        {
            one.World.MakeCurrent();
            one.World.Log.Message += (_, message, e) => { lock (logged) logged.Add(message + " " + e); };
            var seen = new string[frames][];
            for (var f = 0; f < frames; f++)
            {
                // Both draw at once, frame after frame.
                Assert.True(both.SignalAndWait(s_Patience), "the other thread did not come");
                one.Device.Calls.Clear();
                one.World.RenderPasses.Render(one.Device);
                seen[f] = one.Device.Calls.Where(c => c.Kind == DrawKind.Quad).Select(c => c.TextureName).ToArray();
            }
            return seen;
        }

        try
        {
            var draws = drawn.Select(one => Task.Factory.StartNew(() => Draw(one), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
            var seen = await Task.WhenAll(draws).WaitAsync(s_Patience);

            Assert.Empty(logged);
            for (var w = 0; w < drawn.Length; w++)
                Assert.All(seen[w], frame => Assert.Equal(drawn[w].Expected, frame));
        }
        finally
        {
            foreach (var one in drawn) one.World.Dispose();
        }
    }
}
