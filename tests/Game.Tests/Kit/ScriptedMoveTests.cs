using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// Whole moves on small fixture boards, swap to rest on the fixed-step clock. A lid of unbreakable blocks keeps
/// new candies out, so every board after the move is known; the bottom row keeps one swap so no reshuffle runs.
/// </summary>
public class ScriptedMoveTests
{
    private const string Lid = "ub ub ub ub";
    private const string Spare = "P  P  O  P";

    [Theory]
    // A line of three: it clears, the column above falls one cell.
    [InlineData("G B Y O;R R B G;B Y R B", "..  ..  ..  O;G B Y G;B Y B B", 30, "Red 3")]
    // Honey clears, two-layer syrup loses one layer; the layers stay in their cells.
    [InlineData("G B Y O;R:h R:s2 B G;B Y R B", ".. .. .. O;G B:s1 Y G;B Y B B", 50, "Red 3, Honey 1, Syrup2 1")]
    // A plain match breaks a two-layer marshmallow beside it into a one-layer one; nothing can fall under it.
    [InlineData("G m2 Y O;R R B G;B Y R B", ".. m1 .. O;G .. Y G;B Y B B", 40, "Red 3, Marshmallow2 1")]
    // A two-layer egg beside the match becomes a one-layer egg, and an egg falls like a candy.
    [InlineData("G e2 Y O;R R B G;B Y R B", ".. .. .. O;G e1 Y G;B Y B B", 40, "Red 3, Biscuit2 1")]
    // A striped candy in the match fires its row; the pass makes no special.
    [InlineData("G B Y O;R R- B G;B Y R B", ".. .. .. ..;G B Y O;B Y B B", 80, "Green 1, Red 3")]
    // Four in a line after a vertical swap: a vertical striped candy where the moved candy landed.
    [InlineData("G B Y O;R R B R;B Y R B", ".. .. Y ..;G B R| O;B Y B B", 40, "Red 4")]
    public void A_scripted_move_settles_to_the_expected_board_score_and_tallies(string rows, string after, int score, string tallies)
    {
        var picture = string.Join('\n', new[] { Lid }.Concat(rows.Split(';')).Append(Spare));
        var (board, scene) = BoardFixtures.WithScene(BoardFixtures.ParseLevel(picture, limit: 20));
        board.StartGame();
        board.Settle();
        Assert.Equal(SwapOutcome.Valid, board.PlaySwap(board.GetTile(2, 3)!, board.GetTile(2, 2)!));

        BoardFixtures.AssertBoard(string.Join('\n', new[] { Lid }.Concat(after.Split(';')).Append(Spare)), board);
        Assert.Equal(score, board.gameState.score);
        Assert.Equal(tallies, BoardFixtures.Tallies(board.gameState));
        Assert.Equal(19, board.currentLimit);
        Assert.False(board.inputLocked);
        Assert.DoesNotContain("Show RegenLevelPopup", scene.Calls);
        // The end check follows the start's sequence and then the move's last sequence, once each.
        Assert.Equal(2, scene.Calls.Count(c => c == "CheckEndGame"));
    }

    [Fact]
    public void A_collectable_on_the_lowest_cell_above_holes_leaves_the_board()
    {
        // Column 0 ends in holes: the collectable already stands on its column's bottom cell.
        var picture = """
            ub ub ub ub
            ce G  B  Y
            ## B  P  G
            ## P  O  P
            """;
        var (board, _) = BoardFixtures.WithScene(BoardFixtures.ParseLevel(picture, limit: 5,
            goals: new CollectCollectableGoal { collectableType = CollectableType.Cherry, amount = 1 }));
        board.StartGame();
        board.Settle();
        Assert.Null(board.GetTile(0, 1));
        Assert.Equal("Cherry 1", BoardFixtures.Tallies(board.gameState));
        Assert.True(board.AllGoalsComplete());
    }

    [Fact]
    public void A_collectable_that_reaches_the_bottom_leaves_scores_counts_and_its_column_refills()
    {
        var picture = """
            ub ub ub ub ub ub
            G  Y  B  P  P  O
            ce B  R  Y  O  P
            R  R  G  B  Y  B
            """;
        var (board, scene) = BoardFixtures.WithScene(BoardFixtures.ParseLevel(picture, limit: 5,
            goals: new CollectCollectableGoal { collectableType = CollectableType.Cherry, amount = 1 }));
        board.StartGame();
        board.Settle();
        Assert.Equal(SwapOutcome.Valid, board.PlaySwap(board.GetTile(2, 2)!, board.GetTile(2, 3)!));
        BoardFixtures.AssertBoard("""
            ub ub ub ub ub ub
            .. .. .. P  P  O
            .. Y  B  Y  O  P
            G  B  G  B  Y  B
            """, board);
        Assert.Equal(40, board.gameState.score);
        Assert.Equal("Red 3, Cherry 1", BoardFixtures.Tallies(board.gameState));
        Assert.True(board.AllGoalsComplete());
        Assert.Equal(4, board.currentLimit);
    }
}
