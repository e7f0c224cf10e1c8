/*
 * Shows rewards as slots with an icon and a count, singly or as a row filled from a claim's
 * result. The row widget creates its slots from a prefab and passes each one a reward; the slot
 * sets its count at once and loads its icon in the background. A slot must be initialized before
 * it is filled by item uid, because the inventory controller is resolved there.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Rewards;

/// <summary>Shows one reward: an item's icon and, usually, its count.</summary>
public class SimpleRewardSlot : ScreenWidget, IInitializeWithContext<IContext>
{
    public Image? m_Image;
    public TextHandler? m_CountText;
    /// <summary>
    /// When false, a count of 1 or less is hidden and 2 or more is still shown.
    /// </summary>
    public bool m_CountVisibleAlways = true;

    [NonSerialized] private IInventoryController? m_InventoryController;
    [NonSerialized] private Color m_OldColor = Color.White;

    /// <summary>
    /// Negative when the slot is empty or filled from creation data, which has no inventory record.
    /// </summary>
    public int ItemUid { get; private set; } = -1;

    public void Initialize(IContext context)
    {
        if (m_Image != null)
        {
            m_OldColor = m_Image.Color;
            // A fully transparent authored colour would hide the loaded icon too, so its alpha
            // becomes 1 and its tint is kept.
            if (m_OldColor.A == 0) m_OldColor = new Color(m_OldColor.R, m_OldColor.G, m_OldColor.B, 1);
            // Nothing shows until an icon has loaded.
            m_Image.Color = new Color(1, 1, 1, 0);
        }
        m_InventoryController = context.Need<IInventoryController>(this);
    }

    public void DeInitialize() { }

    public void SetItem(InventoryItemCreateData? itemCreateData)
    {
        ItemUid = -1;
        if (itemCreateData is null)
        {
            SetEmptyItem();
            return;
        }
        Show(itemCreateData.Count.Get(), itemCreateData.Sid.GetSettings());
    }

    public void SetItem(int itemUid)
    {
        ItemUid = itemUid;
        if (itemUid < 0)
        {
            SetEmptyItem();
            return;
        }
        var item = m_InventoryController?.GetItem(itemUid);
        Show(InventoryExtension.GetCount(item), item?.GetSettings());
    }

    /// <summary>
    /// Shows the given count instead of the record's own; the record supplies only the icon.
    /// </summary>
    public void SetItem(int itemUid, int count)
    {
        ItemUid = itemUid;
        if (itemUid < 0)
        {
            SetEmptyItem();
            return;
        }
        Show(count, m_InventoryController?.GetItem(itemUid)?.GetSettings());
    }

    /// <summary>
    /// Hides the whole slot; Show switches it on again, so a slot can be reused.
    /// </summary>
    public void SetEmptyItem() => GameObject.SetActive(false);

    private void Show(int count, ItemSettings? settings)
    {
        GameObject.SetActive(true);
        if (m_CountText != null)
        {
            var visible = count > 1 || m_CountVisibleAlways;
            m_CountText.GameObject.SetActive(visible);
            if (visible) m_CountText.SetText(LocalizationManager.Of(World).FormatAmount(count));
        }
        if (settings is not null) LoadIcon(settings).Forget();
    }

    private async Task LoadIcon(ItemSettings itemSettings)
    {
        if (m_Image == null) return;
        var sprite = await itemSettings.MainIcon.LoadObject<Sprite>(World);
        // The image may have been destroyed during the load, so it is checked again after the
        // await.
        if (sprite is null || !m_Image.IsValidObject()) return;
        m_Image.Sprite = sprite;
        m_Image.Color = m_OldColor;
    }
}

/// <summary>The granted records of a claim as a row of reward slots.</summary>
public class InventoryRewardsWidget : ScreenWidget
{
    /// <summary>
    /// When false, the owner has to call LoadRewards itself.
    /// </summary>
    public bool m_LoadFromDataDelivery = true;
    public Transform? m_RewardContent;
    public SimpleRewardSlot? m_RewardSlots;

    [NonSerialized] private readonly List<SimpleRewardSlot> m_ItemSlots = new(8);

    public IReadOnlyList<SimpleRewardSlot> Slots => m_ItemSlots;

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        if (!m_LoadFromDataDelivery) return Task.CompletedTask;
        if (dataDelivery is not null && dataDelivery.TryGet<RewardInfo>(out var reward) && reward is not null) LoadRewards(reward.Rewards);
        else GameObject.SetActive(false);
        return Task.CompletedTask;
    }

    public void LoadRewards(IList<InventoryItemCreateData> rewards)
    {
        // An empty list hides the row, and a later list with entries brings it back.
        GameObject.SetActive(rewards.Count > 0);
        if (rewards.Count == 0 || m_RewardContent == null || m_RewardSlots == null || m_WidgetProvider is null) return;
        ScreenHelpers.PopulateChildWidgets(m_RewardContent!, m_RewardSlots!, m_ItemSlots, rewards.Count, m_WidgetProvider, true, true, true);
        for (var i = 0; i < m_ItemSlots.Count && i < rewards.Count; i++) m_ItemSlots[i].SetItem(rewards[i]);
    }
}
