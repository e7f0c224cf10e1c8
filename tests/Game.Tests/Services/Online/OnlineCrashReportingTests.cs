/*
 * Checks what FirebaseService writes to the crash reporter: custom keys, reports, size texts and
 * the memory clean-up flag. Each test builds the service through Backend() over the fixture's
 * local platform and a headless host, acts on it, then reads the keys, the stored reports or the
 * engine log. Services a test adds or removes are changed before Backend() is called. Clean-up
 * lengths are counted in host frames, which the fixture's default sets to 0.25 seconds each.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Online;

public class OnlineCrashReportingTests : OnlineTestBase
{
    private sealed class ShowingAds() : AdvertisementService(new IronSourceProvider(), new ISBannerModule(), new ISInterstitialModule(), new IsRewardedVideo(), new Google_GDPR_CMP_ConsentManagementProvider())
    {
        public override string GetAdsStatus() => "RewardedVideo";
        public override string GetAdsPluginStatus() => "DoubleReward";
    }

    private IReadOnlyDictionary<string, string> Keys => m_Platform.Crashes.CustomKeys;

    /// <summary>
    /// Initialize hands over the context first, then CreateApp and Init run in that order. After
    /// Init(false) the keys already hold Mem "Unknown" and Quit "false".
    /// </summary>
    private FirebaseService Backend()
    {
        var backend = Initialized(new FirebaseService(Brimvale.Engine.World.Current));
        backend.CreateApp();
        backend.Init(false);
        return backend;
    }

    [Fact]
    public void Init_sets_memory_and_quit_and_the_application_events_keep_their_keys()
    {
        var backend = Backend();
        Assert.Equal("Unknown", Keys["Mem"]);
        Assert.Equal("false", Keys["Quit"]);

        backend.OnAppGamePause(true);
        backend.OnAppGameFocus(false);
        backend.OnAppWantsToQuit();

        // The comparison is exact, so the casing counts: Pause and Focus read like a C# bool
        // turned to text, while Quit is lower case both before and after.
        Assert.Equal("True", Keys["Pause"]);
        Assert.Equal("False", Keys["Focus"]);
        Assert.Equal("true", Keys["Quit"]);
    }

    [Fact]
    public void A_report_reaches_the_crash_reporter_with_the_keys_of_the_moment()
    {
        m_Services.Register(new ShowingAds());
        m_Scenery.Stack.AddRange([TestScenery.Named("Map"), TestScenery.Named("Shop")]);
        var backend = Backend();

        backend.LogException(new InvalidOperationException("the shop broke"), "ShopService.Buy");

        var report = Assert.Single(m_Platform.Crashes.ReadReports());
        Assert.Equal("the shop broke", (string)report["message"]!);
        var keys = report["keys"]!;
        // Every scenery name is followed by ">", the last one too, so a stack of Map and Shop
        // reads "Map>Shop>".
        Assert.Equal("Map>Shop>", (string)keys["Scenery"]!);
        Assert.Equal("RewardedVideo", (string)keys["AdsPlay"]!);
        Assert.Equal("DoubleReward", (string)keys["AdsPlugin"]!);
        Assert.Equal("ShopService.Buy", (string)keys["Msg"]!);
        Assert.EndsWith("s", (string)keys["Time"]!);
        // The decimal sign may be a point or a comma because the size is formatted in the
        // machine's current culture here.
        foreach (var key in new[] { "MemAlloc", "MemReserved", "MemUnused" }) Assert.Matches(@"^\d+[.,]\d\d (B|KB|MB|GB)$", (string)keys[key]!);
        Assert.Contains(Log.Errors, e => e.StartsWith("ShopService.Buy\nSystem.InvalidOperationException: the shop broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_ads_or_navigation_the_keys_say_so()
    {
        // This also removes the fixture's navigation fake, so the Scenery key ends up empty.
        // PlatformUtilities is then put back alone.
        m_Services.UnregisterAll();
        m_Services.Register(new Brimvale.Services.Platform.PlatformUtilities(m_Platform, m_Host.World));
        var backend = Backend();

        backend.LogException(new InvalidOperationException("early"));

        Assert.Equal("null", Keys["AdsPlay"]);
        Assert.Equal("null", Keys["AdsPlugin"]);
        Assert.Equal("", Keys["Scenery"]);
        Assert.False(Keys.ContainsKey("Msg"));
    }

    [Fact]
    public void Reporting_never_throws_even_when_the_reporter_drops_everything()
    {
        var backend = Backend();
        // Failures start only after Init, so the one dropped item counted below is the report
        // itself.
        m_Platform.Crashes.Failures.FailAll();

        backend.LogException(new InvalidOperationException("lost"));

        Assert.Equal(1, m_Platform.Crashes.Dropped);
        Assert.Contains(Log.Errors, e => e.Contains("lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// A size moves up a unit only when it is above 1024: 1024 stays in B, while 1025 / 1024 gives
    /// "1.00 KB". Five times 1024 to the fourth power is divided four times, passes GB and ends as
    /// "5.00 N/A size".
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00 B")]
    [InlineData(1024L, "1024.00 B")]
    [InlineData(1025L, "1.00 KB")]
    [InlineData(1024L * 1024 + 1, "1.00 MB")]
    [InlineData(3L * 1024 * 1024 * 1024 / 2, "1.50 GB")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024, "5.00 N/A size")]
    public void Memory_sizes_are_written_in_the_largest_unit_above_one(long bytes, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, FirebaseService.GetSize(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(MemoryLevel.Low, false)]
    [InlineData(MemoryLevel.Medium, false)]
    [InlineData(MemoryLevel.High, true)]
    [InlineData(MemoryLevel.Critical, true)]
    public void A_memory_change_is_kept_logged_and_a_high_level_starts_one_clean_up(MemoryLevel level, bool cleansUp)
    {
        var backend = Backend();

        Run(() => backend.OnMemoryUsageChanged(level));

        Assert.Equal(level.ToString(), Keys["Mem"]);
        Assert.Contains($"CrashService: Memory: {level}", Log.Errors);
        Assert.Equal(cleansUp, backend.IsMemoryCleanUpRunning);
        if (!cleansUp) return;
        var frames = m_Host.RunUntil(() => !backend.IsMemoryCleanUpRunning, 40);
        // At 0.25 seconds a frame, 12 to 16 frames are 3 to 4 seconds.
        Assert.InRange(frames, 12, 16);
    }

    [Fact]
    public void A_second_high_level_during_a_clean_up_starts_none()
    {
        var backend = Backend();
        Run(() => backend.OnMemoryUsageChanged(MemoryLevel.High));
        // Five of the first clean-up's 12 to 16 frames pass here, leaving at most 11. One
        // restarted now would need at least 12 and miss the range below.
        m_Host.Step(5);

        Run(() => backend.OnMemoryUsageChanged(MemoryLevel.Critical));
        var frames = m_Host.RunUntil(() => !backend.IsMemoryCleanUpRunning, 40);

        // The first clean-up ends on its own schedule; a second one would have kept the flag for 14 more frames.
        Assert.InRange(frames, 5, 11);
        m_Host.Step(20);
        Assert.False(backend.IsMemoryCleanUpRunning);
        // The key still follows the second level, although that level started no clean-up.
        Assert.Equal("Critical", Keys["Mem"]);
    }
}
