/*
 * Tests the commands that open popups when the map starts, and the conditions that decide whether
 * they run. A test registers commands with MetaCommandFixture.Start, raises the map start, then
 * claims or closes the top popup, which lets the running command finish and the next one begin.
 * Progress is read back from the preferences and user data of the current World, and time moves
 * only through Now. MetaShippedCommandTests does not use that fixture: it launches the game and
 * checks which commands its own content binds to the events.
 */
using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Settings;
using Brimvale.Game.Commands;
using Brimvale.Game.Popups;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Meta;

public class MetaCommandTests : IDisposable
{
    private readonly MetaCommandFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Makes a condition that expects the given readiness. The two types each hold their own
    /// m_Ready, so the switch finds the field by the runtime type; a condition of another type
    /// would come back with nothing set.
    /// </summary>
    private static T Ready<T>(bool ready) where T : Condition, new()
    {
        var c = new T();
        switch (c)
        {
            case ConditionDailyRewardCandyReady d: d.m_Ready = new(ready); break;
            case ConditionUserLevelUpCandyReady l: l.m_Ready = new(ready); break;
        }
        return c;
    }

    /// <summary>
    /// Reads and moves the fixture's clock, which the daily bonus is measured against, so a day can
    /// pass without waiting.
    /// </summary>
    private DateTime Now { get => m_F.Nav.Clock.Utc; set => m_F.Nav.Clock.Utc = value; }

    /// <summary>
    /// Registers both commands on the map start. The higher priority goes first, so the level up at
    /// 20 runs before the daily bonus at 10 although it is listed second.
    /// </summary>
    private void StartDailyAndLevelUp()
    {
        m_F.Start(
            m_F.Command<DailyRewardCandyCommandSetting>("Daily", 10, m_F.DailyBonus, Ready<ConditionDailyRewardCandyReady>(true)),
            m_F.Command<UserLevelUpCandyCommandSetting>("LevelUp", 20, m_F.LevelUp, Ready<ConditionUserLevelUpCandyReady>(true)));
    }

    [Fact]
    public void The_map_start_runs_the_level_up_first_then_the_daily_bonus_each_after_the_previous_popup_closed()
    {
        // Level 1 needs 100, so 150 pending gives one level up to level 2 with 50 left over, as
        // checked at the end.
        UserData.Of(World.Current).SetPendingXP(150);
        StartDailyAndLevelUp();

        m_F.RaiseMapStart();
        Assert.Equal(m_F.LevelUp, m_F.Top);
        Assert.Equal(2, Assert.IsType<LevelUpPopupData>(Assert.Single(m_F.TopData)).Level);
        m_F.ClaimTop();

        Assert.Equal(m_F.DailyBonus, m_F.Top);
        Assert.Equal(0, Assert.IsType<DailyBonusPopupData>(Assert.Single(m_F.TopData)).DailyBonusDay);
        // Nothing counts as taken while the popup is up: the day and the offer time come with the prize.
        Assert.False(World.Current.Preferences.HasKey(DailyRewardCandyCommand.DailyBonusDayKey));
        Assert.False(World.Current.Preferences.HasKey(DailyRewardCandyCommand.DateLastPlayedKey));
        m_F.ClaimTop();
        // The fallback of -1 tells a missing key apart from a stored day 0.
        Assert.Equal(1, World.Current.Preferences.GetInt(DailyRewardCandyCommand.DailyBonusDayKey, -1));
        Assert.Equal("01/01/2026 12:00:00", World.Current.Preferences.GetString(DailyRewardCandyCommand.DateLastPlayedKey, ""));
        Assert.False(m_F.Running);
        Assert.Equal((2, 50, 0), (UserData.Of(World.Current).GetLevel(), UserData.Of(World.Current).GetXP(), UserData.Of(World.Current).GetPendingXP()));

        // Back on the map an hour later: nothing is owed and the day is not over.
        Now = Now.AddHours(1);
        m_F.RaiseMapStart();
        Assert.Null(m_F.Top);
        Assert.False(m_F.Running);
    }

    /// <summary>
    /// The rows sit around the limit: 1440 minutes is exactly 24 hours and offers the bonus, 1439
    /// does not, and three days later it is still offered. No experience is pending, so the first
    /// popup is the daily bonus, and claiming it stores the time that the wait is counted from.
    /// </summary>
    [Theory]
    [InlineData(24 * 60, true)]
    [InlineData(24 * 60 - 1, false)]
    [InlineData(3 * 24 * 60, true)]
    public void The_daily_bonus_is_offered_again_after_a_rolling_24_hours(int minutesLater, bool ready)
    {
        StartDailyAndLevelUp();
        m_F.RaiseMapStart();
        m_F.ClaimTop();

        Now = Now.AddMinutes(minutesLater);
        m_F.RaiseMapStart();
        Assert.Equal(ready ? m_F.DailyBonus : null, m_F.Top);
    }

