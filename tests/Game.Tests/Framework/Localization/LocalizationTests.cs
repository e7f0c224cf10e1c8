/*
 * Tests term lookup, language choice, language codes, the language drop-down and the shipped
 * tables. LocalizationFixture supplies a headless world with a small table whose gaps are
 * deliberate, and its Restart makes a new world over the same data folder, so only stored values
 * carry over. The tests reach the manager through the fixture's properties each time, because a
 * restart replaces the host behind them. The last class uses the shipped content instead and needs
 * no world.
 */
using Brimvale.Tests;
using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>A fresh world and data folder with a small two-language table (German half translated, French disabled).</summary>
public sealed class LocalizationFixture : IDisposable
{
    private readonly TestFolders m_Folders = new();
    public readonly string Folder;
    /// <summary>
    /// Restart replaces the host, so a World or Texts kept from before it belongs to the old world.
    /// </summary>
    public HeadlessHost Host { get; private set; }

    public LocalizationFixture()
    {
        // The data folder is set up before the host, so the world's preferences start from a fresh
        // folder and not from an earlier test's.
        Folder = m_Folders.NewData("loc");
        Host = new HeadlessHost();
        Texts.Use(Table());
    }

    /// <summary>The world the test plays in: the host's, made current by it.</summary>
    public World World => Host.World;

    /// <summary>That world's texts.</summary>
    public LocalizationManager Texts => LocalizationManager.Of(World);

    /// <summary>
    /// The gaps serve the fallback tests: German has "only_en" as an empty string and lacks "two"
    /// altogether. French is disabled but still has a text, so it can be told apart from an unknown
    /// language.
    /// </summary>
    public static LocalizationTable Table() => new(
        [
            new LanguageInfo { Name = "English", Code = "en" },
            new LanguageInfo { Name = "Deutsch", Code = "de" },
            new LanguageInfo { Name = "Français", Code = "fr", Enabled = false },
        ],
        new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new() { ["hello"] = "Hello", ["left"] = "{0} left", ["only_en"] = "Source text", ["two"] = "{0} and {1}" },
            ["de"] = new() { ["hello"] = "Hallo", ["left"] = "noch {0}", ["only_en"] = "" },
            ["fr"] = new() { ["hello"] = "Bonjour" },
        });

    /// <summary>A restart: a new world, so the tables and the stored language are read again.</summary>
    public void Restart()
    {
        // The data folder stays the same, which is how a stored choice survives. The table must be
        // given again because the new world has its own manager.
        Host = new HeadlessHost();
        Texts.Use(Table());
    }

    public void Dispose()
    {
        // Resets the texts while the world's data folder still exists.
        Texts.Reset();
        m_Folders.Dispose();
    }
}

/// <summary>
/// Checks lookup, fallback, formatting and the rules for languages and their codes on the fixture's
/// small table.
/// </summary>
public class LocalizationTests : IDisposable
{
    private readonly LocalizationFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    [Fact]
    public void A_term_reads_in_the_current_language_and_the_choice_survives_a_restart()
    {
        // Sets the language outright, so the test does not depend on which one a new world starts
        // in.
        m_Fixture.Texts.CurrentLanguage = "English";
        var term = new LocalizedTermId("hello");
        Assert.Equal("Hello", term.GetTranslation(m_Fixture.World));

        var changes = 0;
        m_Fixture.Texts.LanguageChanged += () => changes++;
        // A language can be set by code as well as by name; either way it reads back as the name.
        m_Fixture.Texts.CurrentLanguage = "de";
        Assert.Equal("Deutsch", m_Fixture.Texts.CurrentLanguage);
        Assert.Equal("Hallo", term.GetTranslation(m_Fixture.World));
        Assert.Equal(1, changes);

        m_Fixture.Restart();
        Assert.Equal("Deutsch", m_Fixture.Texts.CurrentLanguage);
        Assert.Equal("Hallo", new LocalizedTermId("hello").GetTranslation(m_Fixture.World));
    }

