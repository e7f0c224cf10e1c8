namespace Brimvale.Kit.Board;

/// <summary>The running tally of one level attempt: score and what was collected or cleared.</summary>
public class GameState
{
    public int score;
    public int movesScore;
    public Dictionary<CandyColor, int> collectedCandies = new();
    public Dictionary<ElementType, int> collectedElements = new();
    public Dictionary<SpecialBlockType, int> collectedSpecialBlocks = new();
    public Dictionary<CollectableType, int> collectedCollectables = new();
    public Dictionary<EggType, int> collectedEggs = new();
    public bool destroyedAllChocolates;
    /// <summary>The chocolate blocks on the board since the last one was destroyed or grew; -1 before any did.</summary>
    public int chocolatesLeft = -1;

    public void Reset()
    {
        score = 0;
        movesScore = 0;
        Fill(collectedCandies);
        Fill(collectedElements);
        Fill(collectedSpecialBlocks);
        Fill(collectedCollectables);
        Fill(collectedEggs);
        destroyedAllChocolates = false;
        chocolatesLeft = -1;
    }

    /// <summary>Takes <paramref name="other"/>'s tally (a copy of the board).</summary>
    public void CopyFrom(GameState other)
    {
        score = other.score;
        movesScore = other.movesScore;
        Copy(other.collectedCandies, collectedCandies);
        Copy(other.collectedElements, collectedElements);
        Copy(other.collectedSpecialBlocks, collectedSpecialBlocks);
        Copy(other.collectedCollectables, collectedCollectables);
        Copy(other.collectedEggs, collectedEggs);
        destroyedAllChocolates = other.destroyedAllChocolates;
        chocolatesLeft = other.chocolatesLeft;
    }

    private static void Copy<T>(Dictionary<T, int> from, Dictionary<T, int> to) where T : notnull
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    // Every member is present so lookups by any member (NONE included) always succeed.
    private static void Fill<T>(Dictionary<T, int> map) where T : struct, Enum
    {
        map.Clear();
        foreach (var member in Enum.GetValues<T>()) map[member] = 0;
    }

    /// <summary>The level's score: the board's and the bonus of the moves left.</summary>
    public int Total => Add(score, movesScore);

    public void AddScore(long points) => score = Add(score, points);

    public void AddMovesScore(long points) => movesScore = Add(movesScore, points);

    // A score stops at the largest number it can hold instead of turning negative.
    private static int Add(int value, long points) => (int)Math.Clamp(value + points, int.MinValue, int.MaxValue);

    public void AddCandy(CandyColor color) => collectedCandies[color] += 1;
    public void AddElement(ElementType type) => collectedElements[type] += 1;
    public void AddSpecialBlock(SpecialBlockType type) => collectedSpecialBlocks[type] += 1;
    public void AddCollectable(CollectableType type) => collectedCollectables[type] += 1;
    public void AddEgg(EggType type) => collectedEggs[type] += 1;
}
