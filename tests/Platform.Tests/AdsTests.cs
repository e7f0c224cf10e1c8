/*
 * Drives a LocalAdMediation through the frames of a headless host and checks the order of the ad
 * events it raises. The constructor hooks the event handlers into two shared lists, and each test
 * then initialises the mediation, loads or shows an ad, answers the prompt that stands for the ad,
 * and compares the lists. Nothing moves forward by itself: results arrive only while the host is
 * stepped, so waits go through RunUntil. Failure switches, caps and the clock must be set before
 * the step they are meant to affect.
 */
using Brimvale.Platform.Ads;

namespace Brimvale.Platform.Tests;

public sealed class AdsTests : PlatformFixture
{
    private readonly LocalAdMediation m_Ads;
    /// <summary>
    /// One list for rewarded video, interstitial and failure events, so a whole-list comparison
    /// proves both the order and that nothing else was raised. Interstitial entries start with "i"
    /// to keep the two units apart.
    /// </summary>
    private readonly List<string> m_Events = new();
    private readonly List<ImpressionData?> m_Impressions = new();

    public AdsTests()
    {
        m_Ads = new LocalAdMediation(Prompts, DataFolder);
        m_Ads.ImpressionDataReady += m_Impressions.Add;
        var rv = m_Ads.RewardedVideo;
        rv.Opened += _ => m_Events.Add("opened");
        rv.Closed += _ => m_Events.Add("closed");
        rv.Rewarded += (p, _) => m_Events.Add("rewarded:" + p.PlacementName);
        rv.ShowFailed += (e, _) => m_Events.Add("show failed:" + e.Code);
        var it = m_Ads.Interstitial;
        it.Opened += _ => m_Events.Add("i opened");
        it.ShowSucceeded += _ => m_Events.Add("i shown");
        it.Closed += _ => m_Events.Add("i closed");
        it.ShowFailed += (e, _) => m_Events.Add("i show failed:" + e.Code);
        it.LoadFailed += e => m_Events.Add("i load failed:" + e.Code);
    }

    /// <summary>
    /// The handler is attached before Init is called, so a completion raised early could not be
    /// missed. Events recorded before this point stay in the lists.
    /// </summary>
    private void Init(AdUnits units = AdUnits.All)
    {
        var done = false;
        m_Ads.InitializationCompleted += () => done = true;
        m_Ads.Init("app-key", units);
        Host.RunUntil(() => done, 600, "ad initialisation");
    }

    /// <summary>
    /// No Load call is needed here: a rewarded video loads by itself once the mediation is
    /// initialised, unlike the interstitial, which the tests load explicitly.
    /// </summary>
    private void ReadyRewarded() => Host.RunUntil(() => m_Ads.RewardedVideo.IsAvailable(), 600, "a rewarded video");

    [Theory]
    [InlineData(PromptAnswer.Accept, new[] { "opened", "rewarded:shop", "closed" })]
    [InlineData(PromptAnswer.Decline, new[] { "opened", "closed" })]
    public void Rewarded_video_pays_only_when_watched_to_the_end(PromptAnswer answer, string[] expected)
    {
        Init();
        ReadyRewarded();
        m_Ads.RewardedVideo.Show("shop");
        Answer(PromptKind.RewardedVideo, answer);
        Host.RunUntil(() => m_Events.Contains("closed"), 600);
        Assert.Equal(expected, m_Events);

        // This runs for Decline as well, so a video closed early still reports exactly one
        // impression, though it pays no reward.
        var impression = Assert.Single(m_Impressions)!;
        Assert.Equal(AdUnitNames.RewardedVideo, impression.AdUnit);
        Assert.Equal("shop", impression.Placement);
        Assert.Equal(0.012, impression.Revenue);
        // The shown ad is used up; the next one loads by itself.
        Host.RunUntil(() => m_Ads.RewardedVideo.IsAvailable(), 600, "the next rewarded video");
    }

    [Fact]
    public void Impression_without_revenue_reports_none()
    {
        // Set before the ad is shown, so the impression must still be delivered, only with a null
        // Revenue instead of 0.
        m_Ads.RevenuePerImpression[AdUnitNames.Interstitial] = null;
        Init();
        m_Ads.Interstitial.Load();
        Host.RunUntil(() => m_Ads.Interstitial.IsReady(), 600);
        m_Ads.Interstitial.Show("level_end");
        Answer(PromptKind.Interstitial, PromptAnswer.Accept);
        Host.RunUntil(() => m_Events.Contains("i closed"), 600);
        Assert.Equal(new[] { "i opened", "i shown", "i closed" }, m_Events);
        Assert.Null(Assert.Single(m_Impressions)!.Revenue);
    }

