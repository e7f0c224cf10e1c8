/*
 * Tests AdvertisementService directly: what a show returns, what counts as an impression, and when
 * placements are available. Started gives a running service with an interstitial and a rewarded
 * video loaded and with prompts left unanswered, so a test can hold an ad open, inspect the
 * service and then respond. A show is a task that moves on only while the fixture steps frames, so
 * it is either awaited through the fixture or started, answered and then waited for. Effects
 * beyond the return value are read from the fixture's doubles and saved data.
 */
using Brimvale.Framework.Ads;
using Brimvale.Platform;
using Brimvale.Platform.Ads;

namespace Brimvale.Game.Tests.Framework.Ads;

public class AdvertisementServiceTests
{
    /// <summary>
    /// Tests that want ads to finish by themselves set Prompts.AutoAnswer afterwards.
    /// </summary>
    private static AdsFixture Started()
    {
        var ads = new AdsFixture(autoAnswer: null, consentRequired: false);
        ads.Start();
        ads.LoadFullScreenAds();
        return ads;
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_the_end()
    {
        using var ads = Started();

        // Started without Await, which would step frames until the task ended, while the task
        // cannot end before the prompt below is answered.
        var watched = ads.Frames.Do(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true));
        ads.WaitForPrompt(PromptKind.RewardedVideo).Respond(PromptAnswer.Accept);
        ads.Frames.Until(() => watched.IsCompleted, 120);
        Assert.True(AdsFixture.ResultOf(watched));

        // The first show used up the loaded ad. The next one arrives without a call from the test,
        // but takes some frames.
        ads.Frames.Until(() => ads.Platform.Ads.RewardedVideo.IsAvailable(), 60);
        var closedEarly = ads.Frames.Do(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true));
        ads.WaitForPrompt(PromptKind.RewardedVideo).Respond(PromptAnswer.Decline);
        ads.Frames.Until(() => closedEarly.IsCompleted, 600);
        Assert.False(AdsFixture.ResultOf(closedEarly));

