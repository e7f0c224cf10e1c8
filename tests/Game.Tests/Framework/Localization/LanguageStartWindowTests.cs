/*
 * Plays the real game twice on one data folder to show that a picked language is stored and used
 * at the next start. The first run opens the settings popup and picks German from the list; the
 * second reaches home and collects the visible table texts. Values are copied out of each run into
 * locals and asserted after Play returns. The texts are then compared with the German column of
 * the shipped table.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>The language a player picks is the one the game speaks at the next real start, from its first screen.</summary>
public sealed class LanguageStartWindowTests : IDisposable
{
    /// <summary>
    /// Owns the data folder that both runs share, and clears it up after the test.
    /// </summary>
    private readonly TestFolders m_Folders = new();

    public void Dispose() => m_Folders.Dispose();

    // Every text on the loaded scenes that comes from the table, with its term.
    private static List<(string Term, string Shown)> TableTextsShown(World world) =>
        world.Scenes.LoadedScenes.Append(world.Scenes.PersistentScene)
            .SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<LocalizedText>(false))
            .Where(t => t.IsActiveAndEnabled && t.GameObject.GetComponent<TextGraphic>() is not null)
            .Select(t => (t.m_Term.m_TermId, t.GameObject.GetComponent<TextGraphic>()!.Text)).ToList();

    [WindowFact]
    public void German_picked_in_the_settings_list_is_what_home_shows_at_the_next_start()
    {
        // Both runs must get this same folder, since the language choice reaches the second run
        // only through what the first one stored there.
        var data = m_Folders.New("language");
        var player = new RealPlayer();
        string? picked = null;
        player.Play(data, async p =>
        {
            await p.HomePastTheFirstTutorial();
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.SettingsPopup);
            await p.WaitFor(() => p.Top() is SettingsPopup && p.Idle(), "the settings popup");
            var selector = ((Component)p.Top()!).GameObject.GetComponentInChildren<LanguageSelector>()!;
            await p.Click(selector.m_LanguageSelector!);
            // Looks through all loaded scenes and the persistent one, not just below the selector.
            // It searches again at each call, because the entry appears only after the click has
            // opened the list.
            Toggle? German() => selector.World.Scenes.LoadedScenes.Append(selector.World.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<Toggle>(false)).FirstOrDefault(t => t.GameObject.Name.Contains("Deutsch", StringComparison.Ordinal));
            await p.WaitFor(() => German() is not null, "the language list");
            await p.Click(German()!);
            // Waits for the manager to report German, so the run does not end before the click has
            // taken effect.
            await p.WaitFor(() => LocalizationManager.Of(selector.World).CurrentLanguage == "Deutsch", "German picked");
            picked = LocalizationManager.Of(selector.World).CurrentLanguage;
        });
        Assert.Equal("Deutsch", picked);

        var shown = new List<(string Term, string Shown)>();
        var spoken = "";
        player.Play(data, async p =>
        {
            // Sheets may lie over home at a start, so they are answered until home is on top and
            // idle.
            await p.AnsweringSheets(() => p.Top() is HomeScreen && p.Idle(), "home at the next start");
            var home = (Component)p.Top()!;
            spoken = LocalizationManager.Of(home.World).CurrentLanguage;
            shown = TableTextsShown(home.World);
        });

        Assert.Equal("Deutsch", spoken);
        var table = LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName));
        var german = table.Find("Deutsch")!;
        // A text is wrong if its term has no translation here or if it differs from the table's
        // raw text. A visible text with filled-in placeholders would therefore be listed as well.
        var wrong = shown.Where(s => !table.TryGetTranslation(s.Term, german, out var text) || text != s.Shown)
            .Select(s => $"{s.Term}: \"{s.Shown}\"").ToList();
        // An empty list of shown texts would also pass here; the check for the header below makes
        // sure that texts were really collected.
        Assert.Empty(wrong);
        // Home's own header, read from the German table at the start.
        Assert.Contains(("ui_settings", "Einstellungen"), shown);
    }
}
