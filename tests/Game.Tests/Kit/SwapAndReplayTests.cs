/*
 * Plays small boards written as text pictures through GameBoard and compares the outcome, the
 * moves left and the resulting picture with what the rules should give. The short tests build a
 * board with BoardFixtures and make one attempt on it by TrySwap, Tap or the lookup for a lone
 * colour bomb. The longer ones start from LoadReplay, which builds a seeded board from the replay
 * level, and then play swaps taken from possibleSwaps. In Replay both the board and the choice of
 * swaps come from seeds, so a run can be repeated and its text log compared entry by entry.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class SwapAndReplayTests
{
    /// <summary>
    /// Coordinates are x then y from the top left, so in the first case the R at 2,1 goes up to 2,0
    /// and completes R R R in the top row.
    /// </summary>
    [Theory]
    // A neighbour swap that makes a line is played and costs a move.
    [InlineData("R R G\nB G R", 2, 1, 2, 0, SwapOutcome.Valid)]
    // No line and not a striped or wrapped candy: refused, bounces back.
    [InlineData("R B G\nB G R", 0, 0, 1, 0, SwapOutcome.Refused)]
    // A striped candy may always be swapped.
    [InlineData("R- B G\nB G R", 0, 0, 1, 0, SwapOutcome.Valid)]
    // Diagonal or far: nothing.
    [InlineData("R R G\nB G R", 1, 1, 2, 0, SwapOutcome.Ignored)]
    [InlineData("R R G Y\nB G R B", 0, 0, 2, 0, SwapOutcome.Ignored)]
    // Onto an iced cell or a block: nothing.
    [InlineData("R R G:i\nB G R", 2, 1, 2, 0, SwapOutcome.Ignored)]
    [InlineData("R R m1\nB G R", 2, 1, 2, 0, SwapOutcome.Ignored)]
    public void A_swap_attempt_is_played_refused_or_ignored(string picture, int fx, int fy, int tx, int ty, SwapOutcome expected)
    {
        var board = BoardFixtures.Board(picture);
        var before = BoardFixtures.Snapshot(board);
        var outcome = board.TrySwap(board.GetTile(fx, fy)!, board.GetTile(tx, ty)!);
        Assert.Equal(expected, outcome);
        // Fixture boards start with 20 moves, so only a valid swap may leave 19; a refused one
        // costs nothing.
        Assert.Equal(expected == SwapOutcome.Valid ? 19 : 20, board.currentLimit);
        // The snapshot dates from before the attempt, so a refused swap that was not put back
        // would show as a difference.
        if (expected != SwapOutcome.Valid) Assert.Equal(before, BoardFixtures.Snapshot(board));
        else Assert.False(board.firstMove);
    }

    [Fact]
    public void A_colour_bomb_released_on_itself_picks_its_partner_left_right_up_down()
    {
        var board = BoardFixtures.Board("B G B\nR ** Y\nP B P");
        var bomb = board.GetTile(1, 1)!;
        Assert.Equal(CandyColor.Red, ((Candy)board.TryGetTileForSoloColorBomb(bomb)!).color);
        // With the red tile on the left gone the search goes on to the right, so Yellow wins over
        // the G above and the B below.
        board.SetTile(null, 0, 1);
        Assert.Equal(CandyColor.Yellow, ((Candy)board.TryGetTileForSoloColorBomb(bomb)!).color);
    }

    [Fact]
    public void Tapping_a_wrapped_candy_fires_it_and_costs_a_move_tapping_a_candy_does_nothing()
    {
        var board = BoardFixtures.Board("R G B Y\nG R@ G B\nB Y R G\nY B G R");
        Assert.False(board.Tap(board.GetTile(0, 0)!));
        Assert.True(board.Tap(board.GetTile(1, 1)!));
        Assert.Equal(19, board.currentLimit);
        // The blast clears the 3 by 3 block around 1,1, that is x 0 to 2 and y 0 to 2. The gaps
        // are still open here because Tap returns before any tile falls or is refilled.
        Assert.Equal(BoardFixtures.Normalize(".. .. .. Y\n.. .. .. B\n.. .. .. G\nY B G R"), BoardFixtures.Snapshot(board));
    }

    private static GameBoard LoadReplay(int seed)
    {
        var board = new GameBoard(BoardFixtures.Config(), new BoardRandom(seed));
        board.ResetLevelData(KitSerialization.ReadLevel(KitFiles.Fixture("replay.json"), "replay.json"), "replay.json");
        board.StartGame();
        board.Settle();
        return board;
    }

    /// <summary>Plays up to <paramref name="moves"/> moves, each the possible swap chosen by a second seeded source.</summary>
    private static List<string> Replay(int seed, int moves)
    {
        var board = LoadReplay(seed);
        // A separate source picks the swaps, so choosing takes no draws from the board's own
        // sequence. Seed 11 gives 11 * 31 + 7 = 348.
        var pick = new Random(seed * 31 + 7);
        var log = new List<string> { BoardText.Render(board, withElements: true) };
        for (var m = 0; m < moves && board.currentLimit > 0; m++)
        {
            var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
            Assert.NotEmpty(swaps);
            var s = swaps[pick.Next(swaps.Count)];
            Assert.Equal(SwapOutcome.Valid, board.PlaySwap(s.tileA!, s.tileB!));
            // PlaySwap has to return with the whole cascade played out: input open again and no
            // line left standing.
            Assert.False(board.inputLocked);
            Assert.Empty(board.FindKeptMatches());
            log.Add($"move {m + 1}: score {board.gameState.score}, left {board.currentLimit}\n" + BoardText.Render(board, withElements: true));
        }
        // One entry for the opening board and one per move. Eight moves on this twelve-move level
        // give nine entries, the last with 4 moves left.
        return log;
    }

    [Fact]
    public void A_seed_replays_a_level_move_by_move()
    {
        var first = Replay(seed: 11, moves: 8);
        var second = Replay(seed: 11, moves: 8);
        Assert.Equal(first, second);
        // Without this check a board that ignored its seed would pass as well.
        Assert.NotEqual(first, Replay(seed: 12, moves: 8));
        // The eighth move's board, pinned: any change to the rules or to the order of random draws shows here.
        Assert.Equal(BoardFixtures.Normalize("""
            move 8: score 630, left 4
            P P G G R B
            B P G B Y G
            R R:s1 B P B Y
            P ce G Y R B
            B R P B G B
            B B Y R Y Y
            """), BoardFixtures.Normalize(first[^1]));
    }

    [Fact]
    public void A_replayed_level_settles_full_and_counts_its_goals()
    {
        var board = LoadReplay(5);
        // The build leaves no ready-made line and every cell that is not a hole is filled.
        Assert.Equal(36, board.tiles.Count(t => t is not null));
        Assert.Equal(0, board.gameState.score);

        var moves = 0;
        while (board.currentLimit > 0)
        {
            var s = board.possibleSwaps.First(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB));
            board.PlaySwap(s.tileA!, s.tileB!);
            moves++;
            Assert.All(board.tiles, t => Assert.NotNull(t));
            // Tiles are stored row by row in a board 6 wide, so the tile at x 2, y 3 belongs at
            // index 2 + 3 * 6 = 20. A tile that fell without its x and y being updated fails here.
            Assert.All(Enumerable.Range(0, 36), i => Assert.Equal(i, board.tiles[i]!.x + board.tiles[i]!.y * 6));
        }
        Assert.Equal(12, moves);
        Assert.True(board.gameState.score > 0);
        var s2 = board.gameState;
        // Twelve moves that each clear at least three candies give the lower bound of 36.
        Assert.True(s2.collectedCandies.Values.Sum() >= 36);
        // The level starts with four honey cells, so those collected and those still on the board
        // must add up to four.
        Assert.Equal(s2.collectedElements[ElementType.Honey], 4 - board.elements.Count(e => e == ElementType.Honey));
    }
}