        // Both were on screen, so both count whatever their outcome, and each saves the user.
        Assert.Equal(2, ads.Service.GetTodayImpression(AdsImpressionType.RewardedVideo));
        Assert.Equal(2, ads.Data.GetTotalImpressions(AdsImpressionType.RewardedVideo));
        // The clock has not moved, so the stored time of the last impression equals the present
        // one.
        Assert.Equal(ads.Clock.Utc, ads.Data.GetImpressionTimeUTC(AdsImpressionType.RewardedVideo));
        Assert.Equal(2, ads.Saves.Saves);
    }

    [Fact]
    public void An_ad_that_fails_to_show_counts_no_impression()
    {
        using var ads = Started();
        // The ad is loaded, so the show gets as far as the platform and fails there. Prompts go
        // unanswered in this test, so Await could not finish if one had opened.
        ads.Platform.Ads.Failures.Fail(Brimvale.Platform.Ads.LocalAdMediation.Ops.RewardedShow, 1, "no fill");

        Assert.False(ads.Await(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true)));
        Assert.Equal(0, ads.Service.GetTodayImpression(AdsImpressionType.RewardedVideo));
        Assert.Equal(0, ads.Data.GetTotalImpressions(AdsImpressionType.RewardedVideo));
    }

    /// <summary>
    /// An offer wall with fixed answers that counts how often it is opened, so a test can tell a
    /// refusal by the service from a wall that opened and paid nothing.
    /// </summary>
    private sealed class ScriptedWall(bool available, bool completes) : IOfferWall
    {
        public int Shows;
        public bool IsAvailable() => available;
        public async Task<bool> ShowUntilCompleted()
        {
            Shows++;
            // Ends one frame later, so the service has to wait for a task that is really
            // unfinished when it gets it.
            await Brimvale.Engine.GameTask.NextFrame(Brimvale.Engine.World.Current);
            return completes;
        }
    }

    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(true, true, true, 1)]
    public void The_offer_wall_pays_only_when_it_reports_an_offer_completed(bool available, bool completes, bool paid, int shows)
    {
        using var ads = Started();
        // With no wall assigned the service answers false to both questions and does not throw.
        Assert.False(ads.Service.IsOfferWallAvailable());
        Assert.False(ads.Await(() => ads.Service.ShowOfferWallReward()));

        var wall = new ScriptedWall(available, completes);
        ads.Service.OfferWall = wall;
        Assert.Equal(available, ads.Service.IsOfferWallAvailable());
        Assert.Equal(paid, ads.Await(() => ads.Service.ShowOfferWallReward()));
        // An unavailable wall is never opened, so its count stays 0; an available one is opened
        // once, whether or not it pays.
        Assert.Equal(shows, wall.Shows);
    }

    [Fact]
    public void A_reward_for_another_placement_does_not_count_as_watched()
    {
        using var ads = Started();
        // The video is watched to the end and does give a reward, but under another name; the
        // placement must match for the show to return true.
        ads.Platform.Ads.RewardOf = _ => new AdPlacement("SomewhereElse", "Reward", 1);
        using var log = new Settings.LogCapture();

        var shown = ads.Frames.Do(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true));
        ads.WaitForPrompt(PromptKind.RewardedVideo).Respond(PromptAnswer.Accept);
        ads.Frames.Until(() => shown.IsCompleted, 1200);

        Assert.False(AdsFixture.ResultOf(shown));
        // Checks only the beginning, because the message may go on after this text.
        Assert.Contains(log.Errors, e => e.StartsWith("AdsRewardedVideo: Rewarded video reward for different placement SomewhereElse then expected DoubleReward !!! "));
    }

    [Fact]
    public void While_an_ad_shows_the_status_names_it_and_nothing_else_is_available()
    {
        using var ads = Started();

        var shown = ads.Frames.Do(() => ads.Service.ShowInterstitialPlacement("Win", true));
        // Read straight after the call, before the prompt has been waited for: the status changes
        // as the show begins and not when the ad appears.
        Assert.Equal("Interstitial", ads.Service.GetAdsStatus());
        // A rewarded video is loaded, so only the running interstitial can make this false.
        Assert.False(ads.Service.IsRewardedVideoPlacementAvailable("DoubleReward", true));
        Assert.False(ads.Service.IsBannerPlacementAvailable("MainBanner", true));
        // The show's answer waits for the ad to close: an interstitial that reports success as it opens is still on screen.
        ads.Frames.Until(() => ads.Prompts.FirstOpen(PromptKind.Interstitial) is not null, 120);
        ads.Frames.Step(30);
        Assert.False(shown.IsCompleted);
        Assert.Equal("Interstitial", ads.Service.GetAdsStatus());
        ads.Frames.Do(() => ads.Prompts.FirstOpen(PromptKind.Interstitial)!.Respond(PromptAnswer.Accept));
        ads.Frames.Until(() => shown.IsCompleted, 120);

        Assert.True(AdsFixture.ResultOf(shown));
        Assert.Equal("None", ads.Service.GetAdsStatus());
        // The plugin status still names the last placement after the ad has closed, while the ads
        // status has gone back to None.
        Assert.Equal("Win", ads.Service.GetAdsPluginStatus());
        Assert.Equal(1, ads.Service.GetTodayImpression(AdsImpressionType.Interstitial));
    }

    [Fact]
    public void An_unavailable_placement_shows_nothing_and_counts_nothing()
    {
        // Leaves out the loading step of Started, so no interstitial is ready when the show is
        // requested.
        using var ads = new AdsFixture(autoAnswer: null, consentRequired: false);
        ads.Start();

        Assert.False(ads.Await(() => ads.Service.ShowInterstitialPlacement("Win", true)));
        Assert.Equal(0, ads.Service.GetTodayImpression(AdsImpressionType.Interstitial));
        Assert.Equal(0, ads.Saves.Saves);
        Assert.Equal("", ads.Service.GetAdsPluginStatus());
    }

    [Fact]
    public void A_capped_interstitial_placement_is_unavailable_unless_capping_is_ignored()
    {
        using var ads = Started();
        // One show an hour is allowed, so the single show below reaches the cap.
        ads.Platform.Ads.SetPlacementCapping("Win", 1, TimeSpan.FromHours(1));
        ads.Prompts.AutoAnswer = PlatformPrompts.AcceptAll;
        Assert.True(ads.Await(() => ads.Service.ShowInterstitialPlacement("Win", true)));
        // The show used up its ad. Loading another makes sure that the refusal below comes from
        // the cap and not from a missing ad.
        ads.LoadFullScreenAds();

        Assert.False(ads.Service.IsInterstitialPlacementAvailable("Win", true));
        Assert.True(ads.Service.IsInterstitialPlacementAvailable("Win", false));
        // The cap belongs to the placement, so another one can still use the same loaded ad.
        Assert.True(ads.Service.IsInterstitialPlacementAvailable("Lose", true));

        // The platform takes its time from this clock, and the cap is lifted once exactly one hour
        // has passed.
        ads.Clock.Utc += TimeSpan.FromHours(1);
        Assert.True(ads.Service.IsInterstitialPlacementAvailable("Win", true));
    }

    [Fact]
    public void The_no_ads_window_is_extended_from_its_end_and_blocks_interstitials_and_banners_only()
    {
        using var ads = Started();
        var now = ads.Clock.Utc;
        ads.Data.SetTimeToNoAds(now + TimeSpan.FromDays(2));
        // Forgets heights reported during the start, so the list below holds only what SetNoAds
        // causes.
        ads.Camera.Heights.Clear();

        ads.Frames.Do(() => ads.Service.SetNoAds(TimeSpan.FromDays(1)));

        // Two days were left and one is added at the end, giving three; counting from now would
        // have given one and shortened the window.
        Assert.Equal(now + TimeSpan.FromDays(3), ads.Service.GetNoAdsEndTime());
        Assert.True(ads.Service.IsNoAdsActive());
        // Opening the window also reports a height of 0, which frees the space kept for the
        // banner.
        Assert.Equal([0], ads.Camera.Heights);
        Assert.False(ads.Service.IsInterstitialPlacementAvailable("Win", true));
        Assert.False(ads.Service.IsBannerPlacementAvailable("MainBanner", true));
        Assert.True(ads.Service.IsRewardedVideoPlacementAvailable("DoubleReward", true));

        // The end itself is outside the window, so ads return at that very moment.
        ads.Clock.Utc = now + TimeSpan.FromDays(3);
        Assert.False(ads.Service.IsNoAdsActive());
        Assert.True(ads.Service.IsInterstitialPlacementAvailable("Win", true));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_span_of_nothing_on_a_closed_window_leaves_it_closed_and_the_banner_alone(int minutes)
    {
        using var ads = Started();
        ads.Camera.Heights.Clear();

        ads.Frames.Do(() => ads.Service.SetNoAds(TimeSpan.FromMinutes(minutes)));

        Assert.False(ads.Service.IsNoAdsActive());
        // The end may be now or lie earlier; the rule is only that it is not in the future.
        Assert.True(ads.Service.GetNoAdsEndTime() <= ads.Clock.Utc);
        // An active window would report 0 to the camera, so an empty list shows that the banner
        // was left alone.
        Assert.Empty(ads.Camera.Heights);
    }

    [Fact]
    public void Todays_counts_start_again_at_the_local_midnight_and_the_totals_stay()
    {
        using var ads = Started();
        ads.Frames.Do(() => ads.Service.AddImpression(AdsImpressionType.Interstitial, ads.Clock.Utc));
        // 21:59 UTC is 23:59 local with the +2 h offset; two minutes later it is the next local day.
        ads.Clock.Utc = ads.Clock.Utc.Date + new TimeSpan(21, 59, 0);
        Assert.Equal(1, ads.Service.GetTodayImpression(AdsImpressionType.Interstitial));

        // 22:01 UTC is 00:01 local time, while the UTC date has not changed; a count by UTC date
        // would still give 1 here.
        ads.Clock.Utc += TimeSpan.FromMinutes(2);

        Assert.Equal(0, ads.Service.GetTodayImpression(AdsImpressionType.Interstitial));
        Assert.Equal(1, ads.Data.GetTotalImpressions(AdsImpressionType.Interstitial));
    }

    [Fact]
    public void The_banner_reports_its_height_once_per_request_and_zero_when_removed()
    {
        using var ads = Started();
        // Fixes the banner's height: 1080 pixels at 440 dpi are about 393 points, so it is 50
        // points high, or 137.5 pixels, given as 138.
        using var screen = new ScreenOf(1080, 2340, 440);

        Assert.True(ads.Await(() => ads.Service.ShowBannerPlacement("MainBanner", true)));
        ads.Frames.Until(() => ads.Camera.Heights.Count > 0, 60);
        // Comparing the whole list also proves that the height was not reported twice.
        Assert.Equal([138], ads.Camera.Heights);
        Assert.Equal(1, ads.Service.GetTodayImpression(AdsImpressionType.Banner));

        ads.Frames.Do(() => ads.Service.UnloadBanner("MainBanner"));
        Assert.Equal([138, 0], ads.Camera.Heights);
        Assert.False(ads.Platform.Ads.Banner.IsShowing);
    }

    [Fact]
    public void Impressions_reach_analytics_with_their_revenue_or_zero()
    {
        using var ads = Started();
        // Stands for an ad network that gives no revenue; the event must still be sent, with 0.0
        // and USD.
        ads.Platform.Ads.RevenuePerImpression[AdUnitNames.Interstitial] = null;
        ads.Prompts.AutoAnswer = PlatformPrompts.AcceptAll;

        ads.Await(() => ads.Service.ShowInterstitialPlacement("Win", true));
        ads.Await(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true));

        // Collection also checks number and order: exactly two events, the interstitial first.
        Assert.Collection(ads.Analytics.Impressions,
            i => Assert.Equal(("ironSource", "interstitial", 0.0, "USD"), (i.AdPlatform, i.AdFormat, i.Revenue, i.Currency)),
            i => Assert.Equal(("ironSource", "rewarded_video", 0.012, LocalAdMediation.NetworkName), (i.AdPlatform, i.AdFormat, i.Revenue, i.AdSource)));
    }

    [Fact]
    public void The_app_key_never_reaches_the_log()
    {
        using var log = new Settings.LogCapture();
        var lines = new List<string>();
        void Listen(Brimvale.Engine.LogLevel level, string message, Exception? e) => lines.Add(message);
        // Attached before the service starts, since the start is what gets checked. The event is
        // static, so the finally block detaches the listener even when the start fails.
        Brimvale.Engine.EngineLog.Message += Listen;
        try
        {
            using var ads = Started();
        }
        finally
        {
            Brimvale.Engine.EngineLog.Message -= Listen;
        }

        // Proves that the listener heard the start; with an empty list the check for the key would
        // pass without showing anything.
        Assert.Contains(lines, l => l.StartsWith("AdsRewardedVideo: OnStart "));
        Assert.DoesNotContain(lines, l => l.Contains("local-brimvale-ads"));
    }
}
