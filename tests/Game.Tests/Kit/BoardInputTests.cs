using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class BoardInputTests
{
    private sealed class Recorder : IBoardPresenter
    {
        public readonly List<string> Events = new();
        public void PlaySound(string name) => Events.Add("sound " + name);
        public void OnSwapRefused(Tile selected, Tile other) => Events.Add("refused");
        public void OnTileTrigger(Tile tile, string trigger) => Events.Add($"{trigger} {tile.x},{tile.y}");
    }

    private static (GameBoard Board, Recorder Rec) Make(string picture)
    {
        var board = BoardFixtures.Board(picture);
        var rec = new Recorder();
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
        Assert.Equal(19, board.currentLimit);
        // Input is ignored while the swap animates.
        board.HandleInput(down: false, up: true, null);
        Assert.True(board.drag);
        Assert.Equal(SwapOutcome.Valid, board.FinishSwapAnimation());
        Assert.Equal(BoardFixtures.Normalize(".. .. ..\nB G G"), BoardFixtures.Snapshot(board));
        Assert.True(board.GravityRequested);
    }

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
        board.HandleInput(true, false, null);
        Assert.Same(moved, board.selectedTile);
        board.HandleInput(false, false, board.GetTile(2, 0));
        Assert.Equal(SwapOutcome.Valid, board.PendingSwap!.Value.Outcome);
    }

    [Theory]
    [InlineData("R:i G B\nG B R")]
    [InlineData("m1 G B\nG B R")]
    public void Iced_candies_and_blocks_cannot_be_picked(string picture)
    {
        var (board, rec) = Make(picture);
        board.HandleInput(true, false, board.GetTile(0, 0));
        Assert.Null(board.selectedTile);
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("Pressed"));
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
}
