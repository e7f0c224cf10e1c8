using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start wins a level with a score goal beside another: the win popup lists every goal as
/// the lose popup does, the icons with their ticks and the score goal's line under them, clear of the popup's other
/// texts. The first wonder's level 13 (ice and "Reach 8,500") and level 5 are time levels; the windmill's level 2 a
/// moves level, whose win shows the moves bonus under the score line too.
/// </summary>
public class WinGoalsWindowTests
{
    private const int BoardSeed = 7;

    [WindowTheory]
    [InlineData("lighthouse", 13)]
    [InlineData("lighthouse", 5)]
    [InlineData("windmill", 2)]
    public void The_win_popup_lists_every_goal_the_score_goal_under_the_others(string wonderId, int levelId)
    {
        var player = new RealPlayer();
        int iconGoals = -1, shownGoals = -2;
        string? scoreLine = null;
        var overlaps = new List<string>();
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.HomePastTheFirstTutorial();
            // A player past the level tutorials: their spotlight takes only the move it teaches.
            LevelFlowFixture.SeeLevelTutorials(StaticContext.Of(Brimvale.Engine.World.Current)!);
            var wonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.First(w => w.WonderID == wonderId);
            var level = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel).First(l => l.id == levelId);
            Assert.Contains(level.goals, g => g is ReachScoreGoal);
            iconGoals = level.goals.Count(g => g is not null and not ReachScoreGoal);
            await p.PressPlayOn(level);
            await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), "level " + levelId, 60);
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var board = scene.Board!;
            await p.WaitFor(() => board.IsResting && !board.HasKeptInput && p.Top() is GameScreen, "the board to rest", 60);
            // The board's tally as a good player's would be one move before the end: every goal met; the player's
            // next move, a real one, ends the level as won.
            foreach (var goal in scene.level!.goals)
                switch (goal)
                {
                    case CollectElementGoal g: board.gameState.collectedElements[g.elementType] = g.amount; break;
                    case CollectCandyGoal g: board.gameState.collectedCandies[g.candyType] = g.amount; break;
                    case ReachScoreGoal g: board.UpdateScore(g.score); break;
                }
            var least = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB))
                .OrderBy(s => board.CellsMatchedBy(s.tileA!, s.tileB!).Count).First();
            await p.Mouse.Drag(RealPlayer.Cell(board.IndexOf(least.tileA)), RealPlayer.Cell(board.IndexOf(least.tileB)), 6);
            await p.WaitFor(() => p.Top() is WinPopup && p.Idle(), "the win popup", 90);
            var win = (WinPopup)p.Top()!;
            await p.WaitFor(() => !win.Celebrating, "the win popup's show", 20);
            await WindowMouse.Frames(30);
            if (scene.level.limitType == LimitType.Moves) Assert.True(win.bonusMovesGroup!.ActiveInHierarchy, "the moves level's win shows no moves bonus");
            await p.Shot($"win-goals-{wonderId}-{levelId:00}");
            shownGoals = win.Goals.Count;
            var line = win.scoreOnlyReachedText!;
            scoreLine = line.ActiveInHierarchy ? line.GetComponent<Text>()!.Text : null;
            // Every goal's icon and mark, and the score line, clear of the popup's other texts.
            var lineText = line.GetComponent<Text>()!;
            var texts = win.GameObject.GetComponentsInChildren<Text>(false).Where(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0
                && !win.Goals.Any(g => t.Transform.IsChildOf(g.Transform))).ToList();
            var drawn = new List<(string, Rect)> { ("the score line", LevelWindow.Drawn(lineText)) };
            foreach (var goal in win.Goals)
                foreach (var part in new Image?[] { goal.image, goal.tickImage, goal.crossImage })
                    if (part is not null && part.GameObject.ActiveInHierarchy) drawn.Add(($"{part.GameObject.Name} of a goal", RectTransformUtility.GetScreenRect(part.RectTransform!)));
            foreach (var (what, rect) in drawn)
                foreach (var text in texts)
                    if (!ReferenceEquals(text, lineText) && rect.Overlaps(LevelWindow.Drawn(text))) overlaps.Add($"{what} on \"{text.Text}\"");
        });
        Assert.Equal(iconGoals, shownGoals);
        Assert.Equal(new LocalizedTermId("level_flow_score_goal_reached").GetTranslation(World.Current), scoreLine);
        Assert.Empty(overlaps);
    }
}
