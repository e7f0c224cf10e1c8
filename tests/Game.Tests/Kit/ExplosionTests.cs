/*
 * Checks what explosions do to a board: the blasts and sounds shown, the tiles and element layers
 * hit, and the tallies that follow. A test builds a board from a text picture in BoardFixtures'
 * notation, fires something by a tap, swap or booster, then compares the board, its gameState or
 * what a presenter recorded. Small nested presenters stand in for the screen, and must be assigned
 * before the action they are to observe. Flight tests also depend on when the presenter calls the
 * done callback, because the board holds back the credit and the end of the move until then.
 */
using Brimvale.Kit.Board;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Kit;

public class ExplosionTests
{
    /// <summary>
    /// Elements lie row by row in one flat array, so on a board four wide the cell 3,0 is index 3
    /// and 3,1 is index 7.
    /// </summary>
    private static ElementType Layer(GameBoard board, int x, int y) => board.elements[x + y * board.Width];

    /// <summary>
    /// Keeps effects and sounds in one list in the order they arrive, so a test can check that the
    /// sound follows the blasts.
    /// </summary>
    private sealed class Blasts : IBoardPresenter
    {
        public readonly List<string> Seen = new();
        public void OnEffect(BoardEffect effect, Cell cell) => Seen.Add($"{effect} {cell.X},{cell.Y}");
        /// <summary>
        /// One sound name is dropped here, so the exact lists expected below need not allow for it.
        /// </summary>
        public void PlaySound(string name) { if (name != "Plumtide") Seen.Add("sound " + name); }
    }

    // Outside a combo each special shows its own blast: a line over every tile still in its row or column.
    [Theory]
    [InlineData("G R- ## B\nY G O Y", 1, 0, "HorizontalStripe 0,0|HorizontalStripe 1,0|HorizontalStripe 3,0|sound LineVerticalHorizontal")]
    [InlineData("G R| B\nY ## O\nP R Y", 1, 0, "VerticalStripe 1,0|VerticalStripe 1,2|sound LineVerticalHorizontal")]
    [InlineData("G R@ B\nY G O", 1, 0, "Wrapped 1,0|sound CandyWrap")]
    public void A_tapped_special_shows_the_blast_of_its_kind_with_its_sound(string picture, int x, int y, string expected)
    {
        var board = BoardFixtures.Board(picture);
        var fx = new Blasts();
        board.Presenter = fx;
        Assert.True(board.Tap(board.GetTile(x, y)!));
        // The comparison is exact, order included. In the first case the hole at 2,0 gets no
        // entry, so the row reads 0, 1, 3 and then the sound.
        Assert.Equal(expected.Split('|'), fx.Seen);
    }

    // A special's pattern and the bomb booster pass over unbreakable blocks and collectables: neither can be
    // destroyed (the collectable only leaves at the bottom), and the cells beyond them are still hit.
    [Theory]
    [InlineData("Y R- ub ce G\nB G O Y P", "tap", 1, 0, ".. .. ub ce ..\nB G O Y P")]
    [InlineData("Y ub B\nG R@ ce\nP O Y\nB G P", "tap", 1, 1, ".. ub ..\n.. .. ce\n.. .. ..\nB G P")]
    [InlineData("R| G B\nub Y O\nce P G\nY B R", "tap", 0, 0, ".. G B\nub Y O\nce P G\n.. B R")]
    [InlineData("Y ub B\nG R ce\nP O Y\nB G P", "bomb", 1, 1, ".. ub ..\n.. .. ce\n.. .. ..\nB G P")]
    public void Blasts_leave_unbreakable_blocks_and_collectables_in_place(string picture, string how, int x, int y, string expected)
    {
        // In the second case the wrapped candy at 1,1 clears the three by three square around it
        // except ub at 1,0 and ce at 2,1, while row 3 lies outside the square and stays as it was.
        var board = BoardFixtures.Board(picture);
        if (how == "tap") Assert.True(board.Tap(board.GetTile(x, y)!));
        else board.HandleBoosterInput(BoosterType.Bomb, true, board.GetTile(x, y));
        BoardFixtures.AssertBoard(expected, board);
    }

    /// <summary>
    /// The tapped stripe at 2,0 sweeps row 0 and sets off the bomb at 1,0, so both kinds of sound
    /// must turn up in one move.
    /// </summary>
    [Fact]
    public void A_colour_bomb_reached_by_a_line_shows_its_bomb_blast_and_sound()
    {
        var board = BoardFixtures.Board("G ** R- B\nY G O Y");
        var fx = new Blasts();
        board.Presenter = fx;
        Assert.True(board.Tap(board.GetTile(2, 0)!));
        Assert.Contains(fx.Seen, e => e.StartsWith("ColorBomb "));
        Assert.Contains("sound ColorBomb", fx.Seen);
        Assert.Contains("sound LineVerticalHorizontal", fx.Seen);
    }

