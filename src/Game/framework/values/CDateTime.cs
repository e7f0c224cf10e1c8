using System.Globalization;

namespace Brimvale.Framework.Values;

/// <summary>A protected date-time, kept as its ticks; the kind (UTC, local) is not kept.</summary>
public sealed class CDateTime : IEquatable<CDateTime>
{
    private CLong m_Ticks;

    // A value made without its constructor (a reader that skips constructors) reads zero, never null.
    private CLong StoredTicks => m_Ticks ??= new CLong();

    public CDateTime() => m_Ticks = new CLong();

    public CDateTime(DateTime dateTime) => m_Ticks = new CLong(dateTime.Ticks);

    public CDateTime(long ticks) => m_Ticks = new CLong(ticks);

    public void Set(DateTime dateTime) => StoredTicks.Set(dateTime.Ticks);

    public long Ticks => StoredTicks.Get();

    public DateTime DateTime => new(Ticks, DateTimeKind.Unspecified);

    public DateTime Date => DateTime.Date;

    public override bool Equals(object? obj) => obj is CDateTime other && Equals(other);

    public bool Equals(CDateTime? other) => other is not null && other.Ticks == Ticks;

    public override int GetHashCode() => DateTime.GetHashCode();

    public override string ToString() => DateTime.ToString(CultureInfo.InvariantCulture);

    public static TimeSpan operator -(DateTime c1, CDateTime c2) => new(c1.Ticks - c2.Ticks);

    public static bool operator <(CDateTime c1, DateTime c2) => c1.Ticks < c2.Ticks;
    public static bool operator >(CDateTime c1, DateTime c2) => c1.Ticks > c2.Ticks;

    /// <summary>The game tests whether a stored date-time exists with <c>!= null</c>.</summary>
    public static bool operator ==(CDateTime? c1, CDateTime? c2)
    {
        if (c1 is null || c2 is null) return c1 is null && c2 is null;
        return c1.Ticks == c2.Ticks;
    }

    public static bool operator !=(CDateTime? c1, CDateTime? c2) => !(c1 == c2);

    public static implicit operator CDateTime(DateTime dateTime) => new(dateTime);
    public static implicit operator DateTime(CDateTime value) => value.DateTime;
}
