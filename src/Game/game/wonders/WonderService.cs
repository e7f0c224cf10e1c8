using Brimvale.Kit.Core;

namespace Brimvale.Game.Wonders;

/// <summary>
/// Picks the wonder to show. The wonders are the app manager's, in map order; a wonder's progress is its saved
/// record.
/// </summary>
public class WonderService
{
    private static Wonder[] AllWonders => PuzzleMatchManager.instance?.allWonders ?? [];

    /// <summary>The first wonder whose settings id is <paramref name="wonderSettingId"/>.</summary>
    public Wonder? GetWonder(string? wonderSettingId) =>
        wonderSettingId is null ? null : AllWonders.FirstOrDefault(w => w.NewWonderId == wonderSettingId);

    public Wonder? GetFirstWonder() => AllWonders.FirstOrDefault();

    /// <summary>Finished, or promoted at least once.</summary>
    public bool IsWonderFinished(string? wonderSettingId) => GetWonder(wonderSettingId) is { } w && IsFinishedOrPromoted(w);

    public bool IsFirstWonderFinished() => GetFirstWonder() is { } w && IsFinishedOrPromoted(w);

    private static bool IsFinishedOrPromoted(Wonder w) => UserData.IsWonderFinished(w.WonderID) || UserData.GetPromotes(w.WonderID) > 0;

    /// <summary>The last played wonder when still valid, else the first unlocked one still in its first cycle, else the last.</summary>
    public Wonder? GetLastActiveWonder(string? lastPlayedWonderId)
    {
        var all = AllWonders;
        if (lastPlayedWonderId is not null && all.LastOrDefault(w => w.NewWonderId == lastPlayedWonderId) is { } last) return last;
        foreach (var w in all)
            if (UserData.IsWonderUnlocked(w.WonderID) && !UserData.IsWonderFinished(w.WonderID) && UserData.GetPromotes(w.WonderID) == 0)
                return w;
        return all.LastOrDefault();
    }
}
