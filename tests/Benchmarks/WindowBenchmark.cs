using Brimvale.Game.Composition;
using System.Diagnostics;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Tutorial;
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
    /// <summary>Pixels drawn with blending, per frame: what the software rasteriser spends most on.</summary>
    public double Blended { get; init; } = double.NaN;
    /// <summary>Managed bytes the drawing thread allocated per frame, and gen0 collections per frame.</summary>
    public double Bytes { get; init; } = double.NaN;
    public double Gen0 { get; init; } = double.NaN;
    /// <summary>Microseconds per frame of the canvas updates (placing, laying out and collecting the UI) on the drawing thread.</summary>
    public double UiUs { get; init; } = double.NaN;
    /// <summary>The process's resident set at the stretch's end.</summary>
    public double RssMb { get; init; } = double.NaN;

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

    // The display, the content and no sound device (the machine may have none), as the launches run; false without a display.
    private static bool Prepare()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return false;
        }
        Application.ContentPath = ContentRoot.Locate();
        EngineLog.WriteToConsole = false;
        Environment.SetEnvironmentVariable("BRIMVALE_AUDIO", "off");
        return true;
    }

    public static int Run(string[] args)
    {
        if (!Prepare()) return WindowHost.ExitNoDisplay;
        if (args.Contains("--uncapped")) s_TargetFps = 0;
        if (Array.IndexOf(args, "--soak") is var at and >= 0)
            return GameScreens.Soak(at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var minutes) ? minutes : 30);
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        // The returning player's folder: made by a first start whose sheets were answered, kept for the launches.
        var data = Path.Combine(Path.GetTempPath(), "brimvale-returning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // "--tours N": a returning player's process goes round every scene N times; its resident set at each.
            if (args.SkipWhile(a => a != "--tours").Skip(1).FirstOrDefault() is { } toursArg)
            {
                GameScreens.FirstStart(data);
                return Tours.Spawn(data, int.Parse(toursArg, System.Globalization.CultureInfo.InvariantCulture));
            }
            // "--launch-only" leaves out the frames and times the launches alone.
            if (!args.Contains("--launch-only"))
            {
                // The reference is measured before, between and after the game's runs: the machine's load moves.
                var references = new List<FrameCost> { ReferenceFrame.Measure(Frames) };
                GameScreens.FirstStart(data);
                references.Add(ReferenceFrame.Measure(Frames));
                var screens = GameScreens.Measure(Frames, data);
                references.Add(ReferenceFrame.Measure(Frames));
                var reference = references[0] with
                {
                    CpuMs = references.Average(r => r.CpuMs), WallMs = references.Average(r => r.WallMs), MainMs = references.Average(r => r.MainMs),
                    Bytes = references.Average(r => r.Bytes), Gen0 = references.Average(r => r.Gen0), RssMb = references.Max(r => r.RssMb),
                };
                Console.WriteLine();
                Console.WriteLine($"reference CPU per frame, before / between / after the game: {string.Join(" / ", references.Select(r => r.CpuMs.ToString("0.00")))} ms; load average now {LoadAverage()}");
                Console.WriteLine($"{"frame",-28} {"CPU/frame",10} {"wall",8} {"ratio",6} {"main",8} {"UI us",6} {"draws",6} {"batches",8} {"blend Mpx",9} {"bytes",9} {"gen0",6} {"RSS MB",7} {"late",5} {"worst",8}");
                foreach (var c in screens.Prepend(reference))
                    Console.WriteLine($"{c.Name,-28} {c.CpuMs,8:0.00}ms {c.WallMs,6:0.00}ms {c.CpuMs / reference.CpuMs,6:0.00} {c.MainMs,6:0.00}ms {c.UiUs,6:0} {c.DrawCalls,6:0} {c.Batches,8:0} {c.Blended / 1e6,9:0.00} {c.Bytes,9:0} {c.Gen0,6:0.000} {c.RssMb,7:0} {c.Late,5} {c.WorstMs,6:0.0}ms");
                if (GameScreens.Stage != "done") Console.WriteLine("(the game did not reach every scene: " + GameScreens.Stage + ")");
                Console.WriteLine($"peak memory of this process after the drive (the reference window included): {PeakMemory.OfSelf() / 1024.0:0} MB");
            }
            else GameScreens.FirstStart(data);

            if (args.Contains("--no-launch")) return 0;
            Console.WriteLine();
            // "--against APP.dll": another build of the app (as it was before a change) launched in the same rounds,
            // each build over its own copy of the returning player's folder, so the load meets both alike.
            var against = args.SkipWhile(a => a != "--against").Skip(1).FirstOrDefault() is { } other ? Path.GetFullPath(other) : null;
            if (against is not null && !File.Exists(against)) { Console.Error.WriteLine($"--against: {against} is not there"); return 2; }
            var otherData = against is null ? null : CopyFolder(data, data + "-against");
            if (args.SkipWhile(a => a != "--rounds").Skip(1).FirstOrDefault() is { } rounds) Launch.Rounds = int.Parse(rounds, System.Globalization.CultureInfo.InvariantCulture);
            // Interleaved, round after round: the machine's load moves, and each kind meets the same load.
            var kinds = new List<(string What, Func<(double? Ms, long PeakKb)> Once)>
            {
                ("empty window", Launch.EmptyWindow),
                ("Brimvale, new player", () => Launch.Game(null)),
                ("Brimvale, returning player", () => Launch.Game(data)),
            };
            if (against is not null)
            {
                kinds.Add(("--against, new player", () => Launch.Game(null, app: against)));
                kinds.Add(("--against, returning player", () => Launch.Game(otherData, app: against)));
            }
            var each = Launch.Interleaved(kinds.ToArray());
            var (empty, fresh, returning) = (each[0], each[1], each[2]);
            var home = Launch.Median("Brimvale, returning player's home screen", () => Launch.Game(data, Launch.HomeFrames));
            Console.WriteLine($"{"launch to",-42} {"median",10} {"best",9} {"ratio",6} {"peak memory",12}");
            Console.WriteLine($"{"empty window's first frame",-42} {empty.Median,8:0}ms {empty.Best,7:0}ms {1,6:0.00} {empty.PeakMb,9:0} MB");
            Console.WriteLine($"{"first interactive screen, new player",-42} {fresh.Median,8:0}ms {fresh.Best,7:0}ms {fresh.Median / empty.Median,6:0.00} {fresh.PeakMb,9:0} MB");
            Console.WriteLine($"{"first interactive screen, returning player",-42} {returning.Median,8:0}ms {returning.Best,7:0}ms {returning.Median / empty.Median,6:0.00} {returning.PeakMb,9:0} MB");
            if (against is not null)
            {
                Console.WriteLine($"{"--against: new player",-42} {each[3].Median,8:0}ms {each[3].Best,7:0}ms {each[3].Median / empty.Median,6:0.00} {each[3].PeakMb,9:0} MB");
                Console.WriteLine($"{"--against: returning player",-42} {each[4].Median,8:0}ms {each[4].Best,7:0}ms {each[4].Median / empty.Median,6:0.00} {each[4].PeakMb,9:0} MB");
            }
            Console.WriteLine($"{$"returning player, {Launch.HomeFrames} frames of home",-42} {"",10} {"",9} {"",6} {home.PeakMb,9:0} MB");
            Console.WriteLine($"load average at the end: {LoadAverage()}");
            return 0;
        }
        finally
        {
            foreach (var folder in new[] { data, data + "-against" })
                try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    public static int RunTours(string data, int tours) => Tours.Run(data, tours);

    /// <summary>"returning-folder DIR": makes a returning player's folder in DIR and keeps it, to profile a start or a scene on.</summary>
    public static int MakeReturningFolder(string folder)
    {
        if (!Prepare()) return WindowHost.ExitNoDisplay;
        Directory.CreateDirectory(folder);
        GameScreens.FirstStart(Path.GetFullPath(folder));
        return 0;
    }

    /// <summary>
    /// The resident set of a returning player's own process (no reference window, no first run in it) at each
    /// scene of a tour (home, shop, shop menu, wonder map, a level, home again), tour after tour: what a scene
    /// loaded and did not give back shows as growth from one tour to the next.
    /// </summary>
    private static class Tours
    {
        public const string Arg = "tours";
        private const int Frames = 60;

        public static int Spawn(string data, int tours)
        {
            Console.WriteLine($"{tours} tours of a returning player's process (RSS in MB after {Frames} frames of each scene); load average {LoadAverage()}");
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { typeof(WindowBenchmark).Assembly.Location, Arg, data, tours.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            info.Environment["BRIMVALE_AUDIO"] = "off";
            using var p = Process.Start(info)!;
            p.WaitForExit();
            Console.WriteLine($"load average at the end: {LoadAverage()}");
            return p.ExitCode;
        }

        public static int Run(string data, int tours)
        {
            Application.ContentPath = ContentRoot.Locate();
            EngineLog.WriteToConsole = false;
            var run = Brimvale.Tests.RealStart.Run(Brimvale.App.AppMain.Run, data, () => Drive(tours), frames: 200000);
            if (run.Script is not { IsCompletedSuccessfully: true })
            {
                Console.Error.WriteLine("The tour stopped at " + GameScreens.Stage + ": " + run.Script?.Exception?.InnerException);
                return 1;
            }
            return 0;
        }

        private static async Task<double> At(string scene)
        {
            GameScreens.Stage = scene;
            for (var i = 0; i < Frames; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
            if (s_Mappings && scene.StartsWith("home", StringComparison.Ordinal))
            {
                Rss.PrintMappings(scene);
                var art = WindowHost.LiveArt();
                Console.WriteLine($"    art held: {art.Count} textures and atlases, {art.Sum(a => (long)a.Width * a.Height * a.BytesPerPixel) / 1048576.0:0.0} MB");
            }
            return Rss.OfSelfMb();
        }

        // BRIMVALE_BENCH_SMAPS=1: what the resident set is made of at each home, by mapping, to see what a tour left.
        private static readonly bool s_Mappings = Environment.GetEnvironmentVariable("BRIMVALE_BENCH_SMAPS") == "1";

        // The textures and font atlases the device holds, largest first, with what each takes.
        private static void PrintArt(string scene)
        {
            var art = WindowHost.LiveArt().OrderByDescending(a => (long)a.Width * a.Height * a.BytesPerPixel).ToList();
            Console.WriteLine($"art held at {scene}: {art.Count} textures and atlases, {art.Sum(a => (long)a.Width * a.Height * a.BytesPerPixel) / 1048576.0:0.0} MB");
            foreach (var (name, w, h, bpp) in art)
                Console.WriteLine($"  {w * h * bpp / 1024.0,8:0} KB  {w,5} x {h,-5} {name}");
        }

        private static async Task Drive(int tours)
        {
            await GameScreens.Until(() => GameScreens.Top is HomeScreen && GameScreens.Idle && World.Current.Clock.FrameCount > 60, "the returning player's home");
            Console.WriteLine($"{"tour",5} {"home",6} {"shop",6} {"menu",6} {"map",6} {"level",6} {"home",6} {"peak",6}  where the tour's highest was");
            // The tour's highest resident set and the stage it came in, sampled beside the game's thread.
            var highest = (Mb: 0.0, Stage: "");
            var gate = new object();
            var sampler = new Thread(() =>
            {
                // Read without allocating: garbage made here would grow the heap being measured.
                using var statm = File.OpenHandle("/proc/self/statm");
                var buffer = new byte[128];
                while (GameScreens.Stage != "done")
                {
                    var n = RandomAccess.Read(statm, buffer, 0);
                    var at = Array.IndexOf(buffer, (byte)' ', 0, n) + 1;
                    long pages = 0;
                    while (at < n && buffer[at] is >= (byte)'0' and <= (byte)'9') pages = pages * 10 + buffer[at++] - '0';
                    var (mb, stage) = (pages * Environment.SystemPageSize / 1048576.0, GameScreens.Stage);
                    lock (gate) if (mb > highest.Mb) highest = (mb, stage);
                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            sampler.Start();
            for (var t = 1; t <= tours; t++)
            {
                lock (gate) highest = (0, "");
                var home = await At("home");
                if (t == 1) PrintArt("home");
                ((HomeScreen)GameScreens.Top!).GetComponentsInChildren<Brimvale.Game.Shop.OpenShopButton>(true).Single().Open();
                await GameScreens.Until(() => GameScreens.Top is Brimvale.Framework.Shop.ShopScreen && GameScreens.Idle, "the shop");
                var shop = await At("shop");
                await GameScreens.Close(() => GameScreens.Top is HomeScreen, "home from the shop");
                Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.BuyCoinsPopup);
                await GameScreens.Until(() => GameScreens.Top is Brimvale.Game.Shop.ShopMenuScreen && GameScreens.Idle, "the shop menu");
                var menu = await At("shop menu");
                await GameScreens.Close(() => GameScreens.Top is HomeScreen, "home from the shop menu");

                ((HomeScreen)GameScreens.Top!).GetComponentInChildren<OpenMapButton>()!.Open();
                await GameScreens.Until(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { WonderButtons.Count: > 0 } && GameScreens.Idle, "the wonder map");
                await GameScreens.Close(() => GameScreens.Top is MainScreen, "the map");
                var map = await At("wonder map");

                // A level left by its exit costs a life: the tours play on a full set.
                while (LivesSystem.Of(Brimvale.Engine.World.Current) is { Lives: < 5 } lives) lives.AddLife();
                var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
                PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = wonder.GetLevel(HomeScreen.NextLevelIndex(UserData.Of(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.World), wonder));
                Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!);
                await GameScreens.Until(() => GameScreens.Top is StartGamePopup && GameScreens.Idle, "the level's start popup");
                ((StartGamePopup)GameScreens.Top!).OnPlayButtonPressed();
                await GameScreens.Until(() => GameScreens.Top is GameScreen && GameScreens.Idle && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true, "the level");
                var level = await At("level");
                ((GameScreen)GameScreens.Top!).OnPauseButtonPressed();
                await GameScreens.Until(() => GameScreens.Top is InGameSettingsPopup && GameScreens.Idle, "the pause popup");
                ((InGameSettingsPopup)GameScreens.Top!).OnExitButtonPressed();
                await GameScreens.Until(() => GameScreens.Top is ExitGamePopup && GameScreens.Idle, "the exit popup");
                ((ExitGamePopup)GameScreens.Top!).OnExitButtonPressed();
                await GameScreens.Until(() => GameScene.Of(Brimvale.Engine.World.Current) is null && GameScreens.Idle, "out of the level");
                await GameScreens.Close(() => GameScreens.Top is HomeScreen, "home from the level");
                var back = await At("home again");
                Console.WriteLine($"{t,5} {home,6:0} {shop,6:0} {menu,6:0} {map,6:0} {level,6:0} {back,6:0} {PeakMemory.OfSelf() / 1024.0,6:0}  {highest.Mb:0} MB at {highest.Stage}");
            }
            GameScreens.Stage = "done";
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>CPU and wall time over a stretch of frames.</summary>
    private sealed class Meter
    {
        private readonly Process m_Process = Process.GetCurrentProcess();
        private readonly Stopwatch m_Wall = new();
        private TimeSpan m_Cpu, m_Main;
        private long m_Bytes;
        private int m_Gen0;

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
            m_Gen0 = GC.CollectionCount(0);
            m_Wall.Restart();
            m_Bytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public (double cpuMs, double wallMs, double mainMs, double bytes, double gen0) Stop(int frames)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread() - m_Bytes;
            m_Wall.Stop();
            var gen0 = GC.CollectionCount(0) - m_Gen0;
            m_Process.Refresh();
            return ((m_Process.TotalProcessorTime - m_Cpu).TotalMilliseconds / frames, m_Wall.Elapsed.TotalMilliseconds / frames,
                (MainThreadCpu() - m_Main).TotalMilliseconds / frames, bytes / (double)frames, gen0 / (double)frames);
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
            // A display that refuses the window must end the run, not time frames of nothing.
            if (!RL.IsWindowReady()) throw new InvalidOperationException("the display did not open the reference window");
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
                var (cpu, wall, main, bytes, gen0) = meter.Stop(frames);
                // Per frame: the background, 3 panels, 81 candies and about 8 glyphs in each of 10 texts.
                return new FrameCost("plain Raylib reference", frames, cpu, wall, 1 + 3 + 81 + 80, Width * Height + 680 * 140 + 680 * 700 + 400 * 120 + 81 * 72 * 72 + 80 * 32 * 16, main)
                    { Late = pace.Late, WorstMs = pace.WorstMs, Bytes = bytes, Gen0 = gen0, RssMb = Rss.OfSelfMb() };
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

    /// <summary>
    /// The shipped game through its real start (<see cref="Brimvale.App.AppMain.Run"/>) as a returning player: a
    /// first run over a fresh data folder answers the first start's sheets with their accepting buttons, follows the
    /// home tutorial and leaves with the first wonder's stage ready to build; a second run over the same folder is
    /// driven to each measured scene and checks it is the one on screen before timing it.
    /// </summary>
    private static class GameScreens
    {
        public static string Stage = "start";
        private static readonly AllocationSampler? s_Allocations = AllocationSampler.Create();

        /// <summary>The returning player's folder: answered, then measured, then launched from.</summary>
        public static void FirstStart(string data)
        {
            var run = Brimvale.Tests.RealStart.Run(Brimvale.App.AppMain.Run, data, FirstStartScript);
            if (run.ExitCode == WindowHost.ExitNoDisplay) throw new InvalidOperationException("the display did not open the game's window");
            if (run.Script is not { IsCompletedSuccessfully: true })
                throw new InvalidOperationException("the first start did not get through at " + Stage + ": " + run.Script?.Exception?.InnerException);
        }

        public static List<FrameCost> Measure(int frames, string data)
        {
            var results = new List<FrameCost>();
            var run = Brimvale.Tests.RealStart.Run(Brimvale.App.AppMain.Run, data, () => Drive(results, frames));
            if (run.Script is { IsFaulted: true }) Console.Error.WriteLine("The game's drive failed at " + Stage + ": " + run.Script.Exception?.InnerException);
            return results;
        }

        /// <summary>
        /// The long soak: a returning player walks every scene the drive measures, then leaves the level through its
        /// exit popup, again and again for <paramref name="minutes"/> of real time; every warning and error the game
        /// logs is counted and the distinct ones printed, with the process's memory after each round. Exit 1 on a logged
        /// exception. (Errors alone do not fail it: the crash service logs each change of the machine's memory level
        /// as one, "CrashService: Memory: Medium", and a shared machine's load moves.)
        /// </summary>
        public static int Soak(double minutes)
        {
            var data = Path.Combine(Path.GetTempPath(), "brimvale-soak-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            int errors = 0, exceptions = 0;
            void OnMessage(LogLevel level, string message, Exception? e)
            {
                if (level < LogLevel.Warning) return;
                var key = $"[{level}] {message}" + (e is null ? "" : " | " + e.GetType().Name + ": " + e.Message);
                lock (seen)
                {
                    seen[key] = seen.GetValueOrDefault(key) + 1;
                    if (level >= LogLevel.Error) errors++;
                    if (e is not null || message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
                }
            }
            try
            {
                FirstStart(data);
                EngineLog.Message += OnMessage;
                var rounds = 0;
                var until = DateTime.UtcNow.AddMinutes(minutes);
                var results = new List<FrameCost>();
                var run = Brimvale.Tests.RealStart.Run(Brimvale.App.AppMain.Run, data, async () =>
                {
                    while (DateTime.UtcNow < until)
                    {
                        await Until(() => Top is HomeScreen && Idle, "home");
                        // Lives and coins enough for the next round's level and build.
                        World.Current.Preferences.SetInt(LevelKeys.NumLives, 5);
                        Services!.Get<Brimvale.Game.Data.GameCurrencyInventory>()!.AddCoins(5000);
                        results.Clear();
                        await Drive(results, 30, soak: true);
                        await Until(() => Top is InGameSettingsPopup && Idle, "the pause popup");
                        ((InGameSettingsPopup)Top!).OnExitButtonPressed();
                        await Until(() => Top is ExitGamePopup && Idle, "the exit popup");
                        ((ExitGamePopup)Top!).OnExitButtonPressed();
                        await Until(() => Top is HomeScreen or MainScreen && Idle, "out of the level");
                        await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
                        await Close(() => Top is HomeScreen, "home after the level");
                        rounds++;
                        Console.WriteLine($"round {rounds}: RSS {Rss.OfSelfMb():0} MB, warnings and errors so far {seen.Values.Sum()}, errors {errors}, exceptions {exceptions}");
                    }
                }, frames: int.MaxValue);
                Console.WriteLine($"soak: {rounds} rounds in {minutes} minutes; exit {run.ExitCode}; " + (run.Script is { IsFaulted: true } ? "the drive failed at " + Stage + ": " + run.Script.Exception?.InnerException : "the drive held"));
                foreach (var (line, count) in seen.OrderByDescending(p => p.Value)) Console.WriteLine($"{count,6} x {line}");
                return exceptions > 0 || run.Script is { IsFaulted: true } ? 1 : 0;
            }
            finally
            {
                EngineLog.Message -= OnMessage;
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        private static ILocator<object>? Services => StaticContext.Of(Brimvale.Engine.World.Current)?.Services;
        private static SceneryManager Navigation => Services!.Get<SceneryManager>()!;
        internal static IScreen? Top => Services?.Get<SceneService>()?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack();
        internal static bool Idle => Services?.Get<SceneryManager>() is { IsProcessRunning: false, PendingOperations: 0 } && Transition.CanvasOf(Brimvale.Engine.World.Current) is null;
        private static Brimvale.Services.Platform.PlatformSheets? Sheets => Services?.Get<Brimvale.Services.Platform.PlatformUtilities>()?.Sheets;
        private static bool SheetUp => Brimvale.Framework.Core.DevicePlatform.Of(World.Current).Prompts.Open.Count > 0;

        internal static async Task Until(Func<bool> condition, string stage, bool answerSheets = false)
        {
            Stage = stage;
            var frames = 0;
            while (!condition())
            {
                if (++frames > 3000) throw new TimeoutException("gave up waiting for " + stage + "; top: " + Top + (SheetUp ? " under a sheet" : ""));
                // A player answers a sheet with its accepting button, as one who agrees.
                if (answerSheets && Sheets is { m_Sheet.ActiveSelf: true } sheets && sheets.ShownButtons.Count > 0)
                {
                    var (_, button) = sheets.ShownButtons.FirstOrDefault(b => b.Choice.Answer == Brimvale.Platform.PromptAnswer.Accept);
                    (button ?? sheets.ShownButtons[0].Button).OnClick.Invoke();
                }
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
        }

        private static async Task FirstStartScript()
        {
            await Until(() => Top is HomeScreen && Idle && !SheetUp && World.Current.Clock.FrameCount > 60, "home past the first start's sheets", answerSheets: true);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f);
            await Until(() => !SheetUp, "the sheets", answerSheets: true);
            // The first tutorial points at Play; the player follows it and leaves the start popup it opens.
            if (Overlay() is { } overlay)
            {
                overlay.ButtonClick();
                await Until(() => Top is StartGamePopup && Idle, "the tutorial's start popup", answerSheets: true);
                ((StartGamePopup)Top!).OnCloseButtonPressed();
                await Until(() => Top is HomeScreen && Idle, "home after the tutorial", answerSheets: true);
            }
            // A player some levels in: past the board's tutorials, the first wonder's first stage ready to build.
            var tutorials = Services!.Get<TutorialService>()!;
            foreach (var tutorial in SettingsManager.Tutorial!.Tutorials!.GetSettings().OfType<TutorialSetting>())
                if (tutorial.GetFirstStepSetting() is BoardSpotStep) tutorials.SetTutorialFinished(tutorial.GetTutorialId());
            var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            UserData.Of(World.Current).SetLevelsCompleted(wonder.WonderID, Math.Max(UserData.Of(World.Current).GetLevelsCompleted(wonder.WonderID), 4));
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            Stage = "first start done";
        }

        private static TutorialOverlay? Overlay() =>
            World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();

        /// <summary>
        /// Times <paramref name="frames"/> frames (fewer if <paramref name="lasts"/> stops holding) of the scene on
        /// screen, counted by a system of the frame loop so the driver's own awaits allocate nothing in them.
        /// </summary>
        private static async Task<FrameCost> Time(string name, int frames, Func<bool> isThere, Action? eachFrame = null, Func<bool>? lasts = null, int settle = 30)
        {
            Stage = name;
            // Let the scene's entrance finish and its textures and faces load before timing.
            for (var i = 0; i < settle; i++) { eachFrame?.Invoke(); await GameTask.NextFrame(Brimvale.Engine.World.Current); }
            if (!isThere() || SheetUp) throw new InvalidOperationException($"not on {name}: top {Top}" + (SheetUp ? " under a sheet" : ""));
            // BRIMVALE_BENCH_SHOTS=folder keeps a picture of each scene, to see it is the one measured.
            if (Environment.GetEnvironmentVariable("BRIMVALE_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                World.Current.Captures.CaptureScreenshot(Path.Combine(shots, name.Replace(' ', '-').Replace(",", "") + ".png"));
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            var meter = new Meter();
            var pace = new Pace();
            var done = new TaskCompletionSource<int>();
            var counted = 0;
            var uiTicks = 0L;
            void Frame()
            {
                if (counted == 0) { WindowHost.Statistics.Reset(); s_Allocations?.Begin(); meter.Start(); uiTicks = World.Current.Canvases.UpdateTicks; }
                else pace.Frame();
                if (counted == frames || (counted > 0 && lasts?.Invoke() == false))
                {
                    World.Current.Loop.RemoveSystem(FramePoint.Update, Frame);
                    done.SetResult(counted);
                    return;
                }
                if (counted == 0) pace.Frame();
                eachFrame?.Invoke();
                counted++;
            }
            World.Current.Loop.AddSystem(FramePoint.Update, Frame);
            var n = await done.Task;
            var (cpu, wall, main, bytes, gen0) = meter.Stop(n);
            var uiUs = (World.Current.Canvases.UpdateTicks - uiTicks) * 1e6 / System.Diagnostics.Stopwatch.Frequency / n;
            s_Allocations?.End(name);
            var s = WindowHost.Statistics;
            return new FrameCost(name, n, cpu, wall, s.DrawCalls / (double)n, s.Pixels / n, main, s.Batches / (double)n, s.Texts / (double)n)
                { Late = pace.Late, WorstMs = pace.WorstMs, Blended = s.BlendedPixels / n, Bytes = bytes, Gen0 = gen0, RssMb = Rss.OfSelfMb(), UiUs = uiUs };
        }

        internal static async Task Close(Func<bool> under, string what)
        {
            for (var i = 0; i < 8 && !under(); i++)
            {
                await Until(() => Idle, "closing to " + what);
                if (under()) break;
                switch (Top)
                {
                    case Brimvale.Game.Screens.PrivacyPolicyScreen privacy: privacy.OkButton(); break;
                    case Brimvale.Game.Screens.RateUsScreen rateUs: rateUs.CloseButton(); break;
                    default: await Navigation.CloseTopScenery(false, null).WaitForFinish(); break;
                }
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            }
            await Until(() => under() && Idle, what);
        }

        private static async Task Drive(List<FrameCost> results, int frames, bool soak = false)
        {
            await Until(() => Top is HomeScreen && Idle && World.Current.Clock.FrameCount > 60, "the returning player's home");
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            if (SheetUp || Overlay() is not null) throw new InvalidOperationException("the returning player's home opened under a sheet or a tutorial");
            results.Add(await Time("home", frames, () => Top is HomeScreen));

            var home = (HomeScreen)Top!;
            home.GetComponentsInChildren<Brimvale.Game.Shop.OpenShopButton>(true).Single().Open();
            await Until(() => Top is Brimvale.Framework.Shop.ShopScreen && Idle, "the shop");
            results.Add(await Time("shop", frames, () => Top is Brimvale.Framework.Shop.ShopScreen));
            await Close(() => Top is HomeScreen, "home from the shop");

            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.BuyCoinsPopup);
            await Until(() => Top is Brimvale.Game.Shop.ShopMenuScreen && Idle, "the shop menu");
            results.Add(await Time("shop menu", frames, () => Top is Brimvale.Game.Shop.ShopMenuScreen));
            await Close(() => Top is HomeScreen, "home from the shop menu");

            home.GetComponentInChildren<OpenMapButton>()!.Open();
            await Until(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { } m && m.WonderButtons.Count > 0 && Idle, "the wonder map");
            // The map's start commands may show popups (a daily bonus): close them until the map is on top.
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            await Close(() => Top is MainScreen, "the map");
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            results.Add(await Time("wonder map", frames, () => Top is MainScreen));

            var map = LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!;
            map.OnSpinWheelButtonPressed();
            await Until(() => Top is SpinWheelPopup && Idle, "the spin wheel");
            var wheel = (SpinWheelPopup)Top!;
            results.Add(await Time("spin wheel, idle", frames, () => Top is SpinWheelPopup && !wheel.isSpinning));
            wheel.Spin(SpinWheelPopup.ESpinType.Ad);
            results.Add(await Time("spin wheel, spinning", frames, () => wheel.isSpinning, lasts: () => wheel.isSpinning, settle: 5));
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            await Close(() => Top is MainScreen, "the map from the wheel");

            var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            Services!.Get<WonderService>()!.OpenWonder(wonder);
            await Until(() => Top is WonderPopup p && Idle && !p.IsStarFlying, "the wonder popup");
            var popup = (WonderPopup)Top!;
            // A soak's later rounds have built what the levels won so far open: they look at the popup only.
            if (soak) await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            else await Until(() => popup._buildStageButton is { } b && b.GameObject.ActiveInHierarchy, "the build button");
            results.Add(await Time("wonder popup", frames, () => Top is WonderPopup));
            if (popup._buildStageButton is { GameObject.ActiveInHierarchy: true } build)
            {
                build.OnClick.Invoke();
                results.Add(await Time("build animation", frames, () => popup.IsBuilding, lasts: () => popup.IsBuilding, settle: 2));
                // The build ends with the stage's own popup (after the last stage, the next wonder's too): the player
                // closes each as it comes. Left to come later, it covered the level's start popup.
                await Until(() =>
                {
                    if (popup.IsBuilding && Top is not WonderPopup && Idle) Navigation.CloseTopScenery(false, null);
                    return !popup.IsBuilding;
                }, "the build's end");
            }
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            await Close(() => Top is MainScreen, "the map from the wonder");

            var manager = Brimvale.Game.LevelFlow.PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!;
            wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            var level = wonder.GetLevel(HomeScreen.NextLevelIndex(UserData.Of(manager.World), wonder));
            manager.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
            await Until(() => Top is StartGamePopup && Idle, "the level's start popup");
            ((StartGamePopup)Top!).OnPlayButtonPressed();
            await Until(() => Top is GameScreen && Idle && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true, "the level");
            await Close(() => Top is GameScreen, "the level's board");
            results.Add(await Time("level at rest", frames, () => Top is GameScreen && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true));
            results.Add(await Time("level, cascading", frames, () => Top is GameScreen, KeepCascading));
            await Until(() => GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true, "the board at rest");

            ((GameScreen)Top!).OnPauseButtonPressed();
            await Until(() => Top is not GameScreen && Idle, "the pause popup");
            results.Add(await Time("popup over a level at rest", frames, () => Top is not GameScreen && Top is not null));
            results.Add(await Time("popup over a cascade", frames, () => Top is not GameScreen && Top is not null, KeepCascading));
            Stage = "done";
        }

        private static readonly List<int> s_Swaps = new();

        /// <summary>Starts the next move whenever the board rests, with moves enough that the level never ends.</summary>
        private static void KeepCascading()
        {
            if (GameScene.Of(Brimvale.Engine.World.Current) is not { Board: { IsResting: true } board, gameBoard: { } view }) return;
            board.currentLimit = Math.Max(board.currentLimit, 20);
            s_Swaps.Clear();
            for (var i = 0; i < board.possibleSwaps.Count; i++)
                if (board.IsSelectable(board.possibleSwaps[i].tileA) && board.IsSelectable(board.possibleSwaps[i].tileB)) s_Swaps.Add(i);
            if (s_Swaps.Count == 0) return;
            var s = board.possibleSwaps[s_Swaps[s_Pick.Next(s_Swaps.Count)]];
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

        /// <summary>Rounds of launches, each kind once a round ("--rounds N"; 10 by default).</summary>
        public static int Rounds { get; set; } = 10;

        /// <summary>Median and best time of five launches after a warm-up, and the highest peak memory (resident set) of any.</summary>
        public static (double Median, double Best, double PeakMb) Median(string what, Func<(double? Ms, long PeakKb)> once)
        {
            once(); // warms the disk cache
            return Summary(what, Enumerable.Range(0, 5).Select(_ => once()).ToList());
        }

        /// <summary>
        /// Each kind launched once a round, in turn, for <see cref="Rounds"/> rounds after a warm-up of each: the
        /// median and best of each kind's launches and its highest peak memory.
        /// </summary>
        public static (double Median, double Best, double PeakMb)[] Interleaved(params (string What, Func<(double? Ms, long PeakKb)> Once)[] kinds)
        {
            foreach (var k in kinds) k.Once(); // warms the disk cache
            var runs = kinds.Select(_ => new List<(double? Ms, long PeakKb)>()).ToArray();
            for (var round = 0; round < Rounds; round++)
                for (var k = 0; k < kinds.Length; k++) runs[k].Add(kinds[k].Once());
            var each = kinds.Select((k, i) => Summary(k.What, runs[i])).ToArray();
            foreach (var (k, i) in kinds.Select((k, i) => (k, i)))
                Console.WriteLine($"{k.What}, each launch: {string.Join(" ", runs[i].Select(r => r.Ms is { } ms ? ms.ToString("0") : "-"))} ms");
            return each;
        }

        private static (double Median, double Best, double PeakMb) Summary(string what, List<(double? Ms, long PeakKb)> runs)
        {
            var times = runs.Select(r => r.Ms).OfType<double>().Order().ToList();
            var peak = runs.Max(r => r.PeakKb) / 1024.0;
            if (times.Count == 0) { Console.Error.WriteLine(what + " never showed"); return (double.NaN, double.NaN, peak); }
            // An even count's median is the mean of the middle two.
            var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
            return (median, times[0], peak);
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
        public static (double?, long) Game(string? data, int? frames = null, string? app = null)
        {
            // Another build, wherever it lies, reads this tree's content.
            string[] content = app is null ? [] : ["--content", Application.ContentPath];
            app ??= App;
            var folder = data ?? Path.Combine(Path.GetTempPath(), "brimvale-launch-" + Guid.NewGuid().ToString("N"));
            try
            {
                return frames is { } n
                    ? Spawn([app, .. content, "--data-dir", folder, "--frames", n.ToString()], null)
                    : Spawn([app, .. content, "--data-dir", folder, "--report-start"], Brimvale.App.AppMain.FirstScreenLine);
            }
            finally { if (data is null) try { Directory.Delete(folder, true); } catch (IOException) { } }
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
            StartMarks.Mark("main");
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            StartMarks.Mark("window opening");
            RL.InitWindow(Width, Height, "Empty");
            StartMarks.Mark("window open");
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

    /// <summary>The resident set now ("VmRSS" in /proc), in MB.</summary>
    private static class Rss
    {
        public static double OfSelfMb()
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(l["VmRSS:".Length..].Trim().Split(' ')[0]) / 1024.0;
            return double.NaN;
        }

        /// <summary>The resident set by mapping (file name, or the kind of anonymous memory) and the managed heap's figures.</summary>
        public static void PrintMappings(string scene)
        {
            var byName = new Dictionary<string, long>();
            var name = "";
            foreach (var l in File.ReadLines("/proc/self/smaps"))
            {
                if (l.Length > 0 && char.IsAsciiHexDigit(l[0]) && l.Contains('-'))
                {
                    var parts = l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length < 6 ? "[anon]" : Path.GetFileName(parts[5].Trim()) is { Length: > 0 } f ? f : parts[5].Trim();
                }
                else if (l.StartsWith("Rss:", StringComparison.Ordinal))
                    byName[name] = byName.GetValueOrDefault(name) + long.Parse(l[4..].Trim().Split(' ')[0]);
            }
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"  {scene}: RSS {byName.Values.Sum() / 1024.0:0.0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, fragmented {gc.FragmentedBytes / 1048576.0:0.0} MB");
            foreach (var (n, kb) in byName.Where(e => e.Value >= 512).OrderByDescending(e => e.Value))
                Console.WriteLine($"    {kb / 1024.0,7:0.0} MB  {n}");
        }
    }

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

/// <summary>
/// BRIMVALE_BENCH_ALLOCS=1: the runtime's allocation samples (one about every 100 KB) by type, printed for each
/// measured scene, to see what a frame allocates.
/// </summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> m_Bytes = new();
    private bool m_On;

    public static AllocationSampler? Create() => Environment.GetEnvironmentVariable("BRIMVALE_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!m_On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (m_Bytes) m_Bytes[type] = m_Bytes.GetValueOrDefault(type) + amount;
    }

    public void Begin() { lock (m_Bytes) m_Bytes.Clear(); m_On = true; }

    public void End(string scene)
    {
        m_On = false;
        lock (m_Bytes)
        {
            var total = m_Bytes.Values.Sum();
            Console.WriteLine($"  allocations in {scene}: " + string.Join(", ", m_Bytes.OrderByDescending(p => p.Value).Take(12)
                .Select(p => $"{p.Key} {100.0 * p.Value / Math.Max(1, total):0}%")));
        }
    }
}
