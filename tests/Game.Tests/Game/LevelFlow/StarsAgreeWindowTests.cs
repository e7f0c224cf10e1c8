using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start wins level 1 with the window's pointer, weakly, short of its third star: the HUD's
/// score bar at the end, the win popup and the build screen's level button show the same stars, the ones the board's
/// score earned, drawn lit in the window and the others out. Every wonder numbers its levels from 1, and each
/// wonder's build screen shows the stars won on that wonder.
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
            var scene = await p.IntoLevelOnePastTheFirstSwap();
            await p.WinWeakly();
            var win = (WinPopup)p.Top()!;
            await p.WaitFor(() => !win.Celebrating, "the win popup's stars", 20);
            // The confetti falls over the stars for seconds after they pop, from a seed the earlier tests in the
            // process moved: a piece over a lit star takes enough gold from it to read as out.
            await p.WaitFor(() => win.confetti is null || !win.confetti.IsAlive(), "the confetti to land", 20);
            score = scene.Board!.gameState.score;
            thresholds = scene.level!.StarScores();
            earned = scene.level.StarsWon(score);
            kept = World.Current.Preferences.GetInt(new LevelPlace("lighthouse", 0, 1).StarsKey, 0);
            // The HUD's bar under the popup, as the win left it.
            var bar = scene.gameUi!.progressBar!;
            hudStars = new[] { bar.star1Image!, bar.star2Image!, bar.star3Image! }.Count(s => s.image!.Sprite == s.onSprite);
            Image[] shown = [win.star1!, win.star2!, win.star3!];
            popupStars = shown.Count(s => s.Sprite != win.disabledStarSprite);
            popupDrawn = await Gold(p, shown);
            await p.Shot("stars-win");
            // Continue takes the player to the wonder map, whose commands (the daily bonus first) lead to the build
            // screen, where the level's star flies in.
            await LeaveTheWin(p);
            var (button, lit) = await BuildScreen(p, HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!, "stars-build");
            buttonStars = lit;
            buttonDrawn = await Gold(p, [button.star1!, button.star2!, button.star3!]);
        });
        Assert.True(earned is >= 1 and < 3, $"the weak win scored {score} against {thresholds}: {earned} stars, not a win short of the third");
        Assert.Equal(earned, kept);
        Assert.Equal((earned, earned, earned), (hudStars, popupStars, buttonStars));
        Assert.Equal((earned, earned), (popupDrawn, buttonDrawn));
    }

    // The lighthouse's level 1 won with all three stars, the lighthouse finished; the windmill's level 1 then has no
    // stars of its own, and won weakly, its button shows the one star that win earned, not the lighthouse's three,
    // which the lighthouse keeps.
    [WindowFact]
    public void The_second_wonders_level_1_shows_its_own_stars_before_and_after_its_win()
    {
        var player = new RealPlayer();
        int firstEarned = -1, firstButton = -1, secondBefore = -1, secondKeptBefore = -1, secondEarned = -1, secondPopup = -1;
        int secondButton = -1, secondDrawn = -1, firstKeptAfter = -1;
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            var scene = await p.IntoLevelOnePastTheFirstSwap();
            // A strong player's board score: past the third star before the goal is met; the player's moves win it.
            scene.Board!.UpdateScore(scene.level!.StarScores().Item3);
            await p.WinWeakly();
            firstEarned = ((WinPopup)p.Top()!).StarsShown;
            var lighthouse = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            await LeaveTheWin(p);
            firstButton = (await BuildScreen(p, lighthouse, "stars-lighthouse-build")).Stars;

            // The lighthouse finished as a player's save holds it; the windmill unlocked, its level 1 to play.
            var windmill = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[1];
            UserData.Of(World.Current).SetLevelsCompleted(lighthouse.WonderID, lighthouse.TotalLevelCount);
            UserData.Of(World.Current).SetStageBuildInProgress(lighthouse.WonderID, lighthouse.StageCount);
            UserData.Of(World.Current).SetWonderFinished(lighthouse.WonderID, true);
            UserData.Of(World.Current).UnlockWonder(windmill.WonderID);
            await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
            var (level1, before) = await BuildScreen(p, windmill, "stars-windmill-build-before");
            secondBefore = before;
            secondKeptBefore = World.Current.Preferences.GetInt(new LevelPlace(windmill.WonderID, 0, 1).StarsKey, 0);
            Assert.Equal(level1.NextLevel, level1.numLevel);

            // Its level 1 from its own button, as a player plays it.
            await p.Click(level1);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of the windmill's level 1");
            await WindowMouse.Frames(10);
            await p.Click(((StartGamePopup)p.Top()!).playButton!);
            await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), "the windmill's level 1");
            var second = GameScene.Of(Brimvale.Engine.World.Current)!;
            Assert.Equal((windmill.WonderID, 1), (PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder?.WonderID, second.level!.id));
            // A weak player's tally before its last move: the greens collected, one move left, so no candies are awarded
            // for moves left and the board's score stays under every star.
            var board = second.Board!;
            foreach (var goal in second.level.goals.OfType<CollectCandyGoal>()) board.gameState.collectedCandies[goal.candyType] = goal.amount;
            board.currentLimit = 1;
            await p.WinWeakly();
            var win = (WinPopup)p.Top()!;
            secondEarned = second.level.StarsWon(board.gameState.score);
            secondPopup = win.StarsShown;
            await LeaveTheWin(p);
            (var button, secondButton) = await BuildScreen(p, windmill, "stars-windmill-build-after");
            secondDrawn = await Gold(p, [button.star1!, button.star2!, button.star3!]);
            firstKeptAfter = World.Current.Preferences.GetInt(new LevelPlace(lighthouse.WonderID, 0, 1).StarsKey, 0);
        });
        Assert.Equal((3, 3), (firstEarned, firstButton));
        // Before its win the windmill's level 1 is the one to play: no stars, none kept.
        Assert.Equal((0, 0), (secondBefore, secondKeptBefore));
        Assert.True(secondEarned == 1, $"the windmill's weak win earned {secondEarned} stars, not the one a win under every star score earns");
        Assert.Equal((secondEarned, secondEarned, secondEarned), (secondPopup, secondButton, secondDrawn));
        Assert.Equal(3, firstKeptAfter);
    }

    // Continue on the win popup, through the map's popups to the map.
    private static async Task LeaveTheWin(RealPlayer p)
    {
        var win = (WinPopup)p.Top()!;
        await p.WaitFor(() => !win.Celebrating && (win.confetti is null || !win.confetti.IsAlive()), "the win popup's show", 30);
        await p.Click(win.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
        await p.AnsweringSheets(() => GameScene.Of(Brimvale.Engine.World.Current) is null && p.Top() is not null && p.Idle(), "the wonder map after the level", 60);
    }

    // The wonder's build screen once its star has landed: its level 1 button and the stars it lights.
    private static async Task<(LevelButton Level1, int Stars)> BuildScreen(RealPlayer p, Wonder wonder, string shot)
    {
        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(wonder);
        await p.AnsweringSheets(() => p.Top() is WonderPopup w && w.Wonder == wonder && p.Idle() && !w.IsBuilding, "the build screen of " + wonder.WonderID, 60);
        await WindowMouse.Frames(240);
        await p.Shot(shot);
        var button = ((WonderPopup)p.Top()!).GameObject.GetComponentsInChildren<LevelButton>(false).First(b => b.numLevel == 1);
        Image[] row = [button.star1!, button.star2!, button.star3!];
        return (button, row.Count(s => s.GameObject.ActiveInHierarchy && s.Sprite == button.yellowStarSprite && s.Color == Color.White));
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
