/*
 * Plays the game in its window through RealPlayer and compares what the Privacy page promises
 * about a reinstall with what happens. HomeAsANewPlayer gets past the tutorial, OpenPrivacy walks
 * from the settings to the page, and Reinstall strips the data folder between two runs. The
 * asynchronous callbacks copy their results into locals of the test, which are asserted once Play
 * has returned. One test has an account to restore from; the other runs without the game services.
 */
using Brimvale.Engine;
using Brimvale.Tests;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Screens;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// The player's account as a player meets it in the window, at the real start: what the Privacy page says a
/// reinstall keeps, and a reinstall that brings the progress back.
/// </summary>
public class AccountWindowTests
{
    /// <summary>
    /// Looked up through the current world on each use, so the second Play gets the services of its
    /// own game and not those of the first.
    /// </summary>
    private static ILocator<object> Services => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!;

    /// <summary>A new player past the first tutorial's spotlight (it follows it to the level's start popup and closes that).</summary>
    private static async Task HomeAsANewPlayer(RealPlayer p)
    {
        await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "home as a new player");
        await p.Click(RealPlayer.Spotlight()!.m_Button!);
        await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1");
        ((StartGamePopup)p.Top()!).OnCloseButtonPressed();
        // Closing the level popup has to bring the home screen back to the top; OpenPrivacy opens
        // the settings from there.
        await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "home again");
    }

    /// <summary>
    /// Expects the game to be idle on the home screen. Each step waits until the wanted screen is
    /// on top and idle, because a click during a transition could miss its button.
    /// </summary>
    private static async Task<PrivacyPolicyScreen> OpenPrivacy(RealPlayer p)
    {
        Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.SettingsPopup);
        await p.WaitFor(() => p.Top() is SettingsPopup && p.Idle(), "the settings popup");
        await p.Click(((SettingsPopup)p.Top()!).GetComponentInChildren<CommandStartButton>()!.m_Button!);
        await p.WaitFor(() => p.Top() is PrivacyPolicyScreen && p.Idle(), "the privacy page");
        await WindowMouse.Frames(20);
        return (PrivacyPolicyScreen)p.Top()!;
    }

    private static string Shown(PrivacyPolicyScreen privacy) => privacy.m_Keeps!.GetComponent<Text>()!.Text;

    /// <summary>
    /// A missing term gives a text that names it, so the comparison fails with a readable reason.
    /// </summary>
    private static string Term(string term) => LocalizationManager.Of(World.Current).TryGetTranslation(term, out var text) ? text : "(missing " + term + ")";

    /// <summary>
    /// Deletes what a reinstall would lose and keeps the files that stand for the servers:
    /// "UserDataV2.json" goes, while "game_services.json" and names starting with "backend_" stay.
    /// It is called between two runs, when no game is using the folder.
    /// </summary>
    private static void Reinstall(string data)
    {
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (!name.StartsWith("backend_", StringComparison.Ordinal) && name != "game_services.json") File.Delete(file);
        }
    }

    [WindowFact]
    public void A_signed_in_player_reads_that_the_account_keeps_the_progress_and_a_reinstall_brings_it_back()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-account-").FullName;
        try
        {
            var player = new RealPlayer();
            string? shown = null, expected = null;
            (int, int, string) before = default, after = default;
            player.Play(data, async p =>
            {
                await HomeAsANewPlayer(p);
                var currencies = Services.Get<GameCurrencyInventory>()!;
                // Together with the language below, these amounts set the player apart from a new
                // one, so a fresh start can't pass for a restored one.
                currencies.AddCoins(3258);
                currencies.AddGems(155);
                LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch";
                var user = (BaseUser)Services.Get<IUserSave>()!;
                user.Save(true);
                // Waits for a version in the cloud and for the upload to end. Without this the
                // reinstall could delete the local save before the account holds it.
                await p.WaitFor(() => user is { IsUploadRunning: false, CloudVersion: > 0 }, "the upload to the new account");
                before = (currencies.GetCoinsCount(), currencies.GetGemsCount(), LocalizationManager.Of(World.Current).CurrentLanguage);
                var privacy = await OpenPrivacy(p);
                await p.Shot("privacy-account");
                (shown, expected) = (Shown(privacy), Term("ui_privacy_account"));
            });
            Assert.Equal(expected, shown);

            // From here on the progress can come back from the account's files alone, as the local
            // save is gone.
            Reinstall(data);
            player.Play(data, async p =>
            {
                // The sheets of a first start appear again after the reinstall, so they are
                // answered on the way home.
                await p.AnsweringSheets(() => p.TopScenery() == "MainScenery" && p.Idle(), "home after the reinstall");
                await WindowMouse.Frames(30);
                await p.Shot("restored");
                var currencies = Services.Get<GameCurrencyInventory>()!;
                after = (currencies.GetCoinsCount(), currencies.GetGemsCount(), LocalizationManager.Of(World.Current).CurrentLanguage);
            });
            Assert.Equal(before, after);
        }
        finally
        {
            // Runs after a failed test too. An IOException is swallowed so that a file still in
            // use doesn't hide the test's own result.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_player_without_the_game_services_reads_that_a_reinstall_starts_again()
    {
        string? shown = null, expected = null;
        // No data folder is passed, as nothing has to outlast this single run.
        new RealPlayer().Play(async p =>
        {
            await HomeAsANewPlayer(p);
            var privacy = await OpenPrivacy(p);
            await p.Shot("privacy-device-only");
            (shown, expected) = (Shown(privacy), Term("ui_privacy_device_only"));
        }, "--no-game-services");
        Assert.Equal(expected, shown);
    }
}
