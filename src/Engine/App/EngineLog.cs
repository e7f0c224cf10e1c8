namespace Brimvale.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>The engine log. Hosts print it; tests can listen to it.</summary>
public static class EngineLog
{
    /// <summary>Raised for every message; the default sink writes to standard error.</summary>
    public static event Action<LogLevel, string, Exception?>? Message;

    /// <summary>Whether messages also go to the console.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Emit(LogLevel.Info, message, null);
    public static void Warning(string message) => Emit(LogLevel.Warning, message, null);
    public static void Error(string message) => Emit(LogLevel.Error, message, null);
    public static void Exception(Exception e) => Emit(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e);

    private static void Emit(LogLevel level, string message, Exception? e)
    {
        if (WriteToConsole && level >= ConsoleLevel)
        {
            var text = level == LogLevel.Exception ? e!.ToString() : message;
            Console.Error.WriteLine($"[{level}] {text}");
        }
        Message?.Invoke(level, message, e);
    }
}