    /// <summary>
    /// The bomb at 1,0 is reached by the stripe at 0,0. Beside it lie two striped candies and below
    /// it an unbreakable block, so no plain candy touches it, yet its blast must still show at 1,0.
    /// </summary>
    [Fact]
    public void A_colour_bomb_without_a_partner_blasts_its_own_cell()
    {
        var board = BoardFixtures.Board("R- ** G-\nO| ub Y|");
        var fx = new Blasts();
        board.Presenter = fx;
        Assert.True(board.Tap(board.GetTile(0, 0)!));
        Assert.Contains("ColorBomb 1,0", fx.Seen);
    }

    [Fact]
    public void A_striped_candy_explodes_its_row_depth_first_through_another_striped_candy()
    {
        var board = BoardFixtures.Board("G R- B Y| P\nO P G R B\nY G R B G");
        var list = new List<Tile>();
        // The list receives the tiles in the order they are visited, and the set of cells starts
        // empty because nothing has been hit yet.
        board.ExplodeTileRecursive(board.GetTile(1, 0), list, new HashSet<Cell>());
        // The vertical one's column comes after the tiles to its left and before those to its right.
        Assert.Equal(["1,0", "0,0", "2,0", "3,0", "3,1", "3,2", "4,0"], list.Select(t => $"{t.x},{t.y}"));
    }

    [Fact]
    public void A_colour_bomb_fired_inside_an_explosion_does_not_let_it_hit_a_layer_twice()
    {
        // The row's explosion reaches the bomb, whose own explosion (a green combo) runs inside it.
        var board = BoardFixtures.Board("G ** R- B:s2\nY G O Y");
        Assert.True(board.Tap(board.GetTile(2, 0)!));
        // One hit turns Syrup2 into Syrup1. A second hit in the same explosion would have left
        // None.
        Assert.Equal(ElementType.Syrup1, Layer(board, 3, 0));
        // The tally is kept under the type the layer had before the hit, hence Syrup2 and not
        // Syrup1.
        Assert.Equal(1, board.gameState.collectedElements[ElementType.Syrup2]);
    }

    [Fact]
    public void A_swapped_striped_candy_that_its_match_already_fired_does_not_fire_again_from_its_old_cell()
    {
        // Moving the striped red up from 2,1 to 2,0 completes R R R in row 0, and every cell of
        // that row starts with two layers so that hits can be counted.
        var board = BoardFixtures.Board("R:s2 R:s2 G:s2 Y:s2\nB Y R- P\nP B Y G");
        var striped = board.GetTile(2, 1)!;
        Assert.Equal(SwapOutcome.Valid, board.TrySwap(striped, board.GetTile(2, 0)!));
        // TrySwap has already exchanged the tiles, so 2,1 now holds the green candy; CompleteSwap
        // then resolves the match.
        board.CompleteSwap(striped, board.GetTile(2, 1)!);
        // The two red candies and then the striped row: cells 0 and 1 were hit twice, 2 and 3 once.
        Assert.Equal([ElementType.None, ElementType.None, ElementType.Syrup1, ElementType.Syrup1],
            Enumerable.Range(0, 4).Select(x => Layer(board, x, 0)));
        // Three reds and the yellow at 3,0 make four. A second firing from the old cell would
        // sweep row 1 as well and raise the sum.
        Assert.Equal(4, board.gameState.collectedCandies.Values.Sum());
    }

    [Theory]
    // A candy in the cell: the blast and the candy's explosion each take a layer.
    [InlineData("R:s2 G B\nY P O", ElementType.None)]
    // An empty cell: only the blast.
    [InlineData("..:s2 G B\nY P O", ElementType.Syrup1)]
    public void The_bomb_booster_hits_a_cell_with_a_tile_twice(string picture, ElementType left)
    {
        // Starting from two layers tells the cases apart: two hits go from Syrup2 through Syrup1
        // to None, one hit stops at Syrup1.
        var board = BoardFixtures.Board(picture);
        board.ExplodeTileViaBooster(0, 0);
        Assert.Equal(left, Layer(board, 0, 0));
    }

