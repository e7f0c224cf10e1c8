using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Localization;

/// <summary>One language of the term tables.</summary>
public sealed class LanguageInfo
{
    /// <summary>The name shown to the player and stored as the current language ("English").</summary>
    public string Name = "";
    /// <summary>The language code; also the name of its term file ("en" reads "en.json").</summary>
    public string Code = "";
    public bool Enabled = true;
    /// <summary>Whether the language is written from right to left; by default the codes of <see cref="Localization.RightToLeft"/>.</summary>
    public bool? RightToLeft;

    public bool IsRightToLeft => RightToLeft ?? Localization.RightToLeft.IsRightToLeftCode(Code);

    /// <summary>The mark between groups of three digits ("," in English, "." in German); by default its code's.</summary>
    public string? DigitGroup;
    /// <summary>The mark before a number's fraction ("." in English, "," in German); by default its code's.</summary>
    public string? DecimalMark;
    /// <summary>Where a price's currency goes: "$n", "$ n", "n$" or "n $"; by default its code's.</summary>
    public string? CurrencyPattern;
    /// <summary>Where the percent sign goes: "n%", "n %", "%n" or "% n"; by default its code's.</summary>
    public string? PercentPattern;

    private System.Globalization.CultureInfo? m_Culture;

    /// <summary>
    /// How the language writes numbers (digit groups, decimal mark, prices, percentages): the game's own table,
    /// never the device's culture data, which the game does not load (see docs/engine-window.md).
    /// </summary>
    public System.Globalization.CultureInfo Culture => m_Culture ??= LanguageNumbers.CultureOf(this);
}

/// <summary>
/// The term tables: the languages in their order and, per language, term id to text. The first language
/// is the source language, the one every term is written in first.
/// </summary>
public sealed class LocalizationTable
{
    public const string LanguagesFile = "languages.json";

    private readonly List<LanguageInfo> m_Languages;
    private readonly Dictionary<string, Dictionary<string, string>> m_Terms;

