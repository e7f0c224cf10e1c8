using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Data;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Commands;

/// <summary>A command that shows one scenery and ends when its screen has hidden again.</summary>
public abstract class SceneryCommand : CommandAsync
{
    protected readonly ScenerySettingId m_SceneryId;
    protected SceneryManager? m_SceneryManager;

    protected SceneryCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important)
    {
        m_SceneryId = sceneryId ?? new ScenerySettingId();
    }

    public ScenerySettingId SceneryId => m_SceneryId;

    protected override void OnGameContexts(IContext context) => m_SceneryManager = context.Optional<SceneryManager>();

    protected SceneryManager Manager =>
        m_SceneryManager ?? throw new InvalidOperationException($"{GetType().Name}: there is no scenery manager!!!");

    /// <summary>Shows the scenery without the wait-for-close flag and awaits its hiding.</summary>
    protected Task ShowAndWaitForHide(object[]? data) => Manager.Show(m_SceneryId, false, data).WaitForHide();
}

/// <summary>
/// Offers the daily bonus: shows the day of the seven-day cycle; the offer time and the next day are
/// recorded when the day's prize is given.
/// </summary>
public class DailyRewardCandyCommand : SceneryCommand
{
    public const string DateLastPlayedKey = "date_last_played";
    public const string DailyBonusDayKey = "daily_bonus_day";
    // Month/day/year with a 24-hour clock, seconds dropped: the form the readiness condition reads back.
    public const string DateFormat = "MM'/'dd'/'yyyy HH':'mm':'ss";

    protected ITimeService? m_ITimeProvider;

    public DailyRewardCandyCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important, sceneryId) { }

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_ITimeProvider = context.Optional<ITimeService>();
    }

    public static string FormatDate(DateTime time) => time.ToString(DateFormat, CultureInfo.InvariantCulture);

    protected override async Task OnExecuteAsync()
    {
        var clock = m_ITimeProvider ?? throw new InvalidOperationException("DailyRewardCandyCommand: there is no time service!!!");
        var day = World.Preferences.GetInt(DailyBonusDayKey, 0);
        // The offer time and the next day are recorded with the prize (the popup saves them together), so a
        // bonus left unclaimed by a crash is offered again instead of being lost.
        var data = new DailyBonusPopupData(day, () =>
        {
            World.Preferences.SetString(DateLastPlayedKey, FormatDate(clock.Now()));
            World.Preferences.SetInt(DailyBonusDayKey, (day + 1) % 7);
        });
        await Manager.Show(m_SceneryId, false, [data]).WaitForHide();
    }
}

/// <summary>Shows the rate-us screen with itself as the screen's <see cref="IRateUs"/>, and records the answer.</summary>
public class RateUsCommand : SceneryCommand, IRateUs
{
    protected CommonData? m_CommonData;
    private PlatformUtilities? m_Platform;

    public RateUsCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important, sceneryId) { }

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_CommonData = context.UserData?.Get<CommonData>();
        m_Platform = context.Optional<PlatformUtilities>();
    }

    protected override Task OnExecuteAsync() => ShowAndWaitForHide([this]);

    public void ClaimReward() { }

    public void OpenNativeReview()
    {
        m_Platform?.Platform.Sharing.RequestStoreReview().Forget();
        Answered();
    }

    public void NotLikeGame() => Answered();

    private void Answered()
    {
        if (m_CommonData is null)
        {
            Log.Error("RateUsCommand: CommonData is missing, the answer is not kept!!!");
            return;
        }
        m_CommonData.RateUsCalled();
        m_CommonData.Save();
    }
}

/// <summary>Shows the privacy policy and records, once it has closed, that it was seen.</summary>
public class ShowPrivacyPolicyCommand : SceneryCommand
{
    protected CommonData? m_CommonData;

    public ShowPrivacyPolicyCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important, sceneryId) { }

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_CommonData = context.UserData?.Get<CommonData>();
    }

    protected override async Task OnExecuteAsync()
    {
        await ShowAndWaitForHide(null);
        var data = m_CommonData ?? throw new InvalidOperationException("ShowPrivacyPolicyCommand: CommonData is missing!!!");
        data.SetSeenPrivacyPolicy();
        data.Save();
    }
}

