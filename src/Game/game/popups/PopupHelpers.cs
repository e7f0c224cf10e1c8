using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Popups;

/// <summary>What the level popups share: the goal list, the avatar, the game's services, the coin shop.</summary>
public static class PopupHelpers
{
    /// <summary>The service of <paramref name="world"/>'s game, if it has one.</summary>
    public static T? Service<T>(World world) where T : class => StaticContext.Of(world).Optional<T>();

    /// <summary>The rules of <paramref name="world"/>'s game, once loaded.</summary>
    public static GameConfiguration? Config(World world) => Service<GameConfigLoader>(world)?.Get();

    public static void SetText(Text? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    public static void SetActive(GameObject? obj, bool active) => obj?.SetActive(active);

    /// <summary>The level line: "{term} {level}" for a level above 0, empty for a promotion level (-1).</summary>
    public static string LevelLine(World world, LocalizedTermId term, int level) => level > 0 ? term.GetTranslationFormatted(world, level) : "";

    /// <summary>Shows the girl or the boy by "avatar_selected" (0 the girl, anything else the boy).</summary>
    public static void ShowAvatar(PreferenceStore preferences, GameObject? girl, GameObject? boy)
    {
        var boySelected = preferences.GetInt(LevelKeys.AvatarSelected, 0) != 0;
        girl?.SetActive(!boySelected);
        boy?.SetActive(boySelected);
    }

    /// <summary>
    /// Fills a goal list: a copy of the template's goal widget under the group for each goal that is not a
    /// score goal, and the score goal shown alone or beside the others. Returns the widgets made.
    /// </summary>
    public static List<GoalUiElement> BuildGoals(IReadOnlyList<Goal?> goals, GameObject? goalPrefab, GameObject? goalGroup,
        GameObject? scoreGoalGroup, Text? scoreGoalAmountText, GameObject? scoreGoalOnlyItem, Text? scoreGoalOnlyItemText)
    {
        var made = new List<GoalUiElement>(8);
        foreach (var goal in goals)
        {
            if (goal is null || goal.GetType() == typeof(ReachScoreGoal) || goalPrefab is null || goalGroup is null) continue;
            var copy = EngineObject.Instantiate(goalPrefab, goalGroup.Transform, false);
            copy.SetActive(true);
            var widget = copy.GetComponent<GoalUiElement>() ?? copy.AddComponent<GoalUiElement>();
            widget.Fill(goal);
            made.Add(widget);
        }
        var score = goals.FirstOrDefault(g => g is not null && g.GetType() == typeof(ReachScoreGoal)) as ReachScoreGoal;
        var scoreOnly = score is not null && goals.Count(g => g is not null) == 1;
        SetActive(scoreGoalGroup, score is not null && !scoreOnly);
        SetActive(scoreGoalOnlyItem, scoreOnly);
        if (score is not null && (scoreOnly ? scoreGoalOnlyItemText : scoreGoalAmountText) is { } scoreText) scoreText.Text = LocalizationManager.Of(scoreText.World).FormatAmount(score.score);
        return made;
    }

    public static void DestroyAll(List<GoalUiElement> widgets)
    {
        foreach (var w in widgets)
            if (w) EngineObject.Destroy(w.GameObject);
        widgets.Clear();
    }

    /// <summary>Opens the shop on the coins; until the game has a shop scenery this is reported and nothing opens.</summary>
    public static void OpenCoinShop(World world)
    {
        var coins = Service<GameCurrencyInventory>(world)?.GetCoinId();
        if (Service<ShopService>(world) is not { } shop || !(StaticContext.Of(world)?.Settings?.Get<ShopCommonSetting>()?.ShopScenery).HasSettings())
        {
            Log.Warning("The coin shop is not available yet");
            return;
        }
        shop.OpenShop(coins, false);
    }

    /// <summary>Opens the coin purchase popup; until the shop's popup exists this is reported and nothing opens.</summary>
    public static void BuyCoins(World world)
    {
        var id = Sceneries.Collection?.BuyCoinsPopup;
        if (!id.HasSettings())
        {
            Log.Warning("The coin shop is not available yet");
            return;
        }
        Sceneries.Show(world, id, Service<GameCurrencyInventory>(world)?.GetCoinId() ?? new ItemSettingsID());
    }

    /// <summary>The start-of-level rocket may be offered once the player has reached the rules file's level.</summary>
    public static bool RocketBoosterEligible(World world) =>
        world.Preferences.GetInt(LevelKeys.NextLevel, 0) >= (Config(world)?.StartGameBoosterMinLevel ?? int.MaxValue);

    public static void ShowRocketGroups(World world, GameObject? getBoosterGroup, GameObject? hasBoosterGroup)
    {
        var eligible = RocketBoosterEligible(world);
        var has = PuzzleMatchManager.Of(world)?.HasRocketBooster ?? false;
        SetActive(getBoosterGroup, eligible && !has);
        SetActive(hasBoosterGroup, eligible && has);
    }
}