    /// <summary>
    /// Crosses both game languages with both device languages: the result follows the first column
    /// and ignores the second.
    /// </summary>
    [Theory]
    [InlineData("English", "en", "1,234,567")]
    [InlineData("English", "de", "1,234,567")]
    [InlineData("Deutsch", "en", "1.234.567")]
    [InlineData("Deutsch", "de", "1.234.567")]
    public void A_count_groups_its_digits_as_the_games_language_does_not_as_the_device_does(string language, string device, string shown)
    {
        // The current culture outlives the test, so it is kept here and put back in the finally
        // block even if the assertion fails.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        // The device's culture, writing numbers as that language does.
        System.Globalization.CultureInfo.CurrentCulture = LanguageNumbers.CultureOf(new LanguageInfo { Name = device, Code = device });
        try
        {
            m_Fixture.Texts.CurrentLanguage = language;
            Assert.Equal(shown, m_Fixture.Texts.FormatAmount(1234567));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void A_wonders_daily_coins_group_their_digits_as_the_games_language_does()
    {
        // The fixture's table lacks this term, so the test brings its own, with a different text
        // per language to show which one was used.
        m_Fixture.Texts.Use(new LocalizationTable([new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "Deutsch", Code = "de" }],
            new Dictionary<string, Dictionary<string, string>>
            {
                ["en"] = new() { ["wonder_bonus_per_day"] = "+{0}/day" },
                ["de"] = new() { ["wonder_bonus_per_day"] = "+{0}/Tag" },
            }));
        m_Fixture.Texts.CurrentLanguage = "Deutsch";
        var popup = new GameObject("Promote").AddComponent<Brimvale.Game.Wonders.PromotePopup>();
        popup._promoteBonus = new GameObject("Bonus").AddComponent<Text>();
        popup.SetBonus(2400);
        // Beside a coin count of "3.758", never "2400/Tag".
        Assert.Equal("+2.400/Tag", popup._promoteBonus.Text);
    }

    /// <summary>
    /// An empty German text and a missing one both fall back to the source language. Neither is
    /// logged, since the term itself exists.
    /// </summary>
    [Fact]
    public void A_term_the_language_lacks_shows_the_source_text()
    {
        m_Fixture.Texts.CurrentLanguage = "Deutsch";
        using var log = new LogCapture();
        Assert.Equal("Source text", new LocalizedTermId("only_en").GetTranslation(m_Fixture.World));
        Assert.Equal("{0} and {1}", new LocalizedTermId("two").GetTranslation(m_Fixture.World));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no_such_term")]
    public void A_missing_term_gives_empty_text_and_one_error_per_lookup(string termId)
    {
        using var log = new LogCapture();
        var term = new LocalizedTermId(termId);
        Assert.Equal("", term.GetTranslation(m_Fixture.World));
        Assert.Equal("", term.GetTranslationFormatted(m_Fixture.World, 5));
        // The plain and the formatted lookup each log once. Were the formatted one to report the
        // missing term twice, there would be three entries.
        Assert.Equal(["Missing Text TermId: " + termId, "Missing Text TermId: " + termId], log.Errors);
    }

    /// <summary>
    /// "two" has the places {0} and {1} but gets one value, so formatting fails. The player sees
    /// the raw text, and the log gets the term's id with the FormatException, so a bad translation
    /// does not stop the game.
    /// </summary>
    [Fact]
    public void Formatting_fills_placeholders_and_a_bad_format_answers_the_raw_text()
    {
        m_Fixture.Texts.CurrentLanguage = "English";
        using var log = new LogCapture();
        Assert.Equal("3m left", new LocalizedTermId("left").GetTranslationFormatted(m_Fixture.World, "3m"));
        Assert.Empty(log.Errors);

        Assert.Equal("{0} and {1}", new LocalizedTermId("two").GetTranslationFormatted(m_Fixture.World, "one"));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Wrong Term format for term ID: two\n", error);
        Assert.Contains(nameof(FormatException), error);
    }

    /// <summary>
    /// Text made from the id by mistake, for instance by string interpolation, shows this warning
    /// instead of a bare term that could pass for real text.
    /// </summary>
    [Fact]
    public void The_text_form_tells_the_reader_to_translate()
    {
        Assert.Equal("USE translate hello", new LocalizedTermId("hello").ToString());
    }

    [Fact]
    public void Unknown_languages_are_refused_and_a_stored_disabled_one_is_not_restored()
    {
        m_Fixture.Texts.CurrentLanguage = "Deutsch";
        // An unknown name leaves the current language as it was and throws nothing.
        m_Fixture.Texts.CurrentLanguage = "Klingon";
        Assert.Equal("Deutsch", m_Fixture.Texts.CurrentLanguage);

        // Puts the disabled language straight into the preferences, as if it had been stored while
        // still on offer. The restart must then pick another one.
        m_Fixture.World.Preferences.SetString(LocalizationManager.LanguagePreferenceKey, "Français");
        m_Fixture.World.Preferences.Save();
        m_Fixture.Restart();
        Assert.NotEqual("Français", m_Fixture.Texts.CurrentLanguage);
        Assert.Equal(["English", "Deutsch"], m_Fixture.Texts.GetAllLanguages());
        Assert.Equal(["English", "Deutsch", "Français"], m_Fixture.Texts.GetAllLanguages(skipDisabled: false));
    }

    /// <summary>
    /// A code also names a text file, as in "en.json", so one with path parts could lead out of the
    /// folder. Both ways in are checked: the constructor and Load.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("en/../../x")]
    [InlineData("C:\\x")]
    [InlineData("")]
    public void A_language_code_that_is_not_a_plain_code_is_refused(string code)
    {
        Assert.Throws<FormatException>(() => new LocalizationTable([new LanguageInfo { Name = "Bad", Code = code }],
            new Dictionary<string, Dictionary<string, string>>()));

        var folder = Directory.CreateTempSubdirectory("brimvale-loc-bad").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, LocalizationTable.LanguagesFile),
                "{\"Languages\": [{\"Name\": \"Bad\", \"Code\": " + Newtonsoft.Json.JsonConvert.ToString(code) + "}]}");
            Assert.Throws<FormatException>(() => LocalizationTable.Load(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The edges: "e" is too short and "engl" too long for the first part, "en-G" has a part of one
    /// character and "en-abcdefghi" one of nine. "en\n" guards against a pattern ending in $, which
    /// in .NET also matches before a final line break.
    /// </summary>
    [Theory]
    [InlineData("en", true)]
    [InlineData("pt-BR", true)]
    [InlineData("zh-Hant-TW", true)]
    [InlineData("sr-Latn-2x4y6z8w", true)]
    [InlineData("e", false)]
    [InlineData("engl", false)]
    [InlineData("en-", false)]
    [InlineData("en--GB", false)]
    [InlineData("en-G", false)]
    [InlineData("en-abcdefghi", false)]
    [InlineData("en\n", false)]
    [InlineData("é1", false)]
    [InlineData("de_DE", false)]
    public void A_language_code_is_two_or_three_letters_then_dashed_parts_of_two_to_eight(string code, bool valid) =>
        Assert.Equal(valid, LocalizationTable.IsValidCode(code));
}

/// <summary>
/// Checks that the drop-down and the manager's current language follow each other in both
/// directions.
/// </summary>
public class LanguageSelectorTests : IDisposable
{
    private readonly LocalizationFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    /// <summary>
    /// The object is inactive while it is put together, so the selector does not start before its
    /// drop-down is assigned. Pass true to activate it once the field is set.
    /// </summary>
    private static (LanguageSelector selector, Dropdown dropdown) Make(bool active)
    {
        var go = new GameObject("Language");
        go.SetActive(false);
        var dropdown = go.AddComponent<Dropdown>();
        var selector = go.AddComponent<LanguageSelector>();
        selector.m_LanguageSelector = dropdown;
        go.SetActive(active);
        return (selector, dropdown);
    }

    [Fact]
    public void The_drop_down_lists_the_enabled_languages_and_picks_the_current_one()
    {
        m_Fixture.Texts.CurrentLanguage = "Deutsch";
        var (_, dropdown) = Make(true);
        m_Fixture.Host.Step();
        Assert.Equal(["English", "Deutsch"], dropdown.Options.Select(o => o.Text));
        // The value is an index into the enabled languages: English is 0 and Deutsch 1.
        Assert.Equal(1, dropdown.Value);

        dropdown.Value = 0;
        Assert.Equal("English", m_Fixture.Texts.CurrentLanguage);
    }

    /// <summary>
    /// The manager accepts a disabled language when it is set directly, but the list cannot show
    /// it. Activating the selector therefore changes the game's language to the first entry,
    /// without a step of the host.
    /// </summary>
    [Fact]
    public void A_current_language_that_is_not_offered_becomes_the_first_offered_one()
    {
        m_Fixture.Texts.CurrentLanguage = "Français";
        var (_, dropdown) = Make(true);
        Assert.Equal("English", m_Fixture.Texts.CurrentLanguage);
        Assert.Equal(0, dropdown.Value);
    }
}

/// <summary>The shipped tables: every translation keeps the source's placeholders.</summary>
public class ShippedLocalizationTests
{
    /// <summary>
    /// Group 1 holds only the number, so "{0}" and "{0:N0}" count as the same placeholder.
    /// </summary>
    private static readonly Regex s_Placeholder = new(@"\{(\d+)[^}]*\}");

    [Fact]
    public void Every_language_loads_and_keeps_the_placeholders_of_the_source()
    {
        var table = LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName));
        Assert.True(table.Languages.Count(l => l.Enabled) >= 2);
        var source = table.SourceLanguage!;
        // Starts at the second language, taking the first to be the source that the others are
        // compared with.
        foreach (var language in table.Languages.Skip(1))
            foreach (var term in table.TermsOf(language))
            {
                Assert.True(table.TryGetTranslation(term, source, out var original), $"{language.Code}: '{term}' is not in the source language");
                table.TryGetTranslation(term, language, out var translated);
                // Compares sets, so a translation may reorder or repeat placeholders, as in "{1}
                // of {0}", but may not drop one or add one.
                Assert.True(Placeholders(original).SetEquals(Placeholders(translated)), $"{language.Code}: '{term}' changes the placeholders");
            }
    }

    private static HashSet<string> Placeholders(string text) => s_Placeholder.Matches(text).Select(m => m.Groups[1].Value).ToHashSet();
}
