using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Services.Localization;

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

    static LocalizationManager() => FrameLoop.WorldReset += Reset;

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
    }

    public static void Reset()
    {
        s_Table = null;
        s_LoadError = null;
        s_Current = null;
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
            Preferences.SetString(LanguagePreferenceKey, language.Name);
            Preferences.Save();
            LanguageChanged?.Invoke();
        }
    }

    public static string CurrentLanguageCode => Current?.Code ?? "";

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

    /// <summary>The term's text in the current language (or the source language's where it has none).</summary>
    public static bool TryGetTranslation(string? termId, out string translation) =>
        Table.TryGetTranslation(termId ?? "", Current, out translation);
}
