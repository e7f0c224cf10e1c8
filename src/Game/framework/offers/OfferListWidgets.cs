/*
 * Shows special offers as widgets in the main menu and the shop, and the products of one offer as
 * cards. In the list base, CreateShopWidget records an Entry, awaits the template from
 * LoadTemplate and instantiates it, while ClearWidgets is the counterpart that drops entries once
 * the service says their offer stopped running. The subclasses choose which template is loaded and
 * when the list is refreshed: the main menu on SPECIAL_OFFER_CHANGED, the shop before showing and
 * on its updates. Initialize has to run first, because it supplies the service; without it the
 * refresh methods return early. SpecialOfferMultiProductWidget stands apart from the lists:
 * SetOffer builds its cards and later messages only refresh them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Widgets;

namespace Brimvale.Framework.Offers;

/// <summary>
/// What the main menu's and the shop's offer lists share: one offer widget per running offer, made from the
/// offer's template and removed once the offer stops running; a tapped widget opens its offer. An offer's
/// key is recorded before its template loads, so a second creation does nothing; a widget whose offer ended
/// while it loaded is thrown away when it arrives.
/// </summary>
public abstract class SpecialOfferListWidget : ScreenWidget, IInitializeWithContext<IContext>, ISpecialOfferActions
{
    public Transform? m_SpecialOffersContent;

    [NonSerialized] protected SpecialOfferService? m_SpecialOfferService;
    [NonSerialized] protected IContext? m_Context;
    [NonSerialized] private readonly List<Entry> m_Entries = new();

    /// <summary>
    /// The state of one offer in the list. Loading is true from creation until LoadTemplate ends,
    /// and Widget stays null for that time, so a null Widget alone does not mean a failure.
    /// </summary>
    private sealed class Entry(SpecialOfferSettingID id)
    {
        public readonly SpecialOfferSettingID Id = id;
        public SpecialOfferWidget? Widget;
        public bool Loading = true;
        /// <summary>
        /// Set by ClearWidgets when the offer ends during the load. The entry has then already left
        /// m_Entries, and CreateShopWidget reads this flag to release the template instead of
        /// instantiating it.
        /// </summary>
        public bool Dropped;
    }

    /// <summary>
    /// A new list on each call, which also holds the ids of offers whose widgets are still loading.
    /// </summary>
    public IReadOnlyList<SpecialOfferSettingID> Keys => m_Entries.Select(e => e.Id).ToList();

    public virtual void Initialize(IContext context)
    {
        m_Context = context;
        m_SpecialOfferService = context.Need<SpecialOfferService>(this);
    }

    public virtual void DeInitialize() { }

    protected abstract Task<SpecialOfferWidget?> LoadTemplate(SpecialOfferSetting setting);
    protected abstract void ReleaseTemplate(SpecialOfferSetting setting);
    /// <summary>
    /// Asked before an entry is recorded, so a refused offer loads nothing and leaves nothing to
    /// release.
    /// </summary>
    protected virtual bool Lists(SpecialOfferSetting setting) => true;
    /// <summary>
    /// Called after a clearing pass, even one that removed nothing, and after a load ends with or
    /// without a widget. Overrides must therefore bear repeated calls with an unchanged list.
    /// </summary>
    protected virtual void OnWidgetsChanged() { }

    /// <summary>
    /// Null both for an offer without an entry and for one whose widget is still loading.
    /// </summary>
    public SpecialOfferWidget? GetWidget(SpecialOfferSettingID id) => m_Entries.Find(e => e.Id.Equals(id))?.Widget;

    /// <summary>Removes the widgets of offers that no longer run.</summary>
    public void ClearWidgets()
    {
        if (m_SpecialOfferService is null) return;
        // Runs backwards because RemoveWidget takes the entry out of m_Entries, which would make a
        // forward loop skip the next one.
        for (var i = m_Entries.Count - 1; i >= 0; i--)
        {
            var entry = m_Entries[i];
            if (m_SpecialOfferService.IsOfferRunning(entry.Id).Item1) continue;
            if (entry.Loading) entry.Dropped = true;
            else if (entry.Widget == null) Log.Error(string.Format("Widget doesn't exist {0}", entry.Id));
            else m_WidgetProvider?.DestroyWidget(entry.Widget, true);
            RemoveWidget(entry);
        }
        OnWidgetsChanged();
    }

    public void RemoveWidget(SpecialOfferSettingID id)
    {
        if (m_Entries.Find(e => e.Id.Equals(id)) is { } entry) RemoveWidget(entry);
    }

    private void RemoveWidget(Entry entry)
    {
        m_Entries.Remove(entry);
        // A widget still loading releases its template when it arrives.
        if (!entry.Loading && entry.Id.GetSettings() is { } setting) ReleaseTemplate(setting);
    }

    public async Task CreateShopWidget(SpecialOfferData offer)
    {
        var id = offer.SpecialOffer;
        // Makes repeated refreshes cheap: an offer that is already shown or still loading is left
        // alone.
        if (m_Entries.Exists(e => e.Id.Equals(id))) return;
        var setting = id.GetSettings();
        if (setting is null || !Lists(setting)) return;
        var entry = new Entry(id);
        m_Entries.Add(entry);
        SpecialOfferWidget? template;
        try
        {
            template = await LoadTemplate(setting);
        }
        finally
        {
            // Must be cleared before the checks below, since from here on RemoveWidget releases
            // the template itself for this entry.
            entry.Loading = false;
        }
        // The screen or the offer may have gone during the await, so all that instantiating needs
        // is checked again. The template is released even when it is null, because a failed load
        // holds a reference too.
        if (entry.Dropped || IsDestroyed || template is null || m_SpecialOffersContent == null || m_WidgetProvider is null)
        {
            ReleaseTemplate(setting);
            // A dropped entry was already removed by ClearWidgets. Removing the others lets a
            // later call try the same offer again.
            if (!entry.Dropped) m_Entries.Remove(entry);
            OnWidgetsChanged();
            return;
        }
        entry.Widget = m_WidgetProvider.InstantiateWidget(template, m_SpecialOffersContent, false, true);
        // Comes before SetOffer is awaited, so the count includes the widget while it is still
        // being filled.
        OnWidgetsChanged();
        await entry.Widget.SetOffer(offer, this);
    }

    public void OfferBuy(SpecialOfferSettingID specialOfferSettingID) => Open(specialOfferSettingID);

    public void OfferDetail(SpecialOfferSettingID specialOfferSettingID) => Open(specialOfferSettingID);

    /// <summary>
    /// Closing changes nothing in a list: the widget stays for as long as its offer runs.
    /// </summary>
    public void OfferClose(SpecialOfferSettingID specialOfferSettingID) { }

    /// <summary>
    /// A tap can arrive after the offer ended but before its widget was cleared, hence the second
    /// check of the running state.
    /// </summary>
    private void Open(SpecialOfferSettingID id)
    {
        if (m_SpecialOfferService is { } service && service.IsOfferRunning(id).Item1) service.BuySpecialOffer(id);
    }

    /// <summary>
    /// Counts instantiated widgets only; entries still loading are left out.
    /// </summary>
    protected int WidgetCount => m_Entries.Count(e => e.Widget != null);
}

/// <summary>The main menu's row of mini widgets: the running offers of highest priority, up to the cap.</summary>
public class MainMenuSpecialOfferWidget : SpecialOfferListWidget, IStartableWithContext<IContext>
{
    /// <summary>
    /// The two filters are independent: with both on, an offer must be in the allowed list and
    /// absent from the prohibited one. With m_UseAllowed on and an empty list, no offer passes.
    /// </summary>
    public bool m_UseAllowed;
    public List<SpecialOfferSettingID> m_AllowedOfferIds = new();
    public bool m_UseProhibited;
    public List<SpecialOfferSettingID> m_ProhibitedOfferIds = new();

    [NonSerialized] private int m_MiniWidgetCountCap = 3;

    public void OnStart(IContext context)
    {
        // The context's own settings come first, then the global ones; if neither has the
        // collection, the cap stays at 3.
        var collection = context.Settings?.Get<SpecialOfferSettingCollection>() ?? BaseSettingsManager.Get<SpecialOfferSettingCollection>();
        if (collection is not null) m_MiniWidgetCountCap = collection.MainScreenMiniWidgetCountCap.Get();
    }

    public void OnFinish(IContext context) { }

    protected override void OnShow(bool isOnTop)
    {
        Messages.Of(World).Subscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, UpdateWidgets);
        // Messages are not received while hidden, so the list is brought up to date on each show.
        UpdateWidgets();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => Messages.Of(World).Unsubscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, UpdateWidgets);

    public void UpdateWidgets()
    {
        if (m_SpecialOfferService is null) return;
        ClearWidgets();
        // A stable sort: offers of equal priority keep their running order.
        var ordered = m_SpecialOfferService.GetRunningOffers()
            .OrderByDescending(o => o.SpecialOffer.GetSettings()?.MiniWidgetPriority ?? int.MinValue).ToList();
        // The cap is applied before the filters, so a filtered offer still uses up a place: with a
        // cap of 3, five running offers and one of the top three prohibited, this pass asks for
        // two widgets.
        var count = Math.Min(m_MiniWidgetCountCap, ordered.Count);
        for (var i = 0; i < count; i++)
        {
            var id = ordered[i].SpecialOffer;
            if (m_UseAllowed && !m_AllowedOfferIds.Contains(id)) continue;
            if (m_UseProhibited && m_ProhibitedOfferIds.Contains(id)) continue;
            CreateShopWidget(ordered[i]).Forget();
        }
    }

    protected override Task<SpecialOfferWidget?> LoadTemplate(SpecialOfferSetting setting) => setting.LoadOfferMiniWidget<SpecialOfferWidget>(World);

    protected override void ReleaseTemplate(SpecialOfferSetting setting) => setting.UnLoadOfferMiniWidget(World);
}

/// <summary>The shop's list of running offers marked for the shop, with a cover while there is none.</summary>
public class ShopSpecialOffersWidget : SpecialOfferListWidget
{
    public GameObject? m_NoOfferCover;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        if (m_SpecialOfferService is null) return;
        // ToArray starts all the loads at once; they are then awaited together.
        var tasks = m_SpecialOfferService.GetRunningOffers().Select(CreateShopWidget).ToArray();
        await tasks.WaitForAll();
        // Drops offers that ended during the loads. It also sets the cover when no offer was
        // listed, as CreateShopWidget then never reached OnWidgetsChanged.
        ClearWidgets();
    }

    /// <summary>
    /// Only removes ended offers; widgets are created in OnSetupBeforeShow.
    /// </summary>
    protected override void OnUpdate(float time, bool isTopScreen) => ClearWidgets();

    protected override bool Lists(SpecialOfferSetting setting) => setting.ShowInShop;

    protected override void OnWidgetsChanged()
    {
        if (m_NoOfferCover != null) m_NoOfferCover.SetActive(WidgetCount == 0);
    }

    protected override Task<SpecialOfferWidget?> LoadTemplate(SpecialOfferSetting setting) => setting.LoadShopWidget<SpecialOfferWidget>(World);

    protected override void ReleaseTemplate(SpecialOfferSetting setting) => setting.UnLoadShopWidget(World);
}

/// <summary>An offer-screen widget for offers of several products: one product card per product, the next to buy enabled.</summary>
public class SpecialOfferMultiProductWidget : SpecialOfferWidget, IInitializeWithContext<IContext>, IShopProductActions
{
    public RectTransform? m_Parent;
    public TimerWidget? m_Timer;
    public ScrollRectEnsureVisible? m_ScrollRectEnsure;

    [NonSerialized] private readonly List<BaseShopProductWidget> m_Widgets = new();
    [NonSerialized] private SpecialOfferSettingID? m_LoadedOfferId;
    [NonSerialized] private ISpecialOfferActions? m_SpecialOfferActions;
    [NonSerialized] private SpecialOfferData? m_OfferData;
    [NonSerialized] private IScreenHolder? m_ScreenHolder;

    public IReadOnlyList<BaseShopProductWidget> Cards => m_Widgets;

    public void Initialize(IContext context) => m_ScreenHolder = context.Optional<IScreenHolder>();

    public void DeInitialize() => ClearOldWidgets();

    public override async Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        // Without a receiver BuyProduct and CloseProduct do nothing, so taps are ignored until the
        // cards are ready.
        m_SpecialOfferActions = null;
        m_OfferData = offerData;
        var setting = offerData.SpecialOffer.GetSettings();
        var count = setting?.GetProductCount() ?? 0;
        if (offerData.IsTimed && m_Timer != null) m_Timer.SetEndTime(offerData.End);
        var newSpecialOfferId = offerData.SpecialOffer;
        // Cards are kept only for the same offer with a full set. If one of three cards failed to
        // load, the count of 2 differs from 3 and the next call rebuilds them all.
        if (!(newSpecialOfferId.Equals(m_LoadedOfferId) && m_Widgets.Count == count) && setting is not null)
        {
            ClearOldWidgets();
            var selected = offerData.GetSelectedProductIndex();
            var collection = BaseSettingsManager.Get<IShopSettingCollection>();
            var tasks = new Task<BaseShopProductWidget?>[count];
            // Products before the selected index are unavailable, and only the selected one can be
            // bought. With three products and index 1, card 0 is unavailable, card 1 can be
            // bought, and card 2 is available but not yet for sale.
            for (var p = 0; p < count; p++)
                tasks[p] = LoadShopProduct(setting.GetProductSettingsId(p), collection, p >= selected, p == selected, p);
            foreach (var card in await tasks.WaitForAll() ?? [])
                if (card != null) m_Widgets.Add(card);
        }
        m_SpecialOfferActions = buyClick;
        m_LoadedOfferId = newSpecialOfferId;
    }

    private async Task<BaseShopProductWidget?> LoadShopProduct(ShopProductSettingsId? shopProductSettingsId, IShopSettingCollection? productCollectionSetting,
        bool available, bool canBuy, int siblingIndex)
    {
        var settings = shopProductSettingsId?.GetSettings();
        if (settings is null || productCollectionSetting is null || m_Parent == null || m_WidgetProvider is null) return null;
        var template = await productCollectionSetting.LoadScreenWidget<BaseShopProductWidget>(World, settings);
        if (template is null) return null;
        var card = m_WidgetProvider.InstantiateWidget(template, m_Parent, false, true);
        // Cards are created as their templates arrive, so each is given its product's index among
        // the siblings.
        card.Transform.SiblingIndex = siblingIndex;
        await card.SetProduct(shopProductSettingsId, this, available, canBuy);
        return card;
    }

    protected override void OnShow(bool isOnTop)
    {
        Messages.Of(World).Subscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, RefreshWidgets);
        RefreshWidgets();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => Messages.Of(World).Unsubscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, RefreshWidgets);

    /// <summary>Hands every card its availability from the current selected index; products without a card are skipped.</summary>
    public void RefreshWidgets()
    {
        // OnShow can come before SetOffer, when there is no offer data to refresh from.
        if (m_OfferData?.SpecialOffer.GetSettings() is not { } setting) return;
        var selected = m_OfferData.GetSelectedProductIndex();
        for (var p = 0; p < m_Widgets.Count && p < setting.GetProductCount(); p++)
            if (m_Widgets[p] != null) m_Widgets[p].SetProduct(setting.GetProductSettingsId(p), this, p >= selected, p == selected).Forget();
    }

    public void ClearOldWidgets()
    {
        // Forgetting the id makes the next SetOffer build new cards, even for the same offer.
        m_LoadedOfferId = null;
        foreach (var card in m_Widgets)
            if (card != null) m_WidgetProvider?.DestroyWidget(card, true);
        m_Widgets.Clear();
    }

    protected override async Task FadeIn()
    {
        if (m_ScrollRectEnsure == null) return;
        var scale = m_ScreenHolder?.GetRootCanvasScaler()?.Transform.LocalScale.Length() ?? 1f;
        await m_ScrollRectEnsure.WaitOnScale(scale);
        m_ScrollRectEnsure.SetTopPosition();
    }

    /// <summary>
    /// The product id is not passed on: the receiver is answered with the id of the whole offer.
    /// </summary>
    public void BuyProduct(ShopProductSettingsId shopProductId)
    {
        if (m_LoadedOfferId.HasSettings() && m_SpecialOfferActions is not null) m_SpecialOfferActions.OfferBuy(m_LoadedOfferId!);
    }

    public void CloseProduct(ShopProductSettingsId shopProductId)
    {
        if (m_LoadedOfferId.HasSettings() && m_SpecialOfferActions is not null) m_SpecialOfferActions.OfferClose(m_LoadedOfferId!);
    }
}
