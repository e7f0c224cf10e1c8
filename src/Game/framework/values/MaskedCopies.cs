
namespace Brimvale.Framework.Values;

/// <summary>
/// The in-memory form of a protected value: each group (one per component) is kept as three copies, every
/// byte stored as the pair (mask, byte XOR mask), and read back by a majority of the copies. A value of up
/// to eight bytes per group travels as its little-endian bits in a ulong.
/// </summary>
internal sealed class MaskedCopies
{
    public const int CopyCount = 3;
    public const int MinimumSame = 2;

    private readonly int m_Size;
    private readonly int m_Groups;
    private readonly bool m_CompareAsFloat;
    internal readonly byte[] m_DataArray;
    private readonly byte[] m_Random;

    /// <summary>New copies of the same shape, holding zero.</summary>
    public MaskedCopies Fresh() => new(m_Size, m_Groups, m_CompareAsFloat);

    public MaskedCopies(int size, int groups = 1, bool compareAsFloat = false)
    {
        m_Size = size;
        m_Groups = groups;
        m_CompareAsFloat = compareAsFloat;
        m_Random = new byte[size * CopyCount * groups];
        m_DataArray = new byte[m_Random.Length * 2];
        Brimvale.Engine.Secrets.Fill(m_Random);
        for (var g = 0; g < groups; g++) Store(g, 0);
    }

    public int Size => m_Size;
    public int Groups => m_Groups;

    /// <summary>Draws fresh masks and keeps every group's value.</summary>
    public void Remask()
    {
        Span<ulong> values = stackalloc ulong[m_Groups];
        for (var g = 0; g < m_Groups; g++) values[g] = Read(g);
        Brimvale.Engine.Secrets.Fill(m_Random);
        for (var g = 0; g < m_Groups; g++) Store(g, values[g]);
    }

    public void Store(int group, ulong bits)
    {
        for (var c = 0; c < CopyCount; c++)
        {
            for (var b = 0; b < m_Size; b++)
            {
                var i = Index(group, c, b);
                var mask = m_Random[i];
                m_DataArray[2 * i] = mask;
                m_DataArray[2 * i + 1] = (byte)((byte)(bits >> (8 * b)) ^ mask);
            }
        }
    }

    public ulong Read(int group)
    {
        // Three (value, count) pairs; copies are tallied from the last to the first.
        Span<ulong> values = stackalloc ulong[CopyCount];
        Span<int> counts = stackalloc int[CopyCount];
        var used = 0;
        for (var c = CopyCount - 1; c >= 0; c--)
        {
            var value = ReadCopy(group, c);
            var found = false;
            for (var p = 0; p < used; p++)
            {
                if (!Same(values[p], value)) continue;
                counts[p]++;
                found = true;
                break;
            }
            if (found) continue;
            values[used] = value;
            counts[used] = 1;
            used++;
        }
        for (var p = 0; p < used; p++)
            if (counts[p] >= MinimumSame) return values[p];
        return values[0];
    }

    internal ulong ReadCopy(int group, int copy)
    {
        ulong bits = 0;
        for (var b = 0; b < m_Size; b++)
        {
            var i = Index(group, copy, b);
            bits |= (ulong)(byte)(m_DataArray[2 * i] ^ m_DataArray[2 * i + 1]) << (8 * b);
        }
        return bits;
    }

    /// <summary>Overwrites one copy's bytes with another value under the same masks (for tests of the majority read).</summary>
    internal void TamperCopy(int group, int copy, ulong bits)
    {
        for (var b = 0; b < m_Size; b++)
        {
            var i = Index(group, copy, b);
            m_DataArray[2 * i + 1] = (byte)((byte)(bits >> (8 * b)) ^ m_DataArray[2 * i]);
        }
    }

    private int Index(int group, int copy, int b) => (group * CopyCount + copy) * m_Size + b;

    private bool Same(ulong a, ulong b)
    {
        if (!m_CompareAsFloat) return a == b;
        return BitConverter.Int32BitsToSingle((int)a) == BitConverter.Int32BitsToSingle((int)b);
    }
}
