using Brimvale.Kit.Core;
using Newtonsoft.Json.Linq;

namespace Brimvale.Kit.Board;

/// <summary>
/// Checks that a level file, once it reads and builds, is a level a player can finish as it was designed: every
/// goal can be met on its board, its limit is one a person plays to, new candies can come in, its number is its
/// file's and its first-move hint is a move. Each refusal names the file and the field.
/// </summary>
public static class LevelDesignCheck
{
    /// <summary>The most moves a moves level may give; more is no limit at all.</summary>
    public const int MaxMoves = 99;
    /// <summary>The shortest and the longest clock of a time level, in seconds.</summary>
    public const int MinSeconds = 10, MaxSeconds = 3600;
    /// <summary>The most a goal may ask for: the head-up display shows three digits.</summary>
    public const int MaxAmount = 999;
    /// <summary>The highest score a goal may ask for.</summary>
    public const int MaxScore = 1_000_000;

    /// <param name="text">The file's text (already read into <paramref name="level"/>): a field the file leaves out is looked up here.</param>
    public static void Check(Level level, string text, string source)
    {
        // The reader starts from the defaults, so a level that leaves out its limit type plays as a moves level.
        if (JObject.Parse(text).GetValue(nameof(Level.limitType), StringComparison.OrdinalIgnoreCase) is null)
            throw new KitDataException(source, "limitType is missing (Moves or Time)");
        CheckId(level, source);
        CheckLimit(level, source);
        for (var i = 0; i < level.goals.Count; i++) CheckGoal(level, level.goals[i]!, $"goals[{i}]", source);
        CheckSpawn(level, source);
        CheckHint(level, source);
        CheckStarScores(level, source);
    }

    // Three scores the bar can reach in order; the third stands at the bar's end.
    private static void CheckStarScores(Level level, string source)
    {
        var stars = level.starScores;
        if (stars.Count == 0) return;
        if (stars.Count != 3) throw new KitDataException(source, $"starScores must hold three scores (it holds {stars.Count})");
        for (var i = 0; i < 3; i++)
            if (stars[i] < 1 || stars[i] > MaxScore || (i > 0 && stars[i] <= stars[i - 1]))
                throw new KitDataException(source, $"starScores[{i}] must be from 1 to {MaxScore} and above the one before it (starScores {string.Join(", ", stars)})");
    }

