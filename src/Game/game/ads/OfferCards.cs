/*
 * Runs the offer cards and the shop list that hosts some of them. A host gives a card an offer and
 * itself as click receiver through SetOffer; the card looks up the settings, fills its views and
 * goes live last. From then on OnUpdate polls the offer service, refreshing the countdown until
 * the offer stops. Clicks travel back through ISpecialOfferActions carrying only the offer id, and
 * the list answers them by asking the service to buy. Initialize has to run before a card is given
 * an offer or the list is shown, because it fetches the services they use.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Shop;

namespace Brimvale.Game.Ads;

/// <summary>
/// What the game's offer cards share: the owner that hears their clicks, the offer they show, and the poll
/// that keeps the countdown current and switches the card off, once, when its offer stops running.
/// </summary>
public abstract class GameOfferCard : SpecialOfferWidget, IInitializeWithContext<IContext>
{
    public TextHandler? m_Time;
    public Button? m_OfferDetailButton;

    [NonSerialized] protected ISpecialOfferActions? m_BuyClick;
    [NonSerialized] protected SpecialOfferSettingID? m_OfferId;
    [NonSerialized] protected SpecialOfferService? m_SpecialOfferService;
    [NonSerialized] protected ITimeService? m_TimeService;
    [NonSerialized] protected IPurchaseService? m_PurchaseService;
    /// <summary>
    /// True from GoLive until a poll finds the offer stopped; while false, OnUpdate does nothing.
    /// </summary>
    [NonSerialized] protected bool m_Running;
    /// <summary>
    /// Reused for each countdown text, so a refresh needs no new builder. The 18 is a starting
    /// capacity, not a limit.
    /// </summary>
    [NonSerialized] private readonly StringBuilder m_StringBuilder = new(18);

    public bool IsRunning => m_Running;
    public SpecialOfferSettingID? OfferId => m_OfferId;

    public virtual void Initialize(IContext context)
    {
        m_SpecialOfferService = context.Need<SpecialOfferService>(this);
        m_PurchaseService = context.Need<IPurchaseService>(this);
        m_TimeService = context.Need<ITimeService>(this);
    }

    public virtual void DeInitialize() { }

    /// <summary>Takes the owner and the offer; the product shown is the one the offer sells next.</summary>
    protected (GameSpecialOfferSetting? offer, ShopProductSettingsId? productId, GameShopProductSettings? product) Bind(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        // The receiver and id are stored before the settings lookup, so HideBroken can still name
        // an offer that has no settings.
        m_BuyClick = buyClick;
        m_OfferId = offerData.m_SpecialOffer;
        var offer = m_OfferId.GetSettings<GameSpecialOfferSetting>();
        // Nulls carry forward: without settings all three results are null, while a missing
        // product at the selected index leaves the offer set and the product null. Callers have to
        // check the parts they use.
        var productId = offer?.GetProductSettingsId(offerData.GetSelectedProductIndex());
        return (offer, productId, productId?.GetSettings<GameShopProductSettings>());
    }

    /// <summary>An offer without settings or a product at its index is an authoring error: the card hides.</summary>
    protected void HideBroken()
    {
        Log.Warning("Offer card: offer " + m_OfferId + " has no product to show; the card is hidden");
        GameObject.SetActive(false);
    }

    protected void ListenToDetail()
    {
        if (m_OfferDetailButton != null) m_OfferDetailButton.AddClearListener(OfferDetail);
    }

    /// <summary>The remaining time of a timed offer, or the session text of any other.</summary>
    protected void ShowTime(SpecialOfferData offerData, Func<string> sessionText)
    {
        // The session text is looked up only for an offer that shows it.
        if (offerData.IsTimed) SetCurrentTime(offerData);
        else if (m_Time != null) m_Time.SetText(sessionText());
    }

    /// <summary>
    /// A missing purchase service or common shop setting gives an empty text instead of an
    /// exception.
    /// </summary>
    protected string ShopSessionText() => m_PurchaseService?.GetCommonShopSetting()?.SessionTimeText.GetTranslation(World) ?? "";

    public void SetCurrentTime(SpecialOfferData offerData)
    {
        if (m_Time == null) return;
        // The time service is used without a null check, so Initialize must have run. With End at
        // 12:00 and now at 11:45, the text is built from 15 minutes.
        var now = m_TimeService!.Now();
        m_Time.SetText((offerData.End - now).ToReadableStringShort(m_StringBuilder, true, 600, Brimvale.Framework.Localization.LocalizationManager.Of(World).TimeUnits));
    }

    /// <summary>
    /// Call this at the end of SetOffer: it starts the polling, which would otherwise write to a
    /// card that is still being filled.
    /// </summary>
    protected void GoLive()
    {
        m_Running = true;
        SetOfferInteractive(true);
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (!m_Running || m_OfferId is null || m_SpecialOfferService is null) return;
        var (running, data) = m_SpecialOfferService.IsOfferRunning(m_OfferId);
        if (running)
        {
            // The pattern also covers null data, and an untimed offer keeps the session text that
            // ShowTime set.
            if (data is { IsTimed: true }) SetCurrentTime(data);
            return;
        }
        // Clearing the flag makes the next poll return at the guard, so the switch-off happens
        // once. Only another GoLive, reached through SetOffer, makes the card live again.
        m_Running = false;
        SetOfferInteractive(false);
    }

    public void OfferDetail()
    {
        // The id is null until Bind has run, so an earlier click is dropped.
        if (m_OfferId is not null) m_BuyClick?.OfferDetail(m_OfferId);
    }

    public void PurchaseOffer()
    {
        if (m_OfferId is not null) m_BuyClick?.OfferBuy(m_OfferId);
    }

    /// <summary>
    /// Called with true by GoLive and with false when a poll finds the offer ended. Overrides
    /// should call the base, which switches the detail button.
    /// </summary>
    public virtual void SetOfferInteractive(bool interactive)
    {
        if (m_OfferDetailButton != null) m_OfferDetailButton.Enabled = interactive;
    }

    protected string Number(float value) => Brimvale.Framework.Shop.ProductCard.Number(World, value);
}

/// <summary>A small card: icon, name, remaining time, prices and badges; its one button opens the offer.</summary>
public class SpecialOfferMiniWidget : GameOfferCard
{
    public Image? m_ProductIcon;
    public TextHandler? m_ProductName;
    public TextHandler? m_OriginalPriceText;
    public GameObject? m_SmartChoice, m_BestValue, m_BestSeller;
    public TextHandler? m_PriceOffPercentageText;

    public override async Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        var (offer, _, product) = Bind(offerData, buyClick);
        // The prices and badges below read the product, so this card needs both the offer and its
        // product.
        if (offer is null || product is null)
        {
            HideBroken();
            return;
        }
        if (m_ProductIcon != null)
        {
            // The first match wins: the mini icon override, the product icon override, the first
            // reward's main icon, then the product's own icon. An offer with both overrides set
            // shows MiniIcon; a product set to use its first reward but having no rewards falls
            // through to product.Icon.
            var icon = offer.OverrideMiniWidgetIcon ? offer.MiniIcon
                : offer.OverrideProductIcon ? offer.Icon
                : product.UseFirstRewardIcon && product.Rewards.Length > 0 && product.Rewards[0].Sid.GetSettings() is { } first ? first.MainIcon
                : product.Icon;
            // The texts, the badges and GoLive wait for this load, so a card being set up for the
            // first time is not polled until its icon is in.
            await m_ProductIcon.LoadSprite(icon);
        }
        if (m_ProductName != null) m_ProductName.SetText(offer.OfferName.GetTranslation(World));
        ListenToDetail();
        ShowTime(offerData, ShopSessionText);
        if (m_OriginalPriceText != null)
        {
            m_OriginalPriceText.SetText(Number(product.OriginalPrice.Get()));
            // The text is filled in either case; the product's flag alone decides whether it is
            // seen.
            m_OriginalPriceText.GameObject.SetActive(product.ShowPriceDiscount);
        }
        if (m_PriceOffPercentageText != null)
        {
            m_PriceOffPercentageText.SetText(Number(product.PriceOffPercentage.Get()));
            m_PriceOffPercentageText.GameObject.SetActive(product.ShowPriceOffPercentage);
        }
        OfferBadges.Show(m_SmartChoice, m_BestSeller, m_BestValue, product);
        GoLive();
    }

    public override void SetOfferInteractive(bool interactive)
    {
        base.SetOfferInteractive(interactive);
        // An ended offer hides its time.
        if (m_Time != null) m_Time.GameObject.SetActive(interactive);
    }
}

/// <summary>The smallest card: name and remaining time, with a detail button.</summary>
public class SimpleMiniOfferWidget : GameOfferCard
{
    public TextHandler? m_ProductName;

    public override Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        var (offer, _, _) = Bind(offerData, buyClick);
        // Missing settings only leave the name as it was. The card still goes live, since its time
        // and clicks need nothing from the product.
        if (m_ProductName != null && offer is not null) m_ProductName.SetText(offer.OfferName.GetTranslation(World));
        ListenToDetail();
        ShowTime(offerData, ShopSessionText);
        GoLive();
        return Task.CompletedTask;
    }

    public override void SetOfferInteractive(bool interactive)
    {
        base.SetOfferInteractive(interactive);
        if (m_Time != null) m_Time.GameObject.SetActive(interactive);
    }
}

internal static class OfferBadges
{
    /// <summary>
    /// The three badges share one type, so arguments in the wrong order would compile and light the
    /// wrong badge. Each is set to shown or hidden, so a card given another product keeps no badge
    /// from the previous one.
    /// </summary>
    public static void Show(GameObject? smartChoice, GameObject? bestSeller, GameObject? bestValue, GameShopProductSettings product)
    {
        if (smartChoice != null) smartChoice.SetActive(product.ShowSmartChoice);
        if (bestSeller != null) bestSeller.SetActive(product.ShowBestSeller);
        if (bestValue != null) bestValue.SetActive(product.ShowBestValue);
    }
}

/// <summary>One authored card of the shop's simple offer list: the offer, the object shown while it runs, its card.</summary>
[Serializable]
public class ShopOfferSetup
{
    public SpecialOfferSettingID OfferId = new();
    public GameObject? GOToActivate;
    public SpecialOfferWidget? Widget;
}

/// <summary>The shop's list of authored offer cards: each is shown while its offer runs; a click opens the offer.</summary>
public class ShopSimpleSpecialOffersWidget : Brimvale.Framework.Screens.ScreenWidget, IInitializeWithContext<IContext>, ISpecialOfferActions, IKeyedLists
{
    public ShopOfferSetup[] m_Setup = [];

    [NonSerialized] private SpecialOfferService? m_SpecialOfferService;
    /// <summary>
    /// Built from m_Setup in Initialize; entries changed afterwards are not seen until it runs
    /// again.
    /// </summary>
    [NonSerialized] private readonly Dictionary<SpecialOfferSettingID, ShopOfferSetup> m_LookUp = new(8);

    public void Initialize(IContext context)
    {
        m_SpecialOfferService = context.Need<SpecialOfferService>(this);
        InitLookUp();
    }

    public void DeInitialize() { }

    private void InitLookUp()
    {
        // Emptied first so that a repeated Initialize does not keep old entries.
        m_LookUp.Clear();
        KeyedLists.FillFirstOfEach(m_LookUp, m_Setup, s => s.OfferId, s => s, GameObject.Name, nameof(m_Setup));
    }

    public IEnumerable<AuthoredKey> AuthoredKeys() => m_Setup.Select(s => new AuthoredKey(nameof(m_Setup), s.OfferId.ToString()));

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // Everything is hidden before the running offers are read, so a card whose offer ended
        // since the last showing stays hidden, even when the service is missing.
        foreach (var setup in m_Setup)
            if (setup.GOToActivate != null) setup.GOToActivate.SetActive(false);
        if (m_SpecialOfferService is null) return Task.CompletedTask;
        foreach (var offer in m_SpecialOfferService.GetRunningOffers())
        {
            // A running offer with no authored card here is skipped.
            if (!m_LookUp.TryGetValue(offer.SpecialOffer, out var setup)) continue;
            if (setup.GOToActivate != null) setup.GOToActivate.SetActive(true);
            // Not awaited, so the list appears without waiting for icons to load. Passing this
            // list as the receiver brings the card's clicks back to the methods below.
            setup.Widget?.SetOffer(offer, this).Forget();
        }
        return Task.CompletedTask;
    }

    protected override void OnUpdate(float time, bool isTopScreen) { }

    public void OfferBuy(SpecialOfferSettingID specialOfferSettingID) => Open(specialOfferSettingID);

    public void OfferDetail(SpecialOfferSettingID specialOfferSettingID) => Open(specialOfferSettingID);

    public void OfferClose(SpecialOfferSettingID specialOfferSettingID) { }

    private void Open(SpecialOfferSettingID id)
    {
        // Checked again at the click, because the offer may have ended since the card's last poll.
        // Item1 is the running flag; a click on an ended offer does nothing.
        if (m_SpecialOfferService is { } service && service.IsOfferRunning(id).Item1) service.BuySpecialOffer(id);
    }
}