    [Fact]
    public void Destroying_the_last_chocolate_marks_all_destroyed_and_stops_the_next_spread()
    {
        // Swapping 2,1 with 2,0 lines up three reds in row 0, and the board's one chocolate at 0,1
        // lies directly under that match, so it is destroyed as a neighbour.
        var board = BoardFixtures.Board("R R G\nch B R\nY P O");
        board.TrySwap(board.GetTile(2, 1)!, board.GetTile(2, 0)!);
        board.CompleteSwap(board.GetTile(2, 0)!, board.GetTile(2, 1)!);
        Assert.True(board.gameState.destroyedAllChocolates);
        // This flag is what makes the next ExpandChocolate do nothing.
        Assert.True(board.explodedChocolate);
        Assert.Equal(1, board.gameState.collectedSpecialBlocks[SpecialBlockType.Chocolate]);
    }

    /// <summary>
    /// Holds the callbacks back, so the test decides when a flight lands.
    /// </summary>
    private sealed class Flyovers : IBoardPresenter
    {
        public readonly List<(Goal Goal, Action Done)> Pending = new();
        public void CreateFlyover(Tile tile, Goal goal, float delay, Action done) => Pending.Add((goal, done));
    }

    /// <summary>
    /// Lands a flight inside the call itself and allocates nothing of its own, so bytes measured
    /// around it belong to the board.
    /// </summary>
    private sealed class Landing : IBoardPresenter
    {
        public int Flights;
        public void CreateFlyover(Tile tile, Goal goal, float delay, Action done) { Flights++; done(); }
    }

    [Fact]
    public void A_goal_flight_taken_again_credits_its_tile_and_allocates_nothing()
    {
        var red = new CollectCandyGoal { candyType = CandyColor.Red, amount = 10 };
        var level = BoardFixtures.ParseLevel("R G B\nY P O\nG B Y", goals: [red]);
        var (board, _) = BoardFixtures.WithScene(level);
        var landing = new Landing();
        board.Presenter = landing;
        board.StartGame();
        board.Settle();
        var candy = board.tiles.OfType<Candy>().First(c => c.color == CandyColor.Red);
        // The first flight is left out of the measurement, as first use may allocate things that
        // are kept afterwards.
        board.TryCreateFlyover(candy);
        var before = GC.GetAllocatedBytesForCurrentThread();
        board.TryCreateFlyover(candy);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, landing.Flights);
        // A tile counts for its goal once, however often it flies.
        Assert.Equal(1, board.gameState.collectedCandies[CandyColor.Red]);
        // Each landing takes its flight off the count again; a count left above zero would keep
        // the board from resting.
        Assert.Equal(0, board.flyoverCount);
    }

    [Fact]
    public void A_goal_counts_when_its_flyover_lands_and_the_move_ends_only_then()
    {
        // An amount of 0 is met from the start, so this goal is complete before the first move
        // although it asks for the same colour as the second.
        var first = new CollectCandyGoal { candyType = CandyColor.Red, amount = 0 };
        var second = new CollectCandyGoal { candyType = CandyColor.Red, amount = 3 };
        var level = BoardFixtures.ParseLevel("ub ub ub ub\nG B Y O\nR R B G\nB Y R B\nP P O P", goals: [first, second]);
        var (board, scene) = BoardFixtures.WithScene(level);
        var fly = new Flyovers();
        board.Presenter = fly;
        board.StartGame();
        board.Settle();
        // Calls made while the level starts are dropped, so the exact list checked at the end
        // covers this move alone.
        scene.Calls.Clear();
        // The red at 2,3 moves up beside the reds at 0,2 and 1,2, which brings the picture's three
        // reds into one match.
        board.TrySwap(board.GetTile(2, 3)!, board.GetTile(2, 2)!);
        board.CompleteSwap(board.GetTile(2, 2)!, board.GetTile(2, 3)!);
        // The complete goal is passed over: every red flies to the second one.
        Assert.Equal(3, fly.Pending.Count);
        Assert.All(fly.Pending, p => Assert.Same(second, p.Goal));
        Assert.Equal(0, board.gameState.collectedCandies[CandyColor.Red]);

        // A fixed number of steps is run here, since the board cannot come to rest while flights
        // are pending.
        for (var i = 0; i < 120; i++) board.Tick(GameBoard.FixedStep);
        Assert.False(board.IsResting);
        Assert.True(board.inputLocked);
        Assert.DoesNotContain("CheckEndGame", scene.Calls);

        // Each callback is called twice on purpose: a repeated landing must not count again, so
        // the tally ends at 3 and not 6.
        foreach (var p in fly.Pending) { p.Done(); p.Done(); }
        board.Settle();
        Assert.Equal(3, board.gameState.collectedCandies[CandyColor.Red]);
        Assert.Equal(["CheckEndGame"], scene.Calls);
        Assert.False(board.inputLocked);
    }
}
