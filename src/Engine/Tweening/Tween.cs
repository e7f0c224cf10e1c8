using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop plays from the start again.</summary>
    Restart,
    /// <summary>Odd loops play backwards, so the value goes there and back.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time on the frame loop: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/> of them. A tween starts counting in the frame after it was made, waits its
/// delay, then plays its loops. It stops for good when it completes, is killed, or its target object is
/// destroyed; its task (<see cref="AsTask()"/>, or <c>await tween</c>) then completes.
/// </summary>
public abstract class Tween
{
    internal const float Epsilon = 1e-5f;
    private static int s_NextId;

    private TaskCompletionSource? m_Done;
    internal Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;
    internal double m_Elapsed;
    internal bool m_Started;
    internal bool m_Completed;
    internal bool m_Stopped;
    internal bool m_Paused;
    internal int m_CreatedFrame;
    private int m_RenderedLoop;
    internal Func<float, float>? m_CustomEase;

    // The tweens of the world the tween was made in, which drive it.
    internal readonly TweenRunner m_Runner;

    private protected Tween(TweenRunner runner, Ease ease)
    {
        Id = Interlocked.Increment(ref s_NextId);
        Ease = ease;
        m_Runner = runner;
        m_CreatedFrame = runner.FrameCount;
        m_Paused = !m_Runner.DefaultAutoPlay;
        m_Runner.Add(this);
    }

    /// <summary>A number unique to this tween for the life of the process; keep it to kill the tween later.</summary>
    public int Id { get; }

    /// <summary>A caller's key for killing tweens in groups (<see cref="TweenRunner.KillTweensOf"/>).</summary>
    public object? Key { get; internal set; }

    /// <summary>What the tween drives; a destroyed engine object as target kills the tween.</summary>
    public object? Target { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>Counts unscaled seconds, so the tween runs on while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Multiplies the time the tween receives each frame.</summary>
    public float TimeScale { get; internal set; } = 1f;

    /// <summary>The sequence this tween was put in; such a tween is driven by it and cannot be killed alone.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !m_Stopped;

    public bool IsPlaying => !m_Stopped && !m_Paused;

    /// <summary>True once the last loop reached its end (false for a tween killed before that).</summary>
    public bool IsComplete => m_Completed;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds since the tween started counting, its delay included.</summary>
    public float Elapsed => (float)m_Elapsed;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 && Duration > Epsilon ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    internal bool TargetIsGone => Target is EngineObject eo && eo.IsDestroyed;

    // ---- control ----

    public void Pause() => m_Paused = true;

    public void Play() => m_Paused = false;

    public void TogglePause() => m_Paused = !m_Paused;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (firing what lies on the way).</summary>
    public void Kill(bool complete = false)
    {
        if (m_Stopped) return;
        if (Parent is not null)
        {
            EngineLog.Warning($"Tween {Id} is inside a sequence; kill the sequence instead");
            return;
        }
        if (complete) Complete();
        else Stop();
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops), fires the completion and stops.</summary>
    public void Complete()
    {
        if (m_Stopped || Parent is not null) return;
        var end = Loops < 0 && Duration > Epsilon
            ? Delay + Duration * (Math.Floor(Math.Max(0, m_Elapsed - Delay) / Duration) + 1)
            : FullDuration;
        try { Goto(end, forceComplete: true); }
        catch (Exception e) { EngineLog.Exception(e); }
        Stop();
    }

    /// <summary>A task that completes (never fails) when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        m_Done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (m_Stopped) m_Done.TrySetResult();
        return m_Done.Task;
    }

    /// <summary>
    /// As <see cref="AsTask()"/>; when <paramref name="token"/> fires first the tween is killed and the task
    /// ends cancelled.
    /// </summary>
    public async Task AsTask(CancellationToken token)
    {
        if (!token.CanBeCanceled) { await AsTask(); return; }
        await using (token.Register(() => Kill()))
            await AsTask();
        token.ThrowIfCancellationRequested();
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    // ---- playing ----

    /// <summary>Shows the tween as it is <paramref name="elapsed"/> seconds after it started counting.</summary>
    internal void Goto(double elapsed, bool forceComplete = false)
    {
        if (m_Started && elapsed == m_Elapsed && !forceComplete) return;
        m_Elapsed = elapsed;
        if (!m_Started)
        {
            if (elapsed < Delay - Epsilon && !forceComplete) return;
            m_Started = true;
            Begin();
            Invoke(m_OnStart);
            if (m_Stopped) return;
        }

        var t = Math.Max(0, elapsed - Delay);
        int loop;
        float position;
        bool done;
        if (Duration <= Epsilon)
        {
            done = true;
            loop = Math.Max(1, Loops) - 1;
            position = 1f;
        }
        else
        {
            loop = (int)Math.Floor((t + Epsilon) / Duration);
            done = Loops >= 0 && loop >= Loops;
            if (done) { loop = Loops - 1; position = 1f; }
            else position = (float)Math.Clamp((t - loop * (double)Duration) / Duration, 0, 1);
        }
        if (forceComplete && !done)
        {
            // An endless tween completed by hand ends on the end of its current loop.
            done = true;
            if (position <= Epsilon && loop > 0) { loop--; position = 1f; }
        }

        if (loop < m_RenderedLoop) m_RenderedLoop = loop; // played backwards by a yoyo sequence
        while (m_RenderedLoop < loop)
        {
            Render(m_RenderedLoop, 1f);
            m_RenderedLoop++;
            CompletedLoops++;
            Invoke(m_OnStepComplete);
            if (m_Stopped) return;
            LoopStarted(m_RenderedLoop);
        }
        Render(loop, position);
        Invoke(m_OnUpdate);
        if (m_Stopped) return;
        if (done && !m_Completed)
        {
            m_Completed = true;
            CompletedLoops++;
            Invoke(m_OnStepComplete);
            Invoke(m_OnComplete);
            if (Parent is not null) m_Done?.TrySetResult();
        }
    }

    private void Render(int loop, float position)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) position = 1f - position;
        Apply(m_CustomEase is not null ? m_CustomEase(position) : Easing.Evaluate(Ease, position));
    }

    /// <summary>Puts a tween inside a sequence back to its start for the sequence's next loop.</summary>
    internal virtual void Rewind()
    {
        if (m_Started) Render(0, 0f);
        m_Started = false;
        m_Completed = false;
        m_Elapsed = 0;
        m_RenderedLoop = 0;
        CompletedLoops = 0;
    }

    /// <summary>Called when the tween first leaves its delay: read start values here.</summary>
    protected abstract void Begin();

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float eased);

    /// <summary>A new loop begins (after the first).</summary>
    protected virtual void LoopStarted(int loop) { }

    /// <summary>Marks the tween stopped for good, fires its kill callback and ends its task.</summary>
    internal virtual void Stop()
    {
        if (m_Stopped) return;
        m_Stopped = true;
        Invoke(m_OnKill);
        m_Done?.TrySetResult();
    }

    /// <summary>Drops the tween without callbacks (the world it lived in is gone).</summary>
    internal void Abandon()
    {
        m_Stopped = true;
        m_Done?.TrySetResult();
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public override string ToString() => $"{GetType().Name} #{Id}";
}
