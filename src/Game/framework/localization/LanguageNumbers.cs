using System.Globalization;

namespace Brimvale.Framework.Localization;

/// <summary>
/// How each language writes numbers. The game runs without the device's culture data (ICU: some 6 MB resident),
/// so a language's digit groups, decimal mark, price and percent forms are the game's: what languages.json
/// says, else this table's entry for the language's code ("de-AT" takes "de"'s), else the invariant forms.
/// </summary>
public static class LanguageNumbers
{
    private sealed record Forms(string DigitGroup, string DecimalMark, string Currency, string Percent);

    private static readonly Forms s_Invariant = new(",", ".", "$n", "n%");

    // The forms of the languages the game ships.
    private static readonly Dictionary<string, Forms> s_ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = new(",", ".", "$n", "n%"),
        ["de"] = new(".", ",", "n $", "n %"),
    };

    // A pattern, and the runtime's numbers for it and its negative (the minus before all else).
    private static readonly Dictionary<string, (int Positive, int Negative)> s_Currency = new(StringComparer.Ordinal)
    {
        ["$n"] = (0, 1), ["n$"] = (1, 5), ["$ n"] = (2, 9), ["n $"] = (3, 8),
    };

    private static readonly Dictionary<string, (int Positive, int Negative)> s_Percent = new(StringComparer.Ordinal)
    {
        ["n %"] = (0, 0), ["n%"] = (1, 1), ["%n"] = (2, 2), ["% n"] = (3, 7),
    };

    /// <summary>What is wrong with the language's own number forms, or null.</summary>
    public static string? Problem(LanguageInfo language)
    {
        if (language.DigitGroup is "") return "DigitGroup is empty";
        if (language.DecimalMark is "") return "DecimalMark is empty";
        if (language.DigitGroup is { } g && g == language.DecimalMark) return "DigitGroup and DecimalMark are the same mark";
        if (language.CurrencyPattern is { } c && !s_Currency.ContainsKey(c))
            return $"CurrencyPattern \"{c}\" is none of {string.Join(", ", s_Currency.Keys.Select(k => '"' + k + '"'))}";
        if (language.PercentPattern is { } p && !s_Percent.ContainsKey(p))
            return $"PercentPattern \"{p}\" is none of {string.Join(", ", s_Percent.Keys.Select(k => '"' + k + '"'))}";
        return null;
    }

    /// <summary>A read-only culture of invariant dates and the language's number forms.</summary>
    public static CultureInfo CultureOf(LanguageInfo language)
    {
        var code = language.Code;
        var forms = s_ByCode.GetValueOrDefault(code)
            ?? (code.IndexOf('-') is var dash and > 0 ? s_ByCode.GetValueOrDefault(code[..dash]) : null)
            ?? s_Invariant;
        var group = language.DigitGroup ?? forms.DigitGroup;
        var mark = language.DecimalMark ?? forms.DecimalMark;
        var currency = s_Currency.TryGetValue(language.CurrencyPattern ?? forms.Currency, out var cp) ? cp : s_Currency["$n"];
        var percent = s_Percent.TryGetValue(language.PercentPattern ?? forms.Percent, out var pp) ? pp : s_Percent["n%"];
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var numbers = culture.NumberFormat;
        numbers.NumberGroupSeparator = numbers.CurrencyGroupSeparator = numbers.PercentGroupSeparator = group;
        numbers.NumberDecimalSeparator = numbers.CurrencyDecimalSeparator = numbers.PercentDecimalSeparator = mark;
        (numbers.CurrencyPositivePattern, numbers.CurrencyNegativePattern) = currency;
        (numbers.PercentPositivePattern, numbers.PercentNegativePattern) = percent;
        numbers.NumberNegativePattern = 1;
        numbers.PositiveInfinitySymbol = "∞";
        numbers.NegativeInfinitySymbol = "-∞";
        return CultureInfo.ReadOnly(culture);
    }
}
