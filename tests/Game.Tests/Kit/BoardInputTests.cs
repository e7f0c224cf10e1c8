/*
 * Drives GameBoard.HandleInput frame by frame, as a pointer would, and checks selection, swaps,
 * move cost and presenter events. Each call carries whether the pointer went down or up in that
 * frame and the tile under it, or null when there is none. A swap begins inside HandleInput and
 * shows in PendingSwap, but its matches are cleared in FinishSwapAnimation, which the tests call
 * themselves because no real animation runs. Settle then lets the board come to rest, which the
 * tests of kept gestures need before their last frame.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class BoardInputTests
{
    /// <summary>
    /// Writes presenter calls as short strings in order of arrival, so one list comparison checks
    /// the kind, the order and the number of events. Coordinates are read from the tile when the
    /// event arrives.
    /// </summary>
    private sealed class Recorder : IBoardPresenter
    {
        public readonly List<string> Events = new();
        public void PlaySound(string name) => Events.Add("sound " + name);
        public void OnSwapRefused(Tile selected, Tile other) => Events.Add("refused");
        public void OnTileTrigger(Tile tile, string trigger) => Events.Add($"{trigger} {tile.x},{tile.y}");
        public void OnMoveRefused(Tile tile) => Events.Add($"shake {tile.x},{tile.y}");
    }

    private static (GameBoard Board, Recorder Rec) Make(string picture)
    {
        var board = BoardFixtures.Board(picture);
        var rec = new Recorder();
        // The presenter is attached after the board is built, so Events starts with the first
        // input and holds nothing from laying the level.
        board.Presenter = rec;
        return (board, rec);
    }

    [Fact]
    public void Dragging_onto_a_neighbour_swaps_at_once_and_matches_after_the_animation()
    {
        var (board, _) = Make("R R G\nB G R");
        var moved = board.GetTile(2, 1)!;
        board.HandleInput(down: true, up: false, moved);
        Assert.Same(moved, board.selectedTile);
        board.HandleInput(down: false, up: false, board.GetTile(2, 0));
        Assert.True(board.currentlySwapping);
        Assert.Null(board.selectedTile);
        // The move is paid when the swap starts, not when its animation ends: 20 becomes 19 here
        // already.
        Assert.Equal(19, board.currentLimit);
        // Input is ignored while the swap animates.
        board.HandleInput(down: false, up: true, null);
        Assert.True(board.drag);
        Assert.Equal(SwapOutcome.Valid, board.FinishSwapAnimation());
        // Moving the red candy up makes the top row R R R, which is cleared. The cells stay empty
        // because gravity has been requested but has not run yet.
        Assert.Equal(BoardFixtures.Normalize(".. .. ..\nB G G"), BoardFixtures.Snapshot(board));
        Assert.True(board.GravityRequested);
    }

    /// <summary>
    /// Swapping (0,0) with (1,0) gives B R G over B G R, which has no line of three, so the board
    /// must read the same afterwards and the limit must stay at 20.
    /// </summary>
    [Fact]
    public void A_refused_swap_bounces_back_plays_Error_and_costs_no_move()
    {
        var (board, rec) = Make("R B G\nB G R");
        var before = BoardFixtures.Snapshot(board);
        board.HandleInput(true, false, board.GetTile(0, 0));
        board.HandleInput(false, false, board.GetTile(1, 0));
        Assert.Contains("refused", rec.Events);
        Assert.Contains("sound Error", rec.Events);
        Assert.Equal(SwapOutcome.Refused, board.FinishSwapAnimation());
        Assert.Equal(before, BoardFixtures.Snapshot(board));
        Assert.Equal(20, board.currentLimit);
        Assert.False(board.GravityRequested);
    }

    [Fact]
    public void Releasing_on_a_wrapped_candy_taps_it_and_on_a_candy_keeps_the_selection()
    {
        var (board, _) = Make("R G B Y\nG R@ G B\nB Y R G\nY B G R");
        var candy = board.GetTile(0, 0)!;
        board.HandleInput(true, false, candy);
        board.HandleInput(false, true, candy);
        Assert.Same(candy, board.selectedTile);
        Assert.Equal(20, board.currentLimit);

        // The wrapped candy lies diagonally from the selected one, so this press is no swap; the
        // release on the same tile sets it off. That costs a move and empties its cell at once,
        // with no swap animation to finish.
        var wrapped = board.GetTile(1, 1)!;
        board.HandleInput(true, false, wrapped);
        board.HandleInput(false, true, wrapped);
        Assert.Null(board.selectedTile);
        Assert.Equal(19, board.currentLimit);
        Assert.Null(board.GetTile(1, 1));
    }

    [Fact]
    public void The_selection_survives_a_release_and_a_later_drag_from_outside_still_swaps_it()
    {
        var (board, _) = Make("R R G\nB G R");
        var moved = board.GetTile(2, 1)!;
        board.HandleInput(true, false, moved);
        board.HandleInput(false, true, moved);
        // A press with no tile under it must leave the selection alone, yet still start a drag, so
        // that the next frame over (2,0) counts as dragging the selected candy there.
        board.HandleInput(true, false, null);
        Assert.Same(moved, board.selectedTile);
        board.HandleInput(false, false, board.GetTile(2, 0));
        Assert.Equal(SwapOutcome.Valid, board.PendingSwap!.Value.Outcome);
    }

    [Theory]
    [InlineData("R:i G B\nG B R")]
    [InlineData("m1 G B\nG B R")]
    public void Iced_candies_and_blocks_cannot_be_picked_and_shake_with_the_error_sound(string picture)
    {
        var (board, rec) = Make(picture);
        board.HandleInput(true, false, board.GetTile(0, 0));
        Assert.Null(board.selectedTile);
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("Pressed"));
        // The whole list is compared, so a second shake, a further sound or the opposite order
        // would fail too.
        Assert.Equal(["shake 0,0", "sound Error"], rec.Events);
    }

    [Theory]
    [InlineData("R m1 B\nG B R")]
    [InlineData("R G:i B\nG B R")]
    public void A_drag_onto_a_block_or_an_iced_candy_shakes_it_once_and_keeps_the_selection(string picture)
    {
        var (board, rec) = Make(picture);
        var picked = board.GetTile(0, 0)!;
        board.HandleInput(true, false, picked);
        // The pointer rests on the same blocked tile for five frames and is then released there;
        // all six calls together may give one shake and one sound.
        for (var frame = 0; frame < 5; frame++) board.HandleInput(false, false, board.GetTile(1, 0));
        board.HandleInput(false, true, board.GetTile(1, 0));
        Assert.Equal(["Pressed 0,0", "shake 1,0", "sound Error"], rec.Events);
        Assert.Same(picked, board.selectedTile);
        Assert.False(board.currentlySwapping);
        Assert.Equal(20, board.currentLimit);
    }

    [Fact]
    public void A_click_then_a_click_on_a_neighbour_swaps_the_two()
    {
        var (board, rec) = Make("R R G\nB G R");
        var moved = board.GetTile(2, 1)!;
        board.HandleInput(true, false, moved);
        board.HandleInput(false, true, moved);
        // The selection stays shown as pressed after the release.
        Assert.Equal(["Pressed 2,1"], rec.Events);
        // The second click swaps on its press: PendingSwap is checked before the release, which
        // then arrives during the animation and must not disturb it.
        board.HandleInput(true, false, board.GetTile(2, 0));
        Assert.Equal(SwapOutcome.Valid, board.PendingSwap!.Value.Outcome);
        Assert.Contains("Unpressed 2,0", rec.Events);
        board.HandleInput(false, true, board.GetTile(2, 0));
        Assert.Equal(SwapOutcome.Valid, board.FinishSwapAnimation());
        Assert.Equal(BoardFixtures.Normalize(".. .. ..\nB G G"), BoardFixtures.Snapshot(board));
    }

    [Fact]
    public void A_click_on_a_tile_that_is_no_neighbour_moves_the_selection_there()
    {
        var (board, rec) = Make("R G B Y\nG B R G");
        board.HandleInput(true, false, board.GetTile(0, 0));
        board.HandleInput(false, true, board.GetTile(0, 0));
        board.HandleInput(true, false, board.GetTile(2, 1));
        board.HandleInput(false, true, board.GetTile(2, 1));
        Assert.Same(board.GetTile(2, 1), board.selectedTile);
        // The old tile is released before the new one is pressed, so two tiles are not shown as
        // pressed together.
        Assert.Equal(["Pressed 0,0", "Unpressed 0,0", "Pressed 2,1"], rec.Events);
        Assert.False(board.currentlySwapping);
    }

    [Fact]
    public void A_drag_two_cells_away_does_nothing_and_keeps_the_selection()
    {
        var (board, _) = Make("R G B Y\nG B R G");
        var picked = board.GetTile(0, 0)!;
        board.HandleInput(true, false, picked);
        board.HandleInput(false, false, board.GetTile(2, 0));
        Assert.False(board.currentlySwapping);
        Assert.Same(picked, board.selectedTile);
    }

    // A move made while the last one still falls into place is played once the board rests, by the cells it
    // touched: a drag, or two clicks; a release left over from the move before is not a gesture.
    public static TheoryData<string, (int X, int Y, bool Down, bool Up)[]> GesturesWhileSettling => new()
    {
        { "drag", [(0, 1, true, false), (1, 1, false, false), (1, 1, false, true)] },
        { "two clicks", [(0, 1, true, false), (0, 1, false, true), (1, 1, true, false), (1, 1, false, true)] },
        { "held on", [(0, 1, true, false), (1, 1, false, false)] },
    };

    [Theory]
    [MemberData(nameof(GesturesWhileSettling))]
    public void A_move_made_while_the_board_settles_is_played_when_it_rests(string _, (int X, int Y, bool Down, bool Up)[] frames)
    {
        var (board, _) = Make("R R G\nB G R\nY B Y");
        board.HandleInput(true, false, board.GetTile(2, 1));
        board.HandleInput(false, false, board.GetTile(2, 0));
        // This release belongs to the first move and arrives while its swap is still animating.
        // The frames that follow start with a new press, which is what makes them a gesture worth
        // keeping.
        board.HandleInput(false, true, board.GetTile(2, 0));
        Assert.False(board.CanTakeInput);
        foreach (var (x, y, down, up) in frames) board.HandleInput(down, up, board.GetTile(x, y));
        Assert.True(board.HasKeptInput);
        board.FinishSwapAnimation();
        board.Settle();
        // Read after the first move has been paid and settled, so the check at the end sees the
        // cost of the kept move alone.
        var movesLeft = board.currentLimit;

        // The first frame at rest, with no finger on the board.
        board.HandleInput(false, false, null);

        Assert.False(board.HasKeptInput);
        Assert.NotNull(board.PendingSwap);
        Assert.Equal(board.GetTile(0, 1) ?? board.PendingSwap!.Value.Selected, board.PendingSwap!.Value.Selected);
        // The outcome depends on the refill. With the lower rows unchanged, swapping B at (0,1)
        // with G at (1,1) puts B above B in column 1, which makes three if a B has dropped in at
        // (1,0). A refused swap costs nothing, so the limit is checked for a valid one.
        if (board.PendingSwap!.Value.Outcome == SwapOutcome.Valid) Assert.Equal(movesLeft - 1, board.currentLimit);
    }

    [Fact]
    public void A_release_left_over_from_the_last_move_is_no_gesture_of_its_own()
    {
        var (board, _) = Make("R R G\nB G R\nY B Y");
        board.HandleInput(true, false, board.GetTile(2, 1));
        board.HandleInput(false, false, board.GetTile(2, 0));
        // The finger slides on to another cell and lifts without a new press, so nothing may be
        // kept, and the first frame at rest must neither swap nor select.
        board.HandleInput(false, false, board.GetTile(1, 0));
        board.HandleInput(false, true, board.GetTile(1, 0));
        Assert.False(board.HasKeptInput);
        board.FinishSwapAnimation();
        board.Settle();
        board.HandleInput(false, false, null);
        Assert.Null(board.PendingSwap);
        Assert.Null(board.selectedTile);
    }
}
