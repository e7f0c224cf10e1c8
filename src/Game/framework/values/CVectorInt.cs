/*
 * Stores vectors of ints with one masked group per component, so each component is voted on
 * separately and can be changed without touching the others. The base class does the reading,
 * writing and formatting by position; the derived types fix the number of components and give each
 * position its own accessors. All components are enciphered together into one stored text.
 */
using System.Globalization;

namespace Brimvale.Framework.Values;

/// <summary>Three ints, such as a (major, minor, patch) version.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z);

/// <summary>Base of the protected int vectors: each component is its own group of masked copies.</summary>
public abstract class CVectorInt : ProtectedValue
{
    public const int CopyCount = MaskedCopies.CopyCount;
    public const int MinimumSame = MaskedCopies.MinimumSame;
    public const int ValueSize = 4;

    protected CVectorInt(int components) : base(ValueSize, components) { }

    protected override ValueKey Key => ValueKey.C;

    /// <summary>
    /// The position is zero-based and must be below the component count; outside that range the
    /// index falls off the copy arrays and throws.
    /// </summary>
    public void Set_Internal(int value, int position) => m_Copies.Store(position, (uint)value);

    protected int Get_Internal(int position) => (int)(uint)m_Copies.Read(position);

    public override string ToString()
    {
        // One part per group, so a pair of 3 and 7 prints as "(3, 7)".
        var parts = new string[m_Copies.Groups];
        for (var i = 0; i < parts.Length; i++) parts[i] = Get_Internal(i).ToString(CultureInfo.InvariantCulture);
        return "(" + string.Join(", ", parts) + ")";
    }
}

/// <summary>A protected pair of ints.</summary>
public sealed class CVector2Int : CVectorInt
{
    public const int ObjectSize = 8;

    /// <summary>
    /// Two groups of four bytes make eight plain bytes in the stored form; stored data with fewer
    /// is refused on reading.
    /// </summary>
    public CVector2Int() : base(2) { }

    public CVector2Int(int x, int y) : this()
    {
        Set0(x);
        Set1(y);
    }

    public int Get0() => Get_Internal(0);
    public int Get1() => Get_Internal(1);
    public void Set0(int value) => Set_Internal(value, 0);
    public void Set1(int value) => Set_Internal(value, 1);
}

/// <summary>A protected four-int vector, such as a build version (major, minor, patch, build).</summary>
public sealed class CVector4Int : CVectorInt
{
    public const int ObjectSize = 16;

    public CVector4Int() : base(4) { }

    public CVector4Int(int x, int y, int z, int w) : this()
    {
        Set0(x);
        Set1(y);
        Set2(z);
        Set3(w);
    }

    public int Get0() => Get_Internal(0);
    public int Get1() => Get_Internal(1);
    public int Get2() => Get_Internal(2);
    public int Get3() => Get_Internal(3);
    public void Set0(int value) => Set_Internal(value, 0);
    public void Set1(int value) => Set_Internal(value, 1);
    public void Set2(int value) => Set_Internal(value, 2);
    public void Set3(int value) => Set_Internal(value, 3);
    /// <summary>
    /// These adders read, add and store one component; overflow wraps within it and never carries
    /// into the next.
    /// </summary>
    public void Add0(int value) => Set0(unchecked(Get0() + value));
    public void Add1(int value) => Set1(unchecked(Get1() + value));
    public void Add2(int value) => Set2(unchecked(Get2() + value));
    public void Add3(int value) => Set3(unchecked(Get3() + value));

    /// <summary>
    /// Drops the fourth component: (1, 4, 2, 87) becomes (1, 4, 2).
    /// </summary>
    public Vector3Int ToVector3Int() => new(Get0(), Get1(), Get2());
}
