/*
 * Plays the real game twice over one data folder: first to buy the product and win a level, then
 * to see what a new start reads back. The steps click with the pointer and wait for a named state
 * before going on, because loading, fades and ads take a varying number of frames. What they see
 * goes into locals, and the assertions run after both sessions have ended and the folder has been
 * deleted. The small helpers look up the current world's services, the store's sheet and a
 * product's card.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Shop;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>
/// The shop's no-ads product at the real start, bought with the display's pointer through the store's drawn sheet:
/// the banner goes and no interstitial follows a win, the rewarded videos stay, and all of it holds after a restart.
/// </summary>
public class NoAdsWindowTests
{
    private static readonly ShopProductSettingsId s_NoAds = new(ShortGuid.Decode("Pc-sUVUROE2kxMuEbtHG3Q"));

    /// <summary>
    /// Resolved at each read: the second session has a world of its own, and a service kept from
    /// the first would belong to a game that has ended.
    /// </summary>
    private static CameraService Cameras => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<CameraService>()!;
    private static AdvertisementService Ads => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<AdvertisementService>()!;

    /// <summary>
    /// Finds the button by the answer it gives and not by its label. The sheet must be open, or
    /// First throws.
    /// </summary>
    private static Button SheetButton(RealPlayer p, PromptAnswer answer) => p.Sheets!.ShownButtons.First(b => b.Choice.Answer == answer).Button;

    /// <summary>
    /// False while there are no sheets, none is shown, the shown one has closed or it is of another
    /// kind.
    /// </summary>
    private static bool SheetOpen(RealPlayer p, PromptKind kind) => p.Sheets?.Shown is { IsOpen: true } shown && shown.Kind == kind;

    /// <summary>Past the first tutorial's Play (the back key closes the start popup it opens) to an idle home screen.</summary>
    private static async Task ToHome(RealPlayer p)
    {
        await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "the spotlight on Play");
        await p.Click(RealPlayer.Spotlight()!.m_Button!);
        await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1");
        await p.Mouse.HoldKey(Key.Escape);
        // Navigation must also have stopped blocking, or the next click on home could be lost.
        await p.WaitFor(() => p.Top() is HomeScreen && p.Idle() && !p.Navigation!.IsBlocking, "home again");
    }

    /// <summary>
    /// Searches the screen on top, so the shop has to be there. Comparing from the given id lets a
    /// card without a product simply not match.
    /// </summary>
    private static ShopProductWidget Card(RealPlayer p, ShopProductSettingsId id) =>
        p.Top()!.GameObject.GetComponentsInChildren<ShopProductWidget>().First(c => id.Equals(c.ShopProductId));

    [WindowFact]
    public void No_ads_bought_in_the_shop_takes_the_banner_and_the_win_interstitial_away_keeps_the_videos_and_survives_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-noads-").FullName;
        string? price = null, told = null, cardAfter = null;
        // These start at the value that fails their assertion, so a step that was not reached
        // cannot pass as a success. The interstitial flag below works the other way round: only a
        // sighting sets it.
        bool cardBuyableAfter = true, videoOffered = false, bannerAtRestart = true, noAdsAtRestart = false, videoAtRestart = false;
        var interstitialShown = false;
        try
        {
            new RealPlayer().Play(data, async p =>
            {
                await ToHome(p);
                // A player past the levels without interstitials: a won level shows one when it is left.
                LevelFlowFixture.SeeLevelTutorials(StaticContext.Of(Brimvale.Engine.World.Current)!);
                World.Current.Preferences.SetInt(LevelKeys.NextLevel, 9);
                // The banner has to be seen before the purchase, or its absence afterwards would
                // prove nothing. Both the drawn banner and the strip the cameras keep free for it
                // are checked.
                await p.WaitFor(() => p.Sheets!.IsBannerShown && Cameras.BannerSize > 0, "the banner on home");

                var shopButton = p.Top()!.GameObject.GetComponentInChildren<Brimvale.Game.Shop.OpenShopButton>()!;
                await p.Click(shopButton.m_Button!);
                await p.WaitFor(() => p.Top() is ShopScreen && p.Idle(), "the shop");
                var card = Card(p, s_NoAds);
                await p.WaitFor(() => card.CanBuyProduct && card.m_BuyButton!.m_Button!.Interactable, "the no-ads card");
                // The price may stand before or behind the button's icon, so an empty first text
                // falls back to the second.
                price = card.m_BuyButton!.m_TextBefore!.GetText() is { Length: > 0 } before ? before : card.m_BuyButton.m_TextBehind!.GetText();
                await p.Shot("noads-shop");
                await p.Click(card.m_BuyButton.m_Button!);
                await p.WaitFor(() => p.Top() is BuyShopProductScreen { Widget: not null } && p.Idle(), "the pre-purchase screen");
                // The pre-purchase screen carries a card of its own, and it is this second buy
                // button that brings up the store's sheet.
                await p.Click(((ShopProductWidget)((BuyShopProductScreen)p.Top()!).Widget!).m_BuyButton!.m_Button!);
                await p.WaitFor(() => SheetOpen(p, PromptKind.PurchaseSheet), "the store's purchase sheet");
                await p.Shot("noads-sheet");
                await p.Click(SheetButton(p, PromptAnswer.Accept));
                await p.WaitFor(() => p.Top() is Brimvale.Game.Shop.ShopOkDialog && p.Idle(), "the no-ads dialog");
                var dialog = (Brimvale.Game.Shop.ShopOkDialog)p.Top()!;
                // Read while the dialog is open, as the click on OK closes it.
                told = dialog.m_Text!.GetText();
                await p.Shot("noads-told");
                await p.Click(dialog.m_OkButton!);
                await p.WaitFor(() => p.Top() is ShopScreen && p.Idle(), "the shop again");
                // The screen takes the strip back.
                await p.WaitFor(() => !p.Sheets!.IsBannerShown && Cameras.BannerSize == 0, "the banner to go");
                // Looked up again, since the shop may have rebuilt its cards while the other
                // screens were on top.
                card = Card(p, s_NoAds);
                // The product closes first. Only then are the button and its text read, so they
                // are not caught in their old state.
                await p.WaitFor(() => !card.CanBuyProduct, "the no-ads card to close");
                cardBuyableAfter = card.m_BuyButton!.m_Button!.Interactable;
                cardAfter = card.m_BuyButton.m_TextBefore!.GetText() is { Length: > 0 } after ? after : card.m_BuyButton.m_TextBehind!.GetText();
                // The coins for a video are still offered: the card's Watch takes a tap once a video has loaded.
                var videoCoins = p.Top()!.GameObject.GetComponentsInChildren<ShopProductWidget>()
                    .First(c => c.ShopProductId?.GetSettings() is { PriceType: PriceType.RewardedVideo });
                await p.WaitFor(() => videoCoins.CanBuyProduct && videoCoins.m_BuyButton!.m_Button!.Interactable, "the video coins' Watch");
                // Reached only if the wait above came true, so the flag records that the button
                // could be pressed.
                videoOffered = true;
                await p.Shot("noads-shop-after");
                await p.Mouse.HoldKey(Key.Escape);
                await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "home after the shop");

                // A won level, left from its popup: no interstitial on the way to the map.
                using var seed = RealPlayer.PinBoardSeed(7);
                // Three reds are asked for within five moves. On the pinned board the single drag
                // below is enough to win.
                var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
                PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
                Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
                await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the level's start popup");
                await p.Click(((StartGamePopup)p.Top()!).playButton!);
                await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), "the level's board");
                var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
                // Tiles are stored row by row: on a board 8 wide, cell (2, 3) would be index 2 + 3
                // * 8 = 26. The board camera then turns the tile's position into the screen point
                // the pointer needs.
                System.Numerics.Vector2 Cell(int x, int y) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[x + y * scene.Board!.Width]);
                await p.Mouse.Drag(Cell(2, 3), Cell(2, 2));
                // The popup is already on top during the celebration, so its end is awaited too.
                await p.WaitFor(() => p.Top() is WinPopup win && !win.Celebrating && p.Idle(), "the win popup after its celebration");
                await p.Shot("noads-win");
                var close = p.Top()!.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "CloseButton");
                await p.Click(close);
                // Ends on either outcome. An interstitial is noted and left to the assertion,
                // which gives a clearer failure than a wait that runs out.
                await p.WaitFor(() =>
                {
                    // An interstitial waits for its close: its first frame is the fault.
                    if (SheetOpen(p, PromptKind.Interstitial)) interstitialShown = true;
                    return interstitialShown || (LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is not null && p.Idle());
                }, "the map after the win");
                await p.Shot("noads-map");
            });

            // Back the next day: still no banner, the videos kept.
            new RealPlayer().Play(data, async p =>
            {
                // The ads must be initialized and the banner strip present before anything is
                // read, or a banner could look absent only because it was too early.
                await p.AnsweringSheets(() => p.Top() is HomeScreen && p.Idle() && Ads.IsInitialized && Cameras.HasBannerStrip, "home at the restart");
                noAdsAtRestart = Ads.IsNoAdsActive();
                // A player of the test's own asks for a rewarded video, independent of the shop's
                // cards.
                var video = new AdvertisementPlayer();
                video.Init(StaticContext.Of(Brimvale.Engine.World.Current)!, new AdvertisementActionSettingId(ShortGuid.Decode("mohtc42reE-E9YEgmQlFAw")));
                await p.WaitFor(() => video.IsAvailable(), "a rewarded video to load");
                videoAtRestart = true;
                // By now a banner the player may see would have been asked for and drawn.
                bannerAtRestart = p.Sheets!.IsBannerShown || Cameras.BannerSize > 0 || Ads.DefaultBannerPlayer?.IsAvailable() != false;
                await p.Shot("noads-restart");
            });
        }
        finally
        {
            // A file still in use must not replace the test's own result with an exception from
            // the clean-up.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }

        Assert.Equal("$3.99", price);
        Assert.Contains("gone for good", told);
        Assert.False(cardBuyableAfter);
        Assert.Equal("Ads off", cardAfter);
        Assert.True(videoOffered);
        Assert.False(interstitialShown, "an interstitial showed after the win");
        Assert.True(noAdsAtRestart, "the no-ads window was lost at the restart");
        Assert.False(bannerAtRestart, "the banner came back at the restart");
        Assert.True(videoAtRestart);
    }
}
