using Brimvale.Engine;
using Newtonsoft.Json.Linq;

namespace Brimvale.App;

/// <summary>The program: its command line (<see cref="AppOptions.Help"/>), the data folder, the window or headless host.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        StartMarks.Mark("main");
        AppOptions options;
        string? scratch = null;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(AppOptions.Help); return 0; }

        try
        {
            Application.ContentPath = ContentRoot.Locate(options.ContentDir);
            Brimvale.Platform.Web.DesktopWebClient.StartOffline = options.Offline;
            Brimvale.Platform.GameServices.LocalGameServices.StartUnavailable = options.NoGameServices;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimvale cannot start: {e.Message}");
            return ExitStartFailed;
        }
        var watch = new StartWatch(showScreen: !options.Headless);
        Exception? folderError = null;
        // Held until the run ends: a second copy on this folder stops before it reads or writes anything.
        DataFolderLock? folderLock = null;
        try
        {
            // A run without a player never touches the player's own data: unless a folder is named, it gets
            // a scratch folder of its own that goes with it.
            var folder = options.DataDir is not null ? Path.GetFullPath(options.DataDir)
                : options.Headless ? scratch = Directory.CreateTempSubdirectory("brimvale-headless-").FullName
                : Application.PersistentDataPath;
            folderLock = DataFolderLock.Take(folder);
            Application.PersistentDataPath = folder;
            if (scratch is null) RecordStartCode(folder);
            DataFolderLock.MendLayout(folder,
                [PreferenceStore.FileName, Brimvale.Framework.UserData.BaseUser.UserDataKey + ".json", Brimvale.Platform.Analytics.LocalAnalytics.FileName,
                    Brimvale.Platform.Attribution.LocalAttribution.FileName, Brimvale.Platform.Crash.LocalCrashReporter.FileName],
                [Brimvale.Platform.StandIn.FolderName]);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            folderError = e is DataFolderException ? e : new DataFolderException(options.DataDir ?? "", e.Message, e);
        }
        var signals = new QuitSignals();
        try
        {
            return Run(options, watch, folderError);
        }
        finally
        {
            Brimvale.Framework.UserData.BaseUser.TakeWarmUp();
            signals.Dispose();
            folderLock?.Dispose();
            if (scratch is not null) DeleteScratch(scratch);
        }
    }

    /// <summary>The file in the data folder where the runtime keeps which methods the last start compiled.</summary>
    public const string StartProfileFile = "start.jitprofile";

    /// <summary>
    /// Set by the program itself: a process that starts the game once records its start's code. Test processes,
    /// which start many games in one process and delete their folders, leave it off.
    /// </summary>
    public static bool RecordsStartProfile { get; set; }

    /// <summary>
    /// The ahead-of-time images hold the game's own code but not the runtime's generic code made for the game's
    /// types (every async method's state machine box, lists and dictionaries of its structs): a start compiles
    /// some 1,700 such methods on the thread that is starting the game. The runtime writes down which at the end
    /// of a run, and at the next start compiles them on the idle cores before the game's thread gets to them.
    /// </summary>
    private static void RecordStartCode(string folder)
    {
        if (!RecordsStartProfile) return;
        // The runtime reads and writes the file itself: a link or a pipe there is left alone, and nothing recorded.
        if (!AtomicFile.IsPlainFileOrAbsent(Path.Combine(folder, StartProfileFile))) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(StartProfileFile);
    }

    /// <summary>What the start reads ahead before it has a world, handed to the world it boots.</summary>
    private readonly record struct ReadAhead(Brimvale.Framework.Settings.BaseSettingsManager.ReadAhead? Tree, Brimvale.Framework.Localization.LocalizationManager.ReadAhead? Texts);

    private static int Run(AppOptions options, StartWatch watch, Exception? settingsError)
    {
        string? firstScene = null;
        if (settingsError is null)
            try
            {
                var app = AppSettings.Read(Path.Combine(Application.ContentPath, AppSettings.FileName));
                Application.ProductName = app.ProductName ?? Application.ProductName;
                Application.Version = app.Version ?? Application.Version;
                firstScene = app.FirstScene;
            }
            catch (ContentException e) { settingsError = e; }
        // The settings tree is read on a worker while the window opens and the first scene is built; the start
        // takes it when it gets there, with whatever error it met.
        // The texts' tables likewise: the first scene's texts ask for them.
        Brimvale.Framework.Localization.LocalizationManager.ReadAhead? texts = null;
        Brimvale.Framework.Settings.BaseSettingsManager.ReadAhead? tree = null;
        if (settingsError is null)
        {
            tree = Brimvale.Framework.Settings.BaseSettingsManager.Preload(Brimvale.Framework.GameLoop.BaseGame.SettingsGroup, store: null);
            texts = Brimvale.Framework.Localization.LocalizationManager.Preload();
            Brimvale.Framework.UserData.BaseUser.WarmUp(() => new Brimvale.Game.Data.UserDataManager());
            Brimvale.Platform.LocalPlatform.WarmUp();
        }
        StartMarks.Mark("settings preload started");

        if (options.Headless)
        {
            if (options.Screenshot is not null) Console.Error.WriteLine("--screenshot needs the window; ignored with --headless");
            return RunHeadless(watch, firstScene, settingsError, new ReadAhead(tree, texts), options.Frames ?? 600, options.AudioLevels);
        }
        var code = Brimvale.Engine.Raylib.WindowHost.Run(new Brimvale.Engine.Raylib.WindowOptions
        {
            Title = Application.ProductName,
            FirstScene = firstScene ?? "",
            MaxFrames = options.Frames ?? (options.Screenshot is null ? null : 30),
            ScreenshotPath = options.Screenshot,
            Audio = Environment.GetEnvironmentVariable("BRIMVALE_AUDIO") != "off",
            Width = options.Size?.Width ?? 720,
            Height = options.Size?.Height ?? 1280,
            // The game is portrait whatever shape the window opens with.
            MaxAspect = 720f / 1280f,
            // Until the first screen takes input the frames only load: none waits out a slot. A start that failed
            // or waits on something else (no connection) is paced again after a few seconds.
            Unpaced = clock => !s_FirstScreenUp && watch.Failure is null && clock.RealtimeSinceStartup < k_UnpacedStartSeconds,
        }, scene =>
        {
            // The window's world is current while it boots. The runtime's memory pressure reaches the services
            // that clean up.
            var world = World.Current;
            MemoryWatch.Start(world);
            if (options.AudioLevels) AudioLevelLog.Start(world);
            // A player answers the outside services' sheets in the window.
            Brimvale.Services.Platform.PlatformUtilities.UseWindowPrompts(world);
            if (settingsError is not null) watch.Fail(world, settingsError);
            else Boot(watch, world, scene, new ReadAhead(tree, texts));
            WatchFirstScreen(options.ReportStart);
        });
        return code != 0 ? code : watch.Failure is null ? 0 : ExitStartFailed;
    }

    /// <summary>The exit code of a run whose game did not start.</summary>
    public const int ExitStartFailed = 1;

    // A headless start that has not ended by the last asked-for frame gets this many more to end.
    private const int k_StartGraceFrames = 3600;

    /// <summary>
    /// Registers the game's components and opens the first scene, whose game root starts the game. A first
    /// scene with no document, or one that cannot be built, fails the start.
    /// </summary>
    private static void Boot(StartWatch watch, World world, string firstScene, ReadAhead readAhead)
    {
        // The tree and the tables read ahead are this world's: its game root loads the one, its first scene's
        // texts take the other.
        if (readAhead.Tree is not null) Brimvale.Framework.Settings.BaseSettingsManager.Of(world).Take(readAhead.Tree);
        if (readAhead.Texts is not null) Brimvale.Framework.Localization.LocalizationManager.Of(world).Take(readAhead.Texts);
        try
        {
            StartMarks.Mark("boot");
            Brimvale.Game.Composition.GameComponents.Register();
            StartMarks.Mark("components registered");
            // The engine's own showcase, for a content folder that asks for it by name.
            world.Scenes.RegisterBuilder(ShowcaseScene.Name, ShowcaseScene.Build);
            if (!world.Scenes.CanLoad(firstScene))
                throw new ContentException(AppSettings.FileName, null, "firstScene", $"names the scene \"{firstScene}\", which has no document in scenes/");
            watch.Attach(world);
            world.Scenes.LoadScene(firstScene);
            StartMarks.Mark("first scene loaded");
        }
        catch (Exception e) when (e is ContentException or Brimvale.Framework.Settings.SettingsFileException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            watch.Fail(world, e);
        }
    }

    public const string FirstScreenLine = "First interactive screen";

    private static bool s_FirstScreenUp;

    /// <summary>Whether the start's first screen has come up and taken input (from the end of the frame it did).</summary>
    public static bool FirstScreenUp => s_FirstScreenUp;

    // Longer than any start takes on a loaded machine.
    private const float k_UnpacedStartSeconds = 10;

    /// <summary>
    /// Notes when the first screen takes input (the game started, a screen on top, no navigation or transition
    /// running); with <paramref name="report"/> it prints a line then and quits: the start-up benchmark times
    /// launches by it.
    /// </summary>
    private static void WatchFirstScreen(bool report)
    {
        s_FirstScreenUp = false;
        // The game's world: its frames are watched, its drawn frame read and its application quit.
        var world = World.Current;
        void Check()
        {
            if (!FirstScreenInteractive(world)) return;
            s_FirstScreenUp = true;
            StartMarks.Mark("first screen interactive");
            world.Loop.RemoveSystem(FramePoint.PostLateUpdate, Check);
            if (!report) return;
            // The screen counts once it is on the window: the frame it came up in is drawn (a frame of the start
            // may not be), and the line goes out once that frame's picture is shown.
            world.Captures.OnDevice(_ => Brimvale.Engine.Raylib.WindowHost.WhenShown(() =>
            {
                StartMarks.Mark("first screen shown");
                StartMarks.ThreadTimes();
                // What the start cost the process, to see where a slow one went: its CPU, and the JIT's share of it.
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.WriteLine(System.FormattableString.Invariant(
                    $"{FirstScreenLine} at frame {world.Clock.FrameCount} (CPU {self.TotalProcessorTime.TotalMilliseconds:0} ms; JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)"));
                Console.Out.Flush();
                world.Loop.Enqueue(FramePoint.Update, () => world.Application.Quit());
            }));
        }
        world.Loop.AddSystem(FramePoint.PostLateUpdate, Check);
    }

    public static bool FirstScreenInteractive(World world)
    {
        var services = Brimvale.Framework.Core.StaticContext.Of(world)?.Services;
        // A sheet of the platform (a permission prompt on a first start) is the first thing that waits for the
        // player: it counts once it stands with its buttons (the frame that shows it is drawn).
        if (Brimvale.Framework.Core.DevicePlatform.Of(world).Prompts.Open.Count > 0
            && services?.Get<Brimvale.Services.Platform.PlatformUtilities>()?.Sheets is { m_Sheet.ActiveSelf: true, ShownButtons.Count: > 0 })
            return true;
        if (Brimvale.Framework.GameLoop.BaseGame.Of(world) is not { IsStarted: true }) return false;
        var top = services?.Get<Brimvale.Framework.GameLoop.SceneService>()?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack();
        return top is Component c && c.GameObject.ActiveInHierarchy
            && services?.Get<Brimvale.Framework.Scenery.SceneryManager>() is { IsProcessRunning: false }
            && Brimvale.Kit.Core.Transition.CanvasOf(world) is null;
    }

    private static void DeleteScratch(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The headless run's scratch folder {folder} could not be removed: {e.Message}");
        }
    }

    private static int RunHeadless(StartWatch watch, string? firstScene, Exception? settingsError, ReadAhead readAhead, int frames, bool audioLevels)
    {
        var host = new HeadlessHost();
        var world = host.World;
        MemoryWatch.Start(world);
        // Nobody is there to answer a sheet: none is taken as agreed.
        Brimvale.Services.Platform.PlatformUtilities.UseUnansweredPrompts(world);
        if (audioLevels) AudioLevelLog.Start(world);
        if (settingsError is not null) watch.Fail(world, settingsError);
        else Boot(watch, world, firstScene!, readAhead);
        var ran = 0;
        // The asked-for frames, or until the start has failed; a start still running then may finish.
        while (watch.Failure is null && !world.Application.IsQuitting && (ran < frames || (!watch.Ended && ran < frames + k_StartGraceFrames)))
        {
            host.Step();
            watch.Check(world);
            ran++;
        }
        // Asked to quit from outside (a signal): the game quit in order, whatever stage its start had reached.
        var asked = world.Application.QuitFromOutside;
        world.Application.Quit();
        if (watch.Failure is not null) return ExitStartFailed;
        if (asked)
        {
            Console.WriteLine($"Quit after {ran} frames headless, as asked; active scene: {world.Scenes.ActiveScene?.Name}");
            return 0;
        }
        if (!watch.Started)
        {
            Console.Error.WriteLine($"Brimvale did not start within {ran} frames headless; active scene: {world.Scenes.ActiveScene?.Name}");
            return ExitStartFailed;
        }
        Console.WriteLine($"Ran {ran} frames headless; active scene: {world.Scenes.ActiveScene?.Name}; game started: yes");
        return 0;
    }
}

