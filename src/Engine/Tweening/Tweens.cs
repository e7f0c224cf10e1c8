using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Makes and controls tweens. Tweens are driven once per frame at <see cref="FramePoint.Update"/> (before
/// the behaviours' updates) by scaled time, or unscaled time when asked.
/// </summary>
public static class Tweens
{
    /// <summary>Ease of new value tweens (sequences are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens play on their own; when false they wait for <see cref="Tween.Play"/>.</summary>
    public static bool DefaultAutoPlay { get; set; } = true;

    /// <summary>Tweens that are playing or waiting, sequences counted once.</summary>
    public static int ActiveCount => TweenRunner.Count;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, Mathf.LerpUnclamped, static (a, b) => a + b);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, s_Lerp2, s_Add2);

    // The lerp and add of vectors, made once.
    private static readonly Func<Vector2, Vector2, float, Vector2> s_Lerp2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, Vector2> s_Add2 = static (a, b) => a + b;

    /// <summary>A transform's world position to <paramref name="end"/>; makes nothing but the tween.</summary>
    public static Tweener<Vector2> Position(Transform t, Vector2 end, float duration) => new(t, TransformValue.Position, end, duration, s_Lerp2, s_Add2);

    public static Tweener<Vector2> LocalPosition(Transform t, Vector2 end, float duration) => new(t, TransformValue.LocalPosition, end, duration, s_Lerp2, s_Add2);

    public static Tweener<Vector2> LocalScale(Transform t, Vector2 end, float duration) => new(t, TransformValue.LocalScale, end, duration, s_Lerp2, s_Add2);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, Color.Lerp, static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        var current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration).From(from, setNow: false);
    }

    public static Sequence Sequence() => new();

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => new Sequence().AppendInterval(delay).AppendCallback(callback);

    public static Tween? Find(int id) => TweenRunner.Find(id);

    /// <summary>Kills the tween with this <see cref="Tween.Id"/>; false when it is not running.</summary>
    public static bool Kill(int id, bool complete = false)
    {
        var t = TweenRunner.Find(id);
        if (t is null) return false;
        t.Kill(complete);
        return true;
    }

    /// <summary>Kills every running tween whose target or key is <paramref name="targetOrKey"/>; returns how many.</summary>
    public static int KillTweensOf(object targetOrKey, bool complete = false)
    {
        var n = 0;
        var (tweens, count) = TweenRunner.Rent();
        try
        {
            for (var i = 0; i < count; i++)
                if (Matches(tweens[i], targetOrKey)) { tweens[i].Kill(complete); n++; }
        }
        finally { TweenRunner.Return(tweens, count); }
        return n;
    }

    public static bool IsTweening(object targetOrKey) => TweenRunner.Any(targetOrKey);

    public static void KillAll(bool complete = false)
    {
        foreach (var t in TweenRunner.Snapshot()) t.Kill(complete);
    }

    internal static bool Matches(Tween t, object targetOrKey) =>
        !t.m_Stopped && (ReferenceEquals(t.Target, targetOrKey) || Equals(t.Key, targetOrKey));

    internal static void ResetDefaults()
    {
        DefaultEase = Ease.OutQuad;
        DefaultAutoPlay = true;
    }
}

/// <summary>Keeps the playing tweens and advances them once per frame.</summary>
internal static class TweenRunner
{
    private static readonly List<Tween> s_Active = new();
    private static FrameLoop? s_Loop;

    static TweenRunner() => FrameLoop.WorldReset += OnWorldReset;

    public static int Count
    {
        get
        {
            var n = 0;
            foreach (var t in s_Active) if (!t.m_Stopped) n++;
            return n;
        }
    }

    public static void Add(Tween tween)
    {
        EnsureRegistered();
        s_Active.Add(tween);
    }

    public static void Detach(Tween tween) => s_Active.Remove(tween);

    public static Tween? Find(int id)
    {
        foreach (var t in s_Active)
            if (t.Id == id && !t.m_Stopped) return t;
        return null;
    }

    public static Tween[] Snapshot() => s_Active.ToArray();

    /// <summary>
    /// The running tweens copied into a kept array, so a kill's callbacks may start and stop tweens (the tweens
    /// run on the frame loop's thread only).
    /// </summary>
    public static (Tween[] Tweens, int Count) Rent()
    {
        var n = s_Active.Count;
        var tweens = s_Spare is { } spare && spare.Length >= n ? spare : new Tween[Math.Max(16, n * 2)];
        if (ReferenceEquals(tweens, s_Spare)) s_Spare = null;
        s_Active.CopyTo(tweens);
        return (tweens, n);
    }

    public static void Return(Tween[] tweens, int count)
    {
        Array.Clear(tweens, 0, count);
        if (s_Spare is null || s_Spare.Length < tweens.Length) s_Spare = tweens;
    }

    // The copy kept between calls; a call inside another's callbacks makes one of its own.
    private static Tween[]? s_Spare = new Tween[64];

    public static bool Any(object targetOrKey)
    {
        foreach (var t in s_Active)
            if (Tweens.Matches(t, targetOrKey)) return true;
        return false;
    }

    private static void EnsureRegistered()
    {
        var loop = FrameLoop.Current;
        if (ReferenceEquals(s_Loop, loop)) return;
        s_Loop?.RemoveSystem(FramePoint.Update, Tick);
        s_Loop = loop;
        loop.AddSystem(FramePoint.Update, Tick);
    }

    private static void OnWorldReset()
    {
        foreach (var t in s_Active) t.Abandon();
        s_Active.Clear();
        Tweens.ResetDefaults();
        s_Loop = null;
        EnsureRegistered();
    }

    // This frame's tweens, copied so that their callbacks may start and stop tweens; kept, so a frame allocates nothing.
    private static readonly List<Tween> s_Ticking = new();

    private static void Tick()
    {
        if (s_Active.Count == 0) return;
        var frame = Time.FrameCount;
        s_Ticking.AddRange(s_Active);
        try
        {
            TickEach(frame);
        }
        finally { s_Ticking.Clear(); }
        s_Active.RemoveAll(static t => t.m_Stopped);
    }

    private static void TickEach(int frame)
    {
        foreach (var t in s_Ticking)
        {
            if (t.m_Stopped || t.Parent is not null) continue;
            if (t.TargetIsGone) { t.Stop(); continue; }
            if (t.m_Paused || t.m_CreatedFrame == frame) continue;
            var dt = (t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime) * t.TimeScale;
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
