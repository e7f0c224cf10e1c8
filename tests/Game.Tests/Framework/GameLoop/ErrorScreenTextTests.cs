/*
 * Checks the title and hint that ErrorScreen gives for a failed start, with LocalizationFixture
 * supplying the world and its texts. The German test loads the shipped tables, picks the language
 * and turns each case's kind into an exception through Failure. The other test swaps in an empty
 * table and expects English. xUnit builds a new instance of the class for each case, so a table or
 * language set in one does not reach the next.
 */
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.Localization;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The screen of a start that failed reads in the player's language, and in English when the tables are what broke.</summary>
public class ErrorScreenTextTests : IDisposable
{
    private readonly LocalizationFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    /// <summary>
    /// The first value is the key Failure switches on, and a misspelled key would fall to its
    /// default arm and get the general hint. The folder and the file named in the hints must match
    /// those Failure puts in its exceptions.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "in use", "Brimvale kann nicht starten", "Schließe die andere Kopie von Brimvale und starte es dann neu. Schließe das Fenster, um zu beenden." },
        { "unwritable", "Brimvale kann nicht starten", "Gib Brimvale einen Datenordner, in den es schreiben kann (/data ist nicht nutzbar), und starte es dann neu. Schließe das Fenster, um zu beenden." },
        { "content", "Brimvale kann nicht starten", "Stelle levels/lighthouse/1.json wieder her oder installiere neu, und starte Brimvale dann neu. Schließe das Fenster, um zu beenden." },
        { "other", "Brimvale kann nicht starten", "Schließe das Fenster, um zu beenden." },
    };

    /// <summary>
    /// Both folder failures share one exception type and path, and differ in the message and the
    /// InUse flag. The default arm stands for a failure the screen has no special advice for.
    /// </summary>
    private static Exception Failure(string kind) => kind switch
    {
        "in use" => new DataFolderException("/data", "is in use") { InUse = true },
        "unwritable" => new DataFolderException("/data", "cannot be written"),
        "content" => new ContentException("levels/lighthouse/1.json", null, "tiles", "is not a list"),
        _ => new InvalidOperationException("something else"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_german_player_reads_the_start_error_in_german(string kind, string title, string hint)
    {
        m_Fixture.Texts.Use(LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName)));
        m_Fixture.Texts.CurrentLanguage = "Deutsch";
        Assert.Equal(title, ErrorScreen.LocalizedTitle(m_Fixture.World));
        Assert.Equal(hint, ErrorScreen.Hint(m_Fixture.World, Failure(kind)));
    }

    [Fact]
    public void Tables_that_cannot_be_read_leave_the_start_error_in_english()
    {
        // With no texts to look up, the title must equal the built-in constant, while the hint
        // still names the broken file taken from the exception.
        m_Fixture.Texts.Use(LocalizationTable.Empty);
        Assert.Equal(ErrorScreen.Title, ErrorScreen.LocalizedTitle(m_Fixture.World));
        Assert.Equal("Restore or reinstall localization/de.json, then start Brimvale again. Close the window to quit.",
            ErrorScreen.Hint(m_Fixture.World, new ContentException("localization/de.json", null, null, "holds no texts")));
    }
}
