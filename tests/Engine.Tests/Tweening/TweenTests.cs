/*
 * Checks tweens, eases and sequences by stepping a headless host through frames of a fixed length,
 * so that every duration becomes a known number of frames. Most tests let Drive make a linear
 * tween on a Box, step the host and compare the value with the share of time that has passed.
 * Later tests cover how tweens end: by kill, destroyed target, cancelled wait, failing setter or
 * disposed world. Each test builds its own host and takes the tween runner from that host's world,
 * since a runner advances only with the frames of its own world.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// At this length 0.5 s is 30 frames, 0.25 s is 15 and 0.1 s is 6; the step counts in the tests
    /// come from these.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Box { public float Value; }

    /// <summary>
    /// The ease is linear so that expected values can be worked out by hand: half the time gives
    /// half the way. The start value is not passed in; the tween reads it through the getter when
    /// it starts.
    /// </summary>
    private static Tweener<float> Drive(TweenRunner tweens, Box box, float end, float duration) =>
        tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The frame count is (delay + duration) / time scale × 60, with the scale left out for
    /// unscaled tweens: (0.25 + 0.5) × 60 = 45, and 0.5 / 0.5 × 60 = 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, false, 30)]
    [InlineData(0.5f, 0.25f, 1f, false, 45)] // the delay comes first
    [InlineData(0.5f, 0f, 0.5f, false, 60)]  // half time scale, twice the frames
    [InlineData(0.5f, 0f, 0.5f, true, 30)]   // unscaled ignores the time scale
    [InlineData(0f, 0f, 1f, false, 1)]       // zero length ends on the first frame it runs
    public void A_tween_reaches_its_end_value_on_the_frame_its_time_is_covered(float duration, float delay, float timeScale, bool unscaled, int frames)
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        host.World.Clock.TimeScale = timeScale;
        var box = new Box();
        var tween = Drive(tweens, box, 10f, duration).SetDelay(delay).SetIgnoreTimeScale(unscaled);

        // One frame short of the end. For the zero-length row this steps no frame at all, so the
        // tween is still active and the value untouched.
        host.Step(frames - 1);
        Assert.True(tween.IsActive);
        Assert.NotEqual(10f, box.Value);

        host.Step();
        // Compared without tolerance: the last frame must write the end value itself, not a sum of
        // rounded frame times.
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_in_the_next_and_reads_its_start_when_it_starts()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box { Value = 1f };
        Tweener<float>? tween = null;
        // The tween is made inside the first step, and that frame must not count. The delay then
        // takes 6 frames, and 15 of the 30 frames of running lead from 2 half way to 3, which is
        // 2.5. Counting the first frame would put the value one frame further on.
        host.Loop.Enqueue(FramePoint.Update, () => tween = Drive(tweens, box, 3f, 0.5f).SetDelay(0.1f));
        host.Step();
        box.Value = 2f; // changed during the delay: the tween starts from here
        host.Step(6);
        Assert.Equal(2f, tween!.StartValue);
        host.Step(15);
        Assert.Equal(2.5f, box.Value, 3);
    }

    /// <summary>
    /// The values follow from the curves at 0.5: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.25,
    /// InCubic is 0.5³ = 0.125 and OutExpo is 1 - 2⁻⁵ = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_have_their_shape_at_half_time(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_ease_runs_from_zero_to_one_and_back_overshoots()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
            // Just before the end the curve must already be close to 1. One that got there only by
            // a jump at exactly 1 would fail here.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
        }
        // The back eases leave the range from 0 to 1 on purpose, so code that uses an eased value
        // must not assume it stays inside.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Loops_restart_or_go_back_and_count_their_steps(LoopType type, int loops, float endValue)
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        var steps = 0;
        var tween = Drive(tweens, box, 10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++);

        host.Step(45); // half way through the second loop
        // After 45 frames the second loop is at its middle, where Restart on its way up and Yoyo
        // on its way down both give 5; one row of expectations serves all cases.
        Assert.Equal(5f, box.Value, 3);
        Assert.Equal(1, steps);

        // The rest of the run: 15 frames for two loops, 45 for three. The last loop counts as a
        // step too, so steps ends equal to loops, and a Yoyo with an even number of loops ends
        // back at 0.
        host.Step(30 * loops - 45);
        Assert.Equal(endValue, box.Value, 3);
        Assert.Equal(loops, steps);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Running_tweens_tick_frame_after_frame_without_allocating()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var boxes = Enumerable.Range(0, 8).Select(_ => new Box()).ToArray();
        foreach (var box in boxes) Drive(tweens, box, 10f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // Warm-up: 120 frames are four loops, so forward and backward passes have both run, and
        // one-time allocations are over, before counting begins. The counter covers only the
        // current thread.
        host.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(boxes, b => Assert.InRange(b.Value, 0f, 10f));
    }

    [Fact]
    public void Endless_loops_run_until_killed_and_complete_on_the_end_of_their_loop()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        var completed = false;
        var tween = Drive(tweens, box, 10f, 0.5f).SetLoops(-1).OnComplete(() => completed = true);
        // Twenty whole loops and half of the next, hence 5. The tolerance is wider here because
        // the rounding of 615 frame times may add up.
        host.Step(30 * 20 + 15);
        Assert.True(tween.IsActive);
        Assert.Equal(5f, box.Value, 2);

        // An endless tween has no final end, so completing it goes to the end of the loop it is
        // in, and OnComplete still runs.
        tweens.Kill(tween.Id, complete: true);
        Assert.Equal(10f, box.Value, 3);
        Assert.True(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_sequence_places_appends_joins_inserts_intervals_and_callbacks_on_one_timeline()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var calls = new List<(string, int)>();
        var start = host.World.Clock.FrameCount;

        // Append starts where the timeline ends so far, Join starts together with the item
        // appended last, and Insert takes an absolute time. The interval therefore begins at 0.5,
        // after the longer of a and b, and callbacks take no time.
        var seq = tweens.Sequence()
            .Append(Drive(tweens, a, 1f, 0.5f))                  // 0.0 .. 0.5
            .Join(Drive(tweens, b, 1f, 0.25f))                   // 0.0 .. 0.25
            .AppendInterval(0.25f)                       // 0.5 .. 0.75
            .AppendCallback(() => calls.Add(("gap", host.World.Clock.FrameCount - start)))
            .Append(Drive(tweens, c, 1f, 0.5f))                  // 0.75 .. 1.25
            .Insert(1f, Drive(tweens, d, 1f, 0.5f))              // 1.0 .. 1.5
            .InsertCallback(0.1f, () => calls.Add(("early", host.World.Clock.FrameCount - start)))
            .OnComplete(() => calls.Add(("done", host.World.Clock.FrameCount - start)));
        // The length is the end of the latest item, here d at 1.0 + 0.5, not the sum of the
        // appended parts, which is 1.25.
        Assert.Equal(1.5f, seq.Duration, 4);

        host.Step(15);
        Assert.Equal(1f, b.Value, 3);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, c.Value);

        host.Step(45);                                   // 1.0 s
        Assert.Equal(0.5f, c.Value, 3);
        Assert.Equal(0f, d.Value, 3);

        host.Step(30);
        // Callbacks fire by their place in time and not in the order they were added: 0.1 s is
        // frame 6, 0.75 s is frame 45 and 1.5 s is frame 90.
        Assert.Equal([("early", 6), ("gap", 45), ("done", 90)], calls);
        Assert.Equal(1f, d.Value, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_takes_the_later_settings_of_its_items_and_locks_once_nested_or_started()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        var inner = tweens.Sequence().Append(Drive(tweens, box, 1f, 0.25f));
        var tail = Drive(tweens, box, 2f, 0.25f);
        var outer = tweens.Sequence().Append(inner).Append(tail);
        tail.SetDelay(0.25f);                            // set after adding: the sequence grows
        // Once nested, a sequence can no longer grow. An endless tween is refused as an item,
        // since no time could be given for what follows it.
        Assert.Throws<InvalidOperationException>(() => inner.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(Drive(tweens, new Box(), 1f, 1f).SetLoops(-1)));

        host.Step(1);
        Assert.Throws<InvalidOperationException>(() => outer.AppendInterval(1f));
        host.Step(35);                                   // 0.6 s: the tail is 0.1 s past its delay
        // The tail starts from the 1 that the inner sequence left, and 0.1 s of its 0.25 s is 0.4
        // of the way to 2. The whole takes 0.25 + 0.25 + 0.25 s = 45 frames, so frame 44 is not
        // yet the end.
        Assert.Equal(1.4f, box.Value, 3);
        host.Step(8);
        Assert.False(outer.IsComplete);
        host.Step();
        Assert.True(outer.IsComplete);
        Assert.Equal(2f, box.Value);
    }

    [Fact]
    public void A_looping_sequence_replays_its_tweens_and_callbacks_each_forward_pass()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        var calls = 0;
        // One lap is 60 frames: 0 to 1, the callback at frame 30, then 1 to 3. Yoyo runs laps two
        // and four backward, and those pass the callback without calling it, so four laps make two
        // calls.
        var seq = tweens.Sequence()
            .Append(Drive(tweens, box, 1f, 0.5f))
            .AppendCallback(() => calls++)
            .Append(Drive(tweens, box, 3f, 0.5f))
            .SetLoops(4, LoopType.Yoyo);

        host.Step(45);
        Assert.Equal(2f, box.Value, 3);
        host.Step(30);                                   // 0.25 s into the backward pass
        Assert.Equal(2f, box.Value, 3);
        host.Step(15);
        Assert.Equal(1f, box.Value, 3);
        Assert.Equal(1, calls);
        host.Step(60);                                   // forward again, through the callback
        Assert.Equal(2, calls);
        host.Step(120);
        Assert.Equal(0f, box.Value, 3);                  // an even number of yoyo loops ends at the start
        Assert.Equal(2, calls);
        Assert.True(seq.IsComplete);

        var restart = new Box();
        var laps = 0;
        // Here the callback sits at the very end of the lap. It must fire on each of the three
        // laps, the last one included, and not be lost when the lap wraps.
        tweens.Sequence().Append(Drive(tweens, restart, 1f, 0.5f)).AppendCallback(() => laps++).SetLoops(3);
        host.Step(45);
        Assert.Equal(0.5f, restart.Value, 3);            // the second lap starts from the start value again
        host.Step(60);
        Assert.Equal(3, laps);
        Assert.Equal(1f, restart.Value, 3);
    }

    [Fact]
    public void Killing_stops_where_it_is_unless_asked_to_complete_and_ends_the_task_either_way()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var kept = new Box();
        var done = new Box();
        var events = new List<string>();
        // The two tweens share a key and the third has another, so killing by key must reach only
        // this pair.
        var t1 = Drive(tweens, kept, 10f, 1f).SetKey("popup").OnComplete(() => events.Add("c1")).OnKill(() => events.Add("k1"));
        var t2 = Drive(tweens, done, 10f, 1f).SetKey("popup").OnComplete(() => events.Add("c2")).OnKill(() => events.Add("k2"));
        var other = Drive(tweens, new Box(), 1f, 1f).SetKey("other");
        host.Step(30);

        // Kill tells whether it ended a running tween, so the second call gives false, and the
        // kill by key below counts only the one that is left.
        Assert.True(tweens.Kill(t1.Id));
        Assert.False(tweens.Kill(t1.Id));
        Assert.Equal(1, tweens.KillTweensOf("popup", complete: true));
        Assert.Equal(5f, kept.Value, 3);
        Assert.Equal(10f, done.Value);
        // A plain kill runs OnKill alone; one that completes runs OnComplete first and then
        // OnKill.
        Assert.Equal(["k1", "c2", "k2"], events);
        // The task of a tween killed half way also ends successfully, so code that awaits it
        // carries on without an exception and must check for itself whether the end was reached.
        Assert.True(t1.AsTask().IsCompletedSuccessfully);
        Assert.True(t2.AsTask().IsCompletedSuccessfully);
        Assert.True(other.IsActive);
        Assert.False(tweens.IsTweening("popup"));
        host.Step(10);
        Assert.Equal(5f, kept.Value, 3);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_and_their_sequences_skip_them()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var go = new GameObject("tile");
        var other = new GameObject("other");
        var killed = false;
        var move = go.Transform.MoveTo(new Vector2(10, 0), 1f).OnKill(() => killed = true);
        var seq = tweens.Sequence()
            .Append(go.Transform.ScaleTo(2f, 1f))
            .Join(other.Transform.MoveLocalTo(new Vector2(0, 4), 1f).SetEase(Ease.Linear));
        host.Step(30);

        EngineObject.Destroy(go); // gone at the end of the next frame, its tweens in the frame after
        host.Step(2);
        Assert.True(killed);
        Assert.False(move.IsActive);
        Assert.True(move.AsTask().IsCompleted);
        Assert.True(seq.IsActive);
        // 30 + 2 + 28 frames make the full second: losing one item neither shortens nor delays the
        // sequence, and the other object still arrives.
        host.Step(28);
        Assert.Equal(new Vector2(0, 4), other.Transform.LocalPosition);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Awaiting_a_tween_resumes_in_the_frame_it_completes_even_at_time_scale_zero()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        host.World.Clock.TimeScale = 0f;
        var box = new Box();
        var frames = host.Run(async () =>
        {
            var start = host.World.Clock.FrameCount;
            // Scaled time stands still here, so without SetIgnoreTimeScale this wait would not
            // end. The count of 15 rather than 16 shows that the code after the await runs in the
            // completing frame itself.
            await Drive(tweens, box, 1f, 0.25f).SetIgnoreTimeScale();
            return host.World.Clock.FrameCount - start;
        });
        Assert.Equal(15, frames);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void A_cancelled_await_kills_the_tween_and_ends_cancelled()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var go = new GameObject("owner");
        var box = new Box();
        var tween = Drive(tweens, box, 1f, 1f);
        Task? wait = null;
        host.Loop.Enqueue(FramePoint.Update, () => wait = tween.AsTask(go.GetCancellationTokenOnDestroy()));
        host.Step(10);
        EngineObject.Destroy(go);
        host.Step(2);
        // Unlike a plain kill, cancelling through the token ends the task as cancelled. Only 12 of
        // the tween's 60 frames have run, so it cannot have finished by itself.
        Assert.True(wait!.IsCanceled);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_failing_setter_stops_only_its_own_tween()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var errors = 0;
        // Kept in a variable because the same delegate is needed to unsubscribe in the finally
        // block.
        Action<LogLevel, string, Exception?> count = (level, _, _) => { if (level == LogLevel.Exception) errors++; };
        // The test's own world's lines: tests beside it log too.
        host.World.Log.Message += count;
        // Made before the good tween, so its failure comes first. One error in 30 frames shows
        // that it is dropped at the first throw and not tried again each frame.
        var bad = tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var box = new Box();
        Drive(tweens, box, 1f, 0.5f);
        try { host.Step(30); }
        finally { host.World.Log.Message -= count; }
        Assert.False(bad.IsActive);
        Assert.Equal(1, errors);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Tweens_keep_running_in_a_new_world_and_the_old_worlds_stop_with_it()
    {
        var oldHost = new HeadlessHost(Frame);
        var old = new Box();
        var stale = Drive(oldHost.World.Tweens, old, 1f, 1f);
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        Drive(tweens, box, 1f, 0.5f);
        host.Step(30);
        Assert.Equal(1f, box.Value);
        // The new world's frames do not drive the old world's tweens; disposing the old world stops them.
        Assert.Equal(0f, old.Value);
        Assert.True(stale.IsActive);
        oldHost.World.Dispose();
        Assert.False(stale.IsActive);
        // The task ends with the world, so code still awaiting an old tween is not left hanging.
        Assert.True(stale.AsTask().IsCompleted);
    }

    [Fact]
    public void Shortcuts_move_in_world_space_and_fade_coloured_things()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector2(100, 0);
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var sprite = new GameObject("sprite").AddComponent<Swatch>();
        var wheel = new GameObject("wheel").Transform;

        child.Transform.MoveTo(new Vector2(110, 10), 0.5f);
        sprite.FadeTo(0.25f, 0.5f);
        tweens.Sequence().Append(wheel.RotateLocalTo(90, 0.25f)).Append(wheel.RotateLocalTo(0, 0.25f));
        host.Step(30);

        Assert.Equal(110f, child.Transform.Position.X, 3);
        Assert.Equal(10f, child.Transform.Position.Y, 3);
        // The world target (110, 10) under a parent at (100, 0) with scale 2 is (110 - 100) / 2 =
        // 5 and 10 / 2 = 5 in local terms.
        Assert.Equal(new Vector2(5, 5), child.Transform.LocalPosition);
        Assert.Equal(0.25f, sprite.Color.A, 4);
        // Fading changes alpha only; the colour itself stays as it was.
        Assert.Equal(1f, sprite.Color.R);
        Assert.Equal(0f, wheel.LocalRotation, 3);
    }

    [Fact]
    public void Paused_tweens_hold_still_and_resume_where_they_were()
    {
        var host = new HeadlessHost(Frame);
        var tweens = host.World.Tweens;
        var box = new Box();
        // Must be set before the tween is made, which then waits for Play. Only frames spent
        // playing count: 15 before the pause and 15 after it make up the 30 needed.
        tweens.DefaultAutoPlay = false;
        var tween = Drive(tweens, box, 1f, 0.5f);
        host.Step(10);
        Assert.Equal(0f, box.Value);
        tween.Play();
        host.Step(15);
        tween.Pause();
        host.Step(10);
        Assert.Equal(0.5f, box.Value, 3);
        tween.Play();
        host.Step(15);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// The least a renderer needs in order to have a colour to fade: it has no bounds and draws
    /// nothing.
    /// </summary>
    private sealed class Swatch : Renderer
    {
        public override Rect? WorldBounds => null;
        public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen) { }
    }
}
