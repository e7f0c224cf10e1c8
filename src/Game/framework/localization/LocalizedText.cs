using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Localization;

/// <summary>
/// A screen text that comes from the localisation table: it writes its term's translation into the text of
/// its object when enabled, and again whenever the player changes the language.
/// </summary>
public class LocalizedText : ScriptBehaviour
{
    public LocalizedTermId m_Term = new();

    protected override void OnEnable()
    {
        LocalizationManager.Of(World).LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.Of(World).LanguageChanged -= Refresh;

    // The alignment the document gave; a text in a right-to-left language mirrors it.
    [NonSerialized] private TextAnchor? m_Alignment;

    public void Refresh()
    {
        if (GameObject.GetComponent<TextGraphic>() is not { } text) return;
        text.Text = m_Term.GetTranslation(World);
        m_Alignment ??= text.Alignment;
        // A text the language lacks, shown in the source language, keeps its left-to-right alignment.
        text.Alignment = LocalizationManager.Of(World).IsRightToLeft && BidiText.ReadsRightToLeft(text.Text) ? Mirrored(m_Alignment.Value) : m_Alignment.Value;
    }

    /// <summary>The alignment laid out from the other side: left becomes right.</summary>
    public static TextAnchor Mirrored(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => anchor,
    };
}
