using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;
using WindowGame = Brimvale.Game.Tests.Services.Device.PlatformSheetsWindowTests.WindowGame;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>
/// The advertising banner in the shipped game: shown at the bottom of home, the wonder map and a level for a
/// player without no-ads, each scene drawn above its strip so that no button lies under it.
/// </summary>
public class BannerWindowTests
{
    private static CameraService Cameras(WindowGame game) => game.Context.Services!.Get<CameraService>()!;

    /// <summary>Waits for the drawn banner, checks that the scene's canvases and fixed buttons leave its strip, and takes the picture.</summary>
    private static async Task CheckStrip(WindowGame game, string scene, List<string> covered)
    {
        await game.WaitFor(() => game.Sheets.IsBannerShown && Cameras(game).BannerSize > 0 && Cameras(game).StripCamera != null, "the banner on " + scene);
        await WindowGame.Frames(10);
        var strip = Cameras(game).BannerSize;
        var roots = SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).ToList();
        // A tutorial's shade dims the whole screen, strip and all, as the platform's sheets do; its buttons are
        // checked below with the rest.
        foreach (var canvas in roots.SelectMany(o => o.GetComponentsInChildren<Canvas>(false))
                     .Where(c => c.IsRootCanvas && c.GetComponent<Brimvale.Framework.Tutorial.TutorialOverlayManager>() is null))
            if (canvas.PixelRect.Y < strip - 0.5f) covered.Add(scene + ": the canvas " + canvas.GameObject.Name + " starts at " + canvas.PixelRect.Y + " under the strip of " + strip);
        foreach (var button in roots.SelectMany(o => o.GetComponentsInChildren<Button>(false)))
        {
            // A button of a scrolled list leaves the view at its edge; the fixed ones must sit above the strip.
            if (!button.GameObject.ActiveInHierarchy || button.GetComponentInParent<ScrollRect>() is not null) continue;
            var rect = RectTransformUtility.GetScreenRect((RectTransform)button.Transform);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            if (rect.Y < strip - 0.5f) covered.Add(scene + ": " + button.GameObject.Name + " reaches down to " + rect.Y + " under the strip of " + strip);
        }
        await game.Shot(scene);
    }

    [WindowFact]
    public void The_banner_shows_under_home_the_map_and_a_level_and_covers_no_button()
    {
        using var game = new WindowGame();
        var covered = new List<string>();
        var strips = new List<int>();
        game.Run(async () =>
        {
            await game.ToHome();
            await CheckStrip(game, "home", covered);
            strips.Add(Cameras(game).BannerSize);

            await MetaVideoWindowTests.OpenMap(game);
            await MetaVideoWindowTests.DismissTo<MainScreen>(game);
            await CheckStrip(game, "map", covered);

            // A player past the level tutorials: the level's canvases are checked, not a spotlight over them.
            LevelFlowFixture.SeeLevelTutorials(Brimvale.Framework.Core.StaticContext.Context!);
            PuzzleMatchManager.instance!.lastSelectedLevel = LevelFlowFixture.RedsLevel(limit: 5, reds: 6);
            Sceneries.Show(Sceneries.Collection!.StartGamePopup, PuzzleMatchManager.instance.lastSelectedLevel);
            await game.WaitFor(() => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning, "the start popup");
            await game.Click(game.Top<StartGamePopup>()!.playButton!.GetComponent<Button>() ?? (Component)game.Top<StartGamePopup>()!.playButton!, "play");
            await game.WaitFor(() => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning && Brimvale.Kit.Core.Transition.canvasObject is null
                && GameScene.Current?.Board?.IsResting == true, "the level", 30);
            await CheckStrip(game, "level", covered);
        }, maxFrames: 8000);

        Assert.True(covered.Count == 0, string.Join("\n", covered));
        Assert.True(strips[0] > 0);
        foreach (var (name, frame) in game.Shots)
        {
            // The strip shows the banner's own picture, not the scene's art.
            Assert.True(frame.CountDistinctColors() > 50, name + " is not drawn");
        }
    }

    [WindowFact]
    public void A_player_with_no_ads_gets_no_banner_and_the_whole_screen()
    {
        using var game = new WindowGame();
        var shownAfter = true;
        var strip = -1;
        game.Run(async () =>
        {
            await game.ToHome();
            await game.WaitFor(() => game.Sheets.IsBannerShown, "the banner");
            game.Context.Services!.Get<AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(7));
            // The screen takes the strip back.
            await game.WaitFor(() => !game.Sheets.IsBannerShown && Cameras(game).BannerSize == 0, "the banner to go");
            await WindowGame.Frames(10);
            await MetaVideoWindowTests.OpenMap(game);
            await MetaVideoWindowTests.DismissTo<MainScreen>(game);
            await WindowGame.Frames(30);
            shownAfter = game.Sheets.IsBannerShown;
            strip = Cameras(game).BannerSize;
        }, maxFrames: 6000);

        Assert.False(shownAfter);
        Assert.Equal(0, strip);
    }
}
