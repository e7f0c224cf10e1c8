/*
 * Keeps a float by its raw 32 bits, so Set and Get convert bits and never round.
 */
using System.Globalization;

namespace Brimvale.Framework.Values;

/// <summary>A protected 32-bit float; copies are compared as numbers in the majority read.</summary>
public sealed class CFloat : ProtectedValue
{
    public const int Count = MaskedCopies.CopyCount;
    public const int Minimum = MaskedCopies.MinimumSame;
    public const int Size = 4;

    /// <summary>
    /// Comparing as numbers makes 0 and -0 agree in the vote. NaN equals nothing, so its copies
    /// never agree and Read falls back to the last copy.
    /// </summary>
    public CFloat() : base(Size, 1, compareAsFloat: true) { }

    public CFloat(float value) : this() => Set(value);

    protected override ValueKey Key => ValueKey.A;

    public void Set(float value) => m_Copies.Store(0, (uint)BitConverter.SingleToInt32Bits(value));

    public float Get() => BitConverter.Int32BitsToSingle((int)(uint)m_Copies.Read(0));

    public static implicit operator CFloat(float value) => new(value);

    public override string ToString() => Get().ToString(CultureInfo.InvariantCulture);
}
