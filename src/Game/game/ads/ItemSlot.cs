/*
 * Draws one inventory item and reports clicks to a handler. The SetItem methods start the matching
 * SetItemAsync and do not wait for it. The async versions set the uid and the clickable state,
 * then call SetItemSetting, which stores the item type and tells whether it changed, then SetCount
 * where there is a count, and last LoadIcon. SetEmptyItem is the way out when there is nothing to
 * show. These steps share m_ItemUID, m_SettingsId and m_ItemSettings, so their order matters.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Services.Audio;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Ads;

/// <summary>Hears the click on an item slot.</summary>
public interface IInventorySlotSelected
{
    /// <summary>
    /// Called by SlotSelected for a slot whose uid is 0 or more and that is not in detail mode.
    /// </summary>
    void ItemSlotSelected(ItemSlot slot);
}

/// <summary>
/// Shows one item: icon, count, selection frame and an optional lost marker, and reports clicks. It shows an
/// owned item (by uid or item), an offered one (by create data, as a display-only item) or an item type.
/// </summary>
public class ItemSlot : ScreenWidget, IInitializeWithContext<IContext>
{
    public Image? m_Background;
    public Button? m_Button;
    public Image? m_ItemBackground;
    public Image? m_Image;
    public Sprite? m_DefaultSprite;
    public TextHandler? m_CountText;
    public Image? m_Selection;
    public SoundPlayer? m_SoundPlayer;
    public CanvasGroup? m_CanvasGroup;
    public GameObject? m_LostText;

    /// <summary>
    /// A value of 0 or more is an inventory uid, -1 stands for an offered item or a bare item type,
    /// and -2 is the state after Initialize or DeInitialize.
    /// </summary>
    [NonSerialized] private int m_ItemUID = -2;
    [NonSerialized] private InventoryController? m_InventoryController;
    [NonSerialized] private IInventorySlotSelected? m_InventorySelectionHandler;
    [NonSerialized] private bool m_Selected;
    [NonSerialized] private bool m_ShowDetailOnClick;
    /// <summary>
    /// SetItemSetting compares against this to decide whether to reload; SetEmptyItem clears it, so
    /// the next item counts as changed.
    /// </summary>
    [NonSerialized] private ItemSettingsID? m_SettingsId;
    [NonSerialized] private ItemSettings? m_ItemSettings;
    [NonSerialized] private InventoryItem? m_InventoryItem;

    public int ItemUID { get => m_ItemUID; set => m_ItemUID = value; }
    public Button? Button => m_Button;
    public SoundPlayer? SoundPlayer => m_SoundPlayer;
    public bool Selected => m_Selected;
    public InventoryItem? InventoryItem => m_InventoryItem;
    public ItemSettingsID? SettingsId => m_SettingsId;

    public float CanvasAlpha
    {
        // Without a canvas group the alpha reads as 1 and a write is ignored.
        get => m_CanvasGroup != null ? m_CanvasGroup.Alpha : 1f;
        set { if (m_CanvasGroup != null) m_CanvasGroup.Alpha = value; }
    }

    public void Initialize(IContext context)
    {
        m_InventoryController = context.Optional<InventoryController>(); // a slot shown outside the game shows no count
        m_ItemUID = -2;
    }

    public void DeInitialize()
    {
        if (m_Image != null) m_Image.Sprite = m_DefaultSprite;
        // The release reads the icon from m_ItemSettings, so it has to come before that field is
        // cleared.
        m_ItemSettings?.MainIcon.ReleaseAsset(World);
        m_InventoryController = null;
        m_ItemSettings = null;
        m_ItemUID = -2;
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) { }

    // ---- showing an item ----

    public void SetItem(int itemUid, int itemCount) => SetItemAsync(itemUid, itemCount).Forget();

    public async Task SetItemAsync(int itemUid, int itemCount)
    {
        SetInteractable(itemUid >= 0);
        await SetItemAsync(itemUid, false, true, false, itemUid >= 0);
        // Has to follow the call above, which sets the count by the stacking rule. This replaces
        // it, so a count of 5 shows even for an item that does not stack, and 0 hides the text.
        ApplyExplicitCount(itemCount);
    }

    public void SetItem(InventoryItem inventoryItem, int itemCount) => SetItemAsync(inventoryItem, itemCount).Forget();

    public async Task SetItemAsync(InventoryItem inventoryItem, int itemCount)
    {
        await SetItemAsync(inventoryItem, false, true, false, true);
        ApplyExplicitCount(itemCount);
    }

    public void SetItem(int UID, bool showEquipped, bool hasAllRequiredProperties, bool hasBetterItem, bool interactable) =>
        SetItemAsync(UID, showEquipped, hasAllRequiredProperties, hasBetterItem, interactable).Forget();

    public Task SetItemAsync(int UID, bool showEquipped, bool hasAllRequiredProperties, bool hasBetterItem, bool interactable)
    {
        SetInteractable(interactable);
        m_ItemUID = UID;
        if (UID < 0)
        {
            SetEmptyItem();
            return Task.CompletedTask;
        }
        // A uid the inventory does not know shows the empty slot.
        var item = m_InventoryController?.GetItem(UID);
        if (item is null)
        {
            SetEmptyItem();
            return Task.CompletedTask;
        }
        return SetupItem(item);
    }

    public void SetItem(InventoryItem inventoryItem, bool showEquipped, bool hasAllRequiredProperties, bool hasBetterItem, bool interactable) =>
        SetItemAsync(inventoryItem, showEquipped, hasAllRequiredProperties, hasBetterItem, interactable).Forget();

    public Task SetItemAsync(InventoryItem inventoryItem, bool showEquipped, bool hasAllRequiredProperties, bool hasBetterItem, bool interactable)
    {
        SetInteractable(interactable);
        // The item itself is given, so no lookup is made and this also works without an inventory
        // controller.
        m_ItemUID = inventoryItem.ItemUID;
        return SetupItem(inventoryItem);
    }

    public void SetItem(InventoryItemCreateData item) => SetItemAsync(item).Forget();

    public async Task SetItemAsync(InventoryItemCreateData item)
    {
        SetLost(false);
        SetInteractable(false);
        // Must be set before SetItemSetting, which creates the display-only item only while the
        // uid is negative.
        m_ItemUID = -1;
        if (!item.Sid.HasSettings())
        {
            SetEmptyItem();
            return;
        }
        Select(false);
        var changed = SetItemSetting(item.Sid, false, item);
        // Comes after SetItemSetting because SetCount reads IsStackable from the settings stored
        // there.
        SetCount(item.Count.Get());
        await LoadIcon(changed);
    }

    public async Task SetItemAsync(ItemSettingsID itemId)
    {
        SetInteractable(false);
        m_ItemUID = -1;
        // Clearing first forgets the earlier type, so SetItemSetting returns true and the icon is
        // loaded even when the same type is shown again. It also hides the count, which a bare
        // type does not have.
        SetEmptyItem();
        if (!itemId.HasSettings()) return;
        var changed = SetItemSetting(itemId, false, null);
        await LoadIcon(changed);
    }

    private async Task SetupItem(InventoryItem item)
    {
        SetLost(false);
        Select(false);
        m_InventoryItem = item;
        var changed = SetItemSetting(item.GetSettingsID(), false, null);
        SetCount(InventoryExtension.GetCount(item));
        await LoadIcon(changed);
    }

    /// <summary>Stores the settings id; false (nothing reloaded) when the slot already shows that item type.</summary>
    public bool SetItemSetting(ItemSettingsID settingsId, bool powerOverride, InventoryItemCreateData? itemCreateData)
    {
        // Callers pass this result to LoadIcon, so going from one stack to another of the same
        // type keeps the icon that is already there.
        if (m_SettingsId is not null && m_SettingsId.Equals(settingsId)) return false;
        m_SettingsId = settingsId;
        m_ItemSettings = settingsId.GetSettings();
        if (m_Image != null)
        {
            m_Image.Color = new Color(1, 1, 1, 1);
            m_Image.GameObject.SetActive(true);
        }
        // An offered item is not in the inventory, so an InventoryItem is made for it here. Owned
        // items come with no create data, as SetupItem has already stored theirs.
        if (itemCreateData is not null && m_ItemUID < 0 && m_ItemSettings is not null && m_InventoryController is not null)
            m_InventoryItem = m_InventoryController.GetUserInventory().CreateItem(m_ItemSettings.Category, itemCreateData, -1);
        return true;
    }

    private async Task LoadIcon(bool load)
    {
        if (load && m_Image != null && m_ItemSettings is not null) await m_Image.LoadSprite(m_ItemSettings.MainIcon);
    }

    private void ApplyExplicitCount(int itemCount)
    {
        if (m_CountText == null) return;
        m_CountText.GameObject.SetActive(itemCount > 0);
        if (itemCount > 0) m_CountText.SetText(LocalizationManager.Of(World).FormatAmount(itemCount));
    }

    // ---- other operations ----

    public void SetSlotClickHandler(IInventorySlotSelected? handler) => m_InventorySelectionHandler = handler;

    public void SetButtonInteractable(bool interactable)
    {
        // SetInteractable alone only switches the button on or off; this also connects
        // SlotSelected to it. With false the listeners are left as they are.
        if (interactable && m_Button != null) m_Button.AddClearListener(SlotSelected);
        SetInteractable(interactable);
    }

    public void SetInteractable(bool interactable)
    {
        if (m_Button != null) m_Button.Interactable = interactable;
        if (m_SoundPlayer != null) m_SoundPlayer.Enabled = interactable;
    }

    public void SetShowDetail(bool showDetails)
    {
        // In detail mode the button can be clicked, but SlotSelected returns at once, so the
        // selection handler is not told. Turning details off also switches the button off.
        m_ShowDetailOnClick = showDetails;
        SetButtonInteractable(showDetails);
    }

    /// <summary>
    /// Hides the item's parts and forgets its data but leaves m_ItemUID alone, so the caller has to
    /// set the uid itself.
    /// </summary>
    public void SetEmptyItem()
    {
        if (m_Image != null) m_Image.GameObject.SetActive(false);
        if (m_ItemBackground != null) m_ItemBackground.GameObject.SetActive(false);
        if (m_CountText != null) m_CountText.GameObject.SetActive(false);
        if (m_Selection != null) m_Selection.GameObject.SetActive(false);
        m_Selected = false;
        m_SettingsId = null;
        m_ItemSettings = null;
        m_InventoryItem = null;
        SetLost(false);
    }

    public void SetLost(bool lost)
    {
        if (m_LostText != null) m_LostText.SetActive(lost);
    }

    public void Select(bool select)
    {
        if (m_Selection != null) m_Selection.GameObject.SetActive(select);
        m_Selected = select;
    }

    public void SetCount(bool enableCount)
    {
        // Only the visibility changes here; unlike the int overload, this keeps the number that
        // was last written.
        if (m_CountText != null) m_CountText.GameObject.SetActive(enableCount);
    }

    /// <summary>Shows the count only for a stackable item with more than nothing.</summary>
    public void SetCount(int count)
    {
        if (m_CountText == null) return;
        // Missing settings count as not stackable, so the text is hidden in that case too.
        var show = m_ItemSettings is { IsStackable: true } && count > 0;
        m_CountText.GameObject.SetActive(show);
        if (show) m_CountText.SetText(LocalizationManager.Of(World).FormatAmount(count));
    }

    public void SetData(bool enableCount, Sprite? background)
    {
        SetCount(enableCount);
        if (m_Background != null) m_Background.Sprite = background;
    }

    public void RefreshCount()
    {
        // Offered items and bare types have no inventory entry to count, so a negative uid leaves
        // the text alone. Otherwise only the number is renewed, not its visibility.
        if (m_ItemUID < 0 || m_CountText == null) return;
        m_CountText.SetText(LocalizationManager.Of(World).FormatAmount(InventoryExtension.GetCount(m_InventoryController?.GetItem(m_ItemUID))));
    }

    public void SlotSelected()
    {
        // A negative uid has no owned item behind it to select, so neither the sound nor the
        // handler is triggered.
        if (m_ShowDetailOnClick || m_ItemUID < 0) return;
        if (m_SoundPlayer != null) m_SoundPlayer.Play();
        m_InventorySelectionHandler?.ItemSlotSelected(this);
    }
}
