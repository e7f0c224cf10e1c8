using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;

namespace Brimvale.Framework.Shop;

/// <summary>Scrolls the open shop to a section.</summary>
public interface IShopScreen
{
    void ShowShopSetup(ItemSettingsID itemSettingsID);
    void ShowShopSetup(ShopProductSettingsId shopProductSettingsId);
}

/// <summary>One section of a shop screen: its rectangle, the items it sells and the products it shows.</summary>
[Serializable]
public class ResourcesObjects
{
    public RectTransform? Widget;
    public ItemSettingsID[] Items = [];
    public ShopProductSettingsId[] ShopProducts = [];
}

/// <summary>The shop: a scroll view of sections, scrolled to the section of the item or product it is opened for.</summary>
public class ShopScreen : ScreenView, IInitializeWithContext<IContext>, IShopScreen, IKeyedLists
{
    public ScrollRectEnsureVisible? m_ResourcesScroll;
    public ResourcesObjects[] m_Items = [];
    /// <summary>The label of the restore button, from the term "shop_restore".</summary>
    public TextHandler? m_RestoreLabel;

    [NonSerialized] private Dictionary<ItemSettingsID, RectTransform> m_WidgetsLookUp = new(16);
    [NonSerialized] private Dictionary<ShopProductSettingsId, RectTransform> m_WidgetsShopProductsLookUp = new(16);
    [NonSerialized] private ShopProductSettingsId? m_ShowShopProductId;
    [NonSerialized] private ItemSettingsID? m_ShowItemId;

    public virtual void Initialize(IContext context)
    {
        ShopSections.Build(m_Items, m_WidgetsLookUp, m_WidgetsShopProductsLookUp, GameObject.Name);
        m_RestoreLabel?.SetText(new Brimvale.Framework.Localization.LocalizedTermId("shop_restore").GetTranslation(World));
    }

    public IEnumerable<AuthoredKey> AuthoredKeys() => ShopSections.Keys(m_Items);

    public virtual void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_ShowItemId = null;
        m_ShowShopProductId = null;
        if (dataDelivery is not null && dataDelivery.TryGet<ItemSettingsID>(out var item)) m_ShowItemId = item;
        else if (dataDelivery is not null && dataDelivery.TryGet<ShopProductSettingsId>(out var product)) m_ShowShopProductId = product;
        else m_ResourcesScroll?.SetTopPosition();
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        if (m_ShowItemId is not null) ShowShopSetup(m_ShowItemId);
        else if (m_ShowShopProductId is not null) ShowShopSetup(m_ShowShopProductId);
        else m_ResourcesScroll?.SetTopPosition();
        m_ShowItemId = null;
        m_ShowShopProductId = null;
    }

    /// <summary>The close button's action: closes the shop scenery.</summary>
    public void CloseScreen() => ShopSections.Close(World, s => s.ShopScenery);

    /// <summary>
    /// The restore button's action: the store delivers again what the player owns (a new device, a lost
    /// save); the OK dialog says whether the store could be reached.
    /// </summary>
    public void RestorePurchases()
    {
        var services = StaticContext.Of(World)?.Services;
        if (services?.Get<PurchaseService>() is not { } purchases) return;
        purchases.RestorePurchases(ok => ShopFlow.ShowOkDialog(services.Get<ISceneryService>(), purchases.GetCommonShopSetting(),
            new Brimvale.Framework.Localization.LocalizedTermId(ok ? "shop_restore_done" : "shop_restore_failed").GetTranslation(World)));
    }

    public virtual void ShowShopSetup(ItemSettingsID itemSettingsID)
    {
        if (m_WidgetsLookUp.TryGetValue(itemSettingsID, out var section)) m_ResourcesScroll?.CenterOnItem(section);
    }

    public virtual void ShowShopSetup(ShopProductSettingsId shopProductSettingsId)
    {
        if (m_WidgetsShopProductsLookUp.TryGetValue(shopProductSettingsId, out var section)) m_ResourcesScroll?.CenterOnItem(section);
    }
}

