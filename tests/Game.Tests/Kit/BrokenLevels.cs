/*
 * Makes faulty content by editing parsed JSON. Each level case pairs a file with an action that
 * spoils its object and with the refusal text to expect; the rules cases do the same for the one
 * configuration file. A single case can be turned into text without touching the disk, while
 * WriteAll overwrites the files of a content folder in place, putting all rules faults into one
 * file. Theories receive only the case names and look the rest up in the dictionaries.
 */
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// Copies of shipped level files and of the rules file, each broken in one way that reads and builds but cannot be
/// played as designed; each copy breaks its own file, so all of them fit in one content folder.
/// </summary>
internal static class BrokenLevels
{
    /// <param name="File">The level file, under content, without ".json".</param>
    /// <param name="Expected">What the refusal says after "file: ".</param>
    public sealed record Case(string File, Action<JObject> Break, string Expected);

    /// <summary>
    /// The name of the field that says what to collect differs by goal type, such as candyType or
    /// eggType, so the caller passes it along with its value.
    /// </summary>
    private static JObject Goal(string type, string field, string value, int amount) =>
        new() { ["$type"] = "Tessaline.Game.Common." + type, [field] = value, ["amount"] = amount };

    /// <summary>
    /// Replaces the whole list, so the goal under test is the only one and the refusal must name
    /// goals[0].
    /// </summary>
    private static void Goals(JObject level, params JObject[] goals) => level["goals"] = new JArray(goals.Cast<object>().ToArray());

    /// <summary>
    /// Shared by all cases; Replace puts in clones, so this template never becomes part of a level.
    /// </summary>
    private static readonly JObject s_Candy = new() { ["$type"] = "Tessaline.Game.Common.CandyTile", ["type"] = "RandomCandy" };

