using System.Globalization;
using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Services.Platform;

/// <summary>
/// The texts of the outside services' sheets in the player's language, as a device shows its own sheets. The
/// stand-ins write their sheets in the source language; each such text is a "sheet_" term of the tables, found
/// by its source text (with its "{0}" places standing for the product, the price or the seconds), and shown in
/// the current language with the same arguments. A price is written in the current language's number format.
/// A text of no sheet term (what the game itself gave the sheet, such as a mail's subject) is shown as it is.
/// </summary>
public static partial class SheetTexts
{
    public const string TermPrefix = "sheet_";

    private static LocalizationTable? s_For;
    private static List<(Regex Source, string Term)> s_Patterns = new();
    private static string? s_LastShown, s_LastLanguage, s_LastResult;

    static SheetTexts() => FrameLoop.WorldReset += () => { s_For = null; s_LastShown = null; };

    /// <summary>The sheet text <paramref name="shown"/> in the current language; <paramref name="details"/> are the prompt's facts.</summary>
    public static string Localize(string shown, IReadOnlyDictionary<string, string>? details = null)
    {
        if (string.IsNullOrEmpty(shown)) return shown;
        // A countdown asks every frame with the same text.
        var language = LocalizationManager.CurrentLanguageCode;
        if (shown == s_LastShown && language == s_LastLanguage) return s_LastResult!;
        var result = shown;
        foreach (var (source, term) in Patterns())
        {
            var match = source.Match(shown);
            if (!match.Success) continue;
            var args = new object?[match.Groups.Count - 1];
            for (var i = 0; i < args.Length; i++) args[i] = Argument(match.Groups[i + 1].Value, details);
            result = LocalizationManager.Format(term, args);
            break;
        }
        s_LastShown = shown;
        s_LastLanguage = language;
        s_LastResult = result;
        return result;
    }

    // The store's price text becomes the price in the player's number format.
    private static object Argument(string value, IReadOnlyDictionary<string, string>? details)
    {
        if (details is null || !details.TryGetValue("price", out var price) || value != price) return value;
        if (!details.TryGetValue("amount", out var amount) || !decimal.TryParse(amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var number)) return value;
        return LocalizationManager.FormatPrice(number, details.TryGetValue("currency", out var currency) ? currency : "");
    }

    private static List<(Regex Source, string Term)> Patterns()
    {
        var table = LocalizationManager.Table;
        if (ReferenceEquals(table, s_For)) return s_Patterns;
        s_For = table;
        s_Patterns = new();
        if (table.SourceLanguage is not { } source) return s_Patterns;
        foreach (var term in table.TermsOf(source).Where(t => t.StartsWith(TermPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (!table.TryGetTranslation(term, source, out var text)) continue;
            var parts = Placeholder().Split(text).Select(Regex.Escape);
            s_Patterns.Add((new Regex("^" + string.Join("(.+?)", parts) + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant), term));
        }
        // The longest source texts first: "Close in {0} s" before "Close".
        s_Patterns.Sort((a, b) => b.Source.ToString().Length.CompareTo(a.Source.ToString().Length));
        return s_Patterns;
    }

    [GeneratedRegex(@"\{\d+(?::[^}]*)?\}")]
    private static partial Regex Placeholder();
}
