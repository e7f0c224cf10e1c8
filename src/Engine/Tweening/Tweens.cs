using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// One world's tweens (<see cref="World.Tweens"/>): makes and controls them. They are driven once per frame of
/// the world, at <see cref="FramePoint.Update"/> (before the behaviours' updates), by scaled time, or unscaled
/// time when asked. Code reaches them through what it works on (<c>World.Tweens</c> in a component).
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_Active = new();
    private readonly FrameClock m_Clock;

    internal TweenRunner(World world)
    {
        m_Clock = world.Clock;
        world.Loop.AddSystem(FramePoint.Update, Tick);
    }

    /// <summary>Ease of new value tweens (sequences are linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens play on their own; when false they wait for <see cref="Tween.Play"/>.</summary>
    public bool DefaultAutoPlay { get; set; } = true;

    /// <summary>Tweens that are playing or waiting, sequences counted once.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in m_Active) if (!t.m_Stopped) n++;
            return n;
        }
    }

    // The frame a tween is made in, which it does not count.
    internal int FrameCount => m_Clock.FrameCount;

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(this, getter, setter, end, duration, Mathf.LerpUnclamped, static (a, b) => a + b);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(this, getter, setter, end, duration, s_Lerp2, s_Add2);

    // The lerp and add of vectors, made once.
    private static readonly Func<Vector2, Vector2, float, Vector2> s_Lerp2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, Vector2> s_Add2 = static (a, b) => a + b;

    /// <summary>A transform's world position to <paramref name="end"/>; makes nothing but the tween.</summary>
    public Tweener<Vector2> Position(Transform t, Vector2 end, float duration) => new(this, t, TransformValue.Position, end, duration, s_Lerp2, s_Add2);

    public Tweener<Vector2> LocalPosition(Transform t, Vector2 end, float duration) => new(this, t, TransformValue.LocalPosition, end, duration, s_Lerp2, s_Add2);

    public Tweener<Vector2> LocalScale(Transform t, Vector2 end, float duration) => new(this, t, TransformValue.LocalScale, end, duration, s_Lerp2, s_Add2);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(this, getter, setter, end, duration, Color.Lerp, static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame.</summary>
    public Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration).From(from, setNow: false);
    }

    public Sequence Sequence() => new(this);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public Sequence DelayedCall(float delay, Action callback) => new Sequence(this).AppendInterval(delay).AppendCallback(callback);

    public Tween? Find(int id)
    {
        foreach (var t in m_Active)
            if (t.Id == id && !t.m_Stopped) return t;
        return null;
    }

    /// <summary>Kills the tween with this <see cref="Tween.Id"/>; false when it is not running.</summary>
    public bool Kill(int id, bool complete = false)
    {
        var t = Find(id);
        if (t is null) return false;
        t.Kill(complete);
        return true;
    }

    /// <summary>Kills every running tween whose target or key is <paramref name="targetOrKey"/>; returns how many.</summary>
    public int KillTweensOf(object targetOrKey, bool complete = false)
    {
        var n = 0;
        var (tweens, count) = Rent();
        try
        {
            for (var i = 0; i < count; i++)
                if (Matches(tweens[i], targetOrKey)) { tweens[i].Kill(complete); n++; }
        }
        finally { Return(tweens, count); }
        return n;
    }

    public bool IsTweening(object targetOrKey)
    {
        foreach (var t in m_Active)
            if (Matches(t, targetOrKey)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in m_Active.ToArray()) t.Kill(complete);
    }

    private static bool Matches(Tween t, object targetOrKey) =>
        !t.m_Stopped && (ReferenceEquals(t.Target, targetOrKey) || Equals(t.Key, targetOrKey));

    internal void Add(Tween tween) => m_Active.Add(tween);

    internal void Detach(Tween tween) => m_Active.Remove(tween);

    /// <summary>
    /// The running tweens copied into a kept array, so a kill's callbacks may start and stop tweens (the tweens
    /// run on the frame loop's thread only).
    /// </summary>
    private (Tween[] Tweens, int Count) Rent()
    {
        var n = m_Active.Count;
        var tweens = m_Spare is { } spare && spare.Length >= n ? spare : new Tween[Math.Max(16, n * 2)];
        if (ReferenceEquals(tweens, m_Spare)) m_Spare = null;
        m_Active.CopyTo(tweens);
        return (tweens, n);
    }

    private void Return(Tween[] tweens, int count)
    {
        Array.Clear(tweens, 0, count);
        if (m_Spare is null || m_Spare.Length < tweens.Length) m_Spare = tweens;
    }

    // The copy kept between calls; a call inside another's callbacks makes one of its own.
    private Tween[]? m_Spare = new Tween[64];

    // A disposed world's tweens stop where they are; what awaits them goes on.
    internal void Clear()
    {
        foreach (var t in m_Active) t.Abandon();
        m_Active.Clear();
    }

    // This frame's tweens, copied so that their callbacks may start and stop tweens; kept, so a frame allocates nothing.
    private readonly List<Tween> m_Ticking = new();

    private static readonly Predicate<Tween> s_Stopped = static t => t.m_Stopped;

    private void Tick()
    {
        if (m_Active.Count == 0) return;
        var frame = m_Clock.FrameCount;
        m_Ticking.AddRange(m_Active);
        try
        {
            TickEach(frame);
        }
        finally { m_Ticking.Clear(); }
        m_Active.RemoveAll(s_Stopped);
    }

    private void TickEach(int frame)
    {
        foreach (var t in m_Ticking)
        {
            if (t.m_Stopped || t.Parent is not null) continue;
            if (t.TargetIsGone) { t.Stop(); continue; }
            if (t.m_Paused || t.m_CreatedFrame == frame) continue;
            var dt = (t.IgnoreTimeScale ? m_Clock.UnscaledDeltaTime : m_Clock.DeltaTime) * t.TimeScale;
            try { t.Goto(t.m_Elapsed + dt); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                t.Stop();
                continue;
            }
            if (t.m_Completed) t.Stop();
        }
    }
}
