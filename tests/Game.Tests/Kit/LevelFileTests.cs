/*
 * Tests how level files are read, checked, built into a board and written back. Levels come from
 * the small.json fixture, from a helper that joins JSON pieces with one piece made faulty, or from
 * a picture parsed in code. A refusal is a KitDataException whose message starts with the source
 * name handed in and contains the field or detail at fault. The last tests run the content check
 * over the shipped folder and a temporary one, and compare a level's written text after a round
 * trip.
 */
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Kit;

public class LevelFileTests
{
    /// <summary>
    /// Spells the type with its namespace, while the goals and the hole below use the bare name:
    /// the reader has to take both forms.
    /// </summary>
    private const string Cell = "{\"$type\": \"Tessaline.Game.Common.CandyTile\", \"type\": \"RandomCandy\"}";

    /// <summary>
    /// Starts with a comma because it is pasted straight after the closing bracket of the tiles;
    /// text passed in its place must do the same or be empty.
    /// </summary>
    private const string Goals = ", \"limit\": 20, \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 100}]";

    /// <summary>
    /// Width and height are text so that a number too large for an int can be written into the
    /// file. The cell count is separate from both, which lets a test make them disagree; the
    /// defaults agree, with 3 * 3 = 9 cells.
    /// </summary>
    private static string Level(string extra = Goals, int cells = 9, string width = "3", string colors = "\"Red\", \"Green\", \"Blue\"",
        string height = "3", string cell = Cell) =>
        "{\"width\": " + width + ", \"height\": " + height + ", \"availableColors\": [" + colors + "], \"tiles\": ["
        + string.Join(",", Enumerable.Repeat(cell, cells)) + "]" + extra + "}";

    [Fact]
    public void A_level_file_reads_every_kind_of_cell_and_field()
    {
        var level = KitSerialization.ReadLevel(KitFiles.Fixture("small.json"), "small.json");
        Assert.Equal(900, level.id);
        Assert.Equal(LimitType.Time, level.limitType);
        Assert.Null(level.CollectableVisualOverrides);
        // The types are compared in file order, row by row. A null cell in the file stays null in
        // the list, hence the null-conditional call, and keeps its place so that later cells do
        // not shift.
        Assert.Equal([typeof(CandyTile), typeof(CandyTile), typeof(HoleTile), typeof(LevelTile), typeof(SpecialCandyTile), typeof(SpecialBlockTile),
            typeof(EmptyTile), typeof(CollectableTile), typeof(EggTile), typeof(SpecialCandyTile), null, typeof(SpecialBlockTile)],
            level.tiles.Select(t => t?.GetType()));
        // Even an empty cell can carry an element: index 6 is the EmptyTile in the list above.
        Assert.Equal(ElementType.Ice, level.tiles[6]!.elementType);
        Assert.Equal(SpecialCandyType.ColorBomb, ((SpecialCandyTile)level.tiles[9]!).type);
        Assert.True(level.availableBoosters[BoosterType.Bomb]);
        Assert.False(level.availableBoosters[BoosterType.Switch]);
        Assert.Equal(["Collect 3 Cherry", "Reach 500 points"], level.goals.Select(g => g!.ToString()));
    }

    [Fact]
    public void A_level_file_builds_the_expected_board()
    {
        var board = new GameBoard(BoardFixtures.Config(), new BoardRandom(3));
        board.ResetLevelData(KitSerialization.ReadLevel(KitFiles.Fixture("small.json"), "small.json"));
        // The twelve cells make three rows of four, so the iced empty cell at index 6 shows as
        // "..:i" in row 1, column 2. Both the LevelTile at index 3 and the null at index 10 show
        // as "..".
        Assert.Equal(BoardFixtures.Normalize("""
            R    G:h  ##   ..
            B|   m2   ..:i ce
            e2:s2 **  ..   ub
            """), BoardFixtures.Normalize(BoardText.Render(board, withElements: true)));
        // The cherry on the board is one of the three the goal asks for; two are left to drop in.
        Assert.Equal([CollectableType.Cherry, CollectableType.Cherry], board.eligibleCollectables);
        Assert.Equal(90, board.currentLimit);
        Assert.True(board.firstMove);
    }

    [Fact]
    public void Limit_type_reads_by_name_or_number()
    {
        // The added field follows the goals, so the two texts differ only in how they spell the
        // limit type; 1 is the numeric value of Time.
        var byName = KitSerialization.ReadLevel(Level(Goals + ", \"limitType\": \"Time\""), "a");
        var byNumber = KitSerialization.ReadLevel(Level(Goals + ", \"limitType\": 1"), "b");
        Assert.Equal(LimitType.Time, byName.limitType);
        Assert.Equal(LimitType.Time, byNumber.limitType);
    }

