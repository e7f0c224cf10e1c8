/*
 * Resolves pairs of special tiles on small boards drawn as text, with cells parted by spaces, rows
 * by line breaks and row 0 on top. Most tests go through the Combo helper, which swaps the pair,
 * checks the outcome and the move limit, then resolves it. The board is read straight after that,
 * so emptied cells still show as gaps; only the striped colour bomb test ticks on and settles. The
 * detector, the best colour and tapped or self-released bombs are tested without the helper.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>Two specials swapped into each other resolve as their combo; the board is checked before gravity refills it.</summary>
public class ComboTests
{
    /// <summary>
    /// Keeps the effects in the order the board reports them, so a test can compare the whole list
    /// or count one kind.
    /// </summary>
    private sealed class Effects : IBoardPresenter
    {
        public readonly List<(BoardEffect Effect, Cell Cell)> Shown = new();
        public void OnEffect(BoardEffect effect, Cell cell) => Shown.Add((effect, cell));
    }

    /// <summary>Drags the tile at <paramref name="from"/> onto <paramref name="onto"/>, expects a combo and resolves it.</summary>
    private static (GameBoard Board, Effects Fx) Combo(string picture, (int X, int Y) from, (int X, int Y) onto)
    {
        var board = BoardFixtures.Board(picture);
        var fx = new Effects();
        board.Presenter = fx;
        // The tile itself is kept because its coordinates stop naming it once the pair has changed
        // places.
        var picked = board.GetTile(from.X, from.Y)!;
        Assert.Equal(SwapOutcome.Combo, board.TrySwap(picked, board.GetTile(onto.X, onto.Y)!));
        // Read before ResolveCombo runs, so the swap alone has to have paid for the move.
        Assert.Equal(19, board.currentLimit);
        board.ResolveCombo(picked);
        return (board, fx);
    }

    [Theory]
    [InlineData("**", "R", typeof(ColorBombWithCandyCombo))]
    [InlineData("R-", "**", typeof(ColorBombWithStripedCandyCombo))]
    [InlineData("**", "R@", typeof(ColorBombWithWrappedCandyCombo))]
    [InlineData("**", "**", typeof(TwoColorBombCombo))]
    [InlineData("R@", "G@", typeof(TwoWrappedCandyCombo))]
    [InlineData("R|", "G@", typeof(WrappedWithStripedCandyCombo))]
    [InlineData("R|", "G-", typeof(TwoStripedCandyCombo))]
    public void The_detector_names_the_combo_of_two_tiles(string a, string b, Type combo)
    {
        var board = BoardFixtures.Board($"{a} {b} Y");
        var found = board.comboDetector.GetCombo(board.GetTile(0, 0), board.GetTile(1, 0));
        Assert.IsType(combo, found);
        // The order of the arguments is kept: with a striped candy first and a bomb second, tileA
        // is still the striped candy.
        Assert.Same(board.GetTile(0, 0), found!.tileA);
    }

    [Fact]
    public void Plain_candies_and_a_candy_with_a_striped_one_make_no_combo()
    {
        var board = BoardFixtures.Board("R G- Y");
        Assert.Null(board.comboDetector.GetCombo(board.GetTile(0, 0), board.GetTile(1, 0)));
        Assert.Null(board.comboDetector.GetCombo(board.GetTile(0, 0), board.GetTile(2, 0)));
    }

    [Fact]
    public void A_colour_bomb_with_a_red_candy_explodes_every_red_one_striped_included_and_gravity_starts_at_once()
    {
        // Red stands at (0,0), (3,0), (2,2) and in the dragged-onto cell, hence the 4 collected.
        // The G and B of the top row go as well, because the red at (3,0) is striped horizontally
        // and fires along its row.
        var (board, _) = Combo("R G B R-\n** R Y G\nB Y R P", (0, 1), (1, 1));
        BoardFixtures.AssertBoard(".. .. .. ..\n.. .. Y G\nB Y .. P", board);
        Assert.Equal(4, board.gameState.collectedCandies[CandyColor.Red]);
        Assert.True(board.GravityRequested);
        Assert.Equal(0f, board.GravityDelay);
    }

    [Fact]
    public void A_colour_bomb_with_a_striped_candy_turns_the_most_frequent_colour_striped_and_fires_them_after_a_while()
    {
        // Red leads with 4 candies against 3 green ones, so the four listed cells turn striped.
        // The bomb lands on (1,1) and is used up, while the blue striped candy moves to (0,1) and
        // stays.
        var (board, _) = Combo("R G R Y\n** B- G R\nY R P G", (0, 1), (1, 1));
        var converted = new[] { (0, 0), (2, 0), (3, 1), (1, 2) }.Select(c => board.GetTile(c.Item1, c.Item2)).ToList();
        Assert.All(converted, t => Assert.Equal(CandyColor.Red, Assert.IsType<StripedCandy>(t).color));
        Assert.IsType<StripedCandy>(board.GetTile(0, 1));
        Assert.Null(board.GetTile(1, 1));
        Assert.False(board.GravityRequested);
        // Nothing may be swapped while they wait to fire.
        Assert.False(board.CanTakeInput);

        // The two loops bracket the shot: after about 1.45 of ticked time the striped candies are
        // still on the board, and after about 0.1 more a negative index shows they are gone. The
        // gravity delay has to be read before Settle, which lets the refill run.
        for (var t = 0f; t < 1.45f; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
        Assert.All(converted, t => Assert.True(board.IndexOf(t) >= 0));
        for (var t = 0f; t < 0.1f; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
        Assert.All(converted, t => Assert.True(board.IndexOf(t) < 0));
        Assert.Equal(0.5f, board.GravityDelay);
        board.Settle();
        Assert.True(board.CanTakeInput);
    }

    [Fact]
    public void Two_colour_bombs_clear_every_candy_and_bomb()
    {
        var (board, _) = Combo("R G ub Y\n** ** ce B\nub G P G", (0, 1), (1, 1));
        Assert.DoesNotContain(board.tiles, t => t is Candy or ColorBomb);
        // The picture holds two ub and one ce, which must all outlast the blast.
        Assert.Equal(2, board.tiles.Count(t => t is Unbreakable));
        Assert.IsType<Collectable>(board.GetTile(2, 1));
    }

    [Theory]
    // Both horizontal, the picked one landing in row 0: rows 0 and 1 (row -1 adds nothing).
    [InlineData("G R- B Y\nP B- G R\nY G R B", 1, 1, 1, 0, ".. .. .. ..\n.. .. .. ..\nY G R B")]
    // Both vertical: the three columns around the picked one.
    [InlineData("G R| B Y\nP B| G R\nY G R B", 1, 1, 1, 0, ".. .. .. Y\n.. .. .. R\n.. .. .. B")]
    // One of each: the picked one's row and column; the other, listed there, fires its own row too.
    [InlineData("G R- B Y\nP B| G R\nY G R B", 1, 1, 1, 0, ".. .. .. ..\n.. .. .. ..\nY .. R B")]
    public void Two_striped_candies_explode_rows_or_columns(string picture, int fx, int fy, int tx, int ty, string expected)
    {
        var (board, _) = Combo(picture, (fx, fy), (tx, ty));
        BoardFixtures.AssertBoard(expected, board);
    }

    [Fact]
    public void A_striped_and_a_wrapped_candy_explode_a_cross_three_wide_each_tile_with_its_line_effect()
    {
        var rows = Enumerable.Range(0, 9).Select(y => string.Join(' ', Enumerable.Range(0, 9).Select(x =>
            (x, y) == (4, 4) ? "R-" : (x, y) == (4, 5) ? "G@" : "??")));
        var (board, fx) = Combo(string.Join('\n', rows), (4, 5), (4, 4));
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                Assert.Equal(Math.Abs(x - 4) <= 1 || Math.Abs(y - 4) <= 1, board.GetTile(x, y) is null);
        // Three rows of nine give 27 and three columns of nine give another 27. The nine cells
        // where they cross show both effects, so 54 effects belong to only 45 emptied cells.
        Assert.Equal(27, fx.Shown.Count(e => e.Effect == BoardEffect.HorizontalStripe));
        Assert.Equal(27, fx.Shown.Count(e => e.Effect == BoardEffect.VerticalStripe));
    }

    [Fact]
    public void Two_wrapped_candies_explode_five_by_five_around_the_picked_one()
    {
        // The picked candy lands in the corner (0,0), so only columns 0 to 2 and rows 0 to 2 of
        // the five by five area lie on the board.
        var (board, fx) = Combo("R@ G@ B Y\nP B G R\nY G R B\nO P Y G", (1, 0), (0, 0));
        BoardFixtures.AssertBoard(".. .. .. Y\n.. .. .. R\n.. .. .. B\nO P Y G", board);
        Assert.Equal([(BoardEffect.Wrapped, new Cell(0, 0))], fx.Shown);
    }

    /// <summary>
    /// In the first picture green and red both count 4 and green comes first; in the last no candy
    /// counts at all and the answer is Red.
    /// </summary>
    [Theory]
    [InlineData("G R G R\nR G R G", CandyColor.Green)]
    [InlineData("R G G R\nB B B Y", CandyColor.Blue)]
    [InlineData("** ub\nub **", CandyColor.Red)]
    public void The_best_colour_is_the_most_frequent_a_tie_going_to_the_first_met(string picture, CandyColor expected)
    {
        var board = BoardFixtures.Board(picture);
        Assert.Equal(expected, ColorBombCombo.GetBestColor(board.tiles));
    }

    [Fact]
    public void A_colour_bomb_reached_by_an_explosion_fires_with_its_left_neighbours_colour()
    {
        // The tapped striped candy clears row 0 and reaches the bomb there. The green at (1,1) is
        // the one cell outside that row to go, which shows the bomb took the colour of the G on
        // its left.
        var board = BoardFixtures.Board("G ** R- B\nY G O Y");
        Assert.True(board.Tap(board.GetTile(2, 0)!));
        BoardFixtures.AssertBoard(".. .. .. ..\nY .. O Y", board);
    }

    [Fact]
    public void A_colour_bomb_released_on_itself_resolves_with_its_partner()
    {
        var board = BoardFixtures.Board("B ** Y\nG R B\nP B P");
        var bomb = board.GetTile(1, 0)!;
        // The same tile is passed twice, and that still counts as a combo. The blues at (0,0),
        // (2,1) and (1,2) then go with the bomb, while its neighbours Y and R stay.
        Assert.Equal(SwapOutcome.Combo, board.TrySwap(bomb, bomb));
        board.ResolveCombo(bomb);
        BoardFixtures.AssertBoard(".. .. Y\nG R ..\nP .. P", board);
    }
}
