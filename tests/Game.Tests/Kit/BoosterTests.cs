/*
 * Checks how boosters act on the rules board alone, with small boards written as text and a
 * recorder in place of the scene. A test sends a booster input, compares the board with another
 * picture, and reads the recorded calls to see whether and in which order the booster was used up.
 * Lollipop, bomb and colour bomb act within the call, while the switch reports its use only after
 * the board settles.
 */
using Brimvale.Kit.Board;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Kit;

public class BoosterTests
{
    private static (GameBoard Board, SceneRecorder Scene) Make(string picture)
    {
        var (board, scene) = BoardFixtures.WithScene(BoardFixtures.ParseLevel(picture));
        return (board, scene);
    }

    [Fact]
    public void A_lollipop_destroys_the_tapped_tile_is_consumed_and_starts_gravity()
    {
        var (board, scene) = Make("R G B\nY P O");
        board.HandleBoosterInput(BoosterType.Lollipop, down: true, board.GetTile(1, 0));
        BoardFixtures.AssertBoard("R .. B\nY P O", board);
        Assert.Equal(["Consume Lollipop", "DisableBoosterMode"], scene.Calls);
        // Gravity is only requested here; without a tick the gap at (1, 0) stays, which is why the
        // picture above still shows it.
        Assert.True(board.GravityRequested);
        // Using a booster does not cost a move.
        Assert.Equal(20, board.currentLimit);
    }

    [Fact]
    public void A_bomb_in_the_corner_blasts_four_cells_without_counting_their_candies()
    {
        var (board, _) = Make("R G B\nY P O\nG B R");
        board.HandleBoosterInput(BoosterType.Bomb, true, board.GetTile(0, 0));
        // The blast covers the tapped cell and its neighbours on all sides; in the corner the
        // board's edge cuts those nine cells down to four.
        BoardFixtures.AssertBoard(".. .. B\n.. .. O\nG B R", board);
        Assert.Equal(0, board.gameState.collectedCandies.Values.Sum());
        // The candies score 10 each, 4 * 10 = 40, although none counts as collected.
        Assert.Equal(40, board.gameState.score);
    }

    [Fact]
    public void A_bomb_leaves_a_collectable_in_its_area_and_takes_its_cells_layer()
    {
        var (board, _) = Make("R G B\nY ce:h O\nG B R");
        board.HandleBoosterInput(BoosterType.Bomb, true, board.GetTile(1, 0));
        // Around (1, 0) the blast reaches columns 0 to 2 of rows 0 and 1. Five of those six cells
        // are emptied and the collectable stays.
        BoardFixtures.AssertBoard(".. .. ..\n.. ce ..\nG B R", board);
        // Index 4 is the collectable's cell, 1 + 1 * 3: its layer goes even though the tile
        // survives.
        Assert.Equal(ElementType.None, board.elements[4]);
    }

    [Fact]
    public void The_colour_bomb_booster_fires_a_striped_candy_and_leaves_a_bomb_in_its_cell()
    {
        var (board, scene) = Make("R G- B\nY P O");
        board.HandleBoosterInput(BoosterType.ColorBomb, true, board.GetTile(1, 0));
        // The striped candy clears its whole row before the colour bomb is left in the tapped
        // cell, so R and B are gone as well.
        BoardFixtures.AssertBoard(".. ** ..\nY P O", board);
        Assert.Contains("Consume ColorBomb", scene.Calls);
    }

    [Theory]
    [InlineData(1, 0, false)] // unbreakable: nothing, the booster stays armed
    [InlineData(2, 0, false)] // collectable
    [InlineData(-1, -1, true)] // off the board: booster mode ends, nothing used
    public void A_tap_that_cannot_use_the_booster_consumes_nothing(int x, int y, bool leaves)
    {
        var (board, scene) = Make("R ub ce\nY P O");
        board.HandleBoosterInput(BoosterType.Lollipop, true, board.GetTile(x, y));
        Assert.DoesNotContain(scene.Calls, c => c.StartsWith("Consume"));
        Assert.Equal(leaves, scene.Calls.Contains("DisableBoosterMode"));
        // The unbreakable block and the collectable are tiles too, so all six cells must still be
        // filled.
        Assert.Equal(6, board.tiles.Count(t => t is not null));
    }

    [Fact]
    public void A_booster_is_ignored_while_the_board_resolves_a_move()
    {
        var (board, scene) = Make("R R G\nB G R\nY P O");
        // Bringing up the R from (2, 1) makes the top row R R R; one tick after the swap
        // completes, the board is still resolving that match.
        board.TrySwap(board.GetTile(2, 1)!, board.GetTile(2, 0)!);
        board.CompleteSwap(board.GetTile(2, 0)!, board.GetTile(2, 1)!);
        board.Tick(GameBoard.FixedStep);
        var before = BoardFixtures.Snapshot(board);
        board.HandleBoosterInput(BoosterType.Bomb, true, board.GetTile(1, 2));
        board.HandleSwitchBoosterInput(true, false, board.GetTile(0, 2));
        board.HandleSwitchBoosterInput(false, false, board.GetTile(1, 2));
        Assert.Equal(before, BoardFixtures.Snapshot(board));
        Assert.Empty(scene.Calls);
        board.Settle();
        // The same kind of input works once the board has settled, so it was the running move that
        // blocked it before.
        board.HandleBoosterInput(BoosterType.Lollipop, true, board.GetTile(1, 2));
        Assert.Contains("Consume Lollipop", scene.Calls);
    }

    [Fact]
    public void The_switch_swaps_orthogonal_neighbours_without_a_match_or_a_move_and_is_consumed_after_the_swap()
    {
        var (board, scene) = Make("R G B Y\nY P O B\nG B R P\nP P O P");
        var picked = board.GetTile(0, 0)!;
        var diagonal = board.GetTile(1, 1)!;
        var right = board.GetTile(1, 0)!;
        // The first flag marks the press that picks a tile; with both flags false the pointer is
        // dragged over another one.
        board.HandleSwitchBoosterInput(true, false, picked);
        // A diagonal tile is passed over without dropping the picked one, so the next drag can
        // still swap it.
        board.HandleSwitchBoosterInput(false, false, diagonal);
        Assert.Same(picked, board.GetTile(0, 0));
        board.HandleSwitchBoosterInput(false, false, right);
        BoardFixtures.AssertBoard("G R B Y\nY P O B\nG B R P\nP P O P", board);
        // The tiles have already changed places, but the use is reported only when the swap has
        // finished.
        Assert.Empty(scene.Calls);
        board.Settle();
        // Unlike with the lollipop, booster mode ends before the booster is consumed, and the
        // check for the game's end comes last.
        Assert.Equal(["DisableBoosterMode", "Consume Switch", "CheckEndGame"], scene.Calls);
        Assert.Equal(20, board.currentLimit);
        Assert.True(board.firstMove);
    }

    [Fact]
    public void A_switch_into_a_line_matches_it()
    {
        // Swapping G at (1, 1) with the R below it makes row 1 R R R. The unbreakable row on top
        // keeps new candies out, so the count stays at exactly three.
        var (board, _) = Make("ub ub ub ub\nR G R Y\nB R O B\nG B Y P\nO Y B O");
        board.HandleSwitchBoosterInput(true, false, board.GetTile(1, 1));
        board.HandleSwitchBoosterInput(false, false, board.GetTile(1, 2));
        board.Settle();
        Assert.Equal(3, board.gameState.collectedCandies[CandyColor.Red]);
    }
}
