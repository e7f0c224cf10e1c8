/*
 * Keeps an int as masked copies and lets it be used like a plain int through the implicit
 * conversions. Equality, hash and text all go through Get, so they follow the majority value and
 * not the stored text.
 */
using System.Globalization;

namespace Brimvale.Framework.Values;

/// <summary>A protected 32-bit signed int.</summary>
public sealed class CInt32 : ProtectedValue, IEquatable<CInt32>
{
    public const int Count = MaskedCopies.CopyCount;
    public const int Minimum = MaskedCopies.MinimumSame;
    public const int Size = 4;

    public CInt32() : base(Size) { }

    public CInt32(int value) : this() => Set(value);

    protected override ValueKey Key => ValueKey.A;

    public void Set(int value) => m_Copies.Store(0, (uint)value);

    public int Get() => (int)(uint)m_Copies.Read(0);

    /// <summary>Adds with two's complement wrap-around and returns the new value.</summary>
    public int Add(int add)
    {
        // Wraps instead of throwing: int.MaxValue plus 1 gives int.MinValue.
        var value = unchecked(Get() + add);
        Set(value);
        return value;
    }

    public static implicit operator CInt32(int value) => new(value);
    /// <summary>
    /// A null value throws here, since Get needs an instance.
    /// </summary>
    public static implicit operator int(CInt32 value) => value.Get();

    public static bool operator ==(CInt32? a, CInt32? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.Get() == b.Get();
    }

    public static bool operator !=(CInt32? a, CInt32? b) => !(a == b);

    public override bool Equals(object? obj) => obj is CInt32 other && Equals(other);

    public bool Equals(CInt32? other) => other is not null && other.Get() == Get();

    /// <summary>
    /// The hash follows the current value, so don't change an instance while it is a key in a
    /// hashed collection.
    /// </summary>
    public override int GetHashCode() => Get();

    public override string ToString() => Get().ToString(CultureInfo.InvariantCulture);
}
