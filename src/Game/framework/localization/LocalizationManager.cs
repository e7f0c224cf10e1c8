using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Localization;

/// <summary>
/// One world's texts: the term tables read from "localization/" in the content folder, and the current language,
/// which it keeps in that world's preference store. Code reaches the texts of the world that owns it
/// (<see cref="Of"/> of its object's or its context's world), so two worlds in one process each show their own
/// language, and a new world reads the tables and its stored language afresh.
/// </summary>
public sealed class LocalizationManager
{
    public const string FolderName = "localization";

    /// <summary>Preference key of the language the player chose.</summary>
    public const string LanguagePreferenceKey = "CurrentLanguage";

    private static readonly ConditionalWeakTable<World, LocalizationManager> s_Of = new();

    /// <summary>The texts of that world, made the first time it asks and kept as long as it is.</summary>
    public static LocalizationManager Of(World world) => s_Of.GetValue(world, static w => new LocalizationManager(w));

    private readonly World m_World;
    private LocalizationTable? m_Table;
    private LanguageInfo? m_Current;
    private Exception? m_LoadError;
    private TimeUnits? m_TimeUnits;

    private LocalizationManager(World world) => m_World = world;

    /// <summary>Raised after the current language changed; another world's texts and screens never hear it.</summary>
    public event Action? LanguageChanged;

    /// <summary>The loaded tables: read on first use; a folder that cannot be read leaves an empty table and an error.</summary>
    public LocalizationTable Table
    {
        get
        {
            if (m_Table is not null) return m_Table;
            try
            {
                m_Table = Load(Path.Combine(Application.ContentPath, FolderName));
                // A player of that language reads the source language's texts: said once, naming the file to restore.
                foreach (var language in m_Table.Languages.Skip(1).Where(l => l.Enabled && m_Table.TermsOf(l).Count == 0))
                    EngineLog.Warning($"Localization: {FolderName}/{language.Code}.json is missing or holds no texts; {language.Name} shows the {m_Table.SourceLanguage!.Name} texts");
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ContentException)
            {
                EngineLog.Error("Localization: " + e.Message);
                m_LoadError = e is ContentException ? e : new ContentException(FolderName, null, null, e.Message, e);
                m_Table = LocalizationTable.Empty;
            }
            return m_Table;
        }
    }

    /// <summary>Tables being read ahead on a worker, for the folder they are read from.</summary>
    public sealed record ReadAhead(string Folder, Task<LocalizationTable> Work);

    private ReadAhead? m_ReadAhead;

    /// <summary>
    /// Starts reading the content's tables on a worker, before the start has a world (it opens its window
    /// meanwhile): the start hands them to its world (<see cref="Take"/>). Tables no world took go with the start.
    /// </summary>
    public static ReadAhead Preload()
    {
        var folder = Path.Combine(Application.ContentPath, FolderName);
        return new ReadAhead(folder, Task.Run(() => LocalizationTable.Load(folder)));
    }

    /// <summary>
    /// Gives this world the tables read ahead: its first use of <see cref="Table"/> over the same folder takes
    /// them, with the error their read met, as a read of its own.
    /// </summary>
    public void Take(ReadAhead tables) => m_ReadAhead = tables;

