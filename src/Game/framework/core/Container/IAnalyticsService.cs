namespace Brimvale.Framework.Core;

/// <summary>The one sink of the game's analytics events.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, int value);
    void LogEvent(string name, string parameter, long value);
    void LogEvent(string name, string parameter, double value);
    void LogEvent(AdsAnalyticsData data);
}

/// <summary>One ad impression with its revenue, filled by the ad mediation provider.</summary>
public class AdsAnalyticsData
{
    public string AdPlatform = "";
    public string AdSource = "";
    public string AdFormat = "";
    public string AdUnitName = "";
    public string Currency = "";
    public double Revenue;
}
