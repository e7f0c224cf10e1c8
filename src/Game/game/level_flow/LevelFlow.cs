using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.LevelFlow;

/// <summary>The preference keys of level play, lives and the avatar.</summary>
public static class LevelKeys
{
    public const string CurrentLevel = "current_level";
    public const string NextLevel = "next_level";
    public const string AnalyticsLevelStart = "anal_level_start";
    public const string LevelScorePrefix = "level_score_";
    public const string LevelStarsPrefix = "level_stars_";
    public const string AvatarSelected = "avatar_selected";
    public const string NumLives = "num_lives";
    public const string NextLifeTime = "next_life_time";
}

/// <summary>Reaching the game's sceneries by their names in the scenery collection, and showing them.</summary>
public static class Sceneries
{
    public static GameScenerySettingCollection? Collection => BaseSettingsManager.Get<GameScenerySettingCollection>();

    /// <summary>The scenery manager of <paramref name="world"/>'s game.</summary>
    public static SceneryManager? Manager(World world) => StaticContext.Of(world).Optional<SceneryManager>();

    /// <summary>The id of a scenery named in the collection ("WinPopup", "GameScenery", ...), or null.</summary>
    public static ScenerySettingId? Get(string name)
    {
        if (Collection is not { } c) return null;
        return name switch
        {
            nameof(c.FirstScenery) => c.FirstScenery,
            nameof(c.GameScenery) => c.GameScenery,
            nameof(c.StartGamePopup) => c.StartGamePopup,
            nameof(c.WinPopup) => c.WinPopup,
            nameof(c.LosePopup) => c.LosePopup,
            nameof(c.NoMovesOrTimePopup) => c.NoMovesOrTimePopup,
            nameof(c.AlertPopup) => c.AlertPopup,
            nameof(c.RegenLevelPopup) => c.RegenLevelPopup,
            nameof(c.SpecialCandiesAwardPopup) => c.SpecialCandiesAwardPopup,
            nameof(c.BuyLivesPopup) => c.BuyLivesPopup,
            nameof(c.BuyBoostersPopup) => c.BuyBoostersPopup,
            nameof(c.BuyCoinsPopup) => c.BuyCoinsPopup,
            nameof(c.SettingsPopup) => c.SettingsPopup,
            _ => null,
        };
    }

    /// <summary>
    /// Shows a scenery through the navigation without waiting. A scenery the content does not define is
    /// logged and nothing is shown: a missing popup must not break the flow that asked for it.
    /// </summary>
    public static IShowSceneryOperation? Show(World world, ScenerySettingId? id, params object[] data)
    {
        if (Manager(world) is not { } manager)
        {
            Log.Error("Sceneries: no scenery manager to show " + id);
            return null;
        }
        if (!id.HasSettings())
        {
            Log.Error("Sceneries: the scenery " + id + " has no settings");
            return null;
        }
        return manager.Show(id!, data.Length == 0 ? null : data);
    }

    public static IShowSceneryOperation? Show(World world, string name, params object[] data)
    {
        var id = Get(name);
        if (id is null) Log.Error("Sceneries: no scenery named " + name);
        return Show(world, id, data);
    }
}
