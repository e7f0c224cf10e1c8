/*
 * Holds the tunable numbers of the game and answers the questions that depend on them: points for
 * a tile or element, coins and experience for a player level, and board zoom for a screen size. An
 * instance starts with defaults from its field initialisers, and GameConfigLoader deserialises the
 * rules file into one and checks it before handing it out. The lookups share one pattern: scan a
 * list of overrides in order, take the first match, otherwise use a default or a formula. They
 * read the public fields afresh on each call, so a changed field takes effect at once.
 */
using Brimvale.Framework.Settings;
using Brimvale.Framework.Ads;

namespace Brimvale.Kit.Board;

/// <summary>
/// The kit's rules and economy numbers, read from the rules file "game_configuration". The constructor's values
/// are the defaults that a key missing from the file keeps.
/// </summary>
public class GameConfiguration
{
    /// <summary>
    /// Plain numbers without an initialiser stay 0 when the rules file leaves them out.
    /// </summary>
    public int maxLives;
    public int timeToNextLife;
    public int refillFullCost;
    public int refillOneCost;
    public int initialCoins;
    public int numExtraMoves;
    public int extraMovesCost;
    public int numExtraTime;
    public int extraTimeCost;
    public int StartGameBoosterMinLevel;
    public int defaultTileScore;
    /// <summary>
    /// Holds both TileScore and ElementScore entries; the lookups skip null entries, and order
    /// matters because the first match wins.
    /// </summary>
    public List<ScoreOverride?> scoreOverrides = new();
    public int scorePerRemainingMove;
    public Dictionary<BoosterType, int> newUserBoosterAmount = PerBooster(3);
    public Dictionary<BoosterType, int> ingameBoosterAmount = PerBooster(1);
    public Dictionary<BoosterType, int> ingameBoosterCost = PerBooster(100);
    public Dictionary<BoosterType, int> shopBoosterCost = PerBooster(100);
    public Dictionary<BoosterType, int> shopBoosterFreeTimer = PerBooster(-1);
    public Dictionary<RRewardedAdPlacement, AdSetup> rewardedAdSetup = DefaultAdSetup();
    public float defaultZoomLevel;
    public float defaultCanvasScalingMatch;
    public List<ResolutionOverride?> resolutionOverrides = new();
    public string? adsGameIdIos;
    public string? adsGameIdAndroid;
    public bool adsTestMode;
    public int rewardedAdCoins;
    public List<IapItem?> iapItems = new();
    public List<DailyBonusItem?> dailyBonus = DefaultDailyBonus();
    public int spinWheelMinLevel;
    public int spinWheelCost;
    public int spinWheelCostIncrement;
    public List<SpinWheelItem?> spinWheelItems = DefaultSpinWheel();
    public int FreeCoinsAmount;
    public int FreeCoinsTimer;
    public int AdCoinsAmount;
    public int XPParamA;
    public int XPParamB;
    public int XPParamC;
    public int XPParamD;
    /// <summary>
    /// Index 0 is level 1, so three entries cover levels 1 to 3 and level 4 is the first to use the
    /// formula.
    /// </summary>
    public List<int> XPOverrides = new();
    public int CoinParamA;
    public int CoinParamB;
    public int CoinParamC;
    public List<LevelUpReward?> LevelUpRewards = new();

    /// <summary>
    /// Builds a new dictionary per call with a key for every booster type, so the default maps can
    /// be edited separately. Two enum names with the same value would make ToDictionary throw.
    /// </summary>
    private static Dictionary<BoosterType, int> PerBooster(int value) =>
        Enum.GetValues<BoosterType>().ToDictionary(b => b, _ => value);

    private static Dictionary<RRewardedAdPlacement, AdSetup> DefaultAdSetup() =>
        Enum.GetValues<RRewardedAdPlacement>().ToDictionary(p => p, _ => new AdSetup { TimerMinutes = 720, CountBeforeTimer = 1 });

    /// <summary>
    /// Shared source of the daily bonus and the wheel defaults, so a change here alters both.
    /// Coins3 appears twice with different amounts, so the type alone does not identify a prize.
    /// </summary>
    private static readonly (DailyBonusType Type, int Amount)[] s_DefaultPrizes =
    [
        (DailyBonusType.Coins1, 10), (DailyBonusType.Coins2, 20), (DailyBonusType.Coins3, 30), (DailyBonusType.Coins3, 40),
        (DailyBonusType.Coins4, 50), (DailyBonusType.Coins5, 100), (DailyBonusType.Coins6, 300),
    ];

    private static List<DailyBonusItem?> DefaultDailyBonus() =>
        s_DefaultPrizes.Select(p => (DailyBonusItem?)new DailyBonusItem { type = p.Type, amount = p.Amount }).ToList();

