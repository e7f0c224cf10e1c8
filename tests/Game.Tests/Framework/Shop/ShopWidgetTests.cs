/*
 * Checks the shop's widgets: the buy button's layout and price, the product cards, the currency
 * counters, and the cards that show rewards, buy by themselves or pair two products. The helpers
 * build each widget in code under one canvas and fill in its fields, then call Initialize before a
 * product is set. Products, inventory, purchases and the clock come from a ShopWorld. Tests click,
 * spend coins or move the clock, then read back texts, rectangles and active flags. No screen owns
 * these widgets, so a test that needs per-frame updates passes them on through Frames.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Values;
using Brimvale.Game.Shop;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>The shop's widgets over the shipped products, driven the way their screen drives them.</summary>
public class ShopWidgetTests : IDisposable
{
    private readonly ShopWorld m_World = new();
    private readonly GameObject m_Canvas;

    public ShopWidgetTests()
    {
        m_Canvas = new GameObject("Canvas", true);
        m_Canvas.AddComponent<Canvas>();
        m_Canvas.RectTransform!.RootSize = new Vector2(720, 1280);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The size is set after parenting, and the false keeps the local values rather than the world
    /// position when the parent changes.
    /// </summary>
    private GameObject Ui(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent, false);
        go.RectTransform!.SizeDelta = size;
        return go;
    }

    private TextHandler Label(string name, Transform parent)
    {
        var go = Ui(name, parent, new Vector2(100, 40));
        var handler = go.AddComponent<TextHandler>();
        handler.m_SdfText = go.AddComponent<SdfText>();
        return handler;
    }

    /// <summary>
    /// The default of 300 by 100 makes padding percentages easy to follow. Each part is given both
    /// as a component, for its content, and as a transform, for its placing.
    /// </summary>
    private BuyButton Button(float width = 300, float height = 100)
    {
        var root = Ui("Buy", m_Canvas.Transform, new Vector2(width, height));
        var button = root.AddComponent<BuyButton>();
        button.m_Button = root.AddComponent<Button>();
        button.m_Background = root.AddComponent<Image>();
        button.m_ParentTransform = root.RectTransform;
        button.m_TextBefore = Label("Before", root.Transform);
        button.m_TextBeforeTransform = button.m_TextBefore.RectTransform;
        button.m_TextBehind = Label("Behind", root.Transform);
        button.m_TextBehindTransform = button.m_TextBehind.RectTransform;
        var icon = Ui("Icon", root.Transform, new Vector2(40, 40));
        button.m_Icon = icon.AddComponent<Image>();
        button.m_IconTransform = icon.RectTransform;
        return button;
    }

    [Theory]
    [InlineData(true, 0.1f, 0.2f, 60f, 260f)]
    [InlineData(false, 0.1f, 0.2f, 60f, 240f)]
    [InlineData(false, 0.6f, 0.6f, 0f, 0f)]
    public void The_button_pads_by_the_smaller_padding_or_each_and_never_below_zero(bool sameMin, float leftRight, float topBottom, float textH, float availW)
    {
        // On 300 by 100, 0.1 pads 30 on the left and right, and 0.2 pads 20 above and below. With
        // the smaller padding used all round, 100 - 40 = 60 and 300 - 40 = 260 are left; with each
        // its own, the width is 300 - 60 = 240. At 0.6 both would be negative (300 - 360 and 100 -
        // 120), so both become 0.
        var button = Button();
        button.m_SameMinPaddingAround = sameMin;
        button.m_LeftRightPaddingPercentage = leftRight;
        button.m_TopBottomPaddingPercentage = topBottom;
        Assert.Equal((textH, availW), button.Measure());
    }

    [Fact]
    public void A_short_icon_gets_the_width_floor_and_icon_and_text_stay_inside_the_padded_width()
    {
        var button = Button(300, 40);
        button.SetImageText(null, "12345");
        var icon = button.m_IconTransform!.Rect;
        var text = button.m_TextBehindTransform!.Rect;
        // The icon is as high as the button, 40, but never narrower than a fifth of the button's
        // width, here 60.
        Assert.Equal(300 * 0.2f, icon.Width, 3);
        Assert.Equal(40, icon.Height, 3);
        Assert.True(text.Width > 0);
        Assert.True(icon.Width + text.Width <= 300 + 0.01f);
    }

    /// <summary>A word too long for the button beside its icon: icon, gap and text together stay inside the padded width.</summary>
    [Theory]
    [InlineData("300")]
    [InlineData("Ansehen")]
    [InlineData("Jetzt ansehen und sammeln")]
    public void Icon_gap_and_text_stay_inside_the_padded_width_and_apart(string word)
    {
        var button = Button(170, 56);
        button.m_ImageTextSpace = 0.1f;
        button.m_TopBottomPaddingPercentage = 0.15f;
        button.m_LeftRightPaddingPercentage = 0.12f;
        button.m_SameMinPaddingAround = false;
        button.m_TextBehind!.m_SdfText!.FontSize = 30;
        button.SetImageText(null, word);
        // Padding takes 0.12 x 170 = 20.4 from each side and leaves 129.2, so the edges below have
        // to lie within 64.6 of the middle.
        var (_, availW) = button.Measure();
        var icon = button.m_IconTransform!;
        var text = button.m_TextBehindTransform!;
        // Positions are taken as the centre of each rectangle, measured from the middle of the
        // button, so half a width leads to each edge.
        var iconLeft = icon.LocalPosition.X - icon.Rect.Width / 2;
        var iconRight = icon.LocalPosition.X + icon.Rect.Width / 2;
        var textLeft = text.LocalPosition.X - text.Rect.Width / 2;
        var textRight = text.LocalPosition.X + text.Rect.Width / 2;
        Assert.True(iconLeft >= -availW / 2 - 0.01f && textRight <= availW / 2 + 0.01f,
            $"icon from {iconLeft:0.0}, text to {textRight:0.0}, outside ±{availW / 2:0.0}");
        Assert.True(textLeft > iconRight, $"the text at {textLeft:0.0} runs into the icon ending at {iconRight:0.0}");
        // Centred: as much room on the left as on the right.
        Assert.True(MathF.Abs(iconLeft + textRight) < 0.01f, $"icon from {iconLeft:0.00}, text to {textRight:0.00}: not centred");
    }

    [Theory]
    [InlineData("DailyFreeCoins", "shop_free", BuyButton.BuyButtonStyle.Text)]
    [InlineData("BombsForCoins", "300", BuyButton.BuyButtonStyle.ImageText)]
    [InlineData("CoinsSmall", "$0.99", BuyButton.BuyButtonStyle.Text)]
    public void The_price_shows_by_price_type(string product, string text, BuyButton.BuyButtonStyle style)
    {
        var button = Button();
        // Taken before the product is set, to compare with afterwards.
        var background = button.m_Background!.Sprite;
        var settings = m_World.Product(product).GetSettings()!;
        // CoinsSmall is sold through the store, so the store must be ready before its price is
        // shown.
        m_World.RunUntil(() => m_World.Purchases.IsStoreReady, "the store");
        m_World.Host.Run(() => button.SetShopProduct(settings, m_World.Purchases, null, ((GameShopProductSettings)settings).ItemCount.Get()));

        Assert.Equal(style, button.LayoutStyle);
        // A plain text price goes into the label before the icon, a price with an icon into the
        // label behind it.
        var shown = style == BuyButton.BuyButtonStyle.Text ? button.m_TextBefore! : button.m_TextBehind!;
        // Rows starting with shop_ name a term to translate; the others are the literal text.
        Assert.Equal(text.StartsWith("shop_") ? new Brimvale.Framework.Localization.LocalizedTermId(text).GetTranslation(World.Current) : text, shown.GetText());
        // If the term translated to an empty text, the comparison above could still pass with an
        // empty label.
        Assert.NotEqual("", shown.GetText());
        Assert.Equal(style == BuyButton.BuyButtonStyle.Text, button.m_TextBefore!.GameObject.ActiveSelf);
        Assert.Equal(style != BuyButton.BuyButtonStyle.Text, button.m_IconTransform!.GameObject.ActiveSelf);
        // No background sprites authored: the background stays.
        Assert.Same(background, button.m_Background.Sprite);
    }

    /// <summary>
    /// Wires all fields before Initialize and SetProduct, because those read them, and returns a
    /// card that is already shown. The two out objects let a test see which of the available and
    /// locked parts is active.
    /// </summary>
    private ShopProductWidget Card(string product, out GameObject available, out GameObject locked)
    {
        var root = Ui("Card", m_Canvas.Transform, new Vector2(300, 400));
        var card = root.AddComponent<ShopProductWidget>();
        card.m_BuyButton = Button();
        // Button() hangs its object on the canvas, so it is moved under the card here.
        card.m_BuyButton.Transform.SetParent(root.Transform, false);
        card.m_ProductName = Label("Name", root.Transform);
        card.m_NumberOfTimes = Label("Times", root.Transform);
        available = Ui("Available", root.Transform, Vector2.One);
        locked = Ui("Locked", root.Transform, Vector2.One);
        card.m_ShowIfAvailable = [available];
        card.m_ShowIfNotAvailable = [locked];
        card.Initialize(m_World.Context);
        m_World.Host.Run(() => card.SetProduct(m_World.Product(product), m_World.Shop, true, true));
        card.Show(true);
        return card;
    }

    /// <summary>
    /// The world steps first, so the card's update sees the state of that frame.
    /// </summary>
    private void Frames(ShopProductWidget card, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_World.Host.Step();
            card.UpdateInternal(m_World.Host.FrameSeconds, true);
        }
    }

    [Fact]
    public void A_card_shows_the_purchases_left_and_counts_down_to_the_unlock_then_shows_the_price_again()
    {
        var id = m_World.Product("DailyFreeCoins");
        var settings = id.GetSettings()!;
        // Changed before the card is built, so its first status already counts three purchases,
        // each locked for 65 minutes.
        settings.NumberOfTimesToUnlock = new CInt32(3);
        settings.TimeToUnlockAfterBuyMinutes = new CTimeSpan(TimeSpan.FromMinutes(65));
        var card = Card("DailyFreeCoins", out var available, out var locked);
        // Passes if the label is hidden or reads 3x; only a visible label with another text fails.
        Assert.False(card.m_NumberOfTimes!.GameObject.ActiveSelf && card.m_NumberOfTimes.GetText() != "3x");

        // Bought through the purchase service and not by a click, so the card has to hear of it
        // from outside.
        var request = m_World.OnLoop(() => m_World.Purchases.ProcessPurchase(id));
        m_World.RunUntil(() => request.GetResult() == PurchaseStatus.Success, "the free purchase");
        m_World.Host.Step(2);
        // Told by the purchase service after the purchase.
        Assert.Equal("2x", card.m_NumberOfTimes.GetText());

        // Lowering the limit to 1 lets the one purchase already made use it up, without buying
        // twice more. UpdateStatus makes the card take in the changed setting.
        settings.NumberOfTimesToUnlock = new CInt32(1);
        card.UpdateStatus();
        Frames(card, 2);
        Assert.False(card.CanBuyProduct);
        Assert.False(card.m_NumberOfTimes.GameObject.ActiveSelf);
        Assert.Equal((false, true), (available.ActiveSelf, locked.ActiveSelf));
        // The 65 minutes after the purchase read as one hour and five minutes, with the minutes
        // padded to two digits.
        Assert.Equal("1h 05m", card.m_BuyButton!.m_TextBefore!.GetText());

        // The extra second matters: an end time equal to now still counts as in use.
        m_World.Clock.Current = m_World.Clock.Current.AddMinutes(65).AddSeconds(1);
        Frames(card, 3);
        Assert.True(card.CanBuyProduct);
        Assert.Equal((true, false), (available.ActiveSelf, locked.ActiveSelf));
        Assert.Equal(m_World.Purchases.GetCommonShopSetting()!.FreeText.GetTranslation(World.Current), card.m_BuyButton.m_TextBefore.GetText());
        Assert.NotEqual("", card.m_BuyButton.m_TextBefore.GetText());
    }

    [Fact]
    public void A_card_without_settings_or_not_available_hides_and_a_click_asks_its_owner_only_when_it_can_be_bought()
    {
        var card = Card("BombsForCoins", out _, out _);
        Assert.True(card.GameObject.ActiveSelf);
        var owner = new Owner();
        // The same product again, but with an owner that only records, so a click starts no real
        // purchase.
        m_World.Host.Run(() => card.SetProduct(m_World.Product("BombsForCoins"), owner, true, true));
        card.Click();
        Assert.Equal(["buy"], owner.Calls);

        // Of 500 coins 100 remain, below the price of 300. No frame runs before the click, so the
        // card has to go by the new count at once.
        m_World.Inventory.Consume(m_World.Item("Coins"), 400, false);
        card.Click();
        Assert.Equal(["buy"], owner.Calls);

        // A new Guid belongs to no product, so the card finds no settings and hides itself.
        m_World.Host.Run(() => card.SetProduct(new ShopProductSettingsId(Guid.NewGuid()), owner, true, true));
        Assert.False(card.GameObject.ActiveSelf);
    }

    private sealed class Owner : IShopProductActions
    {
        public readonly List<string> Calls = new();
        public void BuyProduct(ShopProductSettingsId shopProductId) => Calls.Add("buy");
        public void CloseProduct(ShopProductSettingsId shopProductId) => Calls.Add("close");
    }

    /// <summary>
    /// Initialize comes after the id and the label are set, because it already writes the first
    /// count, before the widget is shown.
    /// </summary>
    private (T widget, TextHandler count) Currency<T>(string item) where T : CurrencyWidget, new()
    {
        var root = Ui("Currency", m_Canvas.Transform, new Vector2(200, 60));
        var widget = root.AddComponent<T>();
        widget.m_ID = m_World.Item(item);
        widget.m_Count = Label("Count", root.Transform);
        widget.Initialize(m_World.Context);
        return (widget, widget.m_Count);
    }

    [Fact]
    public void A_currency_counter_follows_its_item_only_while_shown()
    {
        var (widget, count) = Currency<CurrencyWidget>("Coins");
        Assert.Equal("500", count.GetText());
        widget.Show(true);
        m_World.Inventory.ClaimReward(new InventoryItemCreateData(m_World.Item("Coins"), 25), false, true);
        Assert.Equal("525", count.GetText());

        // While hidden the label keeps 525 although the inventory moves on to 550; showing the
        // counter again reads the current count.
        widget.Hide(false, true);
        m_World.Inventory.ClaimReward(new InventoryItemCreateData(m_World.Item("Coins"), 25), false, true);
        Assert.Equal("525", count.GetText());
        widget.Show(true);
        Assert.Equal("550", count.GetText());

        var (_, gems) = Currency<CurrencyWidget>("Gems");
        // An item the player has none of shows 0, not an empty label. This counter was never
        // shown, so the text comes from Initialize.
        Assert.Equal("0", gems.GetText());
    }

    [Fact]
    public void A_counter_with_its_maximum_shows_the_largest_int_for_an_item_without_limits()
    {
        var (widget, count) = Currency<CurrencyMaxWidget>("Coins");
        widget.m_MaxCount = Label("Max", widget.Transform);
        // Currency() ran Initialize before the maximum label existed, so Activate is called to
        // fill it in.
        widget.Activate();
        // Grouped as every counter is: the same number format on every screen.
        Assert.Equal(("500", int.MaxValue.ToString("N0", Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentCulture)), (count.GetText(), widget.m_MaxCount.GetText()));
    }

    /// <summary>
    /// Gives the card a way to create and destroy its slots without a screen: clones are made
    /// directly, and a null widget is ignored on destroy.
    /// </summary>
    private sealed class Provider : Brimvale.Framework.Screens.IWidgetProvider
    {
        public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component =>
            EngineObject.Instantiate(original, parent, worldPositionStays);

        public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
        {
            if (widget is not null) EngineObject.DestroyImmediate(widget.GameObject);
        }
    }

    [Fact]
    public void The_item_slots_card_shows_one_slot_per_reward_of_its_product()
    {
        var root = Ui("SlotsCard", m_Canvas.Transform, new Vector2(300, 400));
        var card = root.AddComponent<ShopProductItemSlotsWidget>();
        card.m_BuyButton = Button();
        card.m_BuyButton.Transform.SetParent(root.Transform, false);
        card.m_ProductName = Label("Name", root.Transform);
        var content = Ui("Content", root.Transform, new Vector2(280, 100));
        card.m_RewardContent = content.Transform;
        // The slot that serves as the pattern is itself a child of the content, yet it must not be
        // counted among the card's slots.
        var slot = Ui("Slot", content.Transform, new Vector2(80, 80)).AddComponent<Brimvale.Framework.Rewards.SimpleRewardSlot>();
        slot.m_Image = slot.GameObject.AddComponent<Image>();
        slot.m_CountText = Label("Count", slot.Transform);
        card.m_RewardSlots = slot;
        // Must come before SetProduct, which creates the slots through this provider.
        card.SetWidgetProvider(new Provider());
        card.Initialize(m_World.Context);

        m_World.Host.Run(() => card.SetProduct(m_World.Product("BombsForCoins"), m_World.Shop, true, true));
        // BombsForCoins holds one reward of three bombs, so there is one slot and it reads 3.
        var filled = Assert.Single(card.Slots);
        Assert.Equal("3", filled.m_CountText!.GetText());
        Assert.NotEqual("", card.m_ProductName.GetText());
    }

    [Fact]
    public void The_self_buying_card_starts_its_own_purchase_only_when_it_can_be_bought()
    {
        var root = Ui("SelfCard", m_Canvas.Transform, new Vector2(300, 400));
        var card = root.AddComponent<SimpleSelfShopProductWidget>();
        // This card carries its own product id and is given no owner, so a click has to start the
        // purchase itself.
        card.m_ShopProductId = m_World.Product("BombsForCoins");
        card.m_ProductName = Label("Name", root.Transform);
        card.m_BuyButton = Button();
        card.Initialize(m_World.Context);
        m_World.Host.Run(() => card.SetProduct(card.m_ShopProductId));
        Assert.NotEqual("", card.m_ProductName.GetText());

        m_World.OnLoop(card.Click);
        m_World.RunUntil(() => m_World.Scenery.Named("BuyShopProduct").Count == 1, "the pre-purchase screen");
        var answer = (IShopProductActions)m_World.Scenery.Named("BuyShopProduct")[0].Data![1];
        m_World.OnLoop(() => answer.CloseProduct(card.m_ShopProductId));
        // The block has to be lifted before the second click; otherwise the click could fail
        // because of it and not because of the missing coins.
        m_World.RunUntil(() => !m_World.Purchases.IsPurchaseBlocked, "the closed purchase");

        // Without the coins the card asks nothing.
        m_World.Inventory.Consume(m_World.Item("Coins"), 400, false);
        m_World.OnLoop(card.Click);
        m_World.Host.Step(5);
        // The record keeps closed screens too, so a single entry means the second click added
        // none.
        Assert.Single(m_World.Scenery.Named("BuyShopProduct"));
    }

    [Fact]
    public void The_double_card_fills_both_cards_from_one_record_and_hides_both_without_one()
    {
        var root = Ui("Double", m_Canvas.Transform, new Vector2(600, 400));
        var pair = root.AddComponent<ShopProductDoubleItemsWidget>();
        // Both cards start with other products than the record names, so the checks below prove
        // that the pair replaced them.
        pair.m_MainProduct = Card("CoinsSmall", out _, out _);
        pair.m_SecondProduct = Card("CoinsLarge", out _, out _);
        var data = new DoubleItemsData { Main = m_World.Product("DailyFreeCoins"), Second = m_World.Product("BombsForCoins") };

        m_World.Host.Run(() => pair.SetProduct(data, m_World.Shop));
        Assert.Equal(data.Main, pair.m_MainProduct.ShopProductId);
        Assert.Equal(data.Second, pair.m_SecondProduct.ShopProductId);
        Assert.True(pair.m_MainProduct.GameObject.ActiveSelf && pair.m_SecondProduct.GameObject.ActiveSelf);

        // Without a record the pair has no products to pass on, and each card's own object has to
        // be switched off.
        m_World.Host.Run(() => pair.SetProduct(null, m_World.Shop));
        Assert.False(pair.m_MainProduct.GameObject.ActiveSelf);
        Assert.False(pair.m_SecondProduct.GameObject.ActiveSelf);
    }
}
