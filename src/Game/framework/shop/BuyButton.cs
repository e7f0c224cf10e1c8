/*
 * Fills a price button and lays out its icon and labels inside a parent rectangle. The setters
 * write the text and sprite into their components, store the arrangement in m_LayoutStyle and then
 * call CalculateSize, in that order, because the layout measures what the components hold.
 * SetShopProduct chooses among those setters, and a background, by the product's price type. The
 * stored arrangement also lets OnEnable and each size change repeat the layout without the
 * product. Measure turns the parent's size and the paddings into the space that both layout
 * methods fill.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Shop;

/// <summary>
/// The price button of shop and offer cards: a text, an icon and a text, or an icon and a text, fitted and
/// centred in its parent; filled from a product's price type.
/// </summary>
public class BuyButton : UIBehaviour
{
    public enum BuyButtonStyle { Text = 0, ImageText = 1, TextImageText = 2 }

    public Button? m_Button;
    public RectTransform? m_ParentTransform;
    /// <summary>
    /// Works as a lower bound, taken from the padded width: an icon whose height is below this
    /// share gets the share as its width. With 0.2 and 200 available, an icon 30 high becomes 40
    /// wide.
    /// </summary>
    public float m_MaxIconWidthPartOfParent = 0.2f;
    public RectTransform? m_IconTransform;
    public Image? m_Icon;
    public RectTransform? m_TextBeforeTransform;
    public TextHandler? m_TextBefore;
    public RectTransform? m_TextBehindTransform;
    public TextHandler? m_TextBehind;
    public Image? m_Background;
    public Sprite? m_FreeBackground;
    public Sprite? m_AdsBackground;
    public Sprite? m_ItemPayBackground;
    public Sprite? m_InAppPayBackground;
    /// <summary>
    /// A fraction of the parent's width for each side, so 0.1 leaves 80 percent of it.
    /// </summary>
    public float m_LeftRightPaddingPercentage;
    public float m_TopBottomPaddingPercentage;
    /// <summary>
    /// A fraction of the parent's height, read only in the ImageText arrangement; with a text
    /// before it, the icon takes the text height instead.
    /// </summary>
    public float m_TopBottomPaddingImage;
    public bool m_SameMinPaddingAround = true;
    /// <summary>
    /// The gap as a fraction of icon height plus text width, so it grows with the content;
    /// TextImageText uses no gap.
    /// </summary>
    public float m_ImageTextSpace;
    public string m_BeforeText = "";
    public string m_BehindText = "";
    public BuyButtonStyle m_LayoutStyle = BuyButtonStyle.ImageText;

    public BuyButtonStyle LayoutStyle => m_LayoutStyle;

    protected override void OnEnable()
    {
        base.OnEnable();
        CalculateSize(BehindText);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        CalculateSize(BehindText);
    }

    /// <summary>
    /// Asks the handler for its text only when one of its two text components is assigned.
    /// </summary>
    private string BehindText => m_TextBehind != null && (m_TextBehind.m_SdfText != null || m_TextBehind.m_ClassicText != null) ? m_TextBehind.GetText() : "";

    public void SetEnable(bool interactive)
    {
        if (m_Button != null) m_Button.Interactable = interactive;
        Enabled = interactive;
    }

    public void AddClearListener(Action action) => m_Button?.AddClearListener(action);

    public void AddClearListener(Func<Task> action) => m_Button?.AddClearListener(action);

    /// <summary>
    /// Icons are awaited before anything is changed, so the button keeps its former content while
    /// one loads. The count matters only for an inventory price. An unknown price type throws,
    /// which the caller sees on awaiting the task.
    /// </summary>
    public async Task SetShopProduct(ShopProductSettings settings, IPurchaseService purchaseService, AssetReferenceSpriteAuto? icon, int count)
    {
        var common = purchaseService.GetCommonShopSetting();
        switch (settings.PriceType)
        {
            case PriceType.Free:
                SetText(common?.FreeText.GetTranslation(World) ?? "");
                SetBackground(m_FreeBackground);
                break;
            case PriceType.InventoryItem:
                SetImageText(icon is null ? null : await icon.LoadObject<Sprite>(World), count);
                SetBackground(m_ItemPayBackground);
                break;
            case PriceType.InAppPurchase:
                SetText(purchaseService.GetStorePrice(settings.m_AndroidProductId, settings.EditorInAppPrice));
                SetBackground(m_InAppPayBackground);
                break;
            case PriceType.RewardedVideo:
                SetImageText(common is null ? null : await common.RewardedVideoIcon.LoadObject<Sprite>(World), common?.RewardedVideoText.GetTranslation(World) ?? "");
                SetBackground(m_AdsBackground);
                break;
            case PriceType.OfferWall:
                SetText("OfferWall");
                SetBackground(m_AdsBackground);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(settings));
        }
    }

    private void SetBackground(Sprite? sprite)
    {
        // A missing sprite leaves the current background in place, so a button without special
        // backgrounds keeps its own.
        if (sprite is not null && m_Background != null) m_Background.Sprite = sprite;
    }

    public void SetInventoryProduct(Sprite? icon, int count)
    {
        SetImageText(icon, count.ToString(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture));
        SetBackground(m_ItemPayBackground);
    }

    /// <summary>
    /// Changes the text alone; unlike the free case of SetShopProduct, the background stays as it
    /// was.
    /// </summary>
    public void SetFree(string text) => SetText(text);

    public void SetText(string text)
    {
        m_TextBefore?.SetText(text);
        m_LayoutStyle = BuyButtonStyle.Text;
        CalculateSize(text);
    }

    public void SetText(int amount, string moneyShorName) => SetText(amount.ToString(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture) + " " + moneyShorName);

    public void SetImageText(Sprite? sprite, int amount) => SetImageText(sprite, amount.ToString(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture));

    public void SetImageText(Sprite? sprite, string text)
    {
        // With no sprite the icon keeps the one it had and is still shown by the layout.
        if (sprite is not null && m_Icon != null) m_Icon.Sprite = sprite;
        m_TextBehind?.SetText(text);
        m_LayoutStyle = BuyButtonStyle.ImageText;
        CalculateSize(text);
    }

    public void SetTextImageText(string? textBefore, Sprite? sprite, int amount) =>
        SetTextImageText(textBefore, sprite, amount.ToString(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture));

    public void SetTextImageText(string? textBefore, Sprite? sprite, string textBehind)
    {
        // Null keeps the text already in the front label.
        if (textBefore is not null) m_TextBefore?.SetText(textBefore);
        if (sprite is not null && m_Icon != null) m_Icon.Sprite = sprite;
        m_TextBehind?.SetText(textBehind);
        m_LayoutStyle = BuyButtonStyle.TextImageText;
        CalculateSize(textBehind);
    }

    /// <summary>Lays the button out by its current arrangement; the texts are read from the text components.</summary>
    public void CalculateSize(string text)
    {
        // The argument has no effect on the layout, so a new text must be in its component before
        // this call.
        _ = text;
        // Without a parent there is nothing to measure, and the parts keep their visibility too;
        // Measure and the layout methods rely on this check.
        if (m_ParentTransform == null) return;
        switch (m_LayoutStyle)
        {
            case BuyButtonStyle.Text: LayoutText(); break;
            case BuyButtonStyle.ImageText: LayoutImageText(false); break;
            case BuyButtonStyle.TextImageText: LayoutImageText(true); break;
            default: throw new ArgumentOutOfRangeException();
        }
    }

    /// <summary>The text height and the padded width: paddings larger than half the parent give 0, never less.</summary>
    public (float textH, float availW) Measure()
    {
        var rect = m_ParentTransform!.Rect;
        float h = rect.Height, w = rect.Width;
        var pv = h * m_TopBottomPaddingPercentage;
        var ph = w * m_LeftRightPaddingPercentage;
        // Both sides get the smaller padding in units, not the smaller fraction: a parent of 300
        // by 100 with 0.1 for both gives 30 and 10, so 10 is used and 280 by 80 remains.
        if (m_SameMinPaddingAround) pv = ph = pv < ph ? pv : ph;
        // Math.Clamp throws when its upper bound is below the lower one, so a negative parent size
        // is raised to 0 first.
        return (Math.Clamp(h - 2 * pv, 0, Math.Max(h, 0)), Math.Clamp(w - 2 * ph, 0, Math.Max(w, 0)));
    }

    private void LayoutText()
    {
        SetShown(m_TextBeforeTransform, true);
        SetShown(m_TextBehindTransform, false);
        SetShown(m_IconTransform, false);
        // The other parts are already hidden here, even when there is no label to place.
        if (m_TextBeforeTransform == null) return;
        var (textH, availW) = Measure();
        Place(m_TextBeforeTransform, new Vector2(availW, textH), Vector2.Zero);
    }

    private void LayoutImageText(bool withTextBefore)
    {
        if (!withTextBefore) SetShown(m_TextBeforeTransform, false);
        else SetShown(m_TextBeforeTransform, true);
        SetShown(m_TextBehindTransform, true);
        SetShown(m_IconTransform, true);
        if (m_TextBehindTransform == null || m_IconTransform == null || m_TextBehind == null) return;
        var h = m_ParentTransform!.Rect.Height;
        var (textH, availW) = Measure();
        var iconH = withTextBefore ? textH : Math.Clamp(h - 2 * h * m_TopBottomPaddingImage, 0, Math.Max(h, 0));
        // Centred pivots and anchors make the positions below offsets from the middle, with
        // negative x to the left.
        m_TextBehindTransform.SetPivotAndAnchors(new Vector2(0.5f, 0.5f));
        m_IconTransform.SetPivotAndAnchors(new Vector2(0.5f, 0.5f));
        // The text gets the full padded width before it is measured; otherwise it would start from
        // the narrowed width an earlier layout left.
        m_TextBehindTransform.SizeDelta = new Vector2(availW, textH);
        float textW;
        if (withTextBefore) textW = m_TextBehind.GetPreferredValues().X;
        else
        {
            m_TextBehind.Force();
            textW = m_TextBehind.GetRenderedValues().X;
        }
        // Icon, gap and text side by side, centred, the gap included in the padded width: a long word ("Ansehen")
        // narrows its text (which then sizes down to it) instead of pushing it onto the button's rim.
        var gap = withTextBefore ? 0 : (iconH + textW) * m_ImageTextSpace;
        var total = iconH + gap + textW;
        // Only shrinks, never enlarges, and avoids dividing by zero when icon and text are both
        // empty. Icon 80, gap 50 and text 120 make 250; with 200 available the scale is 0.8.
        var scale = total <= 0 ? 1 : Math.Clamp(availW / total, 0, 1);
        var floor = availW * m_MaxIconWidthPartOfParent;
        var iconW = iconH < floor ? floor : iconH * scale;
        gap *= scale;
        // The text takes what icon and gap leave, which matters when the icon was widened to its
        // minimum and did not shrink with the rest.
        var textWidth = Math.Clamp(availW - iconW - gap, 0, Math.Max(textW * scale, 0));
        // Left edge of the centred group. Widths of 64, 40 and 96 start at -100, putting the
        // icon's centre at -68 and the text's at 52.
        var left = -(iconW + gap + textWidth) / 2;
        m_IconTransform.SizeDelta = new Vector2(iconW, iconH);
        m_IconTransform.LocalPosition = new Vector2(left + iconW / 2, 0);
        m_TextBehindTransform.SizeDelta = new Vector2(textWidth, textH);
        m_TextBehindTransform.LocalPosition = new Vector2(left + iconW + gap + textWidth / 2, 0);
        m_IconTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, iconW);
        m_TextBehindTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, textWidth);
    }

    private static void Place(RectTransform rect, Vector2 size, Vector2 position)
    {
        rect.SetPivotAndAnchors(new Vector2(0.5f, 0.5f));
        rect.SizeDelta = size;
        rect.LocalPosition = position;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
    }

    private static void SetShown(RectTransform? rect, bool shown)
    {
        // Unassigned parts are skipped, so a button may be built with only some of them.
        if (rect != null) rect.GameObject.SetActive(shown);
    }
}
