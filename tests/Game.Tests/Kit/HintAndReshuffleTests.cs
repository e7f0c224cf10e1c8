/*
 * Covers what a board does between moves: showing a hint after a rest, reshuffling when no move is
 * left, and growing chocolate. Most tests start a level through Started, which returns it settled,
 * then advance time with Run and read the recorded triggers. The hint comes from the level's
 * script while firstMove is true and from the board's real moves after that, so tests of real
 * hints clear the flag or play a swap first.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class HintAndReshuffleTests
{
    /// <summary>
    /// Records the two triggers that start and end a hint, with the tile's cell, and ignores other
    /// triggers.
    /// </summary>
    private sealed class Triggers : IBoardPresenter
    {
        public readonly List<string> Seen = new();
        public void OnTileTrigger(Tile tile, string trigger)
        {
            if (trigger is "SuggestedMatch" or "Reset") Seen.Add($"{trigger} {tile.x},{tile.y}");
        }
    }

    /// <summary>
    /// Advances in fixed steps until at least the given time has passed; a started step is run in
    /// full.
    /// </summary>
    private static void Run(GameBoard board, float seconds)
    {
        for (var t = 0f; t < seconds; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
    }

    private static (GameBoard Board, SceneRecorder Scene, Triggers Triggers) Started(Level level, int seed = 1)
    {
        var (board, scene) = BoardFixtures.WithScene(level, seed);
        var triggers = new Triggers();
        // The presenter is in place before StartGame, so nothing triggered during the start is
        // missed.
        board.Presenter = triggers;
        board.StartGame();
        board.Settle();
        return (board, scene, triggers);
    }

    [Fact]
    public void A_hint_shows_the_line_of_the_only_swap_five_seconds_after_the_board_rests_and_goes_with_the_next_move()
    {
        var (board, _, triggers) = Started(BoardFixtures.ParseLevel("ub ub ub\nR R G\nB G R\nY Y B"));
        // A started board has firstMove true; clearing it leads to the hint for a real swap.
        board.firstMove = false;
        Assert.Single(board.possibleSwaps);
        // The two runs bracket the five seconds: nothing after 4.5, one hint by 5.5.
        Run(board, 4.5f);
        Assert.Empty(triggers.Seen);
        Run(board, 1f);
        // The candy to be moved, at 2,2, comes first, followed by the two reds it would join.
        Assert.Equal(["SuggestedMatch 2,2", "SuggestedMatch 1,1", "SuggestedMatch 0,1"], triggers.Seen);
        board.PerformMove();
        // Skip(3) drops the hint's own entries, leaving the resets, which go to the same tiles in
        // the same order.
        Assert.Equal(["Reset 2,2", "Reset 1,1", "Reset 0,1"], triggers.Seen.Skip(3));
    }

    [Fact]
    public void On_the_first_move_the_levels_scripted_hint_is_shown_even_with_other_swaps()
    {
        var level = BoardFixtures.ParseLevel("ub ub ub\nR R G\nB G R\nY Y B");
        // The scripted cells hold the two yellows, which are not part of the real swap among the
        // reds, so the result shows which source was used.
        level.firstMatchHint = [new CellPosition(0, 3), new CellPosition(1, 3)];
        var (board, _, triggers) = Started(level);
        Assert.True(board.firstMove);
        Run(board, 5.5f);
        Assert.Equal(["SuggestedMatch 0,3", "SuggestedMatch 1,3"], triggers.Seen);
    }

    [Fact]
    public void The_scripted_hint_is_shown_before_the_first_move_only()
    {
        var level = BoardFixtures.ParseLevel("""
            ub R G B Y
            R  R G B P
            B  G R Y R
            Y  P B G O
            G  O Y R B
            """);
        // The corner block is no line a real hint could show: seeing it after a move is the script repeated.
        level.firstMatchHint = [new CellPosition(0, 0)];
        var (board, _, triggers) = Started(level);
        Run(board, 5.5f);
        Assert.Equal(["SuggestedMatch 0,0"], triggers.Seen);
        // The red at 2,2 moves up to complete R R R in row 1, a real move that ends the first one.
        Assert.Equal(SwapOutcome.Valid, board.PlaySwap(board.GetTile(2, 2)!, board.GetTile(2, 1)!));
        board.Settle();
        triggers.Seen.Clear();
        // Eight seconds leave ample room for the five second wait, so a missing hint cannot be put
        // down to timing.
        Run(board, 8f);
        Assert.Contains(triggers.Seen, t => t.StartsWith("SuggestedMatch", StringComparison.Ordinal));
        Assert.DoesNotContain("SuggestedMatch 0,0", triggers.Seen);
    }

    [Fact]
    public void A_swap_only_through_ice_is_no_move_a_special_is_hinted_instead()
    {
        // Exchanging 2,1 and 2,2 would line up three reds, but the green at 2,1 is held in ice.
        // The striped candy at 1,3 can still be used, so the board is not stuck and no popup
        // appears.
        var (board, scene, triggers) = Started(BoardFixtures.ParseLevel("ub ub ub\nR R G:i\nB G R\nY P- B"));
        board.firstMove = false;
        Run(board, 5.5f);
        Assert.Equal(["SuggestedMatch 1,3"], triggers.Seen);
        Assert.DoesNotContain("Show RegenLevelPopup", scene.Calls);
    }

    [Fact]
    public void A_board_without_a_move_is_reshuffled_behind_the_popup_keeping_blocks_and_layers()
    {
        var level = BoardFixtures.ParseLevel("""
            R  G  B  Y
            G  m1 Y  B:h
            B  Y  R  G
            Y  B  G  R
            """);
        var (board, scene) = BoardFixtures.WithScene(level, seed: 3);
        Assert.Empty(board.possibleSwaps);
        // A copy of the tiles is needed because the reshuffle changes the board's own collection.
        var before = board.tiles.ToArray();
        var block = board.GetTile(1, 1);

        board.StartGame();
        board.Tick(GameBoard.FixedStep);
        board.Settle();
        Assert.Contains("Show RegenLevelPopup", scene.Calls);
        Assert.Same(block, board.GetTile(1, 1));
        // Index 7 is cell 3,1 on this board four wide, where the picture puts the honey.
        Assert.Equal(ElementType.Honey, board.elements[7]);
        // Candies are replaced by new objects and not moved about, so none of the old ones may
        // remain.
        Assert.DoesNotContain(board.tiles, t => t is Candy && before.Contains(t));
        Assert.NotEmpty(board.possibleSwaps);
        Assert.Empty(board.FindKeptMatches());
        // Nothing is counted or scored.
        Assert.Equal(0, board.gameState.score);
    }

    [Fact]
    public void Chocolate_grows_onto_a_neighbouring_candy_after_a_move_that_destroyed_none()
    {
        var (board, _, _) = Started(BoardFixtures.ParseLevel("""
            ub ub ub ub ub ub
            ch O  B  Y  P  G
            ch m1 R  G  Y  B
            ch G  B  R  O  P
            G  Y  B  P  P  O
            """), seed: 2);
        var before = board.tiles.OfType<Chocolate>().ToList();
        // The purple at 5,3 drops into row 4 to make P P P, far from the chocolate column, so the
        // move destroys none and chocolate may spread.
        Assert.Equal(SwapOutcome.Valid, board.PlaySwap(board.GetTile(5, 3)!, board.GetTile(5, 4)!));
        // Comparing with the earlier list singles out the new chocolate and also proves that three
        // old ones grow just one between them.
        var grown = Assert.Single(board.tiles.OfType<Chocolate>(), c => !before.Contains(c));
        Assert.Contains(before, c => Math.Abs(c.x - grown.x) + Math.Abs(c.y - grown.y) == 1);
        Assert.IsType<Marshmallow>(board.GetTile(1, 2));
    }

    [Fact]
    public void No_chocolate_grows_after_a_move_that_destroyed_one()
    {
        var board = BoardFixtures.Board("ch R G\nB Y P");
        // The flag is set by hand, so both outcomes can be seen on one board: one chocolate while
        // it is true, two after it is cleared.
        board.explodedChocolate = true;
        board.ExpandChocolate();
        Assert.Single(board.tiles, t => t is Chocolate);
        board.explodedChocolate = false;
        board.ExpandChocolate();
        Assert.Equal(2, board.tiles.Count(t => t is Chocolate));
    }

    [Fact]
    public void A_chocolate_fenced_in_by_blocks_eggs_collectables_holes_and_the_edge_never_grows()
    {
        // The chocolate at 0,0 has a block to its right, an egg below and the edge on its other
        // sides. Growth takes one step to a direct neighbour, so the candies farther off are out
        // of reach.
        var board = BoardFixtures.Board("ch ub R\ne1 ce G\n## B Y");
        board.ExpandChocolate();
        Assert.Single(board.tiles, t => t is Chocolate);
    }
}