    /// <summary>
    /// The condition holds when the readiness worked out from the stored time equals m_Ready. The
    /// clock stands at noon on the first of January, so noon the day before is exactly 24 hours ago
    /// and ready, while one second later is not. With nothing stored it holds whichever value
    /// m_Ready has, and text that is not a date does not throw.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, true)]
    [InlineData("12/31/2025 12:00:00", true, true)]
    [InlineData("12/31/2025 12:00:00", false, false)]
    [InlineData("12/31/2025 12:00:01", true, false)]
    [InlineData("12/31/2025 12:00:01", false, true)]
    [InlineData("not a date", false, true)]
    public void The_daily_condition_reads_the_stored_offer_time(string? stored, bool mReady, bool expected)
    {
        if (stored is not null) World.Current.Preferences.SetString(DailyRewardCandyCommand.DateLastPlayedKey, stored);
        var condition = Ready<ConditionDailyRewardCandyReady>(mReady);
        condition.SetContexts(m_F.Nav.Context);
        Assert.Equal(expected, condition.IsTrue());
    }

    [Fact]
    public void The_seventh_day_wraps_the_cycle_and_a_popup_already_on_top_advances_nothing_without_a_claim()
    {
        // Days are stored from zero, so 6 is the seventh day and claiming it wraps to 0.
        World.Current.Preferences.SetInt(DailyRewardCandyCommand.DailyBonusDayKey, 6);
        // Registered without a condition, so the second map start runs the command too, whatever
        // offer time is stored.
        m_F.Start(m_F.Command<DailyRewardCandyCommandSetting>("Daily", 10, m_F.DailyBonus));
        m_F.RaiseMapStart();
        Assert.Equal(6, Assert.IsType<DailyBonusPopupData>(Assert.Single(m_F.TopData)).DailyBonusDay);
        m_F.ClaimTop();
        Assert.Equal(0, World.Current.Preferences.GetInt(DailyRewardCandyCommand.DailyBonusDayKey, -1));

        // Raised again while a popup is already up: the running command waits for that screen, which was not
        // set up with its day, so no day passes.
        World.Current.Preferences.DeleteKey(DailyRewardCandyCommand.DateLastPlayedKey);
        m_F.Nav.Open(m_F.DailyBonus);
        m_F.RaiseMapStart();
        Assert.True(m_F.Running);
        m_F.CloseTop();
        Assert.False(m_F.Running);
        Assert.Equal(0, World.Current.Preferences.GetInt(DailyRewardCandyCommand.DailyBonusDayKey, -1));
    }

    [Fact]
    public void A_daily_bonus_without_a_scenery_is_reported_and_offers_the_same_day_again()
    {
        // An id that points at no scenery makes the command fail when it tries to open its popup.
        // The failure goes to the crash service and the command still ends, so it does not block
        // the queue.
        m_F.Start(m_F.Command<DailyRewardCandyCommandSetting>("Daily", 10, new Brimvale.Framework.Scenery.ScenerySettingId()));
        m_F.RaiseMapStart();
        Assert.False(m_F.Running);
        Assert.Contains(m_F.Nav.Crash.Exceptions, e => e.Message.Contains("Invalid scenery ID"));
        // Nothing was given, so nothing is recorded: the next map start offers the same day.
        Assert.False(World.Current.Preferences.HasKey(DailyRewardCandyCommand.DateLastPlayedKey));
        Assert.Equal(0, World.Current.Preferences.GetInt(DailyRewardCandyCommand.DailyBonusDayKey, 0));
    }

    [Fact]
    public void A_world_that_ends_under_a_level_up_popup_leaves_the_next_world_an_xp_bar_of_its_own()
    {
        UserData.Of(World.Current).SetPendingXP(150);
        StartDailyAndLevelUp();
        m_F.RaiseMapStart();
        Assert.Equal(m_F.LevelUp, m_F.Top);
        // While the popup is up, the bar is held full for the level being left, which is level 1
        // here.
        Assert.Equal(1, XPBar.FullBarOfLevel(World.Current));

        // The game closes with the popup up: the command's own clean-up never runs.
        FrameLoop.ResetWorld();
        // Zero means that no level's bar is held full; the hold did not carry over to the new
        // World.
        Assert.Equal(0, XPBar.FullBarOfLevel(World.Current));
    }

