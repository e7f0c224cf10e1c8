/*
 * Tests AdvertisementPlayer, which prepares and shows one configured ad action, and the conditions
 * that decide whether it may. Most tests start an AdsFixture whose prompts answer themselves,
 * create a player for a shipped or hand-made action and drive it through Prepare, IsAvailable and
 * Show. Cooldowns and daily counts move only when a test moves the fixture's clock; stepping
 * frames merely lets loads and shows finish. The shipped interstitials also depend on the
 * next_level preference, which Started writes and Dispose deletes. The banner height test needs
 * only a module and a temporary screen size.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Values;
using Brimvale.Platform;
using Brimvale.Platform.Ads;

namespace Brimvale.Game.Tests.Framework.Ads;

/// <summary>Sets the screen for one test and puts the usual one back.</summary>
internal sealed class ScreenOf : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the old size and density are captured
    /// before they are overwritten.
    /// </summary>
    private readonly int m_Width = World.Current.Screen.Width, m_Height = World.Current.Screen.Height;
    private readonly float m_Dpi = World.Current.Screen.Dpi;

    public ScreenOf(int width, int height, float dpi)
    {
        World.Current.Screen.SetSize(width, height);
        World.Current.Screen.Dpi = dpi;
    }

    public void Dispose()
    {
        World.Current.Screen.SetSize(m_Width, m_Height);
        World.Current.Screen.Dpi = m_Dpi;
    }
}

public class AdsPlayerAndConditionTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test object after each case, also after a failed one, so the level does
    /// not leak into tests that use the same world.
    /// </summary>
    public void Dispose() => World.Current.Preferences.DeleteKey("next_level");

    private static AdsFixture Started(Func<PlatformPrompt, PromptAnswer?>? answer = null)
    {
        // Unless a test passes its own answers, prompts are accepted as they open, so a Show can
        // end without further help.
        var ads = new AdsFixture(answer ?? PlatformPrompts.AcceptAll, consentRequired: false);
        // The shipped interstitials wait for the player's seventh won level: these players have won seven.
        World.Current.Preferences.SetInt("next_level", 8);
        ads.Start();
        return ads;
    }

    /// <summary>
    /// The false leaves preparing to the test, so it can check the state before and after its own
    /// Prepare call.
    /// </summary>
    private static AdvertisementPlayer Player(AdsFixture ads, AdvertisementActionSettingId id) =>
        ads.Frames.Do(() => ads.Service.CreatePlayer(id, false));

    /// <summary>
    /// The clock moves two minutes and then one more. At two of three minutes Show refuses and
    /// requests no load; at exactly three Prepare loads again, so the end of the cooldown already
    /// counts as free.
    /// </summary>
    [Fact]
    public void The_shipped_win_interstitial_waits_three_minutes_between_shows()
    {
        using var ads = Started();
        var player = Player(ads, AdsFixture.Action("InterstitialWin"));
        ads.Frames.Do(player.Prepare);
        ads.Frames.Until(player.IsAvailable, 60, "interstitial ready");

        Assert.True(ads.Await(player.Show));
        // The reload after the show finds the cooldown running and asks for nothing.
        ads.Frames.Step(30);
        // Reads the platform because the player would report unavailable during the cooldown even
        // if an ad had been loaded.
        Assert.False(ads.Platform.Ads.Interstitial.IsReady());

        ads.Clock.Utc += TimeSpan.FromMinutes(2);
        Assert.False(ads.Await(player.Show));
        Assert.False(ads.Platform.Ads.Interstitial.IsReady());

        ads.Clock.Utc += TimeSpan.FromMinutes(1);
        ads.Frames.Do(player.Prepare);
        ads.Frames.Until(player.IsAvailable, 60, "interstitial after the cooldown");
    }

    [Theory]
    [InlineData("InterstitialWin")]
    [InlineData("InterstitialLose")]
    [InlineData("InterstitialNoMoves")]
    public void A_new_player_meets_no_interstitial_before_the_seventh_level_is_won(string action)
    {
        using var ads = Started();
        var player = Player(ads, AdsFixture.Action(action));
        // The preference holds the next level to play, so 7 means six wins and is the last value
        // refused; 8 means the seventh level is won.
        foreach (var nextLevel in new[] { 0, 2, 7 })
        {
            World.Current.Preferences.SetInt("next_level", nextLevel);
            ads.Frames.Do(player.Prepare);
            ads.Frames.Step(30);
            Assert.False(player.IsAvailable(), $"{action} with next level {nextLevel}");
            Assert.False(ads.Await(player.Show));
        }
        // Prompts are answered at once, so a look at the open ones could miss an ad that came and
        // went; the history keeps it.
        Assert.DoesNotContain(ads.Prompts.History, p => p.Kind == PromptKind.Interstitial);

        World.Current.Preferences.SetInt("next_level", 8);
        ads.Frames.Do(player.Prepare);
        ads.Frames.Until(player.IsAvailable, 60, "the interstitial after the seventh win");
    }

    [Fact]
    public void Level_play_gets_its_players_from_the_started_service_and_none_once_it_stops()
    {
        // Has no using, because the test disposes the fixture itself halfway through to see what
        // happens afterwards.
        var ads = Started();
        // The service is found through the world here, not through the fixture. Passing true has
        // the player prepared on creation, so no Prepare call follows.
        var player = Brimvale.Framework.Ads.AdPlayers.Create(World.Current, AdsFixture.Action("InterstitialWin"), true);
        Assert.IsType<AdvertisementPlayer>(player);
        ads.Frames.Until(player!.IsAvailable, 60, "the prepared interstitial");
        Assert.True(ads.Await(player.Show));

        ads.Dispose();
        // Dispose has unloaded the settings, so the shipped action can no longer be looked up by
        // name; a hand-made one takes its place.
        Assert.Null(Brimvale.Framework.Ads.AdPlayers.Create(World.Current, AdsFixture.Action(AdsActionType.Interstitial, "Win"), false));
    }

    [Fact]
    public void A_none_action_is_never_available_and_shows_nothing()
    {
        using var ads = Started();
        var player = Player(ads, AdsFixture.Action(AdsActionType.None, "Nothing"));

        ads.Frames.Do(player.Prepare);
        Assert.False(player.IsAvailable());
        Assert.False(ads.Await(player.Show));
        Assert.Empty(ads.Prompts.History);
    }

    [Fact]
    public void An_action_whose_condition_is_false_is_neither_loaded_nor_shown()
    {
        using var ads = Started();
        // No ad is shown in this test, so the count stays at 0, and 0 is not bigger than 100.
        var never = new ConditionAdsImpressionsDaily { It = [AdsImpressionType.RewardedVideo], Co = ConditionCompare.Bigger, C = new CInt32(100) };
        var player = Player(ads, AdsFixture.Action(AdsActionType.Interstitial, "Blocked", never));

        Assert.False(ads.Await(player.Show));
        ads.Frames.Step(30);
        // Show does request a load when only a cap stands in its way, as the next test proves; a
        // false condition must stop that request too. The 30 frames give a wrong load time to
        // arrive.
        Assert.False(ads.Platform.Ads.Interstitial.IsReady());
    }

    [Fact]
    public void A_capped_placement_with_capping_checked_asks_for_a_load_but_shows_nothing()
    {
        using var ads = Started();
        // A cap of 0 shows makes the placement capped from the start, without an ad having to be
        // shown first.
        ads.Platform.Ads.SetPlacementCapping("Capped", 0, TimeSpan.FromHours(1));
        var checkedPlayer = Player(ads, AdsFixture.Action(AdsActionType.Interstitial, "Capped"));
        var uncheckedPlayer = Player(ads, AdsFixture.Action(AdsActionType.Interstitial, "Capped", checkCapped: false));

        Assert.False(ads.Await(checkedPlayer.Show));
        ads.Frames.Until(() => ads.Platform.Ads.Interstitial.IsReady(), 60, "the load the show asked for");
        Assert.False(checkedPlayer.IsAvailable());
        // Both players name the same placement and the same loaded ad, so CheckCapped alone makes
        // the difference.
        Assert.True(uncheckedPlayer.IsAvailable());
    }

    [Fact]
    public void A_banner_action_is_never_prepared_and_shows_when_a_banner_may_be_shown()
    {
        using var ads = Started();
        var player = Player(ads, AdsFixture.Action("BannerMain"));

        // True without a Prepare call and before a banner is on screen: for banners, available
        // means permitted and not loaded.
        Assert.True(player.IsAvailable());
        Assert.True(ads.Await(player.Show));
        // Show can answer before the banner is visible, hence the wait.
        ads.Frames.Until(() => ads.Platform.Ads.Banner.IsShowing, 60);

        ads.Frames.Do(player.Unload);
        Assert.False(ads.Platform.Ads.Banner.IsShowing);
    }

    [Fact]
    public void A_player_for_an_id_without_settings_logs_and_stays_unavailable()
    {
        using var ads = Started();
        // Opened after the start, so the captured errors come from creating and using the player.
        using var log = new Settings.LogCapture();

        // A new Guid matches no setting. The service still gives a player instead of null, so
        // callers need no null check for a bad id.
        var player = Player(ads, new AdvertisementActionSettingId(Guid.NewGuid()));

        Assert.Contains("AdsService: Create Ads player: Ads Action ID is INVALID!!!", log.Errors);
        Assert.False(player.IsAvailable());
        Assert.False(ads.Await(player.Show));
    }

    [Fact]
    public void The_daily_count_of_two_kinds_turns_true_at_the_third_ad_and_false_on_the_next_local_day()
    {
        using var ads = Started();
        var condition = new ConditionAdsImpressionsDaily
        {
            It = [AdsImpressionType.Interstitial, AdsImpressionType.RewardedVideo], Co = ConditionCompare.BiggerEqual, C = new CInt32(3),
        };
        // A hand-made condition has no context of its own; it needs one before IsTrue can reach
        // the service and the clock.
        condition.SetContexts(ads.Context);

        ads.Service.AddImpression(AdsImpressionType.Interstitial, ads.Clock.Utc);
        ads.Service.AddImpression(AdsImpressionType.Banner, ads.Clock.Utc);
        ads.Service.AddImpression(AdsImpressionType.RewardedVideo, ads.Clock.Utc);
        // One interstitial and one rewarded video make 2, below the 3 asked for; the banner is not
        // among the listed kinds and adds nothing.
        Assert.False(condition.IsTrue());
        ads.Service.AddImpression(AdsImpressionType.Interstitial, ads.Clock.Utc);
        Assert.True(condition.IsTrue());

        // Only impressions of the current local day count, so the sum falls from 3 back to 0.
        ads.Clock.Utc += TimeSpan.FromDays(1);
        Assert.False(condition.IsTrue());
    }

    /// <summary>
    /// A seenMinutesAgo of -1 means no impression is recorded, and a kind never seen passes
    /// BiggerEqual. Otherwise the time since the last one is compared with the span: 9 against 10
    /// minutes fails BiggerEqual, 10 against 10 passes, and 3 passes Smaller.
    /// </summary>
    [Theory]
    [InlineData(AdsImpressionType.None, ConditionCompare.BiggerEqual, 1, -1, true)]
    [InlineData(AdsImpressionType.Banner, ConditionCompare.BiggerEqual, 1, -1, true)]
    [InlineData(AdsImpressionType.Banner, ConditionCompare.BiggerEqual, 10, 9, false)]
    [InlineData(AdsImpressionType.Banner, ConditionCompare.BiggerEqual, 10, 10, true)]
    [InlineData(AdsImpressionType.Banner, ConditionCompare.Smaller, 10, 3, true)]
    public void The_last_seen_condition_measures_from_the_kinds_last_impression(AdsImpressionType kind, ConditionCompare compare, int spanMinutes,
        int seenMinutesAgo, bool expected)
    {
        using var ads = Started();
        // Written straight to the saved data with a time in the past, so the clock can stay where
        // it is.
        if (seenMinutesAgo >= 0) ads.Data.AddImpression(AdsImpressionType.Banner, ads.Clock.Utc - TimeSpan.FromMinutes(seenMinutesAgo), 1);
        var condition = new ConditionAdsLastSeen { It = kind, Co = compare, TS = new CTimeSpan(TimeSpan.FromMinutes(spanMinutes)) };
        condition.SetContexts(ads.Context);

        Assert.Equal(expected, condition.IsTrue());
    }

    /// <summary>
    /// The expected value is true exactly when the switch equals the window's state, so a switch of
    /// false passes while no window is open.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void The_no_ads_condition_compares_the_open_window_with_its_switch(bool active, bool windowOpen, bool expected)
    {
        // It reads the saved module: the service need not have started.
        using var ads = new AdsFixture(PlatformPrompts.AcceptAll, consentRequired: false);
        if (windowOpen) ads.Data.SetTimeToNoAds(ads.Clock.Utc + TimeSpan.FromSeconds(1));
        var condition = new ConditionIsNoAds { m_Active = new CBool(active) };
        condition.SetContexts(ads.Context);

        Assert.Equal(expected, condition.IsTrue());
    }

    [Fact]
    public void The_shipped_banner_is_for_players_without_a_no_ads_window_by_its_condition()
    {
        using var ads = Started();
        // Made directly and bound by Init, not by the service, so its condition can be asked on
        // its own.
        var banner = new AdvertisementPlayer();
        banner.Init(ads.Context, AdsFixture.Action("BannerMain"));
        Assert.IsType<ConditionIsNoAds>(AdsFixture.Action("BannerMain").GetSettings()!.Condition);
        // True without a window, so the shipped condition must have its switch off; opening a
        // window then turns it false, and availability follows.
        Assert.True(banner.IsConditionTrue());

        ads.Data.SetTimeToNoAds(ads.Clock.Utc + TimeSpan.FromDays(1));
        Assert.False(banner.IsConditionTrue());
        Assert.False(banner.IsAvailable());
    }

    /// <summary>
    /// Pixels are points times density / 160, and a target density of -1 falls back to the
    /// screen's. At 440, 50 points are 137.5, given as 138, and 90 points are 247.5, given as 248.
    /// A width of 1980 pixels is exactly 720 points and keeps the low banner; 1981 passes the
    /// limit. A target of 320 gives 50 x 2 = 100.
    /// </summary>
    [Theory]
    [InlineData(1080, 440, -1, 138)]
    [InlineData(1080, 440, 320, 100)]
    [InlineData(1981, 440, -1, 248)]
    [InlineData(1980, 440, -1, 138)]
    [InlineData(720, 160, -1, 50)]
    [InlineData(721, 160, -1, 90)]
    public void The_smart_banner_is_50_points_high_up_to_720_points_wide_and_90_above(int width, float dpi, int targetDpi, int pixels)
    {
        new Brimvale.Engine.HeadlessHost();
        using var screen = new ScreenOf(width, 2340, dpi);
        var module = new ISBannerModule(new LocalAdMediation(new PlatformPrompts(Brimvale.Engine.World.Current))) { m_TargetDPI = targetDpi };

        Assert.Equal(pixels, module.GetHeight(BannerSize.Smart));
    }
}