    private LocalizationTable Load(string folder)
    {
        if (Interlocked.Exchange(ref m_ReadAhead, null) is { } preload && preload.Folder == folder)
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
    public Exception? LoadError
    {
        get
        {
            _ = Table;
            return m_LoadError;
        }
    }

    /// <summary>Uses these tables instead of the content's (tools, tests); the current language is chosen again.</summary>
    public void Use(LocalizationTable table)
    {
        m_Table = table;
        m_LoadError = null;
        m_Current = null;
        m_TimeUnits = null;
    }

    /// <summary>Forgets the tables, the language chosen and who listens: the next use reads them afresh.</summary>
    public void Reset()
    {
        LanguageChanged = null;
        m_Table = null;
        m_LoadError = null;
        m_Current = null;
        m_TimeUnits = null;
    }

    /// <summary>
    /// The current language's name. At first use it is the stored choice when that is an enabled language,
    /// else the device's language when the tables have it, else the first enabled language. Setting it to a
    /// language the tables do not know changes nothing.
    /// </summary>
    public string CurrentLanguage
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
            m_Current = language;
            m_TimeUnits = null;
            m_World.Preferences.SetString(LanguagePreferenceKey, language.Name);
            m_World.Preferences.Save();
            // One text that fails to follow must not keep the others in the old language.
            foreach (var listener in LanguageChanged?.GetInvocationList() ?? [])
                try { ((Action)listener)(); }
                catch (Exception e) { EngineLog.Error("Localization: a text could not follow the language change: " + e); }
        }
    }

    public string CurrentLanguageCode => Current?.Code ?? "";

    /// <summary>
    /// The number format of the current language ("de": 1.234,5; see <see cref="LanguageNumbers"/>), whatever
    /// the device's own culture is; the invariant one without a language.
    /// </summary>
    public CultureInfo CurrentCulture => Current?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>The countdown units of the current language (terms "time_unit_day" ... "time_unit_second").</summary>
    public TimeUnits TimeUnits
    {
        get
        {
            if (m_TimeUnits is not null) return m_TimeUnits;
            var invariant = TimeUnits.Invariant;
            string Unit(string term, string fallback) => TryGetTranslation(term, out var text) ? text : fallback;
            return m_TimeUnits = new(Unit("time_unit_day", invariant.Day), Unit("time_unit_hour", invariant.Hour),
                Unit("time_unit_minute", invariant.Minute), Unit("time_unit_second", invariant.Second));
        }
    }

    /// <summary>
    /// A count the player reads (coins, scores, costs) grouped as the game's language groups digits: "1,234" in
    /// English, "1.234" in German, whatever the device's own culture is.
    /// </summary>
    public string FormatAmount(long amount) => amount.ToString("N0", CurrentCulture);

    /// <summary>A price in the current language's number format: "$1.99" in English, "1,99 $" in German.</summary>
    public string FormatPrice(decimal amount, string currencyCode)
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
    public string GetText(string termId) => GetText(new LocalizedTermId(termId));

    /// <summary>The term's text in the current language; a missing term logs and gives the empty text.</summary>
    public string GetText(LocalizedTermId term)
    {
        if (TryGetTranslation(term.m_TermId, out var translation)) return translation;
        Log.Error("Missing Text TermId: " + term.m_TermId);
        return "";
    }

    /// <summary>The term's text with its "{0}" places filled, numbers in the current language's format.</summary>
    public string Format(string termId, params object?[] args) => Format(new LocalizedTermId(termId), args);

    /// <summary>
    /// The term's text with its "{0}" places filled, numbers and dates in the current language's format; a text
    /// whose places do not fit is logged and shown unfilled.
    /// </summary>
    public string Format(LocalizedTermId term, params object?[] args)
    {
        var translation = GetText(term);
        if (translation.Length == 0) return translation;
        try
        {
            return string.Format(CurrentCulture, translation, args);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error(string.Format("Wrong Term format for term ID: {0}\n{1}", term.m_TermId, e));
            return translation;
        }
    }

    /// <summary>
    /// The term's text with its places filled, or <paramref name="fallback"/> (filled alike) where the tables have
    /// no such term: what is told while the content itself may be broken (a start error, a failed deletion).
    /// </summary>
    public string TextOr(string termId, string fallback, params object?[] args)
    {
        var text = TryGetTranslation(termId, out var translation) ? translation : fallback;
        if (args.Length == 0) return text;
        try { return string.Format(CurrentCulture, text, args); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, args); }
    }

    private LanguageInfo? Current => m_Current ??= ChooseStartLanguage(Table);

    private LanguageInfo? ChooseStartLanguage(LocalizationTable table)
    {
        var enabled = table.Languages.Where(l => l.Enabled).ToList();
        if (table.Find(m_World.Preferences.GetString(LanguagePreferenceKey, "")) is { Enabled: true } stored) return stored;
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
    public List<string> GetAllLanguages(bool skipDisabled = true) =>
        Table.Languages.Where(l => !skipDisabled || l.Enabled).Select(l => l.Name).ToList();

    /// <summary>Whether the current language is written from right to left.</summary>
    public bool IsRightToLeft => Current?.IsRightToLeft ?? false;

    /// <summary>
    /// The term's text in the current language (or the source language's where it has none), in reading order:
    /// the text layout draws each wrapped line of a right-to-left script in its visual order.
    /// </summary>
    public bool TryGetTranslation(string? termId, out string translation) => Table.TryGetTranslation(termId ?? "", Current, out translation);
}
