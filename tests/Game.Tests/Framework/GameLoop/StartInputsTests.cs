using Brimvale.App;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// Inputs past the damaged-file corpus that the program reads at start (the catalogue, translations, the data
/// folder's own layout): each either works with everything the player owned, or ends in "Brimvale cannot
/// start: file, field '...'" with exit 1, naming the file; no unhandled exception, no start that never ends.
/// </summary>
public class StartInputsTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    /// <summary>A content file, how it is damaged, and the field the message must name (null: none).</summary>
    public static TheoryData<string, string, string, string?> RefusedContent => new()
    {
        { "localization/de.json", "Stufe {0}/{1}", "Stufe {0/{1}", "home_wonder_progress" },
        { "localization/en.json", "\"ui_avatar_hint\"", "\"ui_avatar_hint\" [", null },
        { "game_configuration.json", "\"maxLives\": 5", "\"maxLives\": -5", "maxLives" },
        { "game_configuration.json", "\"maxLives\": 5", "\"maxLives\": 0", "maxLives" },
    };

    [Theory]
    [MemberData(nameof(RefusedContent))]
    public void A_damaged_translation_or_rule_stops_the_start_naming_file_and_field(string file, string from, string to, string? field)
    {
        var (run, data) = RunWith(file, from, to);

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.StartsWith("Brimvale cannot start: " + file + (field is null ? ": " : $", field '{field}': "), run.Errors);
        var again = corpus.Run(data);
        Assert.Equal((0, corpus.Good), (again.ExitCode, again.Owned));
    }

    /// <summary>The source language's table emptied: every label would be blank.</summary>
    public static TheoryData<string> EmptyTables => ["{}", "", "null"];

    [Theory]
    [MemberData(nameof(EmptyTables))]
    public void A_source_translation_table_without_texts_stops_the_start_naming_it(string content)
    {
        var path = Path.Combine(corpus.Content, "localization/en.json");
        var original = File.ReadAllText(path);
        var data = corpus.NewDataFolder();
        RunResult run;
        try
        {
            File.WriteAllText(path, content);
            run = corpus.Run(data, TimeSpan.FromMinutes(1));
        }
        finally
        {
            File.WriteAllText(path, original);
        }

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        Assert.StartsWith("Brimvale cannot start: localization/en.json: holds no texts", run.Errors);
    }

    /// <summary>Another language's table gone or emptied, for a player of that language.</summary>
    public static TheoryData<string?> OtherTables => [null, "{}"];

    [Theory]
    [MemberData(nameof(OtherTables))]
    public void A_missing_translation_of_the_players_language_is_named_and_the_game_starts_in_the_source_texts(string? content)
    {
        var path = Path.Combine(corpus.Content, "localization/de.json");
        var original = File.ReadAllText(path);
        var data = corpus.NewDataFolder();
        var preferences = Path.Combine(data, "preferences.json");
        var doc = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(preferences));
        doc["string"]![Brimvale.Framework.Localization.LocalizationManager.LanguagePreferenceKey] = "Deutsch";
        File.WriteAllText(preferences, doc.ToString());
        RunResult run;
        try
        {
            if (content is null) File.Delete(path);
            else File.WriteAllText(path, content);
            run = corpus.Run(data, TimeSpan.FromMinutes(1));
        }
        finally
        {
            File.WriteAllText(path, original);
        }

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal((0, corpus.Good with { Language = "Deutsch" }), (run.ExitCode, run.Owned));
        Assert.Contains("Localization: localization/de.json is missing or holds no texts; Deutsch shows the English texts", run.Log);
    }

    /// <summary>A product of the stand-in store's catalogue whose price is no price: it is not sold, the rest is.</summary>
    public static TheoryData<string> BadPrices => ["NaN", "Infinity", "-1.99", "1e40", "\"cheap\""];

    [Theory]
    [MemberData(nameof(BadPrices))]
    public void A_catalogue_product_without_a_price_is_left_out_naming_file_and_field(string price)
    {
        var (run, _) = RunWith("platform/store_catalogue.json", "\"price\": 1.99", "\"price\": " + price);

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal((0, corpus.Good), (run.ExitCode, run.Owned));
        Assert.Contains("platform/store_catalogue.json: products[0]: field 'price' must be a number of 0 or more", run.Log);
    }

    private (RunResult, string) RunWith(string file, string from, string to)
    {
        var path = Path.Combine(corpus.Content, file);
        var original = File.ReadAllText(path);
        Assert.Contains(from, original);
        var data = corpus.NewDataFolder();
        try
        {
            File.WriteAllText(path, original.Replace(from, to));
            return (corpus.Run(data, TimeSpan.FromMinutes(1)), data);
        }
        finally
        {
            File.WriteAllText(path, original);
        }
    }

    /// <summary>A file of the data folder that is a folder, or a folder that is a file.</summary>
    public static TheoryData<string, bool> LayoutCases => new()
    {
        { "analytics.log", true },
        { "platform", false },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void A_data_folder_entry_of_the_wrong_kind_is_moved_aside_and_costs_nothing(string entry, bool makeFolder)
    {
        var data = corpus.NewDataFolder();
        var path = Path.Combine(data, entry);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else File.Delete(path);
        if (makeFolder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "not a folder");

        var run = corpus.Run(data, TimeSpan.FromMinutes(1));

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        // Everything of the save and the preferences; the stand-ins' own state starts over, as the table says.
        Assert.Equal(corpus.Good, run.Owned);
    }

    [Theory]
    [InlineData("99999x99999")]
    [InlineData("720x0")]
    public void A_window_size_no_screen_has_is_refused_by_name(string size)
    {
        var errors = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(errors);
        int code;
        try { code = AppMain.Run(["--size", size, "--data-dir", corpus.NewDataFolder()]); }
        finally { Console.SetError(stderr); }

        Assert.Equal(2, code);
        Assert.StartsWith($"--size takes the window's width and height in pixels", errors.ToString());
        Assert.Contains(size, errors.ToString());
    }
}
