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
        var texts = LocalizationManager.Of(new HeadlessHost().World);
        texts.Use(new LocalizationTable(
            [new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "Deutsch", Code = "de" }],
            new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["ui_play"] = "Play" }, ["de"] = new() { ["ui_play"] = "Spielen" } }));
        texts.CurrentLanguage = "English";
        var go = new GameObject("Label", true);
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId("ui_play");

        go.SetActive(true);
        Assert.Equal("Play", text.Text);
        texts.CurrentLanguage = "Deutsch";
        Assert.Equal("Spielen", text.Text);

        go.SetActive(false);
        text.Text = "kept";
        texts.CurrentLanguage = "English";
        Assert.Equal("kept", text.Text);
    }

    /// <summary>A small Hebrew table: its texts are laid out right to left, its missing terms fall back to English left to right.</summary>
    [Fact]
    public void A_right_to_left_language_is_drawn_in_visual_order_with_its_places_kept_and_its_fallbacks_left_to_right()
    {
        var texts = LocalizationManager.Of(new HeadlessHost().World);
        texts.Use(new LocalizationTable(
            [new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "עברית", Code = "he" }],
            new Dictionary<string, Dictionary<string, string>>
            {
                ["en"] = new() { ["hello"] = "Hello", ["coins"] = "{0} coins (2x)", ["step"] = "Step {0}/{1}", ["play"] = "Play the next level" },
                ["he"] = new() { ["hello"] = "שלום", ["coins"] = "{0} מטבעות (2x)\nשלום", ["step"] = "שלב {0}/{1}" },
            }));
        texts.CurrentLanguage = "English";
        var (text, _) = Label("hello", TextAnchor.MiddleLeft);
        var (fallback, _) = Label("play", TextAnchor.MiddleLeft);
        Assert.Equal(("Hello", TextAnchor.MiddleLeft), (text.Text, text.Alignment));

        texts.CurrentLanguage = "עברית";

        Assert.True(texts.IsRightToLeft);
        // The text is kept in reading order; its drawn line is in visual order, aligned from the right.
        Assert.Equal(("שלום", TextAnchor.MiddleRight), (text.Text, text.Alignment));
        Assert.Equal(["םולש"], Drawn(text.Text));
        // The places keep their order ("1/4", not "4/1"), the number and the "2x" read as written, the brackets turn round.
        Assert.Equal(["1/4 בלש"], Drawn(texts.Format("step", 1, 4)));
        Assert.Equal(["(2x) תועבטמ 1,250", "םולש"], Drawn(new LocalizedTermId("coins").GetTranslationFormatted(text.World, "1,250")));
        // A term the table lacks reads in English, left to right and aligned as the document gave it.
        Assert.Equal(("Play the next level", TextAnchor.MiddleLeft), (fallback.Text, fallback.Alignment));
        Assert.Equal(["Play the next level"], Drawn(fallback.Text));

        texts.CurrentLanguage = "English";
        Assert.Equal(("Hello", TextAnchor.MiddleLeft), (text.Text, text.Alignment));
        Assert.Equal("1,250 coins (2x)", new LocalizedTermId("coins").GetTranslationFormatted(text.World, "1,250"));

        static (Text, GameObject) Label(string term, TextAnchor alignment)
        {
            var go = new GameObject("Label " + term, true);
            go.SetActive(false);
            var label = go.AddComponent<Text>();
            label.Alignment = alignment;
            go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId(term);
            go.SetActive(true);
            return (label, go);
        }

        static string[] Drawn(string shown) => TextLayout.Wrap(shown, new TextStyle(null, 20, 0, 1, true), 1000).Lines.Select(l => l.Text).ToArray();
    }
}
