using Brimvale.Platform.Analytics;
using Brimvale.Platform.Attribution;
using Brimvale.Platform.Billing;
using Brimvale.Platform.Crash;

namespace Brimvale.Platform.Tests;

public sealed class LogFileTests : PlatformFixture
{
    [Fact]
    public void Analytics_writes_one_json_line_per_event_with_typed_parameters()
    {
        var analytics = new LocalAnalytics(Prompts, DataFolder);
        analytics.LogEvent("Korvo_Start_Flow");
        analytics.LogEvent("Level_Start_12", "moves", 25L);
        analytics.LogEvent(AnalyticsNames.AdImpression,
            AnalyticsParameter.Text(AnalyticsNames.AdPlatform, "local"), AnalyticsParameter.Number(AnalyticsNames.Value, 0.012));

        Assert.Equal(Path.Combine(DataFolder, "analytics.log"), analytics.LogPath);
        // Three events make three lines, so an event's JSON holds no line break of its own.
        Assert.Equal(3, File.ReadAllLines(analytics.LogPath).Length);
        var events = analytics.ReadEvents();
        Assert.Equal(new[] { "Korvo_Start_Flow", "Level_Start_12", "ad_impression" }, events.Select(e => (string)e["name"]!));
        Assert.Equal(25L, (long)events[1]["params"]!["moves"]!);
        Assert.Equal(0.012, (double)events[2]["params"]!["value"]!);
        Assert.NotNull(events[0]["time"]);
    }

    [Fact]
    public void The_analytics_log_keeps_its_newest_events_within_its_cap()
    {
        var analytics = new LocalAnalytics(Prompts, DataFolder);
        var padding = new string('x', 2000);
        // The padding alone comes to about three times the cap, so the log has to be trimmed along
        // the way.
        var count = (int)(LocalAnalytics.MaxFileBytes * 3 / padding.Length);
        for (var i = 0; i < count; i++) analytics.LogEvent("event_" + i, "pad", padding);

        // The upper bound is the cap itself. The lower one, a quarter of it, catches a trim that
        // throws away nearly everything.
        Assert.InRange(new FileInfo(analytics.LogPath).Length, LocalAnalytics.MaxFileBytes / 4, LocalAnalytics.MaxFileBytes);
        var events = analytics.ReadEvents();
        Assert.Equal("event_" + (count - 1), (string)events[^1]["name"]!);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_and_failing_analytics_drops_events()
    {
        var analytics = new LocalAnalytics(Prompts, DataFolder);
        analytics.LogEvent("first");
        // Imitates a write cut off midway: an unfinished object with no line end. Reading must
        // pass over it and still return the event before it.
        File.AppendAllText(analytics.LogPath, "{\"time\":\"2026-");
        // Armed for a single call. The event is counted in Dropped and not written, so the torn
        // text remains the last line.
        analytics.Failures.Fail(LocalAnalytics.Ops.Log, times: 1);
        analytics.LogEvent("lost");
        Assert.Equal(1, analytics.Dropped);
        Assert.Equal(new[] { "first" }, analytics.ReadEvents().Select(e => (string)e["name"]!));
    }

    [Fact]
    public void Crash_report_carries_the_custom_keys_of_the_moment()
    {
        var crashes = new LocalCrashReporter(Prompts, DataFolder);
        crashes.SetCustomKey("Mem", "Unknown");
        crashes.SetCustomKey("Quit", "false");
        crashes.Log("opened the shop");
        // Replaces the value set before. The report has to show the keys as they stand when the
        // exception is recorded.
        crashes.SetCustomKey("Quit", "true");
        crashes.RecordException(new InvalidOperationException("boom"));

        // Setting keys and logging make no report by themselves; the recorded exception makes the
        // only one.
        var report = Assert.Single(crashes.ReadReports());
        Assert.Equal("System.InvalidOperationException", (string)report["type"]!);
        Assert.Equal("boom", (string)report["message"]!);
        Assert.Equal("true", (string)report["keys"]!["Quit"]!);
        Assert.Equal("Unknown", (string)report["keys"]!["Mem"]!);
        Assert.Equal("opened the shop", (string)report["log"]![0]!);

        // With reporting failing, RecordException must not throw, and the report is lost: the
        // count stays at one.
        crashes.Failures.Fail(LocalCrashReporter.Ops.Report);
        crashes.RecordException(new Exception("lost"));
        Assert.Single(crashes.ReadReports());
    }

    [Fact]
    public void The_crash_report_log_stays_bounded_and_keeps_the_newest_reports()
    {
        var crashes = new LocalCrashReporter(Prompts, DataFolder);
        var stack = new string('x', 2000);
        // Gives more than 4,000,000 characters of messages. The number is the second word of each
        // message, which is what the order check below parses.
        for (var i = 0; i < 2000; i++) crashes.RecordException(new InvalidOperationException($"report {i} {stack}"));

        Assert.InRange(new FileInfo(Path.Combine(DataFolder, LocalCrashReporter.FileName)).Length, 1, LocalCrashReporter.MaxFileBytes);
        var reports = crashes.ReadReports();
        Assert.StartsWith("report 1999 ", (string)reports[^1]["message"]!);
        // In the order they came, none torn.
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.True(
            int.Parse(((string)pair.First["message"]!).Split(' ')[1]) < int.Parse(((string)pair.Second["message"]!).Split(' ')[1])));
    }

    [Fact]
    public void Attribution_reports_purchases_without_the_receipt_and_its_failures_throw()
    {
        var attribution = new LocalAttribution(Prompts, DataFolder);
        // Sending before Initialize throws and records nothing, so the purchase sent later is
        // reports[0].
        Assert.Throws<InvalidOperationException>(() => attribution.Event("sng_login"));

        attribution.Initialize(new AttributionConfig("key-123", "secret-456"));
        var product = new StoreProduct(new StoreProductDefinition("coins", "coins", ProductKind.Consumable),
            new StoreProductMetadata("$1.99", "USD", 1.99m, "Coins", ""), true) { TransactionId = "T1", Receipt = "RECEIPT-SECRET" };
        attribution.InAppPurchase(product, isRestored: false);
        attribution.Event("sng_level_achieved", ("sng_attr_level", 7));

        // Searches the raw text, so that a secret under any field name would be found.
        var text = File.ReadAllText(Path.Combine(DataFolder, LocalAttribution.FileName));
        Assert.DoesNotContain("RECEIPT-SECRET", text);
        Assert.DoesNotContain("secret-456", text);
        var reports = attribution.ReadReports();
        Assert.Equal("T1", (string)reports[0]["transactionId"]!);
        Assert.Equal(7, (int)reports[1]["attributes"]!["sng_attr_level"]!);

        attribution.Failures.Fail(LocalAttribution.Ops.Send);
        // The failure reaches the caller as an AttributionException, unlike the
        // InvalidOperationException for a missing Initialize.
        Assert.Throws<AttributionException>(() => attribution.Event("sng_login"));
    }
}
