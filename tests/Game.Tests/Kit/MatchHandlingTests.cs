using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class MatchHandlingTests
{
    private sealed class Recorder : IBoardPresenter
    {
        public readonly List<ComplimentType> Compliments = new();
        public readonly List<string> Sounds = new();
        public void OnCompliment(ComplimentType type) => Compliments.Add(type);
        public void PlaySound(string name) => Sounds.Add(name);
    }

    private sealed class Created : IBoardPresenter
    {
        public readonly List<string> Seen = new();
        public void OnTileCreated(Tile tile, bool spawned) => Seen.Add($"{tile.GetType().Name} {tile.x},{tile.y}");
    }

    // A player swap from cell (fx, fy) onto its neighbour (tx, ty); the picture right after the match pass shows
    // the special the match earned, in the cell where the moved candy landed.
    [Theory]
    // Horizontal swap into a line of four: horizontal striped.
    [InlineData("R R R G R", 4, 0, 3, 0, ".. .. .. R- G")]
    // Vertical swap into the same kind of line: vertical striped.
    [InlineData("R R G R\n.. .. R ..", 2, 1, 2, 0, ".. .. R| ..\n.. .. G ..")]
    // Line of five: colour bomb.
    [InlineData("R R G R R\n.. .. R .. ..", 2, 1, 2, 0, ".. .. ** .. ..\n.. .. G .. ..")]
    // L of three and three: wrapped, its two lines are not handled apart.
    [InlineData(".. .. R\n.. .. R\nR R G\n.. .. R", 2, 3, 2, 2, ".. .. ..\n.. .. ..\n.. .. R@\n.. .. G")]
    // T: wrapped.
    [InlineData(".. R ..\n.. R ..\nR G R\n.. R ..", 1, 3, 1, 2, ".. .. ..\n.. .. ..\n.. R@ ..\n.. G ..")]
    // The other swapped candy completes the line: the special goes to its cell.
    [InlineData("G R R R\nR B Y B", 0, 0, 0, 1, "R| .. .. ..\nG B Y B")]
    // A line of three: nothing.
    [InlineData("R R G\n.. .. R", 2, 1, 2, 0, ".. .. ..\n.. .. G")]
    public void Swap_creates_the_earned_special(string picture, int fx, int fy, int tx, int ty, string expected)
    {
        var board = BoardFixtures.Board(picture);
        var moved = board.GetTile(fx, fy)!;
        var other = board.GetTile(tx, ty)!;
        Assert.Equal(SwapOutcome.Valid, board.TrySwap(moved, other));
        board.CompleteSwap(moved, other);
        Assert.Equal(BoardFixtures.Normalize(expected), BoardFixtures.Snapshot(board));
        Assert.True(board.GravityRequested);
        Assert.Equal(0f, board.GravityDelay);
    }

    [Fact]
    public void A_match_with_a_striped_candy_fires_it_creates_nothing_and_delays_gravity()
    {
        var board = BoardFixtures.Board("R R- G G\n.. .. R B\nB Y P B");
        var moved = board.GetTile(2, 1)!;
        board.TrySwap(moved, board.GetTile(2, 0)!);
        board.CompleteSwap(moved, board.GetTile(2, 1)!);
        // The striped candy cleared its whole row; the line of three made no special.
        Assert.Equal(BoardFixtures.Normalize(".. .. .. ..\n.. .. G B\nB Y P B"), BoardFixtures.Snapshot(board));
        Assert.Equal(0.5f, board.GravityDelay);
        Assert.Equal(CandyColor.Red, board.gameState.collectedCandies.Keys.First(k => board.gameState.collectedCandies[k] == 3));
        Assert.Equal(1, board.gameState.collectedCandies[CandyColor.Green]);
    }

    [Fact]
    public void A_cascade_puts_the_special_in_a_random_cell_of_its_match_with_the_last_swap_direction()
    {
        var cells = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            var board = BoardFixtures.Board("B R R R R", seed);
            board.swapDirection = GameBoard.SwapDirection.Vertical;
            Assert.True(board.HandleMatches(false));
            var i = Array.FindIndex(board.tiles, t => t is StripedCandy);
            var striped = Assert.IsType<StripedCandy>(board.tiles[i]);
            Assert.Equal(StripeDirection.Vertical, striped.direction);
            Assert.InRange(i, 1, 4);
            cells.Add(i);
        }
        Assert.Equal(4, cells.Count);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, ComplimentType.Good)]
    [InlineData(2, null)]
    [InlineData(3, ComplimentType.Super)]
    [InlineData(5, ComplimentType.Yummy)]
    [InlineData(6, null)]
    public void Cascade_passes_count_and_praise(int before, ComplimentType? expected)
    {
        var board = BoardFixtures.Board("R R R\nG B G");
        var rec = new Recorder();
        board.Presenter = rec;
        board.consecutiveCascades = before;
        board.HandleMatches(false);
        Assert.Equal(before + 1, board.consecutiveCascades);
        Assert.Equal(expected is null ? [] : [expected.Value], rec.Compliments);
    }

    [Fact]
    public void A_player_pass_resets_the_cascade_count_and_an_empty_pass_changes_nothing()
    {
        var board = BoardFixtures.Board("R R G\nB G R\nG B Y");
        board.consecutiveCascades = 4;
        Assert.False(board.HandleMatches(true));
        Assert.Equal(4, board.consecutiveCascades);
        Assert.False(board.GravityRequested);
        var moved = board.GetTile(2, 1)!;
        board.TrySwap(moved, board.GetTile(2, 0)!);
        board.CompleteSwap(moved, board.GetTile(2, 1)!);
        Assert.Equal(0, board.consecutiveCascades);
    }

    [Fact]
    public void Plus_shape_explodes_each_tile_once_and_earns_one_wrapped_candy()
    {
        var board = BoardFixtures.Board(".. .. R .. ..\n.. .. R .. ..\nR R R R R\n.. .. R .. ..\n.. .. R .. ..\n.. .. Y .. ..");
        var created = new Created();
        board.Presenter = created;
        Assert.Equal(4, board.FindKeptMatches().Count);
        board.lastSelectedTile = board.GetTile(2, 2);
        (board.lastSelectedTileX, board.lastSelectedTileY) = (2, 2);
        Assert.True(board.HandleMatches(true));
        Assert.Equal(9, board.gameState.collectedCandies[CandyColor.Red]);
        Assert.Equal(90, board.gameState.score);
        Assert.IsType<WrappedCandy>(board.GetTile(2, 2));
        Assert.Equal(2, board.tiles.Count(t => t is not null));
        // The later T shapes find the cell filled and keep the first one's candy: no second one is made over it.
        Assert.Equal(["WrappedCandy 2,2"], created.Seen);
    }
}
