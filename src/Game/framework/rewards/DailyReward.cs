/*
 * Runs a daily-reward calendar whose settings hold the rewards per day and whose user data holds
 * the active day and the next claim time. The service joins the two with the time service to
 * decide whether the active day can be claimed. A claim first moves the saved day and time on,
 * then grants the rewards through the inventory controller, and then tells the registered views,
 * which read the service again. Services are resolved in Initialize, while settings and user data
 * stay null until OnStart, so most methods answer with a neutral value before that. Views register
 * when shown and unregister when hidden.
 */
using System.Globalization;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Rewards;

/// <summary>
/// Worked out on request by comparing a day with the active day and never saved. None stands for a
/// missing service, and the day card draws None and WaitingForTime like Locked.
/// </summary>
public enum RewardDayStatus { None = 0, Locked = 1, ReadyToClaim = 2, WaitingForTime = 3, Claimed = 4 }

/// <summary>The reward of one day of the cycle (1-based).</summary>
public class DailyReward
{
    public int Day;
    public InventoryItemCreateData[] Rewards = [];
}

/// <summary>The daily-reward calendar: the rewards of each day, the cycle and the sceneries.</summary>
public class DailyRewardSetting : SerializedSettingObject, ILocatorSettings, IKeyedLists
{
    /// <summary>
    /// Switches only the popup; the reward is granted either way.
    /// </summary>
    public bool ShowClaimPopup = true;
    public ScenerySettingId ClaimPopup = new();
    public ScenerySettingId DailyRewardSceneryId = new();
    /// <summary>
    /// Null means the calendar is active without any test.
    /// </summary>
    public Condition? ActivateCondition;
    public DailyReward[] m_Rewards = [];
    /// <summary>
    /// Given for a day that has no entry in the reward list.
    /// </summary>
    public InventoryItemCreateData[] m_DefaultRewards = [];
    /// <summary>
    /// The last day before a claim returns to day 1. It is independent of the length of the reward
    /// list: with 7 days and entries for days 1 to 5, days 6 and 7 give the default rewards.
    /// </summary>
    public CInt32 m_DaysInCycle = new(7);

    /// <summary>
    /// Derived from the reward list and therefore not serialized. It does not follow a later change
    /// of that list until it is built again.
    /// </summary>
    [NonSerialized] private readonly NumberedRewards<DailyReward> m_RewardsLookUp = new(r => r.Day, r => r.Rewards, "day");

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        // Building here replaces any earlier look-up, so a second initialization picks up the
        // current list.
        m_RewardsLookUp.Build(m_Rewards, GetName, nameof(m_Rewards));
    }

    /// <summary>
    /// Yields one key per listed entry, repeats included, such as "day 3" for an entry whose Day is
    /// 3.
    /// </summary>
    public IEnumerable<AuthoredKey> AuthoredKeys() => m_RewardsLookUp.Keys(m_Rewards, nameof(m_Rewards));

    /// <summary>
    /// The day is not checked against the cycle; an unlisted one such as 0 simply gets the
    /// defaults. The result is the setting's own array, so callers must not change its elements.
    /// </summary>
    public InventoryItemCreateData[] GetDayReward(int day) => m_RewardsLookUp.Get(m_Rewards, day, m_DefaultRewards, GetName, nameof(m_Rewards));

    public int GetDaysInCycleLimit() => m_DaysInCycle.Get();

    /// <summary>The start of the next local day.</summary>
    public DateTime GetNextRewardDay(DateTime currentTime) => currentTime.Date.AddDays(1);

    public static IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();
}

/// <summary>The calendar's saved state: the active day (1-based; 0 or less: never started) and the next reward time.</summary>
public interface IDailyRewardUserData
{
    void SetActiveRewardDay(int day);
    int GetActiveRewardDay();
    DateTime GetNextRewardTime();
    void SetNextRewardTime(DateTime nextRewardTime);
}

/// <summary>The calendar's saved state as a module of the save document.</summary>
public class DailyRewardUserData : DataModule, IDailyRewardUserData
{
    public CInt32 m_Day = new(0);
    public CDateTime m_Next = new();

