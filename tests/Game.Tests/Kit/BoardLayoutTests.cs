/*
 * Checks the pure geometry of BoardLayout with worked numbers: cell centres and the way back from
 * a point to a cell, camera size, spawn points and the dark-cell pattern. Centres are listed row
 * by row from the top, with y pointing up.
 */
using System.Numerics;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class BoardLayoutTests
{
    [Fact]
    public void A_nine_by_nine_board_is_centred_on_the_board_centre()
    {
        var c = BoardLayout.CellCenters(9, 9, 1, 1, centerY: 2);
        Assert.Equal(new Vector2(-4, 6), c[0]);
        Assert.Equal(new Vector2(4, 6), c[8]);
        Assert.Equal(new Vector2(4, -2), c[80]);
        // Centres run from x = -4 and down from y = 6, so (-0.9, -0.6) is nearest to (-1, -1),
        // column 3 and row 7. The right edge is at 4.5, which puts 4.6 outside.
        Assert.Equal((3, 7), BoardLayout.CellAt(new Vector2(-0.9f, -0.6f), 9, 9, 1, 1, 2));
        Assert.Null(BoardLayout.CellAt(new Vector2(4.6f, 0), 9, 9, 1, 1, 2));
    }

    [Theory]
    [InlineData(1080, 1920, 9, 10)]    // 8.4 clamped up
    [InlineData(1536, 2048, 12, 12)]   // 4:3, factor 1.5
    [InlineData(1080, 2400, 12, 14)]   // taller than 16:9 keeps 1.05: 0.5 * 2.222 * 12 * 1.05
    [InlineData(1920, 1080, 9, 10)]    // landscape keeps 1.5: 0.5 * 0.5625 * 9 * 1.5 -> 10
    public void The_camera_fits_the_board(int sw, int sh, int cells, float expected) =>
        Assert.Equal(expected, BoardLayout.CameraSize(sw, sh, cells, cells), 3);

    [Fact]
    public void Spawn_points_sit_above_the_first_cell_that_is_not_a_hole()
    {
        var level = BoardFixtures.ParseLevel("## ?? ##\n?? ?? ##\n?? ?? ##");
        var centers = BoardLayout.CellCenters(3, 3, 1, 1, 0);
        var spawn = BoardLayout.SpawnPositions(level, centers, 1);
        // Column 0 starts with a hole, so its first usable cell is index 3, in row 1. Column 2 is
        // all holes and keeps zero.
        Assert.Equal(centers[3] + new Vector2(0, 1), spawn[0]);
        Assert.Equal(centers[1] + new Vector2(0, 1), spawn[1]);
        Assert.Equal(Vector2.Zero, spawn[2]);
        Assert.True(BoardLayout.IsDarkCell(0, 0));
        Assert.False(BoardLayout.IsDarkCell(1, 0));
        Assert.True(BoardLayout.IsDarkCell(1, 1));
    }
}
