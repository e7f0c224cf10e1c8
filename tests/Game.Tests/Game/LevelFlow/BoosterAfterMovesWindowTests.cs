using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A player at the real start who runs out of moves with hammers in hand: the no-moves popup offers the hammer,
/// a hammer armed from there and put away brings the popup back, each hammer used on the board brings it back while
/// the goal is still open (no moves are given), and the hammers finish the level: a win with no bonus for moves the
/// player never had.
/// </summary>
public class BoosterAfterMovesWindowTests
{
    private const int BoardSeed = 7;
    // Greedy play stops this far from the goal and a candy more for each move left (a move that avoids the goal's
    // colour may still clear some by falling), so the moves run out with the goal still open.
    private const int LeftForHammers = 3;

    [WindowFact]
    public void A_hammer_used_from_the_no_moves_popup_finishes_the_level()
    {
        var player = new RealPlayer();
        int hammersUsed = 0, popupsAfterHammer = 0, movesAtWin = -1;
        long movesScore = -1;
        bool offeredEveryTime = true, putAway = false;
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            // A player past level 4, where the hammer's slot opens.
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "the spotlight on Play");
            World.Current.Preferences.SetInt(LevelKeys.NextLevel, 5);
            await p.IntoLevelOne();
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var board = scene.Board!;
            var hammer = p.Top()!.GameObject.GetComponentsInChildren<BuyBoosterButton>(true)
                .First(b => b.Setting?.BoosterType == BoosterType.Lollipop);
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<IInventoryController>()!
                .ClaimReward(new InventoryItemCreateData(hammer.BoosterId, 20), true, true);
            var goal = scene.level!.goals.OfType<CollectCandyGoal>().Single();
            int Left() => Math.Max(0, goal.amount - board.gameState.collectedCandies[goal.candyType]);
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);

            // Moves: the most of the goal's colour while much is left, then the least of it, until none are left.
            while (!scene.gameFinished)
            {
                await p.WaitFor(() => scene.gameFinished || board.IsResting && !board.HasKeptInput && p.Top() is GameScreen && board.currentLimit > 0,
                    "the board to rest", 60);
                if (scene.gameFinished) break;
                var towardGoal = Left() > LeftForHammers + board.currentLimit;
                p.Notes.Add($"{board.currentLimit} moves, {Left()} left");
                int Worth(List<int> cells) => cells.Count(c => board.tiles[c] is Candy candy && candy.color == goal.candyType);
                var swaps = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB))
                    .Select(s => (s, worth: Worth(board.CellsMatchedBy(s.tileA!, s.tileB!))));
                var move = towardGoal ? swaps.OrderByDescending(m => m.worth).First().s : swaps.OrderBy(m => m.worth).First().s;
                await p.Mouse.Drag(Cell(scene, board.IndexOf(move.tileA)), Cell(scene, board.IndexOf(move.tileB)), 6);
                await WindowMouse.Frames(20);
            }
            await p.WaitFor(() => p.Top() is NoMovesOrTimePopup or WinPopup && p.Idle(), "the end of the moves", 60);
            Assert.True(p.Top() is NoMovesOrTimePopup, "level 1 was won within its moves: the script left nothing for the hammers");

            // Out of moves: a hammer from the popup on a candy of the goal's colour, until the level is won.
            while (p.Top() is NoMovesOrTimePopup noMoves)
            {
                Assert.True(hammersUsed < 20, "twenty hammers did not finish the goal");
                if (hammersUsed == 0) await p.Shot("no-moves-booster-offer");
                offeredEveryTime &= noMoves.boosterGroup is { ActiveInHierarchy: true };
                if (noMoves.boosterGroup is not { ActiveInHierarchy: true } offer) break;
                await p.Click(offer.GetComponent<Button>()!);
                await p.WaitFor(() => scene.boosterMode && p.Top() is GameScreen && p.Idle(), "the hammer armed on the board", 30);
                Assert.Equal(0, board.currentLimit);
                if (!putAway)
                {
                    // Put away unused (its button again): the popup comes back and no hammer is spent.
                    putAway = true;
                    var held = hammer.Held;
                    await p.Click(hammer);
                    await p.WaitFor(() => p.Top() is NoMovesOrTimePopup && p.Idle(), "the no-moves popup after the hammer was put away", 30);
                    Assert.Equal(held, hammer.Held);
                    continue;
                }
                var target = Enumerable.Range(0, board.tiles.Length)
                    .First(c => board.tiles[c] is Candy { color: var color } && color == goal.candyType && board.IsSelectable(board.tiles[c]));
                var before = hammer.Held;
                await p.Mouse.Click(Cell(scene, target));
                await p.WaitFor(() => hammer.Held < before, "the hammer to act", 10);
                hammersUsed++;
                await p.WaitFor(() => p.Top() is NoMovesOrTimePopup or WinPopup && p.Idle(), "the level's end after the hammer", 60);
                if (p.Top() is NoMovesOrTimePopup) popupsAfterHammer++;
            }
            Assert.True(p.Top() is WinPopup, "the hammers did not win the level; top " + p.TopScenery());
            await p.Shot("won-with-hammer");
            movesAtWin = board.currentLimit;
            movesScore = board.gameState.movesScore;
        });
        Assert.True(offeredEveryTime, "the no-moves popup did not offer the hammer the player held");
        Assert.True(hammersUsed >= 1);
        Assert.Equal(hammersUsed - 1, popupsAfterHammer);
        Assert.Equal(0, movesAtWin);
        Assert.Equal(0, movesScore);
    }

    private static System.Numerics.Vector2 Cell(GameScene scene, int cell) =>
        scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);
}
