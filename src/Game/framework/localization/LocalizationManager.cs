using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Framework.Localization;

/// <summary>
/// The game's localization: the term tables read from "localization/" in the content folder, and the
/// current language, which it keeps in the preference store itself. A new object world starts over, so each
/// run (and each test) reads the tables and the stored language afresh.
/// </summary>
public static class LocalizationManager
{
    public const string FolderName = "localization";

    /// <summary>Preference key of the language the player chose.</summary>
    public const string LanguagePreferenceKey = "CurrentLanguage";

    private static LocalizationTable? s_Table;
    private static LanguageInfo? s_Current;

    // A new object world starts with no listeners: the old world's texts and screens are gone without unsubscribing.
    static LocalizationManager() => FrameLoop.WorldReset += () =>
    {
        Reset();
        LanguageChanged = null;
    };

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The loaded tables: read on first use; a folder that cannot be read leaves an empty table and an error.</summary>
    public static LocalizationTable Table
    {
        get
        {
            if (s_Table is not null) return s_Table;
            try
            {
                s_Table = LocalizationTable.Load(Path.Combine(Application.ContentPath, FolderName));
                // A player of that language reads the source language's texts: said once, naming the file to restore.
                foreach (var language in s_Table.Languages.Skip(1).Where(l => l.Enabled && s_Table.TermsOf(l).Count == 0))
                    EngineLog.Warning($"Localization: {FolderName}/{language.Code}.json is missing or holds no texts; {language.Name} shows the {s_Table.SourceLanguage!.Name} texts");
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ContentException)
            {
                EngineLog.Error("Localization: " + e.Message);
                s_LoadError = e is ContentException ? e : new ContentException(FolderName, null, null, e.Message, e);
                s_Table = LocalizationTable.Empty;
            }
            return s_Table;
        }
    }

    private static Exception? s_LoadError;

    /// <summary>Why the tables could not be read, naming the file (and the term); null when they were.</summary>
    public static Exception? LoadError
    {
        get
        {
            _ = Table;
            return s_LoadError;
        }
    }

    /// <summary>Uses these tables instead of the content's (tools, tests); the current language is chosen again.</summary>
    public static void Use(LocalizationTable table)
    {
        s_Table = table;
        s_LoadError = null;
        s_Current = null;
        s_TimeUnits = null;
    }

    public static void Reset()
    {
        // The listeners belonged to the world that is gone.
        LanguageChanged = null;
        s_Table = null;
        s_LoadError = null;
        s_Current = null;
        s_TimeUnits = null;
    }

    /// <summary>
    /// The current language's name. At first use it is the stored choice when that is an enabled language,
    /// else the device's language when the tables have it, else the first enabled language. Setting it to a
    /// language the tables do not know changes nothing.
    /// </summary>
    public static string CurrentLanguage
    {
        get => Current?.Name ?? "";
        set
        {
            var language = Table.Find(value);
            if (language is null)
            {
                EngineLog.Warning("Localization: unknown language '" + value + "'");
                return;
            }
            if (language == Current) return;
            s_Current = language;
            s_TimeUnits = null;
            Preferences.SetString(LanguagePreferenceKey, language.Name);
            Preferences.Save();
            // One text that fails to follow must not keep the others in the old language.
            foreach (var listener in LanguageChanged?.GetInvocationList() ?? [])
                try { ((Action)listener)(); }
                catch (Exception e) { EngineLog.Error("Localization: a text could not follow the language change: " + e); }
        }
    }

    public static string CurrentLanguageCode => Current?.Code ?? "";

