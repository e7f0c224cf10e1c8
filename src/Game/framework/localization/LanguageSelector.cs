using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Localization;

/// <summary>The language drop-down of the options screen: lists the enabled languages and sets the current one.</summary>
public class LanguageSelector : ScriptBehaviour
{
    public Dropdown? m_LanguageSelector;
    [NonSerialized] public List<string> m_Languages = new();

    protected override void Start()
    {
        m_LanguageSelector?.OnValueChanged.AddListener(LanguageChanged);
    }

    protected override void OnEnable()
    {
        LocalizationManager.Of(World).LanguageChanged += ShowCurrent;
        m_Languages = LocalizationManager.Of(World).GetAllLanguages();
        if (m_LanguageSelector is null) return;
        m_LanguageSelector.ClearOptions();
        m_LanguageSelector.AddOptions(m_Languages);
        m_LanguageSelector.RefreshShownValue();
        var index = m_Languages.IndexOf(LocalizationManager.Of(World).CurrentLanguage);
        if (index < 0)
        {
            // The stored language is no longer offered: fall back to the first one that is.
            if (m_Languages.Count > 0) LocalizationManager.Of(World).CurrentLanguage = m_Languages[0];
            index = 0;
        }
        m_LanguageSelector.SetValueWithoutNotify(index);
    }

    protected override void OnDisable() => LocalizationManager.Of(World).LanguageChanged -= ShowCurrent;

    // A change made elsewhere (another selector, a restored choice) shows here too.
    private void ShowCurrent()
    {
        var index = m_Languages.IndexOf(LocalizationManager.Of(World).CurrentLanguage);
        if (index >= 0) m_LanguageSelector?.SetValueWithoutNotify(index);
    }

    public void LanguageChanged(int index)
    {
        if (index < 0 || index >= m_Languages.Count) return;
        LocalizationManager.Of(World).CurrentLanguage = m_Languages[index];
    }
}
