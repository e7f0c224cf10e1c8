/*
 * Tests the waiting helpers. WaitForAll awaits a group of tasks one by one in index order, which
 * decides when it completes, which failure it reports and in what order results come back.
 * WaitFor.Seconds rounds a delay to hundredths and shares one wait object per rounded value, and
 * WaitForCustomAction holds a coroutine for as long as its waiter says so. Most task tests
 * complete their sources by hand; the frame tests run on a HeadlessHost and compare frame counts.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class WaitForAllTests
{
    // Continuations of these sources run inline, so each assertion sees the state right after a task ends.
    private static TaskCompletionSource[] Sources(int n) => Enumerable.Range(0, n).Select(_ => new TaskCompletionSource()).ToArray();

    [Fact]
    public void Completes_when_the_last_task_in_index_order_has_finished_not_the_last_to_finish()
    {
        var s = Sources(3);
        var all = s.Select(x => x.Task).ToArray().WaitForAll();

        // Tasks 2 and 0 are done, so the wait has moved on to index 1. Finishing that one
        // completes the group at once, since index 2 is already over.
        s[2].SetResult();
        s[0].SetResult();
        Assert.False(all.IsCompleted);
        s[1].SetResult();
        Assert.True(all.IsCompletedSuccessfully);
    }

    [Fact]
    public void Results_come_in_array_order_whatever_the_finishing_order()
    {
        var s = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource<string>()).ToArray();
        var all = s.Select(x => x.Task).ToArray().WaitForAll();

        // Finished in reverse, yet the results keep the order of the array: each is stored by
        // position, not by time of completion.
        s[2].SetResult("c");
        s[1].SetResult("b");
        s[0].SetResult("a");
        Assert.Equal(["a", "b", "c"], Finished.Value(all)!);
    }

    [Fact]
    public void Missing_or_empty_groups_finish_at_once_and_the_typed_form_gives_null()
    {
        Assert.True(((Task[]?)null).WaitForAll().IsCompletedSuccessfully);
        Assert.True(Array.Empty<Task>().WaitForAll().IsCompletedSuccessfully);
        Assert.True(new List<Task>().WaitForAll().IsCompletedSuccessfully);
        // The typed form returns null for an empty group, not an empty array, so a caller has to
        // check before using the result.
        Assert.Null(Finished.Value(Array.Empty<Task<int>>().WaitForAll()));
        Assert.Null(Finished.Value(((Task<int>[]?)null).WaitForAll()));
    }

    [Fact]
    public void A_list_grown_while_waiting_is_waited_for_to_its_new_end()
    {
        var s = Sources(2);
        var list = new List<Task> { s[0].Task };
        var all = list.WaitForAll();

        // Added while the wait is parked on the first task. The count has to be read again after
        // each await; a foreach over the list would throw here because the list has changed.
        list.Add(s[1].Task);
        s[0].SetResult();
        Assert.False(all.IsCompleted);
        s[1].SetResult();
        Assert.True(all.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failure_is_seen_only_when_its_turn_comes_and_later_tasks_are_not_awaited()
    {
        var s = Sources(3);
        var all = s.Select(x => x.Task).ToArray().WaitForAll();

        s[1].SetException(new InvalidOperationException("second"));
        // Task 1 has already failed, but the wait is still on task 0 and has not looked at it.
        // Once task 0 ends the failure comes out, and task 2 is left unfinished, whereas
        // Task.WhenAll would wait for it too.
        Assert.False(all.IsCompleted);
        s[0].SetResult();
        Assert.True(all.IsFaulted);
        Assert.Equal("second", all.Exception!.InnerException!.Message);
        Assert.False(s[2].Task.IsCompleted);
    }

    [Fact]
    public void On_the_frame_loop_the_wait_lasts_as_long_as_the_slowest_task()
    {
        var host = new HeadlessHost();
        var frames = host.Run(async () =>
        {
            var start = host.World.Clock.FrameCount;
            // The three delays start together when the array is made. The shorter ones run out
            // during the first wait of 4 frames, so the total is 4 and not the sum, 7.
            await new Task[] { GameTask.DelayFrame(host.World, 4), GameTask.DelayFrame(host.World, 1), GameTask.DelayFrame(host.World, 2) }.WaitForAll();
            return host.World.Clock.FrameCount - start;
        });
        Assert.Equal(4, frames);
    }
}

public class WaitForTests
{
    /// <summary>
    /// Rounding to even would turn 0.005 into 0, so that row fixes the midpoint rule. A negative
    /// delay is passed through and not raised to zero.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0.08f)]
    [InlineData(0.0333f, 0.03f)]
    [InlineData(0.005f, 0.01f)]   // a half-step rounds up, not to even
    [InlineData(0.015f, 0.02f)]
    [InlineData(0.0049f, 0f)]
    [InlineData(0.004f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.02f, -0.02f)]
    public void Delays_are_rounded_to_the_hundredth_of_a_second(float delay, float expected)
    {
        Assert.Equal(expected, WaitFor.Seconds(delay).Seconds, 5);
    }

    [Fact]
    public void Delays_on_the_same_grid_point_share_one_wait_object()
    {
        Assert.Same(WaitFor.Seconds(0.3f), WaitFor.Seconds(0.3f));
        // 0.1004 rounds to 0.1 and gets the same object. The object is shared between callers, so
        // none of them may treat it as its own.
        Assert.Same(WaitFor.Seconds(0.1f), WaitFor.Seconds(0.1004f));
        Assert.NotSame(WaitFor.Seconds(0.1f), WaitFor.Seconds(0.11f));
    }

    private sealed class Flag : ICustomActionWaiter
    {
        /// <summary>
        /// Starts as true, so the coroutine stays blocked until the test clears it.
        /// </summary>
        public bool KeepWaiting { get; set; } = true;
    }

    private sealed class Waiter : ScriptBehaviour
    {
        public readonly List<string> Steps = new();
        public Flag Flag = new();

        public IEnumerator Run()
        {
            Steps.Add("begin " + Clock.FrameCount);
            yield return WaitFor.Seconds(0.1f);
            Steps.Add("seconds " + Clock.FrameCount);
            yield return new WaitForCustomAction();
            Steps.Add("no waiter " + Clock.FrameCount);
            yield return new WaitForCustomAction(Flag);
            Steps.Add("waiter " + Clock.FrameCount);
        }
    }

    [Fact]
    public void Frame_routines_wait_on_the_shared_delay_and_on_a_custom_waiter()
    {
        var host = new HeadlessHost(1f / 60f);
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        host.Step();
        waiter.StartCoroutine(waiter.Run());
        // At 60 frames a second 0.1 s is 6 frames, so the delay begun in frame 1 ends in frame 7.
        // The wait without a waiter takes one frame, to 8. These 12 steps reach frame 13, the flag
        // is then cleared, and the coroutine goes on in frame 14.
        host.Step(12);
        // Taken before the flag is cleared: three steps so far show that the routine was really
        // held at the custom waiter.
        var waitingSince = waiter.Steps.Count;
        waiter.Flag.KeepWaiting = false;
        host.Step(2);

        Assert.Equal(["begin 1", "seconds 7", "no waiter 8", "waiter 14"], waiter.Steps);
        Assert.Equal(3, waitingSince);
    }
}
