using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brimvale.Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Brimvale";
    /// <summary>Window size in pixels; portrait by default. A window taller than the screen is scaled down to fit.</summary>
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public string FirstScene { get; init; } = "";
    /// <summary>Quit after this many frames.</summary>
    public int? MaxFrames { get; init; }
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// While this holds, frames are not held to <see cref="TargetFps"/>: the start, before its first screen, whose
    /// frames only load and which nobody watches yet, would otherwise wait out a slot after each light one. It is
    /// asked with the window world's clock.
    /// </summary>
    public Func<FrameClock, bool>? Unpaced { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Open the sound device; tests and CI run with it off.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Write the last frame (or frame <see cref="MaxFrames"/>) to this PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// The game's widest shape (width / height); a wider window shows the game at this shape between bars.
    /// Null takes the shape the window opens with.
    /// </summary>
    public float? MaxAspect { get; init; }
    /// <summary>The picture (content path) that fills the bars beside the game, darkened; its colour if missing.</summary>
    public string Backdrop { get; init; } = "sprites/background";
    public Color BackdropColor { get; init; } = Color.FromBytes(36, 20, 63, 255);
    /// <summary>Cheaper paths for drawing that give the same pixels (see the device); off only to compare.</summary>
    public bool DrawingShortcuts { get; init; } = true;
    /// <summary>
    /// Seconds each frame claims to last, with no frame cap and no vertical sync: a simulated clock, as the
    /// headless host keeps, so a test's window runs as fast as it can draw. Null keeps real time and pacing.
    /// </summary>
    public float? FixedStep { get; init; } = DefaultFixedStep;

    /// <summary>The clock every window opened in this process starts with; test assemblies set a fixed step.</summary>
    public static float? DefaultFixedStep { get; set; }

    /// <summary>
    /// Whether a frame's pixels are filled when nothing reads them (a capture, a screenshot, a copy of the screen
    /// into a target); off, the frame is still drawn to its last GL call. Test windows, which nobody watches, turn it
    /// off: filling the pixels is most of what a frame costs a software renderer.
    /// </summary>
    public bool RasteriseUnread { get; init; } = DefaultRasteriseUnread;

    /// <summary>What every window opened in this process starts with; test assemblies turn it off.</summary>
    public static bool DefaultRasteriseUnread { get; set; } = true;
}

/// <summary>Runs the frame loop in a native window: drawing, input and sound through Raylib.</summary>
public static class WindowHost
{
    public const int ExitNoDisplay = 3;

    /// <summary>Whether a display server is reachable; opening a window without one kills the process.</summary>
    public static bool DisplayAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplayMessage =
        "Brimvale needs a display to open its window (DISPLAY is not set). Run with --headless to play without one.";

