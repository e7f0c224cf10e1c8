using System.Diagnostics;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>What one measured stretch of frames cost.</summary>
public sealed record FrameCost(string Name, int Frames, double CpuMs, double WallMs, double DrawCalls, double Pixels, double MainMs = double.NaN, double Batches = double.NaN, double Texts = double.NaN)
{
    /// <summary>Frames that took over a slot and a quarter (a dropped frame at 60 per second), and the longest.</summary>
    public int Late { get; init; }
    public double WorstMs { get; init; } = double.NaN;

    public double Fps => 1000 / WallMs;
}

/// <summary>
/// Frame cost in the real window at 720 x 1280, vsync off and no frame cap: a plain Raylib-cs frame as the
/// reference, then the game's home screen, its wonder map, a level in a cascade and the same level with its
/// pause popup open, all driven into place by code in one run. CPU is the whole process's (all threads, the
/// software renderer's included) per frame. Then the time from launch to the game's first interactive screen
/// against an empty window's first frame, each in a fresh process.
/// </summary>
public static class WindowBenchmark
{
    private const int Width = 720, Height = 1280;
    private const int Frames = 240;
    // Frames are paced at 60 per second, as the game runs for a player: CPU per frame is then what a player's
    // machine spends, and a wall time above 16.7 ms shows a frame that missed its slot. "--uncapped" draws as
    // fast as it can instead.
    private static int s_TargetFps = 60;

