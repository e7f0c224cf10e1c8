/*
 * Drives SpecialOfferMultiProductWidget with a three-product offer on a canvas built by hand. The
 * components are registered in the constructor, and the view gets its parent, widget provider and
 * context before SetOffer is called inside the host's Run. The test then reads the view's cards,
 * sends a buy and a close through the view, and finds them in the list that Answers keeps.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Shop;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Offers;

/// <summary>The view of an offer of several products bought one after another.</summary>
public class MultiProductOfferTests : IDisposable
{
    private readonly ShopWorld m_World = new();

    public MultiProductOfferTests() => Brimvale.Game.Composition.GameComponents.Register();

    public void Dispose() => m_World.Dispose();

    private sealed class Provider : Brimvale.Framework.Screens.IWidgetProvider
    {
        /// <summary>
        /// The copy is activated whatever state its original was in, so a card found inactive later
        /// was hidden after it was made. The registerChildWidgets flag has no effect here.
        /// </summary>
        public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component
        {
            var widget = EngineObject.Instantiate(original, parent, worldPositionStays);
            widget.GameObject.SetActive(true);
            return widget;
        }

        public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
        {
            if (widget is not null) EngineObject.DestroyImmediate(widget.GameObject);
        }
    }

    private sealed class Answers : ISpecialOfferActions
    {
        /// <summary>
        /// Holds the kind of each answer in call order; the offer id passed along is not recorded.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OfferBuy(SpecialOfferSettingID id) => Calls.Add("buy");
        public void OfferClose(SpecialOfferSettingID id) => Calls.Add("close");
        public void OfferDetail(SpecialOfferSettingID id) => Calls.Add("detail");
    }

    [Fact]
    public void Each_product_has_its_card_the_bought_ones_hide_and_a_card_answers_for_the_offer()
    {
        var offer = new GameSpecialOfferSetting
        {
            Type = SpecialOfferType.Timed,
            ShopProductIds = [m_World.Product("CoinsSmall"), m_World.Product("CoinsLarge"), m_World.Product("GemsPack")],
        };
        offer.SetGuid(Guid.NewGuid());
        offer.SetName("ThreeSteps");
        var now = m_World.Clock.Now();
        var data = new SpecialOfferData(now, now.AddHours(2), new SpecialOfferSettingID(offer), SpecialOfferType.Timed);
        data.m_SpecialOffer = new SpecialOfferSettingID(offer);
        // The index counts from 0, so 1 selects CoinsLarge and leaves CoinsSmall, at index 0, as
        // already bought. That is why the cards are expected as hidden, shown, shown.
        data.SetSelectedProductIndex(1);

        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Brimvale.Engine.UI.Canvas>();
        canvas.RectTransform!.RootSize = new Vector2(720, 1280);
        var root = new GameObject("Offer", true);
        root.Transform.SetParent(canvas.Transform, false);
        var view = root.AddComponent<SpecialOfferMultiProductWidget>();
        view.m_Parent = root.RectTransform;
        view.SetWidgetProvider(new Provider());
        view.Initialize(m_World.Context);
        var answers = new Answers();

        m_World.Host.Run(() => view.SetOffer(data, answers));
        Assert.Equal(3, view.Cards.Count);
        // The first product was bought: its card hides; the next two show, in the offer's order.
        Assert.Equal([false, true, true], view.Cards.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(offer.ShopProductIds, view.Cards.Select(c => ((ShopProductWidget)c).ShopProductId!));

        // The view is called with a product, yet what arrives at the receiver is an answer for the
        // whole offer.
        view.BuyProduct(m_World.Product("CoinsLarge"));
        view.CloseProduct(m_World.Product("CoinsLarge"));
        Assert.Equal(["buy", "close"], answers.Calls);

        // The same offer again keeps its cards.
        var cards = view.Cards.ToList();
        // The earlier cards were copied with ToList, so the comparison below holds them against
        // the view's present cards even if the view refills one and the same list.
        m_World.Host.Run(() => view.SetOffer(data, answers));
        Assert.Equal(cards, view.Cards);
    }
}
