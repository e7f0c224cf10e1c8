/*
 * Runs the commands of special offers frame by frame against OffersFixture, which records
 * purchases, shown and closed sceneries and input blockers, and has a clock the tests can move.
 * Started builds and starts the fixture, Run begins a command and returns a check for its end, and
 * ShownTo waits for the offer screen and returns the receiver the command gave it. A test answers
 * through that receiver, steps frames until the command is done, and then compares the journal,
 * the offer's state in the service and the blocks on shop and input.
 */
using Brimvale.Framework.Offers;
using Brimvale.Framework.Shop;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Offers;

public class OfferCommandTests
{
    /// <summary>
    /// The callback goes to the fixture's constructor, so offers it adds are there before Start
    /// runs.
    /// </summary>
    private static OffersFixture Started(Action<OffersFixture>? offers = null)
    {
        var fixture = new OffersFixture(offers);
        fixture.Start();
        return fixture;
    }

    /// <summary>The receiver the command handed to its offer screen.</summary>
    private static ISpecialOfferActions ShownTo(OffersFixture offers, int show = 0)
    {
        // The show index counts from 0: waiting for more than show entries means that 1 waits for
        // the second screen opened in this fixture.
        offers.Frames.Until(() => offers.Scenery.Shown.Count > show, 30, "the offer screen");
        var data = offers.Scenery.Shown[show].Data!;
        Assert.IsType<SpecialOfferData>(data[0]);
        return Assert.IsAssignableFrom<ISpecialOfferActions>(data[1]);
    }

    [Fact]
    public void A_started_offer_is_shown_and_bought_then_gone_until_its_wait_is_over()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Timed");
        var done = offers.Run(offers.StartUp("Timed"));

        var screen = ShownTo(offers);
        // The shop is blocked while the offer screen is open; the same flag is checked again once
        // the command has ended.
        Assert.True(offers.Purchases.Blocked);
        offers.Frames.Do(() => screen.OfferBuy(id));
        offers.Frames.Until(done, 60, "the command");

