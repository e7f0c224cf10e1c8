using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Inventory;

public enum ItemChangeStatus
{
    None = 0,
    IncreasedCount = 1,
    DecreasedCount = 2,
    NewItem = 3,
    DeleteItem = 4,
    FirstUseOfItem = 5,
    UpdateItem = 6,
}

public interface IInventoryItemChangeListener
{
    /// <summary><paramref name="item"/> is null when the player holds none of the id (at registration).</summary>
    void InventoryItemChanged(InventoryItem? item, ItemChangeStatus status);
}

/// <summary>What a grant gave: the records granted with the UIDs that hold them, and the records refused for want of space.</summary>
public class RewardInfo
{
    public readonly List<InventoryItemCreateData> Rewards;
    public readonly List<int> RewardsInventoryUIDs;
    public readonly List<InventoryItemCreateData> LostRewards;
    public bool CanUserDoubleGolds = true;

    public RewardInfo() : this(0) { }

    public RewardInfo(int rewardCount)
    {
        Rewards = new List<InventoryItemCreateData>(rewardCount);
        RewardsInventoryUIDs = new List<int>(rewardCount);
        LostRewards = new List<InventoryItemCreateData>();
    }

    public void Add(RewardInfo chestRewardInfo)
    {
        Rewards.AddRange(chestRewardInfo.Rewards);
        RewardsInventoryUIDs.AddRange(chestRewardInfo.RewardsInventoryUIDs);
        LostRewards.AddRange(chestRewardInfo.LostRewards);
    }
}

/// <summary>The one way the game touches the player's possessions.</summary>
public interface IInventoryController
{
    RewardInfo ClaimReward(InventoryItemCreateData[] rewardItems, bool userSave, bool allowInventoryLimitOverflow);
    RewardInfo ClaimReward(InventoryItemCreateData rewardItem, bool userSave, bool allowInventoryLimitOverflow);
    InventoryItem? GetItem(int itemUid);
    bool HasEnoughItems(ItemSettingsID settingId, int count);
    bool Consume(ItemSettingsID currencyId, int amount, bool saveUser);
    int GetFirstItemUIDByID(ItemSettingsID settingId);
    InventoryItem? GetFirstItemByID(ItemSettingsID settingId);
    InventoryItem[] GetItems(int itemCategory, bool filterCount);
    /// <summary>The counts of a category's items added up (the items with a count above 0 are those counted).</summary>
    int CountItems(int itemCategory);
    void RegisterItemChange(ItemSettingsID itemId, IInventoryItemChangeListener listener);
    void UnRegisterItemChange(ItemSettingsID itemId, IInventoryItemChangeListener listener);
    (int max, int overflow) GetMaxLimit(ItemSettingsID id);
}