    [Theory]
    [InlineData("not initialised", "show failed:508")]
    [InlineData("not loaded", "show failed:509")]
    [InlineData("failure switch", "show failed:520")]
    [InlineData("capped", "show failed:524")]
    public void Failed_shows_report_a_failure_and_never_open(string @case, string expected)
    {
        // The load failure has to be in place before Init, because the rewarded video starts
        // loading without being asked.
        if (@case == "not loaded") m_Ads.Failures.Fail(LocalAdMediation.Ops.RewardedLoad);
        if (@case != "not initialised") Init();
        // Both cases need an ad that is ready. Otherwise the show would fail for want of an ad
        // (509) and never reach the switch or the cap.
        if (@case is "failure switch" or "capped") ReadyRewarded();
        if (@case == "failure switch") m_Ads.Failures.Fail(LocalAdMediation.Ops.RewardedShow);
        // A cap of 0 shows is already reached, so the very first show is refused with 524.
        if (@case == "capped") m_Ads.SetPlacementCapping("shop", 0, TimeSpan.FromHours(1));
        m_Ads.RewardedVideo.Show("shop");
        Host.RunUntil(() => m_Events.Count > 0, 600);
        // Steps on past the first event so that a late "opened" or second failure would land in
        // the list and break the comparison below.
        Host.Step(30);
        Assert.Equal(new[] { expected }, m_Events);
        // No prompt was ever raised, so the player saw nothing of the failed show.
        Assert.Empty(Prompts.History);
    }

    [Fact]
    public void Placement_cap_counts_shows_within_its_period()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable and not its value, so assigning to now later moves the
        // mediation's clock.
        m_Ads.UtcNow = () => now;
        m_Ads.SetPlacementCapping("level_end", 2, TimeSpan.FromMinutes(30));
        Init();
        for (var i = 0; i < 2; i++)
        {
            Assert.False(m_Ads.Interstitial.IsPlacementCapped("level_end"));
            m_Ads.Interstitial.Load();
            Host.RunUntil(() => m_Ads.Interstitial.IsReady(), 600);
            m_Ads.Interstitial.Show("level_end");
            Answer(PromptKind.Interstitial, PromptAnswer.Accept);
            // Counts the closings because the list keeps the first round's entry: a plain Contains
            // would be true at once in the second round.
            Host.RunUntil(() => m_Events.Count(e => e == "i closed") == i + 1, 600);
        }
        Assert.True(m_Ads.Interstitial.IsPlacementCapped("level_end"));
        Assert.False(m_Ads.Interstitial.IsPlacementCapped("other"));
        // Both shows were made at 12:00 and the period is 30 minutes, so at 12:31 neither counts
        // and the placement is open again.
        now = now.AddMinutes(31);
        Assert.False(m_Ads.Interstitial.IsPlacementCapped("level_end"));
    }

    [Fact]
    public void Load_failure_is_reported_and_leaves_nothing_ready()
    {
        Init();
        m_Ads.Failures.Fail(LocalAdMediation.Ops.InterstitialLoad, times: 1);
        m_Ads.Interstitial.Load();
        Host.RunUntil(() => m_Events.Count > 0, 600);
        Assert.Equal(new[] { "i load failed:510" }, m_Events);
        Assert.False(m_Ads.Interstitial.IsReady());
    }

    [Fact]
    public void Banner_shows_after_loading_and_a_destroy_cancels_a_pending_load()
    {
        Init();
        var loaded = 0;
        m_Ads.Banner.Loaded += _ => loaded++;
        m_Ads.Banner.Load(BannerSize.Smart, BannerPosition.Bottom);
        // Called before any frame is stepped, so the load is still pending. The 60 steps that
        // follow would give it time to finish if it had survived.
        m_Ads.Banner.Destroy();
        Host.Step(60);
        Assert.Equal(0, loaded);
        Assert.False(m_Ads.Banner.IsShowing);

        m_Ads.Banner.Load(BannerSize.Smart, BannerPosition.Bottom);
        Host.RunUntil(() => loaded == 1, 600);
        Assert.True(m_Ads.Banner.IsShowing);
        Assert.Equal(BannerPosition.Bottom, m_Ads.Banner.Position);
        // Exactly one impression after two loads: the cancelled one reported none.
        Assert.Equal(AdUnitNames.Banner, Assert.Single(m_Impressions)!.AdUnit);
    }
}
