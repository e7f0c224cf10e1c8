namespace Brimvale.Kit.Board;

/// <summary>
/// The limits a player finds fair: fewer moves or seconds read as unfair rather than hard, more leave no
/// pressure. The shipped levels keep to them (a content test reads every file); the level tuner searches
/// within them.
/// </summary>
public static class LevelBounds
{
    public const int MinMoves = 12;
    /// <summary>The first two levels of a wonder, where a player is still finding the goals.</summary>
    public const int MinFirstMoves = 18;
    public const int MaxMoves = 40;
    public const int MinSeconds = 45;
    public const int MaxSeconds = 180;

    /// <summary>The bounds of a level's limit, by its kind and its number in its wonder.</summary>
    public static (int Min, int Max) For(LimitType type, int number) =>
        type == LimitType.Time ? (MinSeconds, MaxSeconds) : (number <= 2 ? MinFirstMoves : MinMoves, MaxMoves);
}
