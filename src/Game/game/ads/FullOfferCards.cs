/*
 * Fills the two full offer cards from one offer and its product. Each SetOffer first calls Bind
 * and hides the card if the offer, product id or product is missing; otherwise it fills the parts
 * through the shared helpers and calls GoLive last, after the awaited loads. The simple card
 * awaits its loads one by one and shows only the first reward, while the slot card lets its loads
 * overlap and shows a slot per reward. An unassigned text, image or buy button is skipped.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Ads;

/// <summary>What the two full offer cards share: the icon, texts, prices, badges and the buy button.</summary>
public abstract class FullOfferCard : GameOfferCard
{
    public Image? m_ProductIcon;
    public TextHandler? m_ProductName;
    public TextHandler? m_ProductDescription;
    public BuyButton? m_BuyButton;
    public TextHandler? m_OriginalPriceText;
    public GameObject? m_SmartChoice, m_BestValue, m_BestSeller;
    public GameObject? m_PriceOffPercentage;
    public TextHandler? m_PriceOffPercentageText;
    /// <summary>
    /// With true a value of 30 is shown as 30%, with false as 30.
    /// </summary>
    public bool m_PriceOffPercentageTextFormated = true;

    /// <summary>The product's rewards (none unless it grants items).</summary>
    protected InventoryItemCreateData[] Rewards(ShopProductSettingsId productId, GameShopProductSettings product) =>
        (m_PurchaseService as PurchaseService)?.GetProductRewards(productId) ?? (product.ItemRewards ? product.Rewards : []);

    protected Task LoadMainIcon(GameSpecialOfferSetting offer, GameShopProductSettings product)
    {
        if (m_ProductIcon == null) return Task.CompletedTask;
        // The offer's own icon comes first. Next is the first reward's icon, if the product asks
        // for it and that reward has settings; otherwise the product's icon is used.
        var icon = offer.OverrideProductIcon ? offer.Icon
            : product.UseFirstRewardIcon && product.Rewards.Length > 0 && product.Rewards[0].Sid.GetSettings() is { } first ? first.MainIcon
            : product.Icon;
        return m_ProductIcon.LoadSprite(icon);
    }

    protected void ShowTexts(GameSpecialOfferSetting offer, GameShopProductSettings product)
    {
        if (m_ProductName != null) m_ProductName.SetText(offer.OfferName.GetTranslation(World));
        if (m_ProductDescription != null && product.HasDescription) m_ProductDescription.SetText(product.Description.GetTranslation(World));
    }

    protected Task ListenAndFillBuyButton(GameShopProductSettings product)
    {
        // This runs before the check below, so detail listening is set up even when the card has
        // no buy button.
        ListenToDetail();
        if (m_BuyButton == null || m_PurchaseService is null) return Task.CompletedTask;
        m_BuyButton.AddClearListener(PurchaseOffer);
        // The task is returned, so each card decides when to wait for the button.
        return m_BuyButton.SetShopProduct(product, m_PurchaseService, product.GetPriceItemIcon(), product.ItemCount.Get());
    }

    protected void ShowPrices(GameShopProductSettings product)
    {
        if (product.ShowPriceDiscount && m_OriginalPriceText != null)
            m_OriginalPriceText.SetText(Brimvale.Framework.Shop.ProductCard.Number(World, product.OriginalPrice.Get()));
        if (product.ShowPriceOffPercentage && m_PriceOffPercentageText != null)
            m_PriceOffPercentageText.SetText(product.PriceOffPercentage.Get().ToString(CultureInfo.InvariantCulture) + (m_PriceOffPercentageTextFormated ? "%" : ""));
        // Visibility is set whether the flag is on or off, so a card reused for a product without
        // a discount hides the earlier price.
        if (m_OriginalPriceText != null) m_OriginalPriceText.GameObject.SetActive(product.ShowPriceDiscount);
        if (m_PriceOffPercentage != null) m_PriceOffPercentage.SetActive(product.ShowPriceOffPercentage);
        OfferBadges.Show(m_SmartChoice, m_BestSeller, m_BestValue, product);
    }

    public override void SetOfferInteractive(bool interactive)
    {
        base.SetOfferInteractive(interactive);
        if (m_BuyButton != null) m_BuyButton.SetEnable(interactive);
    }
}

/// <summary>The full offer card: icon, name, description, remaining time, first reward, prices, badges and the buy button.</summary>
public class SpecialOfferSimpleWidget : FullOfferCard
{
    public Image? m_RewardImage;
    public TextHandler? m_RewardCount;

    public override async Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        var (offer, productId, product) = Bind(offerData, buyClick);
        if (offer is null || productId is null || product is null)
        {
            HideBroken();
            return;
        }
        // Awaited before anything else is filled, so a slow main icon also delays the texts, the
        // button and the prices.
        await LoadMainIcon(offer, product);
        ShowTexts(offer, product);
        await ListenAndFillBuyButton(product);
        ShowTime(offerData, ShopSessionText);
        var rewards = Rewards(productId, product);
        if (rewards.Length > 0)
        {
            if (m_RewardCount != null) m_RewardCount.SetText(LocalizationManager.Of(World).FormatAmount(rewards[0].Count.Get()));
            // The count above is shown even when the reward has no settings; the image needs them
            // for its icon.
            if (m_RewardImage != null && rewards[0].Sid.GetSettings() is { } item) await m_RewardImage.LoadSprite(item.MainIcon);
        }
        ShowPrices(product);
        GoLive();
    }
}

/// <summary>The full offer card with one item slot per reward.</summary>
public class SpecialOfferItemSlotsWidget : FullOfferCard
{
    public Transform? m_RewardContent;
    public ItemSlot? m_RewardSlots;

    /// <summary>
    /// Kept between calls and handed to PopulateChildWidgets each time. Slots exposes this same
    /// list, so a caller holding it sees later changes.
    /// </summary>
    [NonSerialized] private readonly List<ItemSlot> m_ItemSlots = new();

    public IReadOnlyList<ItemSlot> Slots => m_ItemSlots;

    public override async Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
    {
        var (offer, productId, product) = Bind(offerData, buyClick);
        if (offer is null || productId is null || product is null)
        {
            HideBroken();
            return;
        }
        ShowTexts(offer, product);
        // Started here but awaited further down, so the button can load while the texts, rewards
        // and main icon are handled, and GoLive still waits for it.
        var buyButton = ListenAndFillBuyButton(product);
        // A session offer names its time by the economy's text here.
        ShowTime(offerData, () => BaseSettingsManager.Get<EconomySettingsCollection>()?.SessionTimeText.GetTranslation(World) ?? "");
        // The rewards start loading here as well. A card without a reward container gets a
        // finished task, so the later await needs no special case.
        var rewards = m_RewardContent != null ? SetRewards(Rewards(productId, product)) : Task.CompletedTask;
        ShowPrices(product);
        await LoadMainIcon(offer, product);
        await buyButton;
        await rewards;
        GoLive();
    }

    private async Task SetRewards(InventoryItemCreateData[] rewards)
    {
        if (m_RewardContent == null || m_RewardSlots == null || m_WidgetProvider is null) return;
        ScreenHelpers.PopulateChildWidgets(m_RewardContent, m_RewardSlots, m_ItemSlots, rewards.Length, m_WidgetProvider, false, true, true);
        // The smaller number wins, so 5 rewards with 3 slots start 3 loads and the index stays
        // valid in both lists.
        var loads = new Task[Math.Min(rewards.Length, m_ItemSlots.Count)];
        for (var i = 0; i < loads.Length; i++)
        {
            loads[i] = m_ItemSlots[i].SetItemAsync(rewards[i]);
            // Has to follow SetItemAsync, which switches the button off before its first await; in
            // the other order the slot would end up not clickable.
            m_ItemSlots[i].SetShowDetail(true);
        }
        await loads.WaitForAll();
    }
}