    public LocalizationTable(IEnumerable<LanguageInfo> languages, IDictionary<string, Dictionary<string, string>> termsByCode)
    {
        m_Languages = languages.ToList();
        m_Terms = new Dictionary<string, Dictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var language in m_Languages)
        {
            if (!IsValidCode(language.Code)) throw new FormatException($"Language '{language.Name}' has an invalid code '{language.Code}'");
            if (string.IsNullOrWhiteSpace(language.Name)) throw new FormatException($"Language '{language.Code}' has no name");
            if (m_Terms.ContainsKey(language.Code)) throw new FormatException($"Language code '{language.Code}' is listed twice");
            if (LanguageNumbers.Problem(language) is { } numbers) throw new FormatException($"Language '{language.Name}': {numbers}");
            m_Terms[language.Code] = termsByCode.TryGetValue(language.Code, out var terms)
                ? new Dictionary<string, string>(terms, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>A table without languages: every lookup misses.</summary>
    public static LocalizationTable Empty { get; } = new([], new Dictionary<string, Dictionary<string, string>>());

    public IReadOnlyList<LanguageInfo> Languages => m_Languages;

    public LanguageInfo? SourceLanguage => m_Languages.Count > 0 ? m_Languages[0] : null;

    public static bool IsValidCode(string? code)
    {
        // A code names a file, so it may hold nothing that leaves the folder: two or three ASCII letters, then
        // parts of two to eight ASCII letters or digits, each after a '-'. Checked by hand: the first screen
        // needs no regular-expression engine.
        if (code is null) return false;
        var parts = code.Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return false;
        for (var i = 1; i < parts.Length; i++)
            if (parts[i].Length is < 2 or > 8 || !parts[i].All(char.IsAsciiLetterOrDigit)) return false;
        return true;
    }

    /// <summary>The language of that name or code (case ignored), or null.</summary>
    public LanguageInfo? Find(string? nameOrCode)
    {
        if (string.IsNullOrEmpty(nameOrCode)) return null;
        return m_Languages.FirstOrDefault(l => string.Equals(l.Name, nameOrCode, StringComparison.OrdinalIgnoreCase))
            ?? m_Languages.FirstOrDefault(l => string.Equals(l.Code, nameOrCode, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The text of a term in a language; a term the language lacks falls back to the source language, so a
    /// half-translated table shows the source text rather than nothing.
    /// </summary>
    public bool TryGetTranslation(string termId, LanguageInfo? language, out string translation)
    {
        translation = "";
        if (string.IsNullOrEmpty(termId)) return false;
        if (language is not null && m_Terms.TryGetValue(language.Code, out var terms) && terms.TryGetValue(termId, out var text) && text.Length > 0)
        {
            translation = text;
            return true;
        }
        if (SourceLanguage is { } source && source != language && m_Terms[source.Code].TryGetValue(termId, out var sourceText) && sourceText.Length > 0)
        {
            translation = sourceText;
            return true;
        }
        return false;
    }

    /// <summary>Every term id of a language's own table (no fallback).</summary>
    public IReadOnlyCollection<string> TermsOf(LanguageInfo language) =>
        m_Terms.TryGetValue(language.Code, out var terms) ? terms.Keys : [];

    /// <summary>What content naming <paramref name="termId"/> is told when an enabled language's own table lacks it, or null.</summary>
    public string? MissingTerm(string termId)
    {
        var missing = m_Languages.Where(l => l.Enabled && !TermsOf(l).Contains(termId)).Select(l => l.Name).ToList();
        return missing.Count == 0 ? null : $"the term \"{termId}\" has no {string.Join(" or ", missing)} text";
    }

    /// <summary>
    /// Reads "languages.json" and one term file per language from a folder. A language whose file is missing
    /// has no terms of its own (it shows the source language's); a malformed file is an error naming it.
    /// </summary>
    public static LocalizationTable Load(string folder)
    {
        var listFile = Path.Combine(folder, LanguagesFile);
        if (!File.Exists(listFile)) throw new FileNotFoundException($"Localization: {LanguagesFile} is missing in {folder}", listFile);
        List<LanguageInfo> languages;
        try
        {
            languages = JObject.Parse(File.ReadAllText(listFile))["Languages"]?.ToObject<List<LanguageInfo>>(JsonSerializer.Create(ReflectionContractResolver.Settings())) ?? [];
        }
        catch (JsonException e)
        {
            throw new ContentException($"localization/{LanguagesFile}", null, null, e.Message, e);
        }
        var terms = new Dictionary<string, Dictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var language in languages)
        {
            if (!IsValidCode(language.Code)) throw new FormatException($"localization/{LanguagesFile}: language '{language.Name}' has an invalid code '{language.Code}'");
            var file = Path.Combine(folder, language.Code + ".json");
            if (!File.Exists(file)) continue;
            var name = $"localization/{language.Code}.json";
            try
            {
                terms[language.Code] = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(file), ReflectionContractResolver.Settings()) ?? new();
            }
            catch (JsonException e)
            {
                throw new ContentException(name, null, null, e.Message, e);
            }
            foreach (var (term, text) in terms[language.Code])
                if (FormatProblem(text) is { } problem) throw new ContentException(name, null, term, problem);
        }
        // The source language is every other's fallback: without its texts every label of the game is blank.
        if (languages.Count > 0 && (!terms.TryGetValue(languages[0].Code, out var source) || source.Count == 0))
            throw new ContentException($"localization/{languages[0].Code}.json", null, null,
                terms.ContainsKey(languages[0].Code) ? "holds no texts" : "is missing", null);
        return new LocalizationTable(languages, terms);
    }

    // More than any term fills in.
    private static readonly object[] s_Arguments = Enumerable.Repeat((object)"", 10).ToArray();

    /// <summary>What is wrong with a text's placeholders ("{0}", "{{" for a brace), or null when it formats.</summary>
    private static string? FormatProblem(string? text)
    {
        if (text is null) return "is null, not text";
        if (!text.Contains('{') && !text.Contains('}')) return null;
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, s_Arguments);
            return null;
        }
        catch (FormatException)
        {
            return $"has a broken placeholder: \"{text}\" (a placeholder is {{0}} to {{9}}, a brace is written {{{{ or }}}})";
        }
    }
}
