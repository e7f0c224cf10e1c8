/*
 * Runs tutorials made of recording steps and checks the order of their calls, the input blockers
 * held and the number of saves. Steps and modifiers write to one shared journal, which tests clear
 * before a second run when they compare that run alone. A Gate keeps a step inside its process so
 * a test can restart the game at that point and run the same tutorial again on the saved progress.
 */
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>The step runner: order and overlap of the steps, input blocking, saved progress and restarts.</summary>
public class TutorialCommandTests
{
    private readonly TutorialRunFixture m_Run = new();

    /// <summary>
    /// Names follow the index: 0 gives A, 1 gives B, 2 gives C. The journal entries below use these
    /// letters.
    /// </summary>
    private RecordingStep[] Steps(int count, bool important = true) =>
        Enumerable.Range(0, count).Select(i => new RecordingStep(m_Run.Journal, ((char)('A' + i)).ToString(), important)).ToArray();

    [Fact]
    public void Steps_run_in_order_each_prepared_while_the_one_before_runs_under_one_input_blocker()
    {
        var steps = Steps(3);
        var tutorial = TutorialRunFixture.Tutorial(true, steps);
        tutorial.Command!.InitMods = [new RecordingModifier(m_Run.Journal, "start")];
        tutorial.Command.EndMods = [new RecordingModifier(m_Run.Journal, "end")];
        var blockedDuringSteps = new List<bool>();
        // Sampled from inside each step's process, so it shows the state during the step and not
        // after the run.
        foreach (var step in steps) step.DuringProcess = () => blockedDuringSteps.Add(m_Run.Blocking.Blockers.Count == 1);

        m_Run.Run(tutorial);

        // B is initialised while A is still processing, and A finishes only after that, before B's
        // own process begins. The modifiers enclose the whole sequence.
        Assert.Equal(
            ["mod start", "init A", "process A", "init B", "finish A", "process B", "init C", "finish B", "process C", "finish C", "mod end"],
            m_Run.Journal);
        Assert.Equal([true, true, true], blockedDuringSteps);
        Assert.Equal(["block", "unblock"], m_Run.Blocking.Calls);
        Assert.True(m_Run.Service.IsTutorialFinished(TutorialRunFixture.IdOf(tutorial)));
        // Steps A and B were saved one by one; C is the last, so the tutorial counted as finished when it began.
        Assert.Equal(3, m_Run.SaveCounter.Saves);
    }

