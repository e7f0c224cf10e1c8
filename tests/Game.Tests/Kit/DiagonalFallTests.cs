using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>Tiles slide diagonally only into cells a block keeps straight falls from, each column alternating its first side.</summary>
public class DiagonalFallTests
{
    // One column, top to bottom; the cell asked about is the last one.
    [Theory]
    [InlineData("m1\n..\nR", true)]
    [InlineData("m1\n**\n..", true)]
    [InlineData("m1\nce\n..", true)]
    [InlineData("ub\n..\n..", true)]
    [InlineData("m1\nR\n..", false)]
    [InlineData("m1\ne1\n..", false)]
    [InlineData("..\n..\n..", false)]
    public void A_cell_is_under_a_block_when_the_first_block_candy_or_egg_above_it_is_a_block(string column, bool expected)
    {
        var board = BoardFixtures.Board(column);
        Assert.Equal(expected, board.IsUnderBlock(0, board.Height - 1));
    }

    [Theory]
    // Resting on a candy: it may slide.
    [InlineData("R G\nB ..", 0, 0, 1, true)]
    // An empty cell below: it falls straight instead.
    [InlineData("R G\n.. ..", 0, 0, 1, false)]
    // Resting on a block with a block beside it: the way down the side is shut.
    [InlineData("R m1\nm1 ..", 0, 0, 1, false)]
    // Resting on a block with a candy beside it: it may slide.
    [InlineData("R G\nm1 ..", 0, 0, 1, true)]
    public void The_diagonal_check_looks_below_the_tile_then_beside_it(string picture, int x, int y, int side, bool expected)
    {
        var board = BoardFixtures.Board(picture);
        Assert.Equal(expected, board.CanFall_DiagonalCheck(x, y, side));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_column_tries_the_side_its_flag_names_first_and_flips_the_flag_after_a_slide(bool flag, int landsIn)
    {
        var board = BoardFixtures.Board("""
            ub m1 R  m1 ub
            ub .. G  .. ub
            ub P  B  Y  ub
            """);
        var red = board.GetTile(2, 0)!;
        board.diagonalDirection[2] = flag;
        board.FallStep();
        Assert.Same(red, board.GetTile(landsIn, 1));
        Assert.Equal(!flag, board.diagonalDirection[2]);
        // The cell it left is refilled from the top in the same step.
        Assert.IsType<Candy>(board.GetTile(2, 0));
    }

    [Fact]
    public void A_sheltered_cell_takes_the_first_tile_from_the_left_and_the_right_neighbour_stays()
    {
        var board = BoardFixtures.Board("""
            R G B Y P
            G B Y P R
            B Y R m1 G
            Y P G .. B
            P R Y G R
            """);
        var fromLeft = board.GetTile(2, 2)!;
        var right = board.GetTile(4, 2)!;
        board.FallStep();
        // The red candy tried its left first (column 2's flag is off), found no shelter there, slid right.
        Assert.Same(fromLeft, board.GetTile(3, 3));
        Assert.Same(right, board.GetTile(4, 2));
        Assert.True(board.diagonalDirection[2]);
        Assert.False(board.diagonalDirection[4]);
    }

    [Fact]
    public void A_tile_on_a_block_with_a_block_beside_it_does_not_slide()
    {
        var board = BoardFixtures.Board("""
            R  G  B  Y
            G  B  Y  R
            B  Y  R  m1
            Y  P  m1 ..
            """);
        var red = board.GetTile(2, 2)!;
        Assert.Empty(board.FallStep());
        Assert.Same(red, board.GetTile(2, 2));
        Assert.Null(board.GetTile(3, 3));
    }
}
