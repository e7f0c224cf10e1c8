using Brimvale.Engine.Raylib;

namespace Brimvale.Tests;

/// <summary>How a test process that opens windows is set up before its first test.</summary>
public static class TestProcess
{
    /// <summary>
    /// Windows opened by tests run on a simulated clock: a fixed 1/60 s a frame, drawn as fast as they can, as the
    /// headless host steps. Each process draws on a display of its own.
    /// </summary>
    public static void Prepare()
    {
        WindowOptions.DefaultFixedStep = 1f / 60f;
        TestDisplay.Own();
    }
}
