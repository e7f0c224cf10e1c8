using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Popups;

/// <summary>
/// The services a meta popup gives its prizes with, taken from the game context when the popup is loaded.
/// Daily-bonus days and spin-wheel segments share one kind of prize (<see cref="DailyBonusType"/>).
/// </summary>
public sealed class MetaPrizes
{
    public GameConfigLoader? GameConfigLoader;
    public GameCurrencyInventory? Currency;
    public IInventoryController? Inventory;
    public GameplayCommonSetting? Common;
    public Brimvale.Framework.UserData.IUserSave? UserSave;
    /// <summary>The store of the context's world, written when there is no user save.</summary>
    public PreferenceStore? Preferences;
    /// <summary>The context's world: its lives system takes a refill.</summary>
    public Brimvale.Engine.World? World;

    /// <summary>
    /// The services a popup that grants prizes cannot do without (the rules, coins, the inventory), named with
    /// <paramref name="neededBy"/> when one is missing; without a user save a grant writes the preference store.
    /// </summary>
    public static MetaPrizes From(IContext context, object neededBy) => new()
    {
        GameConfigLoader = context.Need<GameConfigLoader>(neededBy),
        Currency = context.Need<GameCurrencyInventory>(neededBy),
        Inventory = context.Need<IInventoryController>(neededBy),
        Common = context.Settings?.Get<GameplayCommonSetting>(),
        UserSave = context.Optional<Brimvale.Framework.UserData.IUserSave>(),
        Preferences = context.World.Preferences,
        World = context.World,
    };

    /// <summary>
    /// Puts a grant and what was recorded with it on disk together: the user save writes the preference store
    /// (the kit's records, the daily-bonus day, the spin counters) before the document (coins, boosters).
    /// </summary>
    public void SaveNow()
    {
        if (UserSave is not null) UserSave.Save(true);
        else Store.Save();
    }

    private PreferenceStore Store => Preferences ?? throw new InvalidOperationException("MetaPrizes: made without a context, there is no preference store!!!");

    public GameConfiguration? Rules => GameConfigLoader?.Get();

    /// <summary>Coins for the six coin kinds, a full refill of lives, or boosters; any other value gives nothing.</summary>
    public void Give(DailyBonusType type, int amount)
    {
        switch (type)
        {
            case >= DailyBonusType.Coins1 and <= DailyBonusType.Coins6:
                Need(Currency, "GameCurrencyInventory").AddCoins(amount);
                break;
            case DailyBonusType.Lives:
                RefillLives(World ?? throw new InvalidOperationException("MetaPrizes: made without a context, there are no lives to refill!!!"), Rules?.maxLives ?? 0);
                break;
            case DailyBonusType.Lollipop or DailyBonusType.Bomb or DailyBonusType.Switch or DailyBonusType.ColorBomb:
                IncreaseBoosters(BoosterOf(type), amount);
                break;
            default:
                Log.Warning($"MetaPrizes: prize type {(int)type} gives nothing");
                break;
        }
    }

    /// <summary>Adds boosters past their limit, saving the user.</summary>
    public void IncreaseBoosters(ItemSettingsID item, int amount) =>
        Need(Inventory, "IInventoryController").ClaimReward(new InventoryItemCreateData(item, amount), true, true);

    public ItemSettingsID BoosterOf(DailyBonusType type)
    {
        var common = Need(Common, "GameplayCommonSetting");
        return type switch
        {
            DailyBonusType.Lollipop => common.HammerBoosterId,
            DailyBonusType.Bomb => common.BombBoosterId,
            DailyBonusType.Switch => common.SwitchBoosterId,
            _ => common.ColorBombBoosterId,
        };
    }

    /// <summary>
    /// Lives up to the maximum, free of charge, through the lives system so its countdown stops with the refill
    /// (a countdown left running would add a life past the maximum).
    /// </summary>
    public static void RefillLives(Brimvale.Engine.World world, int maxLives)
    {
        var preferences = world.Preferences;
        if (LevelFlow.LivesSystem.Of(world) is { } lives)
        {
            lives.RefillLives(maxLives, 0);
            return;
        }
        if (preferences.GetInt(PuzzleMatchManager.NumLivesKey, 0) < maxLives) preferences.SetInt(PuzzleMatchManager.NumLivesKey, maxLives);
    }

    private static T Need<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"MetaPrizes: {name} is missing!!!");
}
