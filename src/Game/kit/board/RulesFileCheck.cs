namespace Brimvale.Kit.Board;

/// <summary>
/// The ranges the rules file's numbers must keep: the start refuses a file outside them (naming the file and the
/// field) and the settings check reports every one.
/// </summary>
public static class RulesFileCheck
{
    /// <summary>The highest score one tile, one element layer or one move left may be worth.</summary>
    public const int MaxTileScore = 10_000;

    /// <summary>Each field outside its range, with what is wrong; empty for a sound file.</summary>
    public static List<(string Field, string Problem)> Check(GameConfiguration rules)
    {
        var faults = new List<(string, string)>();
        void Range(string field, int value, int low, int high)
        {
            if (value < low || value > high) faults.Add((field, $"must be from {low} to {high}, not {value}"));
        }
        void AtLeast(string field, int value, int low)
        {
            if (value < low) faults.Add((field, low == 0 ? $"must not be negative, not {value}" : $"must be at least {low}, not {value}"));
        }
        // Lives below one never come back and a life that takes no time is endless play.
        AtLeast(nameof(rules.maxLives), rules.maxLives, 1);
        AtLeast(nameof(rules.timeToNextLife), rules.timeToNextLife, 1);
        AtLeast(nameof(rules.refillFullCost), rules.refillFullCost, 0);
        AtLeast(nameof(rules.refillOneCost), rules.refillOneCost, 0);
        AtLeast(nameof(rules.initialCoins), rules.initialCoins, 0);
        // A negative score takes points away for a match; a huge one overflows the level's total.
        Range(nameof(rules.defaultTileScore), rules.defaultTileScore, 0, MaxTileScore);
        for (var i = 0; i < rules.scoreOverrides.Count; i++)
            if (rules.scoreOverrides[i] is { } o) Range($"scoreOverrides[{i}].score", o.score, 0, MaxTileScore);
        Range(nameof(rules.scorePerRemainingMove), rules.scorePerRemainingMove, 0, MaxTileScore);
        // Bought moves or seconds: none would sell nothing, and more than a level may give is no limit.
        Range(nameof(rules.numExtraMoves), rules.numExtraMoves, 1, LevelDesignCheck.MaxMoves);
        Range(nameof(rules.numExtraTime), rules.numExtraTime, 1, LevelDesignCheck.MaxSeconds);
        AtLeast(nameof(rules.extraMovesCost), rules.extraMovesCost, 0);
        AtLeast(nameof(rules.extraTimeCost), rules.extraTimeCost, 0);
        return faults;
    }

    /// <summary>The settings check's reading of the rules file under <paramref name="content"/>: every fault, naming the file and the field.</summary>
    public static List<string> CheckContent(string content)
    {
        const string file = GameConfigLoader.ResourcePath + ".json";
        var path = Path.Combine(content, file);
        if (!File.Exists(path)) return [$"{file}: the rules file is missing"];
        GameConfiguration rules;
        try { rules = Brimvale.Kit.Core.KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), File.ReadAllText(path), file); }
        catch (Brimvale.Kit.Core.KitDataException e) { return [e.Message]; }
        return Check(rules).Select(f => $"{file}: {f.Field} {f.Problem}").ToList();
    }
}