        var product = OffersFixture.Setting("Timed").ShopProductIds[0].GetID();
        // No result was queued, and the purchase goes through: the product is bought first and
        // granted after.
        Assert.Equal(["buy " + product, "grant " + product], offers.Purchases.Journal);
        // The bought offer no longer exists and may not be added again either, which is how its
        // wait shows.
        Assert.False(offers.Service.IsOfferExist(id));
        Assert.False(offers.Service.CanAddOffer(id));
        Assert.False(offers.Purchases.Blocked);
        Assert.Equal(0, offers.Input.Blockers);
        Assert.Equal([OffersFixture.Setting("Timed").SceneryId], offers.Scenery.Closed);
        Assert.Equal(offers.Clock.Utc, offers.Service.GetLastSeenTime(id));
    }

    [Theory]
    [InlineData(PurchaseStatus.Failed)]
    [InlineData(PurchaseStatus.TimedOut)]
    public void A_purchase_that_does_not_go_through_closes_the_offer_and_keeps_it(PurchaseStatus status)
    {
        using var offers = Started();
        // Queued before the command starts, so the purchase made from its screen meets this
        // status.
        offers.Purchases.Results.Enqueue(status);
        var id = OffersFixture.Id("Timed");
        var done = offers.Run(offers.StartUp("Timed"));

        offers.Frames.Do(() => ShownTo(offers).OfferBuy(id));
        offers.Frames.Until(done, 60, "the command");

        // The offer survives with its selected index still 0, so the same product stays on sale.
        // The command itself ends and closes the screen, as it does after a successful purchase.
        Assert.True(offers.Service.IsOfferRunning(id).Item1);
        Assert.Equal(0, offers.Service.IsOfferRunning(id).Item2!.GetSelectedProductIndex());
        Assert.DoesNotContain(offers.Purchases.Journal, j => j.StartsWith("grant"));
        Assert.False(offers.Purchases.Blocked);
        Assert.Single(offers.Scenery.Closed);
    }

    [Fact]
    public void Closing_the_offer_records_the_sight_and_leaves_it_running_and_a_detail_request_is_ignored()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Timed");
        var done = offers.Run(offers.StartUp("Timed"));
        var screen = ShownTo(offers);

        // The five frames give the command time to react; it must still be waiting for a buy or a
        // close afterwards.
        offers.Frames.Do(() => screen.OfferDetail(id));
        offers.Frames.Step(5);
        Assert.False(done());

        // Moving the clock between opening and closing tells the two apart: the last seen time
        // must be that of the close, so one recorded only at the opening would fail.
        offers.Clock.Utc += TimeSpan.FromMinutes(1);
        offers.Frames.Do(() => screen.OfferClose(id));
        offers.Frames.Until(done, 30, "the command");

        Assert.True(offers.Service.IsOfferRunning(id).Item1);
        Assert.Equal(offers.Clock.Utc, offers.Service.GetLastSeenTime(id));
        Assert.Empty(offers.Purchases.Journal);
        Assert.False(offers.Purchases.Blocked);
    }

    [Fact]
    public void An_answer_for_another_offer_is_refused()
    {
        using var offers = Started();
        var done = offers.Run(offers.StartUp("Timed"));
        var screen = ShownTo(offers);

        // The exception reaches the caller of OfferBuy directly and does not end the command,
        // which still accepts a close with the right id.
        var error = Assert.Throws<InvalidOperationException>(() => screen.OfferBuy(OffersFixture.Id("Multi")));
        Assert.StartsWith("Different OfferId ", error.Message);
        offers.Frames.Do(() => screen.OfferClose(OffersFixture.Id("Timed")));
        offers.Frames.Until(done, 30);
    }

    [Fact]
    public void An_instant_offer_lives_only_while_its_screen_is_open()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Instant");
        var done = offers.Run(offers.StartUp("Instant"));
        var screen = ShownTo(offers);
        // While its screen is open an instant offer exists in the service but is not listed among
        // the running ones.
        Assert.True(offers.Service.IsOfferExist(id));
        Assert.Empty(offers.Service.GetRunningOffers());

        offers.Frames.Do(() => screen.OfferClose(id));
        offers.Frames.Until(done, 30);

        Assert.False(offers.Service.IsOfferExist(id));
        // Unlike a bought timed offer, a closed instant offer has no wait and can be added again
        // at once.
        Assert.True(offers.Service.CanAddOffer(id));
    }

    [Fact]
    public void A_silent_start_stores_the_offer_and_shows_nothing()
    {
        using var offers = Started(f => f.Add("Silent", o => o.StartOfferSilentlyWithNoPopUp = true));
        var done = offers.Run(offers.StartUp("Silent"));
        offers.Frames.Until(done, 30);

        Assert.True(offers.Service.IsOfferRunning(OffersFixture.Id("Silent")).Item1);
        Assert.Empty(offers.Scenery.Shown);
        Assert.False(offers.Purchases.Blocked);
    }

    [Fact]
    public void A_start_up_command_does_nothing_while_the_offer_may_not_start()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Timed");
        // With the offer already running, the start-up command has nothing to start and ends
        // without opening a screen.
        offers.Service.StartNewOfferNow(id);
        var done = offers.Run(offers.StartUp("Timed"));
        offers.Frames.Until(done, 30);

        Assert.Empty(offers.Scenery.Shown);
    }

    [Fact]
    public void A_three_product_offer_stays_open_after_each_purchase_and_shows_the_next_product_next_time()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Multi");
        var products = OffersFixture.Setting("Multi").ShopProductIds.Select(p => p.GetID()).ToArray();
        var done = offers.Run(offers.StartUp("Multi"));
        var screen = ShownTo(offers);

        offers.Frames.Do(() => screen.OfferBuy(id));
        // A successful purchase writes two journal entries, buy and grant. The three frames after
        // it would let a command that wrongly ends here do so before the checks.
        offers.Frames.Until(() => offers.Purchases.Journal.Count == 2, 30, "the first purchase");
        offers.Frames.Step(3);
        Assert.False(done());
        Assert.Empty(offers.Scenery.Closed);
        Assert.Equal(1, offers.Service.IsOfferRunning(id).Item2!.GetSelectedProductIndex());

        // Queued only now, so that the first purchase succeeds and the second fails. A failed one
        // adds just its buy entry, taking the journal from 2 to 3, and the selected index stays at
        // 1.
        offers.Purchases.Results.Enqueue(PurchaseStatus.Failed);
        offers.Frames.Do(() => screen.OfferBuy(id));
        offers.Frames.Until(() => offers.Purchases.Journal.Count == 3, 30, "the failed purchase");
        offers.Frames.Step(3);
        Assert.False(done());
        Assert.Equal(1, offers.Service.IsOfferRunning(id).Item2!.GetSelectedProductIndex());

        offers.Frames.Do(() => screen.OfferClose(id));
        offers.Frames.Until(done, 30);
        Assert.Equal(["buy " + products[0], "grant " + products[0], "buy " + products[1]], offers.Purchases.Journal);

        // The offer is still running, so a start-up command would show nothing; the direct command
        // opens it again, as the second screen of this fixture.
        var direct = offers.Run(OffersFixture.Setting("Multi").CreateDirectCommand(offers.DirectEvent)!);
        var again = ShownTo(offers, 1);
        offers.Frames.Do(() => again.OfferBuy(id));
        // The journal goes from 3 to 5 with the second product's buy and grant. The third product
        // adds two more, which puts its buy entry second from the end.
        offers.Frames.Until(() => offers.Purchases.Journal.Count == 5, 30);
        offers.Frames.Do(() => again.OfferBuy(id));
        // No close is sent this time: buying the last product ends the command and the offer.
        offers.Frames.Until(direct, 60, "the last purchase ends the offer");

        Assert.Equal("buy " + products[2], offers.Purchases.Journal[^2]);
        Assert.False(offers.Service.IsOfferExist(id));
        Assert.False(offers.Service.CanAddOffer(id));
        Assert.False(offers.Purchases.Blocked);
        Assert.Equal(0, offers.Input.Blockers);
    }

    [Fact]
    public void An_offer_screen_already_open_fails_the_command_and_leaves_the_shop_usable()
    {
        using var offers = Started();
        // Set before the command runs, so its attempt to open the screen fails. The command must
        // still finish, with the error in the log and the shop unblocked.
        offers.Scenery.AlreadyOpen = true;
        using var log = new LogCapture();

        var done = offers.Run(offers.StartUp("Timed"));
        offers.Frames.Until(done, 30);

        Assert.Contains(log.Errors, e => e.Contains("is trying to open scenery") && e.Contains("but scenery is already opened!!!"));
        Assert.False(offers.Purchases.Blocked);
    }

    [Fact]
    public void An_announcement_of_an_offer_whose_end_just_passed_fails_as_not_running()
    {
        using var offers = Started(f => f.Add("Announced", o => { o.m_HasAnnouncementCommand = true; o.m_AnnouncementCmdSetup.Events = [f.StartEvent]; }));
        offers.Service.StartNewOfferNow(OffersFixture.Id("Announced"));
        // The offer is started first and the clock then moved past its end, so the announcement
        // command is created for an offer that was started but no longer runs.
        offers.Clock.Utc += TimeSpan.FromDays(1);
        using var log = new LogCapture();

        var done = offers.Run(OffersFixture.Setting("Announced").CreateAnnouncementCommand()!);
        offers.Frames.Until(done, 30);

        Assert.Contains(log.Errors, e => e.Contains("Announcement CMD should never be started if special offer is not running!!! "));
        Assert.Empty(offers.Scenery.Shown);
    }
}
