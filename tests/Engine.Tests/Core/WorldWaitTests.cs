namespace Brimvale.Engine.Tests.Core;

/// <summary>
/// A wait is given the world that waits: begun in one world while the other world's frame runs, it resumes in its own
/// world's frames only, counting its own world's frames and time, and never in the other world's.
/// </summary>
public sealed class WorldWaitTests
{
    /// <summary>Begins a wait in the given world and, right after it, calls the given action (as code after an await).</summary>
    public sealed record Wait(string Name, Func<World, Action, Task> Begin)
    {
        public override string ToString() => Name;
    }

    private static readonly Wait[] s_Waits =
    [
        new("a yield", async (w, then) => { await GameTask.Yield(w); then(); }),
        new("a yield to a later point of the frame", async (w, then) => { await GameTask.Yield(w, FramePoint.LastPostLateUpdate); then(); }),
        new("the next frame", async (w, then) => { await GameTask.NextFrame(w); then(); }),
        new("three frames", async (w, then) => { await GameTask.DelayFrame(w, 3); then(); }),
        new("a tenth of a second of game time", async (w, then) => { await GameTask.Delay(w, 0.1f); then(); }),
        new("a tenth of a second of unscaled time", async (w, then) => { await GameTask.Delay(w, 0.1f, ignoreTimeScale: true); then(); }),
        new("a hundred milliseconds", async (w, then) => { await GameTask.Delay(w, 100); then(); }),
        new("a condition that holds from the waiting world's third frame", async (w, then) =>
        {
            var from = w.Clock.FrameCount + 3;
            await GameTask.WaitUntil(w, () => w.Clock.FrameCount >= from);
            then();
        }),
        new("a condition that stops holding from the waiting world's third frame", async (w, then) =>
        {
            var from = w.Clock.FrameCount + 3;
            await GameTask.WaitWhile(w, () => w.Clock.FrameCount < from);
            then();
        }),
    ];

    public static TheoryData<Wait> Waits => new(s_Waits);

    [Theory, MemberData(nameof(Waits))]
    public void A_wait_begun_in_the_other_worlds_frame_resumes_in_its_own_worlds_frames_only(Wait wait)
    {
        using var mine = new World();
        using var other = new World();
        var a = new HeadlessHost(mine);
        var b = new HeadlessHost(other);
        a.Step();
        // Whose frame was running when the code after the wait went on.
        (bool Mine, bool Other)? resumedIn = null;

        // Begun by the other world's code, for the waiting world.
        b.Loop.Enqueue(FramePoint.Update, () => wait.Begin(mine, () => resumedIn = (mine.Loop.IsInFrame, other.Loop.IsInFrame)).Forget());
        b.Step(20);

        Assert.Null(resumedIn);
        a.RunUntil(() => resumedIn is not null, 20, wait.Name);
        Assert.Equal((true, false), resumedIn);
    }

    [Fact]
    public void A_delay_counts_the_time_of_its_own_world_not_of_the_frames_that_run_beside_it()
    {
        using var mine = new World();
        using var other = new World();
        var a = new HeadlessHost(mine, frameSeconds: 0.1f);
        var b = new HeadlessHost(other, frameSeconds: 1f);
        var done = false;
        b.Loop.Enqueue(FramePoint.Update, () => Run().Forget());
        async Task Run()
        {
            await GameTask.Delay(mine, 0.5f);
            done = true;
        }
        b.Step();

        // Its world's half second is five of its frames, whatever the other world's long frames did meanwhile.
        for (var i = 0; i < 4; i++)
        {
            a.Step();
            b.Step();
        }
        Assert.False(done);
        a.Step();
        Assert.True(done);
    }
}