    public void SetActiveRewardDay(int day)
    {
        // The wrapper is replaced rather than edited, and the module is marked as changed right
        // after it; the setter of the next time keeps the same order.
        m_Day = new CInt32(day);
        MarkAsDirty();
    }

    public int GetActiveRewardDay() => m_Day.Get();

    public DateTime GetNextRewardTime() => m_Next.DateTime;

    public void SetNextRewardTime(DateTime nextRewardTime)
    {
        m_Next = new CDateTime(nextRewardTime);
        MarkAsDirty();
    }
}

public sealed class DailyRewardUserDataLoader : DataModuleLoader<DailyRewardUserData>
{
    // Earlier builds saved no daily-reward calendar.
    public override bool IsInEverySave() => false;
}

/// <summary>A view told after every claim.</summary>
public interface IUpdateDailyRewardState
{
    void UpdateState();
}

/// <summary>
/// The daily-reward calendar: the active day's reward can be claimed from the start of the local day after
/// the last claim; a claim moves to the next day of the cycle. No penalty for missed days.
/// </summary>
public class DailyRewardService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    /// <summary>
    /// Null until OnStart, as is the user data; nothing can be claimed while either is missing.
    /// </summary>
    private DailyRewardSetting? m_Settings;
    private IDailyRewardUserData? m_UserData;
    private IInventoryController? m_InventoryController;
    private ITimeService? m_TimeService;
    /// <summary>
    /// The views on show. Register keeps each at most once, so one claim leads to one update per
    /// view.
    /// </summary>
    private readonly List<IUpdateDailyRewardState> m_DailyStates = new();
    private ISceneryService? m_SceneryService;
    private Condition? m_ActiveCondition;

    public DailyRewardSetting? Settings => m_Settings;

    public void Initialize(IContext context)
    {
        m_InventoryController = context.Need<IInventoryController>(this);
        m_TimeService = context.Need<ITimeService>(this);
        m_SceneryService = context.Need<ISceneryService>(this);
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_Settings = context.Settings?.Get<DailyRewardSetting>();
        m_UserData = context.UserData?.Get<IDailyRewardUserData>();
        m_ActiveCondition = m_Settings?.ActivateCondition;
        // The condition gets its context before IsActive first evaluates it.
        m_ActiveCondition?.SetContexts(context);
        // A new player can claim day 1 at once.
        if (m_UserData is not null && m_UserData.GetActiveRewardDay() <= 0)
        {
            // Only the unset state is touched, so a saved day of 1 or more keeps its time across
            // restarts. With the time set to now, the readiness test holds from here on if the
            // calendar is active.
            m_UserData.SetActiveRewardDay(1);
            m_UserData.SetNextRewardTime(Now);
        }
    }

    public void OnFinish(IContext context) { }

    /// <summary>
    /// Reads the clock on each use and needs Initialize to have run, because the time service is
    /// taken as present.
    /// </summary>
    private DateTime Now => m_TimeService!.Now();

    public bool IsActive()
    {
        if (m_ActiveCondition is null) return true;
        // Prepared before each evaluation and never cached, so the calendar can turn active or
        // inactive between two calls.
        m_ActiveCondition.Prepare();
        return m_ActiveCondition.IsTrue();
    }

    /// <summary>
    /// The comparison is inclusive: the reward is ready at the very instant of the next reward
    /// time. An inactive calendar is never ready, however old that time is.
    /// </summary>
    public bool IsRewardReadyToClaim() => m_UserData is not null && IsActive() && GetNextRewardTime() <= Now;

    /// <summary>The longest wait between two claims: from a claim to the start of the next local day.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromDays(1);

    /// <summary>
    /// Gives 0 without user data, which makes days 1 and up read as locked.
    /// </summary>
    public int GetActiveDay() => m_UserData?.GetActiveRewardDay() ?? 0;

    /// <summary>
    /// When the active day can be claimed. A time further ahead than one period was written by a clock that ran
    /// ahead (or set back since): it counts as now, so the calendar never waits longer than a day.
    /// </summary>
    public DateTime GetNextRewardTime()
    {
        // The furthest possible time keeps a calendar without user data from ever looking due.
        if (m_UserData is null) return DateTime.MaxValue;
        return TimerDue.Read(m_UserData.GetNextRewardTime(), Now, Period);
    }

    /// <summary>
    /// Falls back to an empty array while the settings are missing, so callers need no null check.
    /// </summary>
    public InventoryItemCreateData[] GetRewardsForDay(int day) => m_Settings?.GetDayReward(day) ?? [];

    public RewardDayStatus GetRewardDayStatus(int day)
    {
        var active = GetActiveDay();
        // With active day 4, days 1 to 3 are claimed, day 4 is ready or waiting, and day 5 onwards
        // is locked. Once the last day is claimed the active day is 1 again, so the rest of the
        // cycle reads as locked, not claimed. An inactive calendar reports its active day as
        // waiting.
        if (day == active) return IsRewardReadyToClaim() ? RewardDayStatus.ReadyToClaim : RewardDayStatus.WaitingForTime;
        return day < active ? RewardDayStatus.Claimed : RewardDayStatus.Locked;
    }

    /// <summary>
    /// Returns null when nothing can be claimed and changes nothing then. Otherwise it returns what
    /// the inventory controller granted, or an empty result if there is no controller.
    /// </summary>
    public RewardInfo? ConsumeDailyReward(int requestedDayReward)
    {
        if (!IsRewardReadyToClaim() || m_UserData is null || m_Settings is null) return null;
        var now = Now;
        var day = m_UserData.GetActiveRewardDay();
        // Must be read before the active day moves on, or the next day's rewards would be granted.
        var rewards = m_Settings.GetDayReward(day);
        // A mismatch is only logged; the saved day decides what is granted, not the requested one.
        if (requestedDayReward != day) Log.Error($"Different requested day!!! Requested: {requestedDayReward} Current: {day}");
        // With a limit of 7, day 6 moves to 7, and day 7 would become 8, which is over the limit,
        // so it returns to 1. A saved day beyond a shortened cycle also returns to 1 after its
        // claim.
        m_UserData.SetActiveRewardDay(day + 1 > m_Settings.GetDaysInCycleLimit() ? 1 : day + 1);
        // A claim at 23:50 makes the next one ready ten minutes later, at midnight; a claim at
        // 00:10 waits 23 hours and 50 minutes.
        m_UserData.SetNextRewardTime(m_Settings.GetNextRewardDay(now));
        // The user save of the claim also keeps the new day and time.
        var info = m_InventoryController?.ClaimReward(rewards, true, true) ?? new RewardInfo();
        // Comes after the new day and time are stored, because the views read both back from the
        // service.
        UpdateState();
        return info;
    }

    /// <summary>
    /// Starts the claim without waiting for the popup. An async method runs synchronously up to its
    /// first await, so the grant and the view updates are done when this returns.
    /// </summary>
    public void ClaimReward() => ClaimRewardAsync().Forget();

    private async Task ClaimRewardAsync()
    {
        if (!IsRewardReadyToClaim() || m_Settings is null) return;
        // Passes the service's own active day, so the requested and the saved day agree on this
        // path.
        var info = ConsumeDailyReward(GetActiveDay());
        if (info is null) return;
        // The popup comes after the grant and only displays it, so skipping it costs the player
        // nothing. It needs at least one granted reward and a configured scenery.
        if (m_Settings.ShowClaimPopup && info.Rewards.Count > 0 && m_SceneryService is not null && m_Settings.ClaimPopup.HasSettings())
            await m_SceneryService.Show(m_Settings.ClaimPopup, [info]).WaitForHide();
        // Reached after the popup has hidden, or at once if there was none, so the calendar stays
        // open beneath the popup.
        if (m_Settings.DailyRewardSceneryId.HasSettings()) m_SceneryService?.Close(m_Settings.DailyRewardSceneryId, false, null);
    }

    /// <summary>
    /// Completes when the scenery is shown, not when it is closed; the calendar button relies on
    /// this to switch itself on again.
    /// </summary>
    public async Task ShowDailyReward()
    {
        if (m_SceneryService is null || m_Settings is null) return;
        await m_SceneryService.Show(m_Settings.DailyRewardSceneryId, null).WaitForShow();
    }

    public void Register(IUpdateDailyRewardState state)
    {
        if (!m_DailyStates.Contains(state)) m_DailyStates.Add(state);
    }

    public void UnRegister(IUpdateDailyRewardState state) => m_DailyStates.Remove(state);

    public void UpdateState()
    {
        // The index loop reads Count on each pass, so a view may register or unregister while
        // being told; a foreach would throw once the list changed.
        for (var i = 0; i < m_DailyStates.Count; i++) m_DailyStates[i].UpdateState();
    }
}

