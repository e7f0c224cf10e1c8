/*
 * Plays a new player's game in a real window, photographs eight screens and checks that none is
 * blank and that the settings label changes from English to German. The test method starts the
 * window and queues Play on the frame loop; Play works through the first tutorial, the settings
 * popup and then the other screens through Show, and finally quits. Play and the test method share
 * the captured locals: the stage reached, the two label texts and the screenshot paths. The
 * assertions and the reading of the pictures wait until the window has closed.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Framework.Localization;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Window;

/// <summary>The device and online services' screens, drawn in the real window over a new player's game.</summary>
public class ServicesWindowTests
{
    /// <summary>
    /// Decodes a screenshot and deletes it, so each path can be read only once. A copy named after
    /// keepAs survives when the environment variable names a folder.
    /// </summary>
    private static (int W, int H, byte[] Rgba) Shot(string path, string keepAs)
    {
        var image = PngCodec.Decode(File.ReadAllBytes(path));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, keepAs + ".png"), true);
        }
        File.Delete(path);
        return image;
    }

    [WindowFact]
    public void The_settings_popup_offers_the_language_and_the_account_and_switches_its_texts_to_german()
    {
        // The position in this list is the shot number used in Play, so names and captures must
        // stay in the same order: index 2 is "wait-internet-de" and is passed to the first Show
        // call.
        var names = new[] { "settings-en", "settings-de", "wait-internet-de", "invite-de", "cross-promo-de", "delete-account-de", "wonder-chest-de", "chest-reward-de" };
        var shots = names.Select(n => Path.Combine(Path.GetTempPath(), $"brimvale-{n}-{Guid.NewGuid():N}.png")).ToArray();
        using var game = new LevelFlowFixture();
        Task? flow = null;
        // Updated as Play advances, so that the failure message can say where the flow stopped.
        var stage = "start";
        string? english = null, german = null;
        int code;
        try
        {
            // Run blocks until Play quits or the 4000 frames are used up. That is why the flow's
            // completion is asserted separately from the exit code.
            code = WindowHost.Run(new WindowOptions { Width = 450, Height = 800, MaxFrames = 4000, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                game.Game.Launch();
                // Play starts inside an Update frame after the launch, and its task is kept so
                // that an exception in it can be reported.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }

        // Opens a scenery, clears whatever lies above it, takes the shot and closes it again, so
        // the next call starts without it on the stack.
        async Task Show(ScenerySettingId scenery, int shot, object[]? data = null)
        {
            game.Navigation.Show(scenery, data);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !game.Navigation.IsProcessRunning);
            // Entering the wonder map greets a new player with popups of its own; they go first.
            for (var i = 0; i < 20 && !scenery.Equals(game.Navigation.GetTopScenery()); i++)
            {
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
                // Checked again after the delay, because the stack may have changed meanwhile.
                // While navigation is busy nothing is closed and the round only waits; 20 rounds
                // give at least 6 seconds of waiting.
                if (!scenery.Equals(game.Navigation.GetTopScenery()) && !game.Navigation.IsProcessRunning)
                    await game.Navigation.CloseTopScenery(false, null).WaitForFinish();
            }
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.6f);
            World.Current.Captures.CaptureScreenshot(shots[shot]);
            // The capture call is not awaited, so two frames pass with the scenery still open
            // before it is closed.
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await game.Navigation.CloseTopScenery(false, null).WaitForFinish();
        }

        async Task Play()
        {
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
            stage = "first tutorial";
            // A new player's first tutorial points at the play button: tap it, and close the start popup.
            TutorialOverlay? overlay = null;
            // The condition also stores the overlay it finds, which the click below then uses.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = Overlay()) is not null);
            overlay!.ButtonClick();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            game.Top<StartGamePopup>()!.OnCloseButtonPressed();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && !game.Navigation.IsProcessRunning && Overlay() is null);
            stage = "home";
            var sceneries = SettingsManager.Sceneries!;
            // Show is not used here because it would close the popup after one shot. The popup has
            // to stay open across the language change so that the same label can be read twice.
            game.Navigation.Show(sceneries.SettingsPopup, null);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.6f);
            english = LanguageLabel();
            World.Current.Captures.CaptureScreenshot(shots[0]);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            stage = "german";
            LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch";
            // Three frames pass between the language change and the reading of the label.
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 3);
            german = LanguageLabel();
            World.Current.Captures.CaptureScreenshot(shots[1]);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await game.Navigation.CloseTopScenery(false, null).WaitForFinish();
            stage = "other screens";
            // The language is not set back, so this and the following screens are drawn in German,
            // as their "-de" names say.
            await Show(BaseSettingsManager.Get<OnlineCheckerSetting>()!.WaitingForInternetSceneryId, 2);
            await Show(sceneries.FriendInviteScenery, 3);
            await Show(BaseSettingsManager.Get<CrossPromoSetting>()!.CrossPromoScenery, 4);
            await Show(BaseSettingsManager.Get<FirebaseSetting>()!.DeleteAccountScenery, 5);
            await Show(sceneries.WonderChestScenery, 6, [new Brimvale.Framework.Settings.WonderSettingId(Brimvale.Framework.Core.ShortGuid.Decode("n1JffgTrGUS-hbSeUvMyaA"))]);
            var chest = new Brimvale.Framework.Rewards.ChestSettingId(Brimvale.Framework.Core.ShortGuid.Decode("9Ir43MrqVkqNDfqd9oROVg"));
            var rewards = new Brimvale.Framework.Inventory.RewardInfo();
            rewards.Rewards.Add(new Brimvale.Framework.Inventory.InventoryItemCreateData(
                new Brimvale.Framework.Inventory.ItemSettingsID(Brimvale.Framework.Core.ShortGuid.Decode("LOQGVAwfPkmKyYweqCTRIA")), 50));
            // The data array holds the chest's id first and the rewards second.
            await Show(SettingsManager.ItemCollection!.ChestCollection!.ChestScenery, 7, [chest, rewards]);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        // The pattern also fails when the flow is null, which means Play never started.
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the screens did not open within the frames, at " + stage + ": " + string.Join(" | ", game.Errors) + flow?.Exception);
        Assert.Empty(game.Errors);
        Assert.Equal("Language", english);
        Assert.Equal("Sprache", german);
        for (var i = 0; i < shots.Length; i++)
        {
            var (w, h, rgba) = Shot(shots[i], names[i]);
            // A frame filled with a single colour would count 1, far below the limit of 100.
            Assert.True(new FramePixels(w, h, rgba).CountDistinctColors() > 100, names[i] + " is blank");
        }
    }

    /// <summary>
    /// Gives null when no overlay is found. Play relies on both results: it waits for an overlay to
    /// appear and later for it to be gone.
    /// </summary>
    private static TutorialOverlay? Overlay() =>
        World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();

    /// <summary>
    /// Finds the label by its term id, since its text differs between languages. A missing label or
    /// text component gives null, which then fails the comparison with "Language" or "Sprache".
    /// </summary>
    private static string? LanguageLabel() =>
        World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<LocalizedText>(false))
            .FirstOrDefault(t => t.m_Term.m_TermId == "options_language")?.GameObject.GetComponent<Brimvale.Engine.UI.TextGraphic>()?.Text;
}
