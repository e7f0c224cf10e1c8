using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start wins level 1 with the window's pointer, weakly, short of its third star: the HUD's
/// score bar at the end, the win popup and the build screen's level button show the same stars, the ones the board's
/// score earned, drawn lit in the window and the others out.
/// </summary>
public class StarsAgreeWindowTests
{
    private const int BoardSeed = 7;

    [WindowFact]
    public void A_weak_win_shows_the_same_stars_on_the_hud_the_win_popup_and_the_build_screen()
    {
        var player = new RealPlayer();
        int score = -1, earned = -1, kept = -1, hudStars = -1, popupStars = -1, popupDrawn = -1, buttonStars = -1, buttonDrawn = -1;
        (int, int, int) thresholds = default;
        player.Play(async p =>
        {
            // The same refills every run: the weak player's score depends on the board it meets.
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.IntoLevelOne();
            var scene = GameScene.Current!;
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await WinWeakly(p, scene);
            var win = (WinPopup)p.Top()!;
            await p.WaitFor(() => !win.Celebrating, "the win popup's stars", 20);
            // The confetti falls over the stars for seconds after they pop, from a seed the earlier tests in the
            // process moved: a piece over a lit star takes enough gold from it to read as out.
            await p.WaitFor(() => win.confetti is null || !win.confetti.IsAlive(), "the confetti to land", 20);
            score = scene.Board!.gameState.score;
            thresholds = scene.level!.StarScores();
            earned = scene.level.StarsWon(score);
            kept = Preferences.GetInt(LevelKeys.LevelStarsPrefix + "1", 0);
            // The HUD's bar under the popup, as the win left it.
            var bar = scene.gameUi!.progressBar!;
            hudStars = new[] { bar.star1Image!, bar.star2Image!, bar.star3Image! }.Count(s => s.image!.Sprite == s.onSprite);
            Image[] shown = [win.star1!, win.star2!, win.star3!];
            popupStars = shown.Count(s => s.Sprite != win.disabledStarSprite);
            popupDrawn = await Gold(p, shown);
            await p.Shot("stars-win");
            // Continue takes the player to the wonder map, whose commands (the daily bonus first) lead to the build
            // screen, where the level's star flies in.
            await p.Click(win.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
            await p.AnsweringSheets(() => GameScene.Current is null && p.Top() is not null && p.Idle(), "the wonder map after the level", 60);
            StaticContext.Context!.Services!.Get<WonderService>()!.OpenWonder(HomeScreen.CurrentWonder()!);
            await p.AnsweringSheets(() => p.Top() is WonderPopup w && p.Idle() && !w.IsBuilding, "the build screen", 60);
            await WindowMouse.Frames(240);
            await p.Shot("stars-build");
            var button = ((WonderPopup)p.Top()!).GameObject.GetComponentsInChildren<LevelButton>(false).First(b => b.numLevel == 1);
            Image[] row = [button.star1!, button.star2!, button.star3!];
            buttonStars = row.Count(s => s.GameObject.ActiveInHierarchy && s.Sprite == button.yellowStarSprite && s.Color == Color.White);
            buttonDrawn = await Gold(p, row);
        });
        Assert.True(earned is >= 1 and < 3, $"the weak win scored {score} against {thresholds}: {earned} stars, not a win short of the third");
        Assert.Equal(earned, kept);
        Assert.Equal((earned, earned, earned), (hudStars, popupStars, buttonStars));
        Assert.Equal((earned, earned), (popupDrawn, buttonDrawn));
    }

    // The player makes the smallest match that takes red candies, the level's goal, else the smallest match, until
    // the level is won; out of moves it buys more once.
    private static async Task WinWeakly(RealPlayer p, GameScene scene)
    {
        var board = scene.Board!;
        var continued = false;
        while (true)
        {
            await p.WaitFor(() => scene.gameFinished || board.IsResting && !board.HasKeptInput && p.Top() is GameScreen && board.currentLimit > 0,
                "the board to rest", 60);
            if (scene.gameFinished)
            {
                await p.WaitFor(() => p.Top() is WinPopup or LosePopup or NoMovesOrTimePopup && p.Idle(), "the level's end", 90);
                if (p.Top() is NoMovesOrTimePopup noMoves && !continued)
                {
                    continued = true;
                    noMoves.OnPlayButtonPressed();
                    await p.WaitFor(() => p.Top() is GameScreen && !scene.gameFinished, "the level again", 30);
                    continue;
                }
                Assert.True(p.Top() is WinPopup, "level 1 was not won within its moves");
                return;
            }
            int Weight(List<int> cells) => (cells.Any(c => board.tiles[c] is Candy { color: CandyColor.Red }) ? 0 : 100) + cells.Count;
            var least = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB))
                .OrderBy(s => Weight(board.CellsMatchedBy(s.tileA!, s.tileB!))).First();
            await p.Mouse.Drag(RealPlayer.Cell(board.IndexOf(least.tileA)), RealPlayer.Cell(board.IndexOf(least.tileB)), 6);
            await WindowMouse.Frames(20);
        }
    }

    // How many of the stars the window draws gold: a lit star is mostly gold, one out grey.
    private static async Task<int> Gold(RealPlayer p, Image[] stars)
    {
        FramePixels? frame = null;
        World.Current.Captures.ReadPixels(f => frame = f);
        await p.WaitFor(() => frame is not null, "the window's picture");
        return stars.Count(s =>
        {
            var rect = RectTransformUtility.GetScreenRect(s.RectTransform!);
            return LevelWindow.Count(frame!, rect, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.3f) > rect.Width * rect.Height / 8;
        });
    }
}
