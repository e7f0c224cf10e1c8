using System.Globalization;
using System.Text;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Online;

// Crash reporting: before each report the keys that describe the moment are refreshed; pause, focus,
// quit and memory changes are kept as keys too, and a high memory level starts a clean-up.
public partial class FirebaseService
{
    public const string MemoryKey = "Mem";
    public const string QuitKey = "Quit";
    public const string PauseKey = "Pause";
    public const string FocusKey = "Focus";
    public const string TimeKey = "Time";
    public const string MemAllocKey = "MemAlloc";
    public const string MemReservedKey = "MemReserved";
    public const string MemUnusedKey = "MemUnused";
    public const string AdsPlayKey = "AdsPlay";
    public const string AdsPluginKey = "AdsPlugin";
    public const string SceneryKey = "Scenery";
    public const string MessageKey = "Msg";

    private const long k_CollectBudgetNs = 4_000_000;
    private const int k_CleanUpFrames = 12;

    // Null until the engine first reports a level: the key then reads "Unknown".
    private MemoryLevel? m_LastMemoryUsage;
    private readonly StringBuilder m_StringBuilder;
    private bool m_MemoryCleanUpRunning;

    public bool IsMemoryCleanUpRunning => m_MemoryCleanUpRunning;

    public virtual void LogException(Exception e) => Report(e, null);

    public virtual void LogException(Exception e, string msg) => Report(e, msg ?? "");

    private void Report(Exception e, string? msg)
    {
        // The crash sink never throws back into the code that reported.
        try
        {
            SetMetaData();
            if (msg is not null) SetKey(MessageKey, msg);
        }
        catch (Exception failure)
        {
            Log.Error("CrashService: the crash keys could not be set: " + failure.Message);
        }
        Log.Error(msg is null ? e.ToString() : msg + "\n" + e);
        try
        {
            Crashes.RecordException(e);
        }
        catch (Exception failure)
        {
            Log.Error("CrashService: the report could not be sent: " + failure.Message);
        }
    }

    public virtual void OnAppGamePause(bool isPaused) => SetKey(PauseKey, isPaused.ToString(CultureInfo.InvariantCulture));

    public virtual void OnAppGameFocus(bool hasFocus) => SetKey(FocusKey, hasFocus.ToString(CultureInfo.InvariantCulture));

    public virtual void OnAppWantsToQuit() => SetKey(QuitKey, "true");

    /// <summary>How the line logged for a change of the memory level starts; the level's name follows.</summary>
    public const string MemoryNotice = "CrashService: Memory: ";

    /// <summary>
    /// Whether a logged line is the one for a change of the memory level. It is logged as an error, but it tells of
    /// the machine's load, not of a fault.
    /// </summary>
    public static bool IsMemoryNotice(string line) =>
        line.StartsWith(MemoryNotice, StringComparison.Ordinal) && Enum.TryParse<MemoryLevel>(line.AsSpan(MemoryNotice.Length), out _);

    public virtual void OnMemoryUsageChanged(MemoryLevel usage)
    {
        Log.Error(MemoryNotice + usage);
        m_LastMemoryUsage = usage;
        SetKey(MemoryKey, MemoryUsageName(usage));
        if (usage is MemoryLevel.High or MemoryLevel.Critical) CleanUpMemory().Forget();
    }

    private void SetMetaData()
    {
        var sinceStart = TimeSpan.FromSeconds(m_World.Clock.RealtimeSinceStartup);
        SetKey(TimeKey, sinceStart.ToReadableStringShort(m_StringBuilder, true, 600));

        var allocated = GC.GetTotalMemory(false);
        var reserved = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, allocated);
        SetKey(MemAllocKey, GetSize(allocated));
        SetKey(MemReservedKey, GetSize(reserved));
        SetKey(MemUnusedKey, GetSize(reserved - allocated));

        SetKey(AdsPlayKey, m_AdvertisementService is null ? "null" : m_AdvertisementService.GetAdsStatus());
        SetKey(AdsPluginKey, m_AdvertisementService is null ? "null" : m_AdvertisementService.GetAdsPluginStatus());

        SetKey(SceneryKey, SceneryStackText(m_SceneryService?.GetSceneryStack(), m_StringBuilder));
    }

    /// <summary>The navigation stack bottom first, each id followed by "&gt;"; empty without a stack.</summary>
    internal static string SceneryStackText(IReadOnlyList<object?>? stack, StringBuilder sb)
    {
        sb.Clear();
        if (stack is null) return "";
        foreach (var id in stack) sb.Append(id?.ToString() ?? "null").Append('>');
        return sb.ToString();
    }

    /// <summary>A byte count in the largest unit that keeps it above 1: "0.00 B", "1.00 KB", ... "N/A size" past GB.</summary>
    internal static string GetSize(long sizeInBytes)
    {
        double x = sizeInBytes;
        var n = 0;
        while (x > 1024)
        {
            x /= 1024;
            n++;
        }
        var format = n switch
        {
            0 => "{0:0.00} B",
            1 => "{0:0.00} KB",
            2 => "{0:0.00} MB",
            3 => "{0:0.00} GB",
            _ => "{0:0.00} N/A size",
        };
        return string.Format(CultureInfo.CurrentCulture, format, x);
    }

    private async Task CleanUpMemory()
    {
        if (m_MemoryCleanUpRunning) return;
        m_MemoryCleanUpRunning = true;
        try
        {
            Application.CollectIncremental(k_CollectBudgetNs);
            await GameTask.NextFrame(m_World);
            await m_World.Assets.UnloadUnused();
            for (var i = 0; i < k_CleanUpFrames; i++)
            {
                await GameTask.NextFrame(m_World);
                Application.CollectIncremental(k_CollectBudgetNs);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        finally
        {
            m_MemoryCleanUpRunning = false;
        }
    }

    private static string MemoryUsageName(MemoryLevel? usage) => usage?.ToString() ?? "Unknown";

    private void SetKey(string key, string value) => Crashes.SetCustomKey(key, value);
}