/// <summary>
/// "app.json" at the content root: the product name, the version and the first scene. Every field is text;
/// a field of another kind or a missing first scene is an error naming the field.
/// </summary>
public sealed record AppSettings(string? ProductName, string? Version, string FirstScene)
{
    public const string FileName = "app.json";

    public static AppSettings Read(string file)
    {
        var doc = ContentDocument.Read(file);
        return new AppSettings(Text(doc, "productName"), Text(doc, "version"),
            Text(doc, "firstScene") ?? throw new ContentException(FileName, null, "firstScene", "is missing"));
    }

    private static string? Text(JObject doc, string field) => doc[field] switch
    {
        null => null,
        JValue { Type: JTokenType.String } v => (string)v!,
        var other => throw new ContentException(FileName, null, field, $"must be text, not {other.Type.ToString().ToLowerInvariant()}"),
    };
}

public sealed record AppOptions(bool Headless, int? Frames, string? DataDir, string? ContentDir, bool ShowHelp, string? Screenshot = null,
    bool AudioLevels = false, bool ReportStart = false, (int Width, int Height)? Size = null, bool Offline = false,
    bool NoGameServices = false)
{
    public const string Usage = "Usage: Brimvale.App [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--content DIR] [--audio-levels] [--report-start] [--size WxH] [--offline] [--no-game-services]";

    /// <summary>What --help prints: every option and what it does.</summary>
    public const string Help = Usage + """


        Plays Brimvale in a window. With no options the game keeps the player's data in the per-user data folder
        (Linux: ~/.local/share/Brimvale/Brimvale, macOS: ~/Library/Application Support/Brimvale/Brimvale,
        Windows: %LOCALAPPDATA%\Brimvale\Brimvale) and runs until the window is closed.

          --data-dir DIR     keep the saved data in DIR instead (made when missing); one running copy of the game
                             holds a data folder, and a second copy on the same folder stops at once
          --size WxH         open the window at W x H pixels (240 to 8192 each; default 720x1280); a landscape
                             window shows the portrait game between bars
          --frames N         quit after N frames (a headless run goes on until its start has ended)
          --screenshot PATH  write the window's picture to PATH (PNG) after the last frame; without --frames the
                             run stops after 30 frames
          --headless         run without a window, on a fixed 1/60 s step, 600 frames unless --frames says
                             otherwise; without --data-dir it uses a scratch folder removed at its end, and nobody
                             answers its sheets, so it agrees to nothing; exits 1 with the reason on stderr when
                             the game did not start
          --content DIR      read the game's content from DIR (default: the nearest "content" folder with an
                             app.json above the program)
          --offline          start as a device without a network: the game waits at its internet check
          --no-game-services start as a device without the game services: the player has no identity a
                             reinstall can find again, so the progress stays on this device only
          --audio-levels     print the mix's level and the music and sound volumes every two seconds (a machine
                             without a sound device still hears the mix this way)
          --report-start     print "First interactive screen at frame N" once the first screen takes input, then quit
          -h, --help         print this and exit

        Environment: BRIMVALE_AUDIO=off keeps the sound device closed.
        SIGTERM and SIGINT quit as closing the window does, without its question (a level being played costs its life).
        Exit codes: 0 played and closed, 1 the game did not start (the reason is on stderr), 2 a wrong option.
        """;

    /// <summary>Larger than any screen; a window beyond it is refused by the display, not opened.</summary>
    public const int MaxWindowSide = 8192;

    public static AppOptions Parse(string[] args)
    {
        bool headless = false, help = false, audioLevels = false, reportStart = false, offline = false, noGameServices = false;
        int? frames = null;
        string? dataDir = null, contentDir = null, screenshot = null;
        (int, int)? size = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, out var n) || n < 0) throw new ArgumentException($"--frames takes a whole number of frames, not '{v}'");
                    frames = n; break;
                case "--data-dir": dataDir = Value(); break;
                case "--content": contentDir = Value(); break;
                case "--screenshot": screenshot = Value(); break;
                case "--audio-levels": audioLevels = true; break;
                // The device has no network: the start waits at the internet gate, as a phone offline would.
                case "--offline": offline = true; break;
                // The device has no game-services sign-in: the player gets a local id.
                case "--no-game-services": noGameServices = true; break;
                case "--report-start": reportStart = true; break;
                case "--size":
                    var sv = Value();
                    var parts = sv.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var sw) || !int.TryParse(parts[1], out var sh) || sw < 240 || sh < 240 || sw > MaxWindowSide || sh > MaxWindowSide)
                        throw new ArgumentException($"--size takes the window's width and height in pixels (240 to {MaxWindowSide} each), as 720x1280, not '{sv}'");
                    size = (sw, sh); break;
                case "-h": case "--help": help = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        return new AppOptions(headless, frames, dataDir, contentDir, help, screenshot, audioLevels, reportStart, size, offline, noGameServices);
    }
}
