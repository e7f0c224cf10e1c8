using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;
using Brimvale.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Commands;

/// <summary>
/// Whether a rolling 24 hours of local game time have passed since the daily bonus was last offered
/// (compared with <see cref="m_Ready"/>). Never offered: true whatever <see cref="m_Ready"/> says.
/// </summary>
public class ConditionDailyRewardCandyReady : Condition
{
    public CBool m_Ready = new(false);
    [NonSerialized] protected ITimeService? m_TimeService;

    protected override void OnGameContexts(IContext context) => m_TimeService = context.Optional<ITimeService>();

    public override bool IsTrue()
    {
        if (!World.Preferences.HasKey(DailyRewardCandyCommand.DateLastPlayedKey)) return true;
        var text = World.Preferences.GetString(DailyRewardCandyCommand.DateLastPlayedKey, "");
        // Only the daily-reward command writes the key; a text it could not have written counts as never
        // offered, so a damaged value cannot lock the bonus away for good.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
        {
            Log.Warning($"ConditionDailyRewardCandyReady: unreadable {DailyRewardCandyCommand.DateLastPlayedKey} '{text}', the bonus is offered");
            return true;
        }
        var clock = m_TimeService ?? throw new InvalidOperationException("ConditionDailyRewardCandyReady: SetContexts was not called!!!");
        return (clock.Now() - last).TotalHours >= 24.0 == m_Ready.Get();
    }
}

/// <summary>Whether the stored or pending experience owes a level-up (compared with <see cref="m_Ready"/>).</summary>
public class ConditionUserLevelUpCandyReady : Condition
{
    public CBool m_Ready = new(false);
    [NonSerialized] protected GameConfigLoader? m_GameConfigLoader;

    protected override void OnGameContexts(IContext context) => m_GameConfigLoader = context.Optional<GameConfigLoader>();

    public override bool IsTrue()
    {
        var rules = m_GameConfigLoader?.Get() ?? throw new InvalidOperationException("ConditionUserLevelUpCandyReady: the rules file is not loaded!!!");
        var owed = UserData.Of(World).GetXP() >= LevelUtility.GetRequiredXP(UserData.Of(World).GetLevel(), rules) || UserData.Of(World).GetPendingXP() >= 1;
        return owed == m_Ready.Get();
    }
}

/// <summary>Whether the privacy policy has been seen (compared with <see cref="m_Seen"/>).</summary>
public class ConditionSeenPrivacyPolicy : Condition
{
    public bool m_Seen;
    [NonSerialized] protected CommonData? m_CommonData;

    protected override void OnGameContexts(IContext context) => m_CommonData = context.UserData?.Get<CommonData>();

    public override bool IsTrue() =>
        (m_CommonData ?? throw new InvalidOperationException("ConditionSeenPrivacyPolicy: CommonData is missing!!!")).GetSeenPrivacyPolicy() == m_Seen;
}

/// <summary>Whether the player has answered the rate-us prompt at least once (compared with <see cref="m_Valid"/>).</summary>
public class ConditionRateUsDone : Condition
{
    public bool m_Valid = true;
    [NonSerialized] protected CommonData? m_CommonData;

    protected override void OnGameContexts(IContext context) => m_CommonData = context.UserData?.Get<CommonData>();

    public override bool IsTrue() =>
        (m_CommonData ?? throw new InvalidOperationException("ConditionRateUsDone: CommonData is missing!!!")).GetRateUsCount() > 0 == m_Valid;
}

/// <summary>Whether the level being played ("current_level", -1 when none) is <see cref="m_LevelID"/>.</summary>
public class ConditionCurrentGameLevel : Condition
{
    public const string CurrentLevelKey = "current_level";

    public int m_LevelID = 1;

    public override bool IsTrue() => World.Preferences.GetInt(CurrentLevelKey, -1) == m_LevelID;
}

/// <summary>Whether level <see cref="m_LevelID"/> lies below "next_level" (compared with <see cref="m_Finished"/>).</summary>
public class ConditionLevelFinished : Condition
{
    public const string NextLevelKey = "next_level";

    public int m_LevelID = 1;
    public bool m_Finished = true;

    public override bool IsTrue() => m_LevelID < World.Preferences.GetInt(NextLevelKey, 0) == m_Finished;
}

/// <summary>
/// Whether at least <see cref="m_LevelEnds"/> levels have ended (won, or lost once the player gave up) since a level
/// end last showed an interstitial, the one ending now counted: the level ends' ads keep a distance in levels, so
/// two wins in a row never both end in one.
/// </summary>
public class ConditionLevelEndsSinceInterstitial : Condition
{
    /// <summary>Level ends since the last level end's interstitial; absent while the player has met none.</summary>
    public const string LevelEndsKey = "level_ends_since_interstitial";

    public int m_LevelEnds = 1;

    public override bool IsTrue() => World.Preferences.GetInt(LevelEndsKey, int.MaxValue) >= m_LevelEnds;

    /// <summary>One more level has ended; a player who has met no level end's interstitial keeps no count.</summary>
    public static void CountLevelEnd(PreferenceStore preferences)
    {
        var ends = preferences.GetInt(LevelEndsKey, int.MaxValue);
        if (ends < 1000) preferences.SetInt(LevelEndsKey, ends + 1);
    }

    /// <summary>A level end's interstitial was shown: the count starts again.</summary>
    public static void InterstitialShown(PreferenceStore preferences) => preferences.SetInt(LevelEndsKey, 0);
}

/// <summary>Whether stage <see cref="m_StageIndex"/> of a wonder is built (compared with <see cref="m_Finished"/>), read afresh from its saved record.</summary>
public class ConditionStageBuildFinished : Condition
{
    public string? m_WonderId;
    public int m_StageIndex;
    public bool m_Finished = true;

    public override bool IsTrue() => m_StageIndex < UserData.Of(World).LoadWonderHack(m_WonderId ?? "") == m_Finished;
}

/// <summary>
/// Whether the wonder being played has a won level its popup has not shown yet (compared with
/// <see cref="m_Pending"/>): back on the map after a win, its wonder opens so the level's star flies in.
/// </summary>
public class ConditionWonderStarPending : Condition
{
    public bool m_Pending = true;
    [NonSerialized] protected Brimvale.Game.Wonders.WonderService? m_WonderService;

    protected override void OnGameContexts(IContext context) => m_WonderService = context.Optional<Brimvale.Game.Wonders.WonderService>();

    public override bool IsTrue()
    {
        var wonder = m_WonderService?.GetLastActiveWonder();
        var pending = wonder is not null && UserData.Of(World).GetPendingStar(wonder.WonderID);
        return pending == m_Pending;
    }
}
