namespace Brimvale.Services.Platform;

/// <summary>A reference to a localised text by term id. Stand-in until localisation lands: the term itself is the text.</summary>
[Serializable]
public class LocalizedTermId
{
    public string m_TermId = "";

    public string GetTranslation() => m_TermId;

    public override string ToString() => m_TermId;
}