    [Fact]
    public void A_step_that_lets_input_through_leaves_only_the_back_action_blocked_until_it_has_run()
    {
        var step = new RecordingStep(m_Run.Journal, "Free", blockInput: false);
        (int general, int backOnly) during = default;
        step.DuringProcess = () => during = (m_Run.Blocking.Blockers.Count, m_Run.Blocking.BackOnly.Count);

        m_Run.Run(TutorialRunFixture.Tutorial(true, step));

        Assert.Equal((0, 1), during);
        // The back-only blocker is added before the general one is released, and the general one
        // returns before the back-only one goes. At no moment is there neither of them.
        Assert.Equal(["block", "back-only", "unblock", "block", "back-only off", "unblock"], m_Run.Blocking.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_restart_during_a_step_resumes_with_the_earlier_steps_skipped_and_during_the_last_one_does_not_replay(int interrupted)
    {
        var steps = Steps(3);
        // The step's process cannot complete while this is pending, so the ten frames below end
        // with the run stopped in that step.
        steps[interrupted].Gate = new TaskCompletionSource();
        var tutorial = TutorialRunFixture.Tutorial(true, steps);
        var id = TutorialRunFixture.IdOf(tutorial);
        m_Run.Start(tutorial, out var finished);
        m_Run.Host.Step(10);
        Assert.False(finished());

        m_Run.Restart();
        // From the start of the last step on it counts as finished, so the service never registers it again.
        Assert.Equal(interrupted == 2, m_Run.Service.IsTutorialFinished(id));
        // Interrupted in the last step, the tutorial is already recorded as finished and there is
        // nothing to resume.
        if (interrupted == 2) return;
        // The same step objects are used again, so the gate must go or the second run would stop
        // at the same place.
        foreach (var step in steps) step.Gate = null;
        m_Run.Journal.Clear();
        m_Run.Run(tutorial);

        var processed = m_Run.Journal.Where(e => e.StartsWith("process")).ToArray();
        // Finished steps are still processed, but in skip mode. Interrupted at index 1, the run
        // gives "process A skip", "process B", "process C".
        Assert.Equal(steps.Select((s, i) => "process " + s.GetName + (i < interrupted ? " skip" : "")), processed);
        Assert.True(m_Run.Service.IsTutorialFinished(id));
    }

    [Fact]
    public void Without_step_by_step_saves_a_restart_replays_from_the_first_step_and_only_the_end_records_it()
    {
        var steps = Steps(2);
        steps[1].Gate = new TaskCompletionSource();
        var tutorial = TutorialRunFixture.Tutorial(false, steps);
        var id = TutorialRunFixture.IdOf(tutorial);
        m_Run.Start(tutorial, out _);
        m_Run.Host.Step(10);
        // A has finished and B is running, yet nothing is written, so the restart has no progress
        // to go on from.
        Assert.Equal(0, m_Run.SaveCounter.Saves);

        m_Run.Restart();
        Assert.False(m_Run.Service.IsTutorialFinished(id));
        steps[1].Gate = null;
        m_Run.Journal.Clear();
        m_Run.Run(tutorial);
        Assert.Equal(["process A", "process B"], m_Run.Journal.Where(e => e.StartsWith("process")));
        Assert.True(m_Run.Service.IsTutorialFinished(id));
        // The only save is the one that records the finished tutorial.
        Assert.Equal(1, m_Run.SaveCounter.Saves);
    }

    [Fact]
    public void A_later_important_step_not_yet_done_keeps_the_tutorial_unfinished_while_unimportant_ones_do_not()
    {
        var steps = Steps(3);
        // With B and C unimportant, A is the only step that can keep the tutorial unfinished, and
        // it is done when B stops at its gate.
        steps[1].ImportantStep = false;
        steps[2].ImportantStep = false;
        steps[1].Gate = new TaskCompletionSource();
        var tutorial = TutorialRunFixture.Tutorial(true, steps);
        m_Run.Start(tutorial, out _);
        m_Run.Host.Step(10);
        // Only unimportant steps are left once B runs: the tutorial already counts as finished.
        Assert.True(m_Run.Service.IsTutorialFinished(TutorialRunFixture.IdOf(tutorial)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_step_ends_the_run_unfinished_and_gives_back_its_overlay_and_every_blocker(bool blockInput)
    {
        using var log = new LogCapture();
        var steps = Steps(3);
        // Replaces B with a step that throws, once with input blocked and once let through,
        // because the two modes hold different blockers to give back.
        steps[1] = new RecordingStep(m_Run.Journal, "B", blockInput: blockInput) { Fails = true };
        var tutorial = TutorialRunFixture.Tutorial(true, steps);
        tutorial.Command!.EndMods = [new RecordingModifier(m_Run.Journal, "end")];

        // Returns normally: the step's exception goes to the error log and does not reach the
        // caller.
        m_Run.Run(tutorial);

        // The failed step still gets its finish call, the step after it is not processed, and the
        // end modifiers run last.
        Assert.Contains("finish B", m_Run.Journal);
        Assert.DoesNotContain("process C", m_Run.Journal);
        Assert.Equal("mod end", m_Run.Journal[^1]);
        Assert.Empty(m_Run.Blocking.Blockers);
        Assert.Empty(m_Run.Blocking.BackOnly);
        Assert.False(m_Run.Service.IsTutorialFinished(TutorialRunFixture.IdOf(tutorial)));
        Assert.Contains(log.Errors, e => e.Contains("step B broke"));
    }

    [Fact]
    public void A_tutorial_without_steps_is_recorded_finished_and_still_runs_its_modifiers()
    {
        // No steps are passed, so completion cannot come from a last step and has to be recorded
        // by the run itself.
        var tutorial = TutorialRunFixture.Tutorial(true);
        tutorial.Command!.InitMods = [new RecordingModifier(m_Run.Journal, "start")];
        tutorial.Command.EndMods = [new RecordingModifier(m_Run.Journal, "end")];

        m_Run.Run(tutorial);

        Assert.Equal(["mod start", "mod end"], m_Run.Journal);
        Assert.True(m_Run.Service.IsTutorialFinished(TutorialRunFixture.IdOf(tutorial)));
    }
}
