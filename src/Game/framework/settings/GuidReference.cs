using Brimvale.Framework.Core;

namespace Brimvale.Framework.Settings;

/// <summary>A plain Guid reference stored as {"I": short text}, with equality and no resolution.</summary>
public class GuidReference : ISerializationCallbacks, IEquatable<GuidReference>
{
    public string I = "";

    [NonSerialized] private Guid m_GuidValue;

    public GuidReference() { }

    public GuidReference(Guid guid) => m_Guid = guid;

    public Guid m_Guid
    {
        get
        {
            if (m_GuidValue == Guid.Empty && !string.IsNullOrEmpty(I))
            {
                m_GuidValue = ShortGuid.Decode(I);
                GuidChanged();
            }
            return m_GuidValue;
        }
        set
        {
            m_GuidValue = value;
            GuidChanged();
        }
    }

    private void GuidChanged() => I = ShortGuid.Encode(m_GuidValue);

    public Guid GetID() => m_Guid;

    public bool IsValid() => m_Guid != Guid.Empty;

    /// <summary>
    /// The test accepts subclasses, so a CommandEventId equals a plain GuidReference with the same
    /// Guid.
    /// </summary>
    public override bool Equals(object? obj) => obj is GuidReference other && other.m_Guid == m_Guid;

    public bool Equals(GuidReference? other) => other is not null && other.m_Guid == m_Guid;

    /// <summary>
    /// The hash follows a Guid that can be changed; do not set m_Guid while the reference is a key
    /// in a dictionary or set.
    /// </summary>
    public override int GetHashCode() => m_Guid.GetHashCode();

    public override string ToString() => $"GuidReference: {I} {m_Guid:D}";

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize()
    {
        if (string.IsNullOrEmpty(I)) return;
        m_GuidValue = ShortGuid.Decode(I);
        GuidChanged();
    }
}

/// <summary>A named Guid record of a catalogue; the name is for people.</summary>
public class GuidRefRecord : ISerializationCallbacks
{
    public string I = "";
    [NonSerialized] private Guid m_Guid;
    public string Name = "";

    public GuidRefRecord() { }

    public GuidRefRecord(Guid guid) => SetGuid(guid);

    public void SetGuid(Guid id)
    {
        m_Guid = id;
        I = ShortGuid.Encode(id);
    }

    public Guid GetGuid() => m_Guid;

    /// <summary>A record with a Guid that no record of <paramref name="records"/> holds yet; the caller adds it.</summary>
    public static GuidRefRecord CreateUnique(List<GuidRefRecord> records, Func<Guid> newGuid)
    {
        // Draws again while the Guid is taken, so newGuid must eventually return an unused value
        // or the loop does not end.
        var guid = newGuid();
        while (records.Exists(r => r.GetGuid() == guid)) guid = newGuid();
        return new GuidRefRecord(guid);
    }

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize()
    {
        if (!string.IsNullOrEmpty(I)) m_Guid = ShortGuid.Decode(I);
    }
}

public interface IGuidRefCollection
{
    GuidRefRecord[] GetRecords();
}
