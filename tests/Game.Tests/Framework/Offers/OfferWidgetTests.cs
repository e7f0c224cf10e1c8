/*
 * Tests the widgets that show offers: the main menu list, the shop lists and the single card. The
 * list tests swap template loading for a NotingCard, which only remembers its offer, so Shown can
 * turn a list into setting names. Provider creates the real clones and notes which ones are
 * destroyed. Calls that show or update a widget go through the fixture's Frames.Do, because
 * setting up cards runs through tasks that must be done before the checks. Ended offers are made
 * by moving the clock, with or without a service update.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Screens;
using Brimvale.Game.Ads;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Offers;

public class OfferWidgetTests
{
    private sealed class Provider : IWidgetProvider
    {
        public readonly List<Component> Destroyed = new();

        public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component =>
            EngineObject.Instantiate(original, parent, worldPositionStays);

        public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
        {
            // Null and an already destroyed widget are ignored, so Destroyed holds each widget
            // once and its count is the number of distinct cards removed.
            if (widget is null || Destroyed.Contains(widget)) return;
            Destroyed.Add(widget);
            EngineObject.DestroyImmediate(widget.GameObject);
        }
    }

    /// <summary>An offer card that notes the offer it was given.</summary>
    public sealed class NotingCard : SpecialOfferWidget
    {
        /// <summary>
        /// Stays null until SetOffer is called, which is how the tests tell a card that was given
        /// an offer from one that was not.
        /// </summary>
        [NonSerialized] public SpecialOfferData? Offer;

        public override Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick)
        {
            Offer = offerData;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The object is switched off before the card is added, so the template itself is never active
    /// as a card.
    /// </summary>
    private static NotingCard Template()
    {
        var go = new GameObject("CardTemplate");
        go.SetActive(false);
        return go.AddComponent<NotingCard>();
    }

    public sealed class TestMainMenu : MainMenuSpecialOfferWidget
    {
        [NonSerialized] public NotingCard? Card;
        /// <summary>
        /// Hands out the same card for any setting. Card must therefore be set before the menu is
        /// shown, or the template is null. Nothing is loaded, so there is nothing to release
        /// either.
        /// </summary>
        protected override Task<SpecialOfferWidget?> LoadTemplate(SpecialOfferSetting setting) => Task.FromResult<SpecialOfferWidget?>(Card);
        protected override void ReleaseTemplate(SpecialOfferSetting setting) { }
    }

    /// <summary>
    /// The shop counterpart of TestMainMenu: only loading and releasing are replaced, so the choice
    /// of offers is the real one.
    /// </summary>
    public sealed class TestShopList : ShopSpecialOffersWidget
    {
        [NonSerialized] public NotingCard? Card;
        protected override Task<SpecialOfferWidget?> LoadTemplate(SpecialOfferSetting setting) => Task.FromResult<SpecialOfferWidget?>(Card);
        protected override void ReleaseTemplate(SpecialOfferSetting setting) { }
    }

    /// <summary>
    /// The content parent and the provider are set before Initialize. A main menu list also needs
    /// OnStart, which the shop list goes without.
    /// </summary>
    private static T Widget<T>(OffersFixture offers, Provider provider) where T : SpecialOfferListWidget, new()
    {
        var go = new GameObject(typeof(T).Name);
        var content = new GameObject("Content");
        content.Transform.SetParent(go.Transform, false);
        var widget = go.AddComponent<T>();
        widget.m_SpecialOffersContent = content.Transform;
        widget.SetWidgetProvider(provider);
        widget.Initialize(offers.Context);
        if (widget is MainMenuSpecialOfferWidget menu) menu.OnStart(offers.Context);
        return widget;
    }

    private static void Priorities(OffersFixture f, params int[] priorities)
    {
        for (var i = 0; i < priorities.Length; i++)
        {
            // A copy inside the loop body gives each lambda its own value. Capturing i instead
            // would share one variable, which is past the end of the array once the loop is over.
            var priority = priorities[i];
            // Names follow the position, so P2 is the third priority. Priority 1 doubles as the
            // mark for an offer that is kept out of the shop.
            f.Add("P" + i, o => { o.Type = SpecialOfferType.Session; o.MiniWidgetPriority = priority; o.ShowInShop = priority != 1; });
        }
    }

    /// <summary>
    /// Names come in the order of Keys. A question mark stands for a widget that is missing, of
    /// another type, or without an offer.
    /// </summary>
    private static List<string> Shown(SpecialOfferListWidget list) =>
        list.Keys.Select(k => list.GetWidget(k) is NotingCard { Offer: { } o } ? o.SpecialOffer.GetSettings()!.GetName : "?").ToList();

    [Fact]
    public void The_main_menu_shows_the_highest_priorities_up_to_its_cap_in_running_order()
    {
        // With a cap of three, the priorities 999, 999 and 10 win, which are P1, P3 and P4. The
        // cards then keep the order in which the offers were started.
        using var offers = new OffersFixture(f => Priorities(f, 5, 999, 1, 999, 10));
        offers.Start();
        foreach (var i in Enumerable.Range(0, 5)) offers.Service.StartNewOfferNow(OffersFixture.Id("P" + i));
        var provider = new Provider();
        var menu = Widget<TestMainMenu>(offers, provider);
        menu.Card = Template();

        offers.Frames.Do(() => ((IScreenWidget)menu).Show(true));
        Assert.Equal(["P1", "P3", "P4"], Shown(menu));

        // A new offer of higher priority is added; none is taken away for the cap.
        offers.Frames.Do(() => offers.Service.StartNewOfferNow(OffersFixture.Id("Timed")));
        Assert.Equal(["P1", "P3", "P4", "Timed"], Shown(menu));

        // The timed offer ends at the local midnight and leaves at the next update.
        offers.Clock.Utc += TimeSpan.FromDays(1);
        offers.Frames.Do(() => offers.Service.OnSlowUpdate(1));
        Assert.Equal(["P1", "P3", "P4"], Shown(menu));
        // Only the ended offer's card was destroyed; the three others were kept, not rebuilt.
        Assert.Single(provider.Destroyed);

        // A hidden menu does not react to new offers, so it stays at its three cards.
        offers.Frames.Do(() => ((IScreenWidget)menu).Hide(false, false));
        offers.Frames.Do(() => offers.Service.StartNewOfferNow(OffersFixture.Id("Timed")));
        Assert.Equal(3, menu.Keys.Count);
    }

    [Fact]
    public void The_cap_is_applied_before_the_allowed_list()
    {
        using var offers = new OffersFixture(f => Priorities(f, 5, 999, 1, 999, 10));
        offers.Start();
        foreach (var i in Enumerable.Range(0, 5)) offers.Service.StartNewOfferNow(OffersFixture.Id("P" + i));
        var menu = Widget<TestMainMenu>(offers, new Provider());
        menu.Card = Template();
        menu.m_UseAllowed = true;
        // P2 has the lowest priority, so the cap has already dropped it when the allowed list is
        // applied, and nothing is left. Filtering first would show P2.
        menu.m_AllowedOfferIds = [OffersFixture.Id("P2")];

        offers.Frames.Do(() => ((IScreenWidget)menu).Show(true));

        Assert.Empty(menu.Keys);
    }

    [Fact]
    public void The_shop_list_shows_offers_marked_for_it_and_its_cover_when_none_is_left()
    {
        using var offers = new OffersFixture(f => Priorities(f, 5, 1));
        offers.Start();
        // P1 runs but has priority 1, so it is not marked for the shop; only Timed may appear
        // there.
        offers.Service.StartNewOfferNow(OffersFixture.Id("P1"));
        offers.Service.StartNewOfferNow(OffersFixture.Id("Timed"));
        var shop = Widget<TestShopList>(offers, new Provider());
        shop.Card = Template();
        shop.m_NoOfferCover = new GameObject("Cover");

        offers.Frames.Do(() => ((IScreenWidget)shop).SetupBeforeShow(null));
        Assert.Equal(["Timed"], Shown(shop));
        Assert.False(shop.m_NoOfferCover.ActiveSelf);

        // The service gets no update here: the list notices the ended offer in its own update. P1
        // still runs but does not count for the shop, so the cover comes up.
        offers.Clock.Utc += TimeSpan.FromDays(1);
        offers.Frames.Do(() => ((IScreenWidget)shop).UpdateInternal(0, true));
        Assert.Empty(shop.Keys);
        Assert.True(shop.m_NoOfferCover.ActiveSelf);
    }

    [Fact]
    public void A_card_counts_down_and_switches_off_in_the_frame_its_offer_ends()
    {
        using var offers = new OffersFixture();
        offers.Start();
        // The countdown text depends on the language, so it is fixed before the card writes it.
        LocalizationManager.Of(World.Current).CurrentLanguage = "English";
        // 12:00 UTC is 14:00 local; put the clock 1 h 30 min before the local midnight.
        offers.Clock.Utc = offers.Clock.Utc.Date + new TimeSpan(20, 30, 0);
        var offer = offers.Service.StartNewOfferNow(OffersFixture.Id("Timed"));
        var card = Card(offers);

        offers.Frames.Do(() => card.SetOffer(offer, new NoAnswers()));
        Assert.Equal("1h 30m", card.m_Time!.GetText());
        Assert.True(card.m_OfferDetailButton!.Enabled);

        // Nine minutes remain (21:51 to 22:00 UTC). Under an hour the text changes to minutes and
        // seconds, with the seconds in two digits.
        offers.Clock.Utc += new TimeSpan(1, 21, 0);
        offers.Frames.Do(() => ((IScreenWidget)card).UpdateInternal(0, true));
        Assert.Equal("9m 00s", card.m_Time.GetText());

        // This is exactly the end. The card stops, disables its button and hides its time in its
        // own update, without waiting for the service to remove the offer.
        offers.Clock.Utc += TimeSpan.FromMinutes(9);
        offers.Frames.Do(() => ((IScreenWidget)card).UpdateInternal(0, true));
        Assert.False(card.IsRunning);
        Assert.False(card.m_OfferDetailButton.Enabled);
        Assert.False(card.m_Time.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_session_card_shows_the_shops_session_text_and_a_click_asks_for_the_detail()
    {
        using var offers = new OffersFixture();
        offers.Start();
        LocalizationManager.Of(World.Current).Use(new LocalizationTable([new LanguageInfo { Name = "English", Code = "en" }],
            new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["offer_session"] = "Only this session" } }));
        // The session text comes from the shop's common settings, not from the offer, so the term
        // is set before the card is filled.
        offers.Purchases.Common.SessionTimeText.m_TermId = "offer_session";
        var offer = offers.Service.StartNewOfferNow(OffersFixture.Id("Session"));
        var card = Card(offers);
        var answers = new NoAnswers();

        offers.Frames.Do(() => card.SetOffer(offer, answers));
        // Giving the card its offer twice must not attach the click handler twice: the single
        // click below has to report just once.
        offers.Frames.Do(() => card.SetOffer(offer, answers));
        offers.Frames.Do(() => card.m_OfferDetailButton!.OnClick.Invoke());

        Assert.Equal("Only this session", card.m_Time!.GetText());
        Assert.Equal(["detail Session"], answers.Calls);
    }

    [Fact]
    public void The_shop_simple_list_shows_the_cards_of_running_offers_and_opens_only_those_still_running()
    {
        using var offers = new OffersFixture();
        offers.Start();
        var timed = OffersFixture.Id("Timed");
        offers.Service.StartNewOfferNow(timed);
        // Builds one entry of the list: the offer, the object to switch on with it, and the card
        // that receives it.
        ShopOfferSetup Setup(string name)
        {
            var card = new GameObject(name + "Card").AddComponent<NotingCard>();
            return new ShopOfferSetup { OfferId = OffersFixture.Id(name), GOToActivate = new GameObject(name + "Object"), Widget = card };
        }
        var list = new GameObject("ShopOffers").AddComponent<ShopSimpleSpecialOffersWidget>();
        // Multi was not started, so its object is switched off and its card gets no offer, while
        // Timed gets both.
        list.m_Setup = [Setup("Multi"), Setup("Timed")];
        list.Initialize(offers.Context);

        offers.Frames.Do(() => ((IScreenWidget)list).SetupBeforeShow(null));

        Assert.False(list.m_Setup[0].GOToActivate!.ActiveSelf);
        Assert.True(list.m_Setup[1].GOToActivate!.ActiveSelf);
        Assert.Null(((NotingCard)list.m_Setup[0].Widget!).Offer);
        Assert.NotNull(((NotingCard)list.m_Setup[1].Widget!).Offer);

        // While the offer runs, a buy click is passed on as a direct command. After its end both
        // clicks do nothing, even though no service update has removed the record yet.
        list.OfferBuy(timed);
        Assert.IsType<DirectSpecialOfferCommand>(Assert.Single(offers.Commands.Processed).Command);
        offers.Clock.Utc += TimeSpan.FromDays(1);
        list.OfferBuy(timed);
        list.OfferDetail(timed);
        Assert.Single(offers.Commands.Processed);
    }

    /// <summary>
    /// Sends nothing back to the card but records each call with the offer's name, so clicks can be
    /// counted.
    /// </summary>
    private sealed class NoAnswers : ISpecialOfferActions
    {
        public readonly List<string> Calls = new();
        public void OfferBuy(SpecialOfferSettingID id) => Calls.Add("buy " + id.GetSettings()!.GetName);
        public void OfferClose(SpecialOfferSettingID id) => Calls.Add("close " + id.GetSettings()!.GetName);
        public void OfferDetail(SpecialOfferSettingID id) => Calls.Add("detail " + id.GetSettings()!.GetName);
    }

    /// <summary>
    /// Builds the smallest card that can count down: a time text on a child object and a button on
    /// the card's own object. Both are attached before Initialize. The text has its own object so
    /// that the card can hide it without hiding itself.
    /// </summary>
    private static SimpleMiniOfferWidget Card(OffersFixture offers)
    {
        var go = new GameObject("Card");
        var time = new GameObject("Time");
        time.Transform.SetParent(go.Transform, false);
        time.AddComponent<Text>();
        var card = go.AddComponent<SimpleMiniOfferWidget>();
        card.m_Time = time.AddComponent<TextHandler>();
        card.m_Time.m_ClassicText = time.GetComponent<Text>();
        card.m_OfferDetailButton = go.AddComponent<Button>();
        card.Initialize(offers.Context);
        return card;
    }
}