/// <summary>True while the daily reward's readiness equals <see cref="ReadinessCondition.m_Active"/>.</summary>
public class ConditionDailyRewardReady : ReadinessCondition
{
    /// <summary>
    /// Keeps the inherited default, which makes the condition true while a reward is ready.
    /// </summary>
    public ConditionDailyRewardReady() { }

    public ConditionDailyRewardReady(bool hasNew) : base(hasNew) { }

    /// <summary>
    /// A missing service counts as not ready, so a condition that asks for "not ready" is true
    /// then.
    /// </summary>
    protected override bool IsReady() => GetService<DailyRewardService>()?.IsRewardReadyToClaim() ?? false;
}

/// <summary>Opens the daily-reward scenery from the command pipeline.</summary>
public class DailyRewardCommand : ShowSceneryCommand
{
    public DailyRewardCommand(ScenerySettingId sceneryId, int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(sceneryId, priority, events, condition, repeatable, blocking, important) { }

    /// <summary>
    /// Sends no data and finishes when the scenery hides, so the command lasts as long as the
    /// calendar is open.
    /// </summary>
    protected override Task OnExecuteAsync() => ShowAndWaitForHide([]);
}

public class DailyRewardCommandSetting : ShowSceneryCommandSetting
{
    /// <summary>
    /// Adds readiness to the authored condition, so the calendar opens by command only while a
    /// reward waits. Gives null if the set-up lists no events.
    /// </summary>
    public override Command? CreateEventCommand() =>
        Create(new ConditionDailyRewardReady(true), (id, p, e, c, r, b, i) => new DailyRewardCommand(id, p, e, c, r, b, i));
}

// ---- The calendar's views ----

/// <summary>The calendar screen: the active day and the claim button.</summary>
public class DailyRewardScreen : ScreenView, IInitializeWithContext<IContext>, IUpdateDailyRewardState
{
    public TextHandler? m_Days;
    public Button? m_ClaimButton;
    public Button? m_CloseButton;

