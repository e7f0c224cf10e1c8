/*
 * Tests the short text form of a TimeSpan and the Log wrapper around the engine log. Each span is
 * printed both with and without a caller's StringBuilder, and the two texts have to match. The log
 * test listens on EngineLog.Message and compares levels and texts in order.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class TimeExtensionTests
{
    /// <summary>
    /// The first unit is printed bare and later ones with two digits, as in "1d 05h 07m". Seconds
    /// appear only if asked for and if the span is below the limit: 9m 05s is 545 s, under 600, so
    /// they are shown.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 7, 9, false, 0, "1d 05h 07m", false)]
    [InlineData(0, 0, 9, 5, true, 600, "9m 05s", false)]
    [InlineData(0, 2, 0, 30, true, 600, "2h", false)]       // 7230 s is not below 600
    [InlineData(0, 0, 0, 45, true, 600, "45s", false)]
    [InlineData(0, 0, 0, 45, false, 0, "0m", true)]
    [InlineData(0, 0, 5, 0, true, 600, "5m 00s", false)]
    [InlineData(0, 0, 0, 0, true, 600, "0s", false)]        // built as seconds
    [InlineData(0, 0, 0, 0, true, 0, "0s", true)]          // the fallback
    [InlineData(0, 0, 0, 0, false, 0, "0m", true)]
    [InlineData(0, 0, -90, 0, false, 0, "1h 30m", false)]   // the sign is dropped
    [InlineData(1, 0, 5, 0, false, 0, "1d 05m", false)]     // zero hours are skipped
    [InlineData(12, 3, 0, 0, false, 0, "12d 03h", false)]
    [InlineData(0, 3, 0, 0, false, 0, "3h", false)]
    [InlineData(0, 0, 0, 7, true, 8, "7s", false)]
    public void Spans_print_in_their_short_form(int days, int hours, int minutes, int seconds, bool useSeconds, int addSecondsUnder, string text, bool fallback)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal(text, span.ToReadableStringShort(useSeconds, addSecondsUnder));

        // Starts with text in it to show that the builder is emptied before use, even when a
        // fallback is returned.
        var sb = new StringBuilder("left over");
        Assert.Equal(text, span.ToReadableStringShort(sb, useSeconds, addSecondsUnder));
        // The builder holds the text it built, or nothing when a fallback was returned.
        Assert.Equal(fallback ? "" : text, sb.ToString());
    }
}

public class LogTests
{
    [Fact]
    public void Messages_reach_the_engine_log_unchanged_at_their_level()
    {
        var seen = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message, Exception? e) => seen.Add((level, message));
        // The event is static and outlives the test, so the handler is removed in the finally
        // block; otherwise it would go on collecting messages from later tests.
        EngineLog.Message += Listen;
        try
        {
            Log.Info("one");
            Log.Warning("two");
            Log.Error("three");
        }
        finally { EngineLog.Message -= Listen; }

        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three")], seen);
    }
}