/// <summary>
/// Grants and consumes items, asks for a user save when the caller wants one, and tells the listeners of
/// an item's id (and the "USER_INVENTORY_CHANGED" channel) of every change. Limits are advisory.
/// </summary>
public class InventoryController : IInventoryController, IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    private const int k_DefaultInventorySize = 40;
    private const int k_ListenerIdCapacity = 8;
    private const int k_ListenerCapacity = 16;

    private CInt32 m_DefaultInventorySize = new(0);
    private int[] m_LimitedCategories = [];
    private readonly UserInventory m_UserInventory = new();
    private readonly Dictionary<ItemSettingsID, List<IInventoryItemChangeListener>> m_ItemChangeListeners = new(k_ListenerIdCapacity);
    private IUserSave? m_UserSave;
    private InventorySetting? m_InventorySettings;
    private ICrashService? m_CrashService;
    // The hub of the world whose context the controller was made in.
    private MessageHub? m_Messages;

    public virtual RewardInfo ClaimReward(InventoryItemCreateData[] rewardItems, bool userSave, bool allowInventoryLimitOverflow)
    {
        var info = new RewardInfo(rewardItems.Length);
        ClaimReward(rewardItems, info, userSave, allowInventoryLimitOverflow);
        return info;
    }

    public virtual RewardInfo ClaimReward(InventoryItemCreateData rewardItem, bool userSave, bool allowInventoryLimitOverflow)
    {
        var info = new RewardInfo();
        ClaimReward(rewardItem, info, userSave, allowInventoryLimitOverflow);
        return info;
    }

    public virtual InventoryItem? GetItem(int itemUid) => m_UserInventory.GetItem(itemUid);

    public virtual bool HasEnoughItems(ItemSettingsID settingId, int count) =>
        m_UserInventory.HasEnoughItems(CategoryOf(settingId), settingId, count);

    /// <summary>Spends <paramref name="amount"/> of the id's first item; true only when it was spent.</summary>
    public virtual bool Consume(ItemSettingsID currencyId, int amount, bool saveUser)
    {
        if (amount < 0 || !HasEnoughItems(currencyId, amount)) return false;
        var spent = Consume(GetFirstItemUIDByID(currencyId), amount, false);
        if (spent && saveUser) m_UserSave?.Save(false);
        return spent;
    }

    public virtual int GetFirstItemUIDByID(ItemSettingsID settingId) => m_UserInventory.GetFirstItemUIDByID(CategoryOf(settingId), settingId);

    public virtual InventoryItem? GetFirstItemByID(ItemSettingsID settingId) => m_UserInventory.GetFirstItemByID(CategoryOf(settingId), settingId);

    public virtual InventoryItem[] GetItems(int itemCategory, bool filterCount) => m_UserInventory.GetItems(itemCategory, filterCount);

    public virtual int CountItems(int itemCategory) => m_UserInventory.CountItems(itemCategory);

    /// <summary>Adds the listener once and calls it at once with the current item (null when none) and <see cref="ItemChangeStatus.UpdateItem"/>.</summary>
    public void RegisterItemChange(ItemSettingsID itemId, IInventoryItemChangeListener listener)
    {
        if (!m_ItemChangeListeners.TryGetValue(itemId, out var listeners))
            m_ItemChangeListeners[itemId] = listeners = new List<IInventoryItemChangeListener>(k_ListenerCapacity);
        if (!listeners.Contains(listener)) listeners.Add(listener);
        listener.InventoryItemChanged(GetFirstItemByID(itemId), ItemChangeStatus.UpdateItem);
    }

    public void UnRegisterItemChange(ItemSettingsID itemId, IInventoryItemChangeListener listener)
    {
        if (!m_ItemChangeListeners.TryGetValue(itemId, out var listeners)) return;
        listeners.Remove(listener);
        if (listeners.Count == 0) m_ItemChangeListeners.Remove(itemId);
    }

    public virtual (int max, int overflow) GetMaxLimit(ItemSettingsID id) =>
        m_InventorySettings?.GetItemCountLimit(id) ?? (int.MaxValue, 0);

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_UserSave = context.Need<IUserSave>(this);
        m_CrashService = context.Optional<ICrashService>();
        m_Messages = Messages.Of(context.World);
    }

    void IInitializeWithContext<IContext>.DeInitialize() { }

    void IStartableWithContext<IContext>.OnStart(IContext context)
    {
        m_InventorySettings = context.Settings?.Get<InventorySetting>();
        m_DefaultInventorySize = new CInt32(k_DefaultInventorySize);
        m_LimitedCategories = [0];
    }

    void IStartableWithContext<IContext>.OnFinish(IContext context) { }

    /// <summary>Spends <paramref name="count"/> of the item; listeners hear of it when it was spent.</summary>
    public virtual bool Consume(int itemUid, int count, bool saveUser)
    {
        if (itemUid < 0) return false;
        var item = m_UserInventory.GetItem(itemUid);
        if (item is null)
        {
            Log.Error($"Consume: Item with ID:{itemUid} is null");
            return false;
        }
        var spent = m_UserInventory.ConsumeItem(itemUid, count);
        if (spent) UpdateItemChangeListeners(item, ItemChangeStatus.DecreasedCount);
        if (saveUser) m_UserSave?.Save(false);
        return spent;
    }

    /// <summary>Grants one record; the UID of the item that now holds it, or -1 when refused for want of space.</summary>
    public virtual int AddItem(InventoryItemCreateData item, bool allowInventoryLimitOverflow)
    {
        if (!allowInventoryLimitOverflow && !HasInventorySpace(item.Sid)) return -1;
        var (added, result) = m_UserInventory.AddItem(item, true);
        if (result is null) return -1;
        UpdateItemChangeListeners(result, added ? ItemChangeStatus.NewItem : ItemChangeStatus.IncreasedCount);
        return result.ItemUID;
    }

    /// <summary>(used slots, slot count); used slots are not counted and stay 0.</summary>
    public virtual (int used, int size) GetInventorySize() => (0, m_DefaultInventorySize.Get());

    public virtual void ClaimReward(InventoryItemCreateData[] rewardItems, RewardInfo rewardInfo, bool userSave, bool allowInventoryLimitOverflow)
    {
        foreach (var item in rewardItems) ClaimReward(item, rewardInfo, false, allowInventoryLimitOverflow);
        if (userSave) m_UserSave?.Save(false);
    }

    public virtual void ClaimReward(InventoryItemCreateData rewardItem, RewardInfo rewardInfo, bool userSave, bool allowInventoryLimitOverflow)
    {
        if (rewardItem.Count.Get() > 1 && !rewardItem.IsStackable())
        {
            Log.Error($"ClaimReward: Item is NOT stackable but has count > 1 {rewardItem}");
            // A copy: the record given is often a shared settings record.
            rewardItem = new InventoryItemCreateData(rewardItem.Sid, 1);
        }
        var uid = AddItem(rewardItem, allowInventoryLimitOverflow);
        if (uid < 0)
        {
            rewardInfo.LostRewards.Add(rewardItem);
            return;
        }
        rewardInfo.Rewards.Add(rewardItem);
        rewardInfo.RewardsInventoryUIDs.Add(uid);
        if (userSave) m_UserSave?.Save(false);
    }

    public bool HasFreeSpace()
    {
        var (used, size) = GetInventorySize();
        return size - used > 0;
    }

    public bool HasInventorySpace(ItemSettingsID sid)
    {
        var settings = SettingsOf(sid);
        if (m_LimitedCategories.Length == 0 || Array.IndexOf(m_LimitedCategories, settings.Category) < 0) return true;
        if (HasFreeSpace()) return true;
        return settings.IsStackable && GetFirstItemByID(sid) is IStackableItem;
    }

    /// <summary>Indexes the loaded inventory modules; the game user calls it once the save document is loaded.</summary>
    public void InitInventoryData(IUserDataProvider userDataProvider) => m_UserInventory.Initialize(userDataProvider);

    public UserInventory GetUserInventory() => m_UserInventory;

    /// <summary>Tells the id's listeners (those registered when it began) and the inventory channel; a listener's failure is reported, not thrown.</summary>
    public void UpdateItemChangeListeners(InventoryItem item, ItemChangeStatus status)
    {
        try
        {
            if (m_ItemChangeListeners.TryGetValue(item.GetSettingsID(), out var listeners))
            {
                var count = listeners.Count;
                for (var i = 0; i < count && i < listeners.Count; i++) listeners[i].InventoryItemChanged(item, status);
            }
        }
        catch (Exception e)
        {
            Report(e);
        }
        // The change stands whatever a listener did, so the channel always hears of it.
        try
        {
            m_Messages?.Publish(ChannelIds.USER_INVENTORY_CHANGED);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Report(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else Log.Error(e.ToString());
    }

    private int CategoryOf(ItemSettingsID id) => SettingsOf(id).Category;

    private static ItemSettings SettingsOf(ItemSettingsID id) =>
        id.GetSettings() ?? throw new InvalidOperationException($"Inventory: {id} names no item settings!!!");
}
