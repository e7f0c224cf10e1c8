/*
 * Drives the offer service through the life of an offer: start, update, end or purchase, and
 * return. Started builds a fixture, lets the test add its own offer settings, then starts the
 * service. Tests then move the fixture's clock and call OnSlowUpdate, since moving the clock does
 * not remove an ended offer by itself. The fixture's Changes and Saves counters show how often the
 * service announced or saved, and its command recorder shows what was registered or handed to the
 * pipeline.
 */
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Offers;

public class OfferServiceTests
{
    /// <summary>
    /// The callback goes to the fixture's constructor, so offers it adds exist before Start runs
    /// and take part in start-up. The caller owns the fixture and disposes it.
    /// </summary>
    private static OffersFixture Started(Action<OffersFixture>? offers = null)
    {
        var fixture = new OffersFixture(offers);
        fixture.Start();
        return fixture;
    }

    [Fact]
    public void A_timed_offer_runs_until_its_local_end_and_goes_at_the_first_update_after_it()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Timed");
        // 12:00 UTC is 14:00 local: the offer ends at the next local midnight, 22:00 UTC.
        var offer = offers.Service.StartNewOfferNow(id);
        // The end is in local time, so it is compared with the clock's Now() and not with its Utc.
        Assert.Equal(offers.Clock.Now().Date.AddDays(1), offer.End);
        Assert.Equal(1, offers.Changes);
        Assert.Equal(1, offers.Saves.Saves);
        Assert.True(offers.Service.IsOfferRunning(id).Item1);

        // This is exactly the end. The offer no longer runs, but its record stays until the time
        // is past the end, and while the record exists the offer cannot be added again.
        offers.Clock.Utc = offers.Clock.Utc.Date + TimeSpan.FromHours(22);
        offers.Service.OnSlowUpdate(1);
        Assert.False(offers.Service.IsOfferRunning(id).Item1);
        Assert.True(offers.Service.IsOfferExist(id));
        Assert.False(offers.Service.CanAddOffer(id));

