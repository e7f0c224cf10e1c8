/*
 * Checks the friend invite from the entry button to the reward: sharing, the single claim, the
 * closing of the screen and what the screen displays. The constructor registers recording doubles
 * and the real FriendInviteService in one context, then initializes and starts the service, so the
 * tests act through the service, widget or screen and read the results from the doubles.
 * CommonData holds the claim state that the service and the screen both depend on, which is why
 * one test can change it directly to alter the screen.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Platform;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

internal sealed class RecordingInventory : InventoryController
{
    public readonly List<(InventoryItemCreateData item, bool save, bool overflow)> Claims = new();
    public readonly RewardInfo Result = new(1);

    /// <summary>
    /// Grants nothing; it notes the arguments and returns the one Result instance, so a test can
    /// recognise it in the data given to the claim popup.
    /// </summary>
    public override RewardInfo ClaimReward(InventoryItemCreateData rewardItem, bool userSave, bool allowInventoryLimitOverflow)
    {
        Claims.Add((rewardItem, userSave, allowInventoryLimitOverflow));
        return Result;
    }
}

public class FriendInviteTests : IDisposable
{
    private readonly DeviceWorld m_World = new();
    private readonly TestClock m_Clock = new();
    private readonly RecordingScenery m_Scenery = new();
    private readonly RecordingAnalytics m_Analytics = new();
    private readonly RecordingInventory m_Inventory = new();
    private readonly CommonData m_Common = new();
    private readonly GameplayCommonSetting m_Gameplay = DeviceWorld.Setting<GameplayCommonSetting>("Common");
    private readonly FriendInviteService m_Service = new();
    private readonly TestContext m_Context = new();
    /// <summary>
    /// Fresh ids make the two sceneries distinguishable in the recorded calls.
    /// </summary>
    private readonly Guid m_InviteScenery = Guid.NewGuid();
    private readonly Guid m_ClaimPopup = Guid.NewGuid();

    public FriendInviteTests()
    {
        // The shipped settings must be loaded first, since the next lines replace two scenery ids
        // inside them.
        m_World.UseShippedSettings();
        SettingsManager.Sceneries!.FriendInviteScenery = new ScenerySettingId(m_InviteScenery);
        SettingsManager.Sceneries.ClaimPopup = new ScenerySettingId(m_ClaimPopup);
        m_Gameplay.m_InviteReward = new InventoryItemCreateData(new ItemSettingsID(Guid.NewGuid()), 50);
        // Everything the service may look up has to be registered before Initialize and OnStart
        // run on the context.
        foreach (var service in new object[] { m_Scenery, m_Analytics, m_Inventory, m_Clock, new PlatformUtilities(m_World.Platform, m_World.Host.World), m_Service })
            m_Context.Services!.Register(service);
        m_Context.UserData!.Register(m_Common);
        m_Context.Settings!.Register(m_Gameplay);
        m_Service.Initialize(m_Context);
        m_Service.OnStart(m_Context);
    }

    public void Dispose() => m_World.Dispose();

    private void Invite()
    {
        m_World.Run(async () =>
        {
            m_Service.SendInvite();
            // SendInvite returns before the share is answered, so ten frames are allowed for the
            // answer, the claim and the scenery calls to come through.
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 10);
        });
    }

    [Fact]
    public void The_first_completed_share_rewards_once_and_closes_the_invite_screen()
    {
        Invite();

        Assert.Equal(1, m_Common.RewardClaimedCount());
        Assert.Equal(m_Clock.Local, m_Common.RewardClaimedLastTime());
        var claim = Assert.Single(m_Inventory.Claims);
        Assert.Same(m_Gameplay.m_InviteReward, claim.item);
        // The reward is saved at once and may exceed the inventory limit, so a full inventory does
        // not cost the player the invite reward.
        Assert.True(claim.save && claim.overflow);
        // Order counts here: the claim popup is shown with the inventory's result before the
        // invite screen is closed.
        Assert.Equal([$"show {m_ClaimPopup} {m_Inventory.Result}", $"close {m_InviteScenery} wait False"], m_Scenery.Calls);
        Assert.Equal(["FriendInvite"], m_Analytics.Events);
        var shared = Assert.Single(m_World.Prompts.History, p => p.Kind == PromptKind.ShareSheet);
        Assert.Equal(PlatformUtilities.GetAppUrl(Application.Identifier), shared.Details["url"]);

        // Clearing the log isolates the second share, which still closes the screen but brings no
        // popup and no further claim.
        m_Scenery.Calls.Clear();
        Invite();
        Assert.False(m_Service.HasReward());
        Assert.Single(m_Inventory.Claims);
        Assert.Equal([$"close {m_InviteScenery} wait False"], m_Scenery.Calls);
    }

    [Fact]
    public void A_cancelled_share_gives_nothing_and_leaves_the_screen_open()
    {
        // Answers the share sheet with a refusal; without this line the prompt completes, as the
        // reward test relies on.
        m_World.Prompts.AutoAnswer = PlatformPrompts.DeclineAll;
        using var log = new LogCapture();
        Invite();
        Assert.True(m_Service.HasReward());
        Assert.Empty(m_Inventory.Claims);
        Assert.Empty(m_Scenery.Calls);
        // The space at the end belongs to the logged text and must stay in the expected string.
        Assert.Equal(["ShareSheetCompleted Cancelled "], log.Errors);
    }

    /// <summary>
    /// No condition at all means the invite is offered; a condition that is false hides the button.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    public void The_entry_button_shows_while_the_invite_is_offered(bool? condition, bool shown)
    {
        m_Gameplay.FriendInviteCondition = condition is { } value ? new SwitchCondition { Value = value } : null;
        // The constructor already started the service under the earlier condition, so it is
        // started again after the change.
        m_Service.OnStart(m_Context);
        var widget = new GameObject("Invite").AddComponent<FriendInviteMiniWidget>();
        widget.m_Button = widget.GameObject.AddComponent<Button>();
        widget.Initialize(m_Context);
        ((IScreenWidget)widget).Show(true);
        Assert.Equal(shown, widget.GameObject.ActiveSelf);

        // Invoking the event directly bypasses visibility, so opening the screen and its analytics
        // event are checked for the hidden case too.
        widget.m_Button.OnClick.Invoke();
        Assert.Equal([$"show {m_InviteScenery} no data"], m_Scenery.Calls);
        Assert.Equal(["FriendInviteScreenOpen"], m_Analytics.Events);
    }

    [Fact]
    public void The_screen_shows_the_reward_group_until_the_reward_is_claimed()
    {
        var screen = new GameObject("FriendInviteScreen").AddComponent<FriendInviteScreen>();
        screen.m_InviteGroup = new GameObject("Invite");
        screen.m_RewardGroup = new GameObject("Reward");
        screen.m_NoRewardGroup = new GameObject("NoReward");
        screen.m_InviteButton = screen.GameObject.AddComponent<Button>();
        // The preview of the reward: its slot with the count the invite brings.
        var slot = new GameObject("Slot", true).AddComponent<Brimvale.Framework.Rewards.SimpleRewardSlot>();
        slot.m_CountText = new GameObject("Count", true).AddComponent<Brimvale.Framework.Core.TextHandler>();
        slot.m_CountText.m_ClassicText = slot.m_CountText.GameObject.AddComponent<Text>();
        // Switched off beforehand, so an active slot later proves that the setup turned it on.
        slot.GameObject.SetActive(false);
        screen.m_Reward = slot;
        screen.Initialize(m_Context);

        m_World.Run(() => screen.SetupBeforeShow(null));
        Assert.True(screen.m_RewardGroup.ActiveSelf);
        Assert.False(screen.m_NoRewardGroup.ActiveSelf);
        Assert.True(slot.GameObject.ActiveSelf);
        // The 50 is the count given to the invite reward in the constructor.
        Assert.Equal("50", slot.m_CountText.GetText());

        // Marks the reward as claimed without a share. The groups are chosen in SetupBeforeShow,
        // so it has to run again before the change is visible.
        m_Common.SetRewardClaimed(m_Clock.Local);
        m_World.Run(() => screen.SetupBeforeShow(null));
        Assert.False(screen.m_RewardGroup.ActiveSelf);
        Assert.True(screen.m_NoRewardGroup.ActiveSelf);
        Assert.True(screen.m_InviteGroup.ActiveSelf);
    }
}
