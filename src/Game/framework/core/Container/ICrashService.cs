namespace Brimvale.Framework.Core;

/// <summary>The one sink for caught exceptions (crash reports and the engine log).</summary>
public interface ICrashService
{
    void LogException(Exception e);
    void LogException(Exception e, string message);
}
