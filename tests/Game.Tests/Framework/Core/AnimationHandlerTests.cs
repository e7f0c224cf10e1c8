/*
 * Checks the handler that plays clips on an Animation player and lets callers await their end. The
 * constructor builds a small object tree with two clips that move the object along x, so a test
 * can read from the position how far a clip has run. Tests start a play without awaiting it and
 * step the headless host by hand, counting frames until the task ends. With 0.1 s per step, the 1
 * s "Open" clip needs about ten steps and the 0.5 s "Shake" about five.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Core;

public class AnimationHandlerTests
{
    private readonly HeadlessHost m_Host = new(0.1f);
    private readonly GameObject m_Go;
    private readonly Animation m_Player;
    private readonly AnimationHandler m_Handler;

    public AnimationHandlerTests()
    {
        var root = new GameObject("Chest", true);
        m_Go = new GameObject("Lid", true);
        // The parent gives the player a path with more than one part, Chest/Lid, which the error
        // texts are checked against.
        m_Go.Transform.SetParent(root.Transform, false);
        m_Player = m_Go.AddComponent<Animation>();
        m_Player.AddClip(Slide("Open", 1f));
        m_Player.AddClip(Slide("Shake", 0.5f));
        m_Player.Clip = m_Player.GetClip("Open");
        m_Handler = m_Go.AddComponent<AnimationHandler>();
        // One frame lets the handler start up, and that is when it turns automatic play off.
        // Without the step the tests would begin in a state the handler has not yet set.
        m_Host.Step();
    }

    // Moves the object from x 10 to x 110 over the clip's length.
    private static AnimationClip Slide(string name, float length) =>
        new AnimationClip { Name = name }.SetCurve("", "LocalPosition.X", AnimationCurve.Linear(0, 10, length, 110));

    private AnimationClip Clip(string name) => m_Player.GetClip(name)!;

    /// <summary>
    /// Runs from 10 to 110 over a clip, so at normal speed one step adds 10 for "Open" and 20 for
    /// "Shake".
    /// </summary>
    private float X => m_Go.Transform.LocalPosition.X;

    /// <summary>
    /// The task comes back unawaited; it moves on when the test steps the host.
    /// </summary>
    private Task Start(Func<Task> play) => ScreenFrames.InLoop(m_Host, play);

    [Fact]
    public void The_handler_switches_automatic_play_off_when_it_starts()
    {
        Assert.False(m_Player.PlayAutomatically);
        Assert.False(m_Player.IsPlaying);
    }

    [Fact]
    public void An_inactive_player_is_logged_once_by_path_and_the_awaits_complete_at_once()
    {
        m_Player.Enabled = false;
        using var log = new LogCapture();
        var task = Start(() => m_Handler.PlayAnimation_Task(Clip("Open")));
        m_Handler.ResetToStart(Clip("Open"));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(m_Player.IsPlaying);
        // One error for each of the two calls. Neither throws, and the await ends at once, so a
        // caller cannot hang on a player that is switched off.
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Equal("Animation component has to be active before you will use it. " + m_Player.GetNamePath(), e));
        Assert.EndsWith("Chest/Lid/Animation", log.Errors[0]);
    }

    [Fact]
    public void A_task_ends_with_its_clip_and_a_looping_clip_keeps_it_waiting()
    {
        var once = Start(() => m_Handler.PlayAnimation_Task(Clip("Open")));
        var frames = m_Host.RunUntil(() => once.IsCompleted, 50);
        Assert.InRange(frames, 10, 11);
        Assert.Equal(110, X, 3);

        m_Handler.m_WrapMode = WrapMode.Loop;
        var looping = Start(() => m_Handler.PlayAnimation_Task(Clip("Shake")));
        // Forty steps are 4 s, eight lengths of "Shake", yet the task still waits. Stopping the
        // player is what releases it, on the next step.
        m_Host.Step(40);
        Assert.False(looping.IsCompleted);
        m_Player.Stop();
        m_Host.Step();
        Assert.True(looping.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_second_play_on_the_layer_stops_the_first_and_both_awaits_end_with_the_second()
    {
        var first = Start(() => m_Handler.PlayAnimation_Task(Clip("Open")));
        m_Host.Step(3);
        var second = Start(() => m_Handler.PlayAnimation_Task(Clip("Shake")));
        Assert.False(m_Player.IsPlayingClip("Open"));
        m_Host.Step(3);
        // The clip of the first play has already been stopped, but its await goes on while the
        // player is busy with "Shake". Code after an await must not assume that its own clip
        // played to the end.
        Assert.False(first.IsCompleted);
        m_Host.RunUntil(() => second.IsCompleted, 10);
        Assert.True(first.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_unscaled_play_runs_by_real_time_while_the_game_stands_still_and_ends_on_the_last_pose()
    {
        // Scaled time stands still from here, so movement can come from real time alone.
        m_Host.World.Clock.TimeScale = 0;
        try
        {
            var task = Start(() => m_Handler.PlayAnimationUnscaledTime_Task(Clip("Open")));
            m_Host.Step(5);
            // Five steps are half of the clip, which would be x 60; the range leaves room for a
            // start a frame or two later.
            Assert.InRange(X, 40, 60);
            var frames = m_Host.RunUntil(() => task.IsCompleted, 20);
            Assert.InRange(frames, 5, 7);
            // The state's speed must be back at one, or a later normal play of this clip would run
            // wrongly.
            Assert.Equal(1f, m_Player["Open"]!.Speed);
            m_Host.Step(2);
            Assert.Equal(110, X, 3);
            Assert.False(m_Player.IsPlaying);
        }
        finally { m_Host.World.Clock.TimeScale = 1; }
    }

    [Fact]
    public void Pause_holds_the_default_clip_and_resume_plays_it_on_at_speed_one()
    {
        m_Handler.PlayDefaultAnimation();
        // A speed other than one shows that Resume does not restore the earlier speed: the step
        // after it adds 10, not 20.
        m_Player["Open"]!.Speed = 2;
        m_Host.Step(2);
        m_Handler.Pause();
        var held = X;
        m_Host.Step(3);
        Assert.Equal(held, X);
        m_Handler.Resume();
        Assert.Equal(1f, m_Player["Open"]!.Speed);
        m_Host.Step();
        Assert.Equal(held + 10, X, 3);
    }

    [Fact]
    public void Reset_to_start_shows_the_first_pose_stopped_and_keeps_the_speed()
    {
        m_Handler.PlayAnimation(Clip("Shake"));
        m_Player["Shake"]!.Speed = 0.5f;
        // Four steps at half speed play 0.2 s of the 0.5 s clip, which puts x well away from its
        // start at 10.
        m_Host.Step(4);
        Assert.NotEqual(10, X);
        m_Handler.ResetToStart(Clip("Shake"));
        // The first pose is visible at once, with no step between the reset and this check.
        Assert.Equal(10, X);
        Assert.False(m_Player.IsPlaying);
        Assert.Equal(0.5f, m_Player["Shake"]!.Speed);
        Assert.Same(Clip("Shake"), m_Player.Clip);
    }

    [Theory]
    [InlineData(true, WrapMode.Loop, WrapMode.Loop)]
    [InlineData(false, WrapMode.Loop, WrapMode.PingPong)]
    public void A_play_by_clip_sets_the_handler_wrap_mode_only_when_asked(bool setWrapMode, WrapMode handlerMode, WrapMode expected)
    {
        // The clip starts with a third mode, so the result tells whether the handler wrote its
        // own. It is written to the clip itself and thus outlasts the play.
        Clip("Shake").WrapMode = WrapMode.PingPong;
        m_Handler.m_SetWrapMode = setWrapMode;
        m_Handler.m_WrapMode = handlerMode;
        m_Handler.PlayAnimation(Clip("Shake"));
        Assert.Equal(expected, Clip("Shake").WrapMode);
    }

    [Fact]
    public void A_missing_default_clip_fails_the_default_play_by_path()
    {
        m_Player.Clip = null;
        var task = Start(m_Handler.PlayDefaultAnimation_Task);
        // GetResult rethrows the original exception without an AggregateException around it. No
        // step is taken before, so the failure has to come during the call.
        var error = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().GetResult());
        Assert.StartsWith("Default clip in Animation component is NULL. ", error.Message);
        Assert.EndsWith("Chest/Lid/Animation", error.Message);
    }

    [Fact]
    public void The_frame_routine_waits_a_frame_at_least_and_ends_when_the_clip_stops()
    {
        var done = false;
        IEnumerator<object?> Routine()
        {
            // The outer routine waits for the inner one, so done turns true only after the clip
            // has stopped.
            yield return m_Handler.StartCoroutine(m_Handler.PlayAnimation_FrameRoutine(Clip("Shake")));
            done = true;
        }
        m_Handler.StartCoroutine(Routine());
        // The clip is already playing before the first step, as a coroutine runs up to its first
        // yield when it is started.
        Assert.True(m_Player.IsPlayingClip("Shake"));
        var frames = m_Host.RunUntil(() => done, 20);
        Assert.InRange(frames, 5, 7);
        Assert.False(m_Player.IsPlaying);
    }
}