    [Fact]
    public void Pending_experience_for_three_levels_shows_three_popups_saving_each_level_after_its_popup()
    {
        // Levels 1..3 need 100, 200 and 300: 650 reaches level 4 with 50 left.
        UserData.Of(World.Current).SetPendingXP(650);
        StartDailyAndLevelUp();
        // A separate instance that is in no command, used to ask directly whether a level up is
        // owed before and after the run.
        var levelUp = Ready<ConditionUserLevelUpCandyReady>(true);
        levelUp.SetContexts(m_F.Nav.Context);
        Assert.True(levelUp.IsTrue());

        m_F.RaiseMapStart();
        // Each claim pays one level: 650 less 100 leaves 550, less 200 leaves 350, less 300 leaves
        // 50. Claiming a popup lets the same run show the next one, so the map start is raised
        // only once.
        foreach (var level in new[] { 2, 3, 4 })
        {
            Assert.Equal(m_F.LevelUp, m_F.Top);
            Assert.Equal(level, Assert.IsType<LevelUpPopupData>(Assert.Single(m_F.TopData)).Level);
            // The popup of the new level is up while the old level stays saved and still owed (a crash now
            // shows it again), and the bar shows the old level full.
            Assert.Equal(level - 1, UserData.Of(World.Current).GetLevel());
            Assert.Equal(level - 1, XPBar.FullBarOfLevel(World.Current));
            // The list starts with level 1 at index 0. When the popup shows level 2, the level
            // being left is 1 and its requirement is at index 0, hence level - 2.
            Assert.True(UserData.Of(World.Current).GetXP() + UserData.Of(World.Current).GetPendingXP() >= m_F.Rules.XPOverrides[level - 2]);
            m_F.ClaimTop();
            Assert.Equal(level, UserData.Of(World.Current).GetLevel());
        }
        Assert.Equal(0, XPBar.FullBarOfLevel(World.Current));
        Assert.Equal(m_F.DailyBonus, m_F.Top);
        Assert.Equal((4, 50, 0), (UserData.Of(World.Current).GetLevel(), UserData.Of(World.Current).GetXP(), UserData.Of(World.Current).GetPendingXP()));
        Assert.Equal([2, 3, 4], m_F.MMP.Levels);
        // The 50 left over does not reach the next requirement, so nothing more is owed.
        Assert.False(levelUp.IsTrue());
    }

    [Fact]
    public void Stored_experience_above_the_requirement_levels_up_without_pending_and_nothing_owed_shows_nothing()
    {
        // From level 1, 350 less 100 and less 200 leaves 50 at level 3, which means two popups.
        // They are closed here rather than claimed, and the levels are saved all the same.
        UserData.Of(World.Current).SetXP(350);
        // There is no condition on this command, so the later map start does run it with nothing
        // owed and shows that it ends by itself.
        m_F.Start(m_F.Command<UserLevelUpCandyCommandSetting>("LevelUp", 20, m_F.LevelUp));
        m_F.RaiseMapStart();
        m_F.CloseTop();
        m_F.CloseTop();
        Assert.Equal((3, 50), (UserData.Of(World.Current).GetLevel(), UserData.Of(World.Current).GetXP()));

        // Run with nothing owed: it ends at once without a popup.
        m_F.RaiseMapStart();
        Assert.Null(m_F.Top);
        Assert.False(m_F.Running);
        Assert.Equal([2, 3], m_F.MMP.Levels);
    }

    [Fact]
    public void Rate_us_records_either_answer_so_a_not_done_condition_stops_further_prompts()
    {
        var rateUs = m_F.Nav.Scenery("RateUs");
        // With m_Valid false the condition is true only until an answer is recorded, which is what
        // lets the first prompt through and stops the second.
        var notDone = new ConditionRateUsDone { m_Valid = false };
        m_F.Start(m_F.Command<RateUsCmdSetting>("RateUs", 5, rateUs, notDone));
        m_F.RaiseMapStart();
        // The popup receives an IRateUs as its data and reports the player's answer through it.
        // The negative answer is used here, to show that it counts as much as a positive one.
        var command = Assert.IsAssignableFrom<IRateUs>(Assert.Single(m_F.TopData));
        command.NotLikeGame();
        m_F.CloseTop();
        Assert.Equal(1, m_F.Common.GetRateUsCount());
        Assert.False(notDone.IsTrue());

        m_F.RaiseMapStart();
        Assert.Null(m_F.Top);
    }

