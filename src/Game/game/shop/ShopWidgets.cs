/*
 * Shows inventory counts as currency counters and scrolls the shop menu to the section a caller
 * asked for. A counter resolves its services in Initialize, then refreshes on setup, on activation
 * and on each inventory change reported while it is shown. Refreshes go through the virtual
 * UpdateStats, which reads a cached inventory item, so the variant with a maximum only replaces
 * the drawing. The menu builds its lookups in Initialize, keeps the delivery at setup and uses it
 * up at fade-in.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Shop;

/// <summary>A currency counter with its icon and a button that opens the shop on the item.</summary>
public class CurrencyWidget : ScreenWidget, IInitializeWithContext<IContext>, IActivate, IInventoryItemChangeListener
{
    public ItemSettingsID m_ID = new();
    public Image? m_Image;
    public TextHandler? m_Count;
    public Button? m_AddCurrency;
    public bool m_UseDirectBuyFlow;

    [NonSerialized] protected IInventoryController? m_InventoryController;
    [NonSerialized] protected ShopService? m_ShopService;
    /// <summary>
    /// Negative means the item has not been found in the inventory yet; FetchItemData searches
    /// again until it is.
    /// </summary>
    [NonSerialized] protected int m_ItemUID = -1;
    [NonSerialized] protected InventoryItem? m_InventoryItem;

    public virtual void Initialize(IContext context)
    {
        m_InventoryController = context.Need<IInventoryController>(this);
        m_ShopService = context.Need<ShopService>(this);
        // Must run before the first UpdateStats: CurrencyMaxWidget reads the authored text colour
        // here, and its UpdateStats already draws with it.
        OnInitialize();
        // Drops any cached item, so a repeated Initialize looks it up in the inventory just
        // resolved.
        m_ItemUID = -1;
        UpdateStats();
        m_AddCurrency?.AddListener(GoToShop);
    }

    protected virtual void OnInitialize() { }

    public void DeInitialize() { }

    public Task SetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;

    public void Activate() => UpdateStats();

    public void DeActivate() { }

    public void InventoryItemChanged(InventoryItem? item, ItemChangeStatus status) => UpdateStats();

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // The number is set before the icon load is awaited, so it does not wait for the picture.
        UpdateStats();
        if (m_ID.GetSettings() is { } settings && m_Image != null)
        {
            var sprite = await settings.MainIcon.LoadObject<Sprite>(World);
            // The widget may have been destroyed while the sprite was loading, so the image is
            // checked again.
            if (m_Image.IsValidObject()) m_Image.Sprite = sprite;
        }
    }

    /// <summary>
    /// Changes are heard only between OnShow and OnHide; the refresh at setup catches up on those
    /// made while hidden.
    /// </summary>
    protected override void OnShow(bool isOnTop) => m_InventoryController?.RegisterItemChange(m_ID, this);

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_InventoryController?.UnRegisterItemChange(m_ID, this);

    public void GoToShop() => m_ShopService?.OpenShop(m_ID, m_UseDirectBuyFlow);

    protected void FetchItemData()
    {
        // A found UID is kept, and the count is then read from the same cached item. A miss is not
        // kept, so an item first gained later appears at the next refresh.
        if (m_ItemUID >= 0 || m_InventoryController is null) return;
        m_ItemUID = m_InventoryController.GetFirstItemUIDByID(m_ID);
        m_InventoryItem = m_ItemUID < 0 ? null : m_InventoryController.GetItem(m_ItemUID);
    }

    protected virtual void UpdateStats()
    {
        FetchItemData();
        if (m_Count == null) return;
        if (m_ItemUID < 0) m_Count.SetText("0", new Color(1, 0, 0, 1), false);
        else m_Count.SetText(Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(InventoryExtension.GetCount(m_InventoryItem)));
    }
}

/// <summary>A currency counter with the item's maximum; a count past the limit and its overflow is coloured.</summary>
public class CurrencyMaxWidget : CurrencyWidget
{
    public TextHandler? m_MaxCount;
    public Color m_OverflowColor = new(0, 1, 0, 1);

    [NonSerialized] private Color m_DefaultColor;

    protected override void OnInitialize()
    {
        if (m_Count != null) m_DefaultColor = m_Count.GetColor();
    }

    protected override void UpdateStats()
    {
        FetchItemData();
        var count = m_ItemUID < 0 ? 0 : InventoryExtension.GetCount(m_InventoryItem);
        // Without an inventory the limit is int.MaxValue with no overflow, so the count keeps its
        // default colour.
        var (max, overflow) = m_InventoryController?.GetMaxLimit(m_ID) ?? (int.MaxValue, 0);
        // With a maximum of 100 and an overflow of 20, a count of 120 keeps the default colour and
        // 121 gets the overflow colour. The sum is made in long because int.MaxValue plus an
        // overflow would wrap to a negative limit.
        m_Count?.SetText(Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(count), (long)count > (long)max + overflow ? m_OverflowColor : m_DefaultColor, false);
        m_MaxCount?.SetText(Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(max));
    }
}

/// <summary>
/// A shop screen of authored sections that, at fade-in, scrolls to the section of the delivered product
/// (or item); a delivery with neither goes to the top, no delivery does not scroll.
/// </summary>
public class ShopMenuScreen : ScreenView, IInitializeWithContext<IContext>, IKeyedLists
{
    public ScrollRectEnsureVisible? m_ResourcesScroll;
    public ResourcesObjects[] m_Items = [];

    [NonSerialized] private readonly Dictionary<ItemSettingsID, RectTransform> m_WidgetsLookUp = new(16);
    [NonSerialized] private readonly Dictionary<ShopProductSettingsId, RectTransform> m_WidgetsShopProductsLookUp = new(16);
    [NonSerialized] private ILocator<object>? m_DataDelivery;
    [NonSerialized] private IScreenHolder? m_ScreenHolder;

    public void Initialize(IContext context)
    {
        m_ScreenHolder = context.Optional<IScreenHolder>();
        ShopSections.Build(m_Items, m_WidgetsLookUp, m_WidgetsShopProductsLookUp, GameObject.Name);
    }

    public IEnumerable<AuthoredKey> AuthoredKeys() => ShopSections.Keys(m_Items);

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_DataDelivery = dataDelivery;
        return Task.CompletedTask;
    }

    protected override Task OnFadeIn() => LoadFromDataDelivery();

    private async Task LoadFromDataDelivery()
    {
        if (m_DataDelivery is null || m_ResourcesScroll == null) return;
        var scale = m_ScreenHolder?.GetRootCanvasScaler()?.Transform.LocalScale ?? Vector2.One;
        // The value passed is the length of (x, y, 1), about 1.732 at scale 1, not the scale
        // itself.
        await m_ResourcesScroll.WaitOnScale(new Vector3(scale, 1).Length());
        // A product wins over an item when both are delivered. An id that no section lists leaves
        // the scroll where it is, with no fallback to the top.
        if (m_DataDelivery.TryGet<ShopProductSettingsId>(out var product) && product is not null) ShowShopSetup(product);
        else if (m_DataDelivery.TryGet<ItemSettingsID>(out var item) && item is not null) ShowShopSetup(item);
        else m_ResourcesScroll.SetTopPosition();
        // Used up, so another fade-in without a new setup does not scroll again.
        m_DataDelivery = null;
    }

    public void ShowShopSetup(ItemSettingsID id)
    {
        if (m_WidgetsLookUp.TryGetValue(id, out var section)) m_ResourcesScroll?.CenterOnItem(section);
    }

    public void ShowShopSetup(ShopProductSettingsId id)
    {
        if (m_WidgetsShopProductsLookUp.TryGetValue(id, out var section)) m_ResourcesScroll?.CenterOnItem(section);
    }
}
