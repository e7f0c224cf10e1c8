/*
 * Subscribes to the static engine log event on construction and sorts error and warning texts into
 * two lists until Dispose unsubscribes, so an instance left undisposed goes on collecting lines.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>Collects the engine's error lines while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();

    public LogCapture() => EngineLog.Message += OnMessage;

    private void OnMessage(LogLevel level, string text, Exception? e)
    {
        if (level == LogLevel.Error) Errors.Add(text);
        else if (level == LogLevel.Warning) Warnings.Add(text);
    }

    public void Dispose() => EngineLog.Message -= OnMessage;
}
