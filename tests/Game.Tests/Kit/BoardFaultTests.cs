using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>Boards that once locked up, won at once or logged errors; each case fails on the old behaviour.</summary>
public class BoardFaultTests
{
    [Fact]
    public void A_met_chocolate_goal_is_open_again_when_the_level_is_built_again()
    {
        _ = new HeadlessHost();
        var goal = new DestroyAllChocolateGoal();
        var level = BoardFixtures.ParseLevel("ch R G\nB Y P\nG B R", goals: goal);
        var board = new GameBoard(BoardFixtures.Config(), new BoardRandom(1));
        board.ResetLevelData(level, "levels/w/11");
        // The goal widget marks the goal once the tally says the chocolate is gone.
        var widget = new GameObject("Goal", rectTransform: true).AddComponent<GoalUiElement>();
        widget.Fill(goal);
        board.gameState.destroyedAllChocolates = true;
        widget.UpdateGoal(board.gameState);
        Assert.True(goal.IsComplete(board.gameState));

        // The replay builds the same level object: the chocolate is back, so is the goal.
        board.ResetLevelData(level, "levels/w/11");
        Assert.Single(board.tiles, t => t is Chocolate);
        Assert.False(goal.IsComplete(board.gameState));
    }

    [Theory]
    // A chocolate on the top row: its top-row neighbours are where new candies come in.
    [InlineData("R G ch B\nG B Y R\nY R G B", 2, 1)]
    // Below a hole the first cell of the column is the spawn cell.
    [InlineData("G ## B\nch R Y\nY B G", 0, 2)]
    public void Chocolate_never_grows_onto_a_cell_where_new_candies_come_in(string picture, int x, int y)
    {
        var board = BoardFixtures.Board(picture);
        board.ExpandChocolate();
        var grown = Assert.Single(board.tiles.OfType<Chocolate>(), c => board.level.GetCell(c.x, c.y) is not SpecialBlockTile);
        Assert.Equal((x, y), (grown.x, grown.y));
    }

    [Fact]
    public void Chocolate_left_to_grow_never_seals_the_top_row()
    {
        var board = BoardFixtures.Board("ch R G B Y\nch G B Y R\nch B Y R G\nch Y R G B");
        for (var i = 0; i < 30; i++) board.ExpandChocolate();
        Assert.All(Enumerable.Range(1, 4), x => Assert.IsNotType<Chocolate>(board.GetTile(x, 0)));
    }

    [Theory]
    // Candies fenced in by stones: no reshuffle can ever give a move.
    [InlineData("R ub G\nub B ub\nY ub R", false)]
    // A level's scripted first-move hint is no move either: the board still ends.
    [InlineData("R ub G\nub B ub\nY ub R", true)]
    [InlineData("R\nG\nB", true)]
    public void A_board_that_still_has_no_move_after_a_reshuffle_ends_the_level_as_lost(string picture, bool scriptedHint)
    {
        var level = BoardFixtures.ParseLevel(picture, goals: new CollectCandyGoal { candyType = CandyColor.Red, amount = 5 });
        if (scriptedHint) level.firstMatchHint = [new CellPosition(0, 0), new CellPosition(0, 1), new CellPosition(0, 2)];
        var (board, scene) = BoardFixtures.WithScene(level);
        var ended = 0;
        scene.OnCheckEndGame = () => { if (board.currentLimit == 0) ended++; };
        board.StartGame();
        board.Settle(30);
        Assert.Contains("Show RegenLevelPopup", scene.Calls);
        Assert.Equal(0, board.currentLimit);
        Assert.Equal(1, ended);
        // And it stays ended: no second reshuffle is started.
        for (var i = 0; i < 600; i++) board.Tick(GameBoard.FixedStep);
        Assert.Single(scene.Calls, c => c == "Show RegenLevelPopup");
        // The scene reads it as a board no purchase can help.
        Assert.True(board.IsStuck);
        Assert.Equal(1, ended);

        // Played again from the start, the same level object is not stuck before its own deals say so.
        board.ResetLevelData(level);
        Assert.False(board.IsStuck);
    }

    [Theory]
    // The bomb's left neighbour is striped, the right one wrapped: the partner is the plain candy below.
    [InlineData("R- ** B@ G\nY G O Y", "Y .. O Y")]
    // Only specials beside it: the first plain candy on the board.
    [InlineData("P| ** G-\nO R- Y", ".. R- Y")]
    public void A_lone_colour_bomb_takes_a_plain_candy_as_its_partner(string picture, string secondRow)
    {
        using var log = new LogCapture();
        var board = BoardFixtures.Board(picture);
        var bomb = board.GetTile(1, 0)!;
        var partner = Assert.IsType<Candy>(board.TryGetTileForSoloColorBomb(bomb));
        Assert.True(GameBoard.IsNormalCandy(partner));
        board.TryProcessSoloColorBomb(bomb);
        Assert.Empty(log.Errors);
        Assert.Equal(BoardFixtures.Normalize(secondRow), BoardFixtures.Snapshot(board).Split('\n')[1]);
    }
}
