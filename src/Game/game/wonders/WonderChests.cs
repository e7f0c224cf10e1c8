/*
 * Runs a timed chest per wonder, from its saved unlock time to the ad that claims it. The mini
 * widget registers with the service while shown and asks IsReady, which combines the settings'
 * condition with the time in WonderUserData. A press opens the chest screen through the service; a
 * watched ad leads to ClaimReward, and closing without one may lead to CloseChest. Both set the
 * next unlock time and then call UpdateStates, so the registered widgets check again. The
 * service's OnStart must run before readiness is asked, since it fetches the save module.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Game.Composition;

namespace Brimvale.Game.Wonders;

/// <summary>One wonder's chest: when it unlocks, in the game clock's local time.</summary>
public class WonderData
{
    public WonderSettingId Id = new();
    public CDateTime ChU = new();
}

/// <summary>The wonder chests' unlock times (save document key "Wonders").</summary>
public class WonderUserData : DataModule
{
    /// <summary>
    /// The saved list; m_LookUp indexes the same entry objects by wonder and is not saved, so
    /// additions must go to both.
    /// </summary>
    public List<WonderData> W = new(8);
    [NonSerialized] private Dictionary<WonderSettingId, WonderData> m_LookUp = new();

    public override void Initialize(IUserDataProvider userDataProvider)
    {
        base.Initialize(userDataProvider);
        // Rebuilt from the saved list on each Initialize, since the index itself is not in the
        // save.
        m_LookUp = new Dictionary<WonderSettingId, WonderData>(W.Count);
        foreach (var entry in W)
            // A second entry for a wonder cannot come from this code; keep the first rather than refuse the save.
            if (!m_LookUp.TryAdd(entry.Id, entry)) Log.Error($"WonderUserData: second chest entry for wonder {entry.Id} ignored!!!");
    }

    /// <summary>A wonder never claimed unlocks at the smallest date-time, so its chest is ready.</summary>
    public DateTime GetUnlockTime(WonderSettingId wonderId) => m_LookUp.TryGetValue(wonderId, out var entry) ? entry.ChU.DateTime : DateTime.MinValue;

    /// <summary>Sets the unlock time; the caller saves.</summary>
    public void SetTime(WonderSettingId wonderId, DateTime time)
    {
        if (!m_LookUp.TryGetValue(wonderId, out var entry))
        {
            // The entry gets an id object of its own instead of sharing the caller's. The one
            // entry goes into list and index, so setting ChU below changes what is saved.
            entry = new WonderData { Id = new WonderSettingId(wonderId) };
            W.Add(entry);
            m_LookUp[entry.Id] = entry;
        }
        entry.ChU = new CDateTime(time);
    }
}

public sealed class WonderUserDataLoader : DataModuleLoader<WonderUserData>
{
    // Earlier builds saved no wonders.
    public override bool IsInEverySave() => false;
}

/// <summary>A widget that shows whether a chest is ready.</summary>
public interface IChestWidget
{
    /// <summary>
    /// Called by the service after a claim or a close; the widget must ask IsReady again by itself,
    /// as no state is passed.
    /// </summary>
    void UpdateState();
}

/// <summary>
/// Each wonder's timed chest: ready once its unlock time has passed (and the settings' chest condition holds);
/// opened in its screen, where a watched ad claims a roll of the wonder's table and re-arms the chest.
/// A service of the wonder-map scene.
/// </summary>
public class WonderChestService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public const string ChestScreenOpenEvent = "ChestScreenOpen";

    // A wonder setting's own default wait between two chests.
    private static readonly TimeSpan DefaultUnlockOffset = TimeSpan.FromHours(6);

    private ISceneryService? m_SceneryService;
    private IInventoryController? m_Inventory;
    private RollTableService? m_RollTableService;
    private WonderUserData? m_WonderUserData;
    private ITimeService? m_TimeService;
    private GameplayCommonSetting? m_GameplayCommonSetting;
    private Condition? m_Condition;
    /// <summary>
    /// The widgets now on screen: they add themselves in OnShow and leave in OnBeforeHide.
    /// </summary>
    private readonly List<IChestWidget> m_Widgets = new(4);
    private IAnalyticsService? m_AnalyticsService;

    public void Initialize(IContext context)
    {
        m_SceneryService = context.Need<ISceneryService>(this);
        m_Inventory = context.Need<IInventoryController>(this);
        m_RollTableService = context.Need<RollTableService>(this);
        m_TimeService = context.Need<ITimeService>(this);
        m_AnalyticsService = context.Optional<IAnalyticsService>();
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        // Null when the save has no such module; the Data property then throws at first use.
        m_WonderUserData = context.UserData?.Get<WonderUserData>();
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
        m_Condition = m_GameplayCommonSetting?.WonderChestCondition;
        // The condition needs its contexts before IsReady can prepare and evaluate it.
        m_Condition?.SetContexts(context);
    }

    public void OnFinish(IContext context) { }

    public IReadOnlyList<IChestWidget> Widgets => m_Widgets;

    /// <summary>
    /// Fails with a clear message when used before Initialize, rather than with a null reference
    /// deeper in a call.
    /// </summary>
    private ITimeService Clock => m_TimeService ?? throw new InvalidOperationException("WonderChestService: there is no time service!!!");

    private WonderUserData Data => m_WonderUserData ?? throw new InvalidOperationException("WonderChestService: the \"Wonders\" module is missing!!!");

    public bool IsReady(WonderSettingId wonderId)
    {
        // Without a configured condition the time alone decides. The condition is prepared anew
        // before each evaluation, so a change in the game's state shows at the next check.
        if (m_Condition is not null)
        {
            m_Condition.Prepare();
            if (!m_Condition.IsTrue()) return false;
        }
        // The same wait that ClaimReward and CloseChest add to the current time; keep the three in
        // step, or the due check compares the stored time with the wrong period.
        var period = wonderId.GetSettings()?.GetChestUnlockOffset() ?? DefaultUnlockOffset;
        return TimerDue.IsDue(Data.GetUnlockTime(wonderId), Clock.Now(), period);
    }

    public void ShowWonderChestScreen(WonderSettingId wonderId)
    {
        // Checked again here because the chest may have stopped being ready since the button was
        // shown; the press is then ignored.
        if (!IsReady(wonderId)) return;
        var scenery = SettingsManager.Sceneries?.WonderChestScenery;
        if (scenery is null || !scenery.HasSettings() || m_SceneryService is null)
        {
            Log.Error("WonderChestService: the chest scenery is not set up!!!");
            return;
        }
        // The id travels as screen data, and WonderChestOpenScreen picks it up by type in
        // OnSetupBeforeShow.
        m_SceneryService.Show(scenery, false, [wonderId]);
        m_AnalyticsService?.LogEvent(ChestScreenOpenEvent);
    }

    public void ClaimReward(WonderSettingId wonderId)
    {
        // The checks come before any change, so a claim refused by one of them leaves the unlock
        // time as it was.
        if (!IsReady(wonderId))
        {
            Log.Error(string.Format("WonderChestService: Claim not ready in claim reward {0}", wonderId));
            return;
        }
        if (!wonderId.HasSettings())
        {
            Log.Error("WonderChestService: Non-existing wonder");
            return;
        }
        var setting = wonderId.GetSettings()!;
        var table = setting.GetChestRollTable();
        if (!table.HasSettings())
        {
            Log.Error(string.Format("WonderChestService: Non-existing roll table setup in wonder chest setting for wonder: {0}", wonderId));
            return;
        }
        // Counted from the moment of the claim, not from the old unlock time: a chest due at
        // 09:00, claimed at 14:00 with a six-hour wait, is next due at 20:00.
        Data.SetTime(wonderId, Clock.Now() + setting.GetChestUnlockOffset());
        // Marked for the save that goes with the reward below; CloseChest has no reward and saves
        // by itself.
        Data.MarkAsDirty();
        var items = (m_RollTableService ?? throw new InvalidOperationException("WonderChestService: there is no roll-table service!!!")).GetItems(table);
        // The user save writes the new unlock time with the reward.
        var info = (m_Inventory ?? throw new InvalidOperationException("WonderChestService: there is no inventory!!!")).ClaimReward(items.ToArray(), true, true);
        var claimPopup = SettingsManager.Sceneries?.ClaimPopup;
        // The reward is already in the inventory here, so a missing popup setting costs no more
        // than the display.
        if (claimPopup is not null && claimPopup.HasSettings()) m_SceneryService!.Show(claimPopup, false, [info]);
        UpdateStates();
    }

    /// <summary>Re-arms the chest without a reward.</summary>
    public void CloseChest(WonderSettingId wonderId)
    {
        var setting = wonderId.GetSettings();
        // Works for a wonder without settings too, with the six-hour default: closed at 10:00, due
        // at 16:00.
        Data.SetTime(wonderId, Clock.Now() + (setting?.GetChestUnlockOffset() ?? DefaultUnlockOffset));
        Data.Save();
        UpdateStates();
    }

    public void UpdateStates()
    {
        // Loops over a copy, because a widget that registers or unregisters during its update
        // would change the list and make the loop throw.
        foreach (var widget in m_Widgets.ToArray()) widget.UpdateState();
    }

    public void Register(IChestWidget? widget)
    {
        // A widget listed twice would be updated twice per change and stay listed after one
        // UnRegister, so duplicates are refused.
        if (widget is null || m_Widgets.Contains(widget))
        {
            Log.Error(string.Format("WonderChestService: Widget register duplicity or null {0}", widget));
            return;
        }
        m_Widgets.Add(widget);
    }

    public void UnRegister(IChestWidget? widget)
    {
        // Removing a widget that was never added does nothing, so hiding before a registration is
        // harmless.
        if (widget is not null) m_Widgets.Remove(widget);
    }
}

/// <summary>The small chest of a wonder's screen: shown while the chest is ready, flies off once it is not.</summary>
public class WonderChestMiniWidget : ScreenWidget, IInitializeWithContext<IContext>, IChestWidget
{
    public const float ShowDelaySeconds = 0.3f;

    public Button? m_Button;
    public GameObject? m_Visual;
    public AnimationHandler? m_AnimationHandler;
    public AnimationClip? m_Idle;
    public AnimationClip? m_Fly;

    [NonSerialized] private WonderChestService? m_ChestService;
    [NonSerialized] private Wonder? m_CurrentWonder;
    [NonSerialized] private WonderSettingId m_WonderId = new();
    /// <summary>
    /// Whether the chest was ready at the last check; tells a chest that has just been used (fly
    /// off) from one that was not there (hide at once).
    /// </summary>
    [NonSerialized] private bool m_LastState;
    /// <summary>
    /// Number of the latest state change. Delayed work keeps the number it started with and gives
    /// up when the two differ.
    /// </summary>
    [NonSerialized] private int m_Routine;

    public void Initialize(IContext context)
    {
        m_ChestService = context.Need<WonderChestService>(this);
        m_Button?.AddClearListener(OpenChest);
    }

    public void DeInitialize() { }

    public WonderSettingId WonderId => m_WonderId;

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        if (dataDelivery?.Get<Wonder>() is { } wonder)
        {
            m_CurrentWonder = wonder;
            // Undecodable id text gives a blank id, so that the previous wonder's id is not kept.
            m_WonderId = ShortGuid.TryDecode(wonder.NewWonderId ?? "", out var guid) ? new WonderSettingId(guid) : new WonderSettingId();
            // Reset for the new wonder, or its unready chest would fly off because the previous
            // wonder's chest was ready.
            m_LastState = false;
        }
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        if (m_CurrentWonder is null || m_ChestService is null) return;
        // OnShow may run again without a hide between; the test avoids the error Register logs for
        // a duplicate.
        if (!m_ChestService.Widgets.Contains(this)) m_ChestService.Register(this);
        SetupState();
    }

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop)
    {
        // Raised first, so a pending ShowChest or FlyOff stops after its wait and does not touch
        // the hidden widget.
        m_Routine++;
        Hide();
        m_ChestService?.UnRegister(this);
    }

    public void UpdateState() => SetupState();

    private void SetupState()
    {
        var ready = m_ChestService?.IsReady(m_WonderId) ?? false;
        // Makes earlier delayed work stale. Example: a ready chest is shown as number 1; after the
        // claim, check 2 finds ready false and m_LastState true, so it flies off; a further check
        // 3 finds both false and hides it at once, ending the flight.
        var routine = ++m_Routine;
        if (ready)
        {
            // Hide switches the whole object off, so it must be active again before the visual or
            // an animation can appear.
            GameObject.SetActive(true);
            ShowChest(routine).Forget();
        }
        else if (m_LastState)
        {
            GameObject.SetActive(true);
            FlyOff(routine).Forget();
        }
        else Hide();
        m_LastState = ready;
    }

    private async Task ShowChest(int routine)
    {
        await GameTask.Delay(World, ShowDelaySeconds);
        // After the delay a newer state may have replaced this one, or the widget may be
        // destroyed; showing the chest then would undo the newer state.
        if (routine != m_Routine || this == null || m_Visual == null) return;
        if (m_Button != null) m_Button.Interactable = true;
        m_Visual.SetActive(true);
        if (m_AnimationHandler != null && m_Idle != null) m_AnimationHandler.PlayAnimation(m_Idle, WrapMode.Loop);
    }

    private async Task FlyOff(int routine)
    {
        // Disabled for the flight, so a leaving chest cannot be pressed; ShowChest enables it
        // again. Without a fly clip the widget hides right away.
        if (m_Button != null) m_Button.Interactable = false;
        m_Visual?.SetActive(true);
        if (m_AnimationHandler != null && m_Fly != null) await m_AnimationHandler.PlayAnimation_Task(m_Fly);
        if (routine != m_Routine || this == null) return;
        Hide();
    }

    private void Hide()
    {
        if (m_Button != null) m_Button.Interactable = false;
        m_Visual?.SetActive(false);
        // The widget stays registered while inactive, so a later UpdateState can bring it back.
        GameObject.SetActive(false);
    }

    public void OpenChest()
    {
        // Hides just the picture; m_LastState stays, so the next check shows the chest again or
        // lets it fly off.
        m_Visual?.SetActive(false);
        m_ChestService?.ShowWonderChestScreen(m_WonderId);
    }
}

/// <summary>The opened chest: a watched ad claims it; closing without the reward re-arms it while an ad was on offer.</summary>
public class WonderChestOpenScreen : ScreenView, IInitializeWithContext<IContext>
{
    /// <summary>
    /// NotSeen and Failed are treated alike in OnCleanUp; Success alone keeps the chest from being
    /// re-armed there.
    /// </summary>
    public enum AdsState { NotSeen = 0, Success = 1, Failed = 2 }

    public const float ShowDelaySeconds = 0.15f;

    public AdvertisementButton? m_Button;
    public GameObject? m_Visual;
    public AnimationHandler? m_AnimationHandler;
    public AnimationClip? m_Idle;

    [NonSerialized] private WonderChestService? m_WonderChestService;
    [NonSerialized] private ISceneryService? m_SceneryManager;
    [NonSerialized] public WonderSettingId m_WonderId = new();
    [NonSerialized] public AdsState m_State;

    public void Initialize(IContext context)
    {
        m_WonderChestService = context.Need<WonderChestService>(this);
        m_SceneryManager = context.Need<ISceneryService>(this);
        if (m_Button == null) return;
        m_Button.SetSuccessListener(OnAdvertisementSuccess);
        m_Button.SetFailedListener(OnAdvertisementFailed);
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // Reset on each setup, or a Success from an earlier opening would stop the re-arm this
        // time.
        m_State = AdsState.NotSeen;
        if (dataDelivery?.Get<WonderSettingId>() is { } id) m_WonderId = id;
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop) => ShowVisual().Forget();

    private async Task ShowVisual()
    {
        await GameTask.Delay(World, ShowDelaySeconds);
        // The screen may be destroyed during the delay, so it is checked before the visual is
        // touched.
        if (this == null || m_Visual == null) return;
        m_Visual.SetActive(true);
        if (m_AnimationHandler != null && m_Idle != null) m_AnimationHandler.PlayAnimation(m_Idle, WrapMode.Loop);
    }

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop) => m_Visual?.SetActive(false);

    public void OnAdvertisementSuccess()
    {
        // Set before closing, because OnCleanUp reads it to decide whether to re-arm.
        m_State = AdsState.Success;
        m_WonderChestService?.ClaimReward(m_WonderId);
        CloseScenery();
    }

    public void OnAdvertisementFailed()
    {
        m_State = AdsState.Failed;
        // Closing is enough here: OnCleanUp does the re-arm if an ad is still available.
        CloseScenery();
    }

    private void CloseScenery()
    {
        if (SettingsManager.Sceneries?.WonderChestScenery is { } scenery && scenery.HasSettings()) m_SceneryManager?.Close(scenery, false, null);
    }

    protected override void OnCleanUp()
    {
        // Closed without the reward while an ad was on offer: the chest re-arms; with no ad to watch it stays ready.
        // Shown without a wonder (nothing opened a chest) there is nothing to re-arm.
        if (!m_WonderId.HasSettings()) return;
        // After Success, ClaimReward has already handled the unlock time, so it must not be set
        // again. Example: a failed ad at 12:00 with another one available and a six-hour wait
        // closes the chest until 18:00; with none available the old time stays.
        if (m_State != AdsState.Success && m_Button != null && m_Button.IsAdsAvailable()) m_WonderChestService?.CloseChest(m_WonderId);
    }
}
