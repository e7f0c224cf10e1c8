namespace Brimvale.Kit.Board;

/// <summary>One playable level as read from its level file. Field names are the file's keys.</summary>
public class Level
{
    public int id;
    public int width;
    public int height;
    public List<LevelTile?> tiles = new();
    public List<CollectableOverride?>? CollectableVisualOverrides;
    public LimitType limitType = LimitType.Moves;
    public int limit;
    public int fixedXPReward;
    public List<Goal?> goals = new();
    public List<CandyColor> availableColors = new();
    public bool awardSpecialCandies;
    public AwardedSpecialCandyType awardedSpecialCandyType = AwardedSpecialCandyType.Striped;
    public int collectableChance;
    public Dictionary<BoosterType, bool> availableBoosters = new();
    public List<CellPosition?> firstMatchHint = new();
    /// <summary>
    /// The scores of the score bar's three stars, lowest first. A file without them gives its score goal's
    /// thirds, reached as that goal is; a level with neither shows its bar without stars to reach.
    /// </summary>
    public List<int> starScores = new();

    /// <summary>The three star scores the score bar is filled with.</summary>
    public (int Star1, int Star2, int Star3) StarScores()
    {
        if (starScores is [var one, var two, var three]) return (one, two, three);
        if (goals.FirstOrDefault(g => g is not null && g.GetType() == typeof(ReachScoreGoal)) is ReachScoreGoal { score: > 0 } goal)
            return (goal.score / 3, goal.score * 2 / 3, goal.score);
        return (int.MaxValue, int.MaxValue, int.MaxValue);
    }

    /// <summary>The most stars a level gives.</summary>
    public const int MaxStars = 3;

    /// <summary>
    /// The stars a win with the board's <paramref name="score"/> earns: one for each star score it reaches, and one
    /// at least, since the win itself earns the first. The moves bonus is not counted, as the score goal does not
    /// count it: the star scores are board scores, and the HUD's bar shows the board's score.
    /// </summary>
    public int StarsWon(int score)
    {
        var (_, two, three) = StarScores();
        return score >= three ? 3 : score >= two ? 2 : 1;
    }

    /// <summary>
    /// The level for a copy of a board in play: its own goals (they carry flags set in play), the cells and
    /// the rest shared, as no rule changes them.
    /// </summary>
    public Level CopyForPlay()
    {
        var copy = (Level)MemberwiseClone();
        copy.goals = goals.Select(g => g?.Copy()).ToList();
        return copy;
    }

    /// <summary>The level cell at column x, row y, or null outside the board or for a null entry.</summary>
    public LevelTile? GetCell(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return null;
        var i = x + y * width;
        return i < tiles.Count ? tiles[i] : null;
    }

    public bool IsHole(int x, int y) => GetCell(x, y)?.GetType() == typeof(HoleTile);

    public class CollectableOverride
    {
        public CollectableType Type;
        public string? SpritePath;
    }
}

/// <summary>A board cell in a file: column x from the left, row y from the top.</summary>
public class CellPosition
{
    public int x;
    public int y;

    public CellPosition() { }
    public CellPosition(int x, int y) { this.x = x; this.y = y; }
}

/// <summary>A level-file cell. The plain kind (and a null entry) is an empty board cell.</summary>
public class LevelTile
{
    public ElementType elementType = ElementType.None;
}

public class CandyTile : LevelTile
{
    public CandyType type;
}

public class SpecialCandyTile : LevelTile
{
    public SpecialCandyType type;

    /// <summary>
    /// Colour of a striped or wrapped candy placed by the level. NONE (the default) lets the board pick one
    /// of the level's colours under the same no-ready-made-line rule as a random candy.
    /// </summary>
    public CandyColor color = CandyColor.NONE;
}

public class SpecialBlockTile : LevelTile
{
    public SpecialBlockType type;
}

public class CollectableTile : LevelTile
{
    public CollectableType type;
}

public class EggTile : LevelTile
{
    public EggType type;
}

/// <summary>Not a board cell: no background, never a tile; falling tiles pass over it.</summary>
public class HoleTile : LevelTile { }

/// <summary>A board cell with a background and no tile.</summary>
public class EmptyTile : LevelTile { }
