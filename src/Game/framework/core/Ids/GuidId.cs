/*
 * Keeps a Guid and its short text in step: SetGuid writes both, and OnAfterDeserialize rebuilds
 * the Guid from the text. Equality and hash rest on the Guid alone.
 */
namespace Brimvale.Framework.Core;

/// <summary>A saved identifier: only its short text "I" is written; the Guid is rebuilt after reading.</summary>
[Serializable]
public class GuidId : ISerializationCallbacks, IEquatable<GuidId>
{
    public string I = "";

    [NonSerialized]
    private Guid m_Guid;

    public GuidId() { }

    public GuidId(Guid id) => SetGuid(id);

    public Guid Guid => m_Guid;

    public void SetGuid(Guid id)
    {
        m_Guid = id;
        I = ShortGuid.EncodeNoAllocMainThread(id);
    }

    /// <summary>
    /// The exact type check makes an instance of a subclass unequal here.
    /// </summary>
    public override bool Equals(object? obj) => obj is GuidId other && other.GetType() == typeof(GuidId) && Equals(other);

    public override int GetHashCode() => m_Guid.GetHashCode();

    public override string ToString() => string.Format("GuidId: Guid: {0}, Short:{1}", m_Guid.ToString("D"), I);

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize()
    {
        // An empty text leaves the Guid unchanged; one under 22 characters throws FormatException.
        if (!string.IsNullOrEmpty(I)) m_Guid = ShortGuid.DecodeNoAllocMainThread(I);
    }

    public virtual bool Equals(GuidId? other) => other is not null && m_Guid == other.m_Guid;
}
