namespace Brimvale.Engine;

/// <summary>
/// A tween that drives one value from a start to an end through a getter and a setter. The start is read
/// through the getter when the tween leaves its delay, unless <see cref="From"/> gave one.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly Func<T, T, float, T> m_Lerp;
    private readonly Func<T, T, T> m_Add;
    private T m_Start;
    private T m_End;
    private bool m_HasFrom;
    private bool m_Relative;
    private bool m_Captured;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
        : base(Tweens.DefaultEase)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_End = end;
        m_Lerp = lerp;
        m_Add = add;
        Duration = Math.Max(0, duration);
    }

    public T StartValue => m_Start;

    public T EndValue => m_End;

    /// <summary>Starts from <paramref name="value"/> instead of the current value; with <paramref name="setNow"/> the value is shown at once.</summary>
    public Tweener<T> From(T value, bool setNow = true)
    {
        m_Start = value;
        m_HasFrom = true;
        if (setNow) m_Setter(value);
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
        if (!m_HasFrom) m_Start = m_Getter();
        if (m_Relative) m_End = m_Add(m_Start, m_End);
    }

    protected override void Apply(float eased) => m_Setter(m_Lerp(m_Start, m_End, eased));
}
