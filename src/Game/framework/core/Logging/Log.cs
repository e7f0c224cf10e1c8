using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>The framework's log front: passes messages unchanged to the engine log.</summary>
public static class Log
{
    public static void Info(string message) => EngineLog.Info(message);
    public static void Warning(string message) => EngineLog.Warning(message);
    public static void Error(string message) => EngineLog.Error(message);
}
