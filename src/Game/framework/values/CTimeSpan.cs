/*
 * Wraps a CLong of ticks so that a time span gets masked storage, and converts to and from
 * TimeSpan at the edges. Reads and writes after construction go through StoredTicks, which makes
 * the CLong when it is absent.
 */
namespace Brimvale.Framework.Values;

/// <summary>A protected time span, kept as its ticks.</summary>
public sealed class CTimeSpan : IEquatable<CTimeSpan>
{
    private CLong m_Ticks;

    // A value made without its constructor (a reader that skips constructors) reads zero, never null.
    private CLong StoredTicks => m_Ticks ??= new CLong();

    public CTimeSpan() => m_Ticks = new CLong();

    public CTimeSpan(TimeSpan span) => m_Ticks = new CLong(span.Ticks);

    public CTimeSpan(long ticks) => m_Ticks = new CLong(ticks);

    public TimeSpan TimeSpan
    {
        get => new(StoredTicks.Get());
        set => StoredTicks.Set(value.Ticks);
    }

    /// <summary>
    /// Adds raw ticks through CLong.Add, so an overflow wraps instead of throwing as TimeSpan
    /// addition does.
    /// </summary>
    public void AddTo(TimeSpan value) => StoredTicks.Add(value.Ticks);

    /// <summary>
    /// The factories inherit the limits of TimeSpan: NaN or a value out of range throws before
    /// anything is stored.
    /// </summary>
    public static CTimeSpan FromDays(double value) => new(TimeSpan.FromDays(value));
    public static CTimeSpan FromHours(double value) => new(TimeSpan.FromHours(value));
    public static CTimeSpan FromMinutes(double value) => new(TimeSpan.FromMinutes(value));
    public static CTimeSpan FromSeconds(double value) => new(TimeSpan.FromSeconds(value));

    public override bool Equals(object? obj) => obj is CTimeSpan other && Equals(other);

    public bool Equals(CTimeSpan? other) => other is not null && other.TimeSpan == TimeSpan;

    /// <summary>
    /// Changes with the stored span, so an instance used as a key must not be altered.
    /// </summary>
    public override int GetHashCode() => TimeSpan.GetHashCode();

    public override string ToString() => TimeSpan.ToString();

    public static implicit operator CTimeSpan(TimeSpan span) => new(span);
    public static implicit operator TimeSpan(CTimeSpan value) => value.TimeSpan;
}