        // One tick past the end is enough for the next update to remove the record, which raises
        // the second change.
        offers.Clock.Utc += TimeSpan.FromTicks(1);
        offers.Service.OnSlowUpdate(1);
        Assert.False(offers.Service.IsOfferExist(id));
        Assert.Equal(2, offers.Changes);
        Assert.True(offers.Service.CanAddOffer(id));
    }

    [Fact]
    public void The_start_up_update_removes_ended_offers_and_saves_without_announcing()
    {
        // The end is an hour before the fixture's local time of 14:00, so both offers are already
        // over when the service starts.
        var end = new DateTime(2026, 3, 10, 13, 0, 0);
        using var offers = new OffersFixture(saved: data => { });
        // The records must go in before Start, because it is the start-up update that is being
        // tested.
        offers.Data.AddSpecialOffer(new SpecialOfferData(end.AddHours(-5), end, OffersFixture.Id("Timed"), SpecialOfferType.Timed));
        offers.Data.AddSpecialOffer(new SpecialOfferData(end.AddHours(-5), end, OffersFixture.Id("Multi"), SpecialOfferType.Timed));

        offers.Start();

        Assert.Empty(offers.Service.GetRunningOffers());
        // Two removals share one save, and nobody is told of a change.
        Assert.Equal(1, offers.Saves.Saves);
        Assert.Equal(0, offers.Changes);
    }

    /// <summary>
    /// AfterTime waits one hour: at 59 minutes the offer is still blocked, at 60 it is back. Never
    /// still blocks after 100000 minutes, about 69 days.
    /// </summary>
    [Theory]
    [InlineData(OfferAvailabilityAfterBuy.Instant, 0, true)]
    [InlineData(OfferAvailabilityAfterBuy.AfterTime, 59, false)]
    [InlineData(OfferAvailabilityAfterBuy.AfterTime, 60, true)]
    [InlineData(OfferAvailabilityAfterBuy.Never, 100000, false)]
    public void A_bought_offer_comes_back_under_its_rule(OfferAvailabilityAfterBuy rule, int minutesLater, bool canStart)
    {
        using var offers = Started(f => f.Add("Rule", o => { o.AAB = rule; o.AvailableAfterTime = CTimeSpan.FromHours(1); }));
        var id = OffersFixture.Id("Rule");
        var offer = offers.Service.StartNewOfferNow(id);
        // SpecialOfferBought receives no product, only the offer, so the selected index has to be
        // set before the call.
        offer.SetSelectedProductIndex(1);
        offers.Service.SpecialOfferBought(offer);
        Assert.False(offers.Service.IsOfferExist(id));

        offers.Clock.Utc += TimeSpan.FromMinutes(minutesLater);

        Assert.Equal(canStart, offers.Service.CanAddOffer(id));
    }

    [Fact]
    public void A_next_day_offer_comes_back_after_the_next_local_midnight_and_its_wait()
    {
        using var offers = Started();
        // 22:30 UTC with +3 h is 01:30 local the next day; back at 02:00 local the day after, 23:00 UTC.
        offers.Clock.Offset = TimeSpan.FromHours(3);
        offers.Clock.Utc = new DateTime(2026, 3, 10, 22, 30, 0);
        var id = OffersFixture.Id("Session");
        var offer = offers.Service.StartNewOfferNow(id);
        // A session offer has no end of its own; DateTime.MaxValue stands for that.
        Assert.Equal(DateTime.MaxValue, offer.End);

        offer.SetSelectedProductIndex(1);
        offers.Service.SpecialOfferBought(offer);

        // One second before the limit the offer is still refused; at the limit itself it is
        // allowed.
        offers.Clock.Utc = new DateTime(2026, 3, 11, 22, 59, 59);
        Assert.False(offers.Service.CanAddOffer(id));
        offers.Clock.Utc = new DateTime(2026, 3, 11, 23, 0, 0);
        Assert.True(offers.Service.CanAddOffer(id));
    }

    [Fact]
    public void A_multi_product_offer_keeps_running_until_its_last_product_is_bought()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Multi");
        var offer = offers.Service.StartNewOfferNow(id);

        // The same offer object serves all the purchases. The service has to remember earlier
        // indexes, as each new selection replaces the last.
        offer.SetSelectedProductIndex(1);
        offers.Service.SpecialOfferBought(offer);
        offer.SetSelectedProductIndex(2);
        offers.Service.SpecialOfferBought(offer);
        Assert.True(offers.Service.IsOfferRunning(id).Item1);
        Assert.True(offers.Service.CanAddOffer(id) == false);

        offer.SetSelectedProductIndex(3);
        offers.Service.SpecialOfferBought(offer);
        // The third product completes the set: the record goes, and the offer cannot start again
        // at that same moment.
        Assert.False(offers.Service.IsOfferExist(id));
        Assert.False(offers.Service.CanAddOffer(id));
    }

    [Fact]
    public void A_session_offer_survives_every_update_even_when_disabled_and_is_never_saved()
    {
        // Enabled does not stop StartNewOfferNow, nor does it end a session offer that already
        // runs.
        using var offers = Started(f => f.Add("OffSession", o => { o.Type = SpecialOfferType.Session; o.Enabled = false; }));
        var id = OffersFixture.Id("OffSession");
        offers.Service.StartNewOfferNow(id);
        offers.Clock.Utc += TimeSpan.FromDays(30);

        offers.Service.OnSlowUpdate(1);

        Assert.True(offers.Service.IsOfferRunning(id).Item1);
        // Session offers are kept apart from the timed list, so they take no part in what is
        // saved.
        Assert.Empty(offers.Data.TimedSpecialOffers);
        Assert.DoesNotContain("OffSession", ObjectSerializer.ToJson(offers.Data));
    }

    [Fact]
    public void A_timed_offer_whose_keep_running_condition_turns_false_is_removed_once_with_one_announcement()
    {
        using var offers = Started(f =>
        {
            // With these values the condition holds on day 69 of the year and fails on day 70.
            f.Add("Kept", o => o.KeepRunningCondition = new ConditionDayOfYear { m_Divider = new CInt32(0), m_Modulo = new CInt32(69) });
            f.Add("AlsoKept", o => o.KeepRunningCondition = new ConditionDayOfYear { m_Divider = new CInt32(0), m_Modulo = new CInt32(69) });
        });
        offers.Service.StartNewOfferNow(OffersFixture.Id("Kept"));
        offers.Service.StartNewOfferNow(OffersFixture.Id("AlsoKept"));
        offers.Service.StartNewOfferNow(OffersFixture.Id("Timed"));
        // The three starts have raised the counter, so it is reset to count only what the updates
        // announce.
        offers.Changes = 0;
        offers.Service.OnSlowUpdate(1);
        Assert.Equal(3, offers.Service.GetRunningOffers().Count);

        // The 10th of March is day 69; one hour later (local midnight passed) it is day 70.
        offers.Clock.Utc = offers.Clock.Utc.Date + TimeSpan.FromHours(21.5);
        // It is 23:30 local and still day 69, so this update removes nothing. An hour later both
        // conditions turn false and the Timed offer is past its midnight end, so one update
        // removes all three with one announcement.
        offers.Service.OnSlowUpdate(1);
        offers.Clock.Utc += TimeSpan.FromHours(1);
        offers.Service.OnSlowUpdate(1);

        Assert.Empty(offers.Service.GetRunningOffers());
        Assert.Equal(1, offers.Changes);
    }

    [Fact]
    public void Running_offers_list_timed_offers_before_session_offers_and_never_instant_ones()
    {
        using var offers = Started();
        offers.Service.StartNewOfferNow(OffersFixture.Id("Session"));
        offers.Service.StartNewOfferNow(OffersFixture.Id("Instant"));
        offers.Service.StartNewOfferNow(OffersFixture.Id("Timed"));

        // The start order was Session, Instant, Timed, so the list goes by type and not by start
        // time. The instant offer is stored, as the next check shows, but left out of the list.
        Assert.Equal(["Timed", "Session"], offers.Service.GetRunningOffers().Select(o => o.SpecialOffer.GetSettings()!.GetName));
        Assert.True(offers.Service.IsOfferExist(OffersFixture.Id("Instant")));
    }

    [Fact]
    public void Start_up_registers_the_commands_of_enabled_offers_whose_activation_holds()
    {
        using var offers = Started(f =>
        {
            // Off and NotActive get no command at all: one is disabled, and the other's activation
            // condition is false on the fixture's day 69.
            f.Add("Off", o => o.Enabled = false);
            f.Add("NotActive", o => o.ActivationCondition = new ConditionDayOfYear { m_Divider = new CInt32(0), m_Modulo = new CInt32(1) });
            f.Add("Announced", o => { o.m_HasAnnouncementCommand = true; o.m_AnnouncementCmdSetup.Events = [f.StartEvent]; });
            // The announcement flag is set, but the Instant type overrides it, so only the
            // start-up command is registered.
            f.Add("InstantAnnounced", o => { o.Type = SpecialOfferType.Instant; o.m_HasAnnouncementCommand = true; o.m_AnnouncementCmdSetup.Events = [f.StartEvent]; });
        });

        var names = offers.Commands.Registered.Cast<GameSpecialOfferCommand>().Select(c => c.GetType().Name + " " + c.OfferId.GetSettings()!.GetName);

        // Commands follow the order of the settings, and an offer's start-up command comes before
        // its announcement.
        Assert.Equal([
            "StartUpSpecialOfferCommand Timed", "StartUpSpecialOfferCommand Session", "StartUpSpecialOfferCommand Instant",
            "StartUpSpecialOfferCommand Multi", "StartUpSpecialOfferCommand Announced", "AnnouncementSpecialOfferCommand Announced",
            "StartUpSpecialOfferCommand InstantAnnounced"], names);
    }

    [Fact]
    public void Opening_an_offer_hands_its_direct_command_to_the_pipeline_with_the_direct_event()
    {
        using var offers = Started();
        var id = OffersFixture.Id("Timed");
        offers.Service.StartNewOfferNow(id);

        // The call does not open anything itself: it hands one command to the pipeline, which the
        // fixture only records.
        offers.Service.BuySpecialOffer(id);

        var (command, eventId) = Assert.Single(offers.Commands.Processed);
        Assert.IsType<DirectSpecialOfferCommand>(command);
        Assert.Equal(offers.DirectEvent, eventId);
        // The direct command has the highest possible priority, is not repeatable, and blocks.
        Assert.Equal((int.MaxValue, false, true), (command.Priority, command.Repeatable, command.Blocking));
        // An instant offer has no direct command, so callers must expect null here.
        Assert.Null(OffersFixture.Setting("Instant").CreateDirectCommand(offers.DirectEvent));
    }
}
