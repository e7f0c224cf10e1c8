using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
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
        var roots = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).ToList();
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
            LevelFlowFixture.SeeLevelTutorials(Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!);
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = LevelFlowFixture.RedsLevel(limit: 5, reds: 6);
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!);
            await game.WaitFor(() => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning, "the start popup");
            await game.Click(game.Top<StartGamePopup>()!.playButton!.GetComponent<Button>() ?? (Component)game.Top<StartGamePopup>()!.playButton!, "play");
            await game.WaitFor(() => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null
                && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true, "the level", 30);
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

    /// <summary>
    /// The screens drawn over a blurred picture of the window (Rate us, Help, About, home's Leave? prompt): the
    /// picture holds the banner too, and the band just above the strip shows the scene's bottom blurred, not the
    /// banner a second time.
    /// </summary>
    [WindowFact]
    public void A_screen_over_a_blurred_backdrop_shows_one_banner_strip()
    {
        using var game = new WindowGame();
        var doubled = new List<string>();
        game.Run(async () =>
        {
            await game.ToHome();
            await game.WaitFor(() => game.Sheets.IsBannerShown && Cameras(game).BannerSize > 0, "the banner");
            await WindowGame.Frames(10);
            var sceneries = Brimvale.Game.LevelFlow.Sceneries.Collection!.GetAllSettingIds<Brimvale.Framework.Scenery.ScenerySettingId>();
            foreach (var name in new[] { "RateUsScenery", "HelpScenery", "AboutScenery", "ExitAppScenery" })
            {
                var id = sceneries.Single(s => s.GetSettings()!.GetName == name);
                game.Navigation.Show(id, null);
                await game.WaitFor(() => game.Navigation.IsSceneryTopAndReady(id) && !game.Navigation.IsProcessRunning, name);
                await WindowGame.Frames(30);
                var blur = game.Top<Brimvale.Framework.Screens.ScreenView>()!.GetComponentInChildren<Brimvale.Framework.Cameras.KawaseBackgroundBlur>()!;
                await game.Shot(name);
                var share = BannerShare(game.Shots[^1].Frame, Cameras(game).BannerSize, blur.Color);
                if (share > 0.3f) doubled.Add($"{name}: {share:P0} of the band above the strip is the banner, dimmed");
                if (!Brimvale.Game.Tests.Game.Screens.SceneryTourTests.CloseWithOwnButton(game.Top<Brimvale.Framework.Screens.ScreenView>()))
                    await game.Navigation.CloseTopScenery(false, null).WaitForFinish();
                await game.WaitFor(() => game.Top<HomeScreen>() is not null && !game.Navigation.IsProcessRunning, "home again after " + name);
                await WindowGame.Frames(10);
            }
        }, maxFrames: 6000);

        Assert.True(doubled.Count == 0, string.Join("\n", doubled));
    }

    /// <summary>The coin popup on the map (the shop menu) scrolled to its end: its last row shows whole, above the banner.</summary>
    [WindowFact]
    public void The_shop_menus_last_row_on_the_map_clears_the_banner_when_scrolled_to_the_end()
    {
        using var game = new WindowGame();
        var faults = new List<string>();
        game.Run(async () =>
        {
            await game.ToHome();
            await MetaVideoWindowTests.OpenMap(game);
            await MetaVideoWindowTests.DismissTo<MainScreen>(game);
            await game.WaitFor(() => game.Sheets.IsBannerShown && Cameras(game).BannerSize > 0, "the banner on the map");
            PopupHelpers.BuyCoins(Brimvale.Engine.World.Current);
            await game.WaitFor(() => game.Top<Brimvale.Game.Shop.ShopMenuScreen>() is not null && !game.Navigation.IsProcessRunning, "the shop menu");
            await WindowGame.Frames(30);
            var scroll = game.Top<Brimvale.Game.Shop.ShopMenuScreen>()!.GetComponentInChildren<ScrollRect>()!;
            // The player's wheel, turned down until the view stops.
            var at = RectTransformUtility.GetScreenRect(scroll.ViewRect).Center;
            WindowHost.WarpPointer(at);
            await WindowGame.Frames(3);
            for (var i = 0; i < 40 && scroll.VerticalNormalizedPosition > 0.001f; i++)
            {
                Input.Scroll(-3);
                await WindowGame.Frames(3);
            }
            await WindowGame.Frames(30);
            await game.Shot("shop-menu-end");
            var strip = Cameras(game).BannerSize;
            var view = RectTransformUtility.GetScreenRect(scroll.ViewRect);
            var last = scroll.Content!.GetComponentsInChildren<Button>(false).Select(b => RectTransformUtility.GetScreenRect((RectTransform)b.Transform)).MinBy(r => r.Y);
            if (view.Y < strip - 0.5f) faults.Add($"the view reaches down to {view.Y}, under the strip of {strip}");
            if (last.Y < view.Y - 0.5f) faults.Add($"the last row's button reaches down to {last.Y}, out of the view from {view.Y} at the end of the scroll ({scroll.VerticalNormalizedPosition})");
        }, maxFrames: 6000);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The part of the band one strip high above the banner's strip drawn in the banner's own colour, dimmed by the backdrop's tint.</summary>
    private static float BannerShare(FramePixels frame, int strip, Color tint)
    {
        // The banner's ground: the strip's commonest colour.
        var counts = new Dictionary<int, int>();
        for (var y = frame.Height - strip; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
            {
                var i = (y * frame.Width + x) * 4;
                var key = frame.Rgba[i] << 16 | frame.Rgba[i + 1] << 8 | frame.Rgba[i + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var ground = counts.MaxBy(c => c.Value).Key;
        var dimmed = new[] { (ground >> 16 & 255) * tint.R, (ground >> 8 & 255) * tint.G, (ground & 255) * tint.B };
        var near = 0;
        var all = 0;
        for (var y = frame.Height - 2 * strip; y < frame.Height - strip; y++)
            for (var x = 0; x < frame.Width; x++, all++)
            {
                var i = (y * frame.Width + x) * 4;
                if (Math.Abs(frame.Rgba[i] - dimmed[0]) < 16 && Math.Abs(frame.Rgba[i + 1] - dimmed[1]) < 16 && Math.Abs(frame.Rgba[i + 2] - dimmed[2]) < 16) near++;
            }
        return all == 0 ? 0 : (float)near / all;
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
