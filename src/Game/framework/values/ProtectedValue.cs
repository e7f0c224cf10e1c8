using Brimvale.Framework.Core;

namespace Brimvale.Framework.Values;

/// <summary>
/// Base of the protected value types: the value lives in memory as masked copies and is stored as a single
/// text field <see cref="V"/>, the Base64 of the AES cipher of its little-endian bytes.
/// </summary>
public abstract class ProtectedValue : ISerializationCallbacks
{
    /// <summary>The stored form; empty until the value is first written out.</summary>
    public string V = "";

    [NonSerialized] private MaskedCopies? m_CopiesMade;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MaskedCopies> s_Shapes = new();

    /// <summary>Set while a save is checked on this thread: a value without its stored form is refused.</summary>
    [ThreadStatic] public static bool RequireStored;

    protected ProtectedValue(int size, int groups = 1, bool compareAsFloat = false) =>
        m_CopiesMade = new MaskedCopies(size, groups, compareAsFloat);

    /// <summary>
    /// The masked copies. A value made without its constructor (a reader or a copier that skips constructors)
    /// has none yet: they are made as its constructor makes them, holding zero until a value is stored.
    /// </summary>
    internal MaskedCopies m_Copies => m_CopiesMade ??= s_Shapes.GetOrAdd(GetType(), t => ((ProtectedValue)Activator.CreateInstance(t, true)!).m_Copies).Fresh();

    /// <summary>Neither read from a stored form nor given a value: what a reader leaves of a field the text lacks.</summary>
    internal bool IsUnset
    {
        get
        {
            if (V.Length > 0) return false;
            for (var g = 0; g < m_Copies.Groups; g++)
                if (m_Copies.Read(g) != 0) return false;
            return true;
        }
    }

    /// <summary>The key this family enciphers with.</summary>
    protected abstract ValueKey Key { get; }

    private int ByteCount => m_Copies.Size * m_Copies.Groups;

    public virtual void OnBeforeSerialize()
    {
        Span<byte> bytes = stackalloc byte[ByteCount];
        for (var g = 0; g < m_Copies.Groups; g++)
        {
            var bits = m_Copies.Read(g);
            for (var b = 0; b < m_Copies.Size; b++) bytes[g * m_Copies.Size + b] = (byte)(bits >> (8 * b));
        }
        V = Convert.ToBase64String(CryptoCore.Encrypt(bytes, ValueCipherSettings.Current.GetKey(Key)));
    }

    public virtual void OnAfterDeserialize()
    {
        m_Copies.Remask();
        if (V is null) throw new FormatException($"{GetType().Name}: the stored value V is missing");
        if (V.Length == 0)
        {
            // Every value a save holds was written out: an empty one there is damage, not a zero.
            if (RequireStored) throw new FormatException($"{GetType().Name}: the stored value is empty");
            return;
        }
        // Decode everything before storing anything, so a damaged text leaves the previous value.
        var plain = CryptoCore.Decrypt(Convert.FromBase64String(V), ValueCipherSettings.Current.GetKey(Key));
        if (plain.Length < ByteCount)
            throw new FormatException($"{GetType().Name}: the stored value holds {plain.Length} bytes, {ByteCount} expected");
        for (var g = 0; g < m_Copies.Groups; g++)
        {
            ulong bits = 0;
            for (var b = 0; b < m_Copies.Size; b++) bits |= (ulong)plain[g * m_Copies.Size + b] << (8 * b);
            m_Copies.Store(g, bits);
        }
    }
}
