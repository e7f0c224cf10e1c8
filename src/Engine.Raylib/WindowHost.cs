using Raylib_cs;

namespace Brimvale.Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Brimvale";
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public string FirstScene { get; init; } = "";
    public int? MaxFrames { get; init; }
    public int TargetFps { get; init; } = 60;
}

/// <summary>Runs the frame loop in a native window.</summary>
public static class WindowHost
{
    /// <summary>Whether a display server is reachable; opening a window without one kills the process.</summary>
    public static bool DisplayAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(WindowOptions options, Action<string> boot)
    {
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("Brimvale needs a display to open its window (DISPLAY is not set). Run with --headless to play without one.");
            return 3;
        }
        var loop = FrameLoop.ResetWorld();
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        try
        {
            boot(options.FirstScene);
            var frames = 0;
            while (!Application.IsQuitting)
            {
                if (Raylib_cs.Raylib.WindowShouldClose() && Application.RequestQuit()) break;
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                Input.BeginFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 24, 64, 255));
                loop.Tick(Raylib_cs.Raylib.GetFrameTime());
                Raylib_cs.Raylib.EndDrawing();
                if (options.MaxFrames is { } max && ++frames >= max) { Application.Quit(); break; }
            }
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
        return 0;
    }
}