    [NonSerialized] private DailyRewardService? m_DailyRewardService;
    [NonSerialized] private ISceneryService? m_SceneryService;

    public void Initialize(IContext context)
    {
        m_DailyRewardService = context.Need<DailyRewardService>(this);
        m_SceneryService = context.Need<ISceneryService>(this);
        m_ClaimButton?.AddClearListener(ClaimReward);
        m_CloseButton?.AddClearListener(CloseScreen);
    }

    public void CloseScreen()
    {
        // The id is null while the service has no settings; then, or with no scenery configured,
        // there is nothing to close.
        if (m_DailyRewardService?.Settings?.DailyRewardSceneryId is { } id && id.HasSettings()) m_SceneryService?.Close(id, false, null);
    }

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        // Claims made while the screen was hidden were not reported to it, so it reads the current
        // state before it listens for new ones.
        UpdateVisual();
        m_DailyRewardService?.Register(this);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_DailyRewardService?.UnRegister(this);

    public void UpdateState() => UpdateVisual();

    /// <summary>
    /// Runs on show, after a claim and on a tap that finds nothing ready; it does not follow the
    /// clock by itself.
    /// </summary>
    public void UpdateVisual()
    {
        if (m_DailyRewardService is null) return;
        m_Days?.SetText(m_DailyRewardService.GetActiveDay().ToString(CultureInfo.InvariantCulture));
        if (m_ClaimButton != null) m_ClaimButton.Interactable = m_DailyRewardService.IsRewardReadyToClaim();
    }

