using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A blocker tutorial needs a move whose match reaches the blocker. A first deal without one is dealt again before
/// the player's first move, from the board's own random source, and leaves the level as it was; a blocker out of
/// every match's reach is told, not dealt for ever.
/// </summary>
public class TutorialDealTests
{
    private static GameBoard Shipped(string wonder, int n, int seed)
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json"));
        var board = new GameBoard(BoardFixtures.Config(), new BoardRandom(seed));
        board.ResetLevelData(KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}"), $"levels/{wonder}/{n}");
        board.StartGame();
        board.Settle();
        return board;
    }

    private static int BareSeed() => Enumerable.Range(1, 300).First(seed => !Teaches(Shipped("lighthouse", 11, seed), BoardSpot.Chocolate));

    private static bool Teaches(GameBoard board, BoardSpot spot) => BoardSpots.Moves(board, spot).Count > 0;

    // The first lighthouse level with chocolate: some first deals leave no match beside it.
    [Fact]
    public void A_first_deal_without_a_teaching_move_is_dealt_again_and_the_level_is_unchanged()
    {
        var bare = Enumerable.Range(1, 300).Where(seed => !Teaches(Shipped("lighthouse", 11, seed), BoardSpot.Chocolate)).ToList();
        Assert.NotEmpty(bare);
        foreach (var seed in bare)
        {
            var board = Shipped("lighthouse", 11, seed);
            var (limit, score, chocolates, goals) = (board.currentLimit, board.gameState.score, board.tiles.Count(t => t is Chocolate), BoardFixtures.Tallies(board.gameState));
            Assert.True(board.DealUntil(() => Teaches(board, BoardSpot.Chocolate)), "seed " + seed + ": no deal reached the chocolate");
            Assert.True(Teaches(board, BoardSpot.Chocolate));
            Assert.Equal((limit, score, chocolates, goals), (board.currentLimit, board.gameState.score, board.tiles.Count(t => t is Chocolate), BoardFixtures.Tallies(board.gameState)));
            Assert.True(board.firstMove);
            Assert.True(board.IsResting);
            // No line was dealt ready-made.
            for (var x = 0; x < board.Width; x++)
                for (var y = 0; y < board.Height; y++)
                    Assert.False(board.GetTile(x, y) is Candy && board.HasMatch(x, y), $"seed {seed}: a line dealt at {x},{y}");

            var again = Shipped("lighthouse", 11, seed);
            again.DealUntil(() => Teaches(again, BoardSpot.Chocolate));
            Assert.Equal(BoardFixtures.Snapshot(board), BoardFixtures.Snapshot(again));
        }
    }

    [Fact]
    public void A_board_whose_blocker_no_match_can_reach_is_not_dealt_for_ever_and_the_step_has_the_blocker_to_show()
    {
        var board = BoardFixtures.Board("""
            ?? ?? ?? ?? ??
            ?? ?? ?? ?? ??
            ?? ?? ?? ?? ??
            ub ub ub ub ub
            ub ub ch ub ub
            """);
        board.StartGame();
        board.Settle();
        Assert.False(board.DealUntil(() => Teaches(board, BoardSpot.Chocolate)));
        Assert.Equal([22], BoardSpots.Find(board, BoardSpot.Chocolate));
    }

    [Fact]
    public void A_board_after_the_first_move_is_never_dealt_again()
    {
        var board = Shipped("lighthouse", 11, BareSeed());
        board.firstMove = false;
        var before = BoardFixtures.Snapshot(board);
        Assert.False(board.DealUntil(() => Teaches(board, BoardSpot.Chocolate)));
        Assert.Equal(before, BoardFixtures.Snapshot(board));
    }
}
