using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Fluent settings of a tween; each returns the tween itself, so they chain.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops; -1 loops until killed.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.m_CustomEase = null;
        return tween;
    }

    /// <summary>Eases with a function from linear progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        tween.m_CustomEase = ease ?? throw new ArgumentNullException(nameof(ease));
        return tween;
    }

    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.IgnoreTimeScale = ignore;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.TimeScale = Math.Max(0, scale);
        return tween;
    }

    /// <summary>A key for <see cref="TweenRunner.KillTweensOf"/> and <see cref="TweenRunner.IsTweening"/>.</summary>
    public static T SetKey<T>(this T tween, object? key) where T : Tween
    {
        tween.Key = key;
        return tween;
    }

    /// <summary>Binds the tween to an object: destroying an engine object target kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.m_OnStart += callback; return tween; }

    /// <summary>After each frame's new value is set.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.m_OnUpdate += callback; return tween; }

    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.m_OnStepComplete += callback; return tween; }

    /// <summary>When the last loop reaches its end (not when killed before).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.m_OnComplete += callback; return tween; }

    /// <summary>When the tween stops for good: after completing, when killed, or when its target is destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.m_OnKill += callback; return tween; }
}

/// <summary>Tweens of transforms and coloured things, made in their world and targeted at them so they die with them.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector2> MoveTo(this Transform t, Vector2 position, float duration) =>
        t.World.Tweens.Position(t, position, duration).SetTarget(t);

    public static Tweener<Vector2> MoveLocalTo(this Transform t, Vector2 localPosition, float duration) =>
        t.World.Tweens.LocalPosition(t, localPosition, duration).SetTarget(t);

    public static Tweener<Vector2> MoveAnchoredTo(this RectTransform t, Vector2 anchoredPosition, float duration) =>
        t.World.Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, anchoredPosition, duration).SetTarget(t);

    public static Tweener<Vector2> ScaleTo(this Transform t, Vector2 localScale, float duration) =>
        t.World.Tweens.LocalScale(t, localScale, duration).SetTarget(t);

    public static Tweener<Vector2> ScaleTo(this Transform t, float localScale, float duration) => t.ScaleTo(new Vector2(localScale), duration);

    /// <summary>World rotation in degrees; no wrapping, so 0 to 720 turns twice.</summary>
    public static Tweener<float> RotateTo(this Transform t, float degrees, float duration) =>
        t.World.Tweens.To(() => t.Rotation, v => t.Rotation = v, degrees, duration).SetTarget(t);

    public static Tweener<float> RotateLocalTo(this Transform t, float degrees, float duration) =>
        t.World.Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, degrees, duration).SetTarget(t);

    public static Tweener<float> FadeTo(this IColored c, float alpha, float duration) =>
        c.World.Tweens.To(() => c.Color.A, a => c.Color = c.Color.WithAlpha(a), alpha, duration).SetTarget(c);

    public static Tweener<Color> ColorTo(this IColored c, Color color, float duration) =>
        c.World.Tweens.To(() => c.Color, v => c.Color = v, color, duration).SetTarget(c);
}