    /// <summary>
    /// The seven shared prizes plus one of 500 give eight items, all with the same frequency.
    /// </summary>
    private static List<SpinWheelItem?> DefaultSpinWheel()
    {
        var items = s_DefaultPrizes.Select(p => (SpinWheelItem?)new SpinWheelItem { type = p.Type, amount = p.Amount, frequency = 1 }).ToList();
        items.Add(new SpinWheelItem { type = DailyBonusType.Coins6, amount = 500, frequency = 1 });
        return items;
    }

    public int GetTileScore(Tile tile)
    {
        // The special candies are tested before Candy, so a tile matching both counts as
        // SpecialCandy. A null tile or any other type gives null and scores the default.
        TileScoreType? kind = tile switch
        {
            StripedCandy or WrappedCandy or ColorBomb => TileScoreType.SpecialCandy,
            SpecialBlock => TileScoreType.SpecialBlock,
            Collectable => TileScoreType.Collectable,
            Candy => TileScoreType.NormalCandy,
            _ => null,
        };
        if (kind is null) return defaultTileScore;
        // The exact type test keeps ElementScore entries, and any subclass of TileScore, out of
        // this lookup. A matching override of 0 is returned as 0 and does not fall back to the
        // default.
        foreach (var o in scoreOverrides)
            if (o is not null && o.GetType() == typeof(TileScore) && ((TileScore)o).type == kind) return o.score;
        return defaultTileScore;
    }

    public int GetElementScore(ElementType type)
    {
        foreach (var o in scoreOverrides)
            if (o is not null && o.GetType() == typeof(ElementScore) && ((ElementScore)o).type == type) return o.score;
        return defaultTileScore;
    }

    /// <summary>Coins for reaching a player level. A zero <see cref="CoinParamC"/> (a file that left it out) gives no coins instead of dividing by zero.</summary>
    public int GetCoinRewardForLevel(int level)
    {
        if (CoinParamC == 0) return 0;
        // The float cast comes first, so the product cannot overflow int and the division keeps
        // its fraction.
        float x = ((float)level * level * CoinParamB / CoinParamC + CoinParamA) / 10f;
        // Rounds to a multiple of 10, with halves going to the even ten. With A = 100, B = 50, C =
        // 10, level 3 gives 45 + 100 = 145, then 14.5, which rounds to 14 and pays 140.
        return 10 * (int)MathF.Round(x, MidpointRounding.ToEven);
    }

    public float GetZoomLevel(int screenWidth, int screenHeight)
    {
        // Width and height must both match exactly, so an entry for 1080 by 1920 does not serve
        // 1920 by 1080.
        foreach (var r in resolutionOverrides)
            if (r is not null && r.width == screenWidth && r.height == screenHeight) return r.zoomLevel;
        return defaultZoomLevel;
    }

    public class AdSetup
    {
        public int TimerMinutes;
        public int CountBeforeTimer;
    }

    public class LevelUpReward
    {
        public int[]? Boosters;
    }
}

/// <summary>
/// The base carries only the points; each subclass adds the key it is matched by. A new subclass
/// has no effect until a lookup tests for its type.
/// </summary>
public abstract class ScoreOverride
{
    public int score;
}

public class TileScore : ScoreOverride
{
    public TileScoreType type;
    public override string ToString() => string.Format("{0}: {1}", type, score);
}

public class ElementScore : ScoreOverride
{
    public ElementType type;
    public override string ToString() => string.Format("{0}: {1}", type, score);
}

public class DailyBonusItem
{
    public DailyBonusType type;
    public int amount;
}

public class SpinWheelItem
{
    public DailyBonusType type;
    public int amount;
    public int frequency;
}

public class ResolutionOverride
{
    public string? name;
    public int width;
    public int height;
    public float zoomLevel;
    public float canvasScalingMatch;
}

public class IapItem
{
    public string? storeIdApple;
    public string? storeIdGoogle;
    public IAPType type;
    public string? name;
    public int numCoins;
    public int numLollipops;
    public int numBombs;
    public int numSwitches;
    public int numColorBombs;
    public int discount;
    public bool mostPopular;
    public bool bestValue;
    public CoinIcon coinIcon;
    public int LevelsFinished;
    public int MinutesPlayed;
    public bool ShowOnAppLaunch;
    public int AllowAgainAfterDays;

    public string? storeId => storeIdGoogle;
}

public static class LevelUtility
{
    /// <summary>Experience needed for a player level (from 1). Levels below 1 need none rather than throwing.</summary>
    public static int GetRequiredXP(int level, GameConfiguration config)
    {
        if (level < 1) return 0;
        // Overrides are returned as written, without the rounding to thousands below.
        if (level - 1 < config.XPOverrides.Count) return config.XPOverrides[level - 1];
        double v = config.XPParamA * Math.Pow(level, 3) + config.XPParamB * Math.Pow(level, 2) + config.XPParamC * level + config.XPParamD;
        // The cast applies to v before the integer division, so the result drops to a whole
        // thousand: 3600 becomes 3000, and anything from 0 to 999 becomes 0.
        return (int)v / 1000 * 1000;
    }
}
