namespace Brimvale.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The engine log. Hosts print it; tests can listen to it, to every world's lines here or to one world's
/// (<see cref="World.Log"/>).
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every message of every world; the default sink writes to standard error.</summary>
    public static event Action<LogLevel, string, Exception?>? Message;

    /// <summary>Whether messages also go to the console.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Emit(LogLevel.Info, message, null);
    public static void Warning(string message) => Emit(LogLevel.Warning, message, null);
    public static void Error(string message) => Emit(LogLevel.Error, message, null);
    public static void Exception(Exception e) => Emit(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e);

    [ThreadStatic] private static List<HeldMessage>? t_Held;

    /// <summary>A message kept back by <see cref="HoldOnThisThread"/>.</summary>
    public readonly record struct HeldMessage(LogLevel Level, string Text, Exception? Exception);

    /// <summary>
    /// Keeps this thread's messages in the returned list instead of writing them, until <see cref="StopHolding"/>:
    /// work done ahead on a worker hands its messages to the thread that takes its result (<see cref="Write"/>),
    /// so they come out there, in order with the rest.
    /// </summary>
    public static List<HeldMessage> HoldOnThisThread() => t_Held = new List<HeldMessage>();

    public static void StopHolding() => t_Held = null;

    /// <summary>Writes messages held on another thread, as if they were logged now.</summary>
    public static void Write(IEnumerable<HeldMessage> held)
    {
        foreach (var m in held) Emit(m.Level, m.Text, m.Exception);
    }

    private static void Emit(LogLevel level, string message, Exception? e)
    {
        if (t_Held is { } held)
        {
            held.Add(new HeldMessage(level, message, e));
            return;
        }
        if (WriteToConsole && level >= ConsoleLevel)
        {
            var text = level == LogLevel.Exception ? e!.ToString() : message;
            Console.Error.WriteLine($"[{level}] {text}");
        }
        Message?.Invoke(level, message, e);
        World.CurrentOrNone?.Log.Raise(level, message, e);
    }
}
