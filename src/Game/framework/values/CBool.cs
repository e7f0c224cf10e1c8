/*
 * Holds a flag as one masked byte in group 0: Set converts it to 1 or 0, and Get takes the
 * majority of the copies.
 */
namespace Brimvale.Framework.Values;

/// <summary>A protected flag, stored as the single byte 1 or 0.</summary>
public sealed class CBool : ProtectedValue
{
    public const int Count = MaskedCopies.CopyCount;
    public const int Minimum = MaskedCopies.MinimumSame;

    public CBool() : base(1) { }

    public CBool(bool value) : this() => Set(value);

    protected override ValueKey Key => ValueKey.A;

    public void Set(bool value) => m_Copies.Store(0, CryptoCore.FromBool(value));

    /// <summary>
    /// A majority byte other than 0 reads as true, not only 1.
    /// </summary>
    public bool Get() => CryptoCore.ToBool((byte)m_Copies.Read(0));

    public static implicit operator CBool(bool value) => new(value);

    public override string ToString() => Get() ? "True" : "False";
}
