using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>The vector of a transform a tween drives without delegates of its own.</summary>
internal enum TransformValue { Position, LocalPosition, LocalScale }

/// <summary>
/// A tween that drives one value from a start to an end through a getter and a setter. The start is read
/// through the getter when the tween leaves its delay, unless <see cref="From"/> gave one.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? m_Getter;
    private readonly Action<T>? m_Setter;
    // A transform's own value, driven without a getter and a setter made for it (a falling tile, a pop).
    private readonly Transform? m_Transform;
    private readonly TransformValue m_Value;
    private readonly Func<T, T, float, T> m_Lerp;
    private readonly Func<T, T, T> m_Add;
    private T m_Start;
    private T m_End;
    private bool m_HasFrom;
    private bool m_Relative;
    private bool m_Captured;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
        : base(runner, runner.DefaultEase)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_End = end;
        m_Lerp = lerp;
        m_Add = add;
        Duration = Math.Max(0, duration);
    }

    internal Tweener(TweenRunner runner, Transform transform, TransformValue value, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
        : base(runner, runner.DefaultEase)
    {
        m_Transform = transform ?? throw new ArgumentNullException(nameof(transform));
        m_Value = value;
        m_End = end;
        m_Lerp = lerp;
        m_Add = add;
        Duration = Math.Max(0, duration);
    }

    private T Get()
    {
        if (m_Getter is not null) return m_Getter();
        var v = m_Value switch
        {
            TransformValue.Position => m_Transform!.Position,
            TransformValue.LocalPosition => m_Transform!.LocalPosition,
            _ => m_Transform!.LocalScale,
        };
        return Unsafe.As<Vector2, T>(ref v);
    }

    private void Set(T value)
    {
        if (m_Setter is not null) { m_Setter(value); return; }
        var v = Unsafe.As<T, Vector2>(ref value);
        switch (m_Value)
        {
            case TransformValue.Position: m_Transform!.Position = v; break;
            case TransformValue.LocalPosition: m_Transform!.LocalPosition = v; break;
            default: m_Transform!.LocalScale = v; break;
        }
    }

    public T StartValue => m_Start;

    public T EndValue => m_End;

    /// <summary>Starts from <paramref name="value"/> instead of the current value; with <paramref name="setNow"/> the value is shown at once.</summary>
    public Tweener<T> From(T value, bool setNow = true)
    {
        m_Start = value;
        m_HasFrom = true;
        if (setNow) Set(value);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        m_Relative = relative;
        return this;
    }

    protected override void Begin()
    {
        if (m_Captured) return;
        m_Captured = true;
        if (!m_HasFrom) m_Start = Get();
        if (m_Relative) m_End = m_Add(m_Start, m_End);
    }

    protected override void Apply(float eased) => Set(m_Lerp(m_Start, m_End, eased));
}
