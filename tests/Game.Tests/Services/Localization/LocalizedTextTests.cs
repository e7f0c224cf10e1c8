/*
 * Checks that LocalizedText writes its term into the Text beside it when enabled and again when
 * the language changes, and leaves that Text alone while the object is inactive.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Services.Localization;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Localization;

/// <summary>A screen text from the table follows the player's language while it is shown.</summary>
public class LocalizedTextTests
{
    [Fact]
    public void The_text_is_written_when_enabled_and_again_at_each_language_change_but_not_while_disabled()
    {
        _ = new HeadlessHost();
        LocalizationManager.Use(new LocalizationTable(
            [new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "Deutsch", Code = "de" }],
            new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["ui_play"] = "Play" }, ["de"] = new() { ["ui_play"] = "Spielen" } }));
        LocalizationManager.CurrentLanguage = "English";
        var go = new GameObject("Label", true);
        // Deactivated before the components are added, so that m_Term is set by the time the first
        // enabling writes the text.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId("ui_play");

        go.SetActive(true);
        Assert.Equal("Play", text.Text);
        LocalizationManager.CurrentLanguage = "Deutsch";
        Assert.Equal("Spielen", text.Text);

        go.SetActive(false);
        // A marker value: if the disabled component still followed the language, the switch to
        // English would overwrite it with Play.
        text.Text = "kept";
        LocalizationManager.CurrentLanguage = "English";
        Assert.Equal("kept", text.Text);
    }
}