    public void ClaimReward()
    {
        // Comparing with true also covers a missing service. A button drawn as ready may be out of
        // date when tapped, so readiness is read again and the view is redrawn instead of
        // claiming.
        if (m_DailyRewardService?.IsRewardReadyToClaim() != true) UpdateVisual();
        else m_DailyRewardService.ClaimReward();
    }
}

/// <summary>One day's card: its rewards and its state (ready, claimed, locked).</summary>
public class DailyRewardDayWidget : ScreenWidget, IInitializeWithContext<IContext>, IUpdateDailyRewardState
{
    /// <summary>
    /// Must be set to a 1-based day before the card is set up; the initial -1 lies below every
    /// active day and would be drawn as claimed.
    /// </summary>
    public int m_Day = -1;
    public Button? m_Claim;
    public GameObject? m_ReadyToClaimGroup;
    public GameObject? m_ClaimedGroup;
    public GameObject? m_LockedGroup;
    public TextHandler? m_DayText;
    public SimpleRewardSlot? m_RewardSlotPrefab;
    public Transform? m_Content;

    [NonSerialized] private DailyRewardService? m_DailyRewardService;
    [NonSerialized] private readonly List<SimpleRewardSlot> m_Widgets = new(4);

    public void Initialize(IContext context)
    {
        m_DailyRewardService = context.Need<DailyRewardService>(this);
        m_Claim?.AddClearListener(ClaimReward);
        // Stays off until UpdateVisual finds this card's day ready.
        if (m_Claim != null) m_Claim.Interactable = false;
    }

    public void DeInitialize() { }

    /// <summary>
    /// Ignores the delivered data: the card's contents follow from m_Day alone. With no service or
    /// settings the reward list is empty and no slot gets an item.
    /// </summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        var rewards = m_DailyRewardService?.Settings?.GetDayReward(m_Day) ?? [];
        if (m_Content != null && m_RewardSlotPrefab != null && m_WidgetProvider is not null)
        {
            ScreenHelpers.PopulateChildWidgets(m_Content!, m_RewardSlotPrefab!, m_Widgets, rewards.Length, m_WidgetProvider, true, true, true);
            // Bounded by both counts, since the slot list and the rewards need not have the same
            // length.
            for (var i = 0; i < m_Widgets.Count && i < rewards.Length; i++) m_Widgets[i].SetItem(rewards[i]);
        }
        m_DayText?.SetText(m_Day.ToString(CultureInfo.InvariantCulture));
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        UpdateVisual();
        m_DailyRewardService?.Register(this);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_DailyRewardService?.UnRegister(this);

    public void UpdateState() => UpdateVisual();

    public void UpdateVisual()
    {
        // Everything is switched off first, so no group from an earlier state stays visible beside
        // the one chosen below.
        SetActive(m_ReadyToClaimGroup, false);
        SetActive(m_ClaimedGroup, false);
        SetActive(m_LockedGroup, false);
        if (m_Claim != null) m_Claim.Interactable = false;
        switch (m_DailyRewardService?.GetRewardDayStatus(m_Day) ?? RewardDayStatus.None)
        {
            case RewardDayStatus.ReadyToClaim:
                SetActive(m_ReadyToClaimGroup, true);
                if (m_Claim != null) m_Claim.Interactable = true;
                break;
            case RewardDayStatus.Claimed:
                SetActive(m_ClaimedGroup, true);
                break;
            // Takes Locked, WaitingForTime and None, so the active day's card looks locked until
            // its time has come.
            default:
                SetActive(m_LockedGroup, true);
                break;
        }
    }