    /// <summary>
    /// The number and date format of the current language ("de": 1.234,5); the invariant one when the device
    /// knows no culture of that code.
    /// </summary>
    public static CultureInfo CurrentCulture
    {
        get
        {
            var code = CurrentLanguageCode;
            if (code.Length == 0) return CultureInfo.InvariantCulture;
            try
            {
                return CultureInfo.GetCultureInfo(code);
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    private static Brimvale.Framework.Core.TimeUnits? s_TimeUnits;

    /// <summary>The countdown units of the current language (terms "time_unit_day" ... "time_unit_second").</summary>
    public static Brimvale.Framework.Core.TimeUnits TimeUnits
    {
        get
        {
            if (s_TimeUnits is not null) return s_TimeUnits;
            var invariant = Brimvale.Framework.Core.TimeUnits.Invariant;
            string Unit(string term, string fallback) => TryGetTranslation(term, out var text) ? text : fallback;
            return s_TimeUnits = new(Unit("time_unit_day", invariant.Day), Unit("time_unit_hour", invariant.Hour),
                Unit("time_unit_minute", invariant.Minute), Unit("time_unit_second", invariant.Second));
        }
    }

    /// <summary>
    /// A count the player reads (coins, scores, costs) grouped as the game's language groups digits: "1,234" in
    /// English, "1.234" in German, whatever the device's own culture is.
    /// </summary>
    public static string FormatAmount(long amount) => amount.ToString("N0", CurrentCulture);

    /// <summary>A price in the current language's number format: "$1.99" in English, "1,99 $" in German.</summary>
    public static string FormatPrice(decimal amount, string currencyCode)
    {
        var format = (NumberFormatInfo)CurrentCulture.NumberFormat.Clone();
        format.CurrencySymbol = currencyCode switch
        {
            "USD" => "$",
            "EUR" => "€",
            "GBP" => "£",
            _ => currencyCode,
        };
        format.CurrencyDecimalDigits = 2;
        return amount.ToString("C", format);
    }

    /// <summary>The term's text in the current language; a missing term logs and gives the empty text.</summary>
    public static string GetText(string termId) => new Brimvale.Framework.Localization.LocalizedTermId(termId).GetTranslation();

    /// <summary>The term's text with its "{0}" places filled, numbers in the current language's format.</summary>
    public static string Format(string termId, params object?[] args) => new Brimvale.Framework.Localization.LocalizedTermId(termId).GetTranslationFormatted(args);

    /// <summary>
    /// The term's text with its places filled, or <paramref name="fallback"/> (filled alike) where the tables have
    /// no such term: what is told while the content itself may be broken (a start error, a failed deletion).
    /// </summary>
    public static string TextOr(string termId, string fallback, params object?[] args)
    {
        var text = TryGetTranslation(termId, out var translation) ? translation : fallback;
        if (args.Length == 0) return text;
        try { return string.Format(CurrentCulture, text, args); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, args); }
    }

    private static LanguageInfo? Current => s_Current ??= ChooseStartLanguage(Table);

    private static LanguageInfo? ChooseStartLanguage(LocalizationTable table)
    {
        var enabled = table.Languages.Where(l => l.Enabled).ToList();
        if (table.Find(Preferences.GetString(LanguagePreferenceKey, "")) is { Enabled: true } stored) return stored;
        var device = CultureInfo.CurrentUICulture;
        return enabled.FirstOrDefault(l => string.Equals(l.Code, device.Name, StringComparison.OrdinalIgnoreCase))
            ?? enabled.FirstOrDefault(l => string.Equals(l.Code, device.TwoLetterISOLanguageName, StringComparison.OrdinalIgnoreCase))
            ?? enabled.FirstOrDefault()
            ?? table.SourceLanguage;
    }

    /// <summary>The names of the languages, in the tables' order; only the enabled ones unless asked.</summary>
    public static List<string> GetAllLanguages(bool skipDisabled = true) =>
        Table.Languages.Where(l => !skipDisabled || l.Enabled).Select(l => l.Name).ToList();

    /// <summary>Whether the current language is written from right to left.</summary>
    public static bool IsRightToLeft => Current?.IsRightToLeft ?? false;

    /// <summary>
    /// The term's text in the current language (or the source language's where it has none), in reading order:
    /// the text layout draws each wrapped line of a right-to-left script in its visual order.
    /// </summary>
    public static bool TryGetTranslation(string? termId, out string translation) => Table.TryGetTranslation(termId ?? "", Current, out translation);
}
