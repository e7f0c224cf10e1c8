/*
 * Offers the friend invite, from its entry button to the payout of its reward. The widget opens
 * the screen through FriendInviteService, the screen's button calls SendInvite, and the share
 * sheet's result comes back through ShareSheetCompleted, which hands ClaimReward on as the
 * callback. The saved claim count decides both whether the screen previews a reward and whether
 * ClaimReward pays one. Initialize must run before OnStart, which reads the saved data and
 * settings that the later calls use.
 */
using Brimvale.Framework.Rewards;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Platform.Sharing;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Online;

/// <summary>The saved side of the friend invite: when its reward was claimed, and how often.</summary>
public interface IFriendInviteUserData
{
    /// <summary>
    /// HasReward looks only at the count, so an implementation must raise RewardClaimedCount here,
    /// or a later share would pay again.
    /// </summary>
    void SetRewardClaimed(DateTime now);
    int RewardClaimedCount();
    DateTime RewardClaimedLastTime();
}

/// <summary>
/// Lets the player share the game's store link through the share sheet and rewards the first completed
/// share of each saved player once. A scene service of the wonder map.
/// </summary>
public class FriendInviteService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public const string ScreenOpenEvent = "FriendInviteScreenOpen";
    public const string InviteEvent = "FriendInvite";

    private ISceneryService? m_SceneryService;
    private IFriendInviteUserData? m_FriendInviteUserData;
    private ITimeService? m_TimeService;
    private IInventoryController? m_Inventory;
    private GameplayCommonSetting? m_GameplayCommonSetting;
    private Condition? m_Condition;
    private IAnalyticsService? m_AnalyticsService;
    private IDeviceSharing? m_Sharing;
    private SettingsTree? m_Settings;

    public void Initialize(IContext context)
    {
        m_Settings = BaseSettingsManager.Of(context.World);
        m_SceneryService = context.Need<ISceneryService>(this);
        m_TimeService = context.Need<ITimeService>(this);
        m_Inventory = context.Need<IInventoryController>(this);
        m_AnalyticsService = context.Optional<IAnalyticsService>();
        // Sharing is optional: without it the invite can still be opened, but Share only logs an
        // error.
        m_Sharing = context.Optional<PlatformUtilities>()?.Platform.Sharing;
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_FriendInviteUserData = context.UserData?.Get<IFriendInviteUserData>();
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
        m_Condition = m_GameplayCommonSetting?.FriendInviteCondition;
        // The condition needs its contexts before CanSendInvite prepares and evaluates it.
        m_Condition?.SetContexts(context);
    }

    public void OnFinish(IContext context) { }

    private GameScenerySettingCollection? Sceneries => m_Settings?.Get<GameScenerySettingCollection>();

    public bool CanSendInvite()
    {
        // No configured condition means the invite is offered; the same holds until OnStart has
        // read the settings.
        if (m_Condition is null) return true;
        m_Condition.Prepare();
        return m_Condition.IsTrue();
    }

    public void OpenInviteScreen()
    {
        if (Sceneries is { } sceneries) m_SceneryService?.Show(sceneries.FriendInviteScenery, null);
        m_AnalyticsService?.LogEvent(ScreenOpenEvent);
    }

    public void SendInvite()
    {
        // Logged before the sheet opens, so the event counts taps on the invite button, not
        // completed shares.
        m_AnalyticsService?.LogEvent(InviteEvent);
        Share();
    }

    /// <summary>
    /// A count of 0 gives true, 1 or more gives false. Missing saved data counts as 0, so true
    /// alone does not mean that a reward can be paid; ClaimReward checks for the data itself.
    /// </summary>
    public bool HasReward() => (m_FriendInviteUserData?.RewardClaimedCount() ?? 0) <= 0;

    public InventoryItemCreateData? GetRewardItem() => m_GameplayCommonSetting?.m_InviteReward;

    private void Share()
    {
        if (m_Sharing is null)
        {
            Log.Error("FriendInviteService: there is no share sheet!!!");
            return;
        }
        // Not awaited: SendInvite returns while the sheet may still be open, and the outcome
        // arrives later in ShareSheetCompleted.
        PlatformUtilities.ShowShareSheet(m_Sharing, GetAppUrl(Application.Identifier), ShareSheetCompleted).Forget();
    }

    private static string GetAppUrl(string applicationId) => PlatformUtilities.GetAppUrl(applicationId);

    private void ShareSheetCompleted(ShareResult result, string? error) => PlatformUtilities.CompleteShare(result, error, ClaimReward);

    private void ClaimReward()
    {
        var sceneries = Sceneries;
        // Checked again at payout, because the screen's preview was decided earlier, when it was
        // set up.
        if (HasReward() && m_FriendInviteUserData is not null && m_Inventory is not null && GetRewardItem() is { } reward)
        {
            // The claim is recorded before the item is granted, so a failure in the grant cannot
            // leave the reward open to be claimed twice.
            m_FriendInviteUserData.SetRewardClaimed(m_TimeService!.Now());
            var rewardInfo = m_Inventory.ClaimReward(reward, true, true);
            if (sceneries is not null) m_SceneryService?.Show(sceneries.ClaimPopup, [rewardInfo]);
        }
        // Runs with or without a payout: a player whose count is already 1 gets no popup, but the
        // invite screen still closes.
        if (sceneries is not null) m_SceneryService?.Close(sceneries.FriendInviteScenery, false, null);
    }
}

/// <summary>The invite screen: the reward preview while there is one, and the invite button.</summary>
public class FriendInviteScreen : ScreenView, IInitializeWithContext<IContext>
{
    public SimpleRewardSlot? m_Reward;
    public GameObject? m_InviteGroup;
    public GameObject? m_RewardGroup;
    public GameObject? m_NoRewardGroup;
    public Button? m_InviteButton;
    [NonSerialized] private FriendInviteService? m_FriendInviteService;

    public void Initialize(IContext context)
    {
        m_FriendInviteService = context.Optional<FriendInviteService>();
        // The service is optional and looked up at the tap, so without it the button does nothing.
        m_InviteButton.BindOnly(() => m_FriendInviteService?.SendInvite());
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // Read once per showing, before the screen appears. Without the service it is false, so
        // the no-reward group shows; when it is true, the service is known to exist for the next
        // line.
        var hasReward = m_FriendInviteService?.HasReward() ?? false;
        if (hasReward) m_Reward?.SetItem(m_FriendInviteService!.GetRewardItem());
        m_RewardGroup?.SetActive(hasReward);
        m_NoRewardGroup?.SetActive(!hasReward);
        m_InviteGroup?.SetActive(true);
        return Task.CompletedTask;
    }
}

/// <summary>The entry button of the invite; shown only while the invite is offered.</summary>
public class FriendInviteMiniWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    [NonSerialized] private FriendInviteService? m_FriendInviteService;

    public void Initialize(IContext context)
    {
        m_FriendInviteService = context.Optional<FriendInviteService>();
        m_Button.BindOnly(OpenFriedInvite);
    }

    public void DeInitialize() { }

    private void OpenFriedInvite() => m_FriendInviteService?.OpenInviteScreen();

    /// <summary>
    /// The condition is evaluated at each OnShow, so a change in between takes effect at the next
    /// one. Without the service the button stays hidden.
    /// </summary>
    protected override void OnShow(bool isOnTop) => GameObject.SetActive(m_FriendInviteService?.CanSendInvite() ?? false);
}