    /// <summary>
    /// Lets a card leave out any of its groups.
    /// </summary>
    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null) obj.SetActive(active);
    }

    /// <summary>
    /// Claims the service's active day, not m_Day. The two agree because the button is interactable
    /// only on the card whose day is active and ready.
    /// </summary>
    public void ClaimReward() => m_DailyRewardService?.ClaimReward();
}

/// <summary>The countdown to the next reward; the "now" text once it has come.</summary>
public class DailyRewardNextTimeWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public TextHandler? m_TimeText;
    public LocalizedTermId m_NowText = new();

    [NonSerialized] private DailyRewardService? m_DailyRewardService;
    [NonSerialized] private ITimeService? m_TimeService;
    /// <summary>
    /// Handed to the formatter on each update, so the countdown needs no new builder per frame.
    /// </summary>
    [NonSerialized] private StringBuilder m_StringBuilder = new(18);

    public void Initialize(IContext context)
    {
        m_StringBuilder = new StringBuilder(18);
        m_DailyRewardService = context.Need<DailyRewardService>(this);
        m_TimeService = context.Need<ITimeService>(this);
    }

    public void DeInitialize() { }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (m_DailyRewardService is null || m_TimeText == null) return;
        // Follows the time alone and does not ask whether the calendar is active.
        var remaining = m_DailyRewardService.GetNextRewardTime() - m_TimeService!.Now();
        // Only a negative remainder gives the "now" text; at exactly zero the countdown is still
        // formatted.
        m_TimeText.SetText(remaining < TimeSpan.Zero ? m_NowText.GetTranslation(World) : remaining.ToReadableStringShort(m_StringBuilder, true, 600, Brimvale.Framework.Localization.LocalizationManager.Of(World).TimeUnits));
    }
}

/// <summary>Opens the calendar; off for a moment after a tap so the calendar is not asked for twice.</summary>
public class DailyRewardButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public GameObject? m_ActiveGo;
    public Button? m_Button;
    /// <summary>
    /// Added after the calendar has shown; 500 becomes a delay of 0.5 seconds, and 0 or less skips
    /// the delay.
    /// </summary>
    public int m_ButtonInactiveMilliseconds = 500;

    [NonSerialized] private DailyRewardService? m_DailyRewardService;

    public void Initialize(IContext context)
    {
        m_DailyRewardService = context.Need<DailyRewardService>(this);
        m_Button?.AddClearListener(() => Open().Forget());
    }

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        // Evaluated on show only; a calendar that turns active later appears at the next show.
        if (m_ActiveGo != null) m_ActiveGo.SetActive(m_DailyRewardService?.IsActive() ?? false);
    }

    public async Task Open()
    {
        // Switched off before the first await, so a second tap cannot start another opening while
        // the first is still running.
        if (m_Button != null) m_Button.Interactable = false;
        if (m_DailyRewardService is not null) await m_DailyRewardService.ShowDailyReward();
        if (m_ButtonInactiveMilliseconds > 0) await GameTask.Delay(World, m_ButtonInactiveMilliseconds / 1000f);
        if (m_Button != null) m_Button.Interactable = true;
    }
}

/// <summary>Shows one object while a reward waits, the other while none does.</summary>
public class DailyRewardAvailableWidget : ScreenWidget, IInitializeWithContext<IContext>, IUpdateDailyRewardState
{
    public GameObject? m_HasReward;
    public GameObject? m_NoReward;

    [NonSerialized] private DailyRewardService? m_DailyRewardService;

    public void Initialize(IContext context) => m_DailyRewardService = context.Need<DailyRewardService>(this);

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        UpdateState();
        // Told after every claim, also while a popup covers its screen.
        m_DailyRewardService?.Register(this);
        base.OnShow(isOnTop);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_DailyRewardService?.UnRegister(this);

    public void UpdateState()
    {
        // Without the service no reward counts as ready, and the "no reward" object is shown.
        var ready = m_DailyRewardService?.IsRewardReadyToClaim() ?? false;
        if (m_HasReward != null) m_HasReward.SetActive(ready);
        if (m_NoReward != null) m_NoReward.SetActive(!ready);
    }
}