    /// <summary>
    /// Nine of these, or nine of the stone below, fill a board of the right size and cell count, so
    /// what remains to be refused is that no three cells can form a line.
    /// </summary>
    private const string Hole = "{\"$type\": \"HoleTile\"}";
    private const string Stone = "{\"$type\": \"SpecialBlockTile\", \"type\": \"Unbreakable\"}";

    // Each of these files would win or lose at once, hang or crash a build: it is refused when read, naming the field.
    [Theory]
    [InlineData("11", "3", 33, Goals, Cell, "width and height must be at most 10 (width 11")]
    [InlineData("3", "2147483647", 9, Goals, Cell, "width and height must be at most 10")]
    [InlineData("3", "99999999999", 9, Goals, Cell, "height")]
    [InlineData("3", "3", 9, ", \"limit\": 20", Cell, "goals is missing or empty")]
    [InlineData("3", "3", 9, ", \"limit\": 20, \"goals\": []", Cell, "goals is missing or empty")]
    [InlineData("3", "3", 9, ", \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}]", Cell, "limit must be at least 1 (limit 0)")]
    [InlineData("3", "3", 9, ", \"limit\": 0, \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}]", Cell, "limit must be at least 1 (limit 0)")]
    [InlineData("3", "3", 9, ", \"limit\": -4, \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}]", Cell, "limit must be at least 1 (limit -4)")]
    [InlineData("3", "3", 9, ", \"limit\": 9, \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 1}, {\"$type\": \"CollectCandyGoal\", \"candyType\": \"Red\", \"amount\": -3}]", Cell, "goals[1].amount must not be negative")]
    [InlineData("3", "3", 9, Goals, Hole, "tiles has no three cells in a line")]
    [InlineData("3", "3", 9, Goals, Stone, "tiles has no three cells in a line")]
    public void A_level_that_cannot_be_played_is_refused_naming_the_file_and_field(string width, string height, int cells, string extra, string cell, string detail)
    {
        // The case 11 wide has 11 * 3 = 33 cells, so its size is the only fault. Height 2147483647
        // still fits an int and must meet the size rule, although its area does not fit one;
        // 99999999999 does not fit at all, so only the field name is expected. A missing limit is
        // reported as 0, and goal positions count from zero.
        var e = Assert.Throws<KitDataException>(() => KitSerialization.ReadLevel(Level(extra, cells, width, height: height, cell: cell), "levels/w1/5"));
        Assert.StartsWith("levels/w1/5: ", e.Message);
        Assert.Contains(detail, e.Message);
    }

    /// <summary>
    /// The type names fail in different ways: a .NET type that is no tile, a name that matches
    /// nothing, and a real goal type placed among the tiles. The last case leaves the type out, so
    /// the reader cannot tell which goal is meant.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 3,", "Unexpected end")]
    [InlineData("[]", "not one JSON object")]
    [InlineData("{\"width\": \"wide\"}", "width")]
    [InlineData("{\"limitType\": \"Forever\"}", "limitType")]
    [InlineData("{\"tiles\": [{\"$type\": \"System.IO.FileInfo\"}]}", "System.IO.FileInfo")]
    [InlineData("{\"tiles\": [{\"$type\": \"Tessaline.Game.Common.NoSuchTile\"}]}", "NoSuchTile")]
    [InlineData("{\"tiles\": [{\"$type\": \"Tessaline.Game.Common.ReachScoreGoal\"}]}", "not compatible")]
    [InlineData("{\"goals\": [{\"score\": 5}]}", "Goal")]
    public void A_malformed_level_file_fails_naming_the_file(string text, string detail)
    {
        var e = Assert.Throws<KitDataException>(() => KitSerialization.ReadLevel(text, "levels/w1/7"));
        Assert.StartsWith("levels/w1/7: ", e.Message);
        Assert.Contains(detail, e.Message);
    }

