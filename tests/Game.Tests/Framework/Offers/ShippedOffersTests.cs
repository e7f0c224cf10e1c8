/*
 * Runs the shipped offer settings in a ShopWorld and asks the offer service which offers exist or
 * run as play time and the clock move. HomeShown is the driving step: it sets the play time,
 * raises the home event, closes offer screens and waits for the commands to drain, so assertions
 * see a settled state. The test goes through 4, 6 and 11 minutes of play and then past midnight,
 * on one world whose records accumulate.
 */
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Shop;

namespace Brimvale.Game.Tests.Framework.Offers;

/// <summary>The shipped offers start on the home screen's show by their conditions and end by their timers.</summary>
public class ShippedOffersTests : IDisposable
{
    // The home screen's show ("MainSceneryShow").
    private static readonly CommandEventId s_HomeShown = new(ShortGuid.Decode("6zbHEm_qWkym90h0Fl5EhA"));

    private readonly ShopWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private static SpecialOfferSettingID Offer(string name)
    {
        var collection = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
        // First throws if no offer has the name, so renaming a shipped offer fails here.
        return new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == name));
    }

    /// <summary>
    /// Both parts are needed: with nothing running, a queued command may still be about to start.
    /// </summary>
    private bool Idle => m_World.Commands.Processor!.RunningCommand is null && m_World.Commands.Processor.QueuedCount == 0;

    private void HomeShown(TimeSpan played)
    {
        // An absolute value, not an increment: successive calls pass 4, 6 and 11 minutes.
        m_World.Clock.Uptime = played;
        m_World.OnLoop(() => m_World.Commands.ProcessEvent(s_HomeShown));
        // A few frames let the commands bring up a screen before the list of shown sceneries is
        // searched.
        m_World.Host.Step(5);
        // The starter pack's screen closed by the player; the deal starts without one.
        foreach (var screen in m_World.Scenery.Shown.Where(s => !s.Hidden && s.Data?.FirstOrDefault() is SpecialOfferData).ToList())
            m_World.OnLoop(() => ((ISpecialOfferActions)screen.Data![1]).OfferClose(((SpecialOfferData)screen.Data[0]).SpecialOffer));
        m_World.RunUntil(() => Idle, "the offer commands");
    }

    [Fact]
    public void The_starter_pack_comes_after_five_minutes_of_play_the_coin_deal_after_ten_and_both_end_at_midnight()
    {
        var starter = Offer("StarterPack");
        var deal = Offer("DailyCoinsDeal");
        HomeShown(TimeSpan.FromMinutes(4));
        Assert.False(m_World.Offers.IsOfferExist(starter));
        Assert.False(m_World.Offers.IsOfferExist(deal));

        HomeShown(TimeSpan.FromMinutes(6));
        var (running, data) = m_World.Offers.IsOfferRunning(starter);
        Assert.True(running);
        // Any time on one day gives 00:00 of the next, however late the offer began.
        Assert.Equal(m_World.Clock.Now().Date.AddDays(1), data!.End);
        Assert.False(m_World.Offers.IsOfferExist(deal));
        // The starter pack showed its screen; the deal starts silently.
        Assert.Single(m_World.Scenery.Shown, s => s.Data?.FirstOrDefault() is SpecialOfferData);

        HomeShown(TimeSpan.FromMinutes(11));
        Assert.True(m_World.Offers.IsOfferRunning(deal).Item1);
        // Shown covers the whole test, so a single match still means the deal added no screen.
        Assert.Single(m_World.Scenery.Shown, s => s.Data?.FirstOrDefault() is SpecialOfferData);

        // Past midnight both timed offers have ended.
        m_World.Clock.Current = m_World.Clock.Current.Date.AddDays(1).AddMinutes(1);
        // The clock now reads 00:01, one minute beyond the End asserted above.
        m_World.OnLoop(() => m_World.Offers.UpdateOffers(true));
        Assert.False(m_World.Offers.IsOfferExist(starter));
        Assert.False(m_World.Offers.IsOfferExist(deal));
    }
}
