/*
 * Checks how async waits and coroutines are timed against a frame loop that the test itself
 * advances. Each test builds a HeadlessHost, usually queues work at the Update point so that it
 * starts inside a frame, then calls Step to run an exact number of frames and asserts on what was
 * recorded. Nothing queued runs until Step is called, so the expected frame numbers are exact and
 * depend on the order of the queueing and stepping calls.
 */
namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// World.Current and GameTask.UnobservedException are static.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class TaskTests
{
    [Fact]
    public void Awaited_frame_points_resume_at_that_point_of_the_next_run()
    {
        var host = new HeadlessHost();
        var seen = new List<(FramePoint, int)>();
        host.Loop.Enqueue(FramePoint.Update, async () =>
        {
            // The work starts in Update of frame 1, so LastPostLateUpdate is still ahead in that
            // frame, while EarlyUpdate has already passed and comes next in frame 2. NextFrame
            // then resumes in Update of frame 3.
            await GameTask.Yield(Brimvale.Engine.World.Current, FramePoint.LastPostLateUpdate);
            seen.Add((FramePoint.LastPostLateUpdate, host.World.Clock.FrameCount));
            await GameTask.Yield(Brimvale.Engine.World.Current, FramePoint.EarlyUpdate);
            seen.Add((FramePoint.EarlyUpdate, host.World.Clock.FrameCount));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            seen.Add((FramePoint.Update, host.World.Clock.FrameCount));
        });
        host.Step(4);
        Assert.Equal([(FramePoint.LastPostLateUpdate, 1), (FramePoint.EarlyUpdate, 2), (FramePoint.Update, 3)], seen);
    }

    [Theory]
    [InlineData(0.1f, false, 1f, 6)]   // 6 frames of 1/60 s cover 0.1 s
    [InlineData(0.1f, false, 0.5f, 12)] // half speed doubles the frames
    [InlineData(0.1f, true, 0.5f, 6)]  // unscaled ignores the time scale
    public void Delays_end_on_the_frame_their_time_is_reached(float seconds, bool unscaled, float scale, int expectedFrames)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        host.World.Clock.TimeScale = scale;
        var start = 0;
        var end = 0;
        host.Loop.Enqueue(FramePoint.Update, async () =>
        {
            start = host.World.Clock.FrameCount;
            await GameTask.Delay(Brimvale.Engine.World.Current, seconds, unscaled);
            end = host.World.Clock.FrameCount;
        });
        // Leaves room beyond the longest case: at half scale a frame adds 1/120 s, so 0.1 s takes
        // 12 frames. A delay that never ended would leave end at 0 and fail the comparison.
        host.Step(40);
        Assert.Equal(expectedFrames, end - start);
    }

    [Fact]
    public void A_wait_bound_to_an_object_ends_cancelled_when_the_object_is_destroyed()
    {
        var host = new HeadlessHost();
        var go = new GameObject("owner");
        Task? wait = null;
        // The condition never becomes true, so only the object's token can end this wait.
        host.Loop.Enqueue(FramePoint.Update, () => wait = GameTask.WaitUntil(Brimvale.Engine.World.Current, () => false, token: go.DestroyCancellationToken));
        host.Step(3);
        Assert.False(wait!.IsCompleted);

        EngineObject.Destroy(go);
        host.Step(2);
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Attached_cancellation_ends_the_wait_while_the_work_goes_on()
    {
        var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        var workDone = false;
        Task? outer = null;
        host.Loop.Enqueue(FramePoint.Update, () =>
        {
            var work = Work();
            outer = work.AttachExternalCancellation(cts.Token);
        });
        host.Step();
        cts.Cancel();
        host.Step();
        Assert.True(outer!.IsCanceled);
        // Work starts in frame 1 and waits 4 frames, so after two steps it is still pending
        // although the outer task has ended; the 5 further steps carry it past frame 5.
        Assert.False(workDone);
        host.Step(5);
        Assert.True(workDone);

        async Task Work() { await GameTask.DelayFrame(Brimvale.Engine.World.Current, 4); workDone = true; }
    }

    [Fact]
    public void Forgotten_failures_reach_the_unobserved_hook_but_cancellations_do_not()
    {
        var host = new HeadlessHost();
        var reported = new List<Exception>();
        var previous = GameTask.UnobservedException;
        // The hook is static, so the previous handler is put back in the finally block even if a
        // step throws.
        GameTask.UnobservedException = reported.Add;
        try
        {
            host.Loop.Enqueue(FramePoint.Update, () =>
            {
                // Both tasks get past their first await before throwing, so the exceptions arise
                // in a later frame and not inside this callback.
                Fail().Forget();
                Cancelled().Forget();
            });
            host.Step(3);
        }
        finally { GameTask.UnobservedException = previous; }
        Assert.Single(reported);
        Assert.IsType<InvalidOperationException>(reported[0]);

        static async Task Fail() { await GameTask.NextFrame(Brimvale.Engine.World.Current); throw new InvalidOperationException("boom"); }
        static async Task Cancelled() { await GameTask.NextFrame(Brimvale.Engine.World.Current); throw new OperationCanceledException(); }
    }

    [Fact]
    public void Run_until_fails_loudly_at_the_frame_cap()
    {
        var host = new HeadlessHost();
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxFrames: 5, what: "nothing"));
        Assert.Contains("5 frames", e.Message);
    }

    private sealed class Blinker : ScriptBehaviour
    {
        public readonly List<int> Frames = new();
        public System.Collections.IEnumerator Routine()
        {
            Frames.Add(Clock.FrameCount);
            yield return null;
            Frames.Add(Clock.FrameCount);
            yield return new WaitForSeconds(0.05f);
            Frames.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void Coroutines_run_to_their_first_yield_at_once_and_stop_with_their_object()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var b = new GameObject("b").AddComponent<Blinker>();
        host.Step();
        b.StartCoroutine(b.Routine());
        Assert.Equal([1], b.Frames);
        // The null yield resumes in frame 2; 0.05 s at 0.02 s a frame then needs three frames
        // (0.06 s), giving frame 5.
        host.Step(5);
        Assert.Equal([1, 2, 5], b.Frames);

        var stopped = new GameObject("s").AddComponent<Blinker>();
        stopped.StartCoroutine(stopped.Routine());
        // Deactivated while waiting at the first yield, so only the entry made by StartCoroutine
        // itself remains.
        stopped.GameObject.SetActive(false);
        host.Step(5);
        Assert.Single(stopped.Frames);
    }
}
