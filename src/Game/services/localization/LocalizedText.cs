using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Localization;

/// <summary>
/// A screen text that comes from the localisation table: it writes its term's translation into the text of
/// its object when enabled, and again whenever the player changes the language.
/// </summary>
public class LocalizedText : ScriptBehaviour
{
    public LocalizedTermId m_Term = new();

    protected override void OnEnable()
    {
        LocalizationManager.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= Refresh;

    public void Refresh()
    {
        if (GameObject.GetComponent<TextGraphic>() is { } text) text.Text = m_Term.GetTranslation();
    }
}
