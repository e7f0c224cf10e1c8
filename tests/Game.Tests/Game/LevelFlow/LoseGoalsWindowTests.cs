using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;
using Brimvale.Framework.Localization;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start loses the first level of the wonder that has a score goal beside another one:
/// the lose popup shows every goal, the score goal's line saying whether it was reached, and no goal's tick or
/// cross lies on another text of the popup.
/// </summary>
public class LoseGoalsWindowTests
{
    private const int BoardSeed = 7;

    [WindowFact]
    public void The_lose_popup_shows_every_goal_met_and_missed()
    {
        var player = new RealPlayer();
        int iconGoals = -1, shownGoals = -2, levelId = 0;
        bool scoreReached = false;
        string? scoreLine = null;
        var overlaps = new List<string>();
        player.Play(async p =>
        {
            // The same refills every run: on some boards the smallest matches cascade into a win.
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.HomePastTheFirstTutorial();
            // Into the level from the start popup, as the wonder's level buttons do.
            var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            var level = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel)
                .First(l => l.goals.Any(g => g is ReachScoreGoal) && l.goals.Any(g => g is not null and not ReachScoreGoal));
            levelId = level.id;
            iconGoals = level.goals.Count(g => g is not null and not ReachScoreGoal);
            await p.PressPlayOn(level);
            await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), "level " + levelId, 60);
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var board = scene.Board!;
            // The player plays the smallest match each time, until the moves or the time run out.
            while (p.Top() is not NoMovesOrTimePopup and not LosePopup)
            {
                await p.WaitFor(() => p.Top() is NoMovesOrTimePopup or LosePopup || board.IsResting && !board.HasKeptInput && p.Top() is GameScreen && board.currentLimit > 0,
                    "the board to rest", 60);
                if (p.Top() is NoMovesOrTimePopup or LosePopup) break;
                // The level's tutorial, if it brings one, makes its move at a tap.
                if (RealPlayer.Spotlight() is { } spotlight)
                {
                    await p.Click(spotlight.m_Button!);
                    await WindowMouse.Frames(20);
                    continue;
                }
                Assert.False(p.Top() is WinPopup, "the level was won");
                var least = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB))
                    .OrderBy(s => board.CellsMatchedBy(s.tileA!, s.tileB!).Count).First();
                await p.Mouse.Drag(Cell(scene, board.IndexOf(least.tileA)), Cell(scene, board.IndexOf(least.tileB)), 6);
                await WindowMouse.Frames(20);
                Assert.False(p.Top() is WinPopup, "the level was won");
            }
            scoreReached = level.goals.OfType<ReachScoreGoal>().First().IsComplete(board.gameState);
            if (p.Top() is NoMovesOrTimePopup noMoves) noMoves.OnExitButtonPressed();
            await p.WaitFor(() => p.Top() is LosePopup && p.Idle(), "the lose popup", 30);
            await WindowMouse.Frames(60);
            await p.Shot("lose-goals");
            var lose = (LosePopup)p.Top()!;
            shownGoals = lose.Goals.Count;
            var line = lose.scoreOnlyReachedText!;
            scoreLine = line.ActiveInHierarchy ? line.GetComponent<Text>()!.Text : null;
            // Every tick and cross clear of the popup's other texts.
            var texts = lose.GameObject.GetComponentsInChildren<Text>(false).Where(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0
                && !lose.Goals.Any(g => t.Transform.IsChildOf(g.Transform))).ToList();
            foreach (var goal in lose.Goals)
                foreach (var mark in new[] { goal.tickImage, goal.crossImage })
                {
                    if (mark is null || !mark.GameObject.ActiveInHierarchy) continue;
                    var rect = RectTransformUtility.GetScreenRect(mark.RectTransform!);
                    foreach (var text in texts)
                        if (rect.Overlaps(LevelWindow.Drawn(text))) overlaps.Add($"{mark.GameObject.Name} of a goal on \"{text.Text}\"");
                }
        });
        Assert.Equal(iconGoals, shownGoals);
        Assert.Equal(new LocalizedTermId(scoreReached ? "level_flow_score_goal_reached" : "level_flow_score_goal_missed").GetTranslation(World.Current), scoreLine);
        Assert.Empty(overlaps);
    }

    private static System.Numerics.Vector2 Cell(GameScene scene, int cell) =>
        scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);
}
