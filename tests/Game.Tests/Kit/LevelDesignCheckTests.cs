/*
 * Checks that faulty levels and out-of-range rules numbers are refused by two routes: reading a
 * level text directly, and running the settings tool over a copy of the shipped content. The
 * fixture writes the broken files, runs the tool once and keeps its exit code and error lines,
 * which the tool tests only read. The later tests need no files: small helpers join cells, hints
 * and goals into a JSON level, which goes through KitSerialization.ReadLevel and is either read or
 * refused with a KitDataException.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

/// <summary>The shipped content with every broken copy written in, checked once by the settings tool.</summary>
public sealed class BrokenContentValidation : IDisposable
{
    /// <summary>
    /// Owned by the fixture: made before the constructor body runs and released in Dispose, so the
    /// shipped folder itself is not the one written to.
    /// </summary>
    private readonly ShippedContentCopy m_Copy = new();

    public BrokenContentValidation()
    {
        // The broken files must all be in place before the run below, because the tests share its
        // single result and each looks there for its own error.
        BrokenLevels.WriteAll(m_Copy.Folder);
        string errors;
        // The world is reset even when the run throws; the exception still goes on and fails the
        // tests that need this fixture.
        try { (ExitCode, errors) = m_Copy.RunValidate(); }
        finally { FrameLoop.ResetWorld(); }
        // Trimming also takes off a carriage return, and blank lines drop out, so "a\r\n\r\nb"
        // gives the two entries "a" and "b" and a test can compare a whole line.
        Errors = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public int ExitCode { get; }
    public string[] Errors { get; }

    /// <summary>
    /// xUnit calls this once the tests of the class have run, so the copy lasts as long as the
    /// shared result.
    /// </summary>
    public void Dispose() => m_Copy.Dispose();
}

/// <summary>
/// A level file that reads and builds but that no player can finish as it was designed (a goal the board cannot
/// meet, a limit that is none, a sealed top, a wrong number, a hint that is no move), and a rules file whose
/// numbers leave their ranges: the game refuses each when it reads it and the settings tool reports it, naming
/// the file and the field.
/// </summary>
public class LevelDesignCheckTests(BrokenContentValidation validation) : IClassFixture<BrokenContentValidation>
{
    [Theory]
    [MemberData(nameof(BrokenLevels.LevelNames), MemberType = typeof(BrokenLevels))]
    public void A_level_no_player_can_finish_is_refused_when_read_naming_the_file_and_field(string name)
    {
        var c = BrokenLevels.Levels[name];
        var text = BrokenLevels.Broken(KitFiles.ContentFolder, c);
        // The case's file name goes in as the source name, which is why the message can be
        // expected to start with it.
        var e = Assert.Throws<KitDataException>(() => KitSerialization.ReadLevel(text, c.File));
        Assert.StartsWith($"{c.File}: {c.Expected}", e.Message);
    }

    [Theory]
    [MemberData(nameof(BrokenLevels.LevelNames), MemberType = typeof(BrokenLevels))]
    public void The_settings_tool_reports_each_such_level_naming_the_file_and_field(string name)
    {
        var c = BrokenLevels.Levels[name];
        Assert.Equal(1, validation.ExitCode);
        // The exit code is the same for each case, so this line is what ties the result to the
        // level. It matches only the start of an error, leaving the tool free to add detail after
        // the expected text.
        Assert.Contains(validation.Errors, e => e.StartsWith($"error: {c.File}: {c.Expected}", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenLevels.RulesNames), MemberType = typeof(BrokenLevels))]
    public void The_settings_tool_reports_each_rules_number_out_of_its_range_naming_the_file_and_field(string name)
    {
        Assert.Equal(1, validation.ExitCode);
        // Unlike the level errors, a rules error has to equal the expected line in full, since
        // this looks for an element of the array.
        Assert.Contains("error: game_configuration.json: " + BrokenLevels.Rules[name].Expected, validation.Errors);
    }

    [Fact]
    public void The_shipped_rules_file_keeps_every_range()
    {
        // The counterpart of the broken rules: with nothing changed, the same kind of check must
        // report nothing, so a range drawn too tightly shows up here.
        Assert.Empty(RulesFileCheck.CheckContent(KitFiles.ContentFolder));
    }

    /// <summary>
    /// Builds a level whose limit, goal and colours are in order, so that a refusal comes down to
    /// the cells and the hint. The picture has to supply width times height cells.
    /// </summary>
    private static Level Read(string tiles, int width, int height, string hint, string colors = "\"Red\", \"Green\", \"Blue\"") =>
        KitSerialization.ReadLevel("{\"id\": 4, \"width\": " + width + ", \"height\": " + height + ", \"limitType\": \"Moves\", \"limit\": 20,"
            + " \"availableColors\": [" + colors + "], \"tiles\": [" + tiles + "],"
            + " \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 100}], \"firstMatchHint\": [" + hint + "]}", "levels/w1/4");

    /// <summary>
    /// Empty pieces are dropped, so the double space between rows is only for the eye and the cells
    /// form one row-by-row list. A mark without a case of its own, such as "*", becomes a random
    /// candy, and so does a mistyped one.
    /// </summary>
    private static string Cells(string picture) => string.Join(",", picture.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c switch
    {
        "R" => "{\"$type\": \"CandyTile\", \"type\": \"RedCandy\"}",
        "G" => "{\"$type\": \"CandyTile\", \"type\": \"GreenCandy\"}",
        "B" => "{\"$type\": \"CandyTile\", \"type\": \"BlueCandy\"}",
        "Ri" => "{\"$type\": \"CandyTile\", \"type\": \"RedCandy\", \"elementType\": \"Ice\"}",
        "ub" => "{\"$type\": \"SpecialBlockTile\", \"type\": \"Unbreakable\"}",
        _ => "{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\"}",
    }));

    /// <summary>
    /// Coordinates count from zero, x along the row and y down the rows: (2, 1) on a board four
    /// wide is cell 2 + 1 * 4 = 6.
    /// </summary>
    private static string Hint(params (int X, int Y)[] cells) => string.Join(",", cells.Select(c => $"{{\"x\": {c.X}, \"y\": {c.Y}}}"));

    // 4x3 boards, row by row; the hint is the line the first move makes.
    [Theory]
    [InlineData("R R G B  G B R G  B G B R", true, "the third red moves up into the row")]
    [InlineData("R G R B  G R B G  B G B R", true, "the middle red moves up between the others")]
    [InlineData("R R G B  G B Ri G  B G B R", false, "the third red is iced and cannot move")]
    [InlineData("R R ub B  G B R G  B G B R", false, "the cell it would move into is stone")]
    [InlineData("R * G B  G B R G  B G B R", false, "a random candy is no colour the hint can promise")]
    public void A_first_move_hint_must_be_a_swap_that_lines_up_its_cells(string picture, bool move, string why)
    {
        // The hint names where the three candies stand before the move. For "R G R" the middle red
        // rises from (1, 1) to (1, 0); in the other pictures the third red would rise from (2, 1)
        // to (2, 0).
        var hint = picture.StartsWith("R G R", StringComparison.Ordinal) ? Hint((0, 0), (1, 1), (2, 0)) : Hint((0, 0), (1, 0), (2, 1));
        string? refusal = null;
        // Only a refusal by the reader is caught. A wrong hint count throws an assertion
        // exception, which passes through and fails the test.
        try { Assert.Equal(3, Read(Cells(picture), 4, 3, hint).firstMatchHint.Count); }
        catch (KitDataException e) { refusal = e.Message; }
        // A null refusal means that the level was read. In the other branch the comparison with
        // true turns that null into a failure, reported as "read".
        if (move) Assert.True(refusal is null, why + ": " + refusal);
        else Assert.True(refusal?.Contains("firstMatchHint is not a move") == true, why + ": " + (refusal ?? "read"));
    }

    /// <summary>
    /// Each case has one cell of interest and a goal asking for one item, so the goal is met only
    /// if that cell is, or turns into, the thing asked for. Layers only come off: Biscuit2 can give
    /// a Biscuit1, but not the other way round.
    /// </summary>
    [Theory]
    // Syrup cleared twice counts once as two-layer and once as one-layer; a double marshmallow leaves a single one.
    [InlineData("{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\", \"elementType\": \"Syrup2\"}", "CollectElementGoal", "elementType", "Syrup1", true)]
    [InlineData("{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\", \"elementType\": \"Syrup1\"}", "CollectElementGoal", "elementType", "Syrup2", false)]
    [InlineData("{\"$type\": \"SpecialBlockTile\", \"type\": \"Marshmallow2\"}", "CollectSpecialBlockGoal", "specialBlockType", "Marshmallow", true)]
    [InlineData("{\"$type\": \"EggTile\", \"type\": \"Biscuit2\"}", "CollectEggGoal", "eggType", "Biscuit1", true)]
    [InlineData("{\"$type\": \"EggTile\", \"type\": \"Biscuit1\"}", "CollectEggGoal", "eggType", "Biscuit2", false)]
    // One chocolate grows into as many as a goal asks.
    [InlineData("{\"$type\": \"SpecialBlockTile\", \"type\": \"Chocolate\"}", "CollectSpecialBlockGoal", "specialBlockType", "Chocolate", true)]
    public void A_goal_counts_what_its_cells_turn_into(string cell, string goal, string field, string value, bool met)
    {
        // Five random candies, the cell under test and three more make the nine cells of a 3x3
        // board; the cell stands at index 5, the right end of the middle row.
        var tiles = string.Join(",", Enumerable.Repeat("{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\"}", 5).Append(cell)
            .Concat(Enumerable.Repeat("{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\"}", 3)));
        var text = "{\"id\": 2, \"width\": 3, \"height\": 3, \"limitType\": \"Moves\", \"limit\": 20, \"availableColors\": [\"Red\", \"Green\", \"Blue\"],"
            + " \"tiles\": [" + tiles + "], \"goals\": [{\"$type\": \"" + goal + "\", \"" + field + "\": \"" + value + "\", \"amount\": 1}]}";
        // Kept as a delegate so that the reading happens inside Assert.Throws when a refusal is
        // expected.
        var read = () => KitSerialization.ReadLevel(text, "levels/w1/2");
        if (met) Assert.Single(read().goals);
        else Assert.Contains("goals[0].amount asks for 1 " + value + " and the board can give 0", Assert.Throws<KitDataException>(read).Message);
    }
}
