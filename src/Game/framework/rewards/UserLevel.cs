/*
 * Keeps a player's level beside the last level announced, and pays each level's rewards at the
 * moment it is announced. UserLevelSettings turns experience into levels and levels into rewards.
 * BaseUserLevelService picks up those settings and the saved IUserLevelData on start, and moves
 * the announced level up by one per ProcessLevelUp call. LevelUpCommandSetting makes a
 * LevelUpCommand tied to a waiting level; the command calls ProcessLevelUp and passes the
 * LevelUpInfo on to the scenery, where LevelUpScreen reads it. UserLevelWidget only displays the
 * service's current level and progress.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Framework.Widgets;

namespace Brimvale.Framework.Rewards;

public interface IUserLevelSettings
{
    CommandEventId GetEventId();
    InventoryItemCreateData[] GetRewardsByLevel(int level);
    bool ShouldFireEvent();
    ItemSettingsID GetXpItem();
    int GetXpForLevel(int level);
    int CalculateLevel(int xp);
    int GetInitLevel();
}

/// <summary>The saved level bookkeeping: the current level and the last one announced.</summary>
public interface IUserLevelData
{
    void SetLevel(int level);
    int GetLevel();
    void SetLevelAsAnnounced(int level);
    bool HasLevelToAnnounce();
    int GetLastAnnouncedLevel();
    void Save();
}

/// <summary>
/// The lookup in UserLevelSettings selects an entry by Level, not by its position in m_Rewards.
/// </summary>
public class UserLevelReward
{
    public int Level;
    public InventoryItemCreateData[] Rewards = [];
}

/// <summary>The experience curve, the level rewards and the level-up event.</summary>
public class UserLevelSettings : SettingObject, IUserLevelSettings, IKeyedLists
{
    public bool m_UseLevelEvent = true;
    public CommandEventId m_LevelUpEventId = new();
    public UserLevelReward[] m_Rewards = [];
    public InventoryItemCreateData[] m_DefaultRewards = [];
    public CInt32 m_InitLevel = new(1);
    public ItemSettingsID m_XpItem = new();
    // Entry i: the experience at which level i ends and level i + 1 begins.
    public int[] m_XpToLevelCumulative = [];

    [NonSerialized] private readonly NumberedRewards<UserLevelReward> m_RewardsLookUp = new(r => r.Level, r => r.Rewards, "level");

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        m_RewardsLookUp.Build(m_Rewards, GetName, nameof(m_Rewards));
    }

    public IEnumerable<AuthoredKey> AuthoredKeys() => m_RewardsLookUp.Keys(m_Rewards, nameof(m_Rewards));

    public CommandEventId GetEventId() => m_LevelUpEventId;

    public InventoryItemCreateData[] GetRewardsByLevel(int level) => m_RewardsLookUp.Get(m_Rewards, level, m_DefaultRewards, GetName, nameof(m_Rewards));

    public bool ShouldFireEvent() => m_UseLevelEvent;

    public ItemSettingsID GetXpItem() => m_XpItem;

    /// <summary>
    /// With thresholds [100, 250], level 1 gives 100 and level 2 gives 250. Level 5 is clamped to
    /// the last entry and also gives 250, while level 0, a negative level or an empty table gives
    /// 0.
    /// </summary>
    public int GetXpForLevel(int level)
    {
        if (level <= 0 || m_XpToLevelCumulative.Length == 0) return 0;
        return m_XpToLevelCumulative[Math.Min(level - 1, m_XpToLevelCumulative.Length - 1)];
    }

    /// <summary>
    /// Returns the index of the first threshold above xp, which equals the number of thresholds
    /// reached as long as the table ascends. With [100, 250], 99 gives 0, 100 gives 1 because the
    /// comparison is strict, and 250 or more gives 2. An empty table gives 0.
    /// </summary>
    public int CalculateLevel(int xp)
    {
        for (var i = 0; i < m_XpToLevelCumulative.Length; i++)
            if (xp < m_XpToLevelCumulative[i]) return i;
        // The top threshold reached is the last level, as GetXpForLevel counts it.
        return m_XpToLevelCumulative.Length;
    }

    public int GetInitLevel() => m_InitLevel.Get();
}

public class LevelUpInfo
{
    public int LevelToAnnounce;
    public RewardInfo Reward = new();
}

/// <summary>Announces each new level once with its rewards; a subclass supplies the progress within the level.</summary>
public abstract class BaseUserLevelService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    /// <summary>
    /// Stays null until OnStart, as does m_Settings, while the command service and inventory
    /// controller are set earlier, in Initialize. Without level data the queries below answer 0 or
    /// false and ProcessLevelUp throws.
    /// </summary>
    protected IUserLevelData? m_UserData;
    protected ICommandService? m_CommandService;
    protected IUserLevelSettings? m_Settings;
    protected IInventoryController? m_InventoryController;

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_CommandService = context.Need<ICommandService>(this);
        m_InventoryController = context.Need<IInventoryController>(this);
        // Runs last so that an override finds m_CommandService and m_InventoryController already
        // set.
        OnInitialize(context);
    }

    void IInitializeWithContext<IContext>.DeInitialize() => OnDeInitialize();

    void IStartableWithContext<IContext>.OnStart(IContext context)
    {
        m_UserData = context.UserData?.Get<IUserLevelData>();
        m_Settings = context.Settings?.Get<IUserLevelSettings>();
        // Raises any save that lies below the initial level, not just a fresh one. With a saved
        // level of 2 and an initial level of 5, level and announced mark both become 5, so
        // ProcessLevelUp continues with 6 and does not pay levels 3 to 5.
        if (m_UserData is not null && m_Settings is not null && m_UserData.GetLevel() < m_Settings.GetInitLevel())
        {
            // A new player is not told of the level they start at.
            m_UserData.SetLevel(m_Settings.GetInitLevel());
            m_UserData.SetLevelAsAnnounced(m_Settings.GetInitLevel());
            m_UserData.Save();
        }
        // Comes after the correction above, so an override already sees the raised level.
        OnStart(context);
    }

    void IStartableWithContext<IContext>.OnFinish(IContext context) => OnFinish(context);

    protected virtual void OnInitialize(IContext context) { }
    protected virtual void OnDeInitialize() { }
    protected virtual void OnStart(IContext context) { }
    protected virtual void OnFinish(IContext context) { }

    public abstract float GetLevelProgress();

    /// <summary>Announces the next level: its rewards are granted (past the limits too) and reported.</summary>
    public LevelUpInfo ProcessLevelUp()
    {
        // Handles a single level and does not compare it with the current one, so callers check
        // HasLevelToAnnounce first. With 3 announced and 5 reached, one call pays level 4 and the
        // next pays level 5.
        var data = m_UserData ?? throw new InvalidOperationException("BaseUserLevelService: no level data!!!");
        var level = data.GetLastAnnouncedLevel() + 1;
        data.SetLevelAsAnnounced(level);
        // Without settings an empty list is claimed; without an inventory controller nothing is
        // granted, yet the level still counts as announced and a blank RewardInfo is reported.
        var reward = m_InventoryController?.ClaimReward(m_Settings?.GetRewardsByLevel(level) ?? [], false, true) ?? new RewardInfo();
        var info = new LevelUpInfo { Reward = reward, LevelToAnnounce = level };
        // Saved once, after the claim: if ClaimReward throws, the raised mark is in m_UserData but
        // has not been written by this method.
        data.Save();
        return info;
    }

    public int LastAnnouncedLevel() => m_UserData?.GetLastAnnouncedLevel() ?? 0;
    /// <summary>
    /// Does not call Save, unlike ProcessLevelUp.
    /// </summary>
    public void SetLevelAsAnnounced(int level) => m_UserData?.SetLevelAsAnnounced(level);
    public bool HasLevelToAnnounce() => m_UserData?.HasLevelToAnnounce() ?? false;
    public int GetCurrentLevel() => m_UserData?.GetLevel() ?? 0;
}

/// <summary>True while whether a level waits to be announced equals <see cref="ReadinessCondition.m_Active"/>.</summary>
public class ConditionHasUserLevelToAnnounce : ReadinessCondition
{
    public ConditionHasUserLevelToAnnounce() { }

    public ConditionHasUserLevelToAnnounce(bool hasNew) : base(hasNew) { }

    /// <summary>
    /// Without a level service, no level counts as waiting.
    /// </summary>
    protected override bool IsReady() => GetService<BaseUserLevelService>()?.HasLevelToAnnounce() ?? false;
}

/// <summary>Shows the level-up screen for the next level waiting to be announced.</summary>
public class LevelUpCommand : ShowSceneryCommand
{
    public LevelUpCommand(ScenerySettingId sceneryId, int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(sceneryId, priority, events, condition, repeatable, blocking, important) { }

    protected override async Task OnExecuteAsync()
    {
        // Both checks precede ProcessLevelUp because that call pays rewards and moves the
        // announced level; returning here leaves the level waiting.
        if (GetService<BaseUserLevelService>() is not { } service || m_SceneryManager is null) return;
        var info = service.ProcessLevelUp();
        await ShowAndWaitForHide([info, info.Reward]);
    }
}

public class LevelUpCommandSetting : ShowSceneryCommandSetting
{
    /// <summary>
    /// Supplies the condition that ProcessLevelUp depends on, since neither the command's own body
    /// nor the service checks that a level is waiting.
    /// </summary>
    public override Command? CreateEventCommand() =>
        Create(new ConditionHasUserLevelToAnnounce(true), (id, p, e, c, r, b, i) => new LevelUpCommand(id, p, e, c, r, b, i));
}

/// <summary>The announced level and the slots of its rewards.</summary>
public class LevelUpScreen : ScreenView, IInitializeWithContext<IContext>
{
    public TextHandler? m_LevelText;
    public SimpleRewardSlot? m_SlotPrefab;
    public Transform? m_SlotContent;

    [NonSerialized] private readonly List<SimpleRewardSlot> m_Widgets = new(8);

    public void Initialize(IContext context) { }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        if (dataDelivery?.Get<LevelUpInfo>() is not { } info) return Task.CompletedTask;
        m_LevelText?.SetText(info.LevelToAnnounce.ToString(CultureInfo.InvariantCulture));
        var uids = info.Reward.RewardsInventoryUIDs;
        if (m_SlotContent != null && m_SlotPrefab != null && m_WidgetProvider is not null)
        {
            ScreenHelpers.PopulateChildWidgets(m_SlotContent!, m_SlotPrefab!, m_Widgets, uids.Count, m_WidgetProvider, false, true, true);
            // Every slot is reset first, so one that the next loop does not reach cannot keep a
            // reward from an earlier show.
            foreach (var slot in m_Widgets) slot.SetItem(-1);
            // UIDs and rewards are paired by index, so the loop stops at the shortest list. With
            // three slots, three UIDs and two rewards, slots 0 and 1 are filled and slot 2 stays
            // at -1.
            for (var i = 0; i < m_Widgets.Count && i < uids.Count && i < info.Reward.Rewards.Count; i++)
                m_Widgets[i].SetItem(uids[i], info.Reward.Rewards[i].Count.Get());
        }
        return Task.CompletedTask;
    }
}

/// <summary>The player's level and the progress within it.</summary>
public class UserLevelWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public TextHandler? m_LevelText;
    public ProgressBarWidget? m_ProgressBar;

    [NonSerialized] private BaseUserLevelService? m_BaseUserLevelService;

    // A game without player levels shows none.
    public void Initialize(IContext context) => m_BaseUserLevelService = context.Optional<BaseUserLevelService>();

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        // Without a service the text and bar keep whatever they held.
        if (m_BaseUserLevelService is null) return;
        m_LevelText?.SetText(m_BaseUserLevelService.GetCurrentLevel().ToString(CultureInfo.InvariantCulture));
        m_ProgressBar?.SetProgress(m_BaseUserLevelService.GetLevelProgress());
    }
}