/// <summary>Shows a configured scenery and waits for it to hide.</summary>
public class ShowScreenCommand : SceneryCommand
{
    public ShowScreenCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important, sceneryId) { }

    protected override Task OnExecuteAsync() => ShowAndWaitForHide(null);
}

/// <summary>
/// Turns stored and pending experience into player levels, one level-up popup per level, saving its
/// progress after every step so an interrupted run resumes at the next event. A level counts as reached
/// when its popup gives its reward.
/// </summary>
public class UserLevelUpCandyCommand : SceneryCommand
{
    protected GameConfigLoader? m_GameConfigLoader;
    protected IMMPAnalytics? m_MMPAnalytics;

    public UserLevelUpCandyCommand(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important,
        ScenerySettingId? sceneryId)
        : base(priority, events, condition, repeatable, blocking, important, sceneryId) { }

    protected override void OnGameContexts(IContext context)
    {
        base.OnGameContexts(context);
        m_GameConfigLoader = context.Optional<GameConfigLoader>();
        m_MMPAnalytics = context.Optional<IMMPAnalytics>();
    }

    protected override Task OnExecuteAsync() => AwardXP();

    public async Task AwardXP()
    {
        var rules = m_GameConfigLoader?.Get() ?? throw new InvalidOperationException("UserLevelUpCandyCommand: the rules file is not loaded!!!");
        var xp = UserData.Of(World).GetXP();
        var level = UserData.Of(World).GetLevel();
        var need = LevelUtility.GetRequiredXP(level, rules);

        // A requirement of 0 (a broken curve) would level up for ever.
        while (xp >= need && need > 0)
        {
            (xp, level, need) = await LevelUp(xp, level, need, UserData.Of(World).GetPendingXP(), rules);
            UserData.Of(World).SetXP(xp);
        }

        var pending = UserData.Of(World).GetPendingXP();
        if (pending == 0) return;
        // About two frames' worth of the pending experience per step, at least 1.
        var step = (int)MathF.Max(2f * World.Clock.DeltaTime * pending, 1.0f);
        while (pending > 0)
        {
            if (pending < step) step = pending;
            pending -= step;
            xp += step;
            if (xp >= need && need > 0) (xp, level, need) = await LevelUp(xp, level, need, pending, rules);
            UserData.Of(World).SetXP(xp);
            UserData.Of(World).SetPendingXP(pending);
        }
    }

    private async Task<(int Xp, int Level, int Need)> LevelUp(int xp, int level, int need, int pending, GameConfiguration rules)
    {
        xp -= need;
        var reached = level + 1;
        // The level and the XP it used are recorded when its reward is given (the popup saves them together);
        // until then the saved record still owes the level-up, so a crash repeats the popup instead of losing it.
        var committed = false;
        void Commit()
        {
            if (committed) return;
            committed = true;
            UserData.Of(World).SetLevel(reached);
            UserData.Of(World).SetXP(xp);
            UserData.Of(World).SetPendingXP(pending);
        }
        XPBar.HoldFull(World, level);
        try { await ShowAndWaitForHide([new LevelUpPopupData(reached, Commit)]); }
        finally { XPBar.HoldFull(World, 0); }
        if (!committed)
        {
            Log.Warning("UserLevelUpCandyCommand: the level-up popup closed without giving level " + reached + "'s reward");
            Commit();
        }
        m_MMPAnalytics?.UserLevelUp(reached);
        return (xp, reached, LevelUtility.GetRequiredXP(reached, rules));
    }
}

/// <summary>Opens the wonder last played on the map (its popup shows the won level's star) and ends at once.</summary>
public class CommandOpenCurrentWonder : CommandAsync
{
    protected Brimvale.Game.Wonders.WonderService? m_WonderService;

    public CommandOpenCurrentWonder(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important) { }

    protected override void OnGameContexts(IContext context) => m_WonderService = context.Optional<Brimvale.Game.Wonders.WonderService>();

    protected override Task OnExecuteAsync()
    {
        (m_WonderService ?? throw new InvalidOperationException("CommandOpenCurrentWonder: there is no wonder service!!!")).OpenLastActiveWonder();
        return Task.CompletedTask;
    }
}

/// <summary>What the rate-us screen calls on the object it was shown with.</summary>
public interface IRateUs
{
    void ClaimReward();
    void OpenNativeReview();
    void NotLikeGame();
}