    /// <summary>
    /// Each row spoils one thing in a 3x3 level: a cell too few, two colours, NONE as the third
    /// colour, Green given twice, which leaves two different colours, and a width of zero.
    /// </summary>
    [Theory]
    [InlineData(8, "3", "\"Red\", \"Green\", \"Blue\"", "tiles holds 8 cells")]
    [InlineData(9, "3", "\"Red\", \"Green\"", "availableColors")]
    [InlineData(9, "3", "\"Red\", \"Green\", \"NONE\"", "availableColors")]
    [InlineData(9, "3", "\"Red\", \"Green\", \"Green\"", "availableColors")]
    [InlineData(9, "0", "\"Red\", \"Green\", \"Blue\"", "width and height")]
    public void A_level_that_cannot_be_built_fails_naming_the_file(int cells, string width, string colors, string detail)
    {
        // The empty extra text also leaves out the limit and the goals, so the expected fault has
        // to be reported even though those are missing.
        var e = Assert.Throws<KitDataException>(() => KitSerialization.ReadLevel(Level("", cells, width, colors), "levels/w1/8"));
        Assert.StartsWith("levels/w1/8: ", e.Message);
        Assert.Contains(detail, e.Message);
    }

    /// <summary>
    /// A level made in code never passes through the reader, so ResetLevelData has to make these
    /// checks itself.
    /// </summary>
    [Theory]
    [InlineData("special", "tiles[0].type")]
    [InlineData("block", "tiles[1].type")]
    [InlineData("goal", "candyType")]
    public void A_level_made_in_code_with_a_value_outside_its_enumeration_is_refused_before_the_board_changes(string fault, string field)
    {
        var board = new GameBoard(BoardFixtures.Config(), new BoardRandom(1));
        board.ResetLevelData(BoardFixtures.ParseLevel("R G B\nG B R"), "first");
        // Taken after a good level is loaded, so the comparison at the end would show any part of
        // the bad level that reached the board.
        var before = BoardFixtures.Snapshot(board);
        var bad = BoardFixtures.ParseLevel("R G B\nG B R");
        // C# lets any integer be cast to an enumeration without a check, which is how such a value
        // can get into a level.
        if (fault == "special") bad.tiles[0] = new SpecialCandyTile { type = (SpecialCandyType)7 };
        else if (fault == "block") bad.tiles[1] = new SpecialBlockTile { type = (SpecialBlockType)9 };
        else bad.goals.Add(new CollectCandyGoal { candyType = (CandyColor)9, amount = 2 });
        var e = Assert.Throws<KitDataException>(() => board.ResetLevelData(bad, "levels/w1/9"));
        Assert.StartsWith("levels/w1/9: ", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Equal(before, BoardFixtures.Snapshot(board));
    }

    [Fact]
    public void The_shipped_level_files_read_and_name_only_sprites_that_exist()
    {
        Assert.Empty(LevelContentCheck.Check(Brimvale.Engine.ContentRoot.Locate()));
    }

    [Fact]
    public void A_level_naming_a_missing_sprite_is_reported_by_the_content_check()
    {
        var content = Directory.CreateTempSubdirectory("brimvale-levels").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "levels", "w1"));
            Directory.CreateDirectory(Path.Combine(content, "sprites"));
            // One byte is no real image, so the check passes the duck on the strength of the file
            // being there under the right name.
            File.WriteAllBytes(Path.Combine(content, "sprites", "duck.png"), [0]);
            var level = KitFiles.Fixture("small.json");
            // Opens the fixture's outer object to append a field, then closes it again. White
            // space must go first, or the brace would not be at the end. TrimEnd removes a whole
            // run of braces, so the fixture must not end with two in a row.
            File.WriteAllText(Path.Combine(content, "levels", "w1", "900.json"), level.TrimEnd().TrimEnd('}')
                + ", \"CollectableVisualOverrides\": [{\"Type\": \"Duck\", \"SpritePath\": \"Assets/Game/Resources/sprites/duck\"},"
                + " {\"Type\": \"Cherry\", \"SpritePath\": \"Assets/Game/Resources/Game/Cherry\"}]}");
            var errors = LevelContentCheck.Check(content);
            // The whole list is compared: the duck path, taken from its "sprites" part, finds the
            // file made above, so only the second override, index 1, may be reported.
            Assert.Equal(["levels/w1/900: CollectableVisualOverrides[1].SpritePath names a sprite that does not exist (Assets/Game/Resources/Game/Cherry)"], errors);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void A_written_level_reads_back_the_same()
    {
        var level = KitSerialization.ReadLevel(KitFiles.Fixture("small.json"), "small.json");
        var text = KitSerialization.WriteLevel(level);
        // The writer uses the full type name and the enumeration's name, although the reader also
        // accepts a bare name and a number.
        Assert.Contains("\"$type\": \"Tessaline.Game.Common.HoleTile\"", text);
        Assert.Contains("\"limitType\": \"Time\"", text);
        // Writing, reading and writing again must give the same text, which compares the levels
        // without needing equality on the level types.
        Assert.Equal(text, KitSerialization.WriteLevel(KitSerialization.ReadLevel(text, "again")));
    }
}
