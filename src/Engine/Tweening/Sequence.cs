namespace Brimvale.Engine;

/// <summary>
/// Tweens, callbacks and intervals on one timeline, played as one tween. Build it before it starts (in the
/// frame it was made): <see cref="Append"/> puts an item after everything so far, <see cref="Join"/> starts
/// it with the item appended last, <see cref="Insert"/> at a given time. Its loops replay the timeline;
/// a yoyo loop plays it backwards (callbacks fire on forward passes only).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_Entries = new();
    private float m_LastAppendStart;
    private float m_LastTime;

    private sealed record Entry(float Start, Tween Tween);

    internal Sequence(TweenRunner runner) : base(runner, Ease.Linear) { }

    public int Count => m_Entries.Count;

    public Sequence Append(Tween tween) => Add(Duration, tween, setAppend: true);

    public Sequence Join(Tween tween) => Add(m_LastAppendStart, tween, setAppend: false);

    public Sequence Insert(float atSeconds, Tween tween) => Add(Math.Max(0, atSeconds), tween, setAppend: true);

    /// <summary>Puts the tween first and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckChild(tween);
        Shift(tween.FullDuration);
        return Add(0, tween, setAppend: true);
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(Duration, new CallbackTween(m_Runner, callback), setAppend: false);

    public Sequence InsertCallback(float atSeconds, Action callback) => Add(Math.Max(0, atSeconds), new CallbackTween(m_Runner, callback), setAppend: false);

    private Sequence Add(float start, Tween tween, bool setAppend)
    {
        CheckChild(tween);
        tween.m_Runner.Detach(tween);
        tween.Parent = this;
        var index = m_Entries.Count;
        while (index > 0 && m_Entries[index - 1].Start > start) index--; // ordered by start, stable
        m_Entries.Insert(index, new Entry(start, tween));
        if (setAppend) m_LastAppendStart = start;
        Duration = Math.Max(Duration, start + tween.FullDuration);
        return this;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < m_Entries.Count; i++) m_Entries[i] = m_Entries[i] with { Start = m_Entries[i].Start + by };
        m_LastAppendStart += by;
        Duration += by;
    }

    private void CheckOpen()
    {
        if (m_Started || m_Stopped) throw new InvalidOperationException("A sequence cannot change once it has started");
        if (Parent is not null) throw new InvalidOperationException("A sequence cannot change once it is inside another sequence");
    }

    private void CheckChild(Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself");
        if (tween.Parent is not null) throw new ArgumentException($"{tween} is already in a sequence");
        if (tween.m_Started || tween.m_Stopped) throw new ArgumentException($"{tween} has already started or stopped");
        if (float.IsInfinity(tween.FullDuration)) throw new ArgumentException($"{tween} loops forever and cannot be put in a sequence");
    }

    protected override void Begin()
    {
        m_LastTime = 0;
        // Items may have been given a delay or loops after they were added.
        foreach (var e in m_Entries)
        {
            var end = e.Start + e.Tween.FullDuration;
            if (float.IsInfinity(end)) throw new InvalidOperationException($"{e.Tween} in {this} loops forever");
            Duration = Math.Max(Duration, end);
        }
    }

    protected override void Apply(float eased)
    {
        var time = eased * Duration;
        if (time >= m_LastTime)
        {
            foreach (var e in m_Entries)
                if (time >= e.Start - Epsilon || e.Tween.m_Started) Show(e, time);
        }
        else
        {
            for (var i = m_Entries.Count - 1; i >= 0; i--)
                if (m_Entries[i].Tween.m_Started) Show(m_Entries[i], time);
        }
        m_LastTime = time;
    }

    private static void Show(Entry e, float time)
    {
        if (e.Tween.TargetIsGone || e.Tween.m_Stopped) return;
        e.Tween.Goto(Math.Clamp(time - e.Start, 0, e.Tween.FullDuration));
    }

    protected override void LoopStarted(int loop)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) return;
        RewindEntries();
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindEntries();
    }

    private void RewindEntries()
    {
        for (var i = m_Entries.Count - 1; i >= 0; i--) m_Entries[i].Tween.Rewind();
        m_LastTime = 0;
    }

    internal override void Stop()
    {
        if (m_Stopped) return;
        base.Stop();
        foreach (var e in m_Entries) e.Tween.Stop();
    }

    /// <summary>A zero-length entry that runs an action when the timeline reaches it.</summary>
    private sealed class CallbackTween : Tween
    {
        private readonly Action m_Callback;

        public CallbackTween(TweenRunner runner, Action callback) : base(runner, Ease.Linear) =>
            m_Callback = callback ?? throw new ArgumentNullException(nameof(callback));

        protected override void Begin()
        {
            try { m_Callback(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        protected override void Apply(float eased) { }
    }
}
