using Brimvale.Engine;
using Newtonsoft.Json.Linq;

namespace Brimvale.App;

/// <summary>Command line: [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--content DIR] [--audio-levels].</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(AppOptions.Usage); return 0; }

        try
        {
            Application.ContentPath = ContentRoot.Locate(options.ContentDir);
            if (options.DataDir is not null) Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
            Brimvale.Platform.Web.DesktopWebClient.StartOffline = options.Offline;
            var app = JObject.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, "app.json")));
            Application.ProductName = (string?)app["productName"] ?? Application.ProductName;
            Application.Version = (string?)app["version"] ?? Application.Version;
            var firstScene = (string?)app["firstScene"] ?? throw new InvalidDataException("app.json: field 'firstScene' is missing");

            if (options.Headless)
            {
                if (options.Screenshot is not null) Console.Error.WriteLine("--screenshot needs the window; ignored with --headless");
                return RunHeadless(firstScene, options.Frames ?? 600, options.AudioLevels);
            }
            return Brimvale.Engine.Raylib.WindowHost.Run(new Brimvale.Engine.Raylib.WindowOptions
            {
                Title = Application.ProductName,
                FirstScene = firstScene,
                MaxFrames = options.Frames ?? (options.Screenshot is null ? null : 30),
                ScreenshotPath = options.Screenshot,
                Audio = Environment.GetEnvironmentVariable("BRIMVALE_AUDIO") != "off",
            }, scene => { if (options.AudioLevels) AudioLevelLog.Start(); Boot(scene); });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or Newtonsoft.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimvale cannot start: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Registers the game's components and opens the first scene, whose game root starts the game. Without
    /// that scene document (another content folder) the engine's showcase scene stands in.
    /// </summary>
    private static void Boot(string firstScene)
    {
        Brimvale.Framework.GameLoop.GameComponents.Register();
        if (!SceneManager.CanLoad(firstScene))
            SceneManager.RegisterBuilder(firstScene, ShowcaseScene.Build);
        SceneManager.LoadScene(firstScene);
    }

    private static int RunHeadless(string firstScene, int frames, bool audioLevels)
    {
        var host = new HeadlessHost();
        if (audioLevels) AudioLevelLog.Start();
        Boot(firstScene);
        host.Step(frames);
        var started = Brimvale.Framework.GameLoop.BaseGame.Instance is { IsStarted: true };
        Application.Quit();
        Console.WriteLine($"Ran {frames} frames headless; active scene: {SceneManager.ActiveScene?.Name}; game started: {(started ? "yes" : "no")}");
        return 0;
    }
}

public sealed record AppOptions(bool Headless, int? Frames, string? DataDir, string? ContentDir, bool ShowHelp, string? Screenshot = null,
    bool AudioLevels = false, bool Offline = false)
{
    public const string Usage = "Usage: Brimvale.App [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--content DIR] [--audio-levels] [--offline]";

    public static AppOptions Parse(string[] args)
    {
        bool headless = false, help = false, audioLevels = false, offline = false;
        int? frames = null;
        string? dataDir = null, contentDir = null, screenshot = null;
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
                case "-h": case "--help": help = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        return new AppOptions(headless, frames, dataDir, contentDir, help, screenshot, audioLevels, offline);
    }
}