    // The player reads "Level 7" and the saved progress and best score are kept by this number.
    private static void CheckId(Level level, string source)
    {
        var name = source[(source.LastIndexOf('/') + 1)..];
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && level.id != number)
            throw new KitDataException(source, $"id must be the file's number {number} (id {level.id})");
    }

    private static void CheckLimit(Level level, string source)
    {
        var (low, high, unit) = level.limitType == LimitType.Time ? (MinSeconds, MaxSeconds, "seconds") : (1, MaxMoves, "moves");
        if (level.limit < low || level.limit > high)
            throw new KitDataException(source, $"limit must be from {low} to {high} {unit} on a {level.limitType} level (limit {level.limit})");
    }

    private static void CheckGoal(Level level, Goal goal, string field, string source)
    {
        if (goal is ReachScoreGoal score)
        {
            if (score.score < 1 || score.score > MaxScore)
                throw new KitDataException(source, $"{field}.score must be from 1 to {MaxScore} (score {score.score})");
            return;
        }
        if (goal is DestroyAllChocolateGoal)
        {
            if (Count(level, t => t is SpecialBlockTile { type: SpecialBlockType.Chocolate }) == 0)
                throw new KitDataException(source, $"{field} asks to destroy all chocolate and tiles hold none");
            return;
        }
        var amount = goal switch
        {
            CollectCandyGoal g => g.amount, CollectElementGoal g => g.amount, CollectSpecialBlockGoal g => g.amount,
            CollectCollectableGoal g => g.amount, CollectEggGoal g => g.amount, _ => 0,
        };
        if (amount < 1 || amount > MaxAmount)
            throw new KitDataException(source, $"{field}.amount must be from 1 to {MaxAmount} (amount {amount})");
        var (what, available) = goal switch
        {
            CollectCandyGoal g => (g.candyType.ToString(), level.availableColors.Contains(g.candyType) ? int.MaxValue : 0),
            CollectElementGoal g => (g.elementType.ToString(), ElementsToClear(level, g.elementType)),
            CollectSpecialBlockGoal g => (g.specialBlockType.ToString(), BlocksToBreak(level, g.specialBlockType)),
            CollectEggGoal g => (g.eggType.ToString(), Count(level, t => t is EggTile e && (e.type == g.eggType || (g.eggType == EggType.Biscuit1 && e.type == EggType.Biscuit2)))),
            // New collectables drop in only on a level that gives them a chance.
            CollectCollectableGoal g => (g.collectableType.ToString(), level.collectableChance >= 1 ? int.MaxValue
                : Count(level, t => t is CollectableTile c && c.type == g.collectableType)),
            _ => (goal.GetType().Name, 0),
        };
        if (goal is CollectCandyGoal && available == 0)
            throw new KitDataException(source, $"{field}.candyType {what} is not among availableColors ({string.Join(", ", level.availableColors)})");
        if (available < amount)
            throw new KitDataException(source, $"{field}.amount asks for {amount} {what} and the board can give {available}"
                + (goal is CollectCollectableGoal ? " (collectableChance is 0)" : ""));
    }

    // Clearing a two-layer syrup counts one Syrup2 and then one Syrup1; honey, ice and syrup never spread.
    private static int ElementsToClear(Level level, ElementType type) => type switch
    {
        ElementType.None => 0,
        ElementType.Syrup1 => Count(level, t => t?.elementType is ElementType.Syrup1 or ElementType.Syrup2),
        _ => Count(level, t => t?.elementType == type),
    };

    // A broken double marshmallow leaves a single one; chocolate grows, so one is enough; stone never breaks.
    private static int BlocksToBreak(Level level, SpecialBlockType type) => type switch
    {
        SpecialBlockType.Unbreakable => 0,
        SpecialBlockType.Chocolate => Count(level, t => t is SpecialBlockTile { type: SpecialBlockType.Chocolate }) > 0 ? int.MaxValue : 0,
        SpecialBlockType.Marshmallow => Count(level, t => t is SpecialBlockTile { type: SpecialBlockType.Marshmallow or SpecialBlockType.Marshmallow2 }),
        _ => Count(level, t => t is SpecialBlockTile b && b.type == type),
    };

    private static int Count(Level level, Func<LevelTile?, bool> match)
    {
        var n = 0;
        for (var i = 0; i < level.width * level.height; i++)
            if (level.tiles[i] is not HoleTile && match(level.tiles[i])) n++;
        return n;
    }

    // New candies come in at the first cell of each column that is not a hole; stone never breaks and chocolate
    // grows back, so a top where every such cell holds one lets no candy in and the board drains.
    private static void CheckSpawn(Level level, string source)
    {
        for (var x = 0; x < level.width; x++)
            for (var y = 0; y < level.height; y++)
            {
                if (level.IsHole(x, y)) continue;
                if (level.GetCell(x, y) is not SpecialBlockTile { type: SpecialBlockType.Unbreakable or SpecialBlockType.Chocolate }) return;
                break;
            }
        throw new KitDataException(source, "tiles seal the top of every column with stone or chocolate: no new candy can come in");
    }

    // The hint is the line the first move makes: its cells hold candies of one colour set in the file, and one of
    // them swapped with a free neighbour lines up with the rest.
    private static void CheckHint(Level level, string source)
    {
        var hint = level.firstMatchHint;
        if (hint.Count == 0) return;
        for (var i = 0; i < hint.Count; i++)
        {
            if (hint[i] is not { } cell) throw new KitDataException(source, $"firstMatchHint[{i}] is null");
            if (cell.x < 0 || cell.y < 0 || cell.x >= level.width || cell.y >= level.height)
                throw new KitDataException(source, $"firstMatchHint[{i}] ({cell.x}, {cell.y}) is outside the {level.width}x{level.height} board");
        }
        if (!HintIsAMove(level, hint!))
            throw new KitDataException(source, "firstMatchHint is not a move: no swap of one of its cells with a neighbour lines up the candies of its cells in one colour");
    }

    private static bool HintIsAMove(Level level, List<CellPosition?> hint)
    {
        CandyType? Fixed(int x, int y) => level.GetCell(x, y) is CandyTile { type: not CandyType.RandomCandy } c ? c.type : null;
        bool Free(int x, int y) => x >= 0 && y >= 0 && x < level.width && y < level.height && !level.IsHole(x, y)
            && level.GetCell(x, y) is not SpecialBlockTile && level.GetCell(x, y)?.elementType != ElementType.Ice;
        var cells = hint.Select(c => (c!.x, c.y)).Distinct().ToList();
        var color = Fixed(cells[0].x, cells[0].y);
        if (color is null || cells.Any(c => Fixed(c.x, c.y) != color)) return false;
        foreach (var mover in cells)
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var to = (x: mover.x + dx, y: mover.y + dy);
                if (!Free(mover.x, mover.y) || !Free(to.x, to.y) || cells.Contains(to)) continue;
                // After the swap the line is the mover's new cell and the other hint cells, in one row or column, unbroken.
                var line = cells.Where(c => c != mover).Append(to).ToList();
                if (line.Count < 3) continue;
                if (line.All(c => c.y == to.y) && Unbroken(line.Select(c => c.x))) return true;
                if (line.All(c => c.x == to.x) && Unbroken(line.Select(c => c.y))) return true;
            }
        return false;
    }

    private static bool Unbroken(IEnumerable<int> positions)
    {
        var sorted = positions.Order().ToList();
        return sorted.Zip(sorted.Skip(1)).All(p => p.Second == p.First + 1);
    }
}
