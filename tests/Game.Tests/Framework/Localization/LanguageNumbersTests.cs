/*
 * Checks how numbers are written per language and how the device's language code is found. The
 * first test loads the shipped table, the second a table written to a temporary folder, and the
 * third builds single faulty languages in memory. Text and numbers go through the fixture's
 * LocalizationManager, which uses whichever table was last given to Use. The locale test needs no
 * manager, since it passes its own variables to a static method.
 */
using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>
/// Numbers in the player's language without the device's culture data: the shipped languages write counts, prices,
/// percentages and fractions as they did with it, a language of the table names its own forms, and the device's
/// language is still found to start in.
/// </summary>
public class LanguageNumbersTests : IDisposable
{
    private readonly LocalizationFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    // What the device's culture data wrote for these languages.
    [Theory]
    [InlineData("English", "1,234,567", "$1.99", "-$1,234.50", "25%", "1,234.5")]
    [InlineData("Deutsch", "1.234.567", "1,99 $", "-1.234,50 $", "25 %", "1.234,5")]
    public void The_shipped_languages_write_numbers_in_their_own_forms(string language, string count, string price, string negativePrice, string percent, string fraction)
    {
        // Replaces the fixture's small table, so the forms under test are those of the shipped
        // content.
        m_Fixture.Texts.Use(LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName)));
        m_Fixture.Texts.CurrentLanguage = language;
        // An unknown name is refused without an exception and the old language stays, so this
        // stops the test from checking the wrong one.
        Assert.Equal(language, m_Fixture.Texts.CurrentLanguage);
        var culture = m_Fixture.Texts.CurrentCulture;
        Assert.Equal(count, m_Fixture.Texts.FormatAmount(1234567));
        Assert.Equal(price, m_Fixture.Texts.FormatPrice(1.99m, "USD"));
        Assert.Equal(negativePrice, m_Fixture.Texts.FormatPrice(-1234.5m, "USD"));
        Assert.Equal(percent, string.Format(culture, "{0:P0}", 0.25f));
        Assert.Equal(fraction, 1234.5f.ToString("#,0.##", culture));
    }

    /// <summary>
    /// French names all its forms, so 1234567 is grouped by U+202F, and "n $" puts the currency's
    /// own sign after the number, here € for EUR. Only en.json is written: a language without a
    /// text file still loads and can be chosen.
    /// </summary>
    [Fact]
    public void A_language_of_the_table_writes_numbers_in_the_forms_it_names()
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-numbers").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, LocalizationTable.LanguagesFile), """
                { "Languages": [
                  { "Name": "English", "Code": "en" },
                  { "Name": "Français", "Code": "fr", "DigitGroup": "\u202F", "DecimalMark": ",", "CurrencyPattern": "n $", "PercentPattern": "n %" },
                  { "Name": "Österreichisch", "Code": "de-AT" }
                ] }
                """);
            File.WriteAllText(Path.Combine(folder, "en.json"), """{ "hello": "Hello" }""");
            m_Fixture.Texts.Use(LocalizationTable.Load(folder));
            m_Fixture.Texts.CurrentLanguage = "Français";
            Assert.Equal("1\u202F234\u202F567", m_Fixture.Texts.FormatAmount(1234567));
            Assert.Equal("1\u202F234,50 €", m_Fixture.Texts.FormatPrice(1234.5m, "EUR"));
            // A regional code without forms of its own takes its language's.
            m_Fixture.Texts.CurrentLanguage = "Österreichisch";
            Assert.Equal("1.234.567", m_Fixture.Texts.FormatAmount(1234567));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The cases are a currency pattern without the $ place, a percent pattern with the sign twice,
    /// an empty group mark, and one mark for both grouping and decimals, which would make 1,234
    /// ambiguous.
    /// </summary>
    [Theory]
    [InlineData("\"CurrencyPattern\": \"n€\"", "CurrencyPattern \"n€\"")]
    [InlineData("\"PercentPattern\": \"%%n\"", "PercentPattern \"%%n\"")]
    [InlineData("\"DigitGroup\": \"\"", "DigitGroup is empty")]
    [InlineData("\"DigitGroup\": \",\", \"DecimalMark\": \",\"", "the same mark")]
    public void A_number_form_the_game_cannot_write_is_an_error_naming_the_language(string forms, string told)
    {
        var language = Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageInfo>("{ \"Name\": \"Test\", \"Code\": \"xx\", " + forms + " }",
            ReflectionContractResolver.Settings())!;
        // The forms are checked when the table is built, so a bad language fails at loading and
        // not at the first number shown.
        var e = Assert.Throws<FormatException>(() => new LocalizationTable([language], new Dictionary<string, Dictionary<string, string>>()));
        Assert.Contains("Test", e.Message);
        Assert.Contains(told, e.Message);
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, which wins over LANG. The encoding and the "@" part are cut
    /// and "_" becomes "-", so "de_AT@euro" gives "de-AT". "POSIX" in LC_ALL gives an empty code
    /// and does not fall through to LANG, and text that is no language code gives an empty one too.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(null, null, "de", "de")]
    [InlineData("en_GB.UTF-8", null, "de_DE.UTF-8", "en-GB")]
    [InlineData(null, "de_AT@euro", "en_US.UTF-8", "de-AT")]
    [InlineData(null, null, "C.UTF-8", "")]
    [InlineData("POSIX", null, "de_DE.UTF-8", "")]
    [InlineData(null, null, null, "")]
    [InlineData(null, null, "../../etc", "")]
    public void The_devices_language_is_read_from_its_locale_settings(string? all, string? messages, string? lang, string code)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is passed in, so the test never touches the real environment of the process.
        Assert.Equal(code, LocalizationManager.DeviceLanguageCode(v => environment.GetValueOrDefault(v)));
    }
}
