/*
 * Keeps a long in one eight-byte group, the widest that the ulong passed to Store and Read can
 * carry.
 */
using System.Globalization;

namespace Brimvale.Framework.Values;

/// <summary>A protected 64-bit signed int; the ticks of <see cref="CDateTime"/> and <see cref="CTimeSpan"/>.</summary>
public sealed class CLong : ProtectedValue
{
    public const int Count = MaskedCopies.CopyCount;
    public const int Minimum = MaskedCopies.MinimumSame;
    public const int Size = 8;

    public CLong() : base(Size) { }

    public CLong(long value) : this() => Set(value);

    /// <summary>
    /// Saved text is bound to this key: choosing another would leave values already written
    /// unreadable.
    /// </summary>
    protected override ValueKey Key => ValueKey.B;

    public void Set(long value) => m_Copies.Store(0, (ulong)value);

    public long Get() => (long)m_Copies.Read(0);

    /// <summary>
    /// Wraps on overflow: long.MaxValue plus 1 becomes long.MinValue.
    /// </summary>
    public void Add(long add) => Set(unchecked(Get() + add));

    public static implicit operator CLong(long value) => new(value);

    public override string ToString() => Get().ToString(CultureInfo.InvariantCulture);
}
