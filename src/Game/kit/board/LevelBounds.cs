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

    /// <summary>Below this share of games won by the searching player a level is hard.</summary>
    public const double Hard = 0.5;

    /// <summary>
    /// What breaks the shape a wonder's difficulty should have, read from the searching player's win rate on each of
    /// its levels in order (shares, 0.9): the first three levels easy (the first nearly always won), none a careful
    /// player seldom wins, a hard level at most one in any four and each followed by an easier one, no cliff from
    /// one level to the next, the last level hard but winnable. Empty when the curve keeps every rule.
    /// </summary>
    public static List<string> CurveFaults(IReadOnlyList<double> rates)
    {
        var faults = new List<string>();
        string Pct(double r) => $"{r * 100:0.#}%";
        var lastHard = -1;
        for (var i = 0; i < rates.Count; i++)
        {
            var n = i + 1;
            var floor = n == 1 ? 0.97 : n <= 3 ? 0.9 : 0.25;
            if (rates[i] < floor) faults.Add($"level {n} at {Pct(rates[i])}, below {Pct(floor)}");
            // A share of games is a multiple of one game: a fall of exactly 25 points must not read as more.
            if (i > 0 && rates[i - 1] - rates[i] > 0.25 + 1e-9) faults.Add($"level {n} falls {(rates[i - 1] - rates[i]) * 100:0.#} points from level {n - 1}");
            if (rates[i] >= Hard) continue;
            if (i + 1 < rates.Count && rates[i + 1] <= rates[i]) faults.Add($"hard level {n} is followed by a level no easier");
            if (lastHard >= 0 && i - lastHard < 4) faults.Add($"hard levels {lastHard + 1} and {n} within four levels");
            lastHard = i;
        }
        if (rates.Count > 0 && rates[^1] is var last && (last < 0.3 || last > 0.5)) faults.Add($"the last level at {Pct(last)}, not 30-50%");
        return faults;
    }
}
