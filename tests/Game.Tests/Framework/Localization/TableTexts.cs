using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>
/// The texts one language's own table can give, each with its "{0}" places standing for any argument: what a
/// drawn text is held against to tell whether it came from that table.
/// </summary>
internal sealed partial class TableTexts
{
    // Names the player reads in every language as they are.
    private static readonly string[] s_ProperNames = ["Brimvale"];

    private readonly List<Regex> m_Patterns = new();
    private readonly List<string> m_Names = new(s_ProperNames);
    private readonly Regex m_Countdown;

    public TableTexts(string language, IEnumerable<string>? names = null)
    {
        m_Names.AddRange(names ?? []);
        var table = LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName));
        var info = table.Find(language) ?? throw new ArgumentException("no language " + language);
        // The language list shows each language by its own name.
        m_Names.AddRange(table.Languages.Select(l => l.Name));
        var units = new[] { "time_unit_day", "time_unit_hour", "time_unit_minute", "time_unit_second" }
            .Select(t => table.TryGetTranslation(t, info, out var u) ? Regex.Escape(u) : throw new ArgumentException("no " + t));
        m_Countdown = new Regex(@"^(\d+(" + string.Join("|", units) + @")\s*)+$");
        foreach (var term in table.TermsOf(info))
        {
            table.TryGetTranslation(term, info, out var text);
            var literal = Placeholder().Split(text);
            // A text that is all places ("{0}") says nothing about what fills it.
            if (!literal.Any(l => Letter().IsMatch(l))) continue;
            var parts = literal.Select(Regex.Escape);
            m_Patterns.Add(new Regex("^" + string.Join("(.+?)", parts) + "$", RegexOptions.Singleline));
        }
    }

    /// <summary>
    /// Whether the text (or each of its lines) is a text of the table, with any arguments in its places, or holds
    /// nothing to translate: numbers (counts, multipliers, versions, countdowns in the language's units), symbols and
    /// proper names (the game's, the languages' own) and addresses.
    /// </summary>
    public bool Covers(string text) => Matches(text.Trim()) || text.Split('\n').All(line => Matches(line.Trim()));

    private bool Matches(string text)
    {
        var words = m_Names.Aggregate(text, (t, name) => t.Replace(name, ""));
        // An address (a web link, a mail address) is no word of a language.
        words = Regex.Replace(words, @"\bhttps?://\S+|\S+@\S+", "");
        // A multiplier ("x10", "3x") or a version ("v0.1.0") is a number.
        words = Regex.Replace(words, @"\bx(?=\d)|(?<=\d)x\b|\bv(?=\d+\.)", "");
        return !Letter().IsMatch(words) || m_Countdown.IsMatch(text) || m_Patterns.Any(p => p.IsMatch(text));
    }

    [GeneratedRegex(@"\{\d+(?::[^}]*)?\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();
}