    public static int Run(WindowOptions options, Action<string> boot)
    {
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        var loop = FrameLoop.ResetWorld();
        // The window's world: its scenes and application state are set here, whichever world is current later.
        var world = loop.World;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync && options.FixedStep is null) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        StartMarks.Mark("window opening");
        RL.InitWindow(options.Width, options.Height, options.Title);
        StartMarks.Mark("window open");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Brimvale cannot open its window: the display did not accept it.");
            return ExitNoDisplay;
        }
        // Escape is the game's back key, not a way out.
        RL.SetExitKey(KeyboardKey.Null);
        RaylibInput.Open();
        FitToMonitor(options);
        RL.SetWindowMinSize(240, 320);
        RL.SetTargetFPS(options.FixedStep is null ? options.TargetFps : 0);
        s_AppliedFps = options.TargetFps;
        s_Unpaced = false;
        s_AppliedVSync = options.VSync && options.FixedStep is null ? 1 : 0;

        var device = new RaylibGraphicsDevice(world.Quality);
        device.Shortcuts = options.DrawingShortcuts;
        Statistics = device.Statistics;
        var previousDevice = Graphics.Device;
        Graphics.Device = device;
        var audio = options.Audio ? RaylibAudio.Open(world.Audio) : null;
        if (options.ScreenshotPath is { } shot && options.MaxFrames is null)
            EngineLog.Warning("--screenshot without --frames: the picture is taken when the window closes");

        var aspect = options.MaxAspect ?? options.Width / (float)Math.Max(1, options.Height);
        ITexture? backdrop = null;
        var backdropTried = false;
        void Place()
        {
            s_Game = device.Viewport = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), aspect);
            world.Screen.SetSize(s_Game.Width, s_Game.Height);
        }
        void Backdrop()
        {
            if (!backdropTried && s_Game.Width < RL.GetScreenWidth())
            {
                backdropTried = true;
                var file = Path.Combine(Application.ContentPath, options.Backdrop + ".png");
                if (File.Exists(file)) backdrop = device.LoadTexture(file);
            }
            device.DrawBackdrop(backdrop, options.BackdropColor);
        }

        void Draw()
        {
            // Nothing waits to read this frame's pixels: a window nobody watches need not fill them.
            if (!options.RasteriseUnread && !world.Captures.HasPending && !world.RenderPasses.ReadScreen) device.DropPixels();
            world.RenderPasses.Render(device);
            world.Captures.Serve(device);
        }
        loop.Render += Draw;
        // A scene that unloads takes its art with it once the next one has drawn; once the scenes have stopped
        // changing the heap gives back what the switch grew it by, and so it does once the start's first screen
        // takes input.
        var returnMemoryAt = -1;
        void Unloaded(Scene _)
        {
            device.ReleaseUnusedSoon();
            returnMemoryAt = s_FramesDrawn + ReturnMemoryFrames;
        }
        void Loaded(Scene _, LoadSceneMode __) => returnMemoryAt = s_FramesDrawn + ReturnMemoryFrames;
        world.Scenes.SceneUnloaded += Unloaded;
        world.Scenes.SceneLoaded += Loaded;
        if (StartMarks.On) world.Scenes.SceneLoaded += (s, _) => StartMarks.Mark("scene loaded " + s.Name);
        s_Device = device;
        var everFocused = false;
        var wasUnpaced = false;
        try
        {
            Place();
            StartMarks.Mark("device ready");
            boot(options.FirstScene);
            StartMarks.Mark("booted");
            var frames = 0;
            var frameClock = System.Diagnostics.Stopwatch.StartNew();
            // The first frame is drawn: the window shows something at once.
            var sinceDrawn = StartDrawInterval;
            s_FramesDrawn = s_FramesNotDrawn = 0;
            s_Shown.Clear();
            var drawn = true;
            bool DrawsLate()
            {
                if (sinceDrawn < StartDrawInterval && !world.Captures.HasPending) return false;
                RL.BeginDrawing();
                device.BeginFrame(Color.Black);
                return drawn = true;
            }
            Func<bool> drawsLate = DrawsLate;
            while (!world.Application.IsQuitting)
            {
                // Asked at every close of the window: the game may keep running to ask the player first.
                if (RL.WindowShouldClose() && world.Application.RequestQuit()) break;
                Place();
                // Without a window manager (a virtual display) a window may never get focus; count it as
                // focused until it has had focus once.
                var focused = RL.IsWindowFocused();
                everFocused |= focused;
                world.Application.SetFocus(focused || !everFocused);
                world.Application.SetPaused(RL.IsWindowMinimized());
                ApplyQuality(options, world);
                RaylibInput.Poll(s_Game, world.Input);
                world.Input.BeginFrame();
                audio?.Pump();

                var last = options.MaxFrames is { } max && frames + 1 >= max;
                if (last && options.ScreenshotPath is { } path) world.Captures.CaptureScreenshot(path);
                // The real time since the last frame began (its drawing and its wait for the frame rate included).
                var delta = options.FixedStep ?? (float)frameClock.Elapsed.TotalSeconds;
                frameClock.Restart();
                sinceDrawn += delta;
                // While the start runs unpaced its frames only load: one is drawn when the last drawn is
                // StartDrawInterval old (the loading screen still moves), or when something waits for a picture,
                // which its updates may just have asked for (the first screen is drawn in the frame it comes up).
                // That is decided once the updates have run, and a frame not drawn skips its render passes.
                drawn = true;
                if (s_Unpaced && !last)
                {
                    drawn = false;
                    loop.DrawsThisFrame = drawsLate;
                    loop.Tick(delta);
                    loop.DrawsThisFrame = null;
                }
                else
                {
                    RL.BeginDrawing();
                    device.BeginFrame(Color.Black);
                    loop.Tick(delta);
                }
                frames++;
                if (!drawn)
                {
                    RL.PollInputEvents();
                    s_FramesNotDrawn++;
                    if (StartMarks.On) StartMarks.Mark("frame " + frames + " not drawn");
                    continue;
                }
                sinceDrawn = 0;
                device.EndFrame();
                Backdrop();
                device.EndDropping();
                // Shown even when nothing was filled: the swap is where the GL learns the window's new size.
                RL.EndDrawing();
                s_FramesDrawn++;
                if (StartMarks.On && s_Unpaced) StartMarks.Mark("frame " + frames + " drawn");
                RunShown();
                if (last) { world.Application.Quit(); break; }
                if (wasUnpaced && !s_Unpaced) returnMemoryAt = s_FramesDrawn + ReturnMemoryFrames;
                wasUnpaced = s_Unpaced;
                if (s_FramesDrawn == returnMemoryAt)
                {
                    returnMemoryAt = -1;
                    Application.ReturnFreeMemory();
                    NativeHeap.Trim();
                }
            }
            if (options.MaxFrames is null && options.ScreenshotPath is { } late)
            {
                world.Captures.CaptureScreenshot(late);
                RL.BeginDrawing();
                device.BeginFrame(Color.Black);
                world.RenderPasses.Render(device);
                world.Captures.Serve(device);
                device.EndFrame();
                device.EndDropping();
                RL.EndDrawing();
            }
        }
        finally
        {
            loop.Render -= Draw;
            loop.DrawsThisFrame = null;
            s_Shown.Clear();
            world.Scenes.SceneUnloaded -= Unloaded;
            world.Scenes.SceneLoaded -= Loaded;
            s_Device = null;
            audio?.Dispose();
            device.Dispose();
            Graphics.Device = previousDevice;
            RaylibInput.Close();
            RL.CloseWindow();
        }
        return 0;
    }

    private static int s_AppliedFps = int.MinValue;

    // Frames drawn after the scenes last changed (or the start ended) before the heaps give back their free
    // memory: the next screen has drawn and loaded by then, and the device let go of the old scene's art ten
    // frames before, which the GL library frees only after its draws have finished.
    private const int ReturnMemoryFrames = 40;
    private static bool s_Unpaced;

    private static readonly List<Action> s_Shown = new();

    /// <summary>
    /// Runs <paramref name="action"/> once the frame being drawn is on the window (after its buffers are swapped,
    /// outside the frame loop); asked outside a drawn frame, after the next one drawn.
    /// </summary>
    public static void WhenShown(Action action) => s_Shown.Add(action);

    private static void RunShown()
    {
        if (s_Shown.Count == 0) return;
        var shown = s_Shown.ToArray();
        s_Shown.Clear();
        foreach (var a in shown)
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
    }
    private static int s_FramesDrawn, s_FramesNotDrawn;

    /// <summary>
    /// Seconds between the frames drawn while the start runs unpaced: a frame drawn costs the thread that starts
    /// the game some 20 ms under a software renderer, and a start shows its loading screen for well under a second:
    /// four pictures a second keep it moving.
    /// </summary>
    public const float StartDrawInterval = 0.25f;

    /// <summary>Frames of the open window that were drawn, and those of the unpaced start that were not.</summary>
    public static (int Drawn, int NotDrawn) Frames => (s_FramesDrawn, s_FramesNotDrawn);
    private static int s_AppliedVSync = int.MinValue;

    /// <summary>Follows the quality settings the game chose: the frame rate aimed for and vertical sync.</summary>
    private static void ApplyQuality(WindowOptions options, World world)
    {
        var quality = world.Quality;
        var fps = quality.TargetFrameRate > 0 ? quality.TargetFrameRate : options.TargetFps;
        var unpaced = options.Unpaced?.Invoke(world.Clock) == true;
        if (fps != s_AppliedFps || unpaced != s_Unpaced)
        {
            // On a simulated clock the rate is still followed (and reported) but never waited for.
            if (options.FixedStep is null) RL.SetTargetFPS(unpaced ? 0 : fps);
            s_AppliedFps = fps;
            s_Unpaced = unpaced;
        }
        var vsync = options.VSync && options.FixedStep is null ? quality.VSyncCount : 0;
        if (vsync != s_AppliedVSync)
        {
            if (vsync > 0) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            s_AppliedVSync = vsync;
        }
    }

    /// <summary>Frames are held to the frame rate now (on a simulated clock: would be); false while the options' Unpaced holds.</summary>
    public static bool Paced => !s_Unpaced;

    /// <summary>The frame rate the window aims for now (tests read it).</summary>
    public static int AppliedTargetFps => s_AppliedFps;

    private static RaylibGraphicsDevice? s_Device;

    /// <summary>Textures from files and font atlases the open window's device holds in GPU memory now (tests read it).</summary>
    public static int LiveTextures => s_Device?.LiveTextures ?? 0;

    /// <summary>Each texture and font atlas the open window's device holds in GPU memory now, with its size.</summary>
    public static List<(string Name, int Width, int Height, int BytesPerPixel)> LiveArt() => s_Device?.LiveArt() ?? [];

    /// <summary>What the open window's device has drawn since the counts were last reset.</summary>
    public static DrawStatistics Statistics { get; private set; } = new();

    /// <summary>
    /// Moves the window's real cursor to a screen point (pixels, y-up); the next frame's input reads it as it
    /// reads the player's mouse. For tests that work a screen with the mouse.
    /// </summary>
    public static void WarpPointer(System.Numerics.Vector2 screenPoint) =>
        RL.SetMousePosition((int)MathF.Round(s_Game.X + screenPoint.X), (int)MathF.Round(s_Game.YMax - screenPoint.Y));

    private static RectInt s_Game;

    /// <summary>The game's rectangle in the open window (pixels, top-left origin); the rest shows the backdrop.</summary>
    public static RectInt GameRect => s_Game;

    /// <summary>Resizes the open window, as a player dragging its frame would; the next frame lays the game out in it.</summary>
    public static void ResizeWindow(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>The open window's size in pixels (the game's rectangle and the bars beside it).</summary>
    public static (int Width, int Height) WindowSize => (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>
    /// Shrinks a window that does not fit its monitor, keeping its shape, and centres it; a window that fits opens
    /// at the size asked for (a 1280 x 720 window on a monitor 1280 wide stays 1280 x 720).
    /// </summary>
    private static void FitToMonitor(WindowOptions options)
    {
        var monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // Below it, room for the title bar and task bar; across, the monitor's own width.
        var scale = MathF.Min(1f, MathF.Min(mw / (float)options.Width, (mh - 80) / (float)options.Height));
        if (scale >= 1f) return;
        int w = (int)(options.Width * scale), h = (int)(options.Height * scale);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }
}
