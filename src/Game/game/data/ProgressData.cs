using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Framework.UserData;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Data;

/// <summary>One kept preference: a number, or a record's text (<see cref="T"/> set).</summary>
public class ProgressEntry
{
    public string K = "";
    public int N;
    public string? T;
}

/// <summary>
/// The level and wonder progress the kit keeps in the preference store ("next_level", the levels' best
/// scores and stars, the wonders', rooms' and player level's records), copied into the save document at every
/// save (save document key "Prog"), so the remote copy brings it back to a reinstall or another device.
/// The preference store stays the kit's own: a key it lacks when the document loads is taken from here;
/// a key it holds is never overwritten.
/// </summary>
public partial class ProgressData : DataModule
{
    public List<ProgressEntry> P = new();

    /// <summary>More than the game's levels, wonders and rooms ever make.</summary>
    public const int MaxEntries = 20_000;

    private const string Id = "[A-Za-z0-9_-]{1,64}";

    // A level's score and stars are kept by wonder, cycle and number ("level_stars_windmill_0_1"); an earlier
    // build's save names them by the number alone ("level_stars_1"), which the kit moves to their wonders.
    [GeneratedRegex("^(next_level|current_level|level_(score|stars)_(" + Id + "_[0-9]{1,9}_)?[0-9]{1,5})$", RegexOptions.CultureInvariant)]
    private static partial Regex NumberKey();

    [GeneratedRegex("^(LEVEL|WONDER_" + Id + "|ROOM_" + Id + ")$", RegexOptions.CultureInvariant)]
    private static partial Regex RecordKey();

    public static bool IsNumberKey(string key) => NumberKey().IsMatch(key);

    public static bool IsRecordKey(string key) => RecordKey().IsMatch(key);

    /// <summary>
    /// Only the progress keys, each once, numbers not negative (stars 0 to 3), records that read as the kit's
    /// record of that key: nothing else of the preference store (consent, the player's code, the upload grant)
    /// can come in through a save.
    /// </summary>
    public override (string Field, string Problem)? CheckSaved()
    {
        if (P.Count > MaxEntries) return ("P", $"holds {P.Count} entries, more than {MaxEntries}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < P.Count; i++)
        {
            var entry = P[i];
            if (entry is null) return ($"P[{i}]", "is missing");
            if (entry.K is not null && !seen.Add(entry.K)) return ($"P[{i}].K", $"repeats the key {entry.K}");
            if (Check(entry) is { } problem) return ($"P[{i}].{problem.Field}", problem.Problem);
        }
        return null;
    }

    /// <summary>What is wrong with one entry (its field and the problem), or null.</summary>
    public static (string Field, string Problem)? Check(ProgressEntry entry)
    {
        if (entry.K is null) return ("K", "names no key");
        if (IsNumberKey(entry.K))
        {
            if (entry.T is not null) return ("T", $"gives text for the number {entry.K}");
            if (entry.N < 0) return ("N", $"holds {entry.N} for {entry.K}, below 0");
            if (entry.K.StartsWith(LevelKeys.LevelStarsPrefix, StringComparison.Ordinal) && entry.N > 3) return ("N", $"holds {entry.N} stars, more than 3");
            return null;
        }
        if (!IsRecordKey(entry.K)) return ("K", $"'{entry.K}' is no progress key");
        if (entry.T is null) return ("T", $"is missing for the record {entry.K}");
        return UserData.CheckProgressRecord(entry.K, entry.T) is { } record ? ("T", record) : null;
    }

    /// <summary>Copies the progress now in the world's preference store; keys seen before but gone from the store go.</summary>
    public void Mirror(World world)
    {
        var preferences = world.Preferences;
        var keys = new List<string>(P.Select(e => e.K));
        keys.Add(LevelKeys.NextLevel);
        keys.Add(LevelKeys.CurrentLevel);
        // Every level's score and stars the store holds, of every wonder and cycle.
        keys.AddRange(preferences.Keys.Where(IsNumberKey).Order(StringComparer.Ordinal));
        keys.AddRange(UserData.Of(world).ProgressRecordKeys());
        var entries = new List<ProgressEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!seen.Add(key) || !preferences.HasKey(key) || entries.Count >= MaxEntries) continue;
            var entry = IsNumberKey(key) ? new ProgressEntry { K = key, N = preferences.GetInt(key, 0) } : new ProgressEntry { K = key, T = preferences.GetString(key) };
            // A damaged record the kit reads as its defaults is not copied: the save would then fail its own check.
            if (Check(entry) is null) entries.Add(entry);
            else if (P.Find(e => e.K == key) is { } kept) entries.Add(kept);
        }
        P = entries;
        MarkAsDirty();
    }

    /// <summary>Puts back every kept key the preference store lacks (a reinstall, another device, a lost store); answers how many.</summary>
    public int RestoreMissing(PreferenceStore preferences) => Restore(preferences, overwrite: false);

    /// <summary>Makes the world's store's progress this one: every kept key written, every other progress key of the store removed.</summary>
    public int RestoreAll(World world)
    {
        var preferences = world.Preferences;
        var kept = P.Where(e => e?.K is not null && Check(e) is null).Select(e => e.K).ToHashSet(StringComparer.Ordinal);
        // The store's progress keys as a save would copy them: those the kept progress lacks go.
        var saved = P;
        Mirror(world);
        var stale = P.Select(e => e.K).Where(k => !kept.Contains(k)).ToList();
        P = saved;
        foreach (var key in stale) preferences.DeleteKey(key);
        return Restore(preferences, overwrite: true);
    }

    private int Restore(PreferenceStore preferences, bool overwrite)
    {
        var restored = 0;
        foreach (var entry in P)
        {
            if (entry?.K is null || !overwrite && preferences.HasKey(entry.K) || Check(entry) is not null) continue;
            if (entry.T is null) preferences.SetInt(entry.K, entry.N);
            else preferences.SetString(entry.K, entry.T);
            restored++;
        }
        if (restored > 0) preferences.Save();
        return restored;
    }
}

public sealed class ProgressDataLoader : DataModuleLoader<ProgressData>
{
    // Saves of earlier builds kept no progress.
    public override bool IsInEverySave() => false;
}
