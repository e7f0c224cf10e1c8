using Brimvale.Kit.Board;
using MatchType = Brimvale.Kit.Board.MatchType;

namespace Brimvale.Game.Tests.Kit;

public class MatchDetectionTests
{
    private static string Describe(IEnumerable<Match> matches) =>
        string.Join("; ", matches.Select(m => $"{m.type} {string.Join(" ", m.tiles.Select(t => $"{t.x},{t.y}"))}"));

    // Each detector on its own, tiles in discovery order.
    [Theory]
    [InlineData("R R R R R", "H", "Horizontal 0,0 1,0 2,0 3,0 4,0")]
    [InlineData("R R R G R R R", "H", "Horizontal 0,0 1,0 2,0; Horizontal 4,0 5,0 6,0")]
    [InlineData("R R B R R", "H", "")]
    [InlineData("R R R- R", "H", "Horizontal 0,0 1,0 2,0 3,0")]
    [InlineData("R R ** R R", "H", "")]
    [InlineData("R R R\nG B G\nR R R", "H", "Horizontal 0,0 1,0 2,0; Horizontal 0,2 1,2 2,2")]
    [InlineData("R G\nR G\nR B\nB G", "V", "Vertical 0,0 0,1 0,2")]
    // L of corner (2,2), arms right and down (orientation 1).
    [InlineData(".. .. .. .. ..\n.. .. .. .. ..\n.. .. R R R\n.. .. R .. ..\n.. .. R .. ..", "L", "LShaped 2,2 3,2 4,2 2,3 2,4")]
    // Arms 3 and 2 beyond the corner: the right arm's extension adds a sixth tile.
    [InlineData("R R R R\nR .. .. ..\nR .. .. ..", "L", "LShaped 0,0 1,0 2,0 0,1 0,2 3,0")]
    // Corner bottom-right: arms left and up (orientation 4).
    [InlineData(".. .. R\n.. .. R\nR R R", "L", "LShaped 2,2 1,2 0,2 2,1 2,0")]
    // T with the bar on top, anchored at (2,0), stem down (shape 4).
    [InlineData(".. R R R ..\n.. .. R .. ..\n.. .. R .. ..", "T", "TShaped 2,0 1,0 3,0 2,1 2,2")]
    [InlineData(".. R R R ..\n.. .. R .. ..\n.. .. R .. ..", "L", "")]
    // T with a vertical bar and the stem to the right (shape 1 at (0,1)); shape 2 reads the same from the other end.
    [InlineData("R .. ..\nR R R\nR .. ..", "T", "TShaped 0,1 1,1 2,1 0,0 0,2")]
    [InlineData(".. .. R\nR R R\n.. .. R", "T", "TShaped 0,1 1,1 2,1 2,0 2,2")]
    public void Detector_finds_lines_and_shapes(string picture, string detector, string expected)
    {
        var board = BoardFixtures.Board(picture);
        MatchDetector d = detector switch
        {
            "H" => board.horizontalMatchDetector,
            "V" => board.verticalMatchDetector,
            "L" => board.lShapedMatchDetector,
            _ => board.tShapedMatchDetector,
        };
        Assert.Equal(expected, Describe(d.DetectMatches(board)));
    }

    [Fact]
    public void Plus_of_nine_gives_four_T_shapes_of_seven()
    {
        var board = BoardFixtures.Board(
            ".. .. R .. ..\n.. .. R .. ..\nR R R R R\n.. .. R .. ..\n.. .. R .. ..");
        var t = board.tShapedMatchDetector.DetectMatches(board);
        Assert.Equal(4, t.Count);
        Assert.All(t, m => Assert.Equal(7, m.tiles.Count));
        Assert.Equal(["0,2", "2,2", "2,2", "2,2"], t.Select(m => $"{m.tiles[0].x},{m.tiles[0].y}"));
        // The kept list is the four T shapes only: their L shapes and lines all share tiles with them.
        var kept = board.FindKeptMatches();
        Assert.Equal(4, kept.Count);
        Assert.All(kept, m => Assert.Equal(MatchType.TShaped, m.type));
    }

    // The merge priority: T, else L, else horizontal, else vertical; lower kinds only where they share no tile.
    [Theory]
    [InlineData(".. .. R\n.. .. R\nR R R", "LShaped 2,2 1,2 0,2 2,1 2,0")]
    [InlineData(".. R R R ..\n.. .. R .. ..\n.. .. R .. ..", "TShaped 2,0 1,0 3,0 2,1 2,2")]
    [InlineData("R R R G\nB B G G\nY B Y G\nY B Y Y", "Horizontal 0,0 1,0 2,0; Vertical 1,1 1,2 1,3; Vertical 3,0 3,1 3,2")]
        [InlineData("G G G\nG Y Y\nG Y B", "LShaped 0,0 1,0 2,0 0,1 0,2")]
    [InlineData("B G Y B Y Y\nG Y Y Y G B\nP P P G P B", "Horizontal 1,1 2,1 3,1; Horizontal 0,2 1,2 2,2")]
    public void Kept_matches_follow_the_merge_priority(string picture, string expected)
    {
        var board = BoardFixtures.Board(picture);
        Assert.Equal(expected, Describe(board.FindKeptMatches()));
    }

    [Fact]
    public void Point_queries_ignore_colourless_candies()
    {
        var board = BoardFixtures.Board("R R R\nG B G");
        ((Candy)board.GetTile(0, 1)!).color = CandyColor.NONE;
        ((Candy)board.GetTile(1, 1)!).color = CandyColor.NONE;
        ((Candy)board.GetTile(2, 1)!).color = CandyColor.NONE;
        Assert.True(board.HasMatch(1, 0));
        Assert.False(board.HasMatch(1, 1));
        Assert.Single(board.FindKeptMatches());
    }

    [Fact]
    public void Possible_swaps_are_listed_once_from_the_left_or_upper_tile()
    {
        var board = BoardFixtures.Board("R R G R\nB G B B\nY P Y P");
        var swaps = board.DetectPossibleSwaps().Select(s => $"{s.tileA!.x},{s.tileA.y}>{s.tileB!.x},{s.tileB.y}").ToList();
        Assert.Equal(["2,0>3,0", "0,1>1,1"], swaps);
    }
}