    /// <summary>Turns every cell that <paramref name="match"/> picks into a random candy.</summary>
    private static void Replace(JObject level, Func<JObject, bool> match)
    {
        var tiles = (JArray)level["tiles"]!;
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i] is JObject t && match(t)) tiles[i] = s_Candy.DeepClone();
    }

    /// <summary>
    /// Compares only the end of the type name, so the namespace does not matter, but a longer name
    /// with the same ending matches too. A tile without a type name gives false, and leaving out
    /// the last argument accepts every variant.
    /// </summary>
    private static bool Is(JObject tile, string kind, string? type = null) =>
        ((string?)tile["$type"])?.EndsWith(kind, StringComparison.Ordinal) == true && (type is null || (string?)tile["type"] == type);

    private static int Width(JObject level) => (int)level["width"]!;

    /// <summary>
    /// A goal that needs no particular tile. Cases that overwrite tiles or the hint use it so that
    /// the file's own goals cannot be refused in place of the fault under test.
    /// </summary>
    private static void ScoreGoal(JObject level) =>
        level["goals"] = new JArray(new JObject { ["$type"] = "Tessaline.Game.Common.ReachScoreGoal", ["score"] = 1000 });

    /// <summary>
    /// Tiles are stored row by row from the top, so the first Width entries are the top row:
    /// indexes 0 to 8 on a board nine wide.
    /// </summary>
    private static void TopRow(JObject level, string block)
    {
        ScoreGoal(level);
        var tiles = (JArray)level["tiles"]!;
        for (var x = 0; x < Width(level); x++)
            tiles[x] = new JObject { ["$type"] = "Tessaline.Game.Common.SpecialBlockTile", ["type"] = block };
    }

    private static JArray Cells(params (int X, int Y)[] cells) => new(cells.Select(c => new JObject { ["x"] = c.X, ["y"] = c.Y }).Cast<object>().ToArray());

    /// <summary>
    /// A new case needs a file that no other case uses. WriteAll reads from the folder it writes
    /// to, so a second case on the same file would start from the first one's broken text.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Case> Levels = new Dictionary<string, Case>
    {
        ["a colour not among the level's colours"] = new("levels/lighthouse/1", l =>
        {
            // Orange is left out on purpose, and the refusal lists the colours in the order given
            // here.
            l["availableColors"] = new JArray("Red", "Green", "Blue", "Yellow");
            Goals(l, Goal("CollectCandyGoal", "candyType", "Orange", 10));
        }, "goals[0].candyType Orange is not among availableColors (Red, Green, Blue, Yellow)"),
        ["more honey than the board holds"] = new("levels/lighthouse/2", l =>
        {
            // The first 16 cells that are not holes get honey and the rest are cleared, so honey
            // already in the file cannot raise the total above 16.
            var honey = 0;
            foreach (var t in ((JArray)l["tiles"]!).OfType<JObject>().Where(t => !Is(t, "HoleTile")))
                t["elementType"] = honey++ < 16 ? "Honey" : "None";
            Goals(l, Goal("CollectElementGoal", "elementType", "Honey", 40));
        }, "goals[0].amount asks for 40 Honey and the board can give 16"),
        ["blocks that are not there"] = new("levels/lighthouse/3", l =>
        {
            // Both marshmallow kinds are replaced; leaving either could make the number on the
            // board more than 0.
            Replace(l, t => Is(t, "SpecialBlockTile", "Marshmallow") || Is(t, "SpecialBlockTile", "Marshmallow2"));
            Goals(l, Goal("CollectSpecialBlockGoal", "specialBlockType", "Marshmallow", 8));
        }, "goals[0].amount asks for 8 Marshmallow and the board can give 0"),
        ["stone, which never breaks"] = new("levels/lighthouse/4", l => Goals(l, Goal("CollectSpecialBlockGoal", "specialBlockType", "Unbreakable", 2)),
            "goals[0].amount asks for 2 Unbreakable and the board can give 0"),
        ["eggs that are not there"] = new("levels/lighthouse/5", l =>
        {
            Replace(l, t => Is(t, "EggTile"));
            Goals(l, Goal("CollectEggGoal", "eggType", "Biscuit1", 10));
        }, "goals[0].amount asks for 10 Biscuit1 and the board can give 0"),
        ["collectables that are not there and cannot come"] = new("levels/lighthouse/6", l =>
        {
            Replace(l, t => Is(t, "CollectableTile"));
            // Taking the tiles away is not enough, since collectables can also arrive during play;
            // a chance of 0 closes that way too.
            l["collectableChance"] = 0;
            Goals(l, Goal("CollectCollectableGoal", "collectableType", "Cherry", 2));
        }, "goals[0].amount asks for 2 Cherry and the board can give 0 (collectableChance is 0)"),
        ["all chocolate destroyed on a board without any"] = new("levels/lighthouse/7", l =>
        {
            // This goal has no amount, so it is refused for finding no chocolate at all and not
            // for a shortfall.
            Replace(l, t => Is(t, "SpecialBlockTile", "Chocolate"));
            l["goals"] = new JArray(new JObject { ["$type"] = "Tessaline.Game.Common.DestroyAllChocolateGoal" });
        }, "goals[0] asks to destroy all chocolate and tiles hold none"),
        ["an amount of 2147483647"] = new("levels/lighthouse/8", l => Goals(l, Goal("CollectCandyGoal", "candyType", (string)l["availableColors"]![0]!, int.MaxValue)),
            "goals[0].amount must be from 1 to 999 (amount 2147483647)"),
        ["a goal without an amount"] = new("levels/lighthouse/9", l =>
        {
            // The goal is built with a valid amount that is then removed; the missing field reads
            // as 0, which is the number in the refusal.
            var goal = Goal("CollectCandyGoal", "candyType", (string)l["availableColors"]![0]!, 1);
            goal.Remove("amount");
            Goals(l, goal);
        }, "goals[0].amount must be from 1 to 999 (amount 0)"),
        ["a score goal of -100"] = new("levels/lighthouse/10", l =>
            l["goals"] = new JArray(new JObject { ["$type"] = "Tessaline.Game.Common.ReachScoreGoal", ["score"] = -100 }),
            "goals[0].score must be from 1 to 1000000 (score -100)"),
        ["a level without its limit type"] = new("levels/lighthouse/11", l =>
        {
            // 60 is within both ranges, 1 to 99 moves and 10 to 3600 seconds, so the missing type
            // is the only fault whichever way it is read.
            l["limit"] = 60;
            l.Remove("limitType");
        }, "limitType is missing (Moves or Time)"),
        ["a moves limit of 2147483647"] = new("levels/lighthouse/12", l =>
        {
            // The type is set as well, because it decides which range and which wording the
            // refusal uses.
            l["limitType"] = "Moves";
            l["limit"] = int.MaxValue;
        }, "limit must be from 1 to 99 moves on a Moves level (limit 2147483647)"),
        ["a clock of fourteen hours"] = new("levels/lighthouse/13", l =>
        {
            l["limitType"] = "Time";
            // 50461 seconds is 14 hours, 1 minute and 1 second, far above the 3600 allowed.
            l["limit"] = 50461;
        }, "limit must be from 10 to 3600 seconds on a Time level (limit 50461)"),
        ["a top row of stone"] = new("levels/lighthouse/14", l => TopRow(l, "Unbreakable"),
            "tiles seal the top of every column with stone or chocolate: no new candy can come in"),
        ["a top row of chocolate"] = new("levels/lighthouse/15", l => TopRow(l, "Chocolate"),
            "tiles seal the top of every column with stone or chocolate: no new candy can come in"),
        ["an id of -7"] = new("levels/lighthouse/16", l => l["id"] = -7, "id must be the file's number 16 (id -7)"),
        ["a first-move hint outside the board"] = new("levels/windmill/1", l =>
        {
            ScoreGoal(l);
            // The third cell lies past the right edge: on a board nine wide x is 11, while 8 is
            // the last column. The expected text stops at the bracket because the coordinates
            // depend on the file's width.
            l["firstMatchHint"] = Cells((0, 0), (1, 0), (Width(l) + 2, 0));
        }, "firstMatchHint[2] ("),
        ["a first-move hint that is no move"] = new("levels/windmill/2", l =>
        {
            ScoreGoal(l);
            var tiles = (JArray)l["tiles"]!;
            // Three candies of one colour already in a line: nothing to swap.
            for (var x = 0; x < 3; x++) tiles[x] = new JObject { ["$type"] = "Tessaline.Game.Common.CandyTile", ["type"] = "RedCandy" };
            l["firstMatchHint"] = Cells((0, 0), (1, 0), (2, 0));
        }, "firstMatchHint is not a move"),
        ["a one-by-three board with a scripted hint"] = new("levels/windmill/3", l =>
        {
            // Size and tiles change together, as one by three needs exactly three tiles. With only
            // two reds no swap can make a line of three, and colours, limit and goal are all
            // valid, so that only the hint can be refused.
            l["width"] = 1;
            l["height"] = 3;
            l["tiles"] = new JArray(new JObject { ["$type"] = "Tessaline.Game.Common.CandyTile", ["type"] = "RedCandy" },
                new JObject { ["$type"] = "Tessaline.Game.Common.CandyTile", ["type"] = "RedCandy" },
                new JObject { ["$type"] = "Tessaline.Game.Common.CandyTile", ["type"] = "GreenCandy" });
            l["availableColors"] = new JArray("Red", "Green", "Blue");
            l["limitType"] = "Moves";
            l["limit"] = 10;
            l["goals"] = new JArray(new JObject { ["$type"] = "Tessaline.Game.Common.ReachScoreGoal", ["score"] = 100 });
            l["firstMatchHint"] = Cells((0, 0), (0, 1), (0, 2));
        }, "firstMatchHint is not a move"),
        ["two star scores"] = new("levels/windmill/4", l => l["starScores"] = new JArray(500, 1000),
            "starScores must hold three scores (it holds 2)"),
        ["star scores out of order"] = new("levels/windmill/5", l => l["starScores"] = new JArray(500, 2000, 1500),
            "starScores[2] must be from 1 to 1000000 and above the one before it (starScores 500, 2000, 1500)"),
    };

    /// <summary>The rules file with every one of these faults at once: the check reports each, the start the first.</summary>
    public static readonly IReadOnlyDictionary<string, (Action<JObject> Break, string Expected)> Rules = new Dictionary<string, (Action<JObject>, string)>
    {
        // Each entry spoils a different field, so they can all go into one file without undoing
        // one another. The override case needs the shipped rules to hold at least one entry in
        // scoreOverrides.
        ["a negative default tile score"] = (r => r["defaultTileScore"] = -20, "defaultTileScore must be from 0 to 10000, not -20"),
        ["a negative score override"] = (r => r["scoreOverrides"]![0]!["score"] = -5, "scoreOverrides[0].score must be from 0 to 10000, not -5"),
        ["a bonus per move left that overflows"] = (r => r["scorePerRemainingMove"] = int.MaxValue, "scorePerRemainingMove must be from 0 to 10000, not 2147483647"),
        ["no extra moves for sale"] = (r => r["numExtraMoves"] = 0, "numExtraMoves must be from 1 to 99, not 0"),
        ["negative extra seconds"] = (r => r["numExtraTime"] = -15, "numExtraTime must be from 1 to 3600, not -15"),
        ["a negative price of extra moves"] = (r => r["extraMovesCost"] = -900, "extraMovesCost must not be negative, not -900"),
    };

    /// <summary>
    /// Only the keys are passed on: they name the test cases readably, and a delegate cannot be
    /// serialised as theory data.
    /// </summary>
    public static TheoryData<string> LevelNames => [.. Levels.Keys];

    public static TheoryData<string> RulesNames => [.. Rules.Keys];

    /// <summary>The shipped text of a level file, broken by its case.</summary>
    public static string Broken(string content, Case c)
    {
        // The file is parsed anew on each call, so the changes made by one case never show up in
        // another.
        var level = JObject.Parse(File.ReadAllText(Path.Combine(content, c.File + ".json")));
        c.Break(level);
        return level.ToString();
    }

    /// <summary>Writes every broken level and the broken rules file into <paramref name="content"/> (a copy of the shipped content).</summary>
    public static void WriteAll(string content)
    {
        foreach (var c in Levels.Values) File.WriteAllText(Path.Combine(content, c.File + ".json"), Broken(content, c));
        WriteRules(content, Rules.Values.Select(r => r.Break).ToArray());
    }

    /// <summary>
    /// Applies the changes in the given order to one parsed copy and writes it back over the same
    /// file, so a single fault or all of them can be tested. With no changes the file is only
    /// formatted again.
    /// </summary>
    public static void WriteRules(string content, params Action<JObject>[] breaks)
    {
        var path = Path.Combine(content, "game_configuration.json");
        var rules = JObject.Parse(File.ReadAllText(path));
        foreach (var b in breaks) b(rules);
        File.WriteAllText(path, rules.ToString());
    }
}
