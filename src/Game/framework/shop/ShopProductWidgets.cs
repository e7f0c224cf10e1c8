/*
 * Draws shop products as cards, keeps their buy state current, and passes clicks on to a purchase.
 * A card is filled by SetProduct, which stores the product, writes texts, loads price and icon,
 * and finally asks the purchase service whether the product can be bought and until when it is
 * locked. That answer drives the buttons, and OnUpdate then shows the time left and asks again
 * once it has run out. Group widgets fill lists of cards and act as their owner, receiving a
 * card's BuyProduct call, while the self-contained card and the availability widgets talk to the
 * services directly. Initialize has to run first, because it supplies the services and connects
 * the buttons.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Shop;

/// <summary>What the product cards share: texts, badges, the price, and the unlock countdown.</summary>
internal static class ProductCard
{
    /// <summary>Seconds between re-checks of a card's status while it counts down.</summary>
    public const float RecheckSeconds = 0.9f;

    /// <summary>
    /// Groups thousands and keeps at most two decimals, with separators from the current language:
    /// under English rules 1234.5 gives "1,234.5" and 0 gives "0".
    /// </summary>
    public static string Number(World world, float value) => value.ToString("#,0.##", LocalizationManager.Of(world).CurrentCulture);

    /// <summary>
    /// Accepts null, so a card layout may leave out any badge or label without the callers having
    /// to check.
    /// </summary>
    public static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null) obj.SetActive(active);
    }

    /// <summary>
    /// Switches the whole object the component sits on, not just the component, so anything else on
    /// that object goes with it.
    /// </summary>
    public static void SetActive(Component? component, bool active)
    {
        if (component != null) component.GameObject.SetActive(active);
    }

    public static void SetAll(GameObject[] objects, bool active)
    {
        foreach (var obj in objects) SetActive(obj, active);
    }

    /// <summary>
    /// The caller passes in the time so that one clock reading can serve both its own comparison
    /// and the text shown.
    /// </summary>
    public static string Countdown(World world, DateTime endTime, DateTime now) => (endTime - now).ToReadableStringShort(true, 600, Brimvale.Framework.Localization.LocalizationManager.Of(world).TimeUnits);

    /// <summary>
    /// Returns a finished task when the image or the icon is missing, so callers can await it
    /// without a check. In that case the image is left untouched.
    /// </summary>
    public static Task LoadIcon(Image? image, AssetReferenceSpriteAuto? icon) =>
        image == null || icon is null ? Task.CompletedTask : image.LoadSprite(icon);

    /// <summary>The main icon of the product's first reward, or its own icon.</summary>
    public static AssetReferenceSpriteAuto? CardIcon(GameShopProductSettings settings) =>
        settings.UseFirstRewardIcon
            ? settings.Rewards.Length > 0 ? settings.Rewards[0].Sid.GetSettings()?.MainIcon : null
            : settings.Icon;
}

/// <summary>The standard product card: name, description, icon, reward count, badges, discount and price.</summary>
public class ShopProductWidget : BaseShopProductWidget, IInitializeWithContext<IContext>, IProductChange
{
    public Button? m_Button;
    public Image? m_Icon;
    public TextHandler? m_ProductName;
    public BuyButton? m_BuyButton;
    public TextHandler? m_OriginalPriceText;
    public Image? m_RewardIcon;
    public GameObject? m_ItemCount;
    /// <summary>
    /// Lets FillRewardCount hide m_ItemCount when the rewards add up to 1 or less; when false, the
    /// count shows even for 0.
    /// </summary>
    public bool m_HideItemCountIfOneOrNone;
    public TextHandler? m_ItemCountText;
    public GameObject? m_SmartChoice;
    public GameObject? m_BestValue;
    public GameObject? m_BestSeller;
    public GameObject? m_PriceOffPercentageGO;
    public TextHandler? m_PriceOffPercentageText;
    public TextHandler? m_DescriptionText;
    public TextHandler? m_NumberOfTimes;
    /// <summary>
    /// {0} receives the number of uses left, so 3 left reads "3x" with the default.
    /// </summary>
    public string m_NumberOfTimesFormat = "{0}x";
    public GameObject[] m_ShowIfAvailable = [];
    public GameObject[] m_ShowIfNotAvailable = [];

    [NonSerialized] protected ShopProductSettingsId? m_ShopProductSettingsId;
    /// <summary>
    /// The owner that filled this card. Click hands the purchase to it, and does nothing while it
    /// is null.
    /// </summary>
    [NonSerialized] protected IShopProductActions? m_SpecialOfferActions;
    [NonSerialized] protected IPurchaseService? m_PurchaseService;
    [NonSerialized] protected ITimeService? m_TimeService;
    /// <summary>
    /// The service's last answer alone, without the owner's m_CanBuy. OnUpdate branches on it, so a
    /// product the owner blocks but the service allows shows no countdown.
    /// </summary>
    [NonSerialized] protected bool m_CanBuyProduct;
    /// <summary>
    /// Comes with the service's answer. While the product can't be bought, OnUpdate counts down to
    /// it and starts asking again once it has passed.
    /// </summary>
    [NonSerialized] protected DateTime m_EndTime;
    /// <summary>
    /// Seconds left until the next re-check. It starts at 0, so the first check comes on the first
    /// update that needs one, and both branches of OnUpdate share it.
    /// </summary>
    [NonSerialized] protected float m_Update;
    /// <summary>
    /// Uses so far, then the limit, in the order UpdateTimesToUnlock unpacks them.
    /// </summary>
    [NonSerialized] protected (int, int) m_TimesToUnlock;
    /// <summary>
    /// The owner's flag from SetProduct. False hides the card and stops its status checks and
    /// updates.
    /// </summary>
    [NonSerialized] protected bool m_Available;
    [NonSerialized] protected bool m_CanBuy;

    public ShopProductSettingsId? ShopProductId => m_ShopProductSettingsId;
    public bool CanBuyProduct => m_CanBuyProduct;

    /// <summary>
    /// Both buttons lead to the same Click, so a layout may use the whole card, the buy button, or
    /// both.
    /// </summary>
    public virtual void Initialize(IContext context)
    {
        m_PurchaseService = context.Need<IPurchaseService>(this);
        m_TimeService = context.Need<ITimeService>(this);
        m_Button?.AddClearListener(Click);
        m_BuyButton?.AddClearListener(Click);
    }

    public virtual void DeInitialize() { }

    /// <summary>
    /// Price and main icon load side by side, and both are awaited before the status is applied, so
    /// a slow price fill can't finish after it and overwrite the button's state. The reward icon is
    /// started without waiting, so it may appear later than the rest.
    /// </summary>
    public override async Task SetProduct(ShopProductSettingsId? shopProduct, IShopProductActions? specialOfferActions, bool available, bool canBuy)
    {
        if (Accept(shopProduct, specialOfferActions, available, canBuy) is not { } settings) return;
        FillTexts(settings);
        FillRewardCount(settings);
        if (m_RewardIcon != null && settings.Rewards.Length > 0 && settings.Rewards[0].Sid.GetSettings() is { } first)
            ProductCard.LoadIcon(m_RewardIcon, first.MainIcon).Forget();
        var price = FillPrice(settings);
        await ProductCard.LoadIcon(m_Icon, ProductCard.CardIcon(settings));
        await price;
        UpdateStatusInternal();
    }

    /// <summary>Keeps the owner's arguments; the product's settings, or null when the card hides itself.</summary>
    protected GameShopProductSettings? Accept(ShopProductSettingsId? shopProduct, IShopProductActions? owner, bool available, bool canBuy)
    {
        // The fields are stored even when the card is about to hide, so later calls to
        // UpdateStatus, OnUpdate and Click see the new product and flags and not those of the
        // card's last use.
        m_Available = available;
        m_CanBuy = canBuy;
        m_SpecialOfferActions = owner;
        m_ShopProductSettingsId = shopProduct;
        // An unavailable product skips the lookup and ends up like one without settings: the card
        // hides and the caller stops on null.
        var settings = available ? shopProduct?.GetSettings<GameShopProductSettings>() : null;
        GameObject.SetActive(settings is not null);
        return settings;
    }

    /// <summary>Name, description, original price, discount and badges.</summary>
    protected void FillTexts(GameShopProductSettings settings)
    {
        m_ProductName?.SetText(settings.ProductName.GetTranslation(World));
        if (settings.HasDescription) m_DescriptionText?.SetText(settings.Description.GetTranslation(World));
        // Values are written just for the parts that show, but the SetActive calls below run
        // either way, so a card reused for another product loses the badges of the last one.
        if (settings.ShowPriceDiscount) m_OriginalPriceText?.SetText(ProductCard.Number(World, settings.OriginalPrice.Get()));
        if (settings.ShowPriceOffPercentage) m_PriceOffPercentageText?.SetText(ProductCard.Number(World, settings.PriceOffPercentage.Get()) + "%");
        ProductCard.SetActive(m_OriginalPriceText, settings.ShowPriceDiscount);
        ProductCard.SetActive(m_PriceOffPercentageGO, settings.ShowPriceOffPercentage);
        ProductCard.SetActive(m_SmartChoice, settings.ShowSmartChoice);
        ProductCard.SetActive(m_BestSeller, settings.ShowBestSeller);
        ProductCard.SetActive(m_BestValue, settings.ShowBestValue);
    }

    /// <summary>The sum of all reward counts; hidden at 0 or 1 when the card asks for it.</summary>
    protected void FillRewardCount(GameShopProductSettings settings)
    {
        // Counts of 100 and 20 give 120, and a product without rewards gives 0.
        var sum = settings.Rewards.Sum(r => r.Count.Get());
        ProductCard.SetActive(m_ItemCount, sum > 1 || !m_HideItemCountIfOneOrNone);
        // The text is written even when the count is hidden, so it is already right if the object
        // is shown later.
        m_ItemCountText?.SetText(LocalizationManager.Of(World).FormatAmount(sum));
    }

    /// <summary>
    /// Without a buy button or service there is nothing to price, and the finished task keeps the
    /// callers' awaits valid.
    /// </summary>
    protected Task FillPrice(GameShopProductSettings settings) =>
        m_BuyButton != null && m_PurchaseService is not null
            ? m_BuyButton.SetShopProduct(settings, m_PurchaseService, settings.GetPriceItemIcon(), settings.ItemCount.Get())
            : Task.CompletedTask;

    /// <summary>
    /// The registration lasts from here to OnHide. The status is asked at once because changes made
    /// while the card was not registered did not reach it.
    /// </summary>
    protected override void OnShow(bool isOnTop)
    {
        m_PurchaseService?.RegisterChanges(this);
        UpdateStatusInternal();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_PurchaseService?.UnRegisterChanges(this);

    public void UpdateStatus() => UpdateStatusInternal();

    /// <summary>
    /// The single question behind both the displayed status and Click, so an override changes the
    /// two together. Callers must have checked m_PurchaseService for null first.
    /// </summary>
    protected virtual (bool, DateTime) AskCanBuy(ShopProductSettingsId id) => m_PurchaseService!.CanBuyProduct(id, true);

    /// <summary>
    /// Does nothing until a product has been accepted and the service is present, which makes it
    /// harmless to call from OnShow before the card is filled.
    /// </summary>
    protected void UpdateStatusInternal()
    {
        if (!m_Available || m_ShopProductSettingsId is null || m_PurchaseService is null) return;
        (m_CanBuyProduct, m_EndTime) = AskCanBuy(m_ShopProductSettingsId);
        UpdateTimesToUnlock();
        // The button needs three yeses: the service's, the product being available, and the
        // owner's. Just the first is kept in m_CanBuyProduct.
        SetStatus(m_CanBuyProduct && m_Available && m_CanBuy).Forget();
    }

    /// <summary>
    /// The order matters. Buttons and the two object lists switch at once, then the price is
    /// refilled, which also replaces any countdown text left on the button. The no-ads text has to
    /// come last, or the price fill would write over it.
    /// </summary>
    protected async Task SetStatus(bool canBuyProduct)
    {
        if (m_Button != null) m_Button.Interactable = canBuyProduct;
        m_BuyButton?.SetEnable(canBuyProduct);
        ProductCard.SetAll(m_ShowIfAvailable, canBuyProduct);
        ProductCard.SetAll(m_ShowIfNotAvailable, !canBuyProduct);
        if (m_ShopProductSettingsId?.GetSettings<GameShopProductSettings>() is { } settings) await FillPrice(settings);
        // Set a second time because SetShopProduct has worked on the same button since the first
        // call; this makes the requested state the one that stays.
        m_BuyButton?.SetEnable(canBuyProduct);
        // Ads already gone: the card says so where its price stood.
        if (!canBuyProduct && m_ShopProductSettingsId is not null && m_PurchaseService?.IsNoAdsOwned(m_ShopProductSettingsId) == true
            && m_PurchaseService.GetCommonShopSetting() is { } common)
            m_BuyButton?.SetText(common.NoAdsActiveText.GetTranslation(World));
    }

    protected void UpdateTimesToUnlock()
    {
        if (m_ShopProductSettingsId is null || m_PurchaseService is null) return;
        // Stored before the label check, since OnUpdate needs the use count even on a card without
        // that label.
        m_TimesToUnlock = m_PurchaseService.GetNumberOfTimesToUnlock(m_ShopProductSettingsId);
        if (m_NumberOfTimes == null) return;
        var (used, limit) = m_TimesToUnlock;
        // A limit of 0 or 1 hides the label, as a remaining count says nothing more than the
        // button does.
        m_NumberOfTimes.GameObject.SetActive(limit >= 2);
        // One use out of three gives 3 - 1 = 2, shown as "2x". The clamp holds the result between
        // 0 and the limit, so five uses against a limit of three show 0 instead of -2.
        if (limit >= 2)
            m_NumberOfTimes.SetText(string.Format(CultureInfo.InvariantCulture, m_NumberOfTimesFormat,
                Math.Clamp(limit - used, 0, limit).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Uses the time service and not the system clock. It must not be read before Initialize has
    /// set the service.
    /// </summary>
    protected DateTime Now => m_TimeService!.Now();

    /// <summary>
    /// Works in two modes. A buyable product has just its use count refreshed; a locked one shows
    /// its countdown and, after the end time, asks the service again.
    /// </summary>
    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (!m_Available) return;
        if (m_CanBuyProduct)
        {
            // With no uses recorded the label can't be out of date, so there is nothing to
            // refresh.
            if (m_TimesToUnlock.Item1 <= 0) return;
            m_Update -= time;
            if (m_Update >= 0) return;
            UpdateTimesToUnlock();
            // Spaces the refreshes at least 0.9 seconds apart, so the service isn't asked on every
            // frame.
            m_Update = ProductCard.RecheckSeconds;
            return;
        }
        var now = Now;
        if ((m_EndTime - now).TotalSeconds > 0) m_BuyButton?.SetText(ProductCard.Countdown(World, m_EndTime, now));
        // Until the end time passes, the service isn't asked again from here. With an end of
        // 12:00:00, the update at 12:00:01 goes on to the re-check below.
        if (m_EndTime >= now) return;
        m_Update -= time;
        if (m_Update >= 0) return;
        UpdateStatusInternal();
        // If the service still says no and returns a past end time, the next question waits
        // another 0.9 seconds.
        m_Update = ProductCard.RecheckSeconds;
    }

    /// <summary>
    /// Asks the service afresh instead of relying on m_CanBuyProduct, which may date from the last
    /// show or re-check. The purchase itself is left to the owner.
    /// </summary>
    public void Click()
    {
        if (m_ShopProductSettingsId is null || m_PurchaseService is null || m_SpecialOfferActions is null) return;
        if (AskCanBuy(m_ShopProductSettingsId).Item1) m_SpecialOfferActions.BuyProduct(m_ShopProductSettingsId);
    }

    /// <summary>
    /// Turns off just the buy button. The next SetStatus run sets it again from the status found
    /// then.
    /// </summary>
    public void SetWaiting(PurchaseRequest request) => m_BuyButton?.SetEnable(false);
}

/// <summary>The standard card with one reward slot per reward item.</summary>
public class ShopProductItemSlotsWidget : ShopProductWidget
{
    public Transform? m_RewardContent;
    public SimpleRewardSlot? m_RewardSlots;

    /// <summary>
    /// Passed to PopulateChildWidgets on each fill so that slots are reused between products. The 8
    /// is a starting capacity, not a limit.
    /// </summary>
    [NonSerialized] private readonly List<SimpleRewardSlot> m_ItemSlots = new(8);

    public IReadOnlyList<SimpleRewardSlot> Slots => m_ItemSlots;

    /// <summary>
    /// Replaces the base fill instead of extending it: slots are filled and m_RewardIcon is not
    /// used. The status still comes last, after icon, price and slots.
    /// </summary>
    public override async Task SetProduct(ShopProductSettingsId? shopProduct, IShopProductActions? specialOfferActions, bool available, bool canBuy)
    {
        if (Accept(shopProduct, specialOfferActions, available, canBuy) is not { } settings) return;
        // A product without ItemRewards passes an empty array, which asks for zero slots instead
        // of leaving the last product's rewards in place.
        var rewards = SetRewards(settings.ItemRewards ? settings.Rewards : []);
        FillTexts(settings);
        var price = FillPrice(settings);
        FillRewardCount(settings);
        await ProductCard.LoadIcon(m_Icon, ProductCard.CardIcon(settings));
        await price;
        await rewards;
        UpdateStatusInternal();
    }

    public Task SetRewards(InventoryItemCreateData[] rewards)
    {
        if (m_RewardContent == null || m_RewardSlots == null || m_WidgetProvider is null) return Task.CompletedTask;
        ScreenHelpers.PopulateChildWidgets(m_RewardContent!, m_RewardSlots!, m_ItemSlots, rewards.Length, m_WidgetProvider, false, true, true);
        // Bounded by both lengths, because the slot list may hold more or fewer entries than there
        // are rewards.
        for (var i = 0; i < m_ItemSlots.Count && i < rewards.Length; i++) m_ItemSlots[i].SetItem(rewards[i]);
        return Task.CompletedTask;
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        // Unlike the base card, this one also stops updating when the owner has not allowed the
        // purchase, so such a card shows no countdown.
        if (!m_Available || !m_CanBuy) return;
        if (m_CanBuyProduct)
        {
            base.OnUpdate(time, isTopScreen);
            return;
        }
        var now = Now;
        // The countdown runs down to the last tenth of a second. From then on SetStatus, working
        // from the stored answer, puts the price text back; the service itself is asked further
        // down, once the end time has passed.
        if ((m_EndTime - now).TotalSeconds > 0.1) m_BuyButton?.SetText(ProductCard.Countdown(World, m_EndTime, now));
        else SetStatus(m_CanBuyProduct && m_Available && m_CanBuy).Forget();
        if (m_EndTime >= now) return;
        m_Update -= time;
        if (m_Update >= 0) return;
        UpdateStatusInternal();
        m_Update = ProductCard.RecheckSeconds;
    }
}

/// <summary>A card bound to an authored product that buys through the purchase service itself.</summary>
public class SimpleSelfShopProductWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    /// <summary>
    /// The product set in the layout. OnSetupBeforeShow passes it to SetProduct, which copies it to
    /// m_ShopProductSettingsId once its settings are found.
    /// </summary>
    public ShopProductSettingsId m_ShopProductId = new();
    public Button? m_Button;
    public Image? m_Icon;
    public TextHandler? m_ProductName;
    public BuyButton? m_BuyButton;
    public TextHandler? m_OriginalPriceText;
    public GameObject? m_SmartChoice;
    public GameObject? m_BestValue;
    public GameObject? m_BestSeller;
    public TextHandler? m_PriceOffPercentageText;

    /// <summary>
    /// Stays null until SetProduct finds settings, and while it is null the status check, the
    /// countdown and Click all do nothing.
    /// </summary>
    [NonSerialized] private ShopProductSettingsId? m_ShopProductSettingsId;
    [NonSerialized] private PurchaseService? m_PurchaseService;
    [NonSerialized] private ITimeService? m_TimeService;
    [NonSerialized] private bool m_CanBuyProduct;
    [NonSerialized] private DateTime m_EndTime;

    public void Initialize(IContext context)
    {
        m_PurchaseService = context.Need<PurchaseService>(this);
        m_TimeService = context.Need<ITimeService>(this);
        m_Button?.AddClearListener(Click);
        m_BuyButton?.AddClearListener(Click);
    }

    public void DeInitialize() { }

    /// <summary>
    /// Starts the fill without waiting for it, so loading the icon and price doesn't hold up the
    /// screen. The card may therefore be shown before they arrive.
    /// </summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        SetProduct(m_ShopProductId).Forget();
        return Task.CompletedTask;
    }

    public async Task SetProduct(ShopProductSettingsId id)
    {
        if (id.GetSettings<GameShopProductSettings>() is not { } settings)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        // Set before the awaits below, so OnShow can already check the status while the icon and
        // price are loading.
        m_ShopProductSettingsId = id;
        m_ProductName?.SetText(settings.ProductName.GetTranslation(World));
        m_OriginalPriceText?.SetText(ProductCard.Number(World, settings.OriginalPrice.Get()));
        m_PriceOffPercentageText?.SetText(ProductCard.Number(World, settings.PriceOffPercentage.Get()));
        ProductCard.SetActive(m_OriginalPriceText, settings.ShowPriceDiscount);
        ProductCard.SetActive(m_PriceOffPercentageText, settings.ShowPriceOffPercentage);
        ProductCard.SetActive(m_SmartChoice, settings.ShowSmartChoice);
        ProductCard.SetActive(m_BestSeller, settings.ShowBestSeller);
        ProductCard.SetActive(m_BestValue, settings.ShowBestValue);
        var price = FillPrice(settings);
        await ProductCard.LoadIcon(m_Icon, ProductCard.CardIcon(settings));
        await price;
        UpdateStatus();
    }

    private Task FillPrice(GameShopProductSettings settings) =>
        m_BuyButton != null && m_PurchaseService is not null
            ? m_BuyButton.SetShopProduct(settings, m_PurchaseService, settings.GetPriceItemIcon(), settings.ItemCount.Get())
            : Task.CompletedTask;

    /// <summary>
    /// The status is asked here, at the end of a fill, and when the end time passes. This card does
    /// not register for purchase changes.
    /// </summary>
    protected override void OnShow(bool isOnTop) => UpdateStatus();

    private void UpdateStatus()
    {
        if (m_ShopProductSettingsId is null || m_PurchaseService is null) return;
        (m_CanBuyProduct, m_EndTime) = m_PurchaseService.CanBuyProduct(m_ShopProductSettingsId, true);
        SetStatus(m_CanBuyProduct).Forget();
    }

    private async Task SetStatus(bool canBuy)
    {
        if (m_Button != null) m_Button.Interactable = canBuy;
        m_BuyButton?.SetEnable(canBuy);
        // The price is refilled just for a buyable product. While it is locked, OnUpdate writes
        // the countdown to the same button, and this refill brings the price back when the lock
        // ends.
        if (canBuy && m_ShopProductSettingsId?.GetSettings<GameShopProductSettings>() is { } settings) await FillPrice(settings);
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (m_CanBuyProduct || m_ShopProductSettingsId is null) return;
        var now = m_TimeService!.Now();
        m_BuyButton?.SetText(ProductCard.Countdown(World, m_EndTime, now));
        // A yes from the service sets m_CanBuyProduct, and the first check in this method then
        // ends the countdown.
        if (m_EndTime < now) UpdateStatus();
    }

    /// <summary>
    /// Checks again at the moment of the click and then buys through the service, with no owner in
    /// between.
    /// </summary>
    public void Click()
    {
        if (m_ShopProductSettingsId is null || m_PurchaseService is null) return;
        if (m_PurchaseService.CanBuyProduct(m_ShopProductSettingsId, true).Item1) m_PurchaseService.BuyShopProduct(m_ShopProductSettingsId);
    }
}

/// <summary>Two products shown side by side.</summary>
[Serializable]
public class DoubleItemsData
{
    public ShopProductSettingsId Main = new();
    public ShopProductSettingsId Second = new();
}

/// <summary>A pair of standard cards filled from one record.</summary>
public class ShopProductDoubleItemsWidget : ScreenWidget, IInitializeWithContext<IContext>, IProductChange
{
    public ShopProductWidget? m_MainProduct;
    public ShopProductWidget? m_SecondProduct;

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    /// <summary>
    /// Nothing to do here, because both inner cards are ShopProductWidgets and register for changes
    /// themselves in their own OnShow.
    /// </summary>
    public void UpdateStatus() { }

    /// <summary>
    /// A null record hides both inner cards by passing them a null product marked unavailable. The
    /// given owner goes to both cards, so a click on either reaches it without passing through this
    /// widget.
    /// </summary>
    public async Task SetProduct(DoubleItemsData? data, IShopProductActions? owner)
    {
        if (data is null)
        {
            if (m_MainProduct != null) await m_MainProduct.SetProduct(null, owner, false, false);
            if (m_SecondProduct != null) await m_SecondProduct.SetProduct(null, owner, false, false);
            return;
        }
        // Started but not awaited yet, so both cards load at the same time; the await at the end
        // makes the task cover the pair.
        var main = m_MainProduct != null ? m_MainProduct.SetProduct(data.Main, owner, true, true) : Task.CompletedTask;
        if (m_SecondProduct != null) await m_SecondProduct.SetProduct(data.Second, owner, true, true);
        await main;
    }
}

/// <summary>
/// Shared by the single and the double group, which differ just in card type, data type and the
/// fill function they pass.
/// </summary>
internal static class ShopGroups
{
    /// <summary>One card per entry, in order, all filled at once; a card left over from a longer list is emptied (null) and hides.</summary>
    public static async Task Fill<TCard, TData>(Transform? content, TCard? template, List<TCard> cards, TData[] entries, IWidgetProvider? provider,
        Func<TCard, TData?, Task> fill) where TCard : Component where TData : class
    {
        // Returns without touching the cards when the layout lacks a container or template, or the
        // provider is not set.
        if (content == null || template == null || provider is null) return;
        ScreenHelpers.PopulateChildWidgets(content!, template!, cards, entries.Length, provider, false, true, true);
        var tasks = new Task[entries.Length];
        // An entry without a card gets a finished task, so the array has no null in it when it is
        // awaited.
        for (var i = 0; i < tasks.Length; i++) tasks[i] = i < cards.Count ? fill(cards[i], entries[i]) : Task.CompletedTask;
        // With five cards and three entries, cards 3 and 4 are emptied here. They are not part of
        // the wait, so the group is ready when its three real cards are.
        for (var i = entries.Length; i < cards.Count; i++) fill(cards[i], null).Forget();
        await AsyncTaskExtensions.WaitForAll(tasks);
    }
}

/// <summary>A fixed list of products as cards; a card's buy goes to the purchase service.</summary>
public class ShopGroupWidget : ScreenWidget, IInitializeWithContext<IContext>, IShopProductActions
{
    /// <summary>
    /// Cards follow this order. A null entry still takes up a card, but that card hides itself.
    /// </summary>
    public ShopProductSettingsId[] ShopProducts = [];
    public ShopProductWidget? m_ShopProductWidget;
    public Transform? m_ShopProductContent;

    [NonSerialized] private readonly List<ShopProductWidget> m_Widgets = new();
    [NonSerialized] private PurchaseService? m_PurchaseService;

    public IReadOnlyList<ShopProductWidget> Widgets => m_Widgets;

    public void Initialize(IContext context) => m_PurchaseService = context.Need<PurchaseService>(this);
    public void DeInitialize() { }

    /// <summary>
    /// Passes itself as the owner, which is what routes a card's Click to BuyProduct below. The
    /// task ends when the cards are filled, so the setup waits for them.
    /// </summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery) =>
        ShopGroups.Fill(m_ShopProductContent, m_ShopProductWidget, m_Widgets, ShopProducts, m_WidgetProvider,
            (card, id) => card.SetProduct(id, this, id is not null, id is not null));

    /// <summary>
    /// The card has already asked whether the product can be bought by the time this is called, so
    /// the request is passed straight on.
    /// </summary>
    public void BuyProduct(ShopProductSettingsId shopProductId) => m_PurchaseService?.BuyShopProduct(shopProductId);
    public void CloseProduct(ShopProductSettingsId shopProductId) { }
}

/// <summary>Pairs of products as double cards; a card's buy goes to the purchase service.</summary>
public class ShopGroupDoubleItemsWidget : ScreenWidget, IInitializeWithContext<IContext>, IShopProductActions
{
    public DoubleItemsData[] ShopProducts = [];
    public ShopProductDoubleItemsWidget? m_ShopProductWidget;
    public Transform? m_ShopProductContent;

    [NonSerialized] private readonly List<ShopProductDoubleItemsWidget> m_Widgets = new();
    [NonSerialized] private PurchaseService? m_PurchaseService;

    public IReadOnlyList<ShopProductDoubleItemsWidget> Widgets => m_Widgets;

    public void Initialize(IContext context) => m_PurchaseService = context.Need<PurchaseService>(this);
    public void DeInitialize() { }

    /// <summary>
    /// Null records need no flags here, because the double card's SetProduct hides its pair itself
    /// when given null.
    /// </summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery) =>
        ShopGroups.Fill(m_ShopProductContent, m_ShopProductWidget, m_Widgets, ShopProducts, m_WidgetProvider, (card, data) => card.SetProduct(data, this));

    public void BuyProduct(ShopProductSettingsId shopProductId) => m_PurchaseService?.BuyShopProduct(shopProductId);
    public void CloseProduct(ShopProductSettingsId shopProductId) { }
}

/// <summary>
/// Shows its object while one product can be bought (checked at each show and after every finished purchase);
/// its button opens the shop on that product.
/// </summary>
public class ShopProductAvailableWidget : ScreenWidget, IInitializeWithContext<IContext>, IProductChange
{
    public ShopProductSettingsId m_ProductId = new();
    public GameObject? m_GO;
    public Button? m_Button;
    /// <summary>
    /// Not read in this class; it is passed on to the shop service when the button opens the shop.
    /// </summary>
    public bool m_UseDirectBuyFlow;

    [NonSerialized] private PurchaseService? m_PurchaseService;
    [NonSerialized] private ShopService? m_ShopService;

    public void Initialize(IContext context)
    {
        m_PurchaseService = context.Need<PurchaseService>(this);
        m_ShopService = context.Need<ShopService>(this);
        m_Button?.AddClearListener(OpenShop);
    }

    public void DeInitialize() { }

    /// <summary>
    /// Registers first and then checks, so the object is right at once and later changes arrive
    /// through UpdateStatus until OnHide.
    /// </summary>
    protected override void OnShow(bool isOnTop)
    {
        m_PurchaseService?.RegisterChanges(this);
        UpdateStatus();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_PurchaseService?.UnRegisterChanges(this);

    /// <summary>
    /// Without a purchase service the answer counts as no, and the object is hidden.
    /// </summary>
    public void UpdateStatus() => ProductCard.SetActive(m_GO, m_PurchaseService?.CanBuyProduct(m_ProductId, true).Item1 ?? false);

    public void OpenShop() => m_ShopService?.OpenShop(m_ProductId, m_UseDirectBuyFlow);
}

/// <summary>
/// Shows its object while one of several products can be bought (checked at each show and after every finished
/// purchase); its button opens the shop on the first such, in the order given (home's free coins: the day's gift, then a video).
/// </summary>
public class ShopMultiProductAvailableWidget : ScreenWidget, IInitializeWithContext<IContext>, IProductChange
{
    /// <summary>
    /// The order is the priority: UpdateStatus stops at the first product that can be bought. An
    /// empty list keeps the object hidden.
    /// </summary>
    public ShopProductSettingsId[] m_ProductIds = [];
    public GameObject? m_GO;
    public Button? m_Button;
    public bool m_UseDirectBuyFlow;

    [NonSerialized] private PurchaseService? m_PurchaseService;
    [NonSerialized] private ShopService? m_ShopService;
    /// <summary>
    /// The choice made by the last UpdateStatus, or null when no product could be bought. OpenShop
    /// uses it as it stands.
    /// </summary>
    [NonSerialized] private ShopProductSettingsId? m_AvailableProduct;

    public ShopProductSettingsId? AvailableProduct => m_AvailableProduct;

    public void Initialize(IContext context)
    {
        m_PurchaseService = context.Need<PurchaseService>(this);
        m_ShopService = context.Need<ShopService>(this);
        m_Button?.AddClearListener(OpenShop);
    }

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        m_PurchaseService?.RegisterChanges(this);
        UpdateStatus();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_PurchaseService?.UnRegisterChanges(this);

    public void UpdateStatus()
    {
        // Cleared first, so an earlier choice can't survive a check in which no product can be
        // bought.
        m_AvailableProduct = null;
        foreach (var id in m_ProductIds)
        {
            // Comparing with true makes a missing service count as no. If the first of three
            // products is locked and the other two can be bought, the second is chosen and the
            // third is not asked about.
            if (m_PurchaseService?.CanBuyProduct(id, true).Item1 != true) continue;
            m_AvailableProduct = id;
            break;
        }
        ProductCard.SetActive(m_GO, m_AvailableProduct is not null);
    }

    /// <summary>
    /// Opens the shop on the product that made the object visible, without asking the purchase
    /// service again.
    /// </summary>
    public void OpenShop() => m_ShopService?.OpenShop(m_AvailableProduct, m_UseDirectBuyFlow);
}
