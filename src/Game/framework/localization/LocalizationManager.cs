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

    // What an object world has read and chosen, and who listens there: a new world starts over, and another
    // world's texts and screens never hear this one's language change.
    private sealed class Held
    {
        public LocalizationTable? Table;
        public LanguageInfo? Current;
        public Exception? LoadError;
        public Brimvale.Framework.Core.TimeUnits? TimeUnits;
        public Action? LanguageChanged;
    }

    private static Held State => Brimvale.Framework.Core.PerWorld<Held>.Current;

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? LanguageChanged
    {
        add => State.LanguageChanged += value;
        remove => State.LanguageChanged -= value;
    }

    /// <summary>The loaded tables: read on first use; a folder that cannot be read leaves an empty table and an error.</summary>
    public static LocalizationTable Table
    {
        get
        {
            var state = State;
            if (state.Table is not null) return state.Table;
            try
            {
                state.Table = Load(Path.Combine(Application.ContentPath, FolderName));
                // A player of that language reads the source language's texts: said once, naming the file to restore.
                foreach (var language in state.Table.Languages.Skip(1).Where(l => l.Enabled && state.Table.TermsOf(l).Count == 0))
                    EngineLog.Warning($"Localization: {FolderName}/{language.Code}.json is missing or holds no texts; {language.Name} shows the {state.Table.SourceLanguage!.Name} texts");
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ContentException)
            {
                EngineLog.Error("Localization: " + e.Message);
                state.LoadError = e is ContentException ? e : new ContentException(FolderName, null, null, e.Message, e);
                state.Table = LocalizationTable.Empty;
            }
            return state.Table;
        }
    }

    /// <summary>Tables being read ahead on a worker, for the folder they are read from.</summary>
    private sealed record Preloaded(string Folder, Task<LocalizationTable> Work);

    private static Preloaded? s_Preload;

    /// <summary>
    /// Starts reading the content's tables on a worker (the start opens its window meanwhile); the first use of
    /// <see cref="Table"/> over the same folder takes them, with the error their read met, as a read of its own.
    /// </summary>
    public static void Preload()
    {
        var folder = Path.Combine(Application.ContentPath, FolderName);
        s_Preload = new Preloaded(folder, Task.Run(() => LocalizationTable.Load(folder)));
    }

    /// <summary>Drops tables read ahead that nothing took (a start that failed before its first text).</summary>
    public static void DropPreload() => s_Preload = null;

    private static LocalizationTable Load(string folder)
    {
        if (Interlocked.Exchange(ref s_Preload, null) is { } preload && preload.Folder == folder)
        {
            StartMarks.Mark(preload.Work.IsCompleted ? "texts taken, read ahead" : "texts taken: waiting");
#pragma warning disable RS0030 // the worker only reads files and needs nothing of this thread, so it cannot deadlock
            return preload.Work.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        StartMarks.Mark("texts read");
        return LocalizationTable.Load(folder);
    }

    /// <summary>Why the tables could not be read, naming the file (and the term); null when they were.</summary>
    public static Exception? LoadError
    {
        get
        {
            _ = Table;
            return State.LoadError;
        }
    }

    /// <summary>Uses these tables instead of the content's (tools, tests); the current language is chosen again.</summary>
    public static void Use(LocalizationTable table)
    {
        State.Table = table;
        State.LoadError = null;
        State.Current = null;
        State.TimeUnits = null;
    }

    public static void Reset()
    {
        State.LanguageChanged = null;
        State.Table = null;
        State.LoadError = null;
        State.Current = null;
        State.TimeUnits = null;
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
            State.Current = language;
            State.TimeUnits = null;
            World.Current.Preferences.SetString(LanguagePreferenceKey, language.Name);
            World.Current.Preferences.Save();
            // One text that fails to follow must not keep the others in the old language.
            foreach (var listener in State.LanguageChanged?.GetInvocationList() ?? [])
                try { ((Action)listener)(); }
                catch (Exception e) { EngineLog.Error("Localization: a text could not follow the language change: " + e); }
        }
    }

    public static string CurrentLanguageCode => Current?.Code ?? "";

    /// <summary>
    /// The number format of the current language ("de": 1.234,5; see <see cref="LanguageNumbers"/>), whatever
    /// the device's own culture is; the invariant one without a language.
    /// </summary>
    public static CultureInfo CurrentCulture => Current?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>The countdown units of the current language (terms "time_unit_day" ... "time_unit_second").</summary>
    public static Brimvale.Framework.Core.TimeUnits TimeUnits
    {
        get
        {
            if (State.TimeUnits is not null) return State.TimeUnits;
            var invariant = Brimvale.Framework.Core.TimeUnits.Invariant;
            string Unit(string term, string fallback) => TryGetTranslation(term, out var text) ? text : fallback;
            return State.TimeUnits = new(Unit("time_unit_day", invariant.Day), Unit("time_unit_hour", invariant.Hour),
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

    private static LanguageInfo? Current => State.Current ??= ChooseStartLanguage(Table);

    private static LanguageInfo? ChooseStartLanguage(LocalizationTable table)
    {
        var enabled = table.Languages.Where(l => l.Enabled).ToList();
        if (table.Find(World.Current.Preferences.GetString(LanguagePreferenceKey, "")) is { Enabled: true } stored) return stored;
        var device = DeviceLanguageCode(Environment.GetEnvironmentVariable);
        var primary = device.IndexOf('-') is var dash and > 0 ? device[..dash] : device;
        return enabled.FirstOrDefault(l => device.Length > 0 && string.Equals(l.Code, device, StringComparison.OrdinalIgnoreCase))
            ?? enabled.FirstOrDefault(l => primary.Length > 0 && string.Equals(l.Code, primary, StringComparison.OrdinalIgnoreCase))
            ?? enabled.FirstOrDefault()
            ?? table.SourceLanguage;
    }

    /// <summary>
    /// The device's language as a code ("de-DE"), or "" when it names none. The game runs without the device's
    /// culture data, where the runtime's own UI culture is the invariant one: then it is read as the runtime
    /// would, from the first of LC_ALL, LC_MESSAGES and LANG that is set ("de_DE.UTF-8"; "C" and "POSIX" name none).
    /// </summary>
    internal static string DeviceLanguageCode(Func<string, string?> environment)
    {
        if (CultureInfo.CurrentUICulture.Name is { Length: > 0 } name) return name;
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(variable) is not { Length: > 0 } value) continue;
            var end = value.IndexOfAny(['.', '@']);
            var code = (end >= 0 ? value[..end] : value).Replace('_', '-');
            return code is "C" or "POSIX" || !LocalizationTable.IsValidCode(code) ? "" : code;
        }
        return "";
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
