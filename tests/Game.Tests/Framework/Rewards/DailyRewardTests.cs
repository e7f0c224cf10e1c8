/*
 * Tests the daily reward calendar: which day is active, when it can be claimed, and what a claim
 * grants and shows. The setting, the saved data and the world's clock are the inputs; a test
 * adjusts them, calls Start to initialize the service, and then claims directly with
 * ConsumeDailyReward or through the popup with ClaimReward. Time moves only when a test sets the
 * clock.
 */
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Rewards;

/// <summary>A 7-day calendar: day 3 grants 3 bombs, every other day 100 coins.</summary>
public class DailyRewardTests : IDisposable
{
    private readonly ShopWorld m_World = new();
    /// <summary>
    /// Left untouched this is a new player; a test that needs progress fills it before Start.
    /// </summary>
    private readonly DailyRewardUserData m_Data = new();
    private readonly DailyRewardSetting m_Setting = new();
    private readonly DailyRewardService m_Service = new();

    public DailyRewardTests()
    {
        m_Setting.m_DefaultRewards = [new InventoryItemCreateData(m_World.Item("Coins"), 100)];
        m_Setting.m_Rewards = [new DailyReward { Day = 3, Rewards = [new InventoryItemCreateData(m_World.Item("Bomb"), 3)] }];
        m_Setting.ClaimPopup = Scenery("ClaimPopup");
        m_Setting.DailyRewardSceneryId = Scenery("DailyReward");
    }

    public void Dispose() => m_World.Dispose();

    private static ScenerySettingId Scenery(string name)
    {
        var setting = new ScenerySetting();
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return new ScenerySettingId(setting);
    }

    /// <summary>
    /// Called by each service test after its data and clock are set. A null condition leaves the
    /// calendar active, as the first test relies on.
    /// </summary>
    private void Start(Condition? activate = null)
    {
        m_Setting.ActivateCondition = activate;
        var context = m_World.ContextWith(m_Setting, m_Data);
        m_Service.Initialize(context);
        m_Service.OnStart(context);
    }

    private sealed class Never : Condition
    {
        public override bool IsTrue() => false;
    }

    [Fact]
    public void A_new_player_claims_day_one_at_once_and_then_waits_for_the_next_local_day()
    {
        Start();
        Assert.Equal(1, m_Service.GetActiveDay());
        Assert.True(m_Service.IsRewardReadyToClaim());

        var info = m_Service.ConsumeDailyReward(1)!;
        Assert.Equal(100, info.Rewards.Single().Count.Get());
        // The world begins with 500 coins and day one adds 100.
        Assert.Equal(600, m_World.Count("Coins"));
        // The active day advances on the claim itself, although day two stays closed until
        // midnight; that is why the next claim returns null.
        Assert.Equal(2, m_Service.GetActiveDay());
        Assert.Equal(m_World.Clock.Current.Date.AddDays(1), m_Service.GetNextRewardTime());
        Assert.Null(m_Service.ConsumeDailyReward(2));
        Assert.Equal(
            [RewardDayStatus.Claimed, RewardDayStatus.WaitingForTime, RewardDayStatus.Locked],
            new[] { 1, 2, 3 }.Select(m_Service.GetRewardDayStatus));

        // Exactly midnight, not a moment later: the reward is ready once the clock equals the next
        // reward time.
        m_World.Clock.Current = m_World.Clock.Current.Date.AddDays(1);
        Assert.Equal(RewardDayStatus.ReadyToClaim, m_Service.GetRewardDayStatus(2));
        m_Service.ConsumeDailyReward(2);
        m_World.Clock.Current = m_World.Clock.Current.AddDays(1);
        Assert.Equal(3, m_Service.ConsumeDailyReward(3)!.Rewards.Single().Count.Get());
        // Two bombs at the start plus the three of day three.
        Assert.Equal(5, m_World.Count("Bomb"));
    }

    /// <summary>
    /// The wait depends on the calendar day, not on 24 hours since the claim: at 23:59 one minute
    /// is left, at 00:01 it is 24 * 60 - 1 = 1439 minutes.
    /// </summary>
    [Theory]
    [InlineData(23, 59, 1)]
    [InlineData(0, 1, 1439)]
    public void The_next_claim_opens_at_the_next_local_midnight(int hour, int minute, int minutesToWait)
    {
        var claimAt = new DateTime(2026, 3, 2, hour, minute, 0);
        m_World.Clock.Current = claimAt;
        Start();
        Assert.NotNull(m_Service.ConsumeDailyReward(1));

        Assert.Equal(TimeSpan.FromMinutes(minutesToWait), m_Service.GetNextRewardTime() - claimAt);
    }

    [Fact]
    public void The_last_day_of_the_cycle_goes_back_to_day_one_and_a_request_for_another_day_claims_the_active_one()
    {
        m_Data.SetActiveRewardDay(7);
        // A next reward time equal to now makes day seven claimable straight away.
        m_Data.SetNextRewardTime(m_World.Clock.Current);
        Start();

        // The requested 4 is only reported as an error; day 7 is the one claimed, so the active
        // day wraps to 1 and does not become 5.
        m_Service.ConsumeDailyReward(4);

        Assert.Equal(1, m_Service.GetActiveDay());
        Assert.Contains("Different requested day!!! Requested: 4 Current: 7", m_World.Errors);
    }

    [Fact]
    public void An_inactive_calendar_is_never_ready()
    {
        Start(new Never());
        Assert.False(m_Service.IsRewardReadyToClaim());
        // Day one would be open by time, yet a false condition is reported with the same status as
        // a wait.
        Assert.Equal(RewardDayStatus.WaitingForTime, m_Service.GetRewardDayStatus(1));
        Assert.Null(m_Service.ConsumeDailyReward(1));
    }

    [Fact]
    public void A_claim_shows_the_popup_with_the_rewards_then_closes_the_calendar_and_a_second_tap_does_nothing()
    {
        Start();
        m_World.Scenery.AutoDismiss = false;
        m_World.OnLoop(m_Service.ClaimReward);
        // The second tap arrives while the first claim's popup is still up, because AutoDismiss is
        // off.
        m_World.OnLoop(m_Service.ClaimReward);
        var popup = Assert.Single(m_World.Scenery.Named("ClaimPopup"));
        Assert.IsType<RewardInfo>(popup.Data![0]);
        // The calendar may close only after the popup has been hidden.
        Assert.Empty(m_World.Scenery.Closed);

        popup.Hidden = true;
        m_World.RunUntil(() => m_World.Scenery.Closed.Contains("DailyReward"), "the calendar to close");
        // 500 + 100: two taps granted the reward once.
        Assert.Equal(600, m_World.Count("Coins"));
    }

    [Fact]
    public void A_command_setting_makes_its_command_only_with_events_and_under_the_readiness()
    {
        Assert.Null(new DailyRewardCommandSetting().CreateEventCommand());
        var setting = new DailyRewardCommandSetting();
        setting.m_StartUpCmdSetup.Events = [new Brimvale.Framework.Commands.CommandEventId()];
        var condition = Assert.IsType<ANDCondition>(setting.CreateEventCommand()!.Condition);
        // Readiness is the second operand, and the AND makes it necessary whatever the first one
        // says.
        Assert.IsType<ConditionDailyRewardReady>(condition.m_Operands[1]);
    }
}
