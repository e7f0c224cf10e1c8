using System.Globalization;
using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// Where a level's stars and best score are kept: the wonder, its cycle (0 the first build, one more for each
/// promotion) and the level's number in that cycle, the one its button on the wonder shows. Every wonder repeats
/// the level files' numbers and a promoted cycle draws its files at random, so the file's number alone would name
/// one record for many levels.
/// </summary>
public readonly record struct LevelPlace(string Wonder, int Cycle, int Number)
{
    /// <summary>"level_stars_" + wonder + "_" + cycle + "_" + number, e.g. "level_stars_windmill_0_1".</summary>
    public string StarsKey => LevelKeys.LevelStarsPrefix + Suffix;

    /// <summary>"level_score_" + wonder + "_" + cycle + "_" + number.</summary>
    public string ScoreKey => LevelKeys.LevelScorePrefix + Suffix;

    private string Suffix => string.Create(CultureInfo.InvariantCulture, $"{Wonder}_{Cycle}_{Number}");

    /// <summary>The place of the level the wonder plays next: its won levels of this cycle + 1, its last once all are won.</summary>
    public static LevelPlace Next(UserData records, Wonder wonder)
    {
        var id = wonder.WonderID;
        var number = records.GetLevelsCompleted(id) + 1;
        if (wonder.TotalLevelCount > 0) number = Math.Min(number, wonder.TotalLevelCount);
        return new LevelPlace(id, records.GetPromotes(id), number);
    }
}

/// <summary>
/// The records of earlier builds, which kept a level's stars and best score under the level file's number alone
/// ("level_stars_" + number, "level_score_" + number), shared by every wonder and cycle.
/// </summary>
public static partial class SharedLevelRecords
{
    [GeneratedRegex("^level_(stars|score)_([0-9]{1,5})$", RegexOptions.CultureInvariant)]
    private static partial Regex SharedKey();

    public static bool IsSharedKey(string key) => SharedKey().IsMatch(key);

    /// <summary>
    /// Moves every shared record to the places it stood for and deletes it; answers how many it moved. What the
    /// player saw stays: the first wonder's first cycle takes each (the single line of levels the records were
    /// named for), and the won levels of every wonder's current cycle take the one their buttons showed. Which
    /// wonder won a shared record cannot be told, so a later wonder's won level keeps what its button showed (it
    /// may be the better of two wonders' stars): less would take away stars the player may have won there. A place
    /// that already holds more keeps it.
    /// </summary>
    public static int Move(PreferenceStore preferences, UserData records, IReadOnlyList<Wonder> wonders)
    {
        var shared = preferences.Keys.Where(IsSharedKey).Order(StringComparer.Ordinal).ToList();
        if (shared.Count == 0 || wonders.Count == 0) return 0;
        foreach (var key in shared)
        {
            var match = SharedKey().Match(key);
            var stars = match.Groups[1].Value == "stars";
            var number = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            var value = preferences.GetInt(key, 0);
            value = stars ? Math.Clamp(value, 0, 3) : Math.Max(value, 0);
            var places = new List<LevelPlace> { new(wonders[0].WonderID, 0, number) };
            foreach (var wonder in wonders)
            {
                var id = wonder.WonderID;
                if (number <= records.GetLevelsCompleted(id)) places.Add(new LevelPlace(id, records.GetPromotes(id), number));
            }
            foreach (var place in places.Distinct())
            {
                var to = stars ? place.StarsKey : place.ScoreKey;
                if (value > 0 && preferences.GetInt(to, 0) < value) preferences.SetInt(to, value);
            }
            preferences.DeleteKey(key);
        }
        preferences.Save();
        Log.Info($"SharedLevelRecords: {shared.Count} records of earlier builds moved to their wonders");
        return shared.Count;
    }
}
