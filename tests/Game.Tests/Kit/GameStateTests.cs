/*
 * Covers the tallies of a game and the goals judged against them. GameState must be Reset before
 * use, which puts a zero entry in place for each kind; goals then read those tallies through
 * IsComplete. The last test goes through a whole board, where loading a level also touches the
 * goals themselves.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class GameStateTests
{
    [Fact]
    public void Reset_holds_every_member_at_zero()
    {
        // Starting from values other than zero proves that Reset clears them and does not merely
        // leave defaults alone.
        var s = new GameState { score = 40, movesScore = 9, destroyedAllChocolates = true };
        s.Reset();
        Assert.Equal((0, 0, false), (s.score, s.movesScore, s.destroyedAllChocolates));
        // NONE has an entry of its own among the seven, so AddCandy can count it like any colour.
        // The counts below have to change along with the kinds being tallied.
        Assert.Equal(7, s.collectedCandies.Count);
        Assert.Equal(0, s.collectedCandies[CandyColor.NONE]);
        s.AddCandy(CandyColor.NONE);
        Assert.Equal(1, s.collectedCandies[CandyColor.NONE]);
        Assert.Equal(5, s.collectedElements.Count);
        Assert.Equal(4, s.collectedSpecialBlocks.Count);
        Assert.Equal(3, s.collectedCollectables.Count);
        Assert.Equal(2, s.collectedEggs.Count);
    }

    [Fact]
    public void Goals_test_the_tally_and_force_completion_wins()
    {
        var s = new GameState();
        s.Reset();
        var goals = new Goal[]
        {
            new ReachScoreGoal { score = 0 },
            new CollectCandyGoal { candyType = CandyColor.Red, amount = 2 },
            new CollectElementGoal { elementType = ElementType.Ice, amount = 1 },
            new CollectSpecialBlockGoal { specialBlockType = SpecialBlockType.Chocolate, amount = 1 },
            new CollectCollectableGoal { collectableType = CollectableType.Duck, amount = 1 },
            new CollectEggGoal { eggType = EggType.Biscuit1, amount = 1 },
            new DestroyAllChocolateGoal(),
        };
        // A score goal of 0 is already met at score 0, because reaching the amount is enough.
        Assert.Equal([true, false, false, false, false, false, false], goals.Select(g => g.IsComplete(s)));
        s.AddCandy(CandyColor.Red); s.AddCandy(CandyColor.Red); s.AddElement(ElementType.Ice);
        s.AddSpecialBlock(SpecialBlockType.Chocolate); s.AddCollectable(CollectableType.Duck); s.AddEgg(EggType.Biscuit1);
        s.destroyedAllChocolates = true;
        // The chocolate goal waits for its widget to copy the flag.
        Assert.Equal([true, true, true, true, true, true, false], goals.Select(g => g.IsComplete(s)));
        // ForceCompleted wins over the tally: the chocolate goal at index 6 was incomplete just
        // above and now passes with the state unchanged.
        goals[6].ForceCompleted = true;
        Assert.True(goals[6].IsComplete(s));
        s.score = -1;
        Assert.False(goals[0].IsComplete(s));
        // Points in movesScore do not help a score goal: score is still -1, below the 0 asked for.
        s.movesScore = 100;
        Assert.False(goals[0].IsComplete(s));
    }

    [Fact]
    public void Loading_a_level_clears_forced_goals_and_an_empty_goal_list_is_won()
    {
        // The flag is set before the level loads, so finding it false afterwards shows that
        // loading cleared it, and the goal of 100 is open again.
        var goal = new ReachScoreGoal { score = 100, ForceCompleted = true };
        var board = BoardFixtures.Board("R G B\nG B R", goals: goal);
        Assert.False(goal.ForceCompleted);
        Assert.False(board.AllGoalsComplete());
        Assert.True(BoardFixtures.Board("R G B\nG B R").AllGoalsComplete());
    }
}