public static class ShopSections
{
    /// <summary>Closes one of the shop's sceneries, named by the common setting.</summary>
    public static void Close(Brimvale.Engine.World world, Func<ShopCommonSetting, ScenerySettingId> scenery)
    {
        if (BaseSettingsManager.Get<ShopCommonSetting>() is not { } common || !scenery(common).HasSettings()) return;
        StaticContext.Of(world).Optional<ISceneryService>()?.Close(scenery(common), false, null);
    }

    /// <summary>Item and product to section; an id listed in two sections keeps the first (the validator reports it).</summary>
    public static void Build(ResourcesObjects[] sections, Dictionary<ItemSettingsID, RectTransform> items,
        Dictionary<ShopProductSettingsId, RectTransform> products, string owner)
    {
        items.Clear();
        products.Clear();
        var placed = sections.Where(s => s.Widget is not null).ToList();
        KeyedLists.FillFirstOfEach(items, placed.SelectMany(s => s.Items.Select(i => (i, s.Widget!))), e => e.i, e => e.Item2, owner, "m_Items.Items");
        KeyedLists.FillFirstOfEach(products, placed.SelectMany(s => s.ShopProducts.Select(p => (p, s.Widget!))), e => e.p, e => e.Item2, owner,
            "m_Items.ShopProducts");
    }

    public static IEnumerable<AuthoredKey> Keys(ResourcesObjects[] sections) =>
        sections.SelectMany(s => s.Items.Select(i => new AuthoredKey("m_Items.Items", i.ToString())))
            .Concat(sections.SelectMany(s => s.ShopProducts.Select(p => new AuthoredKey("m_Items.ShopProducts", p.ToString()))));
}

/// <summary>The base of every product card of a shop list or a pre-purchase screen.</summary>
public abstract class BaseShopProductWidget : ScreenWidget
{
    public abstract Task SetProduct(ShopProductSettingsId? shopProduct, IShopProductActions? specialOfferActions, bool available, bool canBuy);
}

/// <summary>The pre-purchase screen: one product's card; hiding the screen answers Close for it.</summary>
public class BuyShopProductScreen : ScreenView
{
    public Transform? m_WidgetParent;
    public Button? m_CloseButton;

    [NonSerialized] private IShopProductActions? m_ShopProductActions;
    [NonSerialized] private ShopProductSettingsId? m_ShopProductId;
    [NonSerialized] private BaseShopProductWidget? m_Widget;
    [NonSerialized] private bool m_CanHideScreen = true;

    public BaseShopProductWidget? Widget => m_Widget;
    public ShopProductSettingsId? ShopProductId => m_ShopProductId;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_ShopProductActions = dataDelivery?.Get<IShopProductActions>();
        var previous = m_ShopProductId;
        m_ShopProductId = dataDelivery?.Get<ShopProductSettingsId>();
        if (m_CloseButton != null) m_CloseButton.Interactable = true;
        m_CanHideScreen = true;
        if (!(previous is not null && previous.Equals(m_ShopProductId) && m_Widget != null))
        {
            if (m_Widget != null) m_WidgetProvider?.DestroyWidget(m_Widget, true);
            m_Widget = null;
            if (m_ShopProductId?.GetSettings() is { } settings && BaseSettingsManager.Get<IShopSettingCollection>() is { } collection
                && await collection.LoadScreenWidget<BaseShopProductWidget>(World, settings) is { } template && m_WidgetParent != null && m_WidgetProvider is not null)
            {
                m_Widget = m_WidgetProvider.InstantiateWidget(template, m_WidgetParent, false, true);
                var rect = m_Widget.GetComponent<RectTransform>();
                if (rect != null) rect.LocalPosition = System.Numerics.Vector2.Zero;
            }
        }
        if (m_Widget != null) await m_Widget.SetProduct(m_ShopProductId, m_ShopProductActions, true, true);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        if (m_ShopProductId is not null) m_ShopProductActions?.CloseProduct(m_ShopProductId);
    }

    /// <summary>The close button's action: hiding the screen answers Close.</summary>
    public void CloseScreen() => ShopSections.Close(World, s => s.BuyShopProduct);

    protected override Task<bool> OnCanHideScreen(bool isTopScreen) => Task.FromResult(m_CanHideScreen);
}
