using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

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
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId("ui_play");

        go.SetActive(true);
        Assert.Equal("Play", text.Text);
        LocalizationManager.CurrentLanguage = "Deutsch";
        Assert.Equal("Spielen", text.Text);

        go.SetActive(false);
        text.Text = "kept";
        LocalizationManager.CurrentLanguage = "English";
        Assert.Equal("kept", text.Text);
    }

    [Fact]
    public void A_right_to_left_language_reads_in_visual_order_with_numbers_kept_and_its_texts_aligned_from_the_right()
    {
        _ = new HeadlessHost();
        LocalizationManager.Use(new LocalizationTable(
            [new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "עברית", Code = "he" }],
            new Dictionary<string, Dictionary<string, string>>
            {
                ["en"] = new() { ["hello"] = "Hello", ["coins"] = "{0} coins (2x)" },
                ["he"] = new() { ["hello"] = "שלום", ["coins"] = "{0} מטבעות (2x)\nשלום" },
            }));
        LocalizationManager.CurrentLanguage = "English";
        var go = new GameObject("Label", true);
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId("hello");
        go.SetActive(true);
        Assert.Equal(("Hello", TextAnchor.MiddleLeft), (text.Text, text.Alignment));

        LocalizationManager.CurrentLanguage = "עברית";

        Assert.True(LocalizationManager.IsRightToLeft);
        Assert.Equal(("םולש", TextAnchor.MiddleRight), (text.Text, text.Alignment));
        // Each line in visual order: the number and the "2x" read as written, the brackets turn round.
        Assert.Equal("(2x) תועבטמ 1,250\nםולש", new LocalizedTermId("coins").GetTranslationFormatted("1,250"));

        LocalizationManager.CurrentLanguage = "English";
        Assert.Equal(("Hello", TextAnchor.MiddleLeft), (text.Text, text.Alignment));
        Assert.Equal("1,250 coins (2x)", new LocalizedTermId("coins").GetTranslationFormatted("1,250"));
    }
}