    public static int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return WindowHost.ExitNoDisplay;
        }
        Application.ContentPath = ContentRoot.Locate();
        EngineLog.WriteToConsole = false;
        if (args.Contains("--uncapped")) s_TargetFps = 0;
        // "--launch-only" leaves out the frames and times the launches alone.
        if (!args.Contains("--launch-only"))
        {
            var reference = ReferenceFrame.Measure(Frames);
            var screens = GameScreens.Measure(Frames);
            Console.WriteLine();
            Console.WriteLine($"{"frame",-28} {"CPU/frame",10} {"wall/frame",11} {"fps",6} {"ratio",6} {"draws",7} {"Mpx",6} {"main thread",12} {"batches",8} {"texts",6} {"late",5} {"worst",9}");
            foreach (var c in screens.Prepend(reference))
                Console.WriteLine($"{c.Name,-28} {c.CpuMs,8:0.00}ms {c.WallMs,9:0.00}ms {c.Fps,6:0} {c.CpuMs / reference.CpuMs,6:0.00} {c.DrawCalls,7:0} {c.Pixels / 1e6,6:0.00} {c.MainMs,10:0.00}ms {c.Batches,8:0} {c.Texts,6:0} {c.Late,5} {c.WorstMs,7:0.0}ms");
            if (screens.Count < 4) Console.WriteLine("(the game did not reach every screen: " + GameScreens.Stage + ")");

            Console.WriteLine($"peak memory of this process after the drive (the reference window included): {PeakMemory.OfSelf() / 1024.0:0} MB");
        }

        if (args.Contains("--no-launch")) return 0;
        Console.WriteLine();
        var empty = Launch.Median("empty window", Launch.EmptyWindow);
        var fresh = Launch.Median("Brimvale, new player", () => Launch.Game(null));
        var (returning, home) = Launch.ReturningPlayer(data => (
            Launch.Median("Brimvale, returning player", () => Launch.Game(data)),
            Launch.Median("Brimvale, returning player's home screen", () => Launch.Game(data, Launch.HomeFrames))));
        Console.WriteLine($"{"launch to",-42} {"median",10} {"best",9} {"peak memory",12}");
        Console.WriteLine($"{"empty window's first frame",-42} {empty.Median,8:0}ms {empty.Best,7:0}ms {empty.PeakMb,9:0} MB");
        Console.WriteLine($"{"first interactive screen, new player",-42} {fresh.Median,8:0}ms {fresh.Best,7:0}ms {fresh.PeakMb,9:0} MB");
        Console.WriteLine($"{"first interactive screen, returning player",-42} {returning.Median,8:0}ms {returning.Best,7:0}ms {returning.PeakMb,9:0} MB");
        Console.WriteLine($"{$"returning player, {Launch.HomeFrames} frames of home",-42} {"",10} {"",9} {home.PeakMb,9:0} MB");
        return 0;
    }

    /// <summary>CPU and wall time over a stretch of frames.</summary>
    private sealed class Meter
    {
        private readonly Process m_Process = Process.GetCurrentProcess();
        private readonly Stopwatch m_Wall = new();
        private TimeSpan m_Cpu, m_Main;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        // The drawing thread's own share, apart from the renderer's worker threads.
        private static TimeSpan MainThreadCpu()
        {
            if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
            var tid = GetTid();
            foreach (ProcessThread t in Process.GetCurrentProcess().Threads)
                if (t.Id == tid) return t.TotalProcessorTime;
            return TimeSpan.Zero;
        }

        public void Start()
        {
            m_Process.Refresh();
            m_Cpu = m_Process.TotalProcessorTime;
            m_Main = MainThreadCpu();
            m_Wall.Restart();
        }

        public (double cpuMs, double wallMs, double mainMs) Stop(int frames)
        {
            m_Wall.Stop();
            m_Process.Refresh();
            return ((m_Process.TotalProcessorTime - m_Cpu).TotalMilliseconds / frames, m_Wall.Elapsed.TotalMilliseconds / frames,
                (MainThreadCpu() - m_Main).TotalMilliseconds / frames);
        }
    }

    /// <summary>Times each frame from the one before: how many missed their slot, and the longest.</summary>
    private sealed class Pace
    {
        private readonly Stopwatch m_Clock = new();
        public int Late { get; private set; }
        public double WorstMs { get; private set; }

        public void Frame()
        {
            if (m_Clock.IsRunning)
            {
                var ms = m_Clock.Elapsed.TotalMilliseconds;
                WorstMs = Math.Max(WorstMs, ms);
                if (s_TargetFps > 0 && ms > 1.25 * 1000 / s_TargetFps) Late++;
            }
            m_Clock.Restart();
        }
    }

    /// <summary>
    /// The plain Raylib-cs program the game is held against: a full-screen background, 81 candy sprites on a
    /// 9 x 9 grid, 3 rounded panels and 10 texts, drawn straight through Raylib.
    /// </summary>
    private static class ReferenceFrame
    {
        public static FrameCost Measure(int frames)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(Width, Height, "Reference frame");
            RL.SetTargetFPS(s_TargetFps);
            string Sprite(string name) => Path.Combine(Application.ContentPath, "sprites", name + ".png");
            var background = RL.LoadTexture(Sprite("background"));
            string[] colours = ["red", "orange", "yellow", "green", "blue", "purple"];
            var candies = colours.Select(c => RL.LoadTexture(Sprite("candy_" + c))).ToArray();
            var font = RL.LoadFontEx(Path.Combine(Application.ContentPath, "fonts", "DejaVuSans.ttf"), 32, null, 0);
            var meter = new Meter();
            var pace = new Pace();
            try
            {
                for (var f = 0; f < frames + 30; f++)
                {
                    if (f == 30) meter.Start();
                    if (f >= 30) pace.Frame();
                    RL.BeginDrawing();
                    RL.ClearBackground(Raylib_cs.Color.Black);
                    RL.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Raylib_cs.Color.White);
                    RL.DrawRectangleRounded(new Rectangle(20, 20, 680, 140), 0.3f, 8, new Raylib_cs.Color(40, 60, 120, 230));
                    RL.DrawRectangleRounded(new Rectangle(20, 260, 680, 700), 0.05f, 8, new Raylib_cs.Color(30, 30, 60, 200));
                    RL.DrawRectangleRounded(new Rectangle(160, 1060, 400, 120), 0.5f, 8, new Raylib_cs.Color(60, 200, 80, 255));
                    for (var i = 0; i < 81; i++)
                    {
                        var c = candies[(i * 7 + f / 20) % candies.Length];
                        RL.DrawTexturePro(c, new Rectangle(0, 0, c.Width, c.Height), new Rectangle(36 + i % 9 * 72, 290 + i / 9 * 72, 72, 72), Vector2.Zero, 0, Raylib_cs.Color.White);
                    }
                    for (var i = 0; i < 10; i++)
                        RL.DrawTextEx(font, i < 2 ? $"Score {f * 10 + i}" : "Moves " + i, new Vector2(40 + i % 2 * 340, 40 + i / 2 * 200), 32, 1, Raylib_cs.Color.White);
                    RL.EndDrawing();
                }
                var (cpu, wall, main) = meter.Stop(frames);
                // Per frame: the background, 3 panels, 81 candies and about 8 glyphs in each of 10 texts.
                return new FrameCost("plain Raylib reference", frames, cpu, wall, 1 + 3 + 81 + 80, Width * Height + 680 * 140 + 680 * 700 + 400 * 120 + 81 * 72 * 72 + 80 * 32 * 16, main)
                    { Late = pace.Late, WorstMs = pace.WorstMs };
            }
            finally
            {
                RL.UnloadFont(font);
                foreach (var c in candies) RL.UnloadTexture(c);
                RL.UnloadTexture(background);
                RL.CloseWindow();
            }
        }
    }

    /// <summary>The shipped game in a fresh data folder, driven from its first scene to each measured screen.</summary>
    private static class GameScreens
    {
        public static string Stage = "start";

        public static List<FrameCost> Measure(int frames)
        {
            var results = new List<FrameCost>();
            var data = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            Application.PersistentDataPath = data;
            Task? flow = null;
            try
            {
                WindowHost.Run(new WindowOptions
                {
                    Width = Width, Height = Height, MaxFrames = 20_000, TargetFps = s_TargetFps, VSync = false, Audio = false, Resizable = false,
                }, _ =>
                {
                    GameComponents.Register();
                    SceneManager.LoadScene("InitScene");
                    FrameLoop.Current.Enqueue(FramePoint.Update, () => flow = Drive(results, frames));
                });
                if (flow is { IsFaulted: true }) Console.Error.WriteLine("The game's drive failed at " + Stage + ": " + flow.Exception);
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
            return results;
        }

        private static ILocator<object>? Services => StaticContext.Context?.Services;
        private static SceneryManager Navigation => Services!.Get<SceneryManager>()!;
        private static IScreen? Top => Services?.Get<SceneService>()?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack();
        private static bool Idle => !Navigation.IsProcessRunning && Navigation.PendingOperations == 0 && Transition.canvasObject is null;

        private static async Task Until(Func<bool> condition, string stage)
        {
            Stage = stage;
            var frames = 0;
            while (!condition())
            {
                if (++frames > 3000) throw new TimeoutException("gave up waiting for " + stage + "; top: " + Top);
                await GameTask.NextFrame();
            }
        }

        private static async Task<FrameCost> Time(string name, int frames, Action? eachFrame = null)
        {
            var meter = new Meter();
            // Let the screen's entrance finish and its textures and faces load before timing.
            for (var i = 0; i < 30; i++) { eachFrame?.Invoke(); await GameTask.NextFrame(); }
            // BRIMVALE_BENCH_SHOTS=folder keeps a picture of each screen, to compare the look between builds.
            if (Environment.GetEnvironmentVariable("BRIMVALE_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                ScreenCapture.CaptureScreenshot(Path.Combine(shots, name.Replace(' ', '-').Replace(",", "").Replace("+", "and") + ".png"));
                await GameTask.NextFrame();
            }
            WindowHost.Statistics.Reset();
            var pace = new Pace();
            meter.Start();
            for (var i = 0; i < frames; i++) { pace.Frame(); eachFrame?.Invoke(); await GameTask.NextFrame(); }
            var (cpu, wall, main) = meter.Stop(frames);
            pace.Frame();
            var s = WindowHost.Statistics;
            return new FrameCost(name, frames, cpu, wall, s.DrawCalls / (double)frames, s.Pixels / frames, main, s.Batches / (double)frames, s.Texts / (double)frames)
                { Late = pace.Late, WorstMs = pace.WorstMs };
        }

        private static async Task Drive(List<FrameCost> results, int frames)
        {
            try
            {
                await Until(() => Services?.Get<SceneryManager>() is not null && Top is HomeScreen && Idle, "the home screen");
                // A new player's first tutorial points at Play; follow it and leave the start popup it opens.
                await GameTask.Delay(1f);
                var overlay = SceneManager.LoadedScenes.Append(SceneManager.PersistentScene).SelectMany(s => s.RootObjects)
                    .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();
                if (overlay is not null)
                {
                    overlay.ButtonClick();
                    await Until(() => Top is StartGamePopup && Idle, "the tutorial's start popup");
                    ((StartGamePopup)Top!).OnCloseButtonPressed();
                    await Until(() => Top is HomeScreen && Idle, "home after the tutorial");
                    await GameTask.Delay(1f);
                }
                results.Add(await Time("home screen", frames));

                var home = (HomeScreen)Top!;
                home.GetComponentInChildren<OpenMapButton>()!.Open();
                await Until(() => LevelScene.GetLevelScene() is { } map && map.WonderButtons.Count > 0 && Idle, "the wonder map");
                // The map's start commands may show popups (a daily bonus): close them until the map is on top.
                for (var i = 0; i < 5 && Top is not MainScreen; i++)
                {
                    await GameTask.Delay(0.5f);
                    await Until(() => Idle, "the map's popups");
                    if (Top is MainScreen) break;
                    await Navigation.CloseTopScenery(false, null).WaitForFinish();
                }
                await GameTask.Delay(1f);
                results.Add(await Time("wonder map", frames));

                var manager = Brimvale.Kit.Core.PuzzleMatchManager.instance!;
                var wonder = HomeScreen.CurrentWonder()!;
                var level = wonder.GetLevel(HomeScreen.NextLevelIndex(wonder));
                manager.lastSelectedLevel = level;
                Sceneries.Show(Sceneries.Collection!.StartGamePopup, level);
                await Until(() => Top is StartGamePopup && Idle, "the level's start popup");
                ((StartGamePopup)Top!).OnPlayButtonPressed();
                await Until(() => Top is GameScreen && Idle && GameScene.Current?.Board?.IsResting == true, "the level");
                results.Add(await Time("level in a cascade", frames, KeepCascading));

                ((GameScreen)Top!).OnPauseButtonPressed();
                await Until(() => Top is not GameScreen && Idle, "the pause popup");
                results.Add(await Time("level + popup, cascading", frames, KeepCascading));
                Stage = "done";
            }
            finally { Application.Quit(); }
        }

        /// <summary>Starts the next move whenever the board rests, with moves enough that the level never ends.</summary>
        private static void KeepCascading()
        {
            if (GameScene.Current is not { Board: { IsResting: true } board, gameBoard: { } view }) return;
            board.currentLimit = Math.Max(board.currentLimit, 20);
            var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
            if (swaps.Count == 0) return;
            var s = swaps[s_Pick.Next(swaps.Count)];
            var from = view.tilePositions[s.tileA!.x + s.tileA.y * board.Width];
            var to = view.tilePositions[s.tileB!.x + s.tileB.y * board.Width];
            view.HandlePointer(from, down: true, up: false);
            view.HandlePointer(to, down: false, up: false);
            view.HandlePointer(to, down: false, up: true);
        }

        private static readonly Random s_Pick = new(7);
    }

    /// <summary>Launch times, each in a fresh process, timed from the spawn to the child's line.</summary>
    private static class Launch
    {
        public const string EmptyWindowArg = "empty-window";

        /// <summary>Frames a returning player's launch runs on the home screen to measure its peak memory.</summary>
        public const int HomeFrames = 300;

        /// <summary>Median and best time of five launches after a warm-up, and the highest peak memory (resident set) of any.</summary>
        public static (double Median, double Best, double PeakMb) Median(string what, Func<(double? Ms, long PeakKb)> once)
        {
            once(); // warms the disk cache
            var runs = Enumerable.Range(0, 5).Select(_ => once()).ToList();
            var times = runs.Select(r => r.Ms).OfType<double>().Order().ToList();
            var peak = runs.Max(r => r.PeakKb) / 1024.0;
            if (times.Count == 0) { Console.Error.WriteLine(what + " never showed"); return (double.NaN, double.NaN, peak); }
            return (times[times.Count / 2], times[0], peak);
        }

        public static (double?, long) EmptyWindow() => Spawn([typeof(WindowBenchmark).Assembly.Location, EmptyWindowArg], "first frame");

        /// <summary>
        /// The app's own build output, as `dotnet run --project src/App` starts it (a Release build there is
        /// ReadyToRun-compiled, as players get it); the copy beside the benchmark when that is not found.
        /// </summary>
        private static string App { get; } = FindApp();

        private static string FindApp()
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Brimvale.slnx"))) continue;
                var built = Path.Combine(dir.FullName, "src", "App", "bin", configuration, "net10.0", "Brimvale.App.dll");
                if (File.Exists(built)) return built;
                break;
            }
            return Path.Combine(AppContext.BaseDirectory, "Brimvale.App.dll");
        }

        /// <summary>
        /// One launch to the first screen that takes input: over <paramref name="data"/> (a returning player), or
        /// a fresh data folder (a new player, whose first start asks for notifications before the home screen).
        /// </summary>
        /// <remarks>With <paramref name="frames"/>, the launch runs that many frames instead (timed to its end).</remarks>
        public static (double?, long) Game(string? data, int? frames = null)
        {
            var folder = data ?? Path.Combine(Path.GetTempPath(), "brimvale-launch-" + Guid.NewGuid().ToString("N"));
            try
            {
                return frames is { } n
                    ? Spawn([App, "--data-dir", folder, "--frames", n.ToString()], null)
                    : Spawn([App, "--data-dir", folder, "--report-start"], Brimvale.App.AppMain.FirstScreenLine);
            }
            finally { if (data is null) try { Directory.Delete(folder, true); } catch (IOException) { } }
        }

        /// <summary>A player who has started the game before: a headless run answers the first start's prompts.</summary>
        public static T ReturningPlayer<T>(Func<string, T> measure)
        {
            var data = Path.Combine(Path.GetTempPath(), "brimvale-returning-" + Guid.NewGuid().ToString("N"));
            try
            {
                Spawn([App, "--headless", "--frames", "600", "--data-dir", data], "Ran");
                return measure(data);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }

        /// <summary>
        /// Milliseconds from the spawn to the child's line starting with <paramref name="line"/> (to its exit when
        /// null), and the child's peak resident set in KB, read from /proc while it runs.
        /// </summary>
        private static (double? Ms, long PeakKb) Spawn(string[] args, string? line)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["BRIMVALE_AUDIO"] = "off";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            // A launch that never gets there must not hang the run.
            var watchdog = Task.Delay(TimeSpan.FromSeconds(60)).ContinueWith(_ => { try { p.Kill(true); } catch (InvalidOperationException) { } });
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            long peak = 0;
            using var sampler = new Timer(_ => peak = Math.Max(peak, PeakMemory.Of(p.Id)), null, 0, 20);
            double? at = null;
            while (p.StandardOutput.ReadLine() is { } l)
                if (at is null && line is not null && l.StartsWith(line, StringComparison.Ordinal)) at = clock.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            if (line is null) at = clock.Elapsed.TotalMilliseconds;
            return (at, peak);
        }

        /// <summary>The child side of the empty window: open it, draw one frame, say so and close.</summary>
        public static int RunEmptyWindow()
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(Width, Height, "Empty");
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.EndDrawing();
            Console.WriteLine("first frame");
            Console.Out.Flush();
            RL.CloseWindow();
            return 0;
        }
    }

    public static int RunEmptyWindow() => Launch.RunEmptyWindow();

    /// <summary>Peak resident set ("VmHWM" in /proc), in KB; 0 where there is no /proc or the process has gone.</summary>
    private static class PeakMemory
    {
        public static long OfSelf() => Read("/proc/self/status");

        public static long Of(int pid) => Read($"/proc/{pid}/status");

        private static long Read(string status)
        {
            try
            {
                foreach (var l in File.ReadLines(status))
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(l["VmHWM:".Length..].Trim().Split(' ')[0]);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return 0;
        }
    }
}
