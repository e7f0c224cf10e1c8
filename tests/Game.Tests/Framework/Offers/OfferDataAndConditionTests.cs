/*
 * Checks the offer save data, the rules an offer setting works out for itself, and the two offer
 * conditions. The save-data tests work on SpecialOfferUserData directly and open a LogCapture just
 * before the calls whose errors they count. The setting tests call a bare GameSpecialOfferSetting
 * with all inputs passed in. The condition tests need a started OffersFixture, because a condition
 * holds only an offer id and reaches the service through the context given to SetContexts; they
 * move the fixture's clock by hand.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Ads;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Offers;

public class OfferDataAndConditionTests
{
    /// <summary>
    /// Offers of one id differ only in their start hour, so Start.Hour tells which of several
    /// copies survived.
    /// </summary>
    private static SpecialOfferData Timed(Guid id, int hour) =>
        new(new DateTime(2026, 1, 1, hour, 0, 0), new DateTime(2026, 1, 2), new SpecialOfferSettingID(id), SpecialOfferType.Timed);

    [Fact]
    public void A_save_with_repeated_offers_loads_with_the_last_of_each_and_writes_them_back_once()
    {
        TestCipher.UseShipped();
        var a = Guid.NewGuid();
        var b = Guid.NewGuid();
        // Offer a is stored three times (hours 1, 3 and 4) and b once, which makes two surplus
        // timed records; the seen and bought lists hold one surplus record each.
        var saved = new SpecialOfferUserData
        {
            m_TimedSO = [Timed(a, 1), Timed(b, 2), Timed(a, 3), Timed(a, 4)],
            m_SeenSO = [new OfferSeenData(new SpecialOfferSettingID(a), new DateTime(2026, 1, 1)), new OfferSeenData(new SpecialOfferSettingID(a), new DateTime(2026, 1, 5))],
            m_BOT = [new OfferUnavailablePeriodData(new SpecialOfferSettingID(b), new DateTime(2026, 2, 1)), new OfferUnavailablePeriodData(new SpecialOfferSettingID(b), new DateTime(2026, 3, 1))],
        };
        var json = ObjectSerializer.ToJson(saved);
        // The pattern is anchored at the start only: it fixes the names and order of the three
        // lists but lets further fields follow m_BOT.
        Assert.Matches("^\\{\"m_TimedSO\":\\[.*\\],\"m_SeenSO\":\\[.*\\],\"m_BOT\":\\[.*\\]", json);

        // Loading takes two steps: the JSON fills the lists, then Initialize prepares them. The
        // log is opened between the two, so errors from deserialising are not counted.
        var loaded = new SpecialOfferUserData();
        ObjectSerializer.FromJsonOverwrite(json, loaded);
        using var log = new LogCapture();
        loaded.Initialize(new CountingSaves());

        // The hours are sorted first, so the order of the loaded list is not part of the check.
        Assert.Equal([2, 4], loaded.TimedSpecialOffers.Select(o => o.Start.Hour).Order());
        Assert.Equal(4, loaded.GetOffer(new SpecialOfferSettingID(a))!.Start.Hour);
        // One error is logged for each dropped copy, not for each repeated id: three copies of a
        // give two.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Timed Offers has more same offers")));
        Assert.Single(log.Errors, e => e.StartsWith("Seen Offers has more same offers"));
        Assert.Single(log.Errors, e => e.StartsWith("Bought Offers has more same offers"));
        Assert.Equal(new DateTime(2026, 1, 5), loaded.GetLastSeenTime(new SpecialOfferSettingID(a)));
        // 15 February is past the first period's end (1 February) but before the second's (1
        // March), so this holds only if the later record was kept.
        Assert.True(loaded.IsOfferUnavailablePeriodValid(new SpecialOfferSettingID(b), new DateTime(2026, 2, 15)));
        // Dropping copies makes the data differ from what was saved, so it must be marked for
        // writing back.
        Assert.True(loaded.Dirty);
        Assert.Single(loaded.m_SeenSO);
        Assert.Single(loaded.m_BOT);
    }

    [Fact]
    public void Adding_a_stored_offer_or_removing_an_unknown_one_changes_nothing_and_removal_goes_by_id()
    {
        var data = new SpecialOfferUserData();
        var id = Guid.NewGuid();
        var session = new SpecialOfferData(DateTime.MinValue, DateTime.MaxValue, new SpecialOfferSettingID(id), SpecialOfferType.Session);
        data.AddSpecialOffer(session);
        using var log = new LogCapture();

        // A new object with the stored id: an offer counts as already stored by its id, not by its
        // reference.
        data.AddSpecialOffer(new SpecialOfferData(DateTime.MinValue, DateTime.MaxValue, new SpecialOfferSettingID(id), SpecialOfferType.Session));
        data.RemoveOffer(Timed(Guid.NewGuid(), 1));
        // Both calls above log an error and leave the list as it was; neither throws.
        Assert.Equal(2, log.Errors.Count);
        Assert.Single(data.GetRunningOffers(true));

        // This object was never added itself, yet it removes the stored offer because the ids
        // match.
        data.RemoveOffer(new SpecialOfferData(DateTime.MinValue, DateTime.MaxValue, new SpecialOfferSettingID(id), SpecialOfferType.Session));
        Assert.Empty(data.GetRunningOffers(true));
        // An id with no seen record reads as DateTime.MinValue, and one with no bought record has
        // no unavailable period, not even at the earliest time.
        Assert.Equal(DateTime.MinValue, data.GetLastSeenTime(new SpecialOfferSettingID(id)));
        Assert.False(data.IsOfferUnavailablePeriodValid(new SpecialOfferSettingID(id), DateTime.MinValue));
    }

    /// <summary>
    /// Valid indexes run from 0 to the product count less one: with three products 2 is the last
    /// hit and 3 a miss. With no products even 0 misses. A miss returns null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, false)]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void A_product_index_outside_the_list_gives_no_product(int index, int products, bool found)
    {
        var offer = new GameSpecialOfferSetting { ShopProductIds = Enumerable.Range(0, products).Select(_ => OffersFixture.Product()).ToArray() };

        Assert.Equal(found, offer.GetProductSettingsId(index) is not null);
    }

    /// <summary>
    /// The purchase is at 22:30 UTC, which at +3 h is 01:30 local on the 11th. AfterTime simply
    /// adds the hours. NextDay goes to the next local midnight, the 12th at 00:00 or 21:00 UTC on
    /// the 11th, then adds the hours, so 2 gives 23:00 UTC.
    /// </summary>
    [Theory]
    [InlineData(OfferAvailabilityAfterBuy.Instant, 0, "2026-03-10 22:30")]
    [InlineData(OfferAvailabilityAfterBuy.AfterTime, 0, "2026-03-10 22:30")]
    [InlineData(OfferAvailabilityAfterBuy.AfterTime, 2, "2026-03-11 00:30")]
    [InlineData(OfferAvailabilityAfterBuy.NextDay, 2, "2026-03-11 23:00")]
    [InlineData(OfferAvailabilityAfterBuy.NextDay, 0, "2026-03-11 21:00")]
    public void The_unavailable_period_ends_by_the_rule(OfferAvailabilityAfterBuy rule, int hours, string end)
    {
        var offer = new GameSpecialOfferSetting { AAB = rule, AvailableAfterTime = CTimeSpan.FromHours(hours) };

        var result = offer.GetAvailabilityAfterBuyEndTime(new DateTime(2026, 3, 10, 22, 30, 0), TimeSpan.FromHours(3));

        Assert.Equal(DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture), result);
        // Never ignores both arguments, so the current time can be passed here without making the
        // result vary.
        Assert.Equal(DateTime.MaxValue, new GameSpecialOfferSetting { AAB = OfferAvailabilityAfterBuy.Never }.GetAvailabilityAfterBuyEndTime(DateTime.UtcNow, TimeSpan.Zero));
    }

    [Fact]
    public void An_instant_offer_never_starts_silently_nor_has_an_announcement()
    {
        // Both flags are switched on, so the results below can come only from the Instant type
        // overriding them.
        var offer = new GameSpecialOfferSetting { Type = SpecialOfferType.Instant, StartOfferSilentlyWithNoPopUp = true, m_HasAnnouncementCommand = true };

        Assert.False(offer.HasSilentStart());
        Assert.False(offer.HasAnnouncementCommand());
        Assert.Null(offer.CreateAnnouncementCommand());
    }

    /// <summary>
    /// The limit is 300 seconds and is inclusive. Null means no sight is recorded at all.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(3000, true)]
    [InlineData(null, true)]
    // Seen by a clock that ran ahead (or the clock was set back since): the wait is over, not a year long.
    [InlineData(-60, true)]
    [InlineData(-366 * 24 * 3600, true)]
    public void The_last_seen_condition_is_true_five_minutes_after_the_last_sight_or_when_never_seen(int? secondsAgo, bool expected)
    {
        using var offers = new OffersFixture();
        offers.Start();
        var id = OffersFixture.Id("Timed");
        // A negative number of seconds puts the last sight ahead of the clock; null skips the call
        // and leaves the offer unseen.
        if (secondsAgo is { } ago) offers.Service.SetLastSeenTime(id, offers.Clock.Utc - TimeSpan.FromSeconds(ago));
        var condition = new ConditionOfferLastSeen { m_OfferId = id };
        condition.SetContexts(offers.Context);

        Assert.Equal(expected, condition.IsTrue());
    }

    [Fact]
    public void The_running_condition_tests_the_stored_record_not_its_end()
    {
        using var offers = new OffersFixture();
        offers.Start();
        var id = OffersFixture.Id("Timed");
        // The second argument is the running state being asked for, so with false the condition is
        // true while the offer is not running.
        var notRunning = new ConditionSpecialOfferRunning(id, false);
        notRunning.SetContexts(offers.Context);
        offers.Service.StartNewOfferNow(id);
        Assert.False(notRunning.IsTrue());

        // A day later the offer's end has passed, but its record is still stored, so the condition
        // still takes it as running. Only the update below removes the record and flips the
        // answer.
        offers.Clock.Utc += TimeSpan.FromDays(1);
        Assert.False(notRunning.IsTrue());
        offers.Service.UpdateOffers(true);
        Assert.True(notRunning.IsTrue());

        // With no offer service registered in the context, the condition logs one error and
        // answers false instead of throwing.
        var withoutService = new ConditionSpecialOfferRunning(id, true);
        withoutService.SetContexts(new GameContext { World = Brimvale.Engine.World.Current, Services = new DependencyLocator<object>(true) });
        using var log = new LogCapture();
        Assert.False(withoutService.IsTrue());
        Assert.Single(log.Errors);
    }
}