    [Fact]
    public void The_privacy_policy_counts_as_seen_only_once_it_has_closed()
    {
        var privacy = m_F.Nav.Scenery("Privacy");
        // The condition lets the command run only until the policy counts as seen, so the second
        // map start opens nothing.
        m_F.Start(m_F.Command<ShowPrivacyPolicyCommandSetting>("Privacy", 5, privacy, new ConditionSeenPrivacyPolicy()));
        m_F.RaiseMapStart();
        Assert.Equal(privacy, m_F.Top);
        Assert.False(m_F.Common.GetSeenPrivacyPolicy());
        m_F.CloseTop();
        Assert.True(m_F.Common.GetSeenPrivacyPolicy());
        m_F.RaiseMapStart();
        Assert.Null(m_F.Top);
    }

    /// <summary>
    /// Each row holds a condition, the progress to save first, and the expected answer. The saves
    /// are delegates because xUnit reads this property outside the test body, and they must write
    /// to the World that is current when the test runs. For example, level 1 is finished once
    /// next_level is 2, and building stage 1 means stage 0 is finished but stage 1 is not. A level
    /// of -1 matches when no current level was saved.
    /// </summary>
    public static TheoryData<Condition, Action, bool> ProgressConditions => new()
    {
        { new ConditionLevelFinished { m_LevelID = 1 }, () => { }, false },
        { new ConditionLevelFinished { m_LevelID = 1 }, () => World.Current.Preferences.SetInt("next_level", 2), true },
        { new ConditionLevelFinished { m_LevelID = 1, m_Finished = false }, () => World.Current.Preferences.SetInt("next_level", 1), true },
        { new ConditionCurrentGameLevel { m_LevelID = 1 }, () => { }, false },
        { new ConditionCurrentGameLevel { m_LevelID = -1 }, () => { }, true },
        { new ConditionCurrentGameLevel { m_LevelID = 7 }, () => World.Current.Preferences.SetInt("current_level", 7), true },
        { new ConditionStageBuildFinished { m_WonderId = "lighthouse", m_StageIndex = 0 }, () => { }, false },
        { new ConditionStageBuildFinished { m_WonderId = "lighthouse", m_StageIndex = 0 }, () => UserData.Of(World.Current).SetStageBuildInProgress("lighthouse", 1), true },
        { new ConditionStageBuildFinished { m_WonderId = "lighthouse", m_StageIndex = 1, m_Finished = false }, () => UserData.Of(World.Current).SetStageBuildInProgress("lighthouse", 1), true },
    };

    [Theory]
    [MemberData(nameof(ProgressConditions))]
    public void Progress_conditions_read_the_saved_progress(Condition condition, Action save, bool expected)
    {
        save();
        condition.SetContexts(m_F.Nav.Context);
        Assert.Equal(expected, condition.IsTrue());
    }
}

/// <summary>
/// Guards the content rather than the command code: which commands are bound to which event, in
/// what order, and whether the settings they refer to exist.
/// </summary>
public class MetaShippedCommandTests
{
    [Fact]
    public void The_shipped_game_listens_on_the_map_start_with_the_level_up_then_the_daily_bonus_then_the_current_wonder_and_asks_rate_us_after_a_stage_up()
    {
        using var game = new Brimvale.Game.Tests.Framework.GameLoop.GameLoopFixture();
        game.LaunchAndStart();
        var context = game.Root.Context!;
        var common = context.Settings!.Get<Brimvale.Framework.Settings.GameplayCommonSetting>()!;
        Assert.True(common.LevelSceneStartEventId.IsValid());
        var processor = context.Services!.Get<Brimvale.Framework.Commands.GameCommandService>()!.Processor!;
        var commands = processor.GetCommands(common.LevelSceneStartEventId);
        // Sorted by priority because that decides the running order, not the order in which the
        // processor lists them. The equality also fails if a fourth command is bound to this
        // event.
        Assert.Equal([typeof(UserLevelUpCandyCommand), typeof(DailyRewardCandyCommand), typeof(CommandOpenCurrentWonder)],
            commands.OrderByDescending(c => c.Priority).Select(c => c.GetType()));
        // Rate us waits for a moment after a reward, not between a win and its star: the stage-up popup's close.
        var stageUpClosed = BaseSettingsManager.Get<CommandSetupCollection>()!.General!.GetSceneryHideEvent(Brimvale.Game.Tests.Game.Wonders.WonderGame.Scenery("WonderStageUpScenery"));
        Assert.NotNull(stageUpClosed);
        Assert.IsType<RateUsCommand>(Assert.Single(processor.GetCommands(stageUpClosed)));
        // A command whose scenery has no settings would only fail once it tried to open its popup,
        // so the ids are checked here.
        Assert.All(commands.OfType<SceneryCommand>(), c => Assert.True(c.SceneryId.HasSettings()));
        Assert.True(common.GetLevelRewards(2).Length > 0);
        Assert.True(common.m_CoinCurrencyId.HasSettings());
    }
}
