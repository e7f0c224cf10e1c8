/*
 * Builds a real scroll view of known size and checks where the shop menu leaves it after a
 * fade-in. The constructor lays out three stacked sections and ties items and products to the
 * first two. Each test then calls ShowWith, which resets the scroll, hands over the delivered
 * objects, runs the fade-in and returns the vertical position. Positions run from 1 at the top to
 * 0 at the bottom, over 3000 - 1000 = 2000 units of travel.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Shop;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>A shop menu of three 1000-high sections in a 1000-high view: the fade-in scrolls to the delivered section.</summary>
public class ShopMenuScreenTests
{
    private readonly HeadlessHost m_Host = new(0.01f);
    private readonly ShopMenuScreen m_Screen;
    private readonly ScrollRect m_Scroll;
    private readonly ItemSettingsID m_Coins = new(Guid.NewGuid()), m_Gems = new(Guid.NewGuid()), m_Unlisted = new(Guid.NewGuid());
    private readonly ShopProductSettingsId m_CoinsPack = new(Guid.NewGuid()), m_GemsPack = new(Guid.NewGuid());

    public ShopMenuScreenTests()
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.RootSize = new Vector2(720, 1000);
        var view = new GameObject("Scroll", true);
        view.Transform.SetParent(canvas.Transform, false);
        view.RectTransform!.AnchorMin = Vector2.Zero;
        view.RectTransform.AnchorMax = Vector2.One;
        m_Scroll = view.AddComponent<ScrollRect>();
        m_Scroll.Horizontal = false;
        m_Scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = new GameObject("Content", true);
        content.Transform.SetParent(view.Transform, false);
        content.RectTransform!.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = new Vector2(0, 3000);
        m_Scroll.Content = content.RectTransform;
        var ensure = view.AddComponent<ScrollRectEnsureVisible>();
        ensure.m_ScrollRect = m_Scroll;
        ensure.m_MaskTransform = view.RectTransform;
        // Stacks sections from the top, by their centres: index 1 sits at -500 - 1000 = -1500.
        // Centring it puts the view's top 1000 down, and 1 - 1000 / 2000 = 0.5.
        RectTransform Section(int index)
        {
            var section = new GameObject("Section" + index, true);
            section.Transform.SetParent(content.Transform, false);
            section.RectTransform!.AnchorMin = section.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            section.RectTransform.SizeDelta = new Vector2(720, 1000);
            section.RectTransform.AnchoredPosition = new Vector2(0, -500 - 1000 * index);
            return section.RectTransform;
        }
        m_Screen = canvas.AddComponent<ShopMenuScreen>();
        m_Screen.m_ResourcesScroll = ensure;
        m_Screen.m_Items =
        [
            new ResourcesObjects { Widget = Section(0), Items = [m_Coins], ShopProducts = [m_CoinsPack] },
            new ResourcesObjects { Widget = Section(1), Items = [m_Gems], ShopProducts = [m_GemsPack] },
            new ResourcesObjects { Widget = Section(2) },
        ];
        m_Screen.Initialize(new GameContext { World = Brimvale.Engine.World.Current });
        m_Host.Step();
    }

    /// <summary>
    /// Null and empty differ here: ShowWith(null) passes no locator at all, while ShowWith() passes
    /// a locator with nothing in it.
    /// </summary>
    private float ShowWith(params object[]? delivered)
    {
        // Starts from 0.25, which is neither the top nor a centred section, so an untouched scroll
        // can be told from a moved one.
        m_Scroll.NormalizedPosition = new Vector2(0.5f, 0.25f);
        ILocator<object>? data = null;
        if (delivered is not null)
        {
            var locator = new DependencyLocator<object>(true);
            foreach (var d in delivered) locator.Register(d);
            data = locator;
        }
        // The setup must come before the fade-in, which scrolls by the data given here.
        m_Host.Run(() => m_Screen.SetupBeforeShow(data));
        m_Host.Run(m_Screen.FadeIn);
        return m_Scroll.NormalizedPosition.Y;
    }

    /// <summary>
    /// The item points to section 0 (position 1) and the product to section 1 (position 0.5), so
    /// 0.5 shows that the product won.
    /// </summary>
    [Fact]
    public void A_delivered_product_centres_its_section_and_decides_over_a_delivered_item() =>
        Assert.Equal(0.5f, ShowWith(m_Coins, m_GemsPack), 3);

    /// <summary>
    /// Section 0's centre is 500 down, half a view, so centring it is the same as the top: 1.
    /// </summary>
    [Fact]
    public void A_delivered_item_centres_its_section() => Assert.Equal(1f, ShowWith(m_Coins), 3);

    [Fact]
    public void An_unlisted_item_and_no_delivery_leave_the_scroll_and_an_empty_delivery_goes_to_the_top()
    {
        Assert.Equal(0.25f, ShowWith(m_Unlisted), 3);
        Assert.Equal(0.25f, ShowWith(null), 3);
        Assert.Equal(1f, ShowWith(), 3);
    }
}
